/*
 * Builds the settings menu's objects in code and returns the SettingsMenu component with its
 * fields pointing at them. Build makes the canvas, cover and panel, then fills three pages inside
 * the panel: the main page from Row and Volume, the controls and credits pages from Page. Those
 * helpers bind buttons to SettingsMenu methods by name, and Row and Volume also add what they make
 * to menu.rows. What happens after a press is left to SettingsMenu; here the layer and both text
 * pages are only left switched off.
 */
using System.Numerics;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>
/// The settings screen: a canvas of its own above the pause overlay, hidden until the start screen's SETTINGS
/// button or the pause overlay's opens it. A dark cover catches the pointer, so nothing under it can be pressed.
/// </summary>
public static class SettingsOverlay
{
    /// <summary>
    /// Ten above the pause overlay, as the save notice sits ten below it, so the order from back to
    /// front is notice, pause, settings.
    /// </summary>
    public const int SortOrder = PauseOverlay.SortOrder + 10;
    static readonly Color Plate = new(0.12f, 0.11f, 0.17f, 0.97f);
    static readonly Color Slate = Color.Rgb(72, 80, 106);
    /// <summary>
    /// Volume's offsets are worked out for this width: changing 760 means moving its parts too.
    /// </summary>
    static readonly Vector2 RowSize = new(760, 112);

    public static SettingsMenu Build()
    {
        var canvas = UiKit.Canvas("SettingsCanvas", SortOrder);
        // The menu component sits on the canvas, not on the layer that gets hidden, so switching
        // the layer off leaves the component's own object active.
        var menu = canvas.AddComponent<SettingsMenu>();

        var layer = UiKit.Panel(canvas.Transform, "Settings");
        var cover = UiKit.Cover(layer.Transform, "Cover", new Color(0, 0, 0, 0.6f));
        cover.RaycastTarget = true;
        // Far larger than the panel, so the cover still reaches past the edges in a very wide or
        // tall window.
        UIRect.Of(cover.GameObject).SizeDelta = new Vector2(40000, 40000);
        var box = UiKit.Image(layer.Transform, "SettingsPanel", Plate, Centre, Vector2.Zero, new Vector2(1000, 1600));
        box.RaycastTarget = true;
        menu.layer = layer;
        menu.panel = UIRect.Of(box.GameObject);
        UiKit.Text(box.Transform, "SettingsTitle", "SETTINGS", 96, UiKit.Accent, Top, new Vector2(0, -90), new Vector2(900, 130));

        var main = UiKit.Panel(box.Transform, "SettingsMain");
        menu.mainPage = main;
        var m = main.Transform;
        menu.soundLabel = Row(menu, m, "SettingsSound", "SOUND ON", nameof(SettingsMenu.Sound));
        menu.vibroLabel = Row(menu, m, "SettingsVibro", "VIBRATION ON", nameof(SettingsMenu.Vibro));
        (menu.musicLabel, menu.musicBar) = Volume(menu, m, "SettingsMusic", nameof(SettingsMenu.MusicDown), nameof(SettingsMenu.MusicUp));
        (menu.effectsLabel, menu.effectsBar) = Volume(menu, m, "SettingsEffects", nameof(SettingsMenu.EffectsDown), nameof(SettingsMenu.EffectsUp));
        menu.fullscreenLabel = Row(menu, m, "SettingsFullscreen", "FULLSCREEN OFF", nameof(SettingsMenu.Fullscreen));
        menu.capLabel = Row(menu, m, "SettingsFrameCap", "FRAMES: VSYNC", nameof(SettingsMenu.FrameCap));
        // One row per player setting, with no method name because one handler could not tell which
        // switch was pressed. Each handler captures its own s, as foreach gives a fresh variable
        // per pass, and Track pairs that switch with its label.
        foreach (var s in PlayerSettings.Switches)
        {
            var label = Row(menu, m, "Settings-" + s.Key, s.Label, "");
            label.GetComponentInParent<Button>()!.Clicked += () => menu.Toggle(s);
            menu.Track(s, label);
        }
        Row(menu, m, "SettingsControls", "CONTROLS", nameof(SettingsMenu.ShowControls));
        Row(menu, m, "SettingsCredits", "CREDITS & LICENCES", nameof(SettingsMenu.ShowCredits));
        var back = Row(menu, m, "SettingsBack", "BACK", nameof(SettingsMenu.Back), UiKit.Good);
        back.GetComponentInParent<Button>()!.DefaultFocus = true;

        menu.controlsPage = Page(menu, box.Transform, "SettingsControlsPage", out menu.controlsText);
        menu.creditsPage = Page(menu, box.Transform, "SettingsCreditsPage", out var credits);
        menu.creditsText = credits;
        // Handed over as a method rather than called, because the platform's lines arrive only as
        // its argument.
        menu.CreditsFor = Credits;
        layer.SetActive(false);
        return menu;
    }

