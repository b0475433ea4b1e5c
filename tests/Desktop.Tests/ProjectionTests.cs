using System.Numerics;
using VoxelEngine;

namespace VoxelDesktop.Tests;

public class ProjectionTests
{
    // camera at the origin looking along +z (the engine's forward), 90° vertical field of view, square screen
    static readonly Matrix4x4 ViewProjection =
        Projection.View(Vector3.Zero, Quaternion.Identity) * Projection.Perspective(90f, 1f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 50f, 50f)]     // straight ahead: the centre
    [InlineData(10f, 0f, 10f, 100f, 50f)]   // +x is right, at the edge of a 90° view
    [InlineData(0f, 5f, 10f, 50f, 25f)]     // +y is up (window y runs down)
    [InlineData(-5f, -5f, 10f, 25f, 75f)]
    public void World_points_land_where_a_left_handed_y_up_camera_sees_them(float x, float y, float z, float sx, float sy)
    {
        var s = Projection.WorldToScreen(ViewProjection, new Vector3(x, y, z), 100, 100);
        Assert.NotNull(s);
        Assert.Equal(sx, s.Value.X, 0.01f);
        Assert.Equal(sy, s.Value.Y, 0.01f);
    }

    [Fact]
    public void A_turned_camera_sees_through_its_own_forward_and_nothing_behind_it()
    {
        // turned 90° to the right: world +x is now straight ahead
        var vp = Projection.View(new Vector3(0, 1, 0), VMath.Euler(0, 90, 0)) * Projection.Perspective(60f, 0.5625f, 0.1f, 100f);
        var ahead = Projection.WorldToScreen(vp, new Vector3(10, 1, 0), 540, 960);
        Assert.NotNull(ahead);
        Assert.Equal(270f, ahead.Value.X, 0.01f);
        Assert.Equal(480f, ahead.Value.Y, 0.01f);
        Assert.Null(Projection.WorldToScreen(vp, new Vector3(-10, 1, 0), 540, 960));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -5f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, 150f, 0.5f, false)]   // past the far plane
    [InlineData(11f, 0f, 10f, 0.5f, false)]   // right of the view
    [InlineData(10.5f, 0f, 10f, 1f, true)]    // outside by its centre, inside by its radius
    [InlineData(0f, -10.8f, 10f, 0.5f, false)]
    public void Frustum_keeps_spheres_that_reach_into_the_view(float x, float y, float z, float radius, bool visible)
    {
        Assert.Equal(visible, new Frustum(ViewProjection).Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Orthographic_size_is_half_the_visible_height()
    {
        var vp = Projection.View(Vector3.Zero, Quaternion.Identity) * Projection.Orthographic(5f, 2f, 0.1f, 100f);
        var top = Projection.WorldToScreen(vp, new Vector3(10f, 5f, 20f), 200, 100);
        Assert.NotNull(top);
        Assert.Equal(200f, top.Value.X, 0.01f);
        Assert.Equal(0f, top.Value.Y, 0.01f);
    }
}
