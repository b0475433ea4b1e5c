using System.Numerics;

namespace VoxelEngine;

/// <summary>
/// Keyframed local poses of the transforms below an animated root, each curve keyed by a path of names relative to
/// the root ("Hips/LeftLeg"; "" is the root itself). Keys are interpolated linearly (rotations by slerp).
/// </summary>
public sealed class AnimationClip : Asset
{
    readonly List<ClipCurve> curves = [];
    readonly Dictionary<string, ClipCurve> byPath = [];
    float length = -1f;
    float maxKeyTime;

    public AnimationClip(string name = "", bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public bool Loop { get; set; }

    /// <summary>Seconds; the time of the last key unless set.</summary>
    public float Length
    {
        get => length >= 0f ? length : maxKeyTime;
        set => length = MathF.Max(0f, value);
    }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>Bumped when a curve is added, so players bind the new path.</summary>
    public int Version { get; private set; }

    public ClipCurve? GetCurve(string path) => byPath.GetValueOrDefault(path);

    public AnimationClip AddPositionKey(string path, float time, Vector3 localPosition)
    {
        Curve(path).Position.Insert(Key(time), localPosition);
        return this;
    }

    public AnimationClip AddRotationKey(string path, float time, Quaternion localRotation)
    {
        Curve(path).Rotation.Insert(Key(time), Quaternion.Normalize(localRotation));
        return this;
    }

    public AnimationClip AddScaleKey(string path, float time, Vector3 localScale)
    {
        Curve(path).Scale.Insert(Key(time), localScale);
        return this;
    }

    float Key(float time)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), $"key time {time} is not a time in the clip");
        if (time > maxKeyTime) maxKeyTime = time;
        return time;
    }

    ClipCurve Curve(string path)
    {
        path ??= "";
        if (byPath.TryGetValue(path, out var c)) return c;
        c = new ClipCurve(path);
        byPath[path] = c;
        curves.Add(c);
        Version++;
        return c;
    }

    /// <summary>The time within the clip that a play time maps to: wrapped when looping, held at the ends otherwise.</summary>
    public float WrapTime(float time)
    {
        var len = Length;
        if (len <= 0f) return 0f;
        if (Loop) return Mathf.Repeat(time, len);
        return Mathf.Clamp(time, 0f, len);
    }
}

/// <summary>The keys of one transform in a clip; a channel without keys is left alone.</summary>
public sealed class ClipCurve
{
    internal readonly KeyList<Vector3> Position = new(static (a, b, t) => Vector3.Lerp(a, b, t));
    internal readonly KeyList<Quaternion> Rotation = new(Quaternion.Slerp);
    internal readonly KeyList<Vector3> Scale = new(static (a, b, t) => Vector3.Lerp(a, b, t));

    internal ClipCurve(string path) { Path = path; }

    public string Path { get; }
    public bool HasPosition => Position.Count > 0;
    public bool HasRotation => Rotation.Count > 0;
    public bool HasScale => Scale.Count > 0;

    public Vector3 SamplePosition(float time) => Position.Sample(time);
    public Quaternion SampleRotation(float time) => Rotation.Sample(time);
    public Vector3 SampleScale(float time) => Scale.Sample(time);
}

/// <summary>Keys sorted by time; a key at an existing time replaces it.</summary>
sealed class KeyList<T>(Func<T, T, float, T> lerp) where T : struct
{
    float[] times = [];
    T[] values = [];

    public int Count { get; private set; }

    public void Insert(float time, T value)
    {
        int i = Array.BinarySearch(times, 0, Count, time);
        if (i >= 0) { values[i] = value; return; }
        i = ~i;
        if (Count == times.Length)
        {
            int cap = Math.Max(4, Count * 2);
            Array.Resize(ref times, cap);
            Array.Resize(ref values, cap);
        }
        Array.Copy(times, i, times, i + 1, Count - i);
        Array.Copy(values, i, values, i + 1, Count - i);
        times[i] = time;
        values[i] = value;
        Count++;
    }

    public T Sample(float time)
    {
        int n = Count;
        if (n == 0) return default;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        // first key after time
        int lo = 1, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] > time) hi = mid; else lo = mid + 1;
        }
        float t0 = times[lo - 1], t1 = times[lo];
        return lerp(values[lo - 1], values[lo], (time - t0) / (t1 - t0));
    }
}

/// <summary>The transforms one player's clips write to, found once per clip and refreshed when the clip changes.</summary>
sealed class ClipBindings
{
    sealed class Binding
    {
        public int Version = -1;
        public Transform?[] Targets = [];
    }

    readonly Dictionary<AnimationClip, Binding> cache = [];

    public void Clear() => cache.Clear();

    /// <summary>Pose the transforms below <paramref name="root"/>; a weight below 1 blends from their current pose.</summary>
    public void Pose(Transform root, AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        if (!cache.TryGetValue(clip, out var b))
        {
            b = new Binding();
            cache[clip] = b;
        }
        var curves = clip.Curves;
        if (b.Version != clip.Version)
        {
            b.Targets = new Transform?[curves.Count];
            for (int i = 0; i < curves.Count; i++) b.Targets[i] = Resolve(root, curves[i].Path);
            b.Version = clip.Version;
        }

        float t = clip.WrapTime(time);
        bool full = weight >= 1f;
        var targets = b.Targets;
        for (int i = 0; i < targets.Length; i++)
        {
            var tr = targets[i];
            if (tr is null || tr.IsDestroyed) continue;
            var c = curves[i];
            if (c.HasPosition)
            {
                var p = c.SamplePosition(t);
                tr.LocalPosition = full ? p : Vector3.Lerp(tr.LocalPosition, p, weight);
            }
            if (c.HasRotation)
            {
                var q = c.SampleRotation(t);
                tr.LocalRotation = full ? q : Quaternion.Slerp(tr.LocalRotation, q, weight);
            }
            if (c.HasScale)
            {
                var s = c.SampleScale(t);
                tr.LocalScale = full ? s : Vector3.Lerp(tr.LocalScale, s, weight);
            }
        }
    }

    /// <summary>By the name path below the root; failing that, by a name that occurs exactly once below it.</summary>
    internal static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var cur = root;
        foreach (var part in path.Split('/'))
        {
            cur = cur?.Find(part);
            if (cur is null) break;
        }
        if (cur is not null) return cur;

        var name = path[(path.LastIndexOf('/') + 1)..];
        Transform? found = null;
        foreach (var t in root.DepthFirst())
        {
            if (t == root || t.Name != name) continue;
            if (found is not null) return null; // ambiguous
            found = t;
        }
        return found;
    }
}
