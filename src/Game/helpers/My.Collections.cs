/*
 * Picks items out of lists, reorders lists and steps values towards an end over time. The nearest
 * and farthest searches hand a position selector to one of two index scans, which first reject an
 * empty list, and then look the winner up by its index. Shuffles of lists and arrays all end in
 * one generic swap loop that works on the caller's own collection. The extremes find the value
 * first and its index in a second pass. Interpolation keeps no state of its own: the caller feeds
 * the returned value back in on the next frame, and the vector and quaternion forms run the scalar
 * one per component.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner;

public static partial class My
{
    // ---- nearest and farthest; of equal distances the earliest wins ----

    public static Transform Closest(Transform Target, IReadOnlyList<Transform> List) => List[ClosestIndex(Target.Position, List, static t => t.Position)];
    public static Transform Closest(IReadOnlyList<Transform> List, Transform Target) => Closest(Target, List);

    public static Transform Closest(Transform Target, IReadOnlyList<Transform> List, out int Index)
    {
        Index = ClosestIndex(Target.Position, List, static t => t.Position);
        return List[Index];
    }

    public static Transform Closest(IReadOnlyList<Transform> List, Transform Target, out int Index) => Closest(Target, List, out Index);

    /// <summary>
    /// Distance is measured between transform positions, not bounds. The target is not left out: if
    /// it is in the list itself, it competes at distance 0.
    /// </summary>
    public static GameObject Closest(GameObject Target, IReadOnlyList<GameObject> List) => List[ClosestIndex(Target.Transform.Position, List, static g => g.Transform.Position)];
    public static GameObject Closest(IReadOnlyList<GameObject> List, GameObject Target) => Closest(Target, List);

    public static GameObject Closest(GameObject Target, IReadOnlyList<GameObject> List, out int Index)
    {
        Index = ClosestIndex(Target.Transform.Position, List, static g => g.Transform.Position);
        return List[Index];
    }

    public static GameObject Closest(IReadOnlyList<GameObject> List, GameObject Target, out int Index) => Closest(Target, List, out Index);

    public static Transform Farest(Transform Target, IReadOnlyList<Transform> List) => List[FarestIndex(Target.Position, List, static t => t.Position)];

    public static Transform Farest(Transform Target, IReadOnlyList<Transform> List, out int Index)
    {
        Index = FarestIndex(Target.Position, List, static t => t.Position);
        return List[Index];
    }

    public static GameObject Farest(GameObject Target, IReadOnlyList<GameObject> List) => List[FarestIndex(Target.Transform.Position, List, static g => g.Transform.Position)];

    public static GameObject Farest(GameObject Target, IReadOnlyList<GameObject> List, out int Index)
    {
        Index = FarestIndex(Target.Transform.Position, List, static g => g.Transform.Position);
        return List[Index];
    }

    /// <summary>
    /// The strict comparison keeps the earlier of two equals: distances 5, 2, 2 give index 1. A NaN
    /// distance never compares as smaller, so it cannot replace the current best.
    /// </summary>
    static int ClosestIndex<T>(Vector3 target, IReadOnlyList<T> list, Func<T, Vector3> position)
    {
        RequireItems(list);
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var d = Vector3.Distance(target, position(list[i]));
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    static int FarestIndex<T>(Vector3 target, IReadOnlyList<T> list, Func<T, Vector3> position)
    {
        RequireItems(list);
        int best = 0;
        // Starting at 0 with a strict comparison means that index 0 stands when every item sits
        // exactly on the target.
        float bestDistance = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var d = Vector3.Distance(target, position(list[i]));
            if (d > bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    static void RequireItems<T>(IReadOnlyList<T> list)
    {
        // Thrown before the scan, because the scans start with index 0 as their answer and the
        // callers index the list with it.
        if (list.Count == 0) throw new ArgumentException("the list to search is empty", nameof(list));
    }

    // ---- shuffling, in place; the same collection is returned ----

    public static List<GameObject> Shuffle(List<GameObject> List) => ShuffleInPlace(List);
    public static GameObject[] Shuffle(GameObject[] List) => ShuffleInPlace(List);
    public static List<int> Shuffle(List<int> List) => ShuffleInPlace(List);
    public static int[] Shuffle(int[] List) => ShuffleInPlace(List);
    public static List<float> Shuffle(List<float> List) => ShuffleInPlace(List);
    public static float[] Shuffle(float[] List) => ShuffleInPlace(List);
    public static List<Color> Shuffle(List<Color> List) => ShuffleInPlace(List);
    public static Color[] Shuffle(Color[] List) => ShuffleInPlace(List);
    public static List<Transform> Shuffle(List<Transform> List) => ShuffleInPlace(List);
    public static Transform[] Shuffle(Transform[] List) => ShuffleInPlace(List);
    public static List<Vector2> Shuffle(List<Vector2> List) => ShuffleInPlace(List);
    public static Vector2[] Shuffle(Vector2[] List) => ShuffleInPlace(List);
    public static List<Vector3> Shuffle(List<Vector3> List) => ShuffleInPlace(List);
    public static Vector3[] Shuffle(Vector3[] List) => ShuffleInPlace(List);

    /// <summary>
    /// Each pass swaps a random slot among the first n with slot n - 1, which is then final, and n
    /// shrinks by one. The draw must stay below n: on the first pass n is the count, so j = n would
    /// index past the end. Collections of zero or one item come back untouched without a draw.
    /// </summary>
    static TList ShuffleInPlace<TList, T>(TList list) where TList : IList<T>
    {
        for (int n = list.Count; n >= 2; n--)
        {
            int j = Rng.Range(0, n);
            (list[j], list[n - 1]) = (list[n - 1], list[j]);
        }
        return list;
    }

    /// <summary>
    /// Type inference does not look at constraints, so T cannot be deduced from the collection
    /// alone; these two forwarders spell out both type arguments.
    /// </summary>
    static List<T> ShuffleInPlace<T>(List<T> list) => ShuffleInPlace<List<T>, T>(list);
    static T[] ShuffleInPlace<T>(T[] list) => ShuffleInPlace<T[], T>(list);

    // ---- extremes: index of the first occurrence, -1 for an empty list ----

    public static int Minimal(List<int> List)
    {
        // Even a list holding only int.MaxValue works: the start value is then itself found. For
        // 4, 1, 1 the minimum is 1 and IndexOf returns 1, its first position.
        int min = int.MaxValue;
        foreach (var v in List) if (v < min) min = v;
        return List.IndexOf(min);
    }

    public static int Minimal(List<float> List)
    {
        float min = float.MaxValue;
        foreach (var v in List) if (v < min) min = v;
        return List.IndexOf(min);
    }

    public static int Maximal(List<int> List)
    {
        int max = int.MinValue;
        foreach (var v in List) if (v > max) max = v;
        return List.IndexOf(max);
    }

    public static int Maximal(List<float> List)
    {
        // float.MinValue is the most negative finite float, not the smallest positive one, so
        // lists of negative numbers work too.
        float max = float.MinValue;
        foreach (var v in List) if (v > max) max = v;
        return List.IndexOf(max);
    }

    public static int Smallest(List<int> List) => Minimal(List);
    public static int Smallest(List<float> List) => Minimal(List);
    public static int Biggest(List<int> List) => Maximal(List);
    public static int Biggest(List<float> List) => Maximal(List);

    // ---- interpolation, called once per frame with its previous result ----

    /// <summary>Advance <paramref name="Target"/> from <paramref name="Start"/> to <paramref name="End"/> over <paramref name="TimeTo"/> seconds.</summary>
    public static float Interpolate(float Target, float Start, float End, float TimeTo, bool Smooth) =>
        Interpolate(Target, Start, End, TimeTo, Smooth, out _);

    /// <summary>As above; <paramref name="Percent"/> receives how far along the value was before this step (1 once at the end).</summary>
    public static float Interpolate(float Target, float Start, float End, float TimeTo, bool Smooth, out float Percent)
    {
        // Signed, so the same steps serve rising and falling ranges. From 0 to 10 over 2 seconds
        // at 0.1 s a frame, a linear step is 0.5. A value outside the range restarts at 0.005, a
        // hundredth of a step, and still takes its normal step in the same call, returning 0.505.
        float d = End - Start;
        float dt = Time.DeltaTime;
        // a value outside the range (a fresh start, or the range changed) starts over
        if ((d > 0 && (Target < Start || Target > End)) || (d < 0 && (Target < End || Target > Start)))
            Target = Start + d * dt / (TimeTo * 100f);

        // an empty range has no progress to report; it counts as done
        Percent = d != 0 ? (Target - Start) / d : 1f;

        if (Target != End)
        {
            float step = d * dt;
            if (Smooth)
            {
                float p = Percent;
                // The speed factor ramps up from the start and down to the end: 0.27 at p = 0, 0.8
                // at 0.1, 2 from 0.25 to 0.75, 0.8 again at 0.9. Without the floor of 0.27 a value
                // at the start would get a step of 0 and never leave. The numbers belong together:
                // over the whole range they average out so that a smooth run still takes about
                // TimeTo; changing one changes the duration.
                step *= MathF.Min(2f, MathF.Min(MathF.Max(0.27f, 8f * p), MathF.Max(0.27f, 8f * (1f - p))));
            }
            Target += step / TimeTo;
        }

        // Stops an overshoot at exactly End and reports it as done in the same call, replacing the
        // progress measured before the step.
        if ((d > 0 && Target > End) || (d < 0 && Target < End))
        {
            Percent = 1f;
            return End;
        }
        return Target;
    }

    /// <summary>
    /// Components advance independently, so one that lies outside its own range restarts alone
    /// while the others carry on.
    /// </summary>
    public static Vector3 Interpolate(Vector3 Target, Vector3 Start, Vector3 End, float TimeTo, bool Smooth) => new(
        Interpolate(Target.X, Start.X, End.X, TimeTo, Smooth),
        Interpolate(Target.Y, Start.Y, End.Y, TimeTo, Smooth),
        Interpolate(Target.Z, Start.Z, End.Z, TimeTo, Smooth));

    public static Vector2 Interpolate(Vector2 Target, Vector2 Start, Vector2 End, float TimeTo, bool Smooth) => new(
        Interpolate(Target.X, Start.X, End.X, TimeTo, Smooth),
        Interpolate(Target.Y, Start.Y, End.Y, TimeTo, Smooth));

    /// <summary>
    /// Works on the raw components like the vector forms; nothing here normalises the result.
    /// </summary>
    public static Quaternion Interpolate(Quaternion Target, Quaternion Start, Quaternion End, float TimeTo, bool Smooth) => new(
        Interpolate(Target.X, Start.X, End.X, TimeTo, Smooth),
        Interpolate(Target.Y, Start.Y, End.Y, TimeTo, Smooth),
        Interpolate(Target.Z, Start.Z, End.Z, TimeTo, Smooth),
        Interpolate(Target.W, Start.W, End.W, TimeTo, Smooth));
}
