using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The pause of a level and the start screen's question before quitting. Escape, P and the gamepad's Start button
/// pause a level, as does the window losing its focus or being minimised; the pause stops the whole host (see
/// <see cref="EngineHost.Paused"/>), so the overlay is driven from the host's input hook, not from a game state,
/// and it is its own canvas, not one of the screen manager's screens. On the start screen Escape asks to quit.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause overlay: Resume, Restart level, the sound and vibration switches, Quit.</summary>
    public GameObject? menu;
    /// <summary>The question on the start screen: Quit or Stay.</summary>
    public GameObject? quitPrompt;
    public UIText? soundLabel;
    public UIText? vibroLabel;
    /// <summary>The settings screen, opened from the start screen and from the overlay.</summary>
    public SettingsMenu? settings;

    EngineHost? host;
    bool wasFocused = true, wasMinimised;

    public bool MenuShown => menu.IsAlive() && menu.ActiveSelf;
    public bool QuitPromptShown => quitPrompt.IsAlive() && quitPrompt.ActiveSelf;

    /// <summary>Whether a pause can stop the state, as its description declares.</summary>
    public static bool Pausable(GameState? state) => state is not null && state.Traits.HasFlag(StateTraits.Pausable);

    protected override void Awake()
    {
        host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is null) return;
        host.Polled += OnPolled;
        wasFocused = host.Screen.Focused;
        wasMinimised = host.Screen.Minimised;
    }

    protected override void OnDestroy()
    {
        if (host is null) return;
        host.Polled -= OnPolled;
        // a scene that goes while paused (a restart) must not leave the next one frozen
        if (MenuShown || QuitPromptShown) host.Resume();
    }

    static EGamestate? State => Bootstrap.fsm?.State?.Type;

    void OnPolled(EngineHost h)
    {
        var f = h.InputFrame;
        bool escape = f.KeysDown.Contains(Key.Escape);
        bool toggle = escape || f.KeysDown.Contains(Key.P) || f.PadDown.Contains(PadButton.Start);
        bool back = escape || f.PadDown.Contains(PadButton.East) || f.PadDown.Contains(PadButton.Start);
        bool lostFocus = wasFocused && !h.Screen.Focused || !wasMinimised && h.Screen.Minimised;
        wasFocused = h.Screen.Focused;
        wasMinimised = h.Screen.Minimised;

        // the settings screen takes the input while it is shown, over the start screen or the overlay
        if (settings is not null && settings.Shown)
        {
            settings.Poll(h);
            return;
        }
        if (h.Paused)
        {
            if (MenuShown && (toggle || f.PadDown.Contains(PadButton.East))) Resume();
            else if (QuitPromptShown && back) Stay();
            return;
        }
        if (State is not { } state) return;
        if (state == EGamestate.Start)
        {
            if (escape) AskQuit();
            return;
        }
        if (Pausable(Bootstrap.fsm?.State) && (toggle || lostFocus)) Pause();
    }

    public void Pause()
    {
        if (host is null || host.Paused) return;
        ShowLabels();
        menu?.SetActive(true);
        host.Pause();
    }

    /// <summary>Bound to the overlay's Resume button.</summary>
    public void Resume()
    {
        menu?.SetActive(false);
        host?.Resume();
    }

    /// <summary>
    /// Bound to Restart level: the result screen's retry (the record saved, the scene reloaded), reporting nothing.
    /// The new attempt starts at normal speed even when the pause came in slow motion.
    /// </summary>
    public void Restart()
    {
        Resume();
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Time.PhysicsStep;
        Bootstrap.GameRestart(SceneNames.GameSceneIndex);
    }

    /// <summary>Bound to the sound switch: the start screen's sound button, with its picture and its save.</summary>
    public void Sound()
    {
        Bootstrap.GetSystem<GameSettings>().Sound();
        ShowLabels();
    }

    /// <summary>Bound to the vibration switch.</summary>
    public void Vibro()
    {
        Bootstrap.GetSystem<GameSettings>().Vibro();
        ShowLabels();
    }

    /// <summary>
    /// Bound to the start screen's and the overlay's SETTINGS: the settings screen, over the start screen or in
    /// place of the overlay, which comes back when it closes.
    /// </summary>
    public void OpenSettings()
    {
        if (settings is null) return;
        bool fromMenu = MenuShown;
        if (fromMenu) menu!.SetActive(false);
        settings.Closed = fromMenu ? () => { ShowLabels(); menu?.SetActive(true); } : null;
        settings.Open();
    }

    /// <summary>Bound to Quit (the overlay's and the start screen question's): the app stores the record and ends.</summary>
    public void Quit() => host?.Quit();

    public void AskQuit()
    {
        if (host is null || host.Paused) return;
        quitPrompt?.SetActive(true);
        host.Pause();
    }

    /// <summary>Bound to Stay: back to the start screen.</summary>
    public void Stay()
    {
        quitPrompt?.SetActive(false);
        host?.Resume();
    }

    void ShowLabels()
    {
        var p = Bootstrap.playerData;
        if (soundLabel is not null) soundLabel.Text = p.Sounds ? "SOUND ON" : "SOUND OFF";
        if (vibroLabel is not null) vibroLabel.Text = p.Vibro ? "VIBRATION ON" : "VIBRATION OFF";
    }
}

/// <summary>In the states played with the pointer the gamepad's south button is the pointer; elsewhere it presses the focused button.</summary>
public sealed class GamepadRouting : Component
{
    EngineHost? host;

    public static bool SouthIsPointer(GameState? state) => state is not null && state.Traits.HasFlag(StateTraits.PadIsPointer);

    protected override void Awake()
    {
        host = GameObject.Scene?.Host ?? EngineHost.Current;
        if (host is not null) host.Polled += Route;
    }

    protected override void OnDestroy()
    {
        if (host is null) return;
        host.Polled -= Route;
        host.PadSouthIsPointer = false;
    }

    static void Route(EngineHost h) => h.PadSouthIsPointer = SouthIsPointer(Bootstrap.fsm?.State);
}
