/*
 * Checks how slowmotionSystem.Toggle fades Time.TimeScale: down to 0.15 for true, up to 1 for
 * false, with the second argument as the change per real second. Each test sets the scale by hand,
 * toggles, then steps frames and reads the global Time values. A null runningFade means that no
 * fade is under way.
 */
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class RunSlowmotionTests
{
    /// <summary>
    /// The physics step has to stay at 0.02 times the scale, for example 0.003 at 0.15, so that
    /// slow motion does not change the number of steps per real second.
    /// </summary>
    static void StepInProportion() => Assert.Equal(Time.TimeScale * 0.02f, Time.FixedDeltaTime, 1e-6f);

    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 30f, 1f)]
    [InlineData(1f / 60f, 0.5f)]
    public void A_fade_down_from_normal_takes_about_0_57_s_of_real_time_whatever_the_frame_rate(float frame, float startScale)
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        var slow = f.Game.slowmotionSystem;
        Time.TimeScale = startScale;
        // Gives the engine a last frame time of this length before Toggle, which already takes its
        // first step from it.
        f.Host.Frame(frame);

        slow.Toggle(true, 1.5f);
        float real = 0f;
        float last = Time.TimeScale;
        // The two-second limit keeps a fade that never ends from hanging the test.
        while (slow.runningFade is not null && real < 2f)
        {
            f.Host.Frame(frame);
            real += frame;
            Assert.True(Time.TimeScale <= last);
            last = Time.TimeScale;
            StepInProportion();
        }

        Assert.Equal(0.15f, Time.TimeScale);
        // From 1 this is 0.85 / 1.5 = 0.567 s, from 0.5 it is 0.233 s. Two frames of slack cover
        // the step taken inside Toggle and the cut-off last one.
        float expected = (startScale - 0.15f) / 1.5f;
        Assert.InRange(real, expected - 2 * frame, expected + 2 * frame);
    }

    [Fact]
    public void A_fade_down_from_the_tutorial_s_quarter_stops_at_the_slow_value()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        Time.TimeScale = 0.25f;
        f.Game.slowmotionSystem.Toggle(true, 1.5f);
        f.Frames(10);
        Assert.Equal(0.15f, Time.TimeScale);
        StepInProportion();
        Assert.Null(f.Game.slowmotionSystem.runningFade);
    }

    [Fact]
    public void A_fade_up_at_normal_speed_ends_at_once_and_leaves_the_physics_step_alone()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        // Differs from the usual 0.02, so any write to the step would show.
        Time.FixedDeltaTime = 0.03f;
        f.Game.slowmotionSystem.Toggle(false, 1.5f);
        Assert.Null(f.Game.slowmotionSystem.runningFade);
        f.Frames(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.03f, Time.FixedDeltaTime);
    }

    [Fact]
    public void A_fade_up_from_below_the_slow_value_jumps_to_it_first_and_then_rises()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        Time.TimeScale = 0.02f;
        f.Game.slowmotionSystem.Toggle(false, 1.5f);
        Assert.Equal(0.15f, Time.TimeScale);
        StepInProportion();

        f.Host.Frame(0.1f);
        // One frame of 0.1 s at speed 1.5 adds 0.15 to the starting 0.15.
        Assert.Equal(0.3f, Time.TimeScale, 1e-5f);
        f.Frames(60);
        Assert.Equal(1f, Time.TimeScale);
        StepInProportion();
    }

    [Fact]
    public void Toggling_back_the_next_frame_reverses_from_the_value_reached()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        var slow = f.Game.slowmotionSystem;
        slow.Toggle(true, 1.5f);
        f.Host.Frame(0.1f);
        float reached = Time.TimeScale;
        // About 1 - 0.1 × 1.5 = 0.85, with room for the small step taken inside Toggle.
        Assert.InRange(reached, 0.8f, 0.9f);

        slow.Toggle(false, 1.5f);
        // the reversal's first step uses the last real frame time: up by 0.1 × 1.5
        Assert.Equal(reached + 0.15f, Time.TimeScale, 1e-5f);
        f.Host.Frame(0.05f);
        Assert.Equal(MathF.Min(1f, reached + 0.15f + 0.075f), Time.TimeScale, 1e-5f);
        // the fade down was stopped: nothing pulls time back into slow motion afterwards
        f.Host.RunFrames(30, 0.05f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void In_slow_motion_the_run_and_the_physics_step_shrink_in_proportion()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        f.Config.movementSpeed = 1.5f;
        Time.TimeScale = 0.15f;
        // No fade runs here to adjust the step, so the test sets it to match the scale.
        Time.FixedDeltaTime = 0.15f * 0.02f;
        var z = f.Player.Transform.Position.Z;
        var steps = f.Host.PhysicsStepCount;

        f.Frames(10);

        // Each step covers 0.003 s at speed 1.5, which is 0.0045 units.
        Assert.Equal(10 * 0.0045f, f.Player.Transform.Position.Z - z, 1e-4f);
        Assert.Equal(10, f.Host.PhysicsStepCount - steps);
    }
}
