/*
 * Plays the boss duel frame by frame in a DuelWorld and checks its score, timing, effects and
 * result. A typical test enters the duel, runs frames until duel.Finished, which here marks the
 * end of the opening and not of the duel, then taps and reads the state back. GameOver and the
 * Result state mark the real end. The duel's objects are reached through static members of
 * DuelWorld, so a world has to exist before they are read. The tests of BossAttack's rules and of
 * MakeGroupsDisjoint call those methods directly and need no world.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// these read and change statics such as DuelWorld.Duel and Time.TimeScale.
/// </summary>
[Collection("Global")]
public class DuelTests
{
    /// <summary>
    /// One working side gives 1 whichever side it is. The cast 9 checks that an unlisted value
    /// lands on the same result as NoLegs instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(MovementState.Full, 0)]
    [InlineData(MovementState.Right, 1)]
    [InlineData(MovementState.Left, 1)]
    [InlineData(MovementState.NoLegs, 2)]
    [InlineData((MovementState)9, 2)]
    public void Difficulty_follows_the_gait(MovementState gait, int expected) =>
        Assert.Equal(expected, BossAttack.DifficultyFor(gait));

    /// <summary>
    /// Sizes are matched exactly: 1, 1.1 and 1.2 give 5, 7 and 8 points a tap, while a size between
    /// or just past them returns the second argument, 3 here. 1.2000002f is the next float above
    /// 1.2f, so even the smallest rounding error misses the step.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(1.1f, 7)]
    [InlineData(1.2f, 8)]
    [InlineData(1.05f, 3)]
    [InlineData(1.2000002f, 3)]
    public void Punch_power_follows_the_size_and_keeps_the_scene_value_off_the_steps(float scale, int expected) =>
        Assert.Equal(expected, BossAttack.PunchPowerFor(scale, 3));

    /// <summary>
    /// The taps follow from the 40 points a win takes: at 5 a tap that is 8 taps, at 7 it is 6 (42
    /// points), and at 8 it is 5.
    /// </summary>
    [Theory]
    // gait, size, player bar at the start, strikes, taps to win, attack animations
    [InlineData(MovementState.Full, 1f, 1f, 6, 8, true)]
    [InlineData(MovementState.Left, 1.1f, 1f, 5, 6, true)]
    [InlineData(MovementState.NoLegs, 1.2f, 0.6f, 3, 5, false)]
    public void A_duel_tapped_fast_is_won_with_the_taps_the_size_allows(MovementState gait, float scale, float bar, int strikes, int taps, bool attacks)
    {
        using var w = new DuelWorld();
        w.EnterDuel(gait, scale);
        var duel = DuelWorld.Duel;
        Assert.Equal(strikes, duel.playerhealth);
        Assert.Equal(bar, duel.PlayerHealthBar!.FillAmount, 5);
        Assert.False(duel.TutorialText!.ActiveSelf);

        Assert.Equal(taps, w.TapFast());
        Assert.True(DuelWorld.Game.IsVictory);
        Assert.True(duel.GameOver);
        var anim = DuelWorld.FigureAnimator;
        // The flags are read after the win and are still set, so they show which attacks were used
        // on the way: with legs both the punch and the kick, without legs the crawl attack alone.
        Assert.Equal(attacks, anim.GetBool("Punch"));
        Assert.Equal(attacks, anim.GetBool("Kick"));
        Assert.Equal(attacks, anim.GetBool("IdleTrigger"));
        Assert.Equal(!attacks, anim.GetBool("CrawlAttack"));
        // every tap after the win is ignored
        int score = duel.PlayerSize;
        // PlayerSize is the score of the duel, not a size: it grows by the punch power with each
        // tap that counts.
        w.Tap();
        w.Tap();
        Assert.Equal(score, duel.PlayerSize);
        // a win does not stop the boss: its strikes run their full count and empty the bar
        w.Run(2.35f + strikes);
        // The run above lasts the 1.75 + 0.6 s that precede the strikes plus one second per
        // strike, so it covers the full schedule even when counted from the win.
        Assert.Equal(0f, duel.PlayerHealthBar.FillAmount, 3);
    }

    /// <summary>
    /// The turn comes with the first tap that reaches 20 points: 5 a tap gets there on tap 4, 7 a
    /// tap goes 7, 14, 21 and 8 a tap goes 8, 16, 24, so both turn on tap 3.
    /// </summary>
    [Theory]
    // size, the tap whose hit turns the punch into a kick (at 20 of the 40 points)
    [InlineData(1f, 4)]
    [InlineData(1.1f, 3)]
    [InlineData(1.2f, 3)]
    public void The_attack_turns_from_punches_to_kicks_at_half_the_winning_score(float scale, int firstKick)
    {
        using var w = new DuelWorld();
        w.EnterDuel(MovementState.Full, scale);
        var anim = DuelWorld.FigureAnimator;
        w.RunUntil(() => DuelWorld.Duel.Finished, 3f);
        for (int tap = 1; tap <= firstKick; tap++)
        {
            Assert.False(anim.GetBool("Kick"), $"a kick before tap {tap}");
            // A tap during the previous hit would be ignored, and the loop's tap number would then
            // no longer match the score.
            w.RunUntil(() => DuelWorld.Duel.AcceptsTap, 2f);
            w.Tap();
            Assert.True(anim.GetBool(tap < firstKick ? "Punch" : "Kick"), $"tap {tap}");
        }
    }

    /// <summary>
    /// The two rows lie 0.1 s either side of the decision, so a shift of the schedule by more than
    /// that fails one of them.
    /// </summary>
    [Theory]
    // seconds after the duel began at which the winning (8th) tap comes, and whether it still wins:
    // the strikes end and the defeat is decided at 1.75 + 0.6 + 6 = 8.35 s
    [InlineData(8.25f, true)]
    [InlineData(8.45f, false)]
    public void The_winning_tap_must_come_before_the_last_strike_decides_the_defeat(float at, bool wins)
    {
        using var w = new DuelWorld();
        w.EnterDuel();
        var duel = DuelWorld.Duel;
        int frames = 0;
        // Each frame of this test goes through here, so frames * DuelWorld.Frame is the time since
        // the duel began. Running frames by another route would put the tap at the wrong moment.
        void Frame() { w.Host.Frame(DuelWorld.Frame); frames++; }
        while (!duel.Finished) Frame();
        // The frame is the loop's step, so it also runs after the seventh tap and that tap is
        // scored before the loop ends.
        for (int taps = 0; taps < 7; Frame())
            if (duel.AcceptsTap) { w.Input.Tap(); taps++; }
        while ((frames + 1) * DuelWorld.Frame < at) Frame();
        // The wait above stops while the next frame would still end before the wanted time, so the
        // last tap falls in the first frame that ends at or after it. Seven taps of 5 points leave
        // the score one hit short of 40.
        Assert.Equal(35, duel.PlayerSize);
        // At 8.45 s the defeat has already been decided before the tap arrives; at 8.25 s the duel
        // is still open.
        Assert.Equal(!wins, duel.GameOver);

        w.Input.Tap();
        Frame();
        Assert.True(w.RunUntil(() => DuelWorld.InState(EGamestate.Result), 3f));
        Assert.Equal(wins, DuelWorld.Game.IsVictory);
        // A tap after the defeat adds no points, so the late case stays at 35.
        Assert.Equal(wins ? 40 : 35, duel.PlayerSize);
    }

    [Fact]
    public void Taps_before_the_opening_or_while_a_hit_plays_are_ignored_without_haptics()
    {
        using var w = new DuelWorld();
        w.EnterDuel();
        var duel = DuelWorld.Duel;
        w.Tap();
        Assert.Equal(0, duel.PlayerSize);
        Assert.Empty(w.Haptics);

        w.RunUntil(() => duel.Finished, 3f);
        Assert.True(DuelWorld.Named("TapFasterText").ActiveInHierarchy);
        w.Tap();
        Assert.Equal(5, duel.PlayerSize);
        Assert.False(duel.Idle);
        w.Tap();
        w.Tap();
        Assert.Equal(5, duel.PlayerSize);
        // Three taps since the opening leave a single haptic, because the two that fell into the
        // running hit gave none.
        Assert.Equal([HapticKind.Success], w.Haptics);

        // 0.25 + 1/6 s after the tap the next one is taken again
        Assert.True(w.RunUntil(() => duel.Idle, 0.5f));
        w.Tap();
        Assert.Equal(10, duel.PlayerSize);
    }

    [Fact]
    public void The_beat_ring_shows_the_lock_and_a_tap_inside_it_says_too_soon_and_counts_for_nothing()
    {
        using var w = new DuelWorld();
        w.EnterDuel();
        var duel = DuelWorld.Duel;
        var beat = EngineHost.Current!.FindObjectOfType<DuelBeat>()!;
        Assert.False(beat.ring!.Enabled, "the ring shows before the duel opens");
        w.RunUntil(() => duel.Finished, 3f);
        // The ring is drawn from the duel's state during a frame, so one more frame runs before it
        // is read. The same holds after each tap below.
        w.Host.Frame(DuelWorld.Frame);
        Assert.True(beat.ring.Enabled);
        Assert.Equal((1f, DuelBeat.Ready), (beat.ring.FillAmount, beat.label!.Text));

        w.Tap();
        // Counted after the tap that was taken, so the later comparison shows that the early tap
        // adds no haptic of its own.
        int haptics = w.Haptics.Count;
        w.Host.Frame(DuelWorld.Frame);
        Assert.Equal(DuelBeat.Filling, beat.label.Text);
        // The lock lasts 0.25 + 1/6 s, about 0.42 s, so a frame or so into it the ring must still
        // be near empty.
        Assert.InRange(beat.ring.FillAmount, 0f, 0.3f);
        Assert.False(beat.tooSoon!.Enabled);

        w.Tap();
        w.Host.Frame(DuelWorld.Frame);
        Assert.Equal(5, duel.PlayerSize);
        Assert.Equal(haptics, w.Haptics.Count);
        Assert.True(beat.tooSoon.Enabled, "a tap inside the lock gets no answer on screen");
        Assert.Equal(DuelBeat.Early, beat.tooSoon.Text);

        // the ring fills with the lock and is full when the next tap is taken
        float before = beat.ring.FillAmount;
        // 0.2 s is less than half the lock, so the ring is still filling here and has not yet
        // reached 1.
        w.Run(0.2f);
        Assert.True(beat.ring.FillAmount > before);
        Assert.True(w.RunUntil(() => duel.Idle, 0.5f));
        w.Host.Frame(DuelWorld.Frame);
        Assert.Equal((1f, DuelBeat.Ready), (beat.ring.FillAmount, beat.label.Text));
        w.Tap();
        Assert.Equal(10, duel.PlayerSize);
    }

    [Fact]
    public void Each_hit_flings_the_groups_its_score_has_reached_and_the_rest_stay_on_the_boss()
    {
        using var w = new DuelWorld();
        w.EnterDuel();
        var duel = DuelWorld.Duel;
        var groups = DuelWorld.Boss.BossVoxels;
        w.RunUntil(() => duel.Finished, 3f);

        // ToList takes the positions now. A lazy query would read them during the comparison,
        // after the voxels have flown, and compare each with itself.
        var before = groups[0].Voxels.Select(rb => rb.Transform.Position).ToList();
        w.Tap();
        Assert.True(groups[0].Voxels[0].IsKinematic, "the blow lands a quarter of a second after the tap");
        w.RunUntil(() => duel.Idle, 1f);
        Assert.All(groups[0].Voxels, rb => Assert.False(rb.IsKinematic));
        // A flung voxel has to leave the boss's hierarchy, or it would go on moving with the boss.
        Assert.All(groups[0].Voxels, rb => Assert.Null(rb.Transform.Parent));
        // flung up and out, each from where it stood on the boss
        Assert.All(groups[0].Voxels.Zip(before), p => Assert.True(p.First.Transform.Position.Y > p.Second.Y, "flung upwards"));
        // The first hit brings 5 points, which frees group 0 only; group 1 follows when the second
        // hit makes it 10.
        Assert.All(groups[1].Voxels, rb => Assert.True(rb.IsKinematic));

        w.Tap();
        w.RunUntil(() => duel.Idle, 1f);
        Assert.All(groups[1].Voxels, rb => Assert.False(rb.IsKinematic));
        Assert.All(groups[2].Voxels, rb => Assert.True(rb.IsKinematic));
        w.Run(0.5f);
        // Two hits took 10 of the 40 points, which leaves 0.75 of the bar. It is read half a
        // second later, when it has settled.
        Assert.Equal(30f / 40f, duel.BossHealthBar!.FillAmount, 3);
    }

    /// <summary>
    /// The earliest group keeps a shared voxel, since it is flung first and the voxel would already
    /// be loose when a later group's turn came. Group 2 loses c to group 1 and a to group 0, and
    /// group 3 loses both entries of b. Emptied groups stay in the list, so the indices do not
    /// move.
    /// </summary>
    [Fact]
    public void A_voxel_in_two_groups_stays_only_in_the_first()
    {
        var a = GameObject.Detached("a").AddComponent<Rigidbody>();
        var b = GameObject.Detached("b").AddComponent<Rigidbody>();
        var c = GameObject.Detached("c").AddComponent<Rigidbody>();
        var groups = new List<GroupOfVoxels>
        {
            new() { Voxels = [a, b] },
            new() { Voxels = [c] },
            new() { Voxels = [c, a] },
            new() { Voxels = [b, b] },
        };
        BossScript.MakeGroupsDisjoint(groups);
        Assert.Equal([a, b], groups[0].Voxels);
        Assert.Equal([c], groups[1].Voxels);
        Assert.Empty(groups[2].Voxels);
        Assert.Empty(groups[3].Voxels);
    }

    [Fact]
    public void The_boss_strikes_drain_the_bar_and_an_untapped_duel_bursts_the_figure_and_reports_a_loss()
    {
        using var w = new DuelWorld();
        w.EnterDuel();
        var duel = DuelWorld.Duel;
        // Collected while the figure is whole, so the check after the loss covers these bodies
        // even if the burst takes them off the figure.
        var figureVoxels = My.GetRigidBodyRecursively(DuelWorld.Figure);

        // 2.4 s is just past the 1.75 + 0.6 s before the strikes, so the first strike's flash is
        // still visible; 0.3 s later it has faded.
        w.Run(2.4f);
        Assert.InRange(duel.BloodImage!.Color.a, 0.3f, 1f);
        w.Run(0.3f);
        Assert.Equal(0f, duel.BloodImage.Color.a, 3);

        // the fifth of six strikes empties a full-legged figure's bar
        w.Run(4.8f);
        Assert.Equal(0f, duel.PlayerHealthBar!.FillAmount, 3);
        // Only 2.4 + 0.3 + 4.8 = 7.5 s have passed and the defeat falls at 8.35 s: an empty bar
        // does not end the duel, the end of the strikes does.
        Assert.False(duel.GameOver);

        Assert.True(w.RunUntil(() => DuelWorld.InState(EGamestate.Result), 3f));
        Assert.False(DuelWorld.Game.IsVictory);
        Assert.All(figureVoxels, rb => Assert.False(rb.IsKinematic));
        Assert.Contains(HapticKind.HeavyImpact, w.Haptics);
        Assert.True(DuelWorld.FigureAnimator.GetBool("Dance"));
        var report = Assert.Single(w.Analytics.Events, e => e.name == "level_finish");
        Assert.Equal("lose", report.values["result"]);
        // six strikes, each with its hit sound, and not one more
        w.Run(2f);
        // Nobody taps in this duel, so the "Hit" clips come from the boss. playerhealth still
        // holds the number of strikes at the end; it is not counted down.
        Assert.Equal(duel.playerhealth, w.Host.Audio.PlayedClips.Count(c => c == "Hit"));
    }

    [Fact]
    public void A_win_slows_time_then_restores_it_and_reports_the_level_with_typed_values()
    {
        using var w = new DuelWorld(new PlayerData { level = 20 });
        w.EnterDuel();
        var game = DuelWorld.Game;
        // The level index differs from the record's level of 20, so a report that swaps the two
        // values fails.
        game.LevelIndex = 9;
        game.RandomLevel = true;
        var started = new DateTime(2030, 5, 1, 12, 0, 0);
        game.LevelTime = started;
        w.Host.Time.Clock = new SetClock(started.AddSeconds(59.9));
        w.TapFast();
        w.Run(0.45f);
        Assert.True(Time.TimeScale < 0.1f, "the victory slow motion");
        Assert.True(w.RunUntil(() => DuelWorld.InState(EGamestate.Result), 10f));
        // The outcome of this wait is not checked, so the exact comparison below is what catches a
        // time scale that stays low. The physics step has to return to 0.02 as well.
        w.RunUntil(() => Time.TimeScale == 1f, 5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 4);

        var (name, values) = Assert.Single(w.Analytics.Events);
        Assert.Equal("level_finish", name);
        // The keys are compared in order, so adding, dropping or moving one changes the report and
        // fails here.
        Assert.Equal(["level_count", "level_number", "level_random", "time", "result"], values.Keys);
        // Compared as objects, the value has to match in type too: the text "20" would not equal
        // the number 20.
        Assert.Equal<object>(20, values["level_count"]);
        Assert.Equal<object>(9, values["level_number"]);
        Assert.Equal<object>(true, values["level_random"]);
        Assert.Equal<object>(59, values["time"]);
        Assert.Equal<object>("win", values["result"]);
        Assert.Equal(1, w.Analytics.Flushes);
        Assert.True(DuelWorld.FigureAnimator.GetBool("Dance"));
        // the boss's strikes run out on the win screen: the winner is not burst after all
        w.Run(8f);
        Assert.All(My.GetRigidBodyRecursively(DuelWorld.Figure), rb => Assert.True(rb.IsKinematic));
        Assert.DoesNotContain(HapticKind.HeavyImpact, w.Haptics);
    }

    /// <summary>
    /// -1.7 gives -1, where rounding down would give -2, so a clock that was set back still yields
    /// a whole number.
    /// </summary>
    [Theory]
    [InlineData(59.9, 59)]
    [InlineData(0.4, 0)]
    [InlineData(-1.7, -1)]
    public void Level_time_is_whole_seconds_truncated_towards_zero(double seconds, int expected)
    {
        var start = new DateTime(2030, 1, 1);
        Assert.Equal(expected, BossAttack.LevelSeconds(start, start.AddSeconds(seconds)));
    }

    /// <summary>
    /// The default DateTime is in year 1, and some 2029 years are about 64 billion seconds, far
    /// above the 2147483647 an int can hold, so the result is capped.
    /// </summary>
    [Fact]
    public void A_level_start_that_was_never_stamped_reports_the_longest_time_instead_of_overflowing() =>
        Assert.Equal(int.MaxValue, BossAttack.LevelSeconds(default, new DateTime(2030, 1, 1)));

    [Fact]
    public void The_camera_swings_aside_and_the_figure_walks_up_to_the_boss()
    {
        using var w = new DuelWorld();
        var cam = Camera.Main!;
        w.EnterDuel();
        // The moves take 1.75 s, so 1.8 s is just enough for the camera and the figure to have
        // arrived.
        w.Run(1.8f);
        Assert.Equal(-2f, cam.Transform.Position.X, 3);
        Assert.Equal(0f, cam.Transform.Position.Z, 3);
        Assert.Equal(22f, cam.FieldOfView, 3);
        Assert.Equal(9.5f, DuelWorld.Figure.Position.Z, 3);
        var point = DuelWorld.Named("CameraPoint").Transform.Position;
        // The point lies 0.25 beyond the figure's stop at 9.5, on the boss's side.
        Assert.Equal(new System.Numerics.Vector3(0f, 0.5f, 9.75f), point);
        Assert.True(DuelWorld.Boss.Transform.GetChild(0).GameObject.GetComponent<ClipPlayer>()!.IsPlaying);
        // and turns to look at the point between the two
        w.Run(0.5f);
        var towards = VMath.LookRotation(point - cam.Transform.Position);
        Assert.True(VMath.Angle(cam.Transform.Rotation, towards) < 1f, "the camera looks at the duel");
    }

    /// <summary>
    /// The test itself sends no tap: autoplay has to open, win and leave the duel.
    /// </summary>
    [Fact]
    public void Autoplay_wins_the_duel_and_presses_the_result_button()
    {
        using var w = new DuelWorld(new PlayerData { level = 1 }, autoplay: true);
        // Pressing the result button starts the next level with a new game object, so a changed
        // reference shows that the press took effect. The stored level then goes from 1 to 2.
        var firstLife = DuelWorld.Game;
        w.EnterDuel();
        Assert.True(w.RunUntil(() => DuelWorld.InState(EGamestate.Result), 10f));
        Assert.True(DuelWorld.Game.IsVictory);
        Assert.True(w.RunUntil(() => DuelWorld.Game != firstLife, 6f));
        Assert.Equal(2, DuelWorld.StoredRecord().level);
    }
}
