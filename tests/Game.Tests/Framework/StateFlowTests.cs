/*
 * Checks how Bootstrap's state machine starts, changes state, updates, refuses changes and
 * restarts, using small scenes built by Stage. A test first describes its states, order list and
 * installer settings, because Stage.Start builds the scene from them, loads it and runs one frame.
 * It then drives Bootstrap.ChangeGameState or further frames and compares the calls written by the
 * probes, the host's log and the active screen contents. Start-up writes calls too, so tests that
 * look at a later step clear the list first. The machine is reached through static members of
 * Bootstrap, which Stage resets before and after each test.
 */
using Tobrin;
using VoxelEngine;
using static VoxelRunner.Game.Tests.Framework.Stage;

namespace VoxelRunner.Game.Tests.Framework;

/// <summary>
/// Bootstrap and the pools are static, so classes in this collection must not run at the same time;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Global")]
public sealed class StateFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each one begins with a reset
    /// Bootstrap, a new host and an empty call list.
    /// </summary>
    readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Start_up_walks_the_order_list_and_builds_states_from_active_children_only()
    {
        // The first entry is entered directly and each later one by a normal change, so every step
        // must also be in the allowed list of the state before it.
        stage.Order = [EGamestate.Start, EGamestate.Timer, EGamestate.Game];
        stage.State(EGamestate.Start, false, [EGamestate.Timer], Sys<A>("a"))
            .State(EGamestate.Timer, false, [EGamestate.Game],
                Sys<B>("b"),
                Sys<C>("inactive child", active: false),
                Plain<Silent>(),
                Plain<Camera>(),
                // two systems on one child: only the first belongs to the state
                new Child((go, s) => { Sys<D>("d").Build(go, s); Sys<E>("second on child").Build(go, s); }))
            .State(EGamestate.Game, false, [], Sys<F>("f"))
            .Start();

        // The system E never appears here: as the second system on its child it is registered but
        // belongs to no state, so the state does not initialise it.
        Assert.Equal(["a.init", "b.init", "d.init", "f.init"], stage.Calls);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        // Two changes have been logged by now, yet the last state is still 0: the start-up walk
        // does not record one.
        Assert.Equal((EGamestate)0, Bootstrap.GetLastGamestate());
        // Three states give two lines, since entering the first one is not logged as a change.
        Assert.Equal(["State changed to Timer!", "State changed to Game!"], stage.LogLines(LogLevel.Info));
        Assert.All([stage.StateOf(EGamestate.Start), stage.StateOf(EGamestate.Timer)], s => Assert.True(s.IsInited));
        // Timer has five children and four slots. The inactive child gets none, while Silent and
        // the camera child keep a null slot, so b stays at index 0 and d at index 3.
        Assert.Equal([true, false, false, true], stage.StateOf(EGamestate.Timer).Systems.Select(s => s is not null));

        // Every registered system holds the same three records; the inactive child's system is not registered.
        var second = Bootstrap.GetSystem<E>();
        // E is the strictest case for injection, being registered without belonging to a state.
        Assert.Same(Bootstrap.playerData, second.Player);
        Assert.Same(stage.Config, stage.Get<A>("a").Config);
        Assert.Same(stage.Get<F>("f").Game, second.Game);
        Assert.Throws<KeyNotFoundException>(() => Bootstrap.GetSystem<C>());
        Assert.Null(stage.Get<C>("inactive child").Game);
    }

    [Fact]
    public void A_change_inside_OnInit_nests_and_the_interrupted_state_still_initialises_its_other_systems()
    {
        stage.State(EGamestate.Start, false, [EGamestate.Timer])
            .State(EGamestate.Timer, false, [EGamestate.Game],
                Sys<A>("timer start", p => p.InInit = () =>
                {
                    // This call runs to its end, with Game's screen and systems, before Timer's
                    // own initialisation loop goes on to its second system.
                    Bootstrap.ChangeGameState(EGamestate.Game, true);
                    p.Calls.Add("returned in " + Bootstrap.GetCurrentGamestate());
                }),
                Sys<B>("timer other"))
            .State(EGamestate.Game, false, [], Sys<C>("game"))
            .Start();

        Bootstrap.ChangeGameState(EGamestate.Timer, true);

        Assert.Equal(["timer start.init", "game.init", "returned in Game", "timer other.init"], stage.Calls);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        // Timer counts as initialised although it is no longer current, because its loop was
        // resumed and finished after the nested change returned.
        Assert.True(stage.StateOf(EGamestate.Timer).IsInited);
        Assert.True(stage.StateOf(EGamestate.Game).IsInited);
        // The nested change left Timer. The outer change, which left Start, must not write its own
        // value over this when it resumes.
        Assert.Equal(EGamestate.Timer, Bootstrap.GetLastGamestate());
        // The Game screen is the one left open, the Timer screen was closed by it.
        Assert.True(stage.ScreenContent[EGamestate.Game].ActiveSelf);
        Assert.False(stage.ScreenContent[EGamestate.Timer].ActiveSelf);
    }

    [Fact]
    public void A_change_inside_OnUpdate_at_position_i_goes_on_with_the_new_states_list_at_i_plus_one()
    {
        // Limits the jump to one. It happens in the first frame, which Stage.Start runs, so the
        // list below holds start-up and the jump together.
        bool jumped = false;
        stage.Order = [EGamestate.Game];
        stage.State(EGamestate.Game, false, [EGamestate.Fly],
                Sys<U1>("g0"),
                Sys<U2>("g1", p => p.InUpdate = () =>
                {
                    if (jumped) return;
                    jumped = true;
                    Bootstrap.ChangeGameState(EGamestate.Fly, true);
                }),
                Sys<U3>("g2"))
            .State(EGamestate.Fly, false, [EGamestate.Game], Sys<U4>("f0"), Sys<U5>("f1"), Sys<U6>("f2"))
            .Start();

        // g1 sits at index 1 when it changes the state. Fly is initialised at once, then the same
        // loop goes on at index 2 of Fly's list: f2 is updated, while g2, f0 and f1 get no update
        // in this frame.
        Assert.Equal(
            ["g0.init", "g1.init", "g2.init", "g0.update", "g1.update", "f0.init", "f1.init", "f2.init", "f2.update"],
            stage.Calls);
        stage.Calls.Clear();
        // The next frame starts at index 0 again and reaches the whole list of Fly.
        stage.Host.Frame(1f / 60);
        Assert.Equal(["f0.update", "f1.update", "f2.update"], stage.Calls);
    }

    /// <summary>
    /// Each target is tried with a restarting and a non-restarting Game state. Game lists itself as
    /// allowed, so the first pair is a real change; Boss exists but is not allowed, and 6 has no
    /// enumerator, which leaves its name blank in the message.
    /// </summary>
    public static TheoryData<bool, EGamestate, string> Reentries => new()
    {
        { true, EGamestate.Game, "State changed to Game!" },
        { false, EGamestate.Game, "State changed to Game!" },
        { true, EGamestate.Boss, "Not allowed transition from Game to Boss!" },
        { false, EGamestate.Boss, "Not allowed transition from Game to Boss!" },
        { true, (EGamestate)6, "Not allowed transition from Game to !" },
        { false, (EGamestate)6, "Not allowed transition from Game to !" },
    };

    [Theory]
    [MemberData(nameof(Reentries))]
    public void Changing_to_the_same_state_or_a_refused_change_deactivates_and_activates_the_current_state(
        bool restarting, EGamestate target, string logLine)
    {
        stage.Order = [EGamestate.Game];
        stage.State(EGamestate.Game, restarting, [EGamestate.Game], Sys<A>("a"), Sys<B>("b"))
            .State(EGamestate.Boss, false, [], Sys<C>("boss"))
            .Start();
        stage.Calls.Clear();
        stage.Host.ClearLog();
        // Closed by hand, so that finding it active afterwards proves the state was activated
        // again and not merely left alone.
        stage.ScreenContent[EGamestate.Game].SetActive(false);

        Bootstrap.ChangeGameState(target, true);

        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        // Only a restarting state disposes its systems on leaving and initialises them on
        // entering. A non-restarting one stays initialised, so the same round trip writes no
        // calls.
        Assert.Equal(restarting ? ["a.dispose", "b.dispose", "a.init", "b.init"] : [], stage.Calls);
        Assert.True(stage.ScreenContent[EGamestate.Game].ActiveSelf, "the screen opens again");
        Assert.Equal(logLine, Assert.Single(stage.Host.LogEntries).Message);
    }

    /// <summary>
    /// These write a line per physics step instead of per frame, which makes the number of steps in
    /// one long frame countable.
    /// </summary>
    sealed class Step1 : Probe, IFixedUpdating { public void OnFixedUpdate() => Calls.Add(Id + ".step"); }
    sealed class Step2 : Probe, IFixedUpdating { public void OnFixedUpdate() => Calls.Add(Id + ".step"); }

    [Fact]
    public void Each_physics_step_reaches_the_fixed_step_systems_of_the_current_initialised_state_only()
    {
        // Game restarts, so leaving it disposes its system; that is the game.dispose expected
        // ahead of boss.init below.
        stage.Order = [EGamestate.Game];
        stage.State(EGamestate.Game, true, [EGamestate.Boss], Sys<Step1>("game"))
            .State(EGamestate.Boss, false, [], Sys<Step2>("boss"))
            .Start();
        stage.Calls.Clear();

        // 0.1 s of frames at the 0.02 s step: five physics steps
        stage.Host.Frame(0.1f);
        // Start-up already ran a frame of 1/60 s. Even if that time is carried over, about 0.117 s
        // still holds just five whole steps of 0.02 s.
        Assert.Equal(Enumerable.Repeat("game.step", 5), stage.Calls);

        stage.Calls.Clear();
        Bootstrap.ChangeGameState(EGamestate.Boss, true);
        stage.Host.Frame(0.1f);
        Assert.Equal(["game.dispose", "boss.init", .. Enumerable.Repeat("boss.step", 5)], stage.Calls);
    }

    [Fact]
    public void Unset_entries_in_the_order_and_the_allowed_transitions_never_match_and_start_up_goes_on()
    {
        // Both allowed lists contain 0 as well, so the refusal cannot come from the value being
        // absent there. Game is then entered from Start, which is still current after the refused
        // entry.
        stage.Order = [EGamestate.Start, 0, EGamestate.Game];
        stage.State(EGamestate.Start, false, [0, EGamestate.Game], Sys<A>("a"))
            .State(EGamestate.Game, false, [0], Sys<B>("b"))
            .Start();

        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        Assert.Equal(["a.init", "b.init"], stage.Calls);
        Assert.Equal(["Not allowed transition from Start to !"], stage.LogLines(LogLevel.Error));
        Assert.Empty(stage.Host.Exceptions);

        // nor does the unset entry let a change to a value that is no member through
        Bootstrap.ChangeGameState((EGamestate)0, true);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        Assert.Equal("Not allowed transition from Game to !", stage.LogLines(LogLevel.Error)[^1]);
    }

    [Fact]
    public void An_unset_first_state_stops_start_up_without_a_current_state()
    {
        // The valid second entry shows that start-up does not skip ahead to find a usable first
        // state.
        stage.Order = [0, EGamestate.Start];
        stage.State(EGamestate.Start, false, [], Sys<A>("a")).Start();

        // The failure is collected in the host's exceptions and not thrown to the test, so
        // Stage.Start returns normally and no machine has been published.
        Assert.Null(Bootstrap.fsm);
        Assert.Empty(stage.Calls);
        Assert.Single(stage.Host.Exceptions);
    }

    [Fact]
    public void A_failed_change_to_a_state_without_description_leaves_a_deactivated_state_that_the_frame_loop_skips()
    {
        stage.Order = [EGamestate.Game];
        // Boss is allowed but the scene has no description for it
        stage.State(EGamestate.Game, true, [EGamestate.Boss], Sys<U1>("g")).Start();
        stage.Calls.Clear();

        // The change passes the allowed check, is logged and deactivates Game before the lookup of
        // Boss throws. Game therefore stays current but is disposed, and the three frames below
        // add no g.update.
        Assert.Throws<KeyNotFoundException>(() => Bootstrap.ChangeGameState(EGamestate.Boss, true));
        stage.Host.RunFrames(3);

        Assert.Equal(["g.dispose"], stage.Calls);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        Assert.False(stage.StateOf(EGamestate.Game).IsInited);
        Assert.Contains("State changed to Boss!", stage.LogLines(LogLevel.Info));
    }

    [Fact]
    public void Restart_disposes_every_system_saves_and_the_next_life_reads_the_saved_record_with_a_fresh_run_record()
    {
        stage.State(EGamestate.Start, false, [EGamestate.Timer], Sys<A>("start"))
            .State(EGamestate.Timer, false, [EGamestate.Start], Sys<B>("timer"))
            .State(EGamestate.Boss, false, [], Sys<C>("never entered"))
            .Start();
        // Makes Start the last state, the value that is expected to outlive the restart at the end
        // of this test.
        Bootstrap.ChangeGameState(EGamestate.Timer, true);
        var firstRun = stage.Get<A>("start").Game;
        // Both values differ from those of a new record, 1 and false, so a record carried over
        // would show up below.
        firstRun.Scale = 1.2f;
        firstRun.IsVictory = true;
        Bootstrap.playerData.level = 3;
        Bootstrap.playerData.Money = 250;
        stage.Calls.Clear();

        Bootstrap.GameRestart(0);
        // The calls are there before another frame runs. They follow the order of the descriptions
        // and include states that do not restart and one that was never entered.
        Assert.Equal(["start.dispose", "timer.dispose", "never entered.dispose"], stage.Calls);
        stage.Host.RunFrames(2); // the scene is replaced at the end of the frame; the new Bootstrap starts on the next

        Assert.Contains("\"level\":3", Preferences.GetString(Bootstrap.saveKey));
        Assert.Equal((3, 250), (Bootstrap.playerData.level, Bootstrap.playerData.Money));
        // Building the scene again replaced the entry for this id, so this is the new scene's
        // probe and no longer the disposed one.
        var next = stage.Get<A>("start");
        Assert.NotSame(firstRun, next.Game);
        Assert.Equal((1f, false), (next.Game.Scale, next.Game.IsVictory));
        Assert.Same(Bootstrap.playerData, next.Player);
        Assert.Equal(EGamestate.Start, Bootstrap.GetCurrentGamestate());
        Assert.Equal(EGamestate.Start, Bootstrap.GetLastGamestate()); // kept from the previous life
    }

    [Fact]
    public void Additional_screens_open_on_top_and_the_next_state_closes_them_all()
    {
        stage.State(EGamestate.Start, false, [EGamestate.Game]);
        // Stage.State takes no additional screens, so the description is added directly. Fever and
        // Boss are described too, because a screen is only built for a described state.
        stage.States.Add(new StateSpec(EGamestate.Game, false, [EGamestate.Result], [], [EGamestate.Fever, EGamestate.Boss]));
        stage.State(EGamestate.Fever, false, []).State(EGamestate.Boss, false, []).State(EGamestate.Result, false, []).Start();

        Bootstrap.ChangeGameState(EGamestate.Game, true);
        Assert.Equal([EGamestate.Game, EGamestate.Fever, EGamestate.Boss], OpenScreens());

        Bootstrap.ChangeGameState(EGamestate.Result, true);
        Assert.Equal([EGamestate.Result], OpenScreens());

        // openScreen false leaves the screens as they are
        stage.StateOf(EGamestate.Result).Activate(false);
        Assert.Equal([EGamestate.Result], OpenScreens());
    }

    [Fact]
    public void Without_the_order_list_the_first_state_alone_starts_and_without_the_scene_search_only_the_listed_states_exist()
    {
        stage.Order = [EGamestate.Start, EGamestate.Game];
        stage.State(EGamestate.Start, false, [EGamestate.Game], Sys<A>("start"))
            .State(EGamestate.Game, false, [EGamestate.Boss], Sys<B>("game"))
            .State(EGamestate.Boss, false, [], Sys<C>("boss"));
        // Runs after Build has filled in the installer, so these values win. Order is then ignored
        // in favour of firstGameState, and Boss, though present in the scene, is left out of the
        // machine.
        stage.TuneInstaller = (installer, descriptions) =>
        {
            installer.useArray = false;
            installer.firstGameState = EGamestate.Game;
            installer.getFromScene = false;
            installer.gameStateSetupers = [descriptions[0], descriptions[1]];
        };
        stage.Start();

        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        Assert.Equal(["game.init"], stage.Calls);
        Assert.Equal(["Start", "Game"], Bootstrap.fsm!.States.Keys);
        // Game was entered as the first state and not by a change, so there is nothing to log.
        Assert.Empty(stage.LogLines(LogLevel.Info));
    }

    [Fact]
    public void Additional_screens_stay_shut_unless_the_description_asks_for_them()
    {
        stage.State(EGamestate.Start, false, [EGamestate.Game]);
        stage.States.Add(new StateSpec(EGamestate.Game, false, [], [], [EGamestate.Boss]));
        stage.State(EGamestate.Boss, false, []);
        // Stage turns the flag on whenever additional screens are given. Turning it off here
        // leaves the array filled, and the built state must still end up with an empty list.
        stage.TuneInstaller = (_, descriptions) => descriptions[1].openAdditionalScreens = false;
        stage.Start();

        Bootstrap.ChangeGameState(EGamestate.Game, true);

        Assert.Equal([EGamestate.Game], OpenScreens());
        Assert.Empty(stage.StateOf(EGamestate.Game).AdditionalScreens);
    }

    /// <summary>
    /// Lists the states whose screen content is active, in the order the screens were built and not
    /// the order they were opened.
    /// </summary>
    EGamestate[] OpenScreens() => [.. stage.ScreenContent.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key)];
}
