/*
 * Writes the level number once on init, then each update sets the bars from the figure's Z and
 * Finish, which BossScript fills in when it awakes.
 */
using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The level number in three places, and three progress bars that follow the figure to the boss.</summary>
public sealed class LevelTextSystem : GameSystem, IIniting, IUpdating
{
    public UIText? text, text2, text3;
    public Slider? ProgressBar, ProgressBar1, ProgressBar2;
    public float Finish;

    public void OnInit()
    {
        // Widening to long before adding one keeps int.MaxValue from wrapping to a negative label.
        var label = ((long)player.level + 1).ToString(CultureInfo.InvariantCulture);
        if (text is not null) text.Text = label;
        if (text2 is not null) text2.Text = label;
        if (text3 is not null) text3.Text = label;
    }

    public void OnUpdate()
    {
        // Progress is measured from Z = 0: Z 30 with Finish 120 gives 0.25.
        float value = game.player.Position.Z / Finish;
        if (ProgressBar is not null) ProgressBar.Value = value;
        if (ProgressBar1 is not null) ProgressBar1.Value = value;
        if (ProgressBar2 is not null) ProgressBar2.Value = value;
    }
}
