namespace VoxelEngine;

/// <summary>Clock for real-time budgets. The default reads the wall clock; a deterministic run uses the frame clock.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class WallClock : IClock
{
    readonly System.Diagnostics.Stopwatch sw = System.Diagnostics.Stopwatch.StartNew();
    public double Now => sw.Elapsed.TotalSeconds;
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
    public IClock Clock { get; set; } = new WallClock();

    double pausedSeconds;
    double? frozenAt;

    /// <summary>Real seconds of the clock, without the time spent paused: it stands still while the host is paused.</summary>
    public double RealtimeSeconds => (frozenAt ?? Clock.Now) - pausedSeconds;

    internal void FreezeClock() => frozenAt ??= Clock.Now;

    internal void ThawClock()
    {
        if (frozenAt is not { } at) return;
        pausedSeconds += Clock.Now - at;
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
    static TimeState S => EngineHost.Current?.Time ?? Fallback;
    static readonly TimeState Fallback = new();

    /// <summary>Scaled seconds of the last frame; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.FrameDeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeSinceStart => (float)S.TimeSeconds;
    public static float UnscaledTime => (float)S.UnscaledTimeSeconds;
    /// <summary>Real seconds since start-up, advancing within a frame (for work budgets).</summary>
    public static float RealtimeSinceStartup => (float)S.RealtimeSeconds;
    public static int FrameCount => S.FrameCount;
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }
}
