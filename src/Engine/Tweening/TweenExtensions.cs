/*
 * Starts tweens on the running host's engine for properties of transforms, materials, interface
 * graphics and cameras. A call wraps the property in a getter and a setter lambda, hands both to
 * TweenEngine.To, and marks the animated object as the tween's target. That target is what
 * TweenEngine.Kill and IsTweening compare by reference, so a caller can stop an object's tweens
 * without keeping the returned tween. The engine then advances them once per frame in creation
 * order.
 */
using System.Numerics;

namespace VoxelEngine;

/// <summary>Tweens of common properties; each has the animated object as its target.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Looked up anew on each use, so a tween belongs to the host that was current when it was
    /// created; with no host the call throws instead of returning null.
    /// </summary>
    static TweenEngine E => (EngineHost.Current ?? throw new InvalidOperationException("no engine host is running")).Tweens;

    public static Tween<Vector3> TweenPosition(this Transform t, Vector3 endValue, float duration) =>
        E.To(() => t.Position, v => t.Position = v, endValue, duration).SetTarget(t);

    public static Tween<Vector3> TweenLocalPosition(this Transform t, Vector3 endValue, float duration) =>
        E.To(() => t.LocalPosition, v => t.LocalPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The setter re-reads the whole position on every write and replaces X alone, so tweens of Y
    /// and Z can run alongside: at (1, 2, 3), a value of 5 writes (5, 2, 3).
    /// </summary>
    public static Tween<float> TweenPositionX(this Transform t, float endValue, float duration) =>
        E.To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, endValue, duration).SetTarget(t);

    public static Tween<float> TweenPositionY(this Transform t, float endValue, float duration) =>
        E.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, endValue, duration).SetTarget(t);

    public static Tween<float> TweenPositionZ(this Transform t, float endValue, float duration) =>
        E.To(() => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// UiSystem adds local x and y to a rect's pivot position, so on interface objects this shifts
    /// the layout in canvas units.
    /// </summary>
    public static Tween<float> TweenLocalPositionX(this Transform t, float endValue, float duration) =>
        E.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static Tween<float> TweenLocalPositionY(this Transform t, float endValue, float duration) =>
        E.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static Tween<float> TweenLocalPositionZ(this Transform t, float endValue, float duration) =>
        E.To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static Tween<Vector3> TweenLocalScale(this Transform t, Vector3 endValue, float duration) =>
        E.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2). The target is set by the overload it calls.
    /// </summary>
    public static Tween<Vector3> TweenLocalScale(this Transform t, float endValue, float duration) =>
        t.TweenLocalScale(new Vector3(endValue), duration);

    public static Tween<Quaternion> TweenRotation(this Transform t, Quaternion endValue, float duration) =>
        E.To(() => t.Rotation, v => t.Rotation = v, endValue, duration).SetTarget(t);

    public static Tween<Quaternion> TweenLocalRotation(this Transform t, Quaternion endValue, float duration) =>
        E.To(() => t.LocalRotation, v => t.LocalRotation = v, endValue, duration).SetTarget(t);

    /// <summary>The main colour "_Color".</summary>
    public static Tween<Color> TweenColor(this Material m, Color endValue, float duration) =>
        E.To(() => m.Color, v => m.Color = v, endValue, duration).SetTarget(m);

    public static Tween<Color> TweenColor(this Material m, string property, Color endValue, float duration) =>
        E.To(() => m.GetColor(property), v => m.SetColor(property, v), endValue, duration).SetTarget(m);

    /// <summary>
    /// Writes alpha too, so it competes with a running TweenAlpha on the same graphic; the tween
    /// created later writes last in a frame.
    /// </summary>
    public static Tween<Color> TweenColor(this UIGraphic g, Color endValue, float duration) =>
        E.To(() => g.Color, v => g.Color = v, endValue, duration).SetTarget(g);

    /// <summary>
    /// Changes alpha in place, leaving r, g and b to other writers. At 0 the graphic stops catching
    /// the pointer unless it has a button at or above it.
    /// </summary>
    public static Tween<float> TweenAlpha(this UIGraphic g, float endValue, float duration) =>
        E.To(() => g.Color.a, v => g.Color.a = v, endValue, duration).SetTarget(g);

    /// <summary>
    /// Has no visible effect on an ImageType.Simple image, which UiFill treats as full whatever the
    /// amount.
    /// </summary>
    public static Tween<float> TweenFillAmount(this Image image, float endValue, float duration) =>
        E.To(() => image.FillAmount, v => image.FillAmount = v, endValue, duration).SetTarget(image);

    public static Tween<float> TweenFieldOfView(this Camera camera, float endValue, float duration) =>
        E.To(() => camera.FieldOfView, v => camera.FieldOfView = v, endValue, duration).SetTarget(camera);
}
