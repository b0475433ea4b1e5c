using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The settings screen, over the start screen or the pause overlay: the player record's sound and vibration
/// switches (through <see cref="GameSettings"/>, as its own buttons), the output volumes, fullscreen, the frame
/// cap, the stored switches of <see cref="PlayerSettings.Switches"/>, and pages for the controls and the credits.
/// A paused host runs no component callbacks, so the screen is driven from the pause menu's input hook in every
/// frame it is shown (<see cref="Poll"/>): the pointer drags a volume bar, the keys and the gamepad press its − and
/// + buttons; Escape and the gamepad's B or Start go back a page.
/// </summary>
public sealed class SettingsMenu : Component
{
    public GameObject? layer, mainPage, controlsPage, creditsPage;
    public UIRect? panel;
    public UIText? soundLabel, vibroLabel, musicLabel, effectsLabel, fullscreenLabel, capLabel, controlsText, creditsText;
    public Slider? musicBar, effectsBar;
    /// <summary>The click of the interface ("SoundButtonPressed"); also what the effects volume is heard by.</summary>
    public AudioSource? click;
    /// <summary>The rows of the main page, in order; laid out in one column in a tall window, two in a wide one.</summary>
    public readonly List<GameObject> rows = [];

    [NonCopied] readonly List<(SettingSwitch setting, UIText label)> switchLabels = [];
    [NonCopied] EngineHost? host;
    [NonCopied] Slider? dragging;
    [NonCopied] long lastHeard;
    [NonCopied] bool? laidOutWide;
    [NonCopied] bool? shownPad;

    /// <summary>Called when the screen closes (the pause menu shows itself again).</summary>
    [NonCopied] public Action? Closed;

    public const float Step = 0.1f;
    /// <summary>Seconds between two clicks that let a moving effects volume be heard.</summary>
    public const double HearEvery = 0.12;

    public bool Shown => layer.IsAlive() && layer.ActiveSelf;

    EngineHost? Host => host ??= GameObject.Scene?.Host ?? EngineHost.Current;
    PlayerSettings? Settings => Host is { } h ? PlayerSettings.Of(h) : null;
    static PlayerData Player => Bootstrap.playerData;

    /// <summary>A label of a stored switch, kept up to date with it (the overlay's builder adds one per switch).</summary>
    public void Track(SettingSwitch setting, UIText label) => switchLabels.Add((setting, label));

    public void Open()
    {
        if (layer is null) return;
        layer.SetActive(true);
        ShowPage(mainPage);
        if (Host is { } h) Layout(h);
        Refresh();
    }

    /// <summary>Bound to Back: a page goes back to the main page, the main page closes the screen.</summary>
    public void Back()
    {
        Play();
        if (mainPage is not null && !mainPage.ActiveSelf) { ShowPage(mainPage); return; }
        Close();
    }

    public void Close()
    {
        dragging = null;
        Settings?.Save();
        layer?.SetActive(false);
        Closed?.Invoke();
    }

    public void ShowControls() { Play(); ShowPage(controlsPage); Refresh(); }
    /// <summary>The credits page's text for what the platform names it is built from.</summary>
    public Func<IReadOnlyList<string>, string>? CreditsFor;

    public void ShowCredits()
    {
        Play();
        if (creditsText is not null && CreditsFor is { } credits) creditsText.Text = credits(Host?.Platform.BuiltWith ?? []);
        ShowPage(creditsPage);
    }

    void ShowPage(GameObject? page)
    {
        foreach (var p in new[] { mainPage, controlsPage, creditsPage })
            p?.SetActive(p == page);
        // a page of text wants more height than the rows in a wide window
        laidOutWide = null;
        if (Host is { } h) Layout(h);
    }

    public void Sound()
    {
        Bootstrap.GetSystem<GameSettings>().Sound();
        Play();
        Refresh();
    }

