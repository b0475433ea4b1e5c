/*
 * Checks how the UI layer turns a tree of rects under canvases into draw items and window
 * positions. A test gets a host and an empty canvas from Setup, hangs graphics below it with Add
 * or Box, then asks host.Ui for a draw list, a scaling or a screen rect and compares the numbers.
 * Canvas space starts at the bottom-left with y up and is 1080 x 1920 here unless the canvas
 * widens; screen space is in pixels with y down. Layout is read straight after the tree is
 * changed, with no frame run in between, except where text measuring is checked across a frame.
 */
using System.Numerics;

namespace VoxelEngine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The canvas is created inside the scene callback, which has run by the time LoadScene
    /// returns, so the result is not null. The caller owns the host and must dispose it, hence the
    /// `using var _ = host` after the calls.
    /// </summary>
    internal static (EngineHost host, Canvas canvas) Setup(int w = 1080, int h = 1920, IInputSource? input = null)
    {
        var host = new EngineHost(new EngineOptions { ScreenWidth = w, ScreenHeight = h, Input = input, Seed = 1 });
        Canvas? canvas = null;
        host.LoadScene(_ => canvas = new GameObject("Canvas").AddComponent<Canvas>());
        return (host, canvas!);
    }

    /// <summary>
    /// Puts the UIRect on the object and sets it up before the wanted component is added. Without a
    /// pivot the rect's centre is used, so pos then places the centre relative to the anchors.
    /// </summary>
    internal static T Add<T>(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
        where T : Component, new()
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UIRect>();
        r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.AnchoredPosition = pos; r.SizeDelta = size;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Both anchors sit at the parent's bottom-left corner and the pivot is the centre, so center
    /// is measured from that corner and size is the full size. A child at (0, 0) is therefore
    /// centred on its parent's corner, not on its middle.
    /// </summary>
    internal static Image Box(Transform parent, string name, Vector2 center, Vector2 size) =>
        Add<Image>(parent, name, Vector2.Zero, Vector2.Zero, center, size);

    static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Builds a fresh draw list on each call, and Single throws if the graphic is missing or listed
    /// twice. Items are refilled by later builds, so check one item's values before asking for the
    /// next.
    /// </summary>
    static UiDrawItem ItemOf(EngineHost host, UIGraphic g) => host.Ui.BuildDrawList().Single(i => i.Graphic == g);

    // parent rect is the whole 1080 x 1920 canvas
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 960f, 200f, 100f)]      // centred fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 110f, 70f, 200f, 100f)]               // bottom-left anchored, pivot at corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 200f, 100f, 970f, 1860f, 200f, 100f)]           // top-right corner inset
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 540f, 960f, 1040f, 1880f)]          // stretch with a margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 150f, 540f, 1845f, 1080f, 150f)]              // top bar stretched in x
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 540f, 480f, 540f, 960f)]             // anchors alone give the size
    public void Anchors_pivot_position_and_size_delta_place_the_rect(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY,
        float sdX, float sdY, float cx, float cy, float w, float h)
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var img = Add<Image>(canvas.Transform, "img", new(aMinX, aMinY), new(aMaxX, aMaxY), new(posX, posY), new(sdX, sdY), new(pivX, pivY));
        var item = ItemOf(host, img);
        // Size is the anchor span times the parent size plus SizeDelta; the pivot point lies at
        // the pivot's fraction of that span plus the position. For the top bar the size is 1080 x
        // (0 + 150) and the pivot sits at (540, 1920), so the centre is 1920 - 75 = 1845 high.
        Near(new(cx, cy), item.Center);
        Near(new(w, h), item.Size);
    }

    [Fact]
    public void Nested_rects_inherit_position_rotation_and_scale_about_the_pivot()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        // 400 x 200 panel at canvas (300, 500), rotated 90° and scaled 2
        var panel = Box(canvas.Transform, "panel", new(300, 500), new(400, 200));
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // child at the panel's right edge centre, 50 x 50, pivot centre
        var child = Add<Image>(panel.Transform, "child", new(1, 0.5f), new(1, 0.5f), Vector2.Zero, new(50, 50));

        var item = ItemOf(host, child);
        // the panel's local +x (200 units to its right edge) points up after 90° and doubles
        Near(new(300, 900), item.Center);
        // Size stays in the rect's own units; scale inherited from the panel is reported
        // separately, and only ScaledSize multiplies the two: 50 x 2 = 100.
        Near(new(50, 50), item.Size);
        Assert.Equal(90f, item.Rotation, 3);
        Near(new(2, 2), item.Scale);
        Near(new(100, 100), item.ScaledSize);
        // Hit testing has to use the scaled size: half of 100 is 50, so 45 to the side is inside
        // and 55 is outside. With the unscaled half of 25 the first check would fail.
        Assert.True(item.Contains(new(300 + 45, 900)));
        Assert.False(item.Contains(new(300 + 55, 900)));

        // a point inside the unrotated panel's bounds but outside the rotated one
        var p = ItemOf(host, panel);
        // Scaled by 2 the panel is 800 x 400, and the quarter turn swaps its reach to 200 sideways
        // and 400 up. A point 390 up is therefore inside, while 390 to the right is outside.
        Assert.True(p.Contains(new(300, 500 + 390)));
        Assert.False(p.Contains(new(300 + 390, 500)));
    }

    [Fact]
    public void Pivot_offsets_keep_the_pivot_fixed_when_scaling()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        // bottom-left pivot at (100, 100): scaling grows the rect up and right
        var img = Add<Image>(canvas.Transform, "img", Vector2.Zero, Vector2.Zero, new(100, 100), new(100, 100), Vector2.Zero);
        img.Transform.LocalScale = new Vector3(3, 1, 1);
        var c = ItemOf(host, img).Corners;
        Near(new(100, 100), c.BottomLeft);
        // Only x is scaled: the width becomes 100 x 3 = 300, so the right edge moves from 200 to
        // 400 while the top stays at 200.
        Near(new(400, 200), c.TopRight);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the leftover pixels are
    /// split evenly. At 2000 x 1000 it is 1000 / 1920, the canvas is 562.5 pixels wide and each
    /// side bar is 718.75.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        // width, height, expected scale, x offset, y offset (pixels)
        { 1080, 1920, 1f, 0f, 0f },
        { 540, 960, 0.5f, 0f, 0f },
        { 2000, 1000, 1000f / 1920f, (2000f - 1080f * 1000f / 1920f) / 2f, 0f },   // wide: bars left and right
        { 1000, 3000, 1000f / 1080f, 0f, (3000f - 1920f * 1000f / 1080f) / 2f },   // tall: bars above and below
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Canvas_is_letterboxed_by_the_smaller_scale_and_centred(int w, int h, float scale, float ox, float oy)
    {
        var (host, canvas) = Setup(w, h);
        using var _ = host;
        var k = host.Ui.ScalingOf(canvas);
        Assert.Equal(scale, k.Scale, 4);
        Near(new(ox, oy), k.Offset);

        // canvas bottom-left is the screen's lower-left corner of the canvas area (y down)
        Near(new(ox, h - oy), host.Ui.CanvasToScreen(Vector2.Zero));
        // The canvas's top-right corner lands at the small screen y, because the y axis is flipped
        // between the two spaces.
        Near(new(w - ox, oy), host.Ui.CanvasToScreen(new(1080, 1920)));
        var some = new Vector2(123, 1456);
        // The round trip goes through a division by the scale, so it gets a wider tolerance than
        // the direct checks.
        Near(some, host.Ui.ScreenToCanvas(host.Ui.CanvasToScreen(some)), 0.05f);

        // a full-stretch rect covers exactly the canvas area on screen
        var full = new GameObject("full", canvas.Transform).AddComponent<UIRect>();
        full.Fill();
        var r = host.Ui.ScreenRectOf(full);
        Assert.Equal(ox, r.X, 2); Assert.Equal(oy, r.Y, 2);
        Assert.Equal(w - 2 * ox, r.Width, 2); Assert.Equal(h - 2 * oy, r.Height, 2);
    }

    [Theory]
    [InlineData(1920, 1080, 1080f / 1920f, false)]   // wide: no bars, the canvas is as wide as the window
    [InlineData(540, 960, 0.5f, false)]              // the reference shape: as before
    [InlineData(1000, 3000, 1000f / 1080f, true)]    // taller than the reference: bars above and below as before
    public void A_widening_canvas_reaches_the_window_sides_and_keeps_its_height(int w, int h, float scale, bool tallBars)
    {
        var (host, canvas) = Setup(w, h);
        using var _ = host;
        // Widening drops the side bars but not the bars above and below: the scale stays the
        // smaller ratio, and the reference height stays 1920 whatever the window's shape.
        canvas.WidenToScreen = true;
        var k = host.Ui.ScalingOf(canvas);
        Assert.Equal(scale, k.Scale, 4);
        Assert.Equal(1920f, k.ReferenceResolution.Y);
        float oy = tallBars ? (h - 1920f * scale) / 2f : 0f;
        Near(new(0f, oy), k.Offset, 0.05f);

        // a button anchored to the top-right corner sits in the window's top-right corner
        var corner = Add<Image>(canvas.Transform, "corner", Vector2.One, Vector2.One, new(-60, -60), new(120, 120));
        var r = host.Ui.ScreenRectOf(corner.GetComponent<UIRect>()!);
        // The 120-unit button is centred 60 units in from both edges, so its own edges touch the
        // corner exactly. At 1920 x 1080 its right edge must reach pixel 1920, which fails if the
        // canvas keeps its 1080-unit width.
        Assert.Equal(w, r.X + r.Width, 1);
        Assert.Equal(oy, r.Y, 1);
        Assert.Equal(120f * scale, r.Width, 1);
    }

    [Fact]
    public void Screen_rect_of_a_small_rect_is_flipped_to_y_down_pixels()
    {
        var (host, canvas) = Setup(540, 960);
        using var _ = host;
        var img = Box(canvas.Transform, "img", new(100, 1800), new(200, 100)); // near the top-left
        var r = host.Ui.ScreenRectOf(UIRect.Of(img.GameObject));
        // The rect spans x 0 to 200 and its top edge is at 1850. At scale 0.5 that top is (1920 -
        // 1850) x 0.5 = 35 pixels down, and the size halves to 100 x 50.
        Assert.Equal(new ScreenRect(0, 35, 100, 50), r);
        // A rect with no canvas above it yields the default ScreenRect instead of throwing.
        Assert.Equal(default, host.Ui.ScreenRectOf(new GameObject("loose").AddComponent<UIRect>()));
    }

    [Fact]
    public void Draw_list_orders_canvases_then_depth_first_and_skips_hidden_things()
    {
        var (host, back) = Setup();
        using var _ = host;
        back.SortOrder = 5;
        var front = new GameObject("Front").AddComponent<Canvas>();
        front.SortOrder = 10;
        // Created last but sorted first, so the expected order can only come from SortOrder and
        // not from creation order.
        var under = new GameObject("Under").AddComponent<Canvas>();
        under.SortOrder = -1;

        var a = Box(back.Transform, "a", new(100, 100), new(10, 10));
        var a1 = Box(a.Transform, "a1", Vector2.Zero, new(10, 10));
        var b = Box(back.Transform, "b", new(100, 100), new(10, 10));
        var hidden = Box(back.Transform, "hidden", new(100, 100), new(10, 10));
        Box(hidden.Transform, "hiddenChild", new(100, 100), new(10, 10));
        // Deactivating the object must also remove its child from the list, although the child
        // itself is still active.
        hidden.GameObject.SetActive(false);
        var off = Box(back.Transform, "off", new(100, 100), new(10, 10));
        off.Enabled = false;
        var f = Box(front.Transform, "f", new(100, 100), new(10, 10));
        var u = Box(under.Transform, "u", new(100, 100), new(10, 10));
        var disabledCanvas = new GameObject("Disabled").AddComponent<Canvas>();
        Box(disabledCanvas.Transform, "gone", Vector2.Zero, new(10, 10));
        // Disabling the canvas component alone hides everything drawn under it; its game object
        // stays active.
        disabledCanvas.Enabled = false;

        var names = host.Ui.BuildDrawList().Select(i => i.Graphic.Name).ToArray();
        // A parent comes before its children, so they are drawn over it, and siblings keep the
        // order they were added: a, then its child a1, then b.
        Assert.Equal(["u", "a", "a1", "b", "f"], names);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var panel = Box(canvas.Transform, "panel", new(500, 500), new(100, 100));
        panel.Color = new Color(1, 0, 0, 0.8f);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = new GameObject("inner", panel.Transform);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var text = inner.AddComponent<UIText>();
        text.Text = "Hi";
        text.OutlineColor = Color.Black;

        // A group also fades the graphic on its own object: 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, ItemOf(host, panel).Color.a, 4);
        var t = ItemOf(host, text);
        // The two groups multiply to 0.5 x 0.5 = 0.25. The panel's own colour alpha of 0.8 is not
        // inherited; if it were, this would be 0.2.
        Assert.Equal(0.25f, t.Color.a, 4);
        Assert.Equal(0.25f, t.OutlineColor.a, 4);
        // Two characters at 0.55 of the font size each; 48 is the size of a text whose FontSize
        // was not set.
        Assert.Equal(2 * 0.55f * 48f, t.TextSize.X, 3);

        // a text faded out takes its outline with it
        text.Color = new Color(1, 1, 1, 0);
        Assert.Equal(0f, ItemOf(host, text).OutlineColor.a, 4);
    }

    [Fact]
    public void Text_size_comes_from_the_pluggable_measurer()
    {
        var m = new ApproxTextMeasurer();
        // Empty text has no height either, rather than the height of one line.
        Assert.Equal(new Vector2(0, 0), m.Measure("", 40, false));
        var two = m.Measure("abcd\nab", 40, false);
        // The widest line sets the width, 4 x 0.55 x 40 = 88, and the line count sets the height,
        // 2 x 1.2 x 40 = 96.
        Assert.Equal(4 * 0.55f * 40, two.X, 3);
        Assert.Equal(2 * 1.2f * 40, two.Y, 3);
        Assert.True(m.Measure("abcd", 40, true).X > m.Measure("abcd", 40, false).X);

        var (host, canvas) = Setup();
        using var _ = host;
        host.Ui.TextMeasurer = new FixedMeasurer();
        var t = new GameObject("t", canvas.Transform).AddComponent<TextLabel>();
        Assert.Equal(new Vector2(7, 3), ItemOf(host, t).TextSize);
    }

    /// <summary>
    /// Ignores its input, so a size of (7, 3) shows that this measurer was the one asked.
    /// </summary>
    sealed class FixedMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize, bool bold) => new(7, 3);
    }

    /// <summary>
    /// Packs its arguments into the result, length times font size in X and boldness in Y, so a
    /// stale size shows up as a wrong value as well as in the call count.
    /// </summary>
    sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public Vector2 Measure(string text, float fontSize, bool bold)
        {
            Calls++;
            return new Vector2(text.Length * fontSize, bold ? 2 : 1);
        }
    }

    [Fact]
    public void A_text_is_measured_again_only_when_its_text_size_boldness_or_measurer_changes()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var m = new CountingMeasurer();
        host.Ui.TextMeasurer = m;
        var t = new GameObject("t", canvas.Transform).AddComponent<UIText>();
        t.Text = "12";
        t.FontSize = 10;
        Assert.Equal(new Vector2(20, 1), ItemOf(host, t).TextSize);
        host.Frame(1f / 60);
        Assert.Equal(new Vector2(20, 1), ItemOf(host, t).TextSize);
        // Two builds with a frame between them share one measurement, so the stored size outlives
        // both the build and the frame.
        Assert.Equal(1, m.Calls);

        // a new string of the same text is no change; another text, size, face or measurer is
        t.Text = string.Concat("1", "2");
        Assert.Equal(new Vector2(20, 1), ItemOf(host, t).TextSize);
        // The text was set to a different string object with equal characters, so the comparison
        // has to be by value for the count to stay at 1.
        Assert.Equal(1, m.Calls);
        t.Text = "123";
        Assert.Equal(new Vector2(30, 1), ItemOf(host, t).TextSize);
        t.FontSize = 20;
        Assert.Equal(new Vector2(60, 1), ItemOf(host, t).TextSize);
        t.Bold = true;
        Assert.Equal(new Vector2(60, 2), ItemOf(host, t).TextSize);
        host.Ui.TextMeasurer = new FixedMeasurer();
        Assert.Equal(new Vector2(7, 3), ItemOf(host, t).TextSize);
        // One call for the first text and one each for the new text, size and boldness. The final
        // measurement went to the other measurer, which does not add to this count.
        Assert.Equal(4, m.Calls);
    }

    [Fact]
    public void Draw_items_filled_again_by_the_next_build_carry_nothing_over()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var button = Box(canvas.Transform, "button", new(200, 200), new(100, 100)).GameObject.AddComponent<Button>();
        var icon = Box(button.Transform, "icon", new(50, 50), new(40, 40));
        var plain = Box(canvas.Transform, "plain", new(700, 900), new(300, 60));
        // A half fill differs from the button's full one, so a fill left behind in a reused item
        // would be noticed.
        plain.Type = ImageType.Filled;
        plain.FillAmount = 0.5f;
        Assert.Equal(["button", "icon", "plain"], host.Ui.BuildDrawList().Select(i => i.Graphic.Name));

        button.GameObject.SetActive(false);
        // The plain image is now first in the list, where the button was, so a leftover button,
        // centre or size would show here.
        var item = host.Ui.BuildDrawList().Single();
        Assert.Same(plain, item.Graphic);
        Assert.Null(item.Button);
        Near(new(700, 900), item.Center);
        Near(new(300, 60), item.Size);
        Assert.Equal(0.5f, item.Fill.Amount);

        // the item that showed the plain image now shows the button again, with its own values
        button.GameObject.SetActive(true);
        var items = host.Ui.BuildDrawList();
        Assert.Same(button, items[0].Button);
        Near(new(200, 200), items[0].Center);
        // Full again, although this position in the list last held the half-filled image.
        Assert.True(items[0].Fill.IsFull);
        Assert.Same(icon, items[1].Graphic);
        Assert.Same(plain, items[2].Graphic);
    }
}
