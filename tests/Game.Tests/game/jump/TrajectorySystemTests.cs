/*
 * Checks a jump from the aim to the landing: the curve formula alone, the path for a given aim
 * value, and whole jumps made by input. A press starts the aim sweep, frames move it, and the
 * frame after the release enters Fly, where the figure follows the path until the state returns to
 * Game. PickupsFixture supplies the scene, the input and the record; tests that jump set
 * Tutorialed first, because presses are ignored without it. The shared collection keeps these
 * tests from running in parallel with others in it, as they use static state such as Time and
 * GameObject.Find.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class TrajectorySystemTests
{
    static readonly Vector3 S = new(1, 2, 3), M = new(0, 6, 5), E = new(0, 0, 9);

    [Theory]
    [InlineData(0f, 1f, 2f, 3f)]
    [InlineData(1f, 0f, 0f, 9f)]
    [InlineData(0.5f, 0.25f, 3.5f, 5.5f)]
    [InlineData(-2f, 1f, 2f, 3f)]
    [InlineData(3f, 0f, 0f, 9f)]
    public void The_curve_runs_from_start_to_end_bent_by_the_middle_point(float t, float x, float y, float z)
    {
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25, so z is 0.75 + 2.5 + 2.25 = 5.5. The rows
        // with t = -2 and t = 3 expect the start and the end: t is clamped, not extrapolated.
        var p = TrajectorySystem.QuadraticBezier(S, M, E, t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    static PickupsFixture Aiming(Action<PickupsFixture>? tune = null) =>
        new(voxelsPerPart: 2, f =>
        {
            // no slow motion: the flight then advances by the same step every frame
            f.Sys<SlowmotionSystem>().slowmotionValue = 1f;
            // Runs after the default above, so a test can still override the slow motion.
            tune?.Invoke(f);
        });

    [Theory]
    // aim parameter, origin, expected end and middle control points
    [InlineData(1f, 0f, 0f, 2f, 0f, 0f, 9f, 0f, 2.5f, 5.5f)]
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 5f, 0f, 0.5f, 3.5f)]
    [InlineData(0.5f, 0f, 0f, 2f, 0f, 0f, 7f, 0f, 1.5f, 4.5f)]
    [InlineData(1f, 2f, 0f, 2f, 0f, 0f, 9f, 2f, 2.5f, 5.5f)]
    [InlineData(1f, 0f, 1f, 2f, 0f, 0f, 9f, 0f, 4.5f, 5.5f)]
    public void The_arc_reaches_from_the_shortest_to_the_longest_jump_and_lands_on_the_centre_line(
        float aim, float ox, float oy, float oz, float ex, float ey, float ez, float mx, float my, float mz)
    {
        using var f = Aiming();
        var system = f.Sys<TrajectorySystem>();
        f.Player.Transform.Position = new Vector3(ox, oy, oz);
        // Aim 0, 0.5 and 1 give jumps of 3, 5 and 7 along z, with the middle point halfway: from z
        // 2 at aim 0 the end is 5 and the middle 3.5. The end drops to x 0 and y 0 whatever the
        // origin, while the middle point keeps the origin's x.
        system.currentTime = aim;

        var path = system.GetPathData();

        Assert.Equal(new Vector3(ox, oy, oz), path.startPos);
        AssertNear(new Vector3(ex, ey, ez), path.endPos);
        AssertNear(new Vector3(mx, my, mz), path.midPos);
    }

    [Theory]
    // clips, jump counter before the jump, lift of the middle point (which variant lifts it: the flight's table)
    [InlineData(1, 0, 0f)]
    [InlineData(3, 1, 1f)]
    public void The_figure_flies_the_drawn_arc_and_lands_on_its_end(int clips, int counter, float lift)
    {
        using var f = Aiming(x =>
        {
            var flight = x.Sys<TrajectoryFlySystem>();
            flight.movementSpeed = 4f; // a fifteenth of the arc per 1/60 s frame: one drawn point per frame
            flight.jumpVariants = [.. Enumerable.Range(0, clips).Select(i => new AnimationClip($"Jump {i}") { Length = 0.5f })];
        });
        f.PlayerRecord.Tutorialed = true;
        f.PlayerRecord.JumperCounter = counter;
        // Starting 1.5 beside the centre line makes the flight cover a sideways move as well.
        f.Player.Transform.Position = new Vector3(1.5f, 0f, 2f);
        f.Input.Press();
        for (int i = 0; i < 25; i++) f.Host.Frame(PickupsFixture.Frame);
        Assert.Equal(EGamestate.Game, f.Current);
        var line = f.Line;
        Assert.Equal(16, line.PositionCount);
        // The line holds local points, so they are turned into world positions before being
        // compared with the figure. They are taken before the release, while the arc is still
        // drawn.
        var drawn = Enumerable.Range(0, 16).Select(i => line.Transform.TransformPoint(line.GetPosition(i))).ToArray();

        f.Input.Release();
        var flown = new List<Vector3>();
        for (int k = 1; k <= 15; k++)
        {
            f.Host.Frame(PickupsFixture.Frame);
            Assert.Equal(EGamestate.Fly, f.Current);
            flown.Add(f.Player.Transform.Position);
        }
        // Fifteen frames cover the fifteen segments between the sixteen points and still count as
        // flying; this one lands.
        f.Host.Frame(PickupsFixture.Frame);

        for (int k = 1; k <= 15; k++)
        {
            float t = k / 15f;
            // Raising the middle point by the lift raises the curve by that point's weight, 2(1 -
            // t)t. With a lift of 1, frame 5 has t = 1/3 and flies 0.444 above the drawn point,
            // while the end stays unchanged.
            AssertNear(drawn[k] + new Vector3(0, 2f * (1 - t) * t * lift, 0), flown[k - 1]);
        }
        AssertNear(new Vector3(0, 0, drawn[15].Z), f.Player.Transform.Position);
        Assert.Equal(EGamestate.Game, f.Current);
        // Computed as long so that the expected value cannot wrap at the top.
        Assert.Equal(Math.Min((long)counter + 1, int.MaxValue), f.PlayerRecord.JumperCounter);
        // The path length is the sum of the fifteen straight segments, not the exact length of the
        // curve.
        float length = 0f;
        for (int i = 1; i < 16; i++) length += Vector3.Distance(drawn[i], drawn[i - 1]);
        Assert.Equal(length, f.Game.pathData!.pathLength, 3);
    }

    [Fact]
    public void A_tap_jumps_the_longest_arc_and_a_hold_sweeps_within_the_range()
    {
        using var f = Aiming(x => x.Sys<TrajectorySystem>().speed = 2f);
        var aim = f.Sys<TrajectorySystem>();
        f.PlayerRecord.Tutorialed = true;

        f.Input.Press();
        // quarter-second frames at twice the sweep speed: half a second of holding takes it from the top to the bottom
        for (int i = 0; i < 2; i++) f.Host.Frame(0.25f);
        Assert.Equal(0f, aim.currentTime);
        Assert.True(aim.increasing);
        // frames that overshoot the ends (0.3 of the sweep each): the sweep stops at each end and turns there
        var seen = new List<float>();
        // The sweep moves 0.3 a frame and is cut at the ends: 0.3, 0.6, 0.9, 1, 0.7, 0.4, 0.1, 0.
        // Eight frames therefore bring it back to exactly 0.
        for (int i = 0; i < 8; i++) { f.Host.Frame(0.15f); seen.Add(aim.currentTime); }
        Assert.Equal(1f, seen.Max());
        Assert.Equal(0f, seen[^1]);
        f.Input.Release();
        f.Host.Frame(PickupsFixture.Frame);
        Assert.Equal(EGamestate.Fly, f.Current);
        // released at the bottom: the shortest jump, never shorter
        Assert.Equal(f.Game.pathData!.startPos.Z + aim.distanceRange.X, f.Game.pathData.endPos.Z, 4);
        f.Run(1f);

        Assert.Equal(EGamestate.Game, f.Current);
        // Read after the landing, because the second jump is measured from there.
        var z = f.Player.Transform.Position.Z;
        // The hold left the aim at the bottom, so the longest jump here shows that a new press
        // starts the sweep at the top again.
        f.Input.Tap();
        f.Host.Frame(PickupsFixture.Frame);
        Assert.Equal(EGamestate.Fly, f.Current);
        Assert.Equal(z + aim.distanceRange.Y, f.Game.pathData!.endPos.Z, 4);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_jump_the_pickup_and_the_orb_sound_and_buzz_only_when_their_switch_is_on(bool sounds, bool vibro)
    {
        using var f = Aiming();
        f.PlayerRecord.Tutorialed = true;
        f.PlayerRecord.Sounds = sounds;
        f.PlayerRecord.Vibro = vibro;
        // One list is taken here and compared after the jump, the pickup and the orb, so the
        // expected requests add up through the test.
        var haptics = ((RecordingHaptics)f.Host.Platform.Haptics).Requests;
        // the sound objects carry the game's own clips, played under the clip's name
        int Played(string name) => f.Host.Audio.PlayedClips.Count(c => c == GameObject.Find(name)!.GetComponent<AudioSource>()!.Clip!.Name);

        f.Input.Tap();
        f.Host.Frame(PickupsFixture.Frame);
        Assert.Equal(EGamestate.Fly, f.Current);
        Assert.Equal(sounds ? 1 : 0, Played("SoundJump"));
        f.Run(1f);
        Assert.Equal(EGamestate.Game, f.Current);
        // the flight's own tick
        Assert.Equal(vibro ? [HapticKind.Success] : [], haptics);

        // The handler is called directly, so the pickup does not depend on the figure touching it.
        f.Sys<CollectableSystem>().HandleCollectable(f.Relay.Transform, f.Collectable(new Vector3(0, 0.5f, 2)));
        Assert.Equal(sounds ? 1 : 0, Played("SoundBonusPoint"));
        Assert.Equal(vibro ? [HapticKind.Success, HapticKind.Success] : [], haptics);

        var orb = new GameObject("FeverOrb") { Tag = f.Sys<FeverTriggerSystem>().feverTag };
        f.Sys<FeverTriggerSystem>().HandleFeverTrigger(f.Relay.Transform, orb.Transform);
        Assert.Equal(EGamestate.Fever, f.Current);
        // The orb plays the same sound as the pickup, hence a count of two.
        Assert.Equal(sounds ? 2 : 0, Played("SoundBonusPoint"));
        Assert.Equal(vibro ? [HapticKind.Success, HapticKind.Success, HapticKind.HeavyImpact] : [], haptics);
    }

    [Fact]
    public void Holding_fades_the_arc_in_and_slows_time_and_a_disabled_aim_ignores_presses()
    {
        // Built without Aiming, which would switch off the slow motion this test measures.
        using var f = new PickupsFixture(voxelsPerPart: 2);
        var aim = f.Sys<TrajectorySystem>();
        f.PlayerRecord.Tutorialed = true;
        f.Input.Press();
        f.Run(0.5f);
        Assert.True(aim.Visibility > 0.4f);
        Assert.True(Time.TimeScale < 0.9f);
        // The expected tint is derived from the current visibility, so the check holds wherever
        // the fade stands.
        Assert.Equal(Color.Lerp(aim.dissabledColor, aim.enabledColor, aim.Visibility), f.Line.Material!.GetColor("_TintColor"));

        aim.Toggle(false);
        // No frame runs between the toggle and this check: the arc must vanish at once instead of
        // fading out.
        Assert.Equal(0f, aim.Visibility);
        // The hold began while the aim was enabled; neither its release nor a fresh tap may start
        // a jump now.
        f.Input.Release();
        f.Input.Tap();
        f.Run(0.1f);
        Assert.Equal(EGamestate.Game, f.Current);
        Assert.Equal(0f, aim.Visibility);
    }

    [Fact]
    public void Before_the_tutorial_presses_neither_slow_time_nor_draw_the_arc()
    {
        // Tutorialed is left unset here, unlike in the tests that jump.
        using var f = new PickupsFixture(voxelsPerPart: 2);
        var aim = f.Sys<TrajectorySystem>();
        f.Input.Press();
        f.Run(0.5f);
        f.Input.Release();
        f.Run(0.1f);
        Assert.False(aim.isPressed);
        Assert.Equal(0f, aim.Visibility);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(EGamestate.Game, f.Current);
    }

    /// <summary>
    /// Compares by distance, leaving room for rounding in the summed frame steps.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
