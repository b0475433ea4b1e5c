using System.Numerics;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>General static helpers: hierarchy searches, orientation, random values, haptics, math and formatting.</summary>
public static partial class My
{
    /// <summary>Descendants of <paramref name="obj"/> (not itself) named <paramref name="Name"/>, parents before children.</summary>
    public static List<Transform> FindChildrenByName(Transform obj, string Name) => Collect(obj, false, t => t.GameObject.Name == Name);

    /// <summary>As <see cref="FindChildrenByName"/>, with <paramref name="obj"/> itself first when it matches.</summary>
    public static List<Transform> FindChildrenByNameRecursion(Transform obj, string Name) => Collect(obj, true, t => t.GameObject.Name == Name);

    public static List<Transform> FindChildrenByTag(Transform obj, string Name) => Collect(obj, false, t => t.GameObject.Tag == Name);

    public static List<Transform> FindChildrenByTagRecursion(Transform obj, string Name) => Collect(obj, true, t => t.GameObject.Tag == Name);

    static List<Transform> Collect(Transform obj, bool includeSelf, Func<Transform, bool> match)
    {
        var found = new List<Transform>();
        foreach (var t in obj.DepthFirst())
        {
            if (t == obj && !includeSelf) continue;
            if (match(t)) found.Add(t);
        }
        return found;
    }

    /// <summary>Breadth-first, starting with <paramref name="Parent"/> itself: the shallowest transform with that name.</summary>
    public static Transform? FindChildByName(Transform Parent, string Name)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(Parent);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.GameObject.Name == Name) return t;
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        return null;
    }

    public static void SetLayerRecursively(Transform obj, int newLayer)
    {
        foreach (var t in obj.DepthFirst()) t.GameObject.Layer = newLayer;
    }

    /// <summary>The rigid bodies of <paramref name="obj"/> and its descendants, depth first, one per object.</summary>
    public static List<Rigidbody> GetRigidBodyRecursively(Transform obj)
    {
        var bodies = new List<Rigidbody>();
        foreach (var t in obj.DepthFirst())
            if (t.GameObject.GetComponent<Rigidbody>() is { } rb) bodies.Add(rb);
        return bodies;
    }

    // ---- orientation and random values ----

    /// <summary>Turn a step towards facing <paramref name="Target"/>; the step grows with the frame time.</summary>
    public static Transform LookAtSmooth(Transform Object, Transform Target, float SmoothSpeed) =>
        LookAtSmooth(Object, Target.Position, SmoothSpeed);

    public static Transform LookAtSmooth(Transform Object, Vector3 Target, float SmoothSpeed)
    {
        var dir = Target - Object.Position;
        // standing on the point: no facing to turn to
        if (dir.LengthSquared() < 1e-12f) return Object;
        var facing = VMath.LookRotation(dir, VMath.Up);
        Object.Rotation = VMath.Nlerp(Object.Rotation, facing, Mathf.Clamp01(Time.DeltaTime * SmoothSpeed));
        return Object;
    }

    /// <summary>A random direction of length 1.</summary>
    public static Vector3 RandomVector3()
    {
        while (true)
        {
            var v = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            var len = v.Length();
            // all three draws at 0 has no direction; draw again
            if (len > 1e-6f) return v / len;
        }
    }

    public static Vector3 RandomVector3(float Power) => RandomVector3() * Power;

    public static Vector3 RandomVector3(float XMin, float XMax, float YMin, float YMax, float ZMin, float ZMax) =>
        new(Rng.Range(XMin, XMax), Rng.Range(YMin, YMax), Rng.Range(ZMin, ZMax));

    /// <summary>True with a chance of <paramref name="Percentage"/> in 100.</summary>
    public static bool Rand(float Percentage) => Rng.Range(0f, 100f) < Percentage;

    /// <summary>
    /// One haptic feedback, fire and forget. It does not look at the player's haptics switch: callers check it first.
    /// </summary>
    public static void Vibro(HapticKind kind) => EngineHost.Current?.Platform.Haptics.Request(kind);
}
