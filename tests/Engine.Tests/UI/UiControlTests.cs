/*
 * Tests how buttons, sliders and image fills respond to the pointer and what they hand to the
 * renderer. Scenes are built with helpers imported from UiLayoutTests, and pointer tests script an
 * input, run host.Frame so that the UI and the game code see it, then check click counts or
 * pointer state. Input has to be scripted before the frame that should notice it. Appearance is
 * checked through BuildDrawList, which gives the final colours, sizes and order without drawing.
 * The scene helpers return a live host, so each test that uses one disposes it.
 */
using System.Numerics;
using static VoxelEngine.Tests.UiLayoutTests;

namespace VoxelEngine.Tests;

public class UiControlTests
{
    sealed class Counter : Component
    {
        public int Count;
        public void Hit() => Count++;
    }

    // a 200 x 100 button at canvas (540, 960) on a 540 x 960 screen (half scale)
    static (EngineHost host, ScriptedInput input, Canvas canvas, Button button, Counter counter) ButtonScene()
    {
        var input = new ScriptedInput();
        var (host, canvas) = Setup(540, 960, input);
        var img = Box(canvas.Transform, "button", new(540, 960), new(200, 100));
        var button = img.GameObject.AddComponent<Button>();
        var counter = new GameObject("counter").AddComponent<Counter>();
        // Bound by method name, which is one of two ways to listen. Tests that also subscribe to
        // Clicked check that both are called.
        button.Bind(counter, nameof(Counter.Hit));
        return (host, input, canvas, button, counter);
    }

    /// <summary>
    /// At half scale the button's centre (540, 960) lands on screen point (270, 480). Outside maps
    /// to canvas y 600, well below the button's span of 910 to 1010.
    /// </summary>
    static readonly Vector2 Inside = new(270, 480), Outside = new(270, 300);

    public enum Blocker { None, NotInteractable, GroupNotInteractable, GroupNoRaycasts, Disabled }

    [Theory]
    [InlineData(true, true, false, Blocker.None, 1)]              // press and release inside
    [InlineData(true, false, false, Blocker.None, 0)]             // slide off before release
    [InlineData(false, true, false, Blocker.None, 0)]             // pressed elsewhere, released on it
    [InlineData(true, true, true, Blocker.None, 1)]               // a tap within one frame
    [InlineData(true, true, false, Blocker.NotInteractable, 0)]
    [InlineData(true, true, false, Blocker.GroupNotInteractable, 0)]
    [InlineData(true, true, false, Blocker.GroupNoRaycasts, 0)]
    [InlineData(true, true, true, Blocker.Disabled, 0)]
    public void Button_fires_only_when_pressed_and_released_inside(bool downInside, bool upInside, bool tap, Blocker blocker, int clicks)
    {
        var (host, input, canvas, button, counter) = ButtonScene();
        using var _ = host;
        int events = 0;
        button.Clicked += () => events++;
        switch (blocker)
        {
            case Blocker.NotInteractable: button.Interactable = false; break;
            // The group sits on the canvas, an ancestor of the button, so this row also checks
            // that a group's settings reach down to its descendants.
            case Blocker.GroupNotInteractable: canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Blocker.GroupNoRaycasts: canvas.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Blocker.Disabled: button.Enabled = false; break;
        }
        // A tap puts press and release into a single frame. The other branch spreads them over
        // three: press, move without a new press, release.
        if (tap) input.TapAt(Inside);
        else
        {
            input.PressAt(downInside ? Inside : Outside);
            host.Frame(1f / 60);
            input.Position = upInside ? Inside : Outside;
            // The button is still held during this frame. The release comes in the next one, at
            // the position set just above.
            input.Idle();
            host.Frame(1f / 60);
            input.Release();
        }
        // Processes the release or the tap scripted last, so nothing may be asserted before it.
        host.Frame(1f / 60);
        Assert.Equal(clicks, counter.Count);
        Assert.Equal(clicks, events);
        // Checked for every row: whether or not the click counted, the button must not stay stuck
        // in its pressed state.
        Assert.False(button.IsPressed);
    }

