using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The map of the levels and the practice of a won level, in the game scene.</summary>
[Collection("Global")]
public sealed class GameSceneMapTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-map-");
    // three levels won; a record with every field off its default, so a change to any of them shows in its text
    static readonly string Stored = SaveExtension.ToJson(new PlayerData { level = 3, Tutorialed = true, Money = 520, JumperCounter = 7, Vibro = false });

    public void Dispose()
    {
        Bootstrap.ResetAll();
        dataDir.Dispose();
    }

    EngineHost Host(IInputSource? input = null)
    {
        var host = new EngineHost(new EngineOptions { Seed = 5, Deterministic = true, Headless = true, Input = input, DataDirectory = dataDir }).MakeCurrent();
        host.Platform.Preferences.SetString(Bootstrap.saveKey, Stored);
        return host;
    }

    static UIText Text(string name) => (GameObject.Find(name) ?? throw new InvalidOperationException($"no {name} on screen")).GetComponent<UIText>()!;

    static void Tap(EngineHost host, ScriptedInput input, string name)
    {
        var go = GameObject.Find(name) ?? throw new InvalidOperationException($"no {name} on screen");
        input.PressAt(host.Ui.ScreenRectOf(UIRect.Of(go)).Center);
        input.Idle();
        input.Release();
        host.RunFrames(4);
    }

    [Fact]
    public void The_map_shows_won_levels_with_their_bests_the_current_one_and_locked_ones_and_a_key_press_practises_a_won_level()
    {
        var bests = new BestsStore(new FolderDataFiles(dataDir));
        bests.Record(BestsStore.LevelKey(2), new Attempt(false, 0.4f, null, null, 2));
        bests.Record(BestsStore.LevelKey(2), new Attempt(true, 1f, 0.75f, 3.4f, 2));
        var input = new ScriptedInput();
        using var host = Host(input);
        GameEntry.Start(host);
        host.RunFrames(3);

        Tap(host, input, "MapButton");
        Assert.True(GameObject.Find("MapPanel")!.ActiveSelf);
        // the page runs from level 1 to three locked ones past the current level 4
        Assert.Equal("1", Text("Number0").Text);
        Assert.Equal("WON · 75 % figure · duel 3.4 s · 2 tries", Text("Best1").Text);
        Assert.Equal("YOU ARE HERE", Text("Best3").Text);
        Assert.Equal("locked - win level 6 to open", Text("Best6").Text);
        Assert.False(GameObject.Find("Node4")!.GetComponent<Button>()!.Interactable);

        // the keys alike: the focus starts on the current level; two steps down is level 2, and Enter practises it
        input.KeyPress(Key.Down);
        input.Idle();
        input.KeyPress(Key.Down);
        input.Idle();
        input.KeyPress(Key.Enter);
        host.RunFrames(6);
        Assert.Equal(new PracticePlan(1, 2, BestsStore.LevelKey(2)), PracticeSession.Running);
        Assert.Equal(1, Bootstrap.playerData.level);
        Assert.Equal("2", Text("LevelText").Text);
        Assert.False(GameObject.Find("ShopButton")?.ActiveSelf ?? false);
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void A_new_game_scene_shows_no_state_of_the_last_one_before_its_first_frame()
    {
        // a wait for the result (a demo run, a test) would otherwise end at once on the last scene's result screen
        using (var first = Host())
        {
            GameEntry.Start(first);
            first.RunFrames(3);
            Assert.NotNull(Bootstrap.fsm);
        }
        using var second = Host();
        GameEntry.Start(second);
        Assert.Null(Bootstrap.fsm);
        second.RunFrames(3);
        Assert.Equal(EGamestate.Start, Bootstrap.GetCurrentGamestate());
    }

    [Fact]
    public void A_practice_books_its_best_but_leaves_the_stored_record_text_as_it_was()
    {
        string recordBefore;
        using (var host = Host())
        {
            PracticeSession.Of(host).Plan = PracticePlan.OfLevel(2, 2);
            GameEntry.Start(host, new GameOptions { Autoplay = true });
            recordBefore = host.Platform.Preferences.GetString(Bootstrap.saveKey);
            Assert.True(host.RunUntil(() => Bootstrap.fsm?.State is not null && Bootstrap.GetCurrentGamestate() == EGamestate.Result, 60 * 120));
            host.RunFrames(3);
            Assert.Contains("Level 2", GameObject.Find("LevelCompleteText")!.GetComponent<TextLabel>()!.Text);
            Assert.True(GameObject.Find("PracticeText")!.ActiveSelf);
            Assert.Null(GameObject.Find("ButtonClaim"));
            Assert.Null(GameObject.Find("BonusPanel"));
            Assert.Contains("This run:", Text("BestText").Text);
            // the run changed its copy: jumps were counted and, on a win, the level count went up
            Assert.NotEqual(Stored, SaveExtension.ToJson(Bootstrap.playerData));

            ((ResultUISystem)Bootstrap.systems[typeof(ResultUISystem)]).PracticeMapPressed();
            host.RunFrames(4);
            Assert.Null(PracticeSession.Running);
            Assert.True(GameObject.Find("MapPanel")!.ActiveSelf);
            Assert.Equal(Stored, host.Platform.Preferences.GetString(Bootstrap.saveKey));
            Assert.Equal(Stored, SaveExtension.ToJson(Bootstrap.playerData));
            Assert.Empty(host.Exceptions);
            host.Quit();
        }
        Assert.Equal(Stored, recordBefore);
        Assert.Equal(1, new BestsStore(new FolderDataFiles(dataDir)).Get(BestsStore.LevelKey(2)).Tries);
        Assert.Equal(Stored, new FilePreferenceStore(dataDir).GetString(Bootstrap.saveKey));
    }
}
