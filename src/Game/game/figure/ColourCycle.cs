namespace VoxelRunner;

/// <summary>
/// The level's colour cycle, which the figure, the road, the pickups' burst and the boss all wear: it changes
/// every three levels and cycles through three.
/// </summary>
public static class ColourCycle
{
    public const int Count = 3;

    /// <summary>The cycle of a zero-based level count; never negative, as a stored level count is untrusted.</summary>
    public static int OfLevel(int level) => (((int)(level / 3f) % Count) + Count) % Count;
}
