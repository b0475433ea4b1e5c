namespace VoxelRunner.Game.Tests;

/// <summary>Real seconds read from a function of the scene, so a work budget is spent by work done, not by the machine.</summary>
sealed class CostClock(Func<double> now) : TimeProvider
{
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(now() * TimeSpan.TicksPerSecond);
}

/// <summary>A clock whose date is set by the test (local time is UTC); real time runs as the system's.</summary>
sealed class SetClock(DateTime utc) : TimeProvider
{
    public DateTime Utc { get; set; } = utc;
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Utc, DateTimeKind.Utc));
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
