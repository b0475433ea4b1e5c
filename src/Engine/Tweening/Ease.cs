/*
 * Turns a tween's linear progress into eased progress without keeping state; Tween passes the
 * result to its lerp, so values outside 0 to 1 carry the animated value past its ends.
 */
namespace VoxelEngine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
}

/// <summary>Easing curves: 0 → 0 and 1 → 1; the back curves overshoot in between.</summary>
public static class Easing
{
    /// <summary>
    /// Sets the overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    const float Back = 1.70158f;
    /// <summary>
    /// Larger because InOutBack halves each curve's height; the dip stays about -0.1.
    /// </summary>
    const float BackInOut = Back * 1.525f;

    /// <summary>
    /// t is not clamped, so callers keep it within 0 to 1.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; var u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InBack: return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack: { var u = t - 1f; return 1f + u * u * ((Back + 1f) * u + Back); }
            case Ease.InOutBack:
                // Here a runs 0 to 1, below -1 to 0; both halves meet at 0.5.
                if (t < 0.5f) { var a = 2f * t; return 0.5f * a * a * ((BackInOut + 1f) * a - BackInOut); }
                else { var a = 2f * t - 2f; return 0.5f * (a * a * ((BackInOut + 1f) * a + BackInOut) + 2f); }
            default: return t;
        }
    }
}
