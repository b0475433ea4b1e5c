/*
 * Calls CollectableSystem.HandleCollectable directly with a collectable built by the fixture,
 * instead of waiting for a physics contact. Each test makes its own PickupsFixture, damages the
 * figure with Knock or leaves it whole, picks, and then checks what must hold at once (game scale,
 * missing counts) apart from what needs Run to play out (the shrinking collectable, the cubes in
 * flight). The state machine, the pools and GameObject.Find are static, so the class belongs to
 * the Global collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class CollectableSystemTests
{
    /// <summary>
    /// Runs the handler synchronously, so whatever a test checks before its next Run is the state
    /// in the very frame of the pickup.
    /// </summary>
    static void Pick(PickupsFixture f, Transform collectable) =>
        f.Sys<CollectableSystem>().HandleCollectable(f.Relay.Transform, collectable);

    /// <summary>
    /// The scale moves in steps of 0.1 and stays within 1.0 to 1.2. The praise follows the size
    /// after the pickup, not before it: 1.0 gives kinds 0 to 2, 1.1 gives 3 or 4, 1.2 gives 5. A
    /// damaged figure at 1.2 therefore drops to 1.1 and is praised with 3 or 4.
    /// </summary>
    [Theory]
    // start scale, the figure, scale after, lowest and highest praise kind
    [InlineData(1.0f, "intact", 1.1f, 3, 4)]
    [InlineData(1.1f, "intact", 1.2f, 5, 5)]
    [InlineData(1.2f, "intact", 1.2f, 5, 5)]
    [InlineData(1.2f, "damaged", 1.1f, 3, 4)]
    [InlineData(1.1f, "damaged", 1.0f, 0, 2)]
    [InlineData(1.0f, "damaged", 1.0f, 0, 2)]
    // a body part without voxels has nothing to restore and counts as healed, so the figure does not grow
    [InlineData(1.2f, "an empty part", 1.1f, 3, 4)]
    [InlineData(1.0f, "an empty part", 1.0f, 0, 2)]
    public void A_pickup_grows_an_intact_figure_and_shrinks_a_healed_one_and_praises_by_size(
        float startScale, string figure, float expectedScale, int lowKind, int highKind)
    {
        using var f = new PickupsFixture(voxelsPerPart: 10);
        f.Game.Scale = startScale;
        // Three of ten voxels are few enough for the default restore amount to bring the missing
        // count back to zero.
        if (figure == "damaged") f.Knock(GroupType.Spine1, 3);
        if (figure == "an empty part") f.Game.voxelGroups[GroupType.Head].voxels.Clear();
        var c = f.Collectable(new Vector3(0, 0.5f, 2));

        Pick(f, c);

        // The game's scale jumps at once, while the transform is eased towards it and is compared
        // only after the 0.6 s run.
        Assert.Equal(expectedScale, f.Game.Scale);
        Assert.InRange(f.BannerKind, lowKind, highKind);
        Assert.Equal(0, f.Missing(GroupType.Spine1));
        f.Run(0.6f);
        Assert.Equal(new Vector3(expectedScale), f.Player.Transform.LocalScale);
        // the collectable is used up: untagged (picked in Game), no longer a trigger, shrunk away
        Assert.Equal(GameObject.Untagged, c.GameObject.Tag);
        Assert.False(c.GameObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(Vector3.Zero, c.LocalScale);
    }

    /// <summary>
    /// Each row gives the units of one pickup, then per part the voxels knocked off and those still
    /// missing afterwards. In the first row the leg takes 5 of the 20 units, the spine gets the
    /// other 15 of its 30, and nothing is left for the head's 2.
    /// </summary>
    public static TheoryData<int, (GroupType part, int lost, int left)[]> Restores() => new()
    {
        { 20, [(GroupType.LeftLeg, 5, 0), (GroupType.Spine2, 30, 15), (GroupType.Head, 2, 2)] },
        // the last part in body order is healed like any other
        { 20, [(GroupType.Head, 3, 0)] },
        // one unit left at the next damaged part still restores one voxel there
        { 6, [(GroupType.LeftLeg, 5, 0), (GroupType.Spine1, 3, 2)] },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void Restoring_heals_parts_in_body_order_and_stops_when_the_cubes_run_out(int units, (GroupType part, int lost, int left)[] parts)
    {
        // Forty voxels a part leave room to knock 30 off the spine.
        using var f = new PickupsFixture(voxelsPerPart: 40);
        f.Config.collectableRestoreAmount = units;
        foreach (var (part, lost, _) in parts) f.Knock(part, lost);

        Pick(f, f.Collectable(new Vector3(0, 0.5f, 2)));

        // Part and count are compared as pairs, so a failure shows which part was healed wrongly.
        Assert.Equal([.. parts.Select(p => (p.part, p.left))], parts.Select(p => (p.part, f.Missing(p.part))));
        // healed, so the scale stays at its floor rather than growing
        Assert.Equal(1f, f.Game.Scale);
    }

    [Fact]
    public void Cubes_fly_from_the_collectables_children_in_turn_and_land_in_their_places()
    {
        using var f = new PickupsFixture(voxelsPerPart: 10);
        f.Config.collectableForceImpact = 0.5f;
        f.Knock(GroupType.RightArm, 6);
        // Relies on Knock taking voxels from the front of the list. The scene objects are held on
        // to so that the same six can be checked before and after the landing.
        var hidden = f.Group(GroupType.RightArm).voxels.Take(6).Select(v => v.sceneObject!).ToList();
        // Four cubes for six missing voxels force the choice of child to wrap round. The positions
        // are read before the pick, which hides the children and starts shrinking their parent.
        var c = f.Collectable(new Vector3(0, 0.5f, 2), cubes: 4);
        var childPositions = Enumerable.Range(0, 4).Select(i => c.GetChild(i).Position).ToArray();

        Pick(f, c);

        // each cube starts where its child of the collectable was: children 0, 1, 2, 3, 0, 1
        var flying = f.Player.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.GameObject.Name == "VoxelFill").Select(r => r.Transform.Position).ToList();
        var expected = new[] { 0, 1, 2, 3, 0, 1 }.Select(i => childPositions[i]).ToList();
        // The component search need not return the cubes in launch order, so both lists are
        // sorted. A child used too often or too seldom still shows up.
        Assert.Equal(Sorted(expected), Sorted(flying));
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(c.GetChild(i).GameObject.ActiveSelf));
        // counted as present at once, shown only when their cube lands
        Assert.Equal(0, f.Missing(GroupType.RightArm));
        Assert.All(hidden, v => Assert.False(v.ActiveSelf));

        // The cubes must have landed by the end of the invincibility time; the extra 0.1 s is a
        // margin.
        f.Run(f.Config.invincibilityTime + 0.1f);
        Assert.All(hidden, v => Assert.True(v.ActiveSelf));
        // A landed cube has to be handed back to its pool and also leave the player's hierarchy,
        // so both are checked.
        Assert.Equal(0, PoolingSystem.BusyCount("VoxelFill"));
        Assert.DoesNotContain(f.Player.GetComponentsInChildren<MeshRenderer>(), r => r.GameObject.Name == "VoxelFill");
    }

    /// <summary>
    /// Rounding to three decimals hides float noise from the transforms, and tuples give the
    /// vectors an order to sort by.
    /// </summary>
    static List<(float, float, float)> Sorted(IEnumerable<Vector3> v) =>
        [.. v.Select(p => (MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3))).Order()];

    [Fact]
    public void A_dropped_leg_is_refilled_first_and_the_gait_recovers_once_the_cubes_land()
    {
        using var f = new PickupsFixture(voxelsPerPart: 10);
        // Exactly enough for two parts of ten voxels, the left leg and its foreleg, which drop and
        // come back together.
        f.Config.collectableRestoreAmount = 20;
        var destruction = f.Sys<DestructionSystem>();
        // Six of ten voxels gone is enough for UpdateState to drop the whole leg and leave the
        // gait on the right one.
        f.Knock(GroupType.LeftLeg, 6);
        destruction.UpdateState();
        Assert.Equal(MovementState.Right, destruction.current);
        f.Knock(GroupType.Spine1, 4);

        Pick(f, f.Collectable(new Vector3(0, 0.5f, 2)));
        // The voxels are already counted as restored here, but the gait must not change before
        // their cubes arrive.
        Assert.Equal(MovementState.Right, destruction.current);
        f.Run(f.Config.invincibilityTime + 0.1f);

        Assert.Equal(MovementState.Full, destruction.current);
        Assert.All(f.Group(GroupType.LeftForeleg).voxels, v => Assert.True(v.sceneObject!.ActiveSelf));
        // the whole dropped leg took all 20 units; the spine waits for the next pickup
        Assert.Equal(4, f.Missing(GroupType.Spine1));
    }

    /// <summary>
    /// In Fly the pickup works as in the run except that the tag stays; in Fever neither the scale,
    /// the collider nor the tag may change.
    /// </summary>
    [Theory]
    [InlineData(EGamestate.Fly, true)]
    [InlineData(EGamestate.Fever, false)]
    public void Outside_the_run_a_pickup_keeps_its_tag_and_in_the_fever_it_is_ignored(EGamestate state, bool picked)
    {
        using var f = new PickupsFixture(voxelsPerPart: 10);
        var c = f.Collectable(new Vector3(0, 0.5f, 2));
        f.Game.pathData = new PathData(Vector3.Zero, Vector3.UnitY, new Vector3(0, 0, 4), 4);
        Bootstrap.ChangeGameState(state, true);
        Assert.Equal(state, f.Current);

        Pick(f, c);

        Assert.Equal(picked ? 1.1f : 1f, f.Game.Scale);
        Assert.Equal(!picked, c.GameObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(f.Sys<CollectableSystem>().collectableTag, c.GameObject.Tag);
    }

    [Fact]
    public void Untagged_contacts_do_nothing()
    {
        using var f = new PickupsFixture(voxelsPerPart: 10);
        var c = f.Collectable(new Vector3(0, 0.5f, 2));
        c.GameObject.Tag = "Obstacle";
        Pick(f, c);
        Assert.Equal(1f, f.Game.Scale);
        Assert.True(c.GameObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal("", f.Banner.Text);
    }

    [Fact]
    public void The_pickup_effect_appears_above_the_collectable()
    {
        using var f = new PickupsFixture(voxelsPerPart: 10);
        f.PlayerRecord.level = 4;
        var c = f.Collectable(new Vector3(1, 0.5f, 2));
        Pick(f, c);
        var fx = GameObject.Find("FX1");
        Assert.NotNull(fx);
        // The effect sits 0.4 above the collectable's own height of 0.5.
        Assert.Equal(new Vector3(1, 0.9f, 2), fx.Transform.Position);
        // As a child of the collectable the effect would shrink away together with it.
        Assert.Null(fx.Transform.Parent);
    }
}
