using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The praise banner that cheers a pickup, by how whole it made the figure.</summary>
public static class PraiseContent
{
    /// <summary>The banner's system and its label; the banner takes part in no state, so it sits outside them.</summary>
    public static void Wire(GameScene.Refs r)
    {
        var bannerHost = new GameObject("Congratulations");
        var banner = bannerHost.AddComponent<Congratulations>();
        r.Systems[typeof(Congratulations)] = banner;
        var praise = PraiseBanner(r.Canvas.Transform);
        ConfigurePraise(banner, praise);
        praise.GameObject.AddComponent<PraiseLook>().label = praise;
    }

    /// <summary>Banner texts by kind, from modest (0) to exuberant (5).</summary>
    public static readonly string[] PraiseTexts = ["Nice!", "Good!", "Great!", "Awesome!", "Amazing!", "UNSTOPPABLE!"];

    /// <summary>Banner colours by kind: calm white and green up to hot gold and magenta.</summary>
    public static readonly Color[] PraiseColors =
    [
        Color.Hex("#F2F2F2"), Color.Hex("#9BE564"), Color.Hex("#4FD1E8"),
        Color.Hex("#FFD23F"), Color.Hex("#FF8C2B"), Color.Hex("#FF3FA4"),
    ];

    /// <summary>The banner label, placed above the figure and invisible until the first praise.</summary>
    public static TextLabel PraiseBanner(Transform canvas)
    {
        var go = UiKit.Rect("Congratulations", canvas, new Vector2(0.5f, 0.66f), new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(1000, 180));
        var label = go.AddComponent<TextLabel>();
        label.Text = "";
        label.FontSize = 104;
        label.Bold = true;
        label.Color = new Color(1, 1, 1, 0);
        label.OutlineColor = UiKit.Outline;
        return label;
    }

    /// <summary>Gives the banner system its label, its six texts and its six colours.</summary>
    public static Congratulations ConfigurePraise(Congratulations banner, TextLabel label)
    {
        banner.CongratulationsText = label;
        banner.Texts = [.. PraiseTexts];
        banner.Colors = [.. PraiseColors];
        return banner;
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
