/*
 * Builds walls, road, finish line, saw, boss and scenery through their builders and checks the
 * geometry, tags and physics set-up that come back. The prop tests run no frames: each calls a
 * builder and reads transforms, colliders or mesh arrays straight from the result. The sound test
 * at the end takes its cases from Sounds.All, so a recipe added there is rendered and checked
 * without touching the test.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public class PropTests
{
    /// <summary>
    /// The tag, the body and the collider are all read from the brick's own object, not from a
    /// child or parent. A missing component ends in a null reference exception instead of an
    /// assertion message.
    /// </summary>
    static void AssertBrick(Transform brick)
    {
        Assert.Equal(Tags.Obstacle, brick.GameObject.Tag);
        Assert.True(brick.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(brick.GameObject.GetComponent<SphereCollider>()!.IsTrigger);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(12, 4, 1)]
    [InlineData(7, 5, 3)]
    public void A_laid_wall_fills_its_width_in_every_row_and_layer_without_overlaps(int width, int height, int depth)
    {
        // The size is counted in bricks of 0.25, so width 7 makes a wall 1.75 wide, running from
        // -0.875 to 0.875 around its own origin.
        var o = new LevelObject { kind = LevelKinds.Wall, z = 10, width = width, height = height, depth = depth, brick = 0.25f };
        var wall = Props.Wall(GameObject.Detached("Level").Transform, o, seed: 3);
        Assert.NotNull(wall.GetComponent<BrickWallComponent>());
        var bricks = wall.Transform.Children.ToList();
        foreach (var b in bricks) AssertBrick(b);
        // every row of every layer spans exactly the wall's width
        foreach (var row in bricks.GroupBy(b => (MathF.Round(b.LocalPosition.Y, 3), MathF.Round(b.LocalPosition.Z, 3))))
        {
            // A brick is drawn at 0.96 of the slot it fills, so dividing by 0.96 gives the slot
            // back: a scale of 0.24 stands for a slot of 0.25. Without that the joints would count
            // as gaps. The sort puts neighbours next to each other, whatever order the children
            // were added in.
            var spans = row.Select(b => (lo: b.LocalPosition.X - b.LocalScale.X / 0.96f / 2f, hi: b.LocalPosition.X + b.LocalScale.X / 0.96f / 2f)).OrderBy(s => s.lo).ToList();
            Assert.Equal(-width * 0.25f / 2f, spans[0].lo, 3);
            Assert.Equal(width * 0.25f / 2f, spans[^1].hi, 3);
            // Equal edges rule out an overlap and a gap alike.
            for (int i = 1; i < spans.Count; i++) Assert.Equal(spans[i - 1].hi, spans[i].lo, 3);
        }
        // The loop above only sees rows that exist, so a missing one must be caught by counting: 5
        // rows in 3 layers make 15 different pairs of Y and Z.
        Assert.Equal(height * depth, bricks.Select(b => (MathF.Round(b.LocalPosition.Y, 3), MathF.Round(b.LocalPosition.Z, 3))).Distinct().Count());
    }

    [Fact]
    public void A_sketched_wall_has_one_brick_per_mark_in_its_colour_with_the_last_row_on_the_road()
    {
        var o = new LevelObject { kind = LevelKinds.Wall, z = 10, brick = 0.2f, depth = 2, rows = ["r.r", ".y."] };
        var wall = Props.Wall(GameObject.Detached("Level").Transform, o, seed: 1);
        var bricks = wall.Transform.Children.ToList();
        // The sketch has three marks, the dots stay empty, and depth 2 repeats it: 6 bricks.
        Assert.Equal(3 * 2, bricks.Count);
        // One brick height is the cut, so only the lowest row falls under it: the single 'y' in
        // two layers, 2 bricks.
        var bottom = bricks.Where(b => b.LocalPosition.Y < 0.2f).ToList();
        Assert.Equal(2, bottom.Count);
        Assert.All(bottom, b => Assert.Equal(Props.SketchColours['y'], b.GameObject.GetComponent<MeshRenderer>()!.Material!.Color));
        Assert.All(bricks.Except(bottom), b => Assert.Equal(Props.SketchColours['r'], b.GameObject.GetComponent<MeshRenderer>()!.Material!.Color));
    }

    [Fact]
    public void The_road_piece_has_a_two_slot_mesh_whose_faces_point_out()
    {
        var road = Palettes.Get(2).Road;
        var piece = RoadBuilder.Build(12f, road);
        var mesh = piece.Transform.Find(RoadBuilder.MeshName)!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, mesh.MaterialCount);
        var m = mesh.Mesh;
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
        // The middle of the piece: half the thickness below the top at y = 0, and half of the
        // length 12 along Z.
        var centre = new Vector3(0, -RoadBuilder.Thickness / 2f, 6f);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            // The direction of the cross product follows the order of the three indices, so this
            // tests the winding, not just the positions.
            var normal = Vector3.Cross(b - a, c - a);
            // The vector runs from the middle of the piece to the middle of the triangle; a
            // positive dot product means the face looks away from the inside.
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3f - centre) > 0, $"triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(normal, m.Normals[m.Indices[t]]) > 0, $"triangle {t / 3} disagrees with its normal");
        }
        // the top lies at y = 0 and spans the piece
        Assert.Equal(0f, m.Vertices.Max(v => v.Y));
        Assert.Equal(12f, m.Vertices.Max(v => v.Z));
    }

    [Fact]
    public void Finish_line_and_saw_carry_the_tags_on_their_colliders()
    {
        var finish = FinishLineBuilder.Build();
        // Single also fails on a second box collider, even an inactive one.
        var trigger = finish.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single();
        Assert.True(trigger.IsTrigger);
        Assert.Equal(FinishLineBuilder.FinishTag, trigger.GameObject.Tag);

        var saw = SawBuilder.Build(length: 3f);
        Assert.Equal(SawBuilder.TrapTag, saw.Blade.Tag);
        Assert.NotNull(saw.Blade.GetComponent<BoxCollider>());
        Assert.True(saw.Blade.GetComponent<Rigidbody>()!.IsKinematic);
        // the blade spins about its own up axis, which must lie across the slide so the disc stands in it
        Assert.Equal(0f, Vector3.Dot(saw.Blade.Transform.Up, VMath.Forward), 4);
        Assert.Equal(0f, Vector3.Dot(saw.Blade.Transform.Up, VMath.Up), 4);
    }

    [Fact]
    public void Boss_has_eight_disjoint_groups_of_kinematic_bodies_in_every_look()
    {
        foreach (var palette in Palettes.All)
        {
            var boss = BossBuilder.Build(palette);
            Assert.Equal(8, boss.Groups.Count);
            Assert.All(boss.Groups, g => Assert.NotEmpty(g));
            var all = boss.Groups.SelectMany(g => g).ToList();
            // A body that sits in two groups is counted twice in the flattened list but once by
            // Distinct, so equal counts mean the groups share nothing.
            Assert.Equal(all.Count, all.Distinct().Count());
            Assert.All(all, rb => Assert.True(rb.IsKinematic));
            Assert.All(all, rb => Assert.True(rb.Transform.IsChildOf(boss.Root.Transform)));
            Assert.Same(boss.Body, boss.Root.Transform.GetChild(0).GameObject);
            Assert.NotNull(boss.Player.Clip);
        }
    }

    [Fact]
    public void Each_scenery_set_stays_off_the_road()
    {
        foreach (var set in SceneryBuilder.BuildAll(40f))
            foreach (var r in set.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // The ground is exempt by its object name, so renaming it would make this test
                // measure it too.
                if (r.GameObject.Name == "Ground") continue;
                var b = r.Bounds;
                // A piece must lie wholly on one side: its near edge has to be beyond the road's
                // edge, and merely touching it fails.
                Assert.True(b.Min.X > RoadBuilder.DefaultWidth / 2f || b.Max.X < -RoadBuilder.DefaultWidth / 2f, $"{set.Name}: {r.GameObject.Name} at {b.Center}");
            }
    }
}

public class SoundTests
{
    public static TheoryData<string> Recipes => [.. Sounds.All.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Every_recipe_renders_audible_and_within_full_scale(string name)
    {
        // Only the name travels as test data; Single finds the recipe again and fails if two share
        // a name.
        var recipe = Sounds.All.Single(r => r.Name == name);
        var clip = Sounds.Render(recipe, 8000);
        Assert.Equal(recipe.Length, clip.Length, 2);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // A peak of 0.1 is 20 dB below full scale.
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, $"{name} is nearly silent");
    }
}
