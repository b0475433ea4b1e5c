/*
 * Checks the My helpers that ask questions of the scene: terrain height and slope, placing objects
 * on the ground, ray casts, camera visibility and texture scaling. Each scene test creates its own
 * engine host and loads a scene before it adds terrains, cameras or boxes, because the helpers
 * find the active terrain and the main camera through the engine. Expected values come from simple
 * geometry, mostly 45° slopes and a 540 × 960 screen with a 60° field of view. The texture tests
 * need no host and compare single rows of grey pixels.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Helpers;

public class HelperQueryTests
{
    /// <summary>
    /// About 0.7071, the size of each non-zero component of a unit vector at 45°.
    /// </summary>
    static readonly float R2 = MathF.Sqrt(0.5f);

    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole error and not each component.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A 10 × 10 terrain at <paramref name="origin"/> whose 2 × 2 height grid is <paramref name="heights"/>.</summary>
    static Terrain MakeTerrain(Vector3 origin, params float[] heights)
    {
        // Heights run along x first, then z: 0, 10, 0, 10 climbs 10 over 10 units in x, a 45°
        // slope, while 0, 0, 10, 10 climbs in z.
        var t = new GameObject("terrain").AddComponent<Terrain>();
        t.Transform.Position = origin;
        t.Size = new Vector2(10, 10);
        t.SetHeights(2, 2, heights);
        return t;
    }

    /// <summary>
    /// The heights are given in the order (x0,z0), (x1,z0), (x0,z1), (x1,z1). At the centre each
    /// corner weighs a quarter, so a single corner of 4 gives 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0f, 10f, 0f, 10f, 5f)]    // rising along x: halfway up
    [InlineData(5f, 5f, 0f, 0f, 0f, 4f, 1f)]      // bilinear blend of the four corners
    [InlineData(25f, 5f, 0f, 10f, 0f, 10f, 10f)]  // beyond the edge: clamped to it
    [InlineData(-5f, -5f, 3f, 10f, 0f, 10f, 3f)]  // before the start: the first sample
    public void Terrain_height_blends_the_grid_and_clamps_at_the_edges(float x, float z, float h00, float h10, float h01, float h11, float expected)
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        var t = MakeTerrain(new Vector3(0, 2, 0), h00, h10, h01, h11);
        // The terrain's own y of 2 is added to the sampled height, while the 99 in the query point
        // has no effect.
        Assert.Equal(2f + expected, t.SampleHeight(new Vector3(x, 99, z)), 4);
    }

    [Fact]
    public void Normals_follow_the_slope_and_the_terrain_s_offset()
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        // The terrain starts at x = 100, so world x 105 must be read as local 5. Without that
        // shift the sample would fall beyond the edge, where heights are clamped.
        var slopeX = MakeTerrain(new Vector3(100, 0, 0), 0, 10, 0, 10);
        Near(new Vector3(-R2, R2, 0), My.SampleNormal(new Vector3(105, 0, 5), slopeX));
        var slopeZ = MakeTerrain(new Vector3(0, 0, 0), 0, 0, 10, 10);
        Near(new Vector3(0, R2, -R2), My.SampleNormal(new Vector3(5, 0, 5), slopeZ));
        var flat = MakeTerrain(Vector3.Zero, 3, 3, 3, 3);
        Near(Vector3.UnitY, My.SampleNormal(new Vector3(5, 0, 5), flat));
    }

    [Fact]
    public void Active_terrain_is_the_first_enabled_one_and_its_absence_reads_as_flat()
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        var p = new Vector3(5, 7, 5);
        Near(Vector3.UnitY, My.SampleNormal(p));
        var pole = GameObject.Detached("pole").Transform;
        pole.Position = p;
        // Without a terrain the transform comes back unmoved, even though setting the height was
        // asked for.
        Assert.Same(pole, My.PlaceOnTerrain(pole, true));
        Assert.Equal(p, pole.Position);

        // Both terrains cover the same ground but slope along different axes, so the normal tells
        // which one was sampled.
        var off = MakeTerrain(Vector3.Zero, 0, 10, 0, 10);
        off.Enabled = false;
        var on = MakeTerrain(Vector3.Zero, 0, 0, 10, 10);
        Assert.Same(on, Terrain.activeTerrain);
        Near(new Vector3(0, R2, -R2), My.SampleNormal(p));
    }

    /// <summary>
    /// The normal is (-0.7071, 0.7071, 0). At yaw 90 the forward (1, 0, 0) loses its part along the
    /// normal, leaving (0.5, 0.5, 0), which normalises to (0.7071, 0.7071, 0). At yaw 0 and 180
    /// forward is already at right angles to the normal.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]          // across the slope: heading unchanged
    [InlineData(90f, 0.7071f, 0.7071f, 0f)] // up the slope: heading tilts up with it
    [InlineData(180f, 0f, 0f, -1f)]
    public void PlaceOnTerrain_stands_on_the_slope_keeping_the_heading(float yaw, float fx, float fy, float fz)
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        var t = MakeTerrain(Vector3.Zero, 0, 10, 0, 10);
        var obj = GameObject.Detached("o").Transform;
        obj.Position = new Vector3(4, 50, 5);
        obj.Rotation = VMath.Euler(0, yaw, 0);

        // With the last argument false only the rotation changes and y stays 50. With true, y
        // becomes the ground height at x = 4, which is 4 on this slope.
        My.PlaceOnTerrain(obj, t, false);
        Near(new Vector3(-R2, R2, 0), obj.Up);
        Near(new Vector3(fx, fy, fz), obj.Forward);
        Assert.Equal(50f, obj.Position.Y);

        My.PlaceOnTerrain(obj, t, true);
        Assert.Equal(4f, obj.Position.Y, 4);
    }

    [Fact]
    public void PlaceOnTerrain_facing_straight_along_the_normal_still_gets_a_clean_pose()
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        var t = MakeTerrain(Vector3.Zero, 0, 0, 0, 0);
        var obj = GameObject.Detached("o").Transform;
        // Forward now equals the ground normal, so flattening it onto the ground leaves a zero
        // vector, and normalising that would give NaN. The heading is therefore free here, and
        // only an upright, right-angled pose is checked.
        obj.Rotation = VMath.Euler(-90, 0, 0); // looking straight up
        My.PlaceOnTerrain(obj, t, true);
        Near(Vector3.UnitY, obj.Up);
        Assert.Equal(0f, Vector3.Dot(obj.Forward, obj.Up), 3);
        Assert.False(float.IsNaN(obj.Rotation.W));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlaceOnLevel_without_ground_in_range_puts_the_object_at_the_normal_height(bool setHeight)
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        var obj = GameObject.Detached("o").Transform;
        obj.Position = new Vector3(1, 30, 2);
        obj.Rotation = VMath.Euler(0, 45, 0);
        var rotation = obj.Rotation;
        // The scene holds no collider, so the search for ground fails. The height then becomes 1.5
        // whatever setHeight says, while x, z and the rotation stay as they were.
        Assert.Same(obj, My.PlaceOnLevel(obj, LayerMask.Everything, 5f, 1.5f, setHeight, true));
        Assert.Equal(new Vector3(1, 1.5f, 2), obj.Position);
        Assert.Equal(rotation, obj.Rotation);
    }

    [Fact]
    public void Ray_queries_report_a_miss_with_the_far_away_point()
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        // No camera exists yet, which counts as a miss and not as an error. Once a main camera is
        // added below, the rays have nothing to hit and give the same answer.
        Assert.Null(My.RayCast());
        Assert.Null(My.RayCast(out var point));
        Assert.Equal(new Vector3(-1000, -1000, -1000), point);

        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Null(My.RayCast(new Vector3(270, 480, 0), out point));
        Assert.Equal(My.NoHitPoint, point);
        Assert.Null(My.RayCast(cam));
    }

    [Fact]
    public void Screen_rays_leave_the_centre_along_the_view_and_the_top_edge_at_half_the_field_of_view()
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, 0);
        cam.Transform.Rotation = VMath.Euler(0, 90, 0);
        // (270, 480) is the middle of the 540 × 960 screen, and the camera's yaw of 90° turns its
        // view to +x.
        var (origin, centre) = CameraMath.ScreenPointToRay(cam, new Vector3(270, 480, 0));
        Assert.Equal(new Vector3(0, 5, 0), origin);
        Near(Vector3.UnitX, centre);
        // Screen y counts from the top, so y = 0 is the upper edge. Its ray rises by half of the
        // 60° field of view, measured in the x-y plane because the view runs along x.
        var (_, top) = CameraMath.ScreenPointToRay(cam, new Vector3(270, 0, 0));
        Assert.Equal(30f, MathF.Atan2(top.Y, top.X) * Mathf.Rad2Deg, 2);
    }

    /// <summary>
    /// At distance 10 the view reaches 10 × tan 30° = 5.77 up and down, and 5.77 × 540 / 960 = 3.25
    /// to each side. A box counts as visible as soon as part of it lies inside, even if its centre
    /// does not.
    /// </summary>
    public static TheoryData<Vector3, bool> PerspectiveCases => new()
    {
        { new Vector3(0, 0, 10), true },
        { new Vector3(0, 0, -10), false },   // behind
        { new Vector3(0, 0, 600), false },   // past the far plane
        { new Vector3(3.5f, 0, 10), true },  // side plane at 3.25: the box edge reaches over it
        { new Vector3(20, 0, 10), false },
        { new Vector3(0, 6, 10), true },     // top plane at 5.77 over the box centre
        { new Vector3(0, 7, 10), false },
    };

    [Theory]
    [MemberData(nameof(PerspectiveCases))]
    public void IsVisible_tests_the_renderer_box_against_the_main_camera_s_view(Vector3 position, bool visible)
    {
        using var host = new EngineHost(); // 540 × 960, field of view 60
        GameObject? box = null;
        host.LoadScene(_ =>
        {
            new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            box = new GameObject("box");
            box.AddComponent<MeshRenderer>();
            box.Transform.Position = position;
        });
        Assert.Equal(visible, My.IsVisible(box!));
    }

    [Fact]
    public void IsVisible_without_an_own_renderer_uses_the_active_children_and_without_a_camera_is_false()
    {
        using var host = new EngineHost();
        GameObject? parent = null, child = null, box = null;
        Camera? ortho = null;
        host.LoadScene(_ =>
        {
            box = new GameObject("box");
            box.AddComponent<MeshRenderer>();
            box.Transform.Position = new Vector3(0, 0, 10);
            parent = new GameObject("parent");
            parent.Transform.Position = new Vector3(0, 0, -10);
            child = new GameObject("child", parent.Transform);
            child.AddComponent<MeshRenderer>();
            // Position is set in world space, so the child stands in front of the camera although
            // its parent is behind it. The parent can then only count as visible through this
            // child.
            child.Transform.Position = new Vector3(0, 0, 10);
            ortho = new GameObject("ortho").AddComponent<Camera>();
            ortho.Orthographic = true;
            ortho.OrthographicSize = 2f;
        });
        // The orthographic camera exists already but lacks the main camera tag, so it is not used
        // unless passed in.
        Assert.False(My.IsVisible(box!));   // no main camera yet

        new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.True(My.IsVisible(parent!));
        child!.SetActive(false);
        Assert.False(My.IsVisible(parent!));

        Assert.True(My.IsVisible(box!, ortho!));
        box!.Transform.Position = new Vector3(0, 3, 10);   // above the 2-unit half height
        Assert.False(My.IsVisible(box, ortho!));
    }

    static Texture2D Row(params byte[] grey)
    {
        var t = new Texture2D(grey.Length, 1, "row");
        for (int i = 0; i < grey.Length; i++) t.SetPixel(i, 0, Color.Rgb(grey[i], grey[i], grey[i], 255));
        return t;
    }

    /// <summary>
    /// Pixel centres are mapped onto the source: growing 2 to 4 samples at -0.25, 0.25, 0.75 and
    /// 1.25, giving 0, 63.75, 191.25 and 255 before rounding. Shrinking 4 to 1 samples at 1.5,
    /// between two zeros, whereas the average of all four is 255 / 4, rounded to 64.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.Point, new byte[] { 0, 255 }, new byte[] { 0, 0, 255, 255 })]
    [InlineData(FilterMode.Bilinear, new byte[] { 0, 255 }, new byte[] { 0, 64, 191, 255 })]   // edges clamp
    [InlineData(FilterMode.Bilinear, new byte[] { 255, 0, 0, 0 }, new byte[] { 0 })]           // samples between the middle two
    [InlineData(FilterMode.Trilinear, new byte[] { 255, 0, 0, 0 }, new byte[] { 64 })]         // shrinking averages everything under the pixel
    [InlineData(FilterMode.Trilinear, new byte[] { 0, 255 }, new byte[] { 0, 64, 191, 255 })]  // growing blends like bilinear
    public void TextureScale_resamples_to_the_asked_size_with_the_filter(FilterMode mode, byte[] source, byte[] expected)
    {
        var src = Row(source);
        int version = src.Version;
        var scaled = My.TextureScale(src, expected.Length, 1, mode);
        Assert.NotSame(src, scaled);
        Assert.Equal((expected.Length, 1), (scaled.Width, scaled.Height));
        // Pixels holds four bytes per pixel. The rows are grey, so the first byte of each is
        // enough to compare.
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(x => scaled.Pixels[x * 4]).ToArray());
        Assert.Equal(255, scaled.Pixels[3]);
        // The source is not left wholly untouched: it keeps the requested filter mode and its
        // version goes up, but its pixels stay the same.
        Assert.Equal(mode, src.FilterMode);
        Assert.True(src.Version > version);
        Assert.Equal(source, Enumerable.Range(0, source.Length).Select(x => src.Pixels[x * 4]).ToArray());
    }

    [Fact]
    public void TextureScale_to_no_pixels_fails_clearly()
    {
        // A width of 0 is refused with an exception instead of yielding an empty texture.
        Assert.Throws<ArgumentException>(() => My.TextureScale(Row(1, 2), 0, 4, FilterMode.Point));
    }
}
