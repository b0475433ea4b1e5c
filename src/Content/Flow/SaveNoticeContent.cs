using System.Numerics;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>The line that says progress cannot be saved: a canvas of its own under the pause overlay, hidden while saves succeed.</summary>
public static class SaveNoticeContent
{
    public const int SortOrder = PauseOverlay.SortOrder - 10;

    public static SaveNotice Build()
    {
        var canvas = UiKit.Canvas("SaveNoticeCanvas", SortOrder);
        var notice = canvas.AddComponent<SaveNotice>();
        // along the bottom edge, below the start screen's buttons and the run's hint, clear of the top bar
        var strip = UiKit.Image(canvas.Transform, "SaveNotice", new Color(0.55f, 0.08f, 0.08f, 0.9f), Bottom, new Vector2(0, 34), new Vector2(1080, 68));
        // across the whole window, whatever its shape
        var rect = UIRect.Of(strip.GameObject);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.SizeDelta = new Vector2(40000, 68);
        var label = UiKit.Text(strip.Transform, "SaveNoticeText", "", 34, UiKit.Paper, Centre, Vector2.Zero, new Vector2(1060, 60), bold: false);
        notice.strip = strip.GameObject;
        notice.label = label;
        return notice;
    }
}
