using System.Diagnostics;
using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

/// <summary>The settings' hold on the open window: fullscreen through the window habits, the frame cap through the renderer's pacing.</summary>
public sealed class DesktopWindowControl(WindowHabits habits, RaylibRenderer renderer) : IWindowControl
{
    public bool HasWindow => true;
    public bool Fullscreen => WindowHabits.IsFullscreen;
    public void SetFullscreen(bool on) => habits.SetFullscreen(on);
    public FrameCap FrameCap { get; private set; } = FrameCap.Vsync;

    int? paced;

    public void SetFrameCap(FrameCap cap)
    {
        FrameCap = cap;
        if (cap == FrameCap.Vsync) RL.SetWindowState(R.ConfigFlags.VSyncHint);
        else RL.ClearWindowState(R.ConfigFlags.VSyncHint);
        renderer.VSync = cap == FrameCap.Vsync;
        Pace();
    }

    /// <summary>Once a frame: the cap follows the monitor the window is on (its refresh rate, read when the window moves).</summary>
    public void Follow()
    {
        if (paced != DesktopWindow.MonitorRate) Pace();
    }

    void Pace()
    {
        paced = DesktopWindow.MonitorRate;
        renderer.TargetFrameSeconds = FramePacer.SecondsOf(FrameCap, paced ?? 0);
    }
}

/// <summary>
/// Waits out the rest of a frame's time after it is shown, as Raylib's own frame end does: with vsync on a real
/// display the swap has waited already, on a display without one (a virtual one) or with a cap the wait keeps the
/// rate. The clock and the wait are given, so the pacing can be checked without a window.
/// </summary>
public sealed class FramePacer(Func<long> clock, Action<double> wait)
{
    public FramePacer() : this(Stopwatch.GetTimestamp, Sleep) { }

    long lastPresented;

    /// <summary>The frame time frames are paced to; 0 paces nothing.</summary>
    public double TargetSeconds { get; set; }

    /// <summary>The swap waits for the monitor's refresh: the pacer then waits only after a frame that came early.</summary>
    public bool VSync { get; set; }

    /// <summary>
    /// With vsync, a frame shown this much earlier than its time shows that the swap did not wait (a virtual
    /// display, a driver that ignores vsync): then the pacer waits. A working vsync's frames are left alone, so the
    /// pacer never pushes one past the next refresh.
    /// </summary>
    public const double EarlyShare = 0.9;

    /// <summary>The frame time of a cap: vsync keeps the display's own (60 a second when it says none).</summary>
    public static double SecondsOf(FrameCap cap, int refreshRate) => cap switch
    {
        FrameCap.Fps30 => 1.0 / 30,
        FrameCap.Fps60 => 1.0 / 60,
        FrameCap.Fps120 => 1.0 / 120,
        FrameCap.Uncapped => 0,
        _ => 1.0 / (refreshRate > 0 ? refreshRate : 60),
    };

    /// <summary>Seconds to wait after a frame shown <paramref name="since"/> seconds after the last one.</summary>
    public static double Wait(double since, double target, bool vsync) =>
        !(target > 0) || since >= target || vsync && since >= target * EarlyShare ? 0 : target - since;

    /// <summary>Right after the swap: waits until a frame's time has passed since the last one was shown.</summary>
    public void Presented()
    {
        long now = clock();
        if (lastPresented != 0 && Wait((now - lastPresented) / (double)Stopwatch.Frequency, TargetSeconds, VSync) is > 0 and var w)
        {
            wait(w);
            now = clock();
        }
        lastPresented = now;
    }

    /// <summary>Waits: asleep for most of the time, the last moment spun, so frames keep an even beat.</summary>
    public static void Sleep(double seconds)
    {
        if (!(seconds > 0)) return;
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // a sleep may oversleep by a millisecond or more; the rest is spun
        int ms = (int)(seconds * 1000.0 - SpunMs);
        if (ms > 0) Thread.Sleep(ms);
        var spin = new SpinWait();
        while (Stopwatch.GetTimestamp() < end) spin.SpinOnce(sleep1Threshold: -1);
    }

    const double SpunMs = 1.5;
}

/// <summary>The haptic requests as a connected gamepad's rumble (recorded all the same); none connected, nothing is felt.</summary>
public sealed class GamepadRumble : IHaptics
{
    public readonly RecordingHaptics Recorded = new();

    /// <summary>Strength of the low and the high motor, and seconds, of each kind.</summary>
    public static (float low, float high, float seconds) Of(HapticKind kind) => kind switch
    {
        HapticKind.Selection => (0f, 0.25f, 0.04f),
        HapticKind.LightImpact or HapticKind.SoftImpact => (0.2f, 0.3f, 0.06f),
        HapticKind.MediumImpact => (0.45f, 0.45f, 0.1f),
        HapticKind.HeavyImpact or HapticKind.RigidImpact => (0.9f, 0.7f, 0.18f),
        HapticKind.Success => (0.3f, 0.5f, 0.15f),
        HapticKind.Warning => (0.5f, 0.3f, 0.2f),
        HapticKind.Failure => (0.8f, 0.4f, 0.3f),
        _ => (0f, 0f, 0f),
    };

    public void Request(HapticKind kind)
    {
        Recorded.Request(kind);
        var (low, high, seconds) = Of(kind);
        if (seconds <= 0f || !RL.IsGamepadAvailable(0)) return;
        try { RL.SetGamepadVibration(0, low, high, seconds); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }
}