    public void Vibro()
    {
        Bootstrap.GetSystem<GameSettings>().Vibro();
        Play();
        // turned on: a short rumble says what it is
        if (Player.Vibro) My.Vibro(HapticKind.MediumImpact);
        Refresh();
    }

    public void MusicDown() => SetMusic(Settings!.MusicVolume - Step, save: true);
    public void MusicUp() => SetMusic(Settings!.MusicVolume + Step, save: true);
    public void EffectsDown() => SetEffects(Settings!.EffectsVolume - Step, save: true);
    public void EffectsUp() => SetEffects(Settings!.EffectsVolume + Step, save: true);

    void SetMusic(float v, bool save)
    {
        if (Settings is not { } s || Host is not { } h) return;
        s.SetMusicVolume(v);
        s.ApplyTo(h, window: false);
        if (save) s.Save();
        Refresh();
    }

    void SetEffects(float v, bool save)
    {
        if (Settings is not { } s || Host is not { } h) return;
        float before = s.EffectsVolume;
        s.SetEffectsVolume(v);
        s.ApplyTo(h, window: false);
        if (save) s.Save();
        // heard as it moves: a click at the new gain, not more often than the ear can tell them apart
        long now = Stopwatch.GetTimestamp();
        if (s.EffectsVolume != before && (save || Stopwatch.GetElapsedTime(lastHeard, now).TotalSeconds >= HearEvery))
        {
            lastHeard = now;
            Play();
        }
        Refresh();
    }

    public void Fullscreen()
    {
        Play();
        if (Host is not { } h) return;
        h.Platform.Window.SetFullscreen(!h.Platform.Window.Fullscreen);
        Refresh();
    }

    public void FrameCap()
    {
        Play();
        if (Settings is not { } s || Host is not { } h) return;
        s.SetFrameCap(PlayerSettings.Next(s.FrameCap));
        h.Platform.Window.SetFrameCap(s.FrameCap);
        s.Save();
        Refresh();
    }

    public void Toggle(SettingSwitch setting)
    {
        Play();
        if (Settings is not { } s) return;
        s.Set(setting, !s.IsOn(setting));
        s.Save();
        Refresh();
    }

    void Play()
    {
        // the scene's click is made after this screen
        click ??= GameObject.Find("SoundButtonPressed")?.GetComponent<AudioSource>();
        if (Player is { Sounds: true }) click?.Play();
    }

    /// <summary>Every frame the screen is shown (paused or not): back, the volume bars' dragging, the layout and the labels.</summary>
    public void Poll(EngineHost h)
    {
        var f = h.InputFrame;
        if (f.KeysDown.Contains(Key.Escape) || f.PadDown.Contains(PadButton.East) || f.PadDown.Contains(PadButton.Start))
        {
            Back();
            return;
        }
        Drag(h, f);
        Layout(h);
        if (shownPad != f.PadConnected) Refresh();
    }

    void Drag(EngineHost h, InputFrame f)
    {
        if (f.PointerDown && mainPage is not null && mainPage.ActiveSelf)
            dragging = Under(h, f.PointerPosition, musicBar) ? musicBar : Under(h, f.PointerPosition, effectsBar) ? effectsBar : null;
        if (dragging is null) return;
        var r = h.Ui.ScreenRectOf(UIRect.Of(dragging.GameObject));
        float v = r.Width > 0 ? (f.PointerPosition.X - r.X) / r.Width : 0f;
        bool end = f.PointerUp || !f.PointerHeld && !f.PointerDown;
        if (dragging == musicBar) SetMusic(v, save: end);
        else SetEffects(v, save: end);
        if (end) dragging = null;
    }

    static bool Under(EngineHost h, Vector2 p, Slider? bar)
    {
        if (bar is null || !bar.IsActiveAndEnabled) return false;
        var r = h.Ui.ScreenRectOf(UIRect.Of(bar.GameObject));
        // a little taller than drawn, so a thin bar is easy to catch
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y - r.Height && p.Y <= r.Y + 2f * r.Height;
    }

