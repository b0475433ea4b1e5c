/*
 * Tests the list helpers of My: nearest and farthest objects, shuffling, and the index of the
 * smallest or largest number. Ties go to the earliest element throughout. Empty input differs: the
 * distance helpers throw, the extremes return -1 and a shuffle returns the empty list.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Helpers;

public class HelperCollectionTests
{
    /// <summary>
    /// Places objects on the X axis at the given values. They are detached, so the distance tests
    /// need no engine host or scene.
    /// </summary>
    static List<GameObject> Along(params float[] xs) =>
        xs.Select((x, i) => { var g = GameObject.Detached("p" + i); g.Transform.Position = new Vector3(x, 0, 0); return g; }).ToList();

    /// <summary>
    /// With 3, -5, 5 the distances are 3, 5 and 5: index 0 is closest, and index 1 is farthest
    /// because the equal distance at index 2 does not replace it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2f, 1f, 1f }, 1, 0)]
    [InlineData(new[] { 1f, -1f }, 0, 0)]      // equal distances: the earliest wins both ways
    [InlineData(new[] { 0f, 0f }, 0, 0)]       // all at distance 0: the first
    [InlineData(new[] { 3f, -5f, 5f }, 0, 1)]
    [InlineData(new[] { 4f }, 0, 0)]
    public void Closest_and_Farest_pick_by_world_distance_in_every_variant(float[] xs, int closest, int farest)
    {
        var target = GameObject.Detached("target");
        var gos = Along(xs);
        // Kept in the same order as the objects, so one expected index serves both kinds of list.
        var ts = gos.Select(g => g.Transform).ToList();

        Assert.Same(gos[closest], My.Closest(target, gos));
        Assert.Same(gos[closest], My.Closest(gos, target));
        Assert.Same(ts[closest], My.Closest(target.Transform, ts));
        Assert.Same(ts[closest], My.Closest(ts, target.Transform));
        My.Closest(target, gos, out int i1);
        My.Closest(gos, target, out int i2);
        My.Closest(target.Transform, ts, out int i3);
        My.Closest(ts, target.Transform, out int i4);
        Assert.Equal([closest, closest, closest, closest], new[] { i1, i2, i3, i4 });

        Assert.Same(gos[farest], My.Farest(target, gos));
        Assert.Same(ts[farest], My.Farest(target.Transform, ts));
        Assert.Same(gos[farest], My.Farest(target, gos, out int f1));
        Assert.Same(ts[farest], My.Farest(target.Transform, ts, out int f2));
        Assert.Equal([farest, farest], new[] { f1, f2 });
    }

    [Fact]
    public void Nearest_and_farthest_of_an_empty_list_fail_with_a_clear_error()
    {
        var target = GameObject.Detached("t");
        // Assert.Throws accepts this exact type only; a derived one such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => My.Closest(target, new List<GameObject>()));
        Assert.Throws<ArgumentException>(() => My.Farest(target.Transform, new List<Transform>()));
    }

    [Fact]
    public void Shuffle_permutes_in_place_and_reaches_every_order()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 3 });
        // Three elements have six orders. Collecting each result as text over 300 shuffles makes
        // missing one by chance practically impossible.
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            var list = new List<int> { 0, 1, 2 };
            Assert.Same(list, My.Shuffle(list));
            seen.Add(string.Join(",", list));
        }
        // a swap that never leaves an element in place would only ever give the two rotations
        Assert.Equal(6, seen.Count);

        var arr = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.One };
        Assert.Same(arr, My.Shuffle(arr));
        // Four different values must remain, so no element was lost or written twice by the swaps.
        Assert.Equal(4, arr.Distinct().Count());
        var colors = new List<Color> { Color.Red };
        Assert.Equal([Color.Red], My.Shuffle(colors));
        Assert.Empty(My.Shuffle(Array.Empty<Transform>()));
    }

    /// <summary>
    /// The results are indexes, not values: for -4, -9, -2 the smallest is at 1 and the largest at
    /// 2. An empty list gives -1 for both.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1, 1 }, 1, 0)]
    [InlineData(new[] { 1, 5, 5 }, 0, 1)]
    [InlineData(new[] { -4, -9, -2 }, 1, 2)]
    [InlineData(new int[0], -1, -1)]
    public void Extremes_of_int_lists_give_the_first_index(int[] values, int min, int max)
    {
        var list = values.ToList();
        Assert.Equal(min, My.Minimal(list));
        Assert.Equal(min, My.Smallest(list));
        Assert.Equal(max, My.Maximal(list));
        Assert.Equal(max, My.Biggest(list));
    }

    /// <summary>
    /// In the first row -2.5 occurs twice and index 0 is expected, so an equal value must not
    /// replace the one already found.
    /// </summary>
    [Theory]
    [InlineData(new[] { -2.5f, 3f, -2.5f }, 0, 1)]
    [InlineData(new[] { -1f, -3f }, 1, 0)]   // all negative: the running maximum must start below zero
    [InlineData(new float[0], -1, -1)]
    public void Extremes_of_float_lists_give_the_first_index(float[] values, int min, int max)
    {
        var list = values.ToList();
        Assert.Equal(min, My.Minimal(list));
        Assert.Equal(max, My.Maximal(list));
    }
}