    /// <summary>What the game's own code reads of the pointer in Update, one frame after another.</summary>
    sealed class PointerReader : Component
    {
        public readonly List<string> Seen = [];
        public bool UseOnDown;

        protected internal override void Update()
        {
            // Noted before the press is used up, so that frame still reads "DH" and the effect
            // shows from the following frame. One entry is added per frame, empty when nothing is
            // seen.
            Seen.Add((Input.GetPointerDown() ? "D" : "") + (Input.GetPointerUp() ? "U" : "") + (Input.GetPointer() ? "H" : ""));
            // a state that starts on the press itself uses it up
            if (UseOnDown && Input.GetPointerDown()) EngineHost.Current!.UsePointer();
        }
    }

    // Frames: T tap within the frame, P press, R release, '.' nothing; 'b' on the button, else beside it.
    // Expected: what the game read in each frame (D down, U up, H held).
    [Theory]
    [InlineData("Tb|T", false, "|DU")]            // a one-frame click on the button is the button's alone
    [InlineData("Pb|.|R|T", false, "DH|H||DU")]   // a held click: its release is the button's
    [InlineData("T|P|R", false, "DU|DH|U")]       // beside the button the game has every tap
    [InlineData("P|.|R|P", true, "DH|||DH")]      // used on its press: nothing more of it shows, its release neither
    public void A_press_that_clicks_a_button_or_is_used_up_is_not_the_game_s_next_tap(string frames, bool useOnDown, string expected)
    {
        var (host, input, _, _, counter) = ButtonScene();
        using var _ = host;
        var reader = new GameObject("reader").AddComponent<PointerReader>();
        reader.UseOnDown = useOnDown;
        foreach (var f in frames.Split('|'))
        {
            // The position matters to T and P alone. A release or an idle frame stays where the
            // pointer was last put.
            var at = f.EndsWith('b') ? Inside : Outside;
            switch (f[0])
            {
                case 'T': input.TapAt(at); break;
                case 'P': input.PressAt(at); break;
                case 'R': input.Release(); break;
                default: input.Idle(); break;
            }
            host.Frame(1f / 60);
        }
        // For "Pb|.|R|T" the game sees the press (DH) and the hold (H), then an empty entry
        // because the release belongs to the button, then the whole tap beside it (DU).
        Assert.Equal(expected, string.Join('|', reader.Seen));
        // Each 'b' marks a press that ends in exactly one click, so counting the letters gives the
        // expected number of hits.
        Assert.Equal(frames.Count(c => c == 'b'), counter.Count);
    }

    [Fact]
    public void Pressed_and_disabled_buttons_tint_their_graphic()
    {
        var (host, input, _, button, counter) = ButtonScene();
        using var __ = host;
        var img = button.GetComponent<Image>()!;
        // Unequal channels show that the tint multiplies the image's colour instead of replacing
        // it: green becomes 0.5 x 0.5 = 0.25, while red and blue become 0.5.
        img.Color = new Color(1f, 0.5f, 1f, 1f);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);

