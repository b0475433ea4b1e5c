/*
 * Drives an Animator through a small controller and checks which state plays and where the pose
 * stands. The constructor builds Idle, Run and Jump with their transitions, puts the animator in a
 * loaded scene and hands it the controller; xUnit repeats this for each test, so no state carries
 * over. Tests set parameters or call CrossFade, then advance the host by whole steps, since
 * changes show only after a frame.
 */
using System.Numerics;

namespace VoxelEngine.Tests;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so steps add up without rounding: two make the
    /// 0.25 s fade, four the 0.5 s jump clip.
    /// </summary>
    const float Step = 0.125f;
    readonly EngineHost host = new EngineHost().MakeCurrent();
    readonly Animator animator;

    public AnimatorTests()
    {
        // Each clip holds the root at one place, so the pose shows which clip (or blend) is playing.
        static AnimationClip Hold(string name, Vector3 at, float length, bool loop) =>
            new AnimationClip(name, loop).AddPositionKey("", 0f, at).AddPositionKey("", length, at);

        var controller = new AnimatorController("figure");
        controller.AddBool("Running");
        controller.AddTrigger("Jump");
        var idle = controller.AddState("Idle", Hold("idle", Vector3.Zero, 1f, true));
        var run = controller.AddState("Run", Hold("run", new Vector3(10, 0, 0), 1f, true));
        var jump = controller.AddState("Jump", Hold("jump", new Vector3(0, 4, 0), 0.5f, false));
        // With a duration of 0 the switch is complete within one frame, so the pose can be
        // compared exactly right after it.
        idle.AddTransition(run).IfBool("Running", true).WithDuration(0f);
        run.AddTransition(idle).IfBool("Running", false).WithDuration(0f);
        controller.AddAnyStateTransition(jump).IfTrigger("Jump").WithDuration(0.25f);
        // Exit time is a share of the clip, so 1 means the jump has played to its end.
        jump.AddTransition(idle).WithExitTime(1f).WithDuration(0f);

        Animator? a = null;
        host.LoadScene(_ => a = new GameObject("figure").AddComponent<Animator>());
        // LoadScene has run its callback by the time it returns, so a is set here.
        animator = a!;
        animator.Controller = controller;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The clips key the empty path, which is the animator's own object, so its local position is
    /// the pose.
    /// </summary>
    Vector3 Pose => animator.Transform.LocalPosition;

    [Fact]
    public void A_bool_moves_between_states_both_ways_and_unknown_parameters_are_ignored()
    {
        host.Frame(Step);
        Assert.Equal("Idle", animator.CurrentStateName);

        // Neither wrong call may throw or start a jump; only Running may take effect.
        animator.SetBool("Nope", true);
        animator.SetBool("Jump", true); // a trigger, not a bool
        animator.SetBool("Running", true);
        host.Frame(Step);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(new Vector3(10, 0, 0), Pose);

        animator.SetBool("Running", false);
        host.Frame(Step);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(Vector3.Zero, Pose);
    }

    [Fact]
    public void A_trigger_is_spent_by_the_transition_it_starts_and_the_clip_ends_back_in_idle()
    {
        host.Frame(Step);
        animator.SetTrigger("Jump");
        Assert.True(animator.GetBool("Jump"));

        // Starting the transition already uses up the trigger, yet Idle stays the current state,
        // with Jump as the next, until the fade ends. Both clips count meanwhile.
        host.Frame(Step);
        Assert.True(animator.IsInTransition);
        Assert.Equal(("Idle", "Jump"), (animator.CurrentStateName, animator.NextStateName));
        Assert.Equal(2, animator.GetCurrentClipCount(0));
        Assert.False(animator.GetBool("Jump"));

        host.RunFrames(2, Step); // the quarter-second fade is over
        Assert.Equal("Jump", animator.CurrentStateName);
        Assert.Equal(1, animator.GetCurrentClipCount(0));
        Assert.Equal(new Vector3(0, 4, 0), Pose);

        host.RunFrames(4, Step); // the half-second clip has played out
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_cross_fade_blends_the_pose_by_the_share_of_the_fade_that_has_passed()
    {
        host.Frame(Step);
        Assert.True(animator.CrossFade("Run", 1f));

        // Two of eight steps have passed, a quarter of the fade from x = 0 to x = 10, hence 2.5;
        // two more give 5.
        host.RunFrames(2, Step);
        Assert.Equal(2.5f, Pose.X, 1e-4f);
        host.RunFrames(2, Step);
        Assert.Equal(5f, Pose.X, 1e-4f);
        Assert.True(animator.IsInTransition);

        // Running is still false, which meets the condition for going from Run to Idle, so the
        // asserts look at the very frame in which the fade ends. A further frame here could change
        // the state.
        host.RunFrames(4, Step);
        Assert.False(animator.IsInTransition);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(10f, Pose.X);
        // An unknown state is reported by false, not by an exception.
        Assert.False(animator.CrossFade("Swim", 1f));
    }
}
