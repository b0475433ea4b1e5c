using System.Numerics;

namespace VoxelEngine;

// Canvas and screen coordinates: how a canvas is scaled onto the screen, and where a rect lands there.
public sealed partial class UiSystem
{
    public CanvasScaling ScalingOf(Canvas? canvas = null)
    {
        var reference = canvas is not null && canvas.ReferenceResolution.X > 0 && canvas.ReferenceResolution.Y > 0
            ? canvas.ReferenceResolution : DefaultReferenceResolution;
        var screen = new Vector2(host.Screen.Width, host.Screen.Height);
        if (canvas is { WidenToScreen: true } && screen.Y > 0f && screen.X * reference.Y > reference.X * screen.Y)
            reference = new Vector2(reference.Y * screen.X / screen.Y, reference.Y);
        float s = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        if (!(s > 0f) || float.IsInfinity(s)) s = 1f; // no window yet: keep the mapping invertible
        var offset = (screen - reference * s) / 2f;
        return new CanvasScaling(s, offset, screen, reference);
    }

    /// <summary>Canvas units (origin bottom-left, y up) to screen pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint, Canvas? canvas = null)
    {
        var k = ScalingOf(canvas);
        return new Vector2(k.Offset.X + canvasPoint.X * k.Scale, k.ScreenSize.Y - (k.Offset.Y + canvasPoint.Y * k.Scale));
    }

    /// <summary>Screen pixels (origin top-left, y down) to canvas units (origin bottom-left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint, Canvas? canvas = null)
    {
        var k = ScalingOf(canvas);
        return new Vector2((screenPoint.X - k.Offset.X) / k.Scale, (k.ScreenSize.Y - screenPoint.Y - k.Offset.Y) / k.Scale);
    }

    /// <summary>The screen-pixel bounds of a rect (rotation and scale included); empty when it is under no canvas.</summary>
    public ScreenRect ScreenRectOf(UIRect rect)
    {
        if (!TryLayoutOf(rect.Transform, out var node, out var canvas)) return default;
        Span<Vector2> pts =
        [
            node.Min, new Vector2(node.Max.X, node.Min.Y), node.Max, new Vector2(node.Min.X, node.Max.Y),
        ];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts)
        {
            var s = CanvasToScreen(Vector2.Transform(p, node.M), canvas);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The rect in canvas units as (centre, size before scale); false when it is under no canvas.</summary>
    public bool TryGetCanvasRect(UIRect rect, out Vector2 center, out Vector2 size)
    {
        center = size = default;
        if (!TryLayoutOf(rect.Transform, out var node, out _)) return false;
        center = Vector2.Transform((node.Min + node.Max) / 2f, node.M);
        size = node.Max - node.Min;
        return true;
    }
}
