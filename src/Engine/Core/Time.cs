namespace VoxelEngine;

/// <summary>
/// Real time that only advances with frames, so real-time budgets repeat exactly in a deterministic run; dates
/// still come from the wrapped clock.
/// </summary>
sealed class FrameTimeProvider(TimeState time, TimeProvider dates) : TimeProvider
{
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(time.UnscaledTimeSeconds * TimeSpan.TicksPerSecond);
    public override DateTimeOffset GetUtcNow() => dates.GetUtcNow();
    public override TimeZoneInfo LocalTimeZone => dates.LocalTimeZone;
}

/// <summary>
/// Dates that advance with the frames from <see cref="Origin"/>, so a replay, which repeats the frames, repeats the
/// dates the run saw; real time for budgets still comes from the wrapped clock.
/// </summary>
public sealed class FrameDates : TimeProvider
{
    readonly TimeState time;
    readonly TimeProvider ticks;

    internal FrameDates(TimeState time, TimeProvider ticks, DateTimeOffset origin)
    {
        this.time = time;
        this.ticks = ticks;
        Origin = origin;
    }

    /// <summary>The date at real time zero of the host.</summary>
    public DateTimeOffset Origin { get; }

    public override long TimestampFrequency => ticks.TimestampFrequency;
    public override long GetTimestamp() => ticks.GetTimestamp();
    public override DateTimeOffset GetUtcNow() => Origin.AddTicks((long)(time.UnscaledTimeSeconds * TimeSpan.TicksPerSecond));
    public override TimeZoneInfo LocalTimeZone => ticks.LocalTimeZone;
}

/// <summary>Time of one host: scaled and real frame time, time scale, fixed step.</summary>
public sealed class TimeState
{
    float timeScale = 1f;
    float fixedDeltaTime = 0.02f;

    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public double TimeSeconds { get; internal set; }
    public double UnscaledTimeSeconds { get; internal set; }
    public double FixedTimeSeconds { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    TimeProvider clock = TimeProvider.System;
    long clockStart = TimeProvider.System.GetTimestamp();

    /// <summary>Real time and dates of this host: the system's, the frame clock in a deterministic run, a fake one in tests.</summary>
    public TimeProvider Clock
    {
        get => clock;
        set
        {
            clock = value ?? throw new ArgumentNullException(nameof(value));
            clockStart = value.GetTimestamp();
        }
    }

    double pausedSeconds;
    double? frozenAt;

    double ClockSeconds => clock.GetElapsedTime(clockStart).TotalSeconds;

    /// <summary>
    /// Real seconds since the clock was set, advancing within a frame (for work budgets), without the time spent
    /// paused: it stands still while the host is paused.
    /// </summary>
    public double RealtimeSeconds => (frozenAt ?? ClockSeconds) - pausedSeconds;

    internal void FreezeClock() => frozenAt ??= ClockSeconds;

    internal void ThawClock()
    {
        if (frozenAt is not { } at) return;
        pausedSeconds += ClockSeconds - at;
        frozenAt = null;
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value < 0.0001f ? 0.0001f : value;
    }
}

/// <summary>The running host's time, in the usual static style.</summary>
public static class Time
{
    static TimeState S => EngineHost.Require(nameof(Time)).Time;

    /// <summary>Scaled seconds of the last frame; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.FrameDeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeSinceStart => (float)S.TimeSeconds;
    public static float UnscaledTime => (float)S.UnscaledTimeSeconds;
    /// <summary>Real seconds since start-up, advancing within a frame. A float grows coarse after hours: budgets read <see cref="RealtimeSinceStartupAsDouble"/>.</summary>
    public static float RealtimeSinceStartup => (float)S.RealtimeSeconds;
    public static double RealtimeSinceStartupAsDouble => S.RealtimeSeconds;
    /// <summary>The host clock's local date and time.</summary>
    public static DateTime Now => S.Clock.GetLocalNow().DateTime;
    public static DateTime UtcNow => S.Clock.GetUtcNow().UtcDateTime;
    public static int FrameCount => S.FrameCount;
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }
}
