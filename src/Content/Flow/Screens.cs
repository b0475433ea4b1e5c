using System.Numerics;
using Tobrin;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>One screen per game state; each is a screen component whose first child holds what it shows.</summary>
public static class Screens
{
    public static GameObject Build(Transform canvas, EGamestate state)
    {
        var go = new GameObject($"{state}Screen", canvas);
        UIRect.Of(go);
        UIScreen screen = state switch
        {
            EGamestate.Timer => go.AddComponent<TimerUIScreen>(),
            EGamestate.Result => go.AddComponent<ResultUIScreen>(),
            _ => go.AddComponent<UIScreen>(),
        };
        screen.type = state;
        var content = UiKit.Panel(go.Transform, "Content");
        content.SetActive(false);
        return go;
    }

    static Transform Content(GameScene.Refs r, EGamestate state) => r.Screens[state].GetChild(0);

    /// <summary>Fills the screens once the systems they talk to exist.</summary>
    public static void Wire(GameScene.Refs r, LevelTextSystem progress)
    {
        var start = Content(r, EGamestate.Start);
        // in a landscape window the title stands beside the road, clear of the figure and of what comes at it
        var title = UiKit.Text(start, "Title", "VOXEL RUNNER", 120, UiKit.Paper, Top, new Vector2(0, -300), new Vector2(1000, 160));
        ShapeLayout.Add(title.GameObject, Left, new Vector2(600, 330));
        var level = UiKit.Text(start, "LevelText", "1", 96, UiKit.Accent, Top, new Vector2(0, -470), new Vector2(600, 120));
        ShapeLayout.Add(level.GameObject, Left, new Vector2(600, 160));
        var caption = UiKit.Text(start, "LevelCaption", "LEVEL", 56, UiKit.Paper, Top, new Vector2(0, -390), new Vector2(600, 80));
        ShapeLayout.Add(caption.GameObject, Left, new Vector2(600, 240));
        // the spinning rays sit on their own object just before the button, so they draw behind it
        var hintHolder = new GameObject("StartButtonHint", start);
        // low and small enough that the rays stay clear of the figure's legs
        UiKit.Place(hintHolder, Bottom, new Vector2(0, 330), new Vector2(640, 180));
        SceneBehaviours.AddButtonHint(hintHolder.Transform, Sunburst.Value, new Color(1f, 0.93f, 0.55f, 0.6f), 420f);
        var button = UiKit.Button(start, "StartButton", "TAP TO RUN", UiKit.Good, Bottom, new Vector2(0, 330), new Vector2(640, 180),
            r.System<ChangeToGameSystem>(), nameof(ChangeToGameSystem.Go));
        DevicePrompt.Add(button.GetComponentInChildren<UIText>(true)!, "A TO RUN");
        var pulse = button.GameObject.AddComponent<Scaler>();
        pulse.target = button.Transform;
        pulse.speed = 1.1f;
        pulse.amplitude = 0.08f;
        // a plate of its own: the small line would otherwise sit on the light road with only its outline
        var plate = UiKit.Image(start, "HintPlate", new Color(0.06f, 0.07f, 0.12f, 0.75f), Bottom, new Vector2(0, 180), new Vector2(1000, 66));
        var hint = UiKit.Text(plate.Transform, "Hint", StartHintText.Newcomer, 44, UiKit.Paper, Centre, Vector2.Zero, new Vector2(1000, 66), bold: false);
        hint.GameObject.AddComponent<StartHintText>();
        // the coin balance is the shop's wallet, beside the equipped skin

        var game = Content(r, EGamestate.Game);
        var (text2, bar) = Hud(game);
        var fly = Content(r, EGamestate.Fly);
        var (text3, bar1) = Hud(fly);
        var fever = Content(r, EGamestate.Fever);
        var (text4, bar2) = Hud(fever);
        // LevelTextSystem fills three labels; the fever's fourth copies the run's
        text4.GameObject.AddComponent<MirrorText>().source = text2;
        UiKit.Text(fever, "FeverText", "FEVER!", 110, UiKit.Accent, Top, new Vector2(0, -360), new Vector2(900, 150));

        progress.text = level;
        progress.text2 = text2;
        progress.text3 = text3;
        progress.ProgressBar = bar;
        progress.ProgressBar1 = bar1;
        progress.ProgressBar2 = bar2;
        progress.Finish = 100f;

        // hidden until its key is pressed; bottom-left, clear of the buttons and the progress bar
        var readout = SceneBehaviours.AddFrameRateReadout(r.Canvas.Transform);
        var rect = UIRect.Of(readout.GameObject);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(24f, 24f);
    }

    // rays for the start button's spinning hint
    static readonly Lazy<Sprite> Sunburst = new(() => new Sprite(UiArt.Paint(128, 128, "Sunburst", (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 0.5f) return Color.Clear;
        bool ray = ((int)MathF.Floor((MathF.Atan2(dy, dx) + MathF.PI) / (MathF.Tau / 16f)) & 1) == 0;
        return ray ? new Color(1f, 1f, 1f, 1f - r * 2f) : Color.Clear;
    }), "Sunburst"));

    /// <summary>The run's heads-up display: level number and the progress bar to the boss.</summary>
    static (UIText, Slider) Hud(Transform content)
    {
        // a plate of its own, so the finish gate's checkered banner passing behind never reads as part of the bar;
        // plate and bar span the window's width, the level number and BOSS sit at its corners
        var plate = UiKit.Image(content, "HudPlate", new Color(0.06f, 0.07f, 0.12f, 0.6f), Top, new Vector2(0, -130), new Vector2(-40, 104));
        Stretch(plate.GameObject);
        var text = UiKit.Text(content, "LevelText", "1", 64, UiKit.Paper, TopLeft, new Vector2(120, -130), new Vector2(160, 100));
        var bar = UiKit.Bar(content, "ProgressBar", new Color(0, 0, 0, 0.35f), UiKit.Accent, Top, new Vector2(40, -130), new Vector2(-400, 44));
        Stretch(bar.GameObject);
        UiKit.Text(content, "BossIcon", "BOSS", 40, UiKit.BadText, TopRight, new Vector2(-100, -130), new Vector2(160, 70));
        return (text, bar);
    }

    // across the top edge: the size's x is then what the rect lacks of the parent's width
    static void Stretch(GameObject go)
    {
        var r = UIRect.Of(go);
        r.AnchorMin = TopLeft;
        r.AnchorMax = TopRight;
    }
}

/// <summary>The start screen's line under the button: what the jump asks of this player right now.</summary>
public sealed class StartHintText : Component
{
    public const string Newcomer = "Run! A hint shows you when to jump";
    public const string Seasoned = "Hold to aim a jump, release to fly";
    public const string SeasonedPad = "Hold A to aim a jump, release to fly";

    protected override void Update()
    {
        if (GetComponent<UIText>() is { } t) t.Text = !Bootstrap.playerData.Tutorialed ? Newcomer : DevicePrompt.PadConnected ? SeasonedPad : Seasoned;
    }
}

/// <summary>Keeps a label's text equal to another's (the fever screen's level number follows the run's).</summary>
public sealed class MirrorText : Component
{
    public UIText? source;

    // on opening too, so the screen's first frame shows the right number
    protected override void OnEnable() => Copy();
    protected override void Update() => Copy();

    void Copy()
    {
        if (source is not null && GetComponent<UIText>() is { } t) t.Text = source.Text;
    }
}
