using System.Globalization;
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// Hides the tutorial hint once the game has left the run: its tap only does something there, and left up it
/// would lie over the duel and the result buttons. Lives on an object of its own, which stays active.
/// </summary>
public sealed class TutorialHintGuard : Component
{
    public GameObject? hint;
    /// <summary>The tutorial's time scale; put back to normal if the hint goes without its tap.</summary>
    public float tutorialTimeScale = 0.25f;

    protected override void LateUpdate()
    {
        if (hint is null || !hint.ActiveSelf || Bootstrap.fsm?.State is null) return;
        if (Bootstrap.GetCurrentGamestate() == EGamestate.Game) return;
        hint.SetActive(false);
        if (Time.TimeScale == tutorialTimeScale) Time.TimeScale = 1f;
    }
}

/// <summary>The start screen's line under the button: what the jump asks of this player right now.</summary>
public sealed class StartHintText : Component
{
    public const string Newcomer = "Run! A hint shows you when to jump";
    public const string Seasoned = "Hold to aim a jump, release to fly";

    protected override void Update()
    {
        if (GetComponent<UIText>() is { } t) t.Text = Bootstrap.playerData.Tutorialed ? Seasoned : Newcomer;
    }
}

/// <summary>Shows the player's money (the start screen's coin balance).</summary>
public sealed class MoneyReadout : Component
{
    protected override void Update()
    {
        if (GetComponent<UIText>() is { } t) t.Text = Bootstrap.playerData.Money.ToString(CultureInfo.InvariantCulture);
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

/// <summary>
/// Stretches a full-canvas image past the canvas to the window's edges, on every side where it touches the
/// canvas's edge: the layout keeps its shape inside bars, the backgrounds fill the window in any shape.
/// Its parents must span the whole canvas.
/// </summary>
public sealed class ScreenFill : Component
{
    protected override void LateUpdate()
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current;
        var rect = GetComponent<UIRect>();
        if (host is null || rect is null) return;
        Canvas? canvas = null;
        for (var t = Transform; t is not null && canvas is null; t = t.Parent) canvas = t.GameObject.GetComponent<Canvas>();
        var k = host.Ui.ScalingOf(canvas);
        var bars = (k.ScreenSize / k.Scale - k.ReferenceResolution) / 2f;
        bars = Vector2.Max(bars, Vector2.Zero) + Vector2.One; // a unit more, so no rounding seam shows
        float left = rect.AnchorMin.X <= 0f ? bars.X : 0f, right = rect.AnchorMax.X >= 1f ? bars.X : 0f;
        float bottom = rect.AnchorMin.Y <= 0f ? bars.Y : 0f, top = rect.AnchorMax.Y >= 1f ? bars.Y : 0f;
        rect.SizeDelta = new Vector2(left + right, bottom + top);
        rect.AnchoredPosition = new Vector2(rect.Pivot.X * (left + right) - left, rect.Pivot.Y * (bottom + top) - bottom);
    }
}

/// <summary>The sound and haptics switches: an icon of its own for the off state, following the plate's picture.</summary>
public sealed class SwitchIcon : Component
{
    public Image? plate, icon;
    public Sprite? on, off;

    protected override void LateUpdate()
    {
        if (plate is null || icon is null) return;
        icon.Sprite = plate.Sprite == UiArt.SwitchOffSprite ? off : on;
    }
}

/// <summary>
/// The praise banner's look: the banner system fades its label over two seconds; this pops it in, holds it
/// solid and lets it go quickly, instead of a long see-through fade that reads as grey over the road.
/// </summary>
public sealed class PraiseLook : Component
{
    public const float PopTime = 0.12f, HoldUntil = 0.9f, GoneAt = 1.1f;
    public TextLabel? label;
    [NonCopied] float t = float.PositiveInfinity;
    [NonCopied] string? lastText;

    /// <summary>Displayed opacity at a time since the praise came.</summary>
    public static float Opacity(float t) => t < HoldUntil ? 1f : Mathf.Clamp01(1f - (t - HoldUntil) / (GoneAt - HoldUntil));

    /// <summary>Size at a time since the praise came: a little large at first, settling in the pop.</summary>
    public static float Size(float t) => t < PopTime ? Mathf.Lerp(1.35f, 1f, t / PopTime) : t > HoldUntil ? 1f + 0.15f * Mathf.Clamp01((t - HoldUntil) / (GoneAt - HoldUntil)) : 1f;

