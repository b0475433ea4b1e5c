/*
 * Checks the tutorial hint: a trigger zone shows it and slows time to a quarter, and a tap hides
 * it and starts aiming. Enter hands a zone straight to TutorialSystem.Tutor, so no collider or
 * physics step is involved, and a following host frame lets the systems react to input.
 * PlayerRecord.Tutorialed is the flag that ties the tests together: it starts false, the first
 * accepted zone sets it, and later zones are then ignored.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class TutorialSystemTests
{
    static Transform Zone(string tag = "TutorialTrigger") =>
        new GameObject("Zone") { Tag = tag }.Transform;

    static void Enter(PickupsFixture f, Transform zone) => f.Sys<TutorialSystem>().Tutor(f.Relay.Transform, zone);

    [Fact]
    public void The_first_zone_shows_the_hint_at_a_quarter_time_and_the_tap_that_hides_it_starts_aiming()
    {
        using var f = new PickupsFixture(voxelsPerPart: 2);
        Assert.False(f.TutorialScreen.ActiveSelf);

        Enter(f, Zone());

        Assert.True(f.PlayerRecord.Tutorialed);
        Assert.True(f.TutorialScreen.ActiveSelf);
        Assert.Equal(20f, f.TutorialScreen.GetComponent<Animator>()!.GetFloat("Speed"));
        Assert.Equal(0.25f, Time.TimeScale);
        // The fixed step keeps its 0.02 although time runs at a quarter.
        Assert.Equal(0.02f, Time.FixedDeltaTime);

        f.Input.Press();
        f.Host.Frame(PickupsFixture.Frame);
        Assert.False(f.TutorialScreen.ActiveSelf);
        Assert.True(f.Sys<TrajectorySystem>().isPressed);
        // slow motion takes over from the tutorial's quarter, heading down, not back to 1
        Assert.InRange(Time.TimeScale, 0.15f, 0.25f);
        // Half a second is enough for the fade to settle at the slow-motion scale of 0.15.
        f.Run(0.5f);
        Assert.Equal(0.15f, Time.TimeScale, 4);
    }

    [Fact]
    public void The_zone_does_nothing_once_the_tutorial_is_passed_or_for_other_tags()
    {
        using var f = new PickupsFixture(voxelsPerPart: 2);
        Enter(f, Zone("Collectable"));
        Assert.False(f.PlayerRecord.Tutorialed);

        Enter(f, Zone());
        f.Input.Tap();
        f.Host.Frame(PickupsFixture.Frame);
        // The tap has started aiming, which changes the scale, so it is put back to 1 by hand. No
        // frame runs between this and the checks, so only Tutor could lower it again.
        Time.TimeScale = 1f;
        Enter(f, Zone());

        Assert.False(f.TutorialScreen.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_zone_met_in_a_fever_is_kept_and_shows_the_hint_when_the_run_is_back()
    {
        using var f = new PickupsFixture(voxelsPerPart: 2);
        Bootstrap.ChangeGameState(EGamestate.Fever, true);
        Enter(f, Zone());
        Assert.False(f.PlayerRecord.Tutorialed);
        Assert.False(f.TutorialScreen.ActiveSelf);

        // The zone is not entered a second time: the one met during the fever must be replayed,
        // one frame after the state is Game again.
        Assert.True(f.Host.RunUntil(() => f.Current == EGamestate.Game, 600));
        f.Host.Frame(PickupsFixture.Frame);
        Assert.True(f.PlayerRecord.Tutorialed);
        Assert.True(f.TutorialScreen.ActiveSelf);
        Assert.Equal(0.25f, Time.TimeScale);
    }

    [Fact]
    public void A_tap_before_the_zone_neither_shows_the_hint_nor_aims()
    {
        using var f = new PickupsFixture(voxelsPerPart: 2);
        f.Input.Tap();
        f.Host.Frame(PickupsFixture.Frame);
        Assert.False(f.TutorialScreen.ActiveSelf);
        // Tutorialed is still false on a fresh record, and until a zone has been met a tap does
        // not aim.
        Assert.False(f.Sys<TrajectorySystem>().isPressed);
        Assert.Equal(EGamestate.Game, f.Current);
    }

    [Fact]
    public void Key_one_puts_the_figure_three_units_before_the_finish()
    {
        using var f = new PickupsFixture(voxelsPerPart: 2);
        new GameObject("Finish") { Tag = "Finish" }.Transform.Position = new Vector3(0, 0, 50);
        f.Player.Transform.Position = new Vector3(1.2f, 0.4f, 3f);
        f.Input.KeyPress(Key.Alpha1);
        f.Host.Frame(PickupsFixture.Frame);
        // Only z changes: 50 - 3 = 47, while x and y keep the values the figure had.
        Assert.Equal(new Vector3(1.2f, 0.4f, 47f), f.Player.Transform.Position);
    }
}
