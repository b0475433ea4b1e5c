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
        var label = CongratulationsText;
        if (label is null || type < 0 || type >= Texts.Count || type >= Colors.Count) return;
        label.Text = Texts[type];
        label.Color = Colors[type];
        // a new praise cuts the previous fade off where it is
        Tweens.Kill(label);
        var c = label.Color;
        label.TweenColor(new Color(c.r, c.g, c.b, 0f), FadeTime);
    }
}