    /// <summary>Rows in one column in a tall window; in a wide one, two columns on a canvas of the window's shape.</summary>
    void Layout(EngineHost h)
    {
        bool wide = h.Screen.Width > h.Screen.Height;
        if (laidOutWide == wide || panel is null) return;
        laidOutWide = wide;
        if (layer?.GetComponentInParent<Canvas>() is { } canvas) canvas.ReferenceResolution = wide ? new Vector2(1920, 1080) : new Vector2(1080, 1920);
        const float rowStep = 128f;
        int perColumn = wide ? (rows.Count + 1) / 2 : rows.Count;
        // the title's band, the rows, a margin under the last; a page of text the height of the canvas less a margin
        float height = 230f + (perColumn - 1) * rowStep + 110f;
        bool page = mainPage is not null && !mainPage.ActiveSelf;
        if (page) height = MathF.Max(height, wide ? 1020f : 1500f);
        panel.SizeDelta = new Vector2(wide ? 1800 : 1000, height);
        foreach (var text in new[] { controlsText, creditsText })
            if (text is not null) text.FontSize = wide ? 38f : 44f;
        float top = height / 2f - 230f;
        for (int i = 0; i < rows.Count; i++)
        {
            int col = wide ? i / perColumn : 0, at = wide ? i % perColumn : i;
            var r = UIRect.Of(rows[i]);
            r.AnchoredPosition = new Vector2(wide ? (col == 0 ? -440f : 440f) : 0f, top - at * rowStep);
        }
    }

    /// <summary>The labels show the current values.</summary>
    public void Refresh()
    {
        var p = Player;
        if (soundLabel is not null) soundLabel.Text = p.Sounds ? "SOUND ON" : "SOUND OFF";
        if (vibroLabel is not null) vibroLabel.Text = p.Vibro ? "VIBRATION ON" : "VIBRATION OFF";
        if (Settings is { } s)
        {
            if (musicLabel is not null) musicLabel.Text = $"MUSIC {Percent(s.MusicVolume)}";
            if (effectsLabel is not null) effectsLabel.Text = $"EFFECTS {Percent(s.EffectsVolume)}";
            if (musicBar is not null) musicBar.Value = s.MusicVolume;
            if (effectsBar is not null) effectsBar.Value = s.EffectsVolume;
            if (capLabel is not null) capLabel.Text = $"FRAMES: {PlayerSettings.LabelOf(s.FrameCap)}";
            foreach (var (setting, label) in switchLabels) label.Text = $"{setting.Label} {(s.IsOn(setting) ? "ON" : "OFF")}";
        }
        if (Host is { } h)
        {
            if (fullscreenLabel is not null) fullscreenLabel.Text = h.Platform.Window.Fullscreen ? "FULLSCREEN ON" : "FULLSCREEN OFF";
            shownPad = h.InputFrame.PadConnected;
            if (controlsText is not null) controlsText.Text = ControlsText(shownPad.Value);
        }
    }

    static string Percent(float v) => (MathF.Round(v * 100f)).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>What each connected device does, as the controls page shows it.</summary>
    public static string ControlsText(bool padConnected)
    {
        var lines = new List<string>
        {
            "MOUSE",
            "Hold the left button: slow time and aim",
            "Release: jump along the arc",
            "Click fast in the boss duel",
            "",
            "KEYBOARD",
            "Space: as the mouse button",
            "Escape or P: pause    Ctrl+Q: quit",
            "F11 or Alt+Enter: fullscreen",
            "Arrows and Enter: move and press in menus",
            "",
            "GAMEPAD",
        };
        if (padConnected)
        {
            lines.Add("A: as the mouse button (hold A to aim)");
            lines.Add("Start: pause    B: back");
            lines.Add("D-pad and A: move and press in menus");
        }
        else lines.Add("None connected: plug one in to play with it");
        return string.Join("\n", lines);
    }
}
