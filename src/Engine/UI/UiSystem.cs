using System.Numerics;

namespace VoxelEngine;

/// <summary>
/// The interface of one host: canvases, layout, the draw list and pointer hit-testing.
/// <para>
/// Scaling: each canvas is laid out at its reference resolution (1080 × 1920 by default) and scaled uniformly by
/// the smaller of screen width / reference width and screen height / reference height, then centred. The whole
/// canvas is always visible; a screen of another aspect gets bars left and right (wide) or above and below (tall).
/// </para>
/// <para>
/// Rects: anchors are fractions of the parent rect; the pivot sits at the anchors' reference point (anchors
/// lerped by the pivot) plus <see cref="UIRect.AnchoredPosition"/> plus the transform's local x, y (so position
/// tweens move interface objects); the size is the anchors' span plus <see cref="UIRect.SizeDelta"/>. The local
/// scale (x, y) and z rotation apply about the pivot and carry down the tree. An object without a UIRect stretches
/// over its parent. The root canvas's own transform is ignored.
/// </para>
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    readonly EngineHost host;
    readonly List<Canvas> canvases = [];
    readonly ItemBuffer drawList = new(), hitList = new();
    readonly List<(Button button, bool usable)> buttonsSeen = [];
    Button? pressed;

    internal UiSystem(EngineHost host) { this.host = host; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Text metrics used for <see cref="UiDrawItem.TextSize"/>; the desktop sets its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproxTextMeasurer();

    /// <summary>True this frame when the pointer is over a raycast-target graphic (game code may ignore such taps).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The topmost raycast-target graphic under the pointer this frame.</summary>
    public UIGraphic? HoveredGraphic { get; private set; }

    /// <summary>The button held down by the pointer, if any.</summary>
    public Button? PressedButton => pressed;

    /// <summary>The button the gamepad's D-pad has moved to; the south button presses it.</summary>
    public Button? FocusedButton { get; private set; }

    /// <summary>The focus is drawn: a gamepad was used since the pointer last went down.</summary>
    public bool FocusVisible { get; private set; }

    internal void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>The text's size, measured again only when its text, size, boldness or the measurer changed.</summary>
    public Vector2 MeasureText(UIText text) => text.MeasuredSize(TextMeasurer);

    // ---- canvas ↔ screen ----

    public CanvasScaling ScalingOf(Canvas? canvas = null)
    {
        var reference = canvas is not null && canvas.ReferenceResolution.X > 0 && canvas.ReferenceResolution.Y > 0
            ? canvas.ReferenceResolution : DefaultReferenceResolution;
        var screen = new Vector2(host.Screen.Width, host.Screen.Height);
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

    // ---- layout ----

    struct Node
    {
        public Matrix3x2 M;          // local (pivot at origin) to canvas units
        public Vector2 Min, Max;     // the rect in local units
        public float Rotation;
        public Vector2 Scale;
        public float Alpha;
        public bool Interactable, Blocks;
        public Slider? Slider;
        public Button? Button;
    }

    static Node RootNode(Canvas canvas, CanvasScaling k) => new()
    {
        M = Matrix3x2.Identity,
        Min = Vector2.Zero,
        Max = k.ReferenceResolution,
        Scale = Vector2.One,
        Alpha = 1f,
        Interactable = true,
        Blocks = true,
    };

    static Node ChildNode(Transform t, in Node parent)
    {
        var r = t.GameObject.GetComponent<UIRect>();
        Vector2 aMin = Vector2.Zero, aMax = Vector2.One, pivot = new(0.5f, 0.5f), pos = Vector2.Zero, delta = Vector2.Zero;
        if (r is not null) { aMin = r.AnchorMin; aMax = r.AnchorMax; pivot = r.Pivot; pos = r.AnchoredPosition; delta = r.SizeDelta; }
        var pSize = parent.Max - parent.Min;
        var a0 = parent.Min + aMin * pSize;
        var a1 = parent.Min + aMax * pSize;
        var size = a1 - a0 + delta;
        var lp = t.LocalPosition;
        var pivotPos = a0 + (a1 - a0) * pivot + pos + new Vector2(lp.X, lp.Y);
        var ls = t.LocalScale;
        var scale = new Vector2(ls.X, ls.Y);
        float rot = t.LocalEulerAngles.Z;
        if (rot > 180f) rot -= 360f;
        var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rot * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pivotPos) * parent.M;
        var n = parent;
        n.M = m;
        n.Min = -pivot * size;
        n.Max = (Vector2.One - pivot) * size;
        n.Rotation = parent.Rotation + rot;
        n.Scale = parent.Scale * scale;
        return n;
    }

    static void ApplyObject(GameObject go, ref Node n)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g when g.Enabled:
                    n.Alpha *= g.Alpha;
                    n.Interactable &= g.Interactable;
                    n.Blocks &= g.BlocksRaycasts;
                    break;
                case Slider s when s.Enabled:
                    s.SyncFill();
                    n.Slider = s;
                    break;
                case Button b when b.Enabled:
                    n.Button = b;
                    break;
            }
        }
    }

    /// <summary>The canvas whose tree holds t: the topmost enabled canvas at or above it.</summary>
    static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) found = c;
        }
        return found;
    }

    bool TryLayoutOf(Transform t, out Node node, out Canvas? canvas)
    {
        node = default;
        canvas = RootCanvasOf(t);
        if (canvas is null) return false;
        var chain = new List<Transform>();
        for (var p = t; p != canvas.Transform; p = p.Parent!) chain.Add(p);
        node = RootNode(canvas, ScalingOf(canvas));
        ApplyObject(canvas.GameObject, ref node);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            node = ChildNode(chain[i], node);
            ApplyObject(chain[i].GameObject, ref node);
        }
        return true;
    }

    readonly List<Canvas> rootsInOrder = [];

    /// <summary>A shared list, refilled on each call.</summary>
    List<Canvas> RootCanvasesInOrder()
    {
        var roots = rootsInOrder;
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (RootCanvasOf(c.Transform) != c) continue; // nested canvases draw with their root
            // insertion keeps it stable: equal sort orders keep the order the canvases came in
            int at = roots.Count;
            while (at > 0 && roots[at - 1].SortOrder > c.SortOrder) at--;
            roots.Insert(at, c);
        }
        return roots;
    }

    /// <summary>
    /// Everything to draw this frame, back to front: canvases by <see cref="Canvas.SortOrder"/>, then each tree
    /// depth-first, parents before children; only active objects and enabled graphics. The list is reused by the
    /// next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        Build(drawList);
        return drawList.Items;
    }

    /// <summary>A build's items, and the item objects kept from earlier builds to fill again.</summary>
    sealed class ItemBuffer
    {
        public readonly List<UiDrawItem> Items = [];
        readonly List<UiDrawItem> made = [];

        public UiDrawItem Next()
        {
            int at = Items.Count;
            if (at == made.Count) made.Add(new UiDrawItem());
            var item = made[at];
            Items.Add(item);
            return item;
        }
    }

    void Build(ItemBuffer into)
    {
        into.Items.Clear();
        buttonsSeen.Clear();
        foreach (var canvas in RootCanvasesInOrder())
        {
            var node = RootNode(canvas, ScalingOf(canvas));
            Visit(canvas.Transform, node, canvas, into, isRoot: true);
        }
        ApplyButtonTints(into.Items);
    }

    void Visit(Transform t, Node node, Canvas canvas, ItemBuffer into, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (!isRoot) node = ChildNode(t, node);
        ApplyObject(go, ref node);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Button b && b.Enabled)
                buttonsSeen.Add((b, b.Interactable && node.Interactable));
            if (c is not UIGraphic g || !g.Enabled) continue;
            Fill(into.Next(), g, node, canvas);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], node, canvas, into, isRoot: false);
    }

    void Fill(UiDrawItem item, UIGraphic g, in Node n, Canvas canvas)
    {
        var part = UiPart.Graphic;
        if (n.Slider is { } s)
        {
            if (s.Fill == g) part = UiPart.SliderFill;
            else if (s.Background == g) part = UiPart.SliderBackground;
        }
        var color = g.Color;
        color.a *= n.Alpha;
        var outline = Color.Clear;
        var textSize = Vector2.Zero;
        var fill = UiFill.Full;
        if (g is UIText text)
        {
            outline = text.OutlineColor;
            // the outline fades with its text, so a text faded out leaves nothing behind
            outline.a *= n.Alpha * g.Color.a;
            textSize = MeasureText(text);
        }
        else if (g is Image img)
            fill = new UiFill(img.Type, img.FillMethod, img.FillOrigin, img.FillAmount, img.FillClockwise);
        item.Graphic = g;
        item.Canvas = canvas;
        item.Part = part;
        item.Slider = part == UiPart.Graphic ? null : n.Slider;
        item.Button = n.Button;
        item.Center = Vector2.Transform((n.Min + n.Max) / 2f, n.M);
        item.Size = n.Max - n.Min;
        item.Rotation = n.Rotation;
        item.Scale = n.Scale;
        item.Color = color;
        item.OutlineColor = outline;
        item.Fill = fill;
        item.TextSize = textSize;
        item.LocalToCanvas = n.M;
        item.LocalMin = n.Min;
        item.LocalMax = n.Max;
        item.BlocksRaycasts = n.Blocks && g.RaycastTarget;
        item.ButtonUsable = n.Button is { } bt && bt.Interactable && n.Interactable;
    }

    // A button tints its target graphic (its own graphic when none is set): pressed or disabled look.
    void ApplyButtonTints(List<UiDrawItem> items)
    {
        if (buttonsSeen.Count == 0) return;
        for (int k = 0; k < buttonsSeen.Count; k++)
        {
            var (b, usable) = buttonsSeen[k];
            var target = b.TargetGraphic.IsMissing() ? b.GameObject.GetComponent<UIGraphic>() : b.TargetGraphic;
            if (target is null) continue;
            var tint = !usable ? b.DisabledColor : b.IsPressed ? b.PressedColor : b.NormalColor;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Graphic != target) continue;
                var it = items[i];
                var c = it.Color;
                it.Color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
                it.OutlineColor = it.OutlineColor.WithAlpha(it.OutlineColor.a * tint.a);
            }
        }
    }

    // ---- pointer ----

    // a screen point is taken to each item's canvas; a canvas point is used as it is
    UiDrawItem? Raycast(Vector2 point, bool onScreen)
    {
        Build(hitList);
        var items = hitList.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.BlocksRaycasts) continue;
            // an invisible graphic only catches the pointer as a button's hit area
            if (it.Color.a <= 0f && it.Button is null) continue;
            if (it.Contains(onScreen ? ScreenToCanvas(point, it.Canvas) : point)) return it;
        }
        return null;
    }

    /// <summary>The topmost raycast-target graphic at a screen pixel.</summary>
    public UIGraphic? RaycastScreen(Vector2 screenPoint) => Raycast(screenPoint, onScreen: true)?.Graphic;

    /// <summary>The topmost raycast-target graphic at a canvas point.</summary>
    public UIGraphic? RaycastCanvas(Vector2 canvasPoint) => Raycast(canvasPoint, onScreen: false)?.Graphic;

    /// <summary>Click whatever button is topmost at a canvas point (tests, demo player); true when one fired.</summary>
    public bool ClickAt(Vector2 canvasPoint) => ClickHit(Raycast(canvasPoint, onScreen: false));

    /// <summary>Click whatever button is topmost at a screen pixel; true when one fired.</summary>
    public bool ClickScreen(Vector2 screenPoint) => ClickHit(Raycast(screenPoint, onScreen: true));

    static bool ClickHit(UiDrawItem? hit)
    {
        if (hit is not { ButtonUsable: true, Button: { } b } || !b.IsActiveAndEnabled) return false;
        b.Click();
        return true;
    }

    /// <summary>
    /// Once per frame before Update (the host calls it): the pointer presses the button under it on going down,
    /// and the button clicks when the pointer is released over it. Releasing elsewhere cancels.
    /// </summary>
    public void ProcessInput(InputFrame frame)
    {
        var hit = Raycast(frame.PointerPosition, onScreen: true);
        PointerOverUi = hit is not null;
        HoveredGraphic = hit?.Graphic;

        if (pressed is not null && (!pressed.IsActiveAndEnabled || !pressed.Interactable)) SetPressed(null);

        if (frame.PointerDown)
            SetPressed(hit is { ButtonUsable: true, Button: { } b } && b.IsActiveAndEnabled ? b : null);

        bool clicked = false;
        if (pressed is not null && frame.PointerUp)
        {
            var b = pressed;
            SetPressed(null);
            if (hit is { ButtonUsable: true } && hit.Button == b)
            {
                clicked = true;
                b.Click();
            }
        }
        else if (pressed is not null && !frame.PointerHeld && !frame.PointerDown)
            SetPressed(null); // the release was missed (focus lost): never leave a button stuck down

        ProcessFocus(frame);
        // the press was the button's: the game does not also take it as a tap of its own
        if (clicked) host.UsePointer();
    }

    // ---- gamepad focus ----

    // the arrow keys move the focus as the D-pad does, and Enter (without Alt: Alt+Enter is the fullscreen switch)
    // presses like the south button
    static readonly (PadButton pad, Key key, Vector2 dir)[] Directions =
    [
        (PadButton.DPadUp, Key.Up, new Vector2(0, -1)), (PadButton.DPadDown, Key.Down, new Vector2(0, 1)),
        (PadButton.DPadLeft, Key.Left, new Vector2(-1, 0)), (PadButton.DPadRight, Key.Right, new Vector2(1, 0)),
    ];

    void ProcessFocus(InputFrame frame)
    {
        bool southIsPointer = host.PadSouthIsPointer && !host.Paused;
        if (frame.PointerDown && !(southIsPointer && frame.PadDown.Contains(PadButton.South))) FocusVisible = false;
        bool alt = frame.KeysHeld.Contains(Key.LeftAlt) || frame.KeysHeld.Contains(Key.RightAlt);
        bool enter = frame.KeysDown.Contains(Key.Enter) && !alt;
        bool arrows = false;
        foreach (var d in Directions) arrows |= frame.KeysDown.Contains(d.key);
        bool padUsed = frame.PadDown.Count > 0 || arrows || enter;
        if (!padUsed && !FocusVisible) return;

        var buttons = FocusableButtons();
        if (buttons.Count == 0) { FocusedButton = null; return; }
        int at = FocusedButton is null ? -1 : buttons.FindIndex(b => b.button == FocusedButton);
        if (at < 0)
        {
            at = DefaultFocus(buttons);
            FocusedButton = buttons[at].button;
        }
        if (!padUsed) return;
        FocusVisible = true;
        foreach (var (pad, key, dir) in Directions)
        {
            if (!frame.PadDown.Contains(pad) && !frame.KeysDown.Contains(key)) continue;
            at = Neighbour(buttons, at, dir);
            FocusedButton = buttons[at].button;
        }
        if (!southIsPointer && frame.PadDown.Contains(PadButton.South) || enter) FocusedButton?.Click();
    }

    /// <summary>Usable buttons that the pointer could reach (the topmost at their centre), with their screen centres.</summary>
    public List<(Button button, Vector2 centre, float area)> FocusableButtons()
    {
        Build(hitList);
        var result = new List<(Button, Vector2, float)>();
        var seen = buttonsSeen.ToArray();
        foreach (var (b, usable) in seen)
        {
            if (!usable || !b.IsActiveAndEnabled || b.GetComponent<UIRect>() is not { } rect) continue;
            var r = ScreenRectOf(rect);
            if (r.Width <= 0 || r.Height <= 0) continue;
            var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            var hit = Raycast(centre, onScreen: true);
            if (hit?.Button != b) continue;
            result.Add((b, centre, r.Width * r.Height));
        }
        return result;
    }

    static int DefaultFocus(List<(Button button, Vector2 centre, float area)> buttons)
    {
        int best = 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].button.DefaultFocus) return i;
            if (buttons[i].area > buttons[best].area) best = i;
        }
        return best;
    }

    /// <summary>The nearest button in a direction (screen pixels, y down), favouring the straight line; itself when none.</summary>
    static int Neighbour(List<(Button button, Vector2 centre, float area)> buttons, int from, Vector2 dir)
    {
        var c = buttons[from].centre;
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i == from) continue;
            var d = buttons[i].centre - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    void SetPressed(Button? b)
    {
        if (pressed == b) return;
        if (pressed is not null) pressed.IsPressed = false;
        pressed = b;
        if (b is not null) b.IsPressed = true;
    }
}
