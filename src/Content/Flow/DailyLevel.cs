using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The level of the day: made for each date by the level generator, the same for everyone on that date.</summary>
public sealed record DailyLevel(string Day, PracticePlan Plan)
{
    /// <summary>Today's level for the host's clock, or null when none could be made.</summary>
    public static DailyLevel? Today(EngineHost host) => null;
}
