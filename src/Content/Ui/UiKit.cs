using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Small builders for interface objects in canvas units (1080 × 1920, y up, origin bottom-left).</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.Rgb(40, 36, 52);
    public static readonly Color Paper = Color.Rgb(255, 255, 255);
    public static readonly Color Accent = Color.Rgb(255, 196, 40);
    public static readonly Color Good = Color.Rgb(90, 200, 110);
    public static readonly Color Bad = Color.Rgb(230, 70, 70);
    /// <summary>The red of a text over the scene: lighter than the buttons' red, so its dark outline shows it at 4.5:1.</summary>
    public static readonly Color BadText = Color.Rgb(255, 150, 150);

    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // a window wider than the layout gets its sides, not bars: what is anchored to a side or a corner goes there
        canvas.WidenToScreen = true;
        UIRect.Of(go);
        return go;
    }

    /// <summary>An empty rect stretched over its parent.</summary>
    public static GameObject Panel(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        UIRect.Of(go);
        return go;
    }

    /// <summary>A rect anchored at a point of its parent (fractions), offset and sized in canvas units.</summary>
    public static UIRect Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = UIRect.Of(go);
        // With both anchors on one point the rect has no span of its own, so SizeDelta is its
        // whole size and does not follow the parent's. Y runs up, so an anchor of (0, 1) needs a
        // negative Y offset to move down into the parent.
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    public static Image Image(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        // Keeps decoration from catching presses meant for something beneath it; a caller that
        // wants presses must turn this back on.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-parent image (backgrounds, flashes).</summary>
    public static Image Cover(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, parent);
        UIRect.Of(go);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    public static UIText Text(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, bool bold = true)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, box);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.OutlineColor = OutlineFor(color);
        return t;
    }

    /// <summary>
    /// A text's outline: opaque, dark round a light text and light round a dark one, so the text reads at 4.5:1 and
    /// more over anything the scene puts behind it.
    /// </summary>
    public static Color OutlineFor(Color text) => ContrastRatio(text, Outline) >= ContrastRatio(text, Color.White) ? Outline : Color.White;

    /// <summary>The contrast ratio of two opaque colours (1 to 21), as the accessibility guidelines count it.</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Color c)
    {
        static float L(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.r) + 0.7152f * L(c.g) + 0.0722f * L(c.b);
    }

    /// <summary>The dark outline of light texts.</summary>
    public static readonly Color Outline = Color.Rgb(24, 20, 34);

    /// <summary>A rounded-looking button: a coloured plate with a label; the plate is the pressed-look graphic.</summary>
    public static Button Button(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, Component? target = null, string method = "")
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, size);
        // Added directly rather than through Image, which would switch off the raycast target the
        // button needs for presses.
        var img = go.AddComponent<Image>();
        img.Color = color;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        b.NormalColor = color;
        b.PressedColor = Color.Lerp(color, Color.Black, 0.25f);
        // The handler is bound by name only when both target and method are given; otherwise the
        // button comes back unbound and the caller must connect it.
        if (target is not null && method != "") b.Bind(target, method);
        if (label != "")
        {
            // The label's box matches the plate and its font is 45% of the height, so a button 200
            // units high gets size 90 text.
            var t = Text(go.Transform, "Label", label, size.Y * 0.45f, Paper, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            // The label covers the whole plate and would otherwise take the presses.
            t.RaycastTarget = false;
        }
        return b;
    }

    /// <summary>A horizontal bar: background plus a filled image the slider sizes.</summary>
    public static Slider Bar(Transform parent, string name, Color back, Color fill, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        Place(go, anchor, position, size);
        var s = go.AddComponent<Slider>();
        // Created before the fill, so it is the earlier sibling and draws beneath it.
        var bg = Cover(go.Transform, "Background", back);
        var fillGo = new GameObject("Fill", go.Transform);
        UIRect.Of(fillGo);
        var f = fillGo.AddComponent<Image>();
        f.Color = fill;
        f.RaycastTarget = false;
        s.Background = bg;
        s.Fill = f;
        return s;
    }

    /// <summary>A rect between two anchors of its parent (fractions), offset and sized in canvas units.</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var r = UIRect.Of(go);
        // Where the anchors differ on an axis, size is added to the span between them: anchors 0
        // and 1 in a parent 1080 wide with a size of -40 give 1040.
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return go;
    }

    /// <summary>A filled white disc with a soft rim.</summary>
    public static Texture2D DiscTexture(int size)
    {
        var tex = new Texture2D(size, size, "Disc");
        // The centre is in pixel indices and the radius stops short of the border: size 64 gives c
        // = 31.5 and r = 31, leaving the outermost pixels clear.
        float c = (size - 1) * 0.5f, r = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Alpha fades over the last pixel of the radius: with r = 31, a distance of 30
                // gives 1, 30.5 gives 0.5 and 31 gives 0.
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(r - d)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A white ring; <paramref name="inner"/> is the hole's share of the radius.</summary>
    public static Texture2D RingTexture(int size, float inner)
    {
        var tex = new Texture2D(size, size, "Ring");
        float c = (size - 1) * 0.5f, r = size * 0.5f - 1f, ri = r * inner;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // The product of two one-pixel ramps softens both the outer edge and the hole. At
                // inner = 1 the ramps never overlap, so the texture is entirely clear.
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(r - d) * Mathf.Clamp01(d - ri)));
            }
        tex.Apply();
        return tex;
    }
}
