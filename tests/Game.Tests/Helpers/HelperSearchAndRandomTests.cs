/*
 * Checks the My helpers that search transform trees, set layers, draw random values, request
 * haptics and turn objects smoothly. The search tests share the small tree built by Tree, where
 * nearly every node has the same name and tag, so the order of the results shows how the tree was
 * walked. The random, haptics and turning tests need an engine host, which supplies the seed, the
 * haptics service and the frame time.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Helpers;

public class HelperSearchAndRandomTests
{
    // R(Mesh) → A(Mesh) → C(Mesh); R → B(Mesh); R → D(other) → E(Mesh, deeper than B)
    static (Transform r, Transform a, Transform b, Transform c, Transform e) Tree()
    {
        // Siblings are visited in the order they are created here, so moving a line changes the
        // expected lists.
        var r = GameObject.Detached("Mesh");
        var a = GameObject.Detached("Mesh", r.Transform);
        var c = GameObject.Detached("Mesh", a.Transform);
        var b = GameObject.Detached("Mesh", r.Transform);
        var d = GameObject.Detached("D", r.Transform);
        var e = GameObject.Detached("Mesh", d.Transform);
        // D has neither the name nor the tag, so E is found only if a search goes on below a node
        // that does not match.
        foreach (var go in new[] { r, a, b, c, e }) go.Tag = "Part";
        return (r.Transform, a.Transform, b.Transform, c.Transform, e.Transform);
    }

    [Fact]
    public void Depth_first_searches_list_parents_before_children_and_include_the_root_only_when_asked()
    {
        var (r, a, b, c, e) = Tree();
        // Both kinds of search go through the whole subtree. The variants with Recursion in their
        // name differ only in listing the start node as well.
        Assert.Equal([a, c, b, e], My.FindChildrenByName(r, "Mesh"));
        Assert.Equal([r, a, c, b, e], My.FindChildrenByNameRecursion(r, "Mesh"));
        Assert.Equal([a, c, b, e], My.FindChildrenByTag(r, "Part"));
        Assert.Equal([r, a, c, b, e], My.FindChildrenByTagRecursion(r, "Part"));
        // Names are compared with case.
        Assert.Empty(My.FindChildrenByName(r, "mesh"));
    }

    [Fact]
    public void Breadth_first_search_starts_at_the_root_and_prefers_the_shallowest_match()
    {
        var (r, a, _, c, e) = Tree();
        Assert.Same(r, My.FindChildByName(r, "Mesh"));
        // The start node itself is tested first, so A is returned and not its child C.
        Assert.Same(a, My.FindChildByName(a, "Mesh"));
        // E sits under D; C is as deep, but A's subtree comes first: level order picks C before E
        c.GameObject.Name = "Deep";
        e.GameObject.Name = "Deep";
        Assert.Same(c, My.FindChildByName(r, "Deep"));
        Assert.Null(My.FindChildByName(r, "Nope"));
    }

    [Fact]
    public void Layers_and_rigid_bodies_cover_the_whole_subtree()
    {
        var (r, a, b, c, _) = Tree();
        var rbR = r.GameObject.AddComponent<Rigidbody>();
        var rbC = c.GameObject.AddComponent<Rigidbody>();
        var rbB = b.GameObject.AddComponent<Rigidbody>();
        // The result follows the walk, so C under A comes before B; nodes without a body are left
        // out.
        Assert.Equal([rbR, rbC, rbB], My.GetRigidBodyRecursively(r));
        My.SetLayerRecursively(a, 7);
        Assert.Equal([7, 7, 0], new[] { a.GameObject.Layer, c.GameObject.Layer, r.GameObject.Layer });
    }

    [Fact]
    public void Random_values_keep_to_their_bounds_and_percent_chances_hit_the_ends()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 7 });
        for (int i = 0; i < 2000; i++)
        {
            Assert.False(My.Rand(0));
            Assert.True(My.Rand(100));
            Assert.Equal(1f, My.RandomVector3().Length(), 4);
            Assert.Equal(3f, My.RandomVector3(3f).Length(), 3);
            // Equal bounds for z leave no room, so z must be exactly 10.
            var v = My.RandomVector3(1, 2, -4, -3, 10, 10);
            Assert.InRange(v.X, 1f, 2f);
            Assert.InRange(v.Y, -4f, -3f);
            Assert.Equal(10f, v.Z);
        }
    }

    [Fact]
    public void Vibro_requests_the_kind_from_the_haptics_service()
    {
        using var host = new EngineHost();
        var haptics = new RecordingHaptics();
        // The recorder has to be in place before Vibro is called; it keeps the requests in order.
        host.Platform.Haptics = haptics;
        My.Vibro(HapticKind.Success);
        My.Vibro(HapticKind.HeavyImpact);
        Assert.Equal([HapticKind.Success, HapticKind.HeavyImpact], haptics.Requests);
    }

    [Fact]
    public void LookAtSmooth_turns_part_way_by_frame_time_and_fully_when_the_factor_reaches_one()
    {
        using var host = new EngineHost();
        host.LoadScene(_ => { });
        host.Frame(0.25f);
        var obj = GameObject.Detached("o").Transform;
        var target = GameObject.Detached("t").Transform;
        target.Position = new Vector3(10, 0, 0);

        My.LookAtSmooth(obj, target, 2f); // factor 0.5: halfway from +z to +x
        Assert.Equal(45f, obj.EulerAngles.Y, 1);
        // Here 0.25 × 100 = 25 is limited to 1, so the turn ends exactly at the target and does
        // not overshoot.
        Assert.Same(obj, My.LookAtSmooth(obj, new Vector3(0, 0, -10), 100f));
        Assert.Equal(-1f, obj.Forward.Z, 4);
    }
}
