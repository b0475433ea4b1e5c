using System.Numerics;

namespace VoxelEngine;

/// <summary>Root of an interface tree, laid out in a reference resolution scaled to the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>
    /// On a screen relatively wider than the reference, the canvas grows in width to the screen's shape (its
    /// height stays the reference's), so rects anchored to its sides reach the window's sides instead of bars.
    /// </summary>
    public bool WidenToScreen;
    /// <summary>Higher draws on top.</summary>
    public int SortOrder;

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Ui.Add(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Ui.Remove(this);
}

/// <summary>
/// Rectangle of an interface element inside its parent's rectangle (canvas units, y up, origin bottom-left):
/// anchors are fractions of the parent, the offsets of the rect's edges from its anchors follow from
/// <see cref="AnchoredPosition"/> (pivot relative to the anchors' reference point) and <see cref="SizeDelta"/>.
/// The object's transform scale and z rotation apply about the pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>
    /// The rect of an object. One is added when it has none yet, stretched over the parent, which is how the
    /// layout treats an object without a rect, so adding it changes nothing on screen.
    /// </summary>
    public static UIRect Of(GameObject go)
    {
        var r = go.GetComponent<UIRect>();
        if (r is not null) return r;
        r = go.AddComponent<UIRect>();
        r.Fill();
        return r;
    }

    /// <summary>Stretch over the whole parent.</summary>
    public void Fill()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; AnchoredPosition = Vector2.Zero; SizeDelta = Vector2.Zero;
    }
}

/// <summary>Something drawn in the interface with a colour.</summary>
public abstract class UIGraphic : Component
{
    public Color Color = Color.White;
    /// <summary>Takes part in pointer hit-testing.</summary>
    public bool RaycastTarget = true;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : UIGraphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>
    /// Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 top, 1 right, 2 bottom, 3 left.
    /// </summary>
    public int FillOrigin;
    /// <summary>Radial fills sweep clockwise from their origin unless this is off.</summary>
    public bool FillClockwise = true;
    float fillAmount = 1f;
    public bool PreserveAspect;

    /// <summary>Limited to 0..1 (NaN reads as empty).</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A plain interface text.</summary>
public class UIText : UIGraphic
{
    public string Text = "";
    public float FontSize = 48f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Bold;
    /// <summary>Outline for legibility over the 3D view; alpha 0 means none.</summary>
    public Color OutlineColor = Color.Clear;

    public UIText() { RaycastTarget = false; }

    // the last measurement: the interface reads the size of every text in every frame, most never change
    [NonCopied] ITextMeasurer? measuredBy;
    [NonCopied] string? measuredText;
    [NonCopied] float measuredFontSize;
    [NonCopied] bool measuredBold;
    [NonCopied] Vector2 measuredSize;

    internal Vector2 MeasuredSize(ITextMeasurer measurer)
    {
        var text = Text ?? "";
        if (!ReferenceEquals(measurer, measuredBy) || measuredFontSize != FontSize || measuredBold != Bold || !string.Equals(text, measuredText, StringComparison.Ordinal))
        {
            measuredSize = measurer.Measure(text, FontSize, Bold);
            measuredBy = measurer;
            measuredText = text;
            measuredFontSize = FontSize;
            measuredBold = Bold;
        }
        return measuredSize;
    }
}

/// <summary>A rich text label (the game's second text kind); drawn like a plain text.</summary>
public sealed class TextLabel : UIText;

public sealed class Slider : Component
{
    float value;
    public float MinValue;
    public float MaxValue = 1f;
    /// <summary>The image that shows the filled part (its rect is sized by the value).</summary>
    public Image? Fill;
    public Image? Background;

    /// <summary>Clamped to the slider's range; NaN reads as the minimum.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = float.IsNaN(value) ? MinValue : Mathf.Clamp(value, MinValue, MaxValue);
            SyncFill();
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? Mathf.Clamp01((value - MinValue) / (MaxValue - MinValue)) : 0f;

    /// <summary>Sizes the fill image's rect from the left: its right anchor sits at the normalized value.</summary>
    internal void SyncFill()
    {
        if (Fill.IsMissing()) return;
        var r = UIRect.Of(Fill.GameObject);
        r.AnchorMax = new Vector2(NormalizedValue, r.AnchorMax.Y);
    }
}

/// <summary>A call bound in the scene: a public operation without arguments of a component.</summary>
public sealed class BoundCall : ICopiedRecord
{
    public Component? Target;
    public string Method = "";
    [NonCopied] Action? compiled;
    [NonCopied] Component? compiledFor;

    public BoundCall() { }
    public BoundCall(Component target, string method) { Target = target; Method = method; }

    public void Invoke()
    {
        if (Target.IsMissing() || Method == "") return;
        if (compiled is null || compiledFor != Target)
        {
            var m = Target.GetType().GetMethod(Method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)
                ?? throw new MissingMethodException(Target.GetType().Name, Method);
            compiled = (Action)Delegate.CreateDelegate(typeof(Action), Target, m);
            compiledFor = Target;
        }
        compiled();
    }
}

/// <summary>Fires its bound calls when the pointer is released inside it after being pressed inside it.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public readonly List<BoundCall> OnClick = [];
    /// <summary>Code listeners (not copied with templates).</summary>
    public event Action? Clicked;
    public UIGraphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>The gamepad's focus starts here on a screen that shows this button (else on the largest one).</summary>
    public bool DefaultFocus;

    /// <summary>True while the pointer that went down on it is held (drawn with the pressed look).</summary>
    public bool IsPressed { get; internal set; }

    public void Bind(Component target, string method) => OnClick.Add(new BoundCall(target, method));

    /// <summary>Invoke every bound call and listener, as a click does.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var call in OnClick.ToArray())
        {
            try { call.Invoke(); }
            catch (Exception e) { Log.Exception(e.InnerException ?? e); }
        }
        try { Clicked?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>
/// Fades and locks a whole branch of the interface: the alpha multiplies into every graphic below, and a group
/// that is not interactable (or does not block raycasts) switches that off for everything below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
}
