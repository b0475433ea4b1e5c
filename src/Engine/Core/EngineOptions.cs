namespace VoxelEngine;

public sealed class EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>Real-time budgets read the frame clock instead of the wall clock, so a run repeats exactly.</summary>
    public bool Deterministic { get; init; }
    /// <summary>Physics with the deterministic solver, budgets still on the wall clock (windowed play, so its runs can be replayed).</summary>
    public bool DeterministicPhysics { get; init; }
    /// <summary>
    /// Threads a physics step runs on, this one included. Null: several on a machine of four cores or more, one in a
    /// deterministic run. With the deterministic solver a step on several threads comes out exactly as on one.
    /// Jitter's pool is one per process: the host that steps sizes it to its own count.
    /// </summary>
    public int? PhysicsThreads { get; init; }

    /// <summary>
    /// Threads worth giving a physics step: beside a window half the cores, at most four, so a software renderer
    /// keeps the rest; without one all but one, at most six, past which the solver's groups gain little.
    /// </summary>
    public static int PhysicsThreadsFor(int processors, bool window) =>
        window ? Math.Clamp(processors / 2, 1, 4) : Math.Clamp(processors - 1, 1, 6);
    public IInputSource? Input { get; init; }
    public IAudioBackend? Audio { get; init; }
    public string? DataDirectory { get; init; }
    /// <summary>A store already read by the caller (the app reads it before it opens a window); else one is made for the data folder.</summary>
    public IPreferenceStore? Preferences { get; init; }
    /// <summary>The data folder's lock this process holds; writes into the folder stop once it is lost.</summary>
    public DataFolderLock? DataLock { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>No window: frames run as fast as the machine allows.</summary>
    public bool Headless { get; init; }
    /// <summary>Real time and dates; the system's by default. A deterministic run keeps its dates but takes real time from the frames.</summary>
    public TimeProvider? Clock { get; init; }
    /// <summary>Dates advance with the frames from where the clock stood at start-up, so a replay, which repeats the frames, repeats them.</summary>
    public bool FrameDates { get; init; }
}
