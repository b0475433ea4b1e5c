using System.Numerics;

namespace VoxelEngine;

public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards.</summary>
    Yoyo,
}

/// <summary>
/// One running animation of a value over time. Created by <see cref="Tweens"/> or the helpers in
/// <see cref="TweenExtensions"/>; configured fluently (<see cref="TweenSettings"/>). A tween that completes is
/// killed right after its completion action, so <see cref="IsActive"/> is false from then on.
/// </summary>
public abstract class Tween
{
    internal object? target;
    internal float duration;
    internal float delay;
    internal Ease ease = Ease.OutQuad;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool realTime;
    internal Action? onStart, onUpdate, onComplete, onKill;

    double elapsed; // seconds since creation, delay included
    bool started, completed, killed;

    private protected Tween(float duration) { this.duration = duration < 0f ? 0f : duration; }

    /// <summary>The object the tween animates; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target => target;
    public float Duration => duration;
    public float Delay => delay;
    public Ease Ease => ease;
    /// <summary>Number of runs; -1 loops until killed.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public bool IsRealTime => realTime;

    /// <summary>Still running or waiting for its delay; false once killed (a completed tween is killed).</summary>
    public bool IsActive => !killed;
    public bool IsStarted => started;
    public bool IsComplete => completed;

    /// <summary>Seconds played after the delay.</summary>
    public float Elapsed => (float)Math.Max(0.0, elapsed - delay);

    /// <summary>
    /// Stop the tween and run its kill action. With <paramref name="complete"/> it first jumps to the end value and
    /// runs its completion action.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (TargetGone()) { killed = true; return; }
        if (complete && !completed)
        {
            if (!started) Begin();
            if (killed) return;
            if (!SetValue(EndFraction())) return;
            Invoke(onUpdate);
            completed = true;
            Invoke(onComplete);
        }
        Finish();
    }

    /// <summary>Jump to the end and complete (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    private protected abstract void Capture();
    private protected abstract void Apply(float easedFraction);

    bool TargetGone() => target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Advance by one frame. Only the engine calls this.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (killed) return;
        if (TargetGone()) { killed = true; return; }
        elapsed += realTime ? unscaledDelta : scaledDelta;
        if (elapsed < delay) return;
        if (!started)
        {
            Begin();
            if (killed) return;
        }

        double played = elapsed - delay;
        bool done;
        float fraction;
        if (duration <= 0f)
        {
            done = true;
            fraction = EndFraction();
        }
        else
        {
            double total = loops < 0 ? double.PositiveInfinity : (double)duration * loops;
            done = played >= total - 1e-6;
            if (done) fraction = EndFraction();
            else
            {
                double loopIndex = Math.Floor(played / duration);
                fraction = (float)((played - loopIndex * duration) / duration);
                if (loopType == LoopType.Yoyo && ((long)loopIndex & 1) == 1) fraction = 1f - fraction;
            }
        }

        if (!SetValue(fraction)) return;
        Invoke(onUpdate);
        if (killed) return;
        if (done)
        {
            completed = true;
            Invoke(onComplete);
            Finish();
        }
    }

    // the fraction the last loop ends on: a yoyo with an even number of runs ends where it began
    float EndFraction() => loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0 ? 0f : 1f;

    void Begin()
    {
        started = true;
        try { Capture(); }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
            return;
        }
        Invoke(onStart);
    }

    bool SetValue(float fraction)
    {
        try
        {
            Apply(Easing.Evaluate(ease, fraction));
            return true;
        }
        catch (Exception e)
        {
            // a broken setter would fail every frame: stop the tween once
            Log.Exception(e);
            Finish();
            return false;
        }
    }

    void Finish()
    {
        if (killed) return;
        killed = true;
        Invoke(onKill);
    }

    static void Invoke(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>A tween of one value of type <typeparamref name="T"/> read and written through a getter and a setter.</summary>
public sealed class Tween<T> : Tween where T : struct
{
    static readonly Func<T, T, float, T> Lerp = TweenLerp.For<T>();

    readonly Func<T> getter;
    readonly Action<T> setter;
    T startValue;
    T endValue;
    bool hasFrom;

    internal Tween(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.endValue = endValue;
    }

    /// <summary>The value the tween starts from: read when it starts (after the delay) unless given by <see cref="From"/>.</summary>
    public T StartValue => startValue;
    public T EndValue => endValue;

    /// <summary>Start from this value instead of the value read at the start.</summary>
    public Tween<T> From(T value)
    {
        startValue = value;
        hasFrom = true;
        return this;
    }

    private protected override void Capture()
    {
        if (!hasFrom) startValue = getter();
    }

    private protected override void Apply(float easedFraction) => setter(Lerp(startValue, endValue, easedFraction));
}

static class TweenLerp
{
    public static Func<T, T, float, T> For<T>()
    {
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)Mathf.LerpUnclamped,
            var t when t == typeof(int) => (Func<int, int, float, int>)LerpInt,
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)((a, b, x) => a + (b - a) * x),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)((a, b, x) => a + (b - a) * x),
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)Color.LerpUnclamped,
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)Quaternion.Slerp,
            _ => throw new NotSupportedException($"no tween for values of type {typeof(T).Name}"),
        };
        return (Func<T, T, float, T>)f;
    }

    // integers show whole steps: round to nearest, halves away from zero
    static int LerpInt(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
}

/// <summary>Fluent settings; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.ease = ease; return tween; }

    /// <summary>Seconds to wait before the tween starts (its start value is read after the wait).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.delay = MathF.Max(0f, seconds); return tween; }

    /// <summary>Number of runs (-1 for endless); 0 counts as 1.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        tween.loopType = type;
        return tween;
    }

    /// <summary>Run on real time, unaffected by the time scale.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween { tween.realTime = realTime; return tween; }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.target = target; return tween; }

    /// <summary>Runs on the first update after the delay, once the start value is read.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween { tween.onStart = action; return tween; }

    /// <summary>Runs after every change of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween { tween.onUpdate = action; return tween; }

    public static T OnComplete<T>(this T tween, Action? action) where T : Tween { tween.onComplete = action; return tween; }

    /// <summary>Runs when the tween is killed, including right after it completes.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween { tween.onKill = action; return tween; }
}
