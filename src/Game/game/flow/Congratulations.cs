using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// The praise banner: shows the text and colour of a kind at full strength and fades it out over two seconds.
/// Takes part in no state; the pickups find it through the system registry and call it directly.
/// </summary>
public sealed class Congratulations : GameSystem
{
    public TextLabel? CongratulationsText;
    public List<string> Texts = [];
    public List<Color> Colors = [];

    public const float FadeTime = 2f;

    public void Congrat(int type)
    {
        // the scene gives the label and a text and colour for every kind asked for; a gap is a content mistake, and
        // it fails here, where the log names it, instead of leaving the banner silently blank
        var label = CongratulationsText ?? throw new InvalidOperationException("the praise banner has no label (CongratulationsText)");
        if ((uint)type >= (uint)Texts.Count || (uint)type >= (uint)Colors.Count)
            throw new ArgumentOutOfRangeException(nameof(type), $"praise kind {type} has no text or colour ({Texts.Count} texts, {Colors.Count} colours)");
        label.Text = Texts[type];
        label.Color = Colors[type];
        // a new praise cuts the previous fade off where it is
        Tweens.Kill(label);
        var c = label.Color;
        label.TweenColor(new Color(c.r, c.g, c.b, 0f), FadeTime);
    }
}
