using System.Numerics;

namespace VoxelRunner.Content;

/// <summary>The anchor points the screens place their parts by, in 0..1 of the parent.</summary>
public static class Anchors
{
    public static readonly Vector2 Top = new(0.5f, 1f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);
}
