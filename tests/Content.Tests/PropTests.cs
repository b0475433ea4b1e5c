using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public class PropTests
{
    static void AssertBrick(Transform brick)
    {
        Assert.Equal(BrickWallBuilder.ObstacleTag, brick.GameObject.Tag);
        Assert.True(brick.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(brick.GameObject.GetComponent<SphereCollider>()!.IsTrigger);
    }

    [Theory]
    [InlineData(9, 6, 1, true)]
    [InlineData(1, 1, 1, false)]
    [InlineData(4, 3, 2, true)]
    [InlineData(5, 7, 3, false)]
    public void A_laid_wall_has_the_bricks_it_promises_each_ready_to_fall(int columns, int rows, int depth, bool staggered)
    {
        var spec = new WallSpec { Columns = columns, Rows = rows, Depth = depth, Staggered = staggered };
        var wall = BrickWallBuilder.Build(spec, Palettes.Get(0));
        Assert.Equal(spec.BrickCount, wall.Transform.ChildCount);
        Assert.NotNull(wall.GetComponent<AudioSource>()!.Clip);
        foreach (var brick in wall.Transform.Children) AssertBrick(brick);
        // a shifted row spans the same width as a straight one
        var xs = wall.Transform.Children.Select(b => b.GameObject.GetComponent<MeshRenderer>()!.Bounds).ToList();
        Assert.Equal(-spec.Width / 2f, xs.Min(b => b.Min.X), 3);
        Assert.Equal(spec.Width / 2f, xs.Max(b => b.Max.X), 3);
        Assert.Equal(0f, xs.Min(b => b.Min.Y), 3);
    }

    [Fact]
    public void Neighbouring_bricks_do_not_start_inside_each_other()
    {
        var wall = BrickWallBuilder.Build(new WallSpec { Columns = 4, Rows = 3, Depth = 2 }, Palettes.Get(1));
        var spheres = wall.Transform.Children.Select(b => b.GameObject.GetComponent<SphereCollider>()!).ToList();
        for (int i = 0; i < spheres.Count; i++)
            for (int j = i + 1; j < spheres.Count; j++)
            {
                float d = Vector3.Distance(spheres[i].Transform.Position, spheres[j].Transform.Position);
                Assert.True(d >= spheres[i].WorldRadius + spheres[j].WorldRadius - 1e-4f, $"bricks {i} and {j} overlap");
            }
    }

    [Fact]
    public void A_sketched_wall_has_one_brick_per_opaque_pixel_in_its_colour_with_the_bottom_row_on_the_road()
    {
        var sketch = new Texture2D(3, 2);
        var red = new Color(1, 0, 0, 1);
        sketch.SetPixel(0, 0, red);                       // top row, left
        sketch.SetPixel(1, 1, new Color(0, 0, 1, 1));     // bottom row, middle
        sketch.SetPixel(2, 1, new Color(0, 1, 0, 0.2f));  // nearly clear: no brick
        var spec = new WallSpec { Depth = 2 };
        var wall = BrickWallBuilder.FromSketch(sketch, spec);
        Assert.Equal(4, wall.Transform.ChildCount);
        foreach (var brick in wall.Transform.Children) AssertBrick(brick);
        var top = wall.Transform.Children.Where(b => b.LocalPosition.Y > spec.Brick.Y).ToList();
        Assert.Equal(2, top.Count);
        Assert.All(top, b => Assert.Equal(red, b.GameObject.GetComponent<MeshRenderer>()!.Material!.Color));
        Assert.Equal(spec.Brick.Y / 2f, wall.Transform.Children.Min(b => b.LocalPosition.Y), 4);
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
        var centre = new Vector3(0, -RoadBuilder.Thickness / 2f, 6f);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3f - centre) > 0, $"triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(normal, m.Normals[m.Indices[t]]) > 0, $"triangle {t / 3} disagrees with its normal");
        }
        // the top lies at y = 0 and spans the piece
        Assert.Equal(0f, m.Vertices.Max(v => v.Y));
        Assert.Equal(12f, m.Vertices.Max(v => v.Z));
    }

    [Fact]
    public void Finish_line_collectable_and_saw_carry_the_tags_on_their_colliders()
    {
        var finish = FinishLineBuilder.Build();
        var trigger = finish.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single();
        Assert.True(trigger.IsTrigger);
        Assert.Equal(FinishLineBuilder.FinishTag, trigger.GameObject.Tag);

        var pickup = CollectableBuilder.Build(Palettes.Get(0));
        Assert.Equal(CollectableBuilder.CollectableTag, pickup.Tag);
        Assert.True(pickup.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(pickup.Transform.ChildCount > 0);
        Assert.All(pickup.Transform.Children, c => Assert.NotNull(c.GameObject.GetComponent<MeshRenderer>()));

        var saw = SawBuilder.Build(length: 3f);
        Assert.Equal(SawBuilder.TrapTag, saw.Blade.Tag);
        Assert.NotNull(saw.Blade.GetComponent<BoxCollider>());
        Assert.True(saw.Blade.GetComponent<Rigidbody>()!.IsKinematic);
        // the blade spins about its own up axis, which must lie across the slide so the disc stands in it
        Assert.Equal(0f, Vector3.Dot(saw.Blade.Transform.Up, VMath.Forward), 4);
        Assert.Equal(0f, Vector3.Dot(saw.Blade.Transform.Up, VMath.Up), 4);
    }

    [Fact]
    public void Pooled_cubes_have_the_parts_the_game_switches()
    {
        var material = Palettes.Get(0).NewFigureMaterial();
        var drop = Effects.VoxelDrop(material);
        Assert.NotNull(drop.GetComponent<SphereCollider>());
        Assert.NotNull(drop.GetComponent<MeshRenderer>());
        Assert.False(drop.GetComponent<Rigidbody>()!.IsKinematic);
        // what stays visible once the root's own renderer is off
        Assert.NotNull(drop.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>());

        var fill = Effects.VoxelFill(material);
        Assert.NotNull(fill.GetComponent<Rigidbody>());
        Assert.Equal(FigureBuilder.Cell, fill.Transform.LocalScale.X, 5);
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
                if (r.GameObject.Name == "Ground") continue;
                var b = r.Bounds;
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
        var recipe = Sounds.All.Single(r => r.Name == name);
        var clip = Sounds.Render(recipe, 8000);
        Assert.Equal(recipe.Length, clip.Length, 2);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, $"{name} is nearly silent");
    }
}
