namespace VoxelDesktop;

/// <summary>
/// How the window's frames are paced. With vsync the swap waits for the monitor and the game makes as many frames
/// as it refreshes; a timer at the monitor's rate stands in only where the swap does not wait (a virtual display,
/// a driver that ignores vsync). Without vsync the timer caps the frames at <see cref="CapHz"/>, or at the
/// monitor's rate when no cap is given; a cap of 0 draws as fast as the machine allows.
/// </summary>
public sealed record FramePacing(bool VSync, int? CapHz = null)
{
    /// <summary>The rate assumed where the system does not tell the monitor's.</summary>
    public const int FallbackHz = 60;

    /// <summary>The highest cap taken; a higher one is no cap a player would notice.</summary>
    public const int MostHz = 1000;

    /// <summary>
    /// A frame that comes this much earlier than the monitor's refresh shows that the swap did not wait for it:
    /// the timer then waits. A working vsync's frames come on time, and the timer leaves them alone.
    /// </summary>
    public const double EarlyShare = 0.9;

    public static readonly FramePacing Default = new(VSync: true);

    /// <summary>The frame time the frames are paced to (0: none).</summary>
    public double TargetSeconds(int? monitorHz)
    {
        int hz = CapHz is { } cap ? Math.Min(cap, MostHz) : monitorHz is > 0 ? monitorHz.Value : FallbackHz;
        return hz > 0 ? 1.0 / hz : 0;
    }

    /// <summary>Seconds to wait after a picture was shown, <paramref name="since"/> seconds after the last one.</summary>
    public static double Wait(double since, double target, bool vsync)
    {
        if (!(target > 0) || since >= target) return 0;
        if (vsync && since >= target * EarlyShare) return 0;
        return target - since;
    }

    /// <summary>Waits <paramref name="seconds"/>: asleep for most of it, the last moment spun, so frames keep an even beat.</summary>
    public static void Sleep(double seconds)
    {
        if (!(seconds > 0)) return;
        long end = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        // a sleep may oversleep by a millisecond or more; the rest is spun
        int ms = (int)(seconds * 1000.0 - SpunMs);
        if (ms > 0) Thread.Sleep(ms);
        var spin = new SpinWait();
        while (System.Diagnostics.Stopwatch.GetTimestamp() < end) spin.SpinOnce(sleep1Threshold: -1);
    }

    const double SpunMs = 1.5;
}