    protected override void LateUpdate()
    {
        if (label is null) return;
        float raw = label.Color.a;
        // the banner's own fade: alpha (1 - s)², s = t / 2 (its default ease); a praise starts it again at 1
        float e = MathF.Min(t / Congratulations.FadeTime, 1f);
        float expected = float.IsInfinity(t) ? 0f : (1f - e) * (1f - e);
        if (raw > expected + 0.05f || label.Text != lastText) t = 0f;
        else t += Time.DeltaTime;
        lastText = label.Text;
        float shown = raw <= 0f && float.IsInfinity(t) ? 0f : Opacity(t);
        label.Color = label.Color.WithAlpha(shown);
        label.Transform.LocalScale = new Vector3(Size(float.IsInfinity(t) ? GoneAt : t));
    }
}

/// <summary>
/// The result screen's entrance. A loss comes in over the collapsing figure (it stays in view for a moment,
/// then the screen fades up) and says how far the run got; a win lets the dance show through for a moment
/// before the panel settles. Runs on real time: the duel's victory slows the game's clock almost to a stop.
/// </summary>
public sealed class ResultEntrance : Component
{
    public const float LossDelay = 0.7f, LossFade = 0.6f, WinDelay = 0.5f, WinFade = 0.5f;
    public CanvasGroup? group;
    public UIText? progressText;
    public GameObject? backgroundLose, backgroundWin;
    [NonCopied] double since;
    [NonCopied] bool decided, loss;

    protected override void OnEnable()
    {
        since = Time.RealtimeSinceStartup;
        decided = false;
        if (group is not null) group.Alpha = 0f;
        if (progressText is not null) progressText.Enabled = false;
    }

    /// <summary>"82 % of the way": the share of the road run before the finish line, never rounded up to all of it.</summary>
    public static string WayText(float z, float finishZ)
    {
        int share = finishZ > 0f ? (int)MathF.Floor(Mathf.Clamp(z / finishZ, 0f, 0.99f) * 100f) : 0;
        return share.ToString(CultureInfo.InvariantCulture) + " % of the way";
    }

    protected override void Update()
    {
        if (!decided)
        {
            // the result system has dressed the screen by now: the loss keeps its own background
            decided = true;
            loss = backgroundLose is { ActiveSelf: true } && backgroundWin is not { ActiveSelf: true };
            var figure = GameObject.FindWithTag("Player");
            var finish = GameObject.FindWithTag("Finish");
            if (progressText is not null && loss && figure is not null && finish is not null && figure.Transform.Position.Z < finish.Transform.Position.Z)
            {
                progressText.Text = WayText(figure.Transform.Position.Z, finish.Transform.Position.Z);
                progressText.Enabled = true;
            }
        }
        if (group is null) return;
        float t = (float)(Time.RealtimeSinceStartup - since);
        float a = loss ? Mathf.Clamp01((t - LossDelay) / LossFade) : Mathf.Clamp01((t - WinDelay) / WinFade);
        group.Alpha = a;
        // no press on a button that is not there yet
        group.Interactable = a > 0.8f;
    }
}

/// <summary>
/// On the camera: loose cubes and bricks (bodies no longer kinematic) that come closer to the lens than
/// <see cref="Radius"/> are not drawn until they move away again, so nothing flies through the near plane and
/// shows its cut-open inside filling the view.
/// </summary>
public sealed class LensGuard : Component
{
    public float Radius = 0.9f;
    [NonCopied] readonly List<MeshRenderer> hidden = [];
    [NonCopied] readonly List<MeshRenderer> scratch = [];

    protected override void LateUpdate()
    {
        var eye = Transform.Position;
        // give back what has left the lens (or went back to its pool)
        for (int i = hidden.Count - 1; i >= 0; i--)
        {
            var r = hidden[i];
            if (r.IsMissing() || !r.GameObject.ActiveInHierarchy || Vector3.Distance(r.Transform.Position, eye) > Radius * 1.2f)
            {
                if (r.IsAlive()) r.Enabled = true;
                hidden.RemoveAt(i);
            }
        }
        foreach (var c in Physics.OverlapSphere(eye, Radius, queryTriggers: QueryTriggerInteraction.Ignore))
        {
            var body = c.AttachedRigidbody;
            if (body is null || body.IsKinematic) continue;
            scratch.Clear();
            scratch.AddRange(body.GameObject.GetComponentsInChildren<MeshRenderer>());
            foreach (var r in scratch)
            {
                if (!r.Enabled) continue;
                r.Enabled = false;
                hidden.Add(r);
            }
        }
    }
}
