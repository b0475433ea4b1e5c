using VoxelEngine;

namespace Tobrin;

public static class CollectionExtensions
{
    /// <summary>A bounded history: append while short, else drop the oldest of the first maxCount and write item last.</summary>
    public static void Push<T>(this IList<T> list, T item, int maxCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxCount, 1);
        if (list.Count < maxCount)
        {
            list.Add(item);
            return;
        }
        for (int i = 1; i < maxCount; i++) list[i - 1] = list[i];
        list[maxCount - 1] = item;
    }

    public static T GetRandom<T>(this IReadOnlyList<T> list) => list.GetRandom(0, 0);

    /// <summary>An element from min (included) to max (excluded); max 0 means the element count.</summary>
    public static T GetRandom<T>(this IReadOnlyList<T> list, int min, int max)
    {
        int rng = 0;
        return list.GetRandom(ref rng, min, max);
    }

    public static T GetRandom<T>(this IReadOnlyList<T> list, ref int rng, int min, int max)
    {
        if (max == 0) max = list.Count;
        rng = Rng.Range(min, max);
        return list[rng];
    }
}
