using System.Numerics;

namespace VoxelEngine;

/// <summary>Which part of a control a drawn graphic is.</summary>
public enum UiPart { Graphic, SliderBackground, SliderFill }

/// <summary>How much of an image is shown; <see cref="Shape"/> gives the visible outline.</summary>
public readonly record struct UiFill(ImageType Type, FillMethod Method, int Origin, float Amount, bool Clockwise)
{
    public static readonly UiFill Full = new(ImageType.Simple, FillMethod.Horizontal, 0, 1f, true);

    public bool IsFull => Type == ImageType.Simple || Amount >= 1f;
    public bool IsEmpty => Type == ImageType.Filled && Amount <= 0f;

    /// <summary>
    /// The visible part as a convex polygon in rect-normalized coordinates (0..1, y up), written into
    /// <paramref name="into"/> (cleared first). Radial fills come out as a triangle fan: centre first, then the
    /// rim points in sweep order. Empty fills give no points.
    /// </summary>
    public void Shape(List<Vector2> into)
    {
        into.Clear();
        if (IsEmpty) return;
        float a = Mathf.Clamp01(Amount);
        if (IsFull)
        {
            Quad(into, 0, 0, 1, 1);
            return;
        }
        switch (Method)
        {
            case FillMethod.Horizontal:
                {
                    float x0 = Origin == 1 ? 1f - a : 0f, x1 = Origin == 1 ? 1f : a;
                    Quad(into, x0, 0, x1, 1);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float y0 = Origin == 1 ? 1f - a : 0f, y1 = Origin == 1 ? 1f : a;
                    Quad(into, 0, y0, 1, y1);
                    break;
                }
            default:
                RadialShape(a, into);
                break;
        }
    }

    // four single adds: a collection expression here would make an array every frame
    static void Quad(List<Vector2> into, float x0, float y0, float x1, float y1)
    {
        into.Add(new(x0, y0));
        into.Add(new(x1, y0));
        into.Add(new(x1, y1));
        into.Add(new(x0, y1));
    }

    // Angles run clockwise from the top, in degrees; the rim is the rect's border (a square before scaling).
    void RadialShape(float amount, List<Vector2> into)
    {
        float start = ((Origin % 4) + 4) % 4 * 90f;
        float sweep = amount * 360f;
        float dir = Clockwise ? 1f : -1f;
        into.Add(new Vector2(0.5f, 0.5f));
        into.Add(Rim(start));
        // every corner the sweep passes, so the outline follows the rect's border
        Span<float> corners = stackalloc float[4];
        int count = 0;
        for (int k = 0; k < 4; k++)
        {
            float rel = (45f + 90f * k - start) * dir;
            rel = ((rel % 360f) + 360f) % 360f;
            if (rel > 0f && rel < sweep) corners[count++] = rel;
        }
        corners[..count].Sort();
        for (int k = 0; k < count; k++) into.Add(Rim(start + dir * corners[k]));
        into.Add(Rim(start + dir * sweep));
    }

    static Vector2 Rim(float degClockwiseFromTop)
    {
        float r = degClockwiseFromTop * Mathf.Deg2Rad;
        float dx = MathF.Sin(r), dy = MathF.Cos(r);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }
}

/// <summary>
/// One graphic to draw, in canvas units (origin bottom-left, y up). The drawn quad is the rect
/// <see cref="LocalMin"/>..<see cref="LocalMax"/> mapped through <see cref="LocalToCanvas"/>; <see cref="Corners"/>
/// has it ready. Equivalently: a rect of <see cref="Size"/> scaled by <see cref="Scale"/>, rotated by
/// <see cref="Rotation"/> about its centre and placed at <see cref="Center"/> (exact unless a non-uniform scale
/// sits above a rotation). The interface reuses its items from one build to the next: read an item in the frame
/// it was built.
/// </summary>
public sealed class UiDrawItem
{
    public UIGraphic Graphic { get; internal set; } = null!;
    public Image? Image => Graphic as Image;
    public UIText? Text => Graphic as UIText;
    public Canvas Canvas { get; internal set; } = null!;
    public UiPart Part { get; internal set; }
    /// <summary>The slider this graphic is a part of (when <see cref="Part"/> is not Graphic).</summary>
    public Slider? Slider { get; internal set; }
    /// <summary>Nearest button at or above the graphic (what a tap on it presses).</summary>
    public Button? Button { get; internal set; }