    /// <summary>
    /// What the game is built from and under which licence: the game's own libraries, then what the platform names
    /// (the window's drawing library and fonts); the full texts are beside the game.
    /// </summary>
    public static string Credits(IReadOnlyList<string> platform) =>
        "VOXEL RUNNER\n" +
        "Made by the Voxel Runner team\n" +
        "\n" +
        "BUILT WITH\n" +
        string.Concat(platform.Select(line => line + "\n")) +
        "Jitter2 physics: MIT licence\n" +
        ".NET runtime: MIT licence\n" +
        "\n" +
        "The full licence texts are in the\n" +
        "licences folder beside the game";

    /// <summary>
    /// Returns the label, not the button; callers needing the button climb back with
    /// GetComponentInParent. Without a method name the button gets no target, so the caller must
    /// attach Clicked itself. Each row is created at the centre, and menu.rows keeps them in call
    /// order.
    /// </summary>
    static UIText Row(SettingsMenu menu, Transform parent, string name, string label, string method, Color? colour = null)
    {
        var b = UiKit.Button(parent, name, label, colour ?? Slate, Centre, Vector2.Zero, RowSize, method == "" ? null : menu, method);
        var text = b.GetComponentInChildren<UIText>(true)!;
        text.FontSize = 50;
        menu.rows.Add(b.GameObject);
        return text;
    }

    /// <summary>
    /// The row is a plain object, so only its two end buttons react. Taken as centres, the offsets
    /// fill the 760 width: label 0 to 280, minus 288 to 384, bar 398 to 658, plus 664 to 760.
    /// </summary>
    static (UIText, Slider) Volume(SettingsMenu menu, Transform parent, string name, string down, string up)
    {
        var row = new GameObject(name, parent);
        UiKit.Place(row, Centre, Vector2.Zero, RowSize);
        var label = UiKit.Text(row.Transform, name + "Label", "MUSIC 100%", 44, UiKit.Paper, new Vector2(0f, 0.5f), new Vector2(140, 0), new Vector2(280, 100));
        label.Alignment = TextAlign.MiddleLeft;
        UiKit.Button(row.Transform, name + "Down", "-", Slate, new Vector2(0f, 0.5f), new Vector2(336, 0), new Vector2(96, 96), menu, down);
        var bar = UiKit.Bar(row.Transform, name + "Bar", new Color(0, 0, 0, 0.5f), UiKit.Accent, new Vector2(0f, 0.5f), new Vector2(528, 0), new Vector2(260, 40));
        UiKit.Button(row.Transform, name + "Up", "+", Slate, new Vector2(0f, 0.5f), new Vector2(712, 0), new Vector2(96, 96), menu, up);
        menu.rows.Add(row);
        return (label, bar);
    }

    /// <summary>
    /// Its back button calls the same SettingsMenu.Back as the main page's row, and is not added to
    /// menu.rows.
    /// </summary>
    static GameObject Page(SettingsMenu menu, Transform box, string name, out UIText text)
    {
        var page = UiKit.Panel(box, name);
        text = UiKit.Text(page.Transform, name + "Text", "", 44, UiKit.Paper, Centre, new Vector2(0, 20), new Vector2(1700, 800), bold: false);
        var back = UiKit.Button(page.Transform, name + "Back", "BACK", UiKit.Good, Bottom, new Vector2(0, 80), new Vector2(420, 112), menu, nameof(SettingsMenu.Back));
        back.DefaultFocus = true;
        page.SetActive(false);
        return page;
    }
}
