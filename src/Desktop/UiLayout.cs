/*
 * Turns the active canvases into a flat list of graphics with their rects, transforms and final
 * colours. Collect first maps slider fills and button graphics for a canvas, then Walk descends
 * its tree, calling Place for each rect and handing rect, matrix, rotation and scale down to the
 * children. CanvasMap converts the resulting canvas points to window pixels. ImageGeometry
 * separately turns an image's rect and fill settings into polygon points.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelDesktop;

/// <summary>An axis-aligned rectangle in canvas units (y up).</summary>
public readonly record struct UiRectF(Vector2 Min, Vector2 Max)
{
    public float Width => Max.X - Min.X;
    public float Height => Max.Y - Min.Y;
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public static UiRectF FromCenter(Vector2 c, Vector2 size) => new(c - size * 0.5f, c + size * 0.5f);
}

/// <summary>
/// Canvas units to window pixels: the reference resolution is scaled by the smaller of the two screen/reference
/// ratios and centred (letterbox), so the whole layout stays visible at any window shape.
/// </summary>
public readonly struct CanvasMap
{
    public readonly float Scale;
    /// <summary>
    /// Measured from the bottom-left corner in pixels; ToScreen adds it before flipping y.
    /// </summary>
    public readonly Vector2 Offset;
    public readonly int ScreenHeight;

    public CanvasMap(Vector2 reference, int width, int height)
    {
        // Replaces an unusable reference, which would otherwise lead to a division by zero below.
        if (reference.X <= 0 || reference.Y <= 0) reference = new Vector2(1080, 1920);
        // A 1080x1920 reference in a 1920x1080 window has ratios 1.78 and 0.5625; the smaller
        // makes the layout 607.5 pixels wide, with an Offset of (656.25, 0).
        Scale = MathF.Min(width / reference.X, height / reference.Y);
        Offset = new Vector2((width - reference.X * Scale) * 0.5f, (height - reference.Y * Scale) * 0.5f);
        ScreenHeight = height;
    }

    /// <summary>Canvas point (origin bottom-left, y up) to window pixel (origin top-left, y down).</summary>
    public Vector2 ToScreen(Vector2 canvas) => new(Offset.X + canvas.X * Scale, ScreenHeight - (Offset.Y + canvas.Y * Scale));
}

/// <summary>One graphic to draw: its rect in its own (unrotated) frame and the affine map from there to the canvas.</summary>
public readonly record struct UiItem(UIGraphic Graphic, UiRectF LocalRect, Matrix3x2 ToCanvas, float Rotation, float Scale, VoxelEngine.Color Color);

/// <summary>Interface layout walk: canvases by sort order, then depth-first, parents before children.</summary>
public static class UiLayout
{
    /// <summary>
    /// Anchors are fractions of the parent and SizeDelta is added to the span between them. On a
    /// parent 1000 wide from 0, anchors 0.25 and 0.75, SizeDelta -100, pivot 0.5 and position 20
    /// give size 400, pivot point 520 and a rect from 320 to 720.
    /// </summary>
    public static UiRectF Place(UIRect r, UiRectF parent, float? anchorMaxX = null)
    {
        var aMax = new Vector2(anchorMaxX ?? r.AnchorMax.X, r.AnchorMax.Y);
        // A slider value can fall below the minimum anchor; pulling the minimum down with it keeps
        // the span from going negative. Minimum 0.2 with value 0.1 puts both at 0.1.
        var aMin = Vector2.Min(r.AnchorMin, aMax);
        var ps = parent.Size;
        var lo = parent.Min + aMin * ps;
        var hi = parent.Min + aMax * ps;
        var size = hi - lo + r.SizeDelta;
        var pivotPos = Vector2.Lerp(lo, hi, r.Pivot) + r.AnchoredPosition;
        var min = pivotPos - size * r.Pivot;
        return new UiRectF(min, min + size);
    }

    /// <summary>Fill the list for this frame; returns the mapping of the last canvas (all share the reference by default).</summary>
    public static CanvasMap Collect(EngineHost host, int width, int height, List<UiItem> items)
    {
        // Returned as it is when no canvas is active. Items are appended without clearing the
        // list, so the caller must empty it between frames.
        var map = new CanvasMap(new Vector2(1080, 1920), width, height);
        // OrderBy is stable, so canvases with equal SortOrder keep their listed order.
        var canvases = host.Ui.Canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder).ToList();
        foreach (var canvas in canvases)
        {
            map = new CanvasMap(canvas.ReferenceResolution, width, height);
            var fills = new Dictionary<Image, Slider>();
            var pressed = new Dictionary<UIGraphic, Button>();
            // Runs before Walk because a slider or button may sit anywhere in the tree relative to
            // the graphic it controls. If two claim the same graphic, the later one wins.
            foreach (var t in canvas.Transform.DepthFirst())
            {
                if (t.GameObject.GetComponent<Slider>() is { Fill: { } f } s) fills[f] = s;
                if (t.GameObject.GetComponent<Button>() is { } b && (b.TargetGraphic ?? t.GameObject.GetComponent<UIGraphic>()) is { } g) pressed[g] = b;
            }
            var root = new UiRectF(Vector2.Zero, canvas.ReferenceResolution);
            // The canvas object contributes no rect or graphic of its own; its children are laid
            // out against the full reference rect.
            Walk(canvas.Transform, root, Matrix3x2.Identity, 0f, 1f, items, fills, pressed, isCanvas: true);
        }
        return map;
    }

    static void Walk(Transform t, UiRectF parentRect, Matrix3x2 parentToCanvas, float parentRot, float parentScale,
        List<UiItem> items, Dictionary<Image, Slider> fills, Dictionary<UIGraphic, Button> pressed, bool isCanvas)
    {
        // Returning here drops the whole subtree, so checking ActiveSelf at each level is enough.
        if (!t.GameObject.ActiveSelf) return;
        var rect = parentRect;
        var toCanvas = parentToCanvas;
        float rot = parentRot, scale = parentScale;
        if (!isCanvas)
        {
            var ui = t.GameObject.GetComponent<UIRect>();
            var img = t.GameObject.GetComponent<Image>();
            // Null leaves the rect's own right anchor in force.
            float? fillMax = img is not null && fills.TryGetValue(img, out var s) ? s.NormalizedValue : null;
            if (ui is not null)
            {
                rect = Place(ui, parentRect, fillMax);
                var pivot = rect.Min + rect.Size * ui.Pivot;
                var ls = t.LocalScale;
                float z = t.LocalEulerAngles.Z;
                // Numerics matrices apply left to right: move the pivot to the origin, scale,
                // rotate, move back, then apply the parent's map. With scale 2 about pivot
                // (100,50), point (110,50) lands on (120,50). The rect itself stays unscaled.
                var local = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(ls.X, ls.Y) *
                            Matrix3x2.CreateRotation(z * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pivot);
                toCanvas = local * parentToCanvas;
                rot += z;
                // Geometric mean of the two axes, so a scale of (4,1) counts as 2; Abs keeps
                // mirrored objects from giving a negative root.
                scale *= MathF.Sqrt(MathF.Abs(ls.X * ls.Y));
            }
            foreach (var c in t.GameObject.Components)
            {
                if (c is not UIGraphic g || !g.Enabled) continue;
                var colour = g.Color;
                if (pressed.TryGetValue(g, out var b))
                {
                    // Disabled takes precedence over pressed.
                    var tint = !b.Interactable ? b.DisabledColor : b.IsPressed ? b.PressedColor : b.NormalColor;
                    colour = new VoxelEngine.Color(colour.r * tint.r, colour.g * tint.g, colour.b * tint.b, colour.a * tint.a);
                }
                items.Add(new UiItem(g, rect, toCanvas, rot, scale, colour));
            }
        }
        // Children follow their parent's graphics in the list, so drawing in list order puts them
        // on top.
        foreach (var child in t.Children) Walk(child, rect, toCanvas, rot, scale, items, fills, pressed, false);
    }
}

/// <summary>The outline of an image (plain or filled) as a polygon drawn as a fan around its first point.</summary>
public static class ImageGeometry
{
    /// <summary>
    /// Returns the number of points written, 0 meaning nothing to draw. outPts needs room for 4
    /// points, or 7 for a radial fill: centre, start, up to four corners and end. Rectangles come
    /// out counterclockwise (y up) but radial fans clockwise, which matters if back faces are
    /// culled.
    /// </summary>
    public static int Polygon(UiRectF r, ImageType type, FillMethod method, int origin, float amount, Span<Vector2> outPts)
    {
        amount = Mathf.Clamp01(amount);
        var a = r.Min; var b = r.Max;
        if (type == ImageType.Filled && method != FillMethod.Radial360)
        {
            if (amount <= 0f) return 0;
            if (method == FillMethod.Horizontal)
            {
                // Origin 0 grows from the left, other values from the right: a quarter of a rect
                // from 100 to 300 covers 100 to 150, or 250 to 300.
                if (origin == 0) b.X = a.X + r.Width * amount; else a.X = b.X - r.Width * amount;
            }
            else
            {
                if (origin == 0) b.Y = a.Y + r.Height * amount; else a.Y = b.Y - r.Height * amount;
            }
        }
        else if (type == ImageType.Filled)
        {
            return Radial(r, origin, amount, outPts);
        }
        outPts[0] = a; outPts[1] = new Vector2(b.X, a.Y); outPts[2] = b; outPts[3] = new Vector2(a.X, b.Y);
        return 4;
    }

    /// <summary>Clockwise sweep from the origin side's middle (0 top, 1 right, 2 bottom, 3 left).</summary>
    static int Radial(UiRectF r, int origin, float amount, Span<Vector2> pts)
    {
        if (amount <= 0f || r.Width <= 0 || r.Height <= 0) return 0;
        var c = r.Center;
        float hw = r.Width / 2f, hh = r.Height / 2f;
        // The mask wraps the origin into 0 to 3; angles run clockwise from the top.
        float start = (origin & 3) * MathF.PI / 2f, sweep = amount * MathF.Tau, end = start + sweep;
        Vector2 At(float th)
        {
            var d = new Vector2(MathF.Sin(th), MathF.Cos(th));
            // Stretches the direction until it meets the nearer box side. With half sizes 50 and
            // 100, 45 degrees reaches (50,50) from the centre. Near-zero components are skipped to
            // avoid a division by zero.
            float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * k;
        }
        int n = 0;
        pts[n++] = c;
        pts[n++] = At(start);
        // The arguments are width first because the angle is measured from the vertical.
        float corner = MathF.Atan2(hw, hh);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        // corners in sweep order, from the start angle on
        for (int lap = 0; lap < 2; lap++)
            foreach (var k in corners)
            {
                // The second lap catches sweeps past a full turn: on a square, half a fill from
                // the left runs from 270 to 450 degrees and meets the top-right corner at 405.
                float th = k + lap * MathF.Tau;
                if (th > start && th < end) pts[n++] = At(th);
            }
        pts[n++] = At(end);
        return n;
    }
}
