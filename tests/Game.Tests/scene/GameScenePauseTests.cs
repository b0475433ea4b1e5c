using System.Globalization;
using System.Numerics;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The pause, its overlay and the gamepad as wired into the real game scene.</summary>
[Collection("Global")]
public sealed class GameScenePauseTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-pause-");

    public void Dispose()
    {
        Bootstrap.ResetAll();
        dataDir.Dispose();
    }

    EngineHost NewHost(bool autoplay, ScriptedInput? input = null, string? folder = null)
    {
        var data = folder is null ? dataDir : Path.Combine(dataDir, folder);
        var host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, DataDirectory = data, Input = input }).MakeCurrent();
        this.autoplay = autoplay;
        return host;
    }

    bool autoplay;

    void Start(EngineHost host) => GameEntry.Start(host, new GameOptions { Autoplay = autoplay });

    static EGamestate? State => Bootstrap.fsm?.State?.Type;

    static string Snapshot(EngineHost h) => string.Create(CultureInfo.InvariantCulture,
        $"{h.Time.FrameCount} {State} s{h.Time.TimeScale:R} f{h.Time.FixedDeltaTime:R} z{GameScene.Last!.Player.Transform.Position.Z:R} t{h.Time.TimeSeconds:R}");

    /// <summary>The demo player's level 1, paused mid-way through an aim's slow-motion fade and again in the duel when asked.</summary>
    List<string> Play(bool pause)
    {
        // each run starts from a fresh record (the result screen stores the level) and no state machine left by an
        // earlier test, whose Result would end the loop before the first frame
        Bootstrap.ResetAll();
        using var host = NewHost(autoplay: true, folder: pause ? "paused" : "reference");
        Start(host);
        var trace = new List<string>();
        bool pausedInAim = false, pausedInDuel = false;
        int bossFrames = 0;
        float lastScale = 1f;
        for (int i = 0; i < 60 * 90 && State != EGamestate.Result; i++)
        {
            host.Frame(1f / 60f);
            trace.Add(Snapshot(host));
            if (State == EGamestate.Boss) bossFrames++;
            // the time scale moving from frame to frame in the run is a slow-motion fade under way
            bool fading = State == EGamestate.Game && host.Time.TimeScale < 0.9f && host.Time.TimeScale != lastScale;
            lastScale = host.Time.TimeScale;
            if (pause && (fading && !pausedInAim || bossFrames == 90 && !pausedInDuel))
            {
                if (fading) pausedInAim = true; else pausedInDuel = true;
                var frozen = Snapshot(host);
                host.Pause();
                host.RunFrames(240);
                Assert.Equal(frozen, Snapshot(host));
                host.Resume();
            }
        }
        Assert.Empty(host.Exceptions);
        Assert.Equal(EGamestate.Result, State);
        if (pause) Assert.True(pausedInAim && pausedInDuel, $"paused in the aim {pausedInAim}, in the duel {pausedInDuel}");
        trace.AddRange(host.LogEntries.Select(e => $"{e.Frame} {e.Message}"));
        return trace;
    }

    [Fact]
    public void Paused_mid_aim_and_mid_duel_the_slow_motion_its_fade_and_the_duel_deadlines_resume_exactly_where_they_were()
    {
        var reference = Play(pause: false);
        Bootstrap.ResetAll();
        var paused = Play(pause: true);
        Assert.Equal(reference, paused);
    }

    static Vector2 CentreOf(EngineHost host, string name)
    {
        var go = host.FindObject(g => g.Name == name) ?? throw new InvalidOperationException($"{name} is not shown");
        return host.Ui.ScreenRectOf(go.GetComponent<UIRect>()!).Center;
    }

    static void Click(EngineHost host, ScriptedInput input, string name)
    {
        var at = CentreOf(host, name);
        input.PressAt(at);
        input.Release();
        host.RunFrames(2);
    }

    [Fact]
    public void Keys_focus_loss_and_the_overlay_buttons_pause_resume_switch_restart_and_quit()
    {
        var input = new ScriptedInput();
        using var host = NewHost(autoplay: false, input);
        Start(host);
        host.RunFrames(3);
        var menu = host.FindObjectOfType<PauseMenu>()!;

        // the start screen: Escape asks, Escape again stays; P does nothing there
        input.KeyPress(Key.Escape);
        host.Frame(1f / 60f);
        Assert.True(host.Paused && menu.QuitPromptShown);
        input.KeyPress(Key.Escape);
        input.KeyPress(Key.P);
        host.RunFrames(2);
        Assert.False(host.Paused || menu.QuitPromptShown || menu.MenuShown);

        GameScene.Last!.System<ChangeToGameSystem>().Go();
        host.RunFrames(3);
        Assert.Equal(EGamestate.Game, State);
        foreach (var (press, name) in new (Action, string)[]
        {
            (() => input.KeyPress(Key.Escape), "Escape"), (() => input.KeyPress(Key.P), "P"), (() => input.PadPress(PadButton.Start), "Start"),
        })
        {
            press();
            host.Frame(1f / 60f);
            Assert.True(host.Paused && menu.MenuShown, name);
            press();
            host.Frame(1f / 60f);
            Assert.False(host.Paused || menu.MenuShown, name);
        }

        host.Screen.Focused = false;
        host.Frame(1f / 60f);
        Assert.True(host.Paused);
        host.Screen.Focused = true;
        host.RunFrames(3);
        Assert.True(host.Paused); // getting the focus back does not resume by itself
        Click(host, input, "ResumeButton");
        Assert.False(host.Paused);
        host.Screen.Minimised = true;
        host.Frame(1f / 60f);
        Assert.True(host.Paused);
        host.Screen.Minimised = false;

        // the switches: the start screen's buttons, saved at once; the overlay's labels tell each one's state
        Assert.Equal(("SOUND ON", "VIBRATION ON"), (menu.soundLabel!.Text, menu.vibroLabel!.Text));
        Click(host, input, "PauseSoundButton");
        Click(host, input, "PauseVibroButton");
        Assert.Equal(("SOUND OFF", "VIBRATION OFF"), (menu.soundLabel!.Text, menu.vibroLabel!.Text));
        var stored = SaveExtension.Load(Bootstrap.saveKey, new PlayerData());
        Assert.False(stored.Sounds || stored.Vibro);

        // restart: the level reloads at normal speed, unpaused, with no level_finish report
        host.Time.TimeScale = 0.15f;
        Click(host, input, "RestartButton");
        host.RunFrames(3);
        Assert.False(host.Paused);
        Assert.Equal(EGamestate.Start, State);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.DoesNotContain(((MemoryAnalytics)host.Platform.Analytics).Events, e => e.name == "level_finish");

        // quit from the overlay stores what the level changed since the last store
        GameScene.Last!.System<ChangeToGameSystem>().Go();
        host.RunFrames(3);
        Bootstrap.playerData.JumperCounter = 7;
        Bootstrap.playerData.Tutorialed = true;
        input.KeyPress(Key.Escape);
        host.Frame(1f / 60f);
        Click(host, input, "PauseQuitButton");
        Assert.True(host.QuitRequested);
        stored = SaveExtension.Load(Bootstrap.saveKey, new PlayerData());
        Assert.Equal((7, true), (stored.JumperCounter, stored.Tutorialed));
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void With_a_gamepad_south_presses_the_focused_start_button_then_aims_and_jumps_as_the_pointer()
    {
        var input = new ScriptedInput();
        using var host = NewHost(autoplay: false, input);
        Start(host);
        host.RunFrames(3);

        input.PadPress(PadButton.South);
        host.RunFrames(3);
        Assert.Equal(EGamestate.Game, State);
        Assert.True(host.PadSouthIsPointer);

        // run until the tutorial lets the aim start, then hold south to aim and let go to jump
        Assert.True(host.RunUntil(() => host.Time.TimeScale < 1f, 60 * 20), "the tutorial's slow motion comes");
        input.PadDown(PadButton.South);
        host.RunFrames(20);
        Assert.True(GameScene.Last!.System<TrajectorySystem>().isPressed, "holding south aims");
        input.PadUp(PadButton.South);
        Assert.True(host.RunUntil(() => State == EGamestate.Fly, 10));

        // paused, south presses the overlay's focused button (Resume) and is not the pointer
        input.PadPress(PadButton.Start);
        host.Frame(1f / 60f);
        Assert.True(host.Paused);
        input.PadPress(PadButton.South);
        host.RunFrames(2);
        Assert.False(host.Paused);
        Assert.Empty(host.Exceptions);
    }
}