        input.PressAt(Inside);
        host.Frame(1f / 60);
        Assert.True(button.IsPressed);
        Assert.Same(button, host.Ui.PressedButton);
        var pressedColor = host.Ui.BuildDrawList().Single(i => i.Graphic == img).Color;
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 1f), pressedColor);

        input.Release();
        host.Frame(1f / 60);
        Assert.Equal(1, counter.Count);
        // The tint was applied in the draw list alone. The image's own Color never changed, so
        // releasing brings it back exactly.
        Assert.Equal(img.Color, host.Ui.BuildDrawList().Single(i => i.Graphic == img).Color);

        button.Interactable = false;
        // The image's red, blue and alpha are 1, so green is the one channel where the product
        // differs from DisabledColor. No frame runs in between: the draw list reads the button's
        // current state.
        var d = button.DisabledColor;
        var disabled = host.Ui.BuildDrawList().Single(i => i.Graphic == img).Color;
        Assert.Equal(new Color(d.r, 0.5f * d.g, d.b, d.a), disabled);
    }

    [Fact]
    public void Pressing_a_child_graphic_presses_the_button_and_a_separate_target_graphic_is_tinted()
    {
        var (host, input, _, button, counter) = ButtonScene();
        using var __ = host;
        var icon = Box(button.Transform, "icon", new(100, 50), new(40, 40)); // centred in the button
        var label = new GameObject("label", button.Transform).AddComponent<UIText>();
        button.TargetGraphic = label;

        input.PressAt(Inside);
        host.Frame(1f / 60);
        // The pointer hits the icon, which is no button itself, and the press passes up to the
        // button that contains it.
        Assert.Same(icon, host.Ui.HoveredGraphic);
        var items = host.Ui.BuildDrawList();
        // The pressed colour moves to the label, the chosen target, and the button's own image on
        // the next line stays white.
        Assert.Equal(button.PressedColor, items.Single(i => i.Graphic == label).Color);
        Assert.Equal(Color.White, items.Single(i => i.Graphic == button.GetComponent<Image>()).Color);

        input.Release();
        host.Frame(1f / 60);
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void Hit_test_takes_the_topmost_graphic_and_reports_pointer_over_ui()
    {
        var input = new ScriptedInput();
        var (host, canvas) = Setup(1080, 1920, input);
        using var _ = host;
        var overlay = new GameObject("Overlay").AddComponent<Canvas>();
        overlay.SortOrder = 1;
        // In x, this box covers 350 to 650, the second 400 to 700 and the overlay's 650 to 750. So
        // 380 hits the first alone, 600 lies on both siblings, and 700 is the middle of the
        // overlay's box.
        var first = Box(canvas.Transform, "first", new(500, 500), new(300, 300));
        var second = Box(canvas.Transform, "second", new(550, 500), new(300, 300));
        var top = Box(overlay.Transform, "top", new(700, 500), new(100, 100));
        new GameObject("text", canvas.Transform).AddComponent<UIText>(); // not a raycast target
        // Covers the whole canvas as its last sibling, so it would win each hit below the overlay
        // if its alpha of 0 did not rule it out.
        var invisible = Box(canvas.Transform, "flash", new(540, 960), new(1080, 1920));
        invisible.Color = new Color(1, 0, 0, 0);

        UIGraphic? At(float x, float y) => host.Ui.RaycastCanvas(new(x, y));
        Assert.Same(top, At(700, 500));       // higher sort order wins over later siblings
        Assert.Same(second, At(600, 500));    // later sibling draws over the earlier one
        Assert.Same(first, At(380, 500));
        Assert.Null(At(100, 1800));           // a text and an invisible flash do not catch the pointer
        Assert.Same(second, host.Ui.RaycastScreen(host.Ui.CanvasToScreen(new(600, 500))));

        // PointerOverUi is worked out during a frame, so each new position needs a Frame call
        // before it can be read.
        input.Position = host.Ui.CanvasToScreen(new(600, 500));
        input.Idle();
        host.Frame(1f / 60);
        Assert.True(host.Ui.PointerOverUi);
        input.Position = host.Ui.CanvasToScreen(new(100, 1800));
        input.Idle();
        host.Frame(1f / 60);
        Assert.False(host.Ui.PointerOverUi);
    }

    [Fact]
    public void ClickAt_and_ClickScreen_fire_the_topmost_usable_button()
    {
        var (host, _, canvas, _, counter) = ButtonScene();
        using var __ = host;
        // Takes canvas units, while the next call names the same point in screen pixels. Both
        // click at once, with no frame and no scripted input, and return whether a button took the
        // click.
        Assert.True(host.Ui.ClickAt(new(540, 960)));
        Assert.True(host.Ui.ClickScreen(Inside));
        Assert.False(host.Ui.ClickAt(new(540, 100)));
        Assert.Equal(2, counter.Count);

        // a panel drawn over the button swallows the click
        Box(canvas.Transform, "cover", new(540, 960), new(400, 400));
        // The cover has no button and still blocks the one beneath: the topmost graphic decides,
        // and the search does not go on behind it.
        Assert.False(host.Ui.ClickAt(new(540, 960)));
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void A_failing_bound_call_is_logged_and_the_other_listeners_still_run()
    {
        var (host, _, _, button, counter) = ButtonScene();
        using var __ = host;
        // Placed first, ahead of the working call, so a count of 1 proves that the list is carried
        // on after a failure and not merely that it had run before.
        button.OnClick.Insert(0, new BoundCall(counter, "NoSuchMethod"));
        button.Click();
        Assert.Equal(1, counter.Count);
        Assert.Contains(host.LogEntries, e => e.Message.Contains("NoSuchMethod"));
    }

    [Theory]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(-3f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 1f, 0f)]
    [InlineData(75f, 50f, 150f, 0.25f)]
    [InlineData(float.NaN, 50f, 150f, 0f)]
    [InlineData(5f, 1f, 1f, 0f)]            // empty range
    public void Slider_value_is_clamped_and_sizes_the_fill_from_the_left(float value, float min, float max, float normalized)
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var slider = Add<Slider>(canvas.Transform, "bar", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(800, 40));
        slider.Background = new GameObject("bg", slider.Transform).AddComponent<Image>(); // no rect: stretches
        var fill = new GameObject("fill", slider.Transform);
        var fr = fill.AddComponent<UIRect>();
        // Anchored to the whole slider with no extra size, so the width depends on AnchorMax.X
        // alone. The slider moves that anchor to the normalized value.
        fr.AnchorMin = Vector2.Zero; fr.AnchorMax = Vector2.One; fr.SizeDelta = Vector2.Zero;
        slider.Fill = fill.AddComponent<Image>();
        // The range is set before the value because Value is clamped to the range in force. With
        // 50 to 150, a value of 75 gives (75 - 50) / 100 = 0.25.
        slider.MinValue = min; slider.MaxValue = max;
        slider.Value = value;

        Assert.Equal(normalized, slider.NormalizedValue, 4);
        // Holds for NaN too: it is replaced by a number within the range, and a normalized 0 means
        // the minimum.
        Assert.InRange(slider.Value, MathF.Min(min, max), MathF.Max(min, max));
        Assert.Equal(normalized, fr.AnchorMax.X, 4);

        var items = host.Ui.BuildDrawList();
        // The order is the drawing order, so the background must come first or it would hide the
        // fill.
        Assert.Equal([UiPart.SliderBackground, UiPart.SliderFill], items.Select(i => i.Part));
        Assert.All(items, i => Assert.Same(slider, i.Slider));
        var f = items[1];
        // The slider is 800 wide and centred at 540, so its left edge is at 140. At 0.25 the fill
        // is 200 wide with its centre at 240, which keeps that edge fixed.
        Assert.Equal(800f * normalized, f.Size.X, 2);
        Assert.Equal(140f + 400f * normalized, f.Center.X, 2); // left edge stays at 140
    }

    [Fact]
    public void Slider_fill_follows_a_range_change_at_layout()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var slider = Add<Slider>(canvas.Transform, "bar", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(800, 40));
        slider.Value = 0.5f;
        slider.Fill = new GameObject("fill", slider.Transform).AddComponent<Image>();
        // Changes the range after the value and the fill are in place, with no further set of
        // Value. The normalized value falls from 0.5 to 0.25, and the layout must still bring the
        // width to 0.25 x 800 = 200.
        slider.MaxValue = 2f;
        var fill = host.Ui.BuildDrawList().Single();
        Assert.Equal(200f, fill.Size.X, 2);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_in_range(float set, float expected)
    {
        // Clamping happens in the property itself, so a detached object is enough and no host is
        // needed.
        var img = GameObject.Detached("img").AddComponent<Image>();
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// Points lie in a unit square with y pointing up, and their order counts. Radial shapes are
    /// fans that begin at the centre and follow the square's edge, adding a corner wherever the
    /// sweep reaches one: a quarter from the top passes the corner at (1, 1). An amount of 0 gives
    /// no points.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, Vector2[]> Fills => new()
    {
        { FillMethod.Horizontal, 0, true, 0.25f, [new(0, 0), new(0.25f, 0), new(0.25f, 1), new(0, 1)] },
        { FillMethod.Horizontal, 1, true, 0.25f, [new(0.75f, 0), new(1, 0), new(1, 1), new(0.75f, 1)] },
        { FillMethod.Vertical, 0, true, 0.5f, [new(0, 0), new(1, 0), new(1, 0.5f), new(0, 0.5f)] },
        // a quarter from the top, clockwise: centre, top middle, top-right corner, right middle
        { FillMethod.Radial360, 0, true, 0.25f, [new(0.5f, 0.5f), new(0.5f, 1), new(1, 1), new(1, 0.5f)] },
        { FillMethod.Radial360, 0, false, 0.25f, [new(0.5f, 0.5f), new(0.5f, 1), new(0, 1), new(0, 0.5f)] },
        // an eighth from the bottom, clockwise: to the bottom-left corner
        { FillMethod.Radial360, 2, true, 0.125f, [new(0.5f, 0.5f), new(0.5f, 0), new(0, 0)] },
        { FillMethod.Radial360, 0, true, 0f, [] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fill_shapes_cover_the_filled_part(FillMethod method, int origin, bool clockwise, float amount, Vector2[] expected)
    {
        var pts = new List<Vector2>();
        new UiFill(ImageType.Filled, method, origin, amount, clockwise).Shape(pts);
        Assert.Equal(expected.Length, pts.Count);
        for (int i = 0; i < pts.Count; i++)
            Assert.True(Vector2.Distance(expected[i], pts[i]) < 1e-4f, $"point {i}: expected {expected[i]}, got {pts[i]}");
    }

    [Fact]
    public void Full_radial_fill_walks_all_four_corners_and_closes()
    {
        var pts = new List<Vector2>();
        // Just short of 1, so the radial path is still taken and the end point falls almost on the
        // start point.
        new UiFill(ImageType.Filled, FillMethod.Radial360, 0, 1f - 1e-6f, true).Shape(pts);
        Assert.Equal(7, pts.Count); // centre, start, four corners, end
        Assert.True(Vector2.Distance(pts[1], pts[^1]) < 1e-3f);
        // Reuses the list that already holds seven points. The count of 4 shows that Shape clears
        // the list before it fills it.
        UiFill.Full.Shape(pts);
        Assert.Equal(4, pts.Count);
    }

    [Fact]
    public void Draw_item_carries_the_image_fill()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var bar = Box(canvas.Transform, "hp", new(540, 960), new(400, 40));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillOrigin = 1;
        bar.FillAmount = 0.6f;
        var item = host.Ui.BuildDrawList().Single();
        // The expected value has clockwise set to true although the test never assigns it, so this
        // also pins the image's default direction.
        Assert.Equal(new UiFill(ImageType.Filled, FillMethod.Radial360, 1, 0.6f, true), item.Fill);
        // Normalized (0, 0) is the bottom-left corner of the bar: 540 - 400 / 2 = 340 and 960 - 40
        // / 2 = 940.
        Near(new(340, 940), item.NormalizedToCanvas(Vector2.Zero));
    }

    /// <summary>
    /// Allows 0.01 canvas units, since positions that went through scaling and anchors seldom match
    /// to the last bit.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) <= 0.01f, $"expected {expected}, got {actual}");
}
