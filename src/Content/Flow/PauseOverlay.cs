using System.Numerics;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>
/// The pause overlay and the start screen's quit question: a canvas of their own above every screen, hidden
/// until the pause shows one. A dark cover catches the pointer, so nothing of the game under it can be pressed.
/// </summary>
public static class PauseOverlay
{
    public const int SortOrder = 100;
    static readonly Color Panel = new(0.12f, 0.11f, 0.17f, 0.94f);

    public static PauseMenu Build()
    {
        var canvas = UiKit.Canvas("PauseCanvas", SortOrder);
        var pause = canvas.AddComponent<PauseMenu>();
        canvas.AddComponent<GamepadRouting>();

        var menu = Layer(canvas.Transform, "PauseMenu", new Vector2(800, 1200));
        var box = menu.Transform.GetChild(1);
        UiKit.Text(box, "PauseTitle", "PAUSED", 110, UiKit.Accent, Centre, new Vector2(0, 470), new Vector2(760, 150));
        var resume = UiKit.Button(box, "ResumeButton", "RESUME", UiKit.Good, Centre, new Vector2(0, 280), new Vector2(640, 150), pause, nameof(PauseMenu.Resume));
        resume.DefaultFocus = true;
        UiKit.Button(box, "RestartButton", "RESTART LEVEL", UiKit.Accent, Centre, new Vector2(0, 100), new Vector2(640, 130), pause, nameof(PauseMenu.Restart));
        var sound = UiKit.Button(box, "PauseSoundButton", "SOUND ON", Slate, Centre, new Vector2(0, -60), new Vector2(640, 120), pause, nameof(PauseMenu.Sound));
        var vibro = UiKit.Button(box, "PauseVibroButton", "VIBRATION ON", Slate, Centre, new Vector2(0, -200), new Vector2(640, 120), pause, nameof(PauseMenu.Vibro));
        UiKit.Button(box, "PauseSettingsButton", "SETTINGS", Slate, Centre, new Vector2(0, -340), new Vector2(640, 120), pause, nameof(PauseMenu.OpenSettings));
        UiKit.Button(box, "PauseQuitButton", "QUIT", UiKit.Bad, Centre, new Vector2(0, -490), new Vector2(640, 120), pause, nameof(PauseMenu.Quit));
        pause.menu = menu;
        pause.soundLabel = sound.GetComponentInChildren<UIText>(true);
        pause.vibroLabel = vibro.GetComponentInChildren<UIText>(true);

        var prompt = Layer(canvas.Transform, "QuitPrompt", new Vector2(800, 560));
        var q = prompt.Transform.GetChild(1);
        UiKit.Text(q, "QuitQuestion", "Quit Voxel Runner?", 76, UiKit.Paper, Centre, new Vector2(0, 150), new Vector2(760, 120));
        UiKit.Button(q, "QuitConfirmButton", "QUIT", UiKit.Bad, Centre, new Vector2(0, -20), new Vector2(560, 130), pause, nameof(PauseMenu.Quit));
        var stay = UiKit.Button(q, "QuitStayButton", "STAY", UiKit.Good, Centre, new Vector2(0, -180), new Vector2(560, 130), pause, nameof(PauseMenu.Stay));
        stay.DefaultFocus = true;
        pause.quitPrompt = prompt;
        pause.settings = SettingsOverlay.Build();
        return pause;
    }

    static readonly Color Slate = Color.Rgb(88, 96, 120);

    /// <summary>A hidden layer: a full-window dark cover that catches the pointer, and a centred panel.</summary>
    static GameObject Layer(Transform canvas, string name, Vector2 size)
    {
        var layer = UiKit.Panel(canvas, name);
        var cover = UiKit.Cover(layer.Transform, "Cover", new Color(0, 0, 0, 0.55f));
        cover.RaycastTarget = true;
        // reaches past the canvas, over the bars a window of another shape has beside or above it
        UIRect.Of(cover.GameObject).SizeDelta = new Vector2(40000, 40000);
        var box = UiKit.Image(layer.Transform, "Panel", Panel, Centre, Vector2.Zero, size);
        box.RaycastTarget = true;
        layer.SetActive(false);
        return layer;
    }
}
