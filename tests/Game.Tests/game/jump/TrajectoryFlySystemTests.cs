/*
 * Tests the jump from entering the Fly state to landing. Each test stores a PathData in the game
 * record, sets the speed, and then calls ChangeGameState, which already performs the first step of
 * the flight. Frames of the RunFixture carry it on until the system switches back to Game. Speeds
 * are written as a fraction divided by the frame step, so positions can be compared with Curve at
 * known points.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class TrajectoryFlySystemTests
{
    static readonly Vector3 Start = new(0, 0, 2), Mid = new(0, 3, 6), End = new(0, 0, 10);

    /// <summary>
    /// Quadratic Bezier curve: p = 0 gives s, p = 1 gives e, and m only pulls the arc. With the
    /// points above, p = 0.5 gives (0, 1.5, 6).
    /// </summary>
    static Vector3 Curve(Vector3 s, Vector3 m, Vector3 e, float p) =>
        (1 - p) * (1 - p) * s + 2 * p * (1 - p) * m + p * p * e;

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_figure_follows_the_curve_a_step_a_frame_from_the_entry_frame_and_lands_the_frame_after_the_end()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        // one frame advances the flight by exactly a quarter
        f.Sys<TrajectoryFlySystem>().movementSpeed = 0.25f / RunFixture.Step;
        var progress = f.Sys<LevelTextSystem>();
        progress.ProgressBar = new GameObject("Bar").AddComponent<Slider>();
        f.Game.pathData = new PathData(Start, Mid, End, 12f);

        Bootstrap.ChangeGameState(EGamestate.Fly, true);
        // Taken before any further frame, so it already shows p = 0.25; the three frames after it
        // give 0.5, 0.75 and 1.
        var positions = new List<Vector3> { f.Player.Transform.Position };
        for (int i = 0; i < 3; i++)
        {
            f.Frames(1);
            positions.Add(f.Player.Transform.Position);
            Assert.Equal(EGamestate.Fly, f.Current);
        }
        // The bar trails the figure by one frame: after the third frame it shows the position of
        // the second, z = 8 at p = 0.75.
        Assert.Equal(positions[2].Z / progress.Finish, progress.ProgressBar.Value, 1e-6f);
        // The figure reached the end a frame ago but was still flying; this frame does the
        // landing.
        f.Frames(1);

        for (int i = 0; i < 4; i++) Near(Curve(Start, Mid, End, 0.25f * (i + 1)), positions[i]);
        Assert.Equal(End, positions[3]);
        Assert.Equal(EGamestate.Game, f.Current);
        Assert.Equal(["State changed to Fly!", "State changed to BeforeGame!", "State changed to Game!"],
            f.Host.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("State changed", StringComparison.Ordinal)).TakeLast(3));
    }

    // clips, jumps so far → variant played; variants from the third on fly one unit higher in the middle
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 5, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)]
    [InlineData(4, 2, 3)]
    [InlineData(3, -6, 1)]
    // a counter from elsewhere at the top stays there rather than wrapping around
    [InlineData(3, int.MaxValue, 1)]
    public void Each_jump_plays_the_next_variant_and_the_later_variants_fly_a_higher_arc(int clips, int counter, int variant)
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        var flight = f.Sys<TrajectoryFlySystem>();
        // Each clip gets its own length, 0.4, 0.5, 0.6 and so on, so "Jump Speed" reveals which
        // one was chosen.
        flight.jumpVariants = [.. Enumerable.Range(0, clips).Select(i => new AnimationClip("J" + i) { Length = 0.4f + 0.1f * i })];
        flight.movementSpeed = 0.5f / RunFixture.Step;
        // The counter is raised first and then wrapped by the number of clips: 1 becomes 2, and 2
        // of 3 clips is variant 2. A negative counter must wrap upwards too: -6 becomes -5, which
        // gives 1 and not the -2 of a plain remainder.
        Bootstrap.playerData.JumperCounter = counter;
        f.Game.pathData = new PathData(Start, Mid, End, 12f);

        Bootstrap.ChangeGameState(EGamestate.Fly, true);

        // Adding in long keeps the expected value itself from overflowing at int.MaxValue.
        Assert.Equal(Math.Min((long)counter + 1, int.MaxValue), Bootstrap.playerData.JumperCounter);
        Assert.Equal(variant, f.Animator.GetFloat("Jump Variant"));
        Assert.Equal(0.4f + 0.1f * variant, f.Animator.GetFloat("Jump Speed"), 1e-6f);
        Assert.True(f.Animator.GetBool("Jump"));
        var lift = variant >= 2 ? Vector3.UnitY : Vector3.Zero;
        // Half the flight is done on entry. Raising the middle point by 1 lifts the figure by 0.5
        // there, as its weight at p = 0.5 is one half.
        Near(Curve(Start, Mid + lift, End, 0.5f), f.Player.Transform.Position);
        Assert.Equal([HapticKind.Success], f.Haptics);

        f.Frames(1);
        Assert.Equal(End, f.Player.Transform.Position);
        // the stored control points are left as they were
        Assert.Equal(Mid, f.Game.pathData!.midPos);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void With_time_stopped_the_figure_hangs_on_the_arc_and_without_haptics_the_flight_is_the_same_but_silent()
    {
        using var f = new RunFixture(voxelsPerPart: 1);
        f.Sys<TrajectoryFlySystem>().movementSpeed = 1f;
        Bootstrap.playerData.Vibro = false;
        f.Game.pathData = new PathData(Start, Mid, End, 12f);

        Bootstrap.ChangeGameState(EGamestate.Fly, true);
        f.Frames(10);
        Time.TimeScale = 0f;
        f.Frames(2);
        // Read two frames after time stopped; thirty more frames must change neither the position
        // nor the state.
        var hanging = f.Player.Transform.Position;
        f.Frames(30);

        Assert.Equal(hanging, f.Player.Transform.Position);
        Assert.Equal(EGamestate.Fly, f.Current);
        Assert.Empty(f.Haptics);
    }
}
