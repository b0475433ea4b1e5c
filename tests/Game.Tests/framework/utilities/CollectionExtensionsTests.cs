/*
 * Checks the collection helpers: Push against exact results, and the random picks by drawing
 * repeatedly and testing the range of what comes out.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

public class CollectionExtensionsTests
{
    [Theory]
    [InlineData("abc", 3, "bcd")]
    [InlineData("ab", 3, "abd")]
    [InlineData("", 1, "d")]
    [InlineData("abce", 3, "bcde")]   // beyond maxCount − 1 stays untouched
    public void Push_keeps_a_bounded_history(string start, int maxCount, string expected)
    {
        var list = start.ToList();
        // For "abce" with 3, the first three slots become b, c, d and e keeps index 3, so an
        // overlong list is not cut down.
        list.Push('d', maxCount);
        Assert.Equal(expected, new string([.. list]));
    }

    [Fact]
    public void GetRandom_draws_from_its_index_range()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 5 });
        Assert.Equal(7, new[] { 7 }.GetRandom());
        var five = new[] { 10, 11, 12, 13, 14 };
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int index = -1;
            var v = five.GetRandom(ref index, 2, 0);
            Assert.Equal(five[index], v);
            seen.Add(v);
        }
        // Starting at index 2 leaves out 10 and 11, and 200 draws are plenty for all three others
        // to appear.
        Assert.Equal([12, 13, 14], seen.Order());
        for (int i = 0; i < 50; i++) Assert.InRange(new Vector2(2, 3).FromMinMax(), 2f, 3f);
    }
}
