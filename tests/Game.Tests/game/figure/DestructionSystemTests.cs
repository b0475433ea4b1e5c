/*
 * Checks how DestructionSystem turns lost voxels into a gait, a lowering of the model and the end
 * of the run. Each test builds a RunFixture, switches voxels off with Knock and calls UpdateState,
 * which evaluates all of it at once from the groups' percentages. UpdateState only sets the target
 * lowering; the model moves towards it in the frames that follow. Dropping a part switches off its
 * remaining voxels, so its percentage becomes 1.
 */
using System.Numerics;
using Tobrin;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class DestructionSystemTests
{
    /// <summary>
    /// The order matches the four loss columns, left before right and upper before lower, so index
    /// i pairs a part with its count.
    /// </summary>
    static readonly GroupType[] Legs = [GroupType.LeftLeg, GroupType.LeftForeleg, GroupType.RightLeg, GroupType.RightForeleg];

    // Voxels lost out of ten in the left upper, left lower, right upper and right lower leg, with the
    // deactivation threshold at 0.5.
    [Theory]
    [InlineData(0, 0, 0, 0, MovementState.Full, 0f, new GroupType[0])]
    [InlineData(2, 6, 0, 0, MovementState.Right, 0f, new[] { GroupType.LeftForeleg })]
    [InlineData(5, 5, 0, 0, MovementState.Full, 0f, new GroupType[0])]
    [InlineData(6, 0, 6, 0, MovementState.NoLegs, 1f, new[] { GroupType.LeftLeg, GroupType.LeftForeleg, GroupType.RightLeg, GroupType.RightForeleg })]
    [InlineData(0, 6, 0, 6, MovementState.Full, 0.5f, new[] { GroupType.LeftForeleg, GroupType.RightForeleg })]
    [InlineData(0, 0, 6, 0, MovementState.Left, 0f, new[] { GroupType.RightLeg, GroupType.RightForeleg })]
    [InlineData(6, 0, 0, 6, MovementState.Right, 0.5f, new[] { GroupType.LeftLeg, GroupType.LeftForeleg, GroupType.RightForeleg })]
    [InlineData(1, 7, 0, 9, MovementState.Full, 0.5f, new[] { GroupType.LeftForeleg, GroupType.RightForeleg })]
    public void Lost_leg_voxels_set_the_gait_the_lowering_and_drop_what_is_lost(
        int leftUpper, int leftLower, int rightUpper, int rightLower, MovementState gait, float offset, GroupType[] dropped)
    {
        using var f = new RunFixture(voxelsPerPart: 10);
        int[] lost = [leftUpper, leftLower, rightUpper, rightLower];
        for (int i = 0; i < 4; i++) f.Knock(Legs[i], lost[i]);
        var destruction = f.Sys<DestructionSystem>();

        // A part is lost above the threshold, not at it: 5 of 10 keeps it. A lost upper leg takes
        // its lower leg along. The gait is the side with more leg left, Full when both sides are
        // equal and NoLegs when both are gone. The lowering follows the better side: 0 for a whole
        // leg, 0.5 for an upper leg alone, 1 for none. Thus 6, 0, 0, 6 leaves the right upper leg,
        // which gives Right and 0.5.
        destruction.UpdateState();

        Assert.Equal(gait, destruction.current);
        Assert.Equal(offset, destruction.currentHeightOffset);
        for (int i = 0; i < 4; i++)
        {
            var g = f.Group(Legs[i]);
            // A dropped part reads 1 however few voxels were knocked off. Other parts keep their
            // own share, such as 0.1 for the left upper leg in the last row.
            Assert.Equal(dropped.Contains(Legs[i]) ? 1f : lost[i] / 10f, g.Percentage, 1e-6f);
            if (dropped.Contains(Legs[i])) Assert.All(g.voxels, v => Assert.False(v.sceneObject!.ActiveSelf));
        }
        Assert.Equal(gait == MovementState.Left, f.Animator.GetBool("Left"));
        Assert.Equal(gait == MovementState.Right, f.Animator.GetBool("Right"));
        Assert.Equal(gait == MovementState.NoLegs, f.Animator.GetBool("NoLegs"));
        Assert.Equal(EGamestate.Game, f.Current);
    }

    [Fact]
    public void A_leg_part_without_voxels_counts_as_lost_and_the_gait_comes_back_once_voxels_return()
    {
        using var f = new RunFixture(voxelsPerPart: 10);
        var destruction = f.Sys<DestructionSystem>();
        // The percentage of an empty group is not a number, and no comparison with the threshold
        // would hold for it, so the system has to treat the empty part as lost explicitly.
        f.Group(GroupType.LeftForeleg).voxels = [];
        destruction.UpdateState();
        Assert.Equal(MovementState.Right, destruction.current);

        // The right side now has nothing left while the left still has its upper leg, so the gait
        // changes sides and the model sinks by half.
        f.Knock(GroupType.RightLeg, 6);
        destruction.UpdateState();
        Assert.Equal(MovementState.Left, destruction.current);
        Assert.Equal(0.5f, destruction.currentHeightOffset);

        // a collectable marks voxels present again; the next evaluation raises the gait
        var right = f.Group(GroupType.RightLeg);
        var rightLower = f.Group(GroupType.RightForeleg);
        foreach (var g in new[] { right, rightLower })
            for (int i = 0; i < 10; i++)
            {
                // GetVoxel hands out a copy, so the change counts only once SetVoxel writes it
                // back. Hash 0 means that no switched-off voxel is left.
                var v = g.GetVoxel(false);
                if (v.hash == 0) break;
                v.active = true;
                g.SetVoxel(v);
            }
        destruction.UpdateState();
        Assert.Equal(MovementState.Right, destruction.current);
        Assert.Equal(0f, destruction.currentHeightOffset);
    }

    public static TheoryData<EGamestate> States() => [EGamestate.Start, EGamestate.Game, EGamestate.Fly, EGamestate.Fever, EGamestate.Boss];

    [Theory]
    [MemberData(nameof(States))]
    public void Losing_three_quarters_of_every_part_ends_the_run_from_any_state(EGamestate state)
    {
        using var f = new RunFixture(voxelsPerPart: 4);
        f.Game.pathData = new PathData(Vector3.Zero, new Vector3(0, 1, 5), new Vector3(0, 0, 10), 10f);
        // The fixture already starts in Game, so only the other states have to be forced.
        if (state != EGamestate.Game) Bootstrap.ChangeGameState(state, true);
        var destruction = f.Sys<DestructionSystem>();
        // The loop relies on the enum running from LeftLeg to Head. Every part before the head
        // loses 3 of 4, while the head at 2 of 4 alone keeps the run alive.
        for (var g = GroupType.LeftLeg; g < GroupType.Head; g++) f.Knock(g, 3);
        f.Knock(GroupType.Head, 2);

        destruction.UpdateState();
        Assert.Equal(state, f.Current);
        Assert.False(f.ResultScreen.ActiveSelf);

        f.Knock(GroupType.Head, 3);
        destruction.UpdateState();
        Assert.Equal(EGamestate.Result, f.Current);
        // with its screen: the loss is shown, not only booked
        Assert.True(f.ResultScreen.ActiveSelf);
        Assert.False(f.Game.IsVictory);
        Assert.Equal(MovementState.NoLegs, destruction.current);
        Assert.True(f.Animator.GetBool("NoLegs"));
    }

    [Fact]
    public void In_Result_the_gait_still_follows_but_the_state_is_not_changed_again()
    {
        using var f = new RunFixture(voxelsPerPart: 4);
        Bootstrap.ChangeGameState(EGamestate.Result, true);
        for (var g = GroupType.LeftLeg; g <= GroupType.Head; g++) f.Knock(g, 4);
        // Forcing the state may itself have logged this message, so the count is taken first and
        // only a further entry fails the test.
        int changes = f.Host.LogEntries.Count(e => e.Message == "State changed to Result!");

        f.Sys<DestructionSystem>().UpdateState();

        Assert.Equal(changes, f.Host.LogEntries.Count(e => e.Message == "State changed to Result!"));
        Assert.Equal(MovementState.NoLegs, f.Sys<DestructionSystem>().current);
    }

    /// <summary>
    /// Each frame covers 15 * frame time of the remaining way to -1. At 1/60 s that is a quarter:
    /// -0.25, then -0.25 - 0.75 * 0.25 = -0.4375. At 0.1 s the factor would be 1.5 and is capped at
    /// 1, so the model stops at its target instead of passing it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1, -0.25f)]
    [InlineData(1f / 60f, 2, -0.4375f)]
    [InlineData(0.1f, 1, -1f)]
    public void The_model_sinks_towards_its_lowering_by_fifteen_times_the_frame_time(float frame, int frames, float y)
    {
        using var f = new RunFixture(voxelsPerPart: 10);
        var model = f.Animator.Transform;
        // The sideways offsets are not zero, so a write that replaces the whole position instead
        // of the height would show.
        model.LocalPosition = new Vector3(0.3f, 0f, 0.2f);
        f.Knock(GroupType.LeftLeg, 6);
        f.Knock(GroupType.RightLeg, 6);
        f.Sys<DestructionSystem>().UpdateState();

        for (int i = 0; i < frames; i++) f.Host.Frame(frame);

        Assert.Equal(y, model.LocalPosition.Y, 1e-5f);
        Assert.Equal(0.3f, model.LocalPosition.X, 1e-6f);
        Assert.Equal(0.2f, model.LocalPosition.Z, 1e-6f);
    }
}
