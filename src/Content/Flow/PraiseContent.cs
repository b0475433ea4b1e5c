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
        label.OutlineColor = new Color(0.1f, 0.08f, 0.15f, 0.9f);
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
