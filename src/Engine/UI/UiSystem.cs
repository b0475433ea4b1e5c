using System.Numerics;

namespace VoxelEngine;

/// <summary>
/// The interface of one host: canvases, layout, the draw list and pointer hit-testing.
/// <para>
/// Scaling: each canvas is laid out at its reference resolution (1080 × 1920 by default) and scaled uniformly by
/// the smaller of screen width / reference width and screen height / reference height, then centred. The whole
/// canvas is always visible; a screen of another aspect gets bars left and right (wide) or above and below (tall).
/// A canvas that widens to the screen has no side bars: on a wider screen its width grows to the screen's shape.
/// </para>
/// <para>
/// Rects: anchors are fractions of the parent rect; the pivot sits at the anchors' reference point (anchors
/// lerped by the pivot) plus <see cref="UIRect.AnchoredPosition"/> plus the transform's local x, y (so position
/// tweens move interface objects); the size is the anchors' span plus <see cref="UIRect.SizeDelta"/>. The local
/// scale (x, y) and z rotation apply about the pivot and carry down the tree. An object without a UIRect stretches
/// over its parent. The root canvas's own transform is ignored.
/// </para>
/// </summary>
public sealed partial class UiSystem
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

    void SetPressed(Button? b)
    {
        if (pressed == b) return;
        if (pressed is not null) pressed.IsPressed = false;
        pressed = b;
        if (b is not null) b.IsPressed = true;
    }
}
