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
        var strip = UiKit.Image(canvas.Transform, "SaveNotice", new Color(0.55f, 0.08f, 0.08f, 0.9f), Top, new Vector2(0, -42), new Vector2(1080, 84));
        var label = UiKit.Text(strip.Transform, "SaveNoticeText", "", 32, UiKit.Paper, Centre, Vector2.Zero, new Vector2(1040, 70), bold: false);
        notice.strip = strip.GameObject;
        notice.label = label;
        return notice;
    }
}
