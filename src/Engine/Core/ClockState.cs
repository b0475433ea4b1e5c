namespace VoxelEngine;

/// <summary>The clocks and counters a run depends on (<see cref="EngineHost.CaptureClock"/>).</summary>
public readonly record struct ClockState(double Time, double Unscaled, double Fixed, int Frame, float TimeScale, float FixedDelta, float MaxDelta, double Accumulator, long Steps);
