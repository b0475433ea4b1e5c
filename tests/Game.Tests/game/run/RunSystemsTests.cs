/*
 * Drives the running phase frame by frame through RunFixture and checks how the figure moves and
 * how a trigger tagged Finish leads to the duel, which is the Boss state. A test creates the
 * fixture first, puts a FinishLine in the figure's way, lets a number of frames pass that it
 * computes from seconds, and then reads the state. Time and Bootstrap are static, so what one test
 * sets there is visible to code outside it.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static Time and Bootstrap
/// need.
/// </summary>
[Collection("Global")]
public sealed class RunSystemsTests
{
    const float Step = RunFixture.Step;

    /// <summary>A finish line: a deep trigger box across the road at <paramref name="z"/>.</summary>
    static GameObject FinishLine(float z, string tag = "Finish")
    {
        var go = RunFixture.Box(tag, new Vector3(0, 1, z), new Vector3(4, 2, 1));
        go.GetComponent<BoxCollider>()!.IsTrigger = true;
        return go;
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0.03f)]
    [InlineData(0f, 0.15f, 0f, 0.0045f)]
    [InlineData(90f, 1f, 0.03f, 0f)]
    public void The_figure_runs_along_its_own_forward_at_the_tuned_speed_in_scaled_time(float yaw, float scale, float dx, float dz)
    {
        // With a speed of 1.5 and a frame of 0.02 s the figure covers 0.03 units; at a time scale
        // of 0.15 that shrinks to 0.0045. A yaw of 90 degrees moves the same distance from z to x.
        using var f = new RunFixture(voxelsPerPart: 1);
        f.Config.movementSpeed = 1.5f;
        f.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        Time.TimeScale = scale;
        var p = f.Player.Transform.Position;

        f.Frames(1);

        var d = f.Player.Transform.Position - p;
        Assert.Equal(dx, d.X, 1e-5f);
        Assert.Equal(0f, d.Y, 1e-6f);
        Assert.Equal(dz, d.Z, 1e-5f);
    }

    [Fact]
    public void Reaching_the_finish_while_aiming_cancels_slow_motion_hides_the_arc_and_a_second_later_starts_the_duel()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        var aim = f.Sys<TrajectorySystem>();
        aim.Visibility = 0.8f;
        f.Game.slowmotionSystem.Toggle(true, 1.5f);
        f.Frames(5);
        Assert.True(Time.TimeScale < 1f);

        // The box goes in only now, at the figure's place, so contact happens in the next frame
        // while the slow-motion fade is still under way.
        FinishLine(0f);
        f.Frames(1);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.False(aim.isEnabled);
        Assert.Equal(0f, aim.Visibility);
        Assert.False(f.Game.playerCrossFinish);

        // the fade that was under way does not pull the run back into slow motion
        f.Frames(10);
        Assert.Equal(1f, Time.TimeScale);
        // Ten of the frames that make up 0.9 s have already run, hence the subtraction. The two
        // checks bracket the one-second delay: still Game at 0.9 s, Boss by 1.05 s.
        f.Frames((int)MathF.Round(0.9f / Step) - 10);
        Assert.Equal(EGamestate.Game, f.Current);
        f.Frames((int)MathF.Round(0.15f / Step));
        Assert.Equal(EGamestate.Boss, f.Current);
        Assert.Empty(f.Host.Exceptions);
    }

    [Theory]
    [InlineData(true, EGamestate.Boss)]
    [InlineData(false, EGamestate.Game)]
    public void A_jump_across_the_finish_goes_on_to_the_duel_when_it_lands(bool crosses, EGamestate landing)
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        f.Sys<TrajectoryFlySystem>().movementSpeed = 1f;
        if (crosses) FinishLine(5f);
        // The path must be in place before the change to Fly. It leads from z = 0 to z = 10, so a
        // finish at z = 5 is met in mid-air.
        f.Game.pathData = new PathData(Vector3.Zero, new Vector3(0, 2, 5), new Vector3(0, 0, 10), 11f);

        Bootstrap.ChangeGameState(EGamestate.Fly, true);
        f.Frames((int)MathF.Round(0.5f / Step));
        Assert.Equal(EGamestate.Fly, f.Current);
        // The crossing is only remembered here; the state stays Fly until the landing picks Boss
        // or Game.
        Assert.Equal(crosses, f.Game.playerCrossFinish);

        f.Frames((int)MathF.Round(0.6f / Step));
        Assert.Equal(landing, f.Current);
        // the run's HUD (or the duel's screen) comes back with the landing
        Assert.True(f.Screens[landing].ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 10), f.Player.Transform.Position);
    }

    [Fact]
    public void Touching_the_finish_after_the_duel_began_only_remembers_the_crossing()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        var finish = FinishLine(0f);
        f.Frames((int)MathF.Round(1.1f / Step));
        Assert.Equal(EGamestate.Boss, f.Current);
        int duels = f.Host.LogEntries.Count(e => e.Message == "State changed to Boss!");

        var system = f.Sys<FinishCollisionSystem>();
        system.HandleFinishCollision(f.Player.Transform, finish.Transform);
        // Waits longer than the one-second delay, so a second change to Boss would have shown up
        // in the log count.
        f.Frames((int)MathF.Round(1.1f / Step));

        Assert.True(f.Game.playerCrossFinish);
        Assert.Equal(duels, f.Host.LogEntries.Count(e => e.Message == "State changed to Boss!"));
    }

    [Fact]
    public void Other_triggers_are_not_the_finish()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        FinishLine(0f, tag: "Scenery");
        f.Frames((int)MathF.Round(1.5f / Step));
        Assert.Equal(EGamestate.Game, f.Current);
        Assert.False(f.Game.playerCrossFinish);
    }
}
