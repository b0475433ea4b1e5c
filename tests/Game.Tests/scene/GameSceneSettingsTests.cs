using System.Numerics;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The settings screen in the real game scene, driven by the pointer, the keys and a gamepad.</summary>
[Collection("Global")]
public sealed class GameSceneSettingsTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-settings-");
    readonly ScriptedInput input = new();

    public void Dispose()
    {
        Bootstrap.ResetAll();
        dataDir.Dispose();
    }

    EngineHost Start()
    {
        var host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, DataDirectory = dataDir, Input = input }).MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(3);
        return host;
    }

    static Vector2 CentreOf(EngineHost host, string name) =>
        host.Ui.ScreenRectOf((host.FindObject(g => g.Name == name && g.ActiveInHierarchy) ?? throw new InvalidOperationException($"{name} is not shown")).GetComponent<UIRect>()!).Center;

    void Click(EngineHost host, string name)
    {
        input.PressAt(CentreOf(host, name));
        input.Release();
        host.RunFrames(2);
    }

    static PlayerSettings Stored(string dir) => new(new FolderDataFiles(dir));

    [Fact]
    public void By_pointer_from_the_start_screen_the_switches_follow_the_record_and_a_dragged_volume_reaches_the_device()
    {
        using var host = Start();
        var menu = host.FindObjectOfType<SettingsMenu>()!;
        Click(host, "SettingsButton");
        Assert.True(menu.Shown);

        // the record's sound switch, with the rules of its own button: the tune's source off, saved at once
        Click(host, "SettingsSound");
        Assert.False(SaveExtension.Load(Bootstrap.saveKey, new PlayerData()).Sounds);
        Assert.False(Camera.Main!.GetComponent<AudioSource>()!.Enabled);
        Assert.Equal("SOUND OFF", menu.soundLabel!.Text);
        Click(host, "SettingsSound");
        Assert.True(Camera.Main!.GetComponent<AudioSource>()!.Enabled);

        // dragging the music bar: the gain follows the pointer while it moves, the file is written at the release
        var bar = host.Ui.ScreenRectOf(UIRect.Of(menu.musicBar!.GameObject));
        input.PressAt(new Vector2(bar.X + bar.Width * 0.9f, bar.Center.Y));
        host.Frame(1f / 60f);
        input.Position = new Vector2(bar.X + bar.Width * 0.3f, bar.Center.Y);
        host.Frame(1f / 60f);
        var device = (SilentAudioBackend)host.Audio.Backend;
        Assert.Equal(0.3f, device.Gains.Music, 0.02f);
        Assert.Equal(1f, Stored(dataDir).MusicVolume);
        input.Release();
        host.Frame(1f / 60f);
        Assert.Equal(0.3f, Stored(dataDir).MusicVolume, 0.02f);
        // the tune's own volume is left as the scene set it
        Assert.Equal(SoundLevels.MusicVolume, Camera.Main!.GetComponent<AudioSource>()!.Volume);

        // the effects are heard as they change
        int clicks = host.Audio.PlayedClips.Count(c => c == "Click");
        Click(host, "SettingsEffectsDown");
        Assert.Equal(0.9f, device.Gains.Effects, 0.001f);
        Assert.True(host.Audio.PlayedClips.Count(c => c == "Click") > clicks);

        Click(host, "Settings-" + PlayerSettings.ReducedMotion.Key);
        Assert.True(Stored(dataDir).IsOn(PlayerSettings.ReducedMotion));
        Click(host, "SettingsFrameCap");
        Assert.Equal((FrameCap.Fps30, FrameCap.Fps30), (Stored(dataDir).FrameCap, host.Platform.Window.FrameCap));
        Click(host, "SettingsFullscreen");
        Assert.True(host.Platform.Window.Fullscreen);

        // the pages, and back
        Click(host, "SettingsControls");
        Assert.Contains("None connected", menu.controlsText!.Text);
        input.PadConnected = true;
        host.RunFrames(2);
        Assert.Contains("A: as the mouse button", menu.controlsText.Text);
        Click(host, "SettingsControlsPageBack");
        // the credits name the game's libraries and what the platform says it draws with
        host.Platform.BuiltWith = ["A drawing library: its licence"];
        Click(host, "SettingsCredits");
        Assert.Contains("A drawing library: its licence\nJitter2", menu.creditsText!.Text);
        Click(host, "SettingsCreditsPageBack");
        Click(host, "SettingsBack");
        Assert.False(menu.Shown);
        Assert.Equal(EGamestate.Start, Bootstrap.fsm!.State!.Type);
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void By_keys_and_gamepad_the_screen_opens_from_the_pause_and_goes_back_to_it()
    {
        using var host = Start();
        var pause = host.FindObjectOfType<PauseMenu>()!;
        var menu = pause.settings!;

        // on the start screen Escape leaves the settings, and does not ask to quit
        Click(host, "SettingsButton");
        input.KeyPress(Key.Escape);
        host.RunFrames(2);
        Assert.False(menu.Shown || pause.QuitPromptShown);

        GameScene.Last!.System<ChangeToGameSystem>().Go();
        host.RunFrames(3);
        input.PadPress(PadButton.Start);
        host.Frame(1f / 60f);
        Assert.True(host.Paused && pause.MenuShown);
        // the overlay's focus starts on Resume; SETTINGS is three rows below it
        for (int i = 0; i < 4; i++) { input.PadPress(PadButton.DPadDown); host.Frame(1f / 60f); }
        Assert.Equal("PauseSettingsButton", host.Ui.FocusedButton?.GameObject.Name);
        input.PadPress(PadButton.South);
        host.RunFrames(2);
        Assert.True(menu.Shown && !pause.MenuShown && host.Paused);

        // keys: the focus starts on Back; up once is the credits, then the controls, the stored switches, the frame cap
        for (int i = 0; i < 3 + PlayerSettings.Switches.Count; i++) { input.KeyPress(Key.Up); host.Frame(1f / 60f); }
        Assert.Equal("SettingsFrameCap", host.Ui.FocusedButton?.GameObject.Name);
        input.KeyPress(Key.Enter);
        host.RunFrames(2);
        Assert.Equal(FrameCap.Fps30, Stored(dataDir).FrameCap);
        // the gamepad's B goes back to the pause overlay, still paused
        input.PadPress(PadButton.East);
        host.RunFrames(2);
        Assert.True(!menu.Shown && pause.MenuShown && host.Paused);
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void With_a_gamepad_connected_the_prompts_name_its_button()
    {
        using var host = Start();
        static string Label() => GameObject.Find("StartButton")!.GetComponentInChildren<UIText>(true)!.Text;
        string Hint() => host.FindObject(g => g.Name == "Hint" && g.GetComponent<UIText>() is not null)!.GetComponent<UIText>()!.Text;
        Assert.Equal("TAP TO RUN", Label());
        input.PadConnected = true;
        host.RunFrames(2);
        Assert.Equal("A TO RUN", Label());
        Bootstrap.playerData.Tutorialed = true;
        host.RunFrames(2);
        Assert.Equal(StartHintText.SeasonedPad, Hint());
        input.PadConnected = false;
        host.RunFrames(2);
        Assert.Equal(("TAP TO RUN", StartHintText.Seasoned), (Label(), Hint()));
    }
}
