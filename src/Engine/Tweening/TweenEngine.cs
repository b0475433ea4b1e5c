using System.Numerics;

namespace VoxelEngine;

/// <summary>
/// Runs the tweens of one host, once per frame after the sequences. Tweens run in creation order; a tween created
/// during the update (in a callback) gets its first update in the next frame.
/// </summary>
public sealed class TweenEngine
{
    readonly EngineHost host;
    readonly List<Tween> tweens = new(64);

    internal TweenEngine(EngineHost host) { this.host = host; }

    /// <summary>Tweens still running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Add(new Tween<float>(getter, setter, endValue, duration));
    public Tween<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => Add(new Tween<int>(getter, setter, endValue, duration));
    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Add(new Tween<Vector2>(getter, setter, endValue, duration));
    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Add(new Tween<Vector3>(getter, setter, endValue, duration));
    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Add(new Tween<Color>(getter, setter, endValue, duration));
    public Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Add(new Tween<Quaternion>(getter, setter, endValue, duration));

    T Add<T>(T tween) where T : Tween
    {
        tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Kill every active tween of <paramref name="target"/> (or, for a scene object, of its components), in creation
    /// order; returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        // tweens started by the kill actions are not affected
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !Matches(t.target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (t.IsActive && Matches(t.target, target)) return true;
        return false;
    }

    static bool Matches(object? tweenTarget, object target) =>
        ReferenceEquals(tweenTarget, target) || (target is GameObject go && tweenTarget is Component c && c.GameObject == go);

    /// <summary>Reserve room so that this many simultaneous tweens never grow the storage.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        _ = sequences; // chains are built from completion actions; nothing to reserve for them
        if (tweens > 0) this.tweens.EnsureCapacity(tweens);
    }

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        _ = host;
        int n = tweens.Count;
        for (int i = 0; i < n; i++) tweens[i].Advance(scaledDelta, unscaledDelta);

        // drop dead tweens in place, keeping creation order
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive) tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }
}

/// <summary>The running host's tweens, in the usual static style.</summary>
public static class Tweens
{
    static TweenEngine E => EngineHost.Require(nameof(Tweens)).Tweens;

    public static Tween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => E.To(getter, setter, endValue, duration);
    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => E.To(getter, setter, endValue, duration);

    public static int Kill(object target, bool complete = false) => E.Kill(target, complete);
    public static int KillAll(bool complete = false) => E.KillAll(complete);
    public static bool IsTweening(object target) => E.IsTweening(target);
    public static void SetCapacity(int tweens, int sequences) => E.SetCapacity(tweens, sequences);
}