    /// <summary>Centre of the drawn quad in canvas units.</summary>
    public Vector2 Center { get; internal set; }
    /// <summary>The rect's own size in canvas units, before <see cref="Scale"/>.</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>Size on the canvas: <see cref="Size"/> × <see cref="Scale"/>.</summary>
    public Vector2 ScaledSize => Size * Scale;
    /// <summary>Cumulative rotation in degrees, counter-clockwise with y up (on a y-down screen draw it as −Rotation).</summary>
    public float Rotation { get; internal set; }
    /// <summary>Cumulative transform scale (x, y).</summary>
    public Vector2 Scale { get; internal set; } = Vector2.One;

    /// <summary>Final colour: graphic colour × button tint, alpha × every canvas group above.</summary>
    public Color Color { get; internal set; }
    /// <summary>Text outline with the same alpha applied; alpha 0 means none.</summary>
    public Color OutlineColor { get; internal set; }
    public UiFill Fill { get; internal set; } = UiFill.Full;
    /// <summary>For texts: the measured size of the text at its font size (canvas units).</summary>
    public Vector2 TextSize { get; internal set; }

    public Matrix3x2 LocalToCanvas { get; internal set; } = Matrix3x2.Identity;
    public Vector2 LocalMin { get; internal set; }
    public Vector2 LocalMax { get; internal set; }

    /// <summary>Bottom-left, bottom-right, top-right, top-left of the rect, in canvas units.</summary>
    public (Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Vector2 TopLeft) Corners => (
        Vector2.Transform(LocalMin, LocalToCanvas),
        Vector2.Transform(new Vector2(LocalMax.X, LocalMin.Y), LocalToCanvas),
        Vector2.Transform(LocalMax, LocalToCanvas),
        Vector2.Transform(new Vector2(LocalMin.X, LocalMax.Y), LocalToCanvas));

    /// <summary>Rect-normalized point (0..1, y up) to canvas units, e.g. for the points of <see cref="UiFill.Shape"/>.</summary>
    public Vector2 NormalizedToCanvas(Vector2 n) => Vector2.Transform(LocalMin + (LocalMax - LocalMin) * n, LocalToCanvas);

    internal bool BlocksRaycasts { get; set; }
    internal bool ButtonUsable { get; set; }

    /// <summary>Whether a canvas point falls inside the rect, rotation and scale included.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        float x0 = MathF.Min(LocalMin.X, LocalMax.X), x1 = MathF.Max(LocalMin.X, LocalMax.X);
        float y0 = MathF.Min(LocalMin.Y, LocalMax.Y), y1 = MathF.Max(LocalMin.Y, LocalMax.Y);
        return LocalMax.X > LocalMin.X && LocalMax.Y > LocalMin.Y && p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }
}

/// <summary>An axis-aligned rectangle in screen pixels (origin top-left, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>How a canvas lands on the screen: canvas units × <see cref="Scale"/> = pixels, shifted by <see cref="Offset"/>.</summary>
public readonly record struct CanvasScaling(float Scale, Vector2 Offset, Vector2 ScreenSize, Vector2 ReferenceResolution);

/// <summary>Measures text for layout; the desktop replaces the estimate with its font's metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of the text in canvas units at the given font size.</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>Estimate without a font: each character 0.55 × size wide (bold a little wider), lines 1.2 × size apart.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public float CharWidth = 0.55f;
    public float BoldFactor = 1.08f;
    public float LineHeight = 1.2f;

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return Vector2.Zero;
        int lines = 1, longest = 0, run = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, run); run = 0; }
            else if (ch != '\r') run++;
        }
        longest = Math.Max(longest, run);
        float w = longest * CharWidth * fontSize * (bold ? BoldFactor : 1f);
        return new Vector2(w, lines * LineHeight * fontSize);
    }
}
