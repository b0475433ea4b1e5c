namespace VoxelRunner;

/// <summary>A clock that stands at one date (the replay's dates then advance with its frames).</summary>
sealed class FixedDate(DateTimeOffset date) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => date;
}
