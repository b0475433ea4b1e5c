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

    public void SetFrameCap(FrameCap cap)
    {
        FrameCap = cap;
        if (cap == FrameCap.Vsync) RL.SetWindowState(R.ConfigFlags.VSyncHint);
        else RL.ClearWindowState(R.ConfigFlags.VSyncHint);
        int monitor = RL.GetCurrentMonitor();
        renderer.TargetFrameSeconds = FramePacer.SecondsOf(cap, monitor >= 0 ? RL.GetMonitorRefreshRate(monitor) : 0);
    }
}

/// <summary>
/// Waits out the rest of a frame's time after it is shown, as Raylib's own frame end does: with vsync on a real
/// display the swap has waited already, on a display without one (a virtual one) or with a cap the wait keeps the
/// rate. The clock and the wait are given, so the pacing can be checked without a window.
/// </summary>
public sealed class FramePacer(Func<long> clock, Action<double> wait)
{
    public FramePacer() : this(Stopwatch.GetTimestamp, RL.WaitTime) { }

    long lastPresented;

    /// <summary>The frame time frames are paced to; 0 paces nothing.</summary>
    public double TargetSeconds { get; set; }

    /// <summary>The frame time of a cap: vsync keeps the display's own (60 a second when it says none).</summary>
    public static double SecondsOf(FrameCap cap, int refreshRate) => cap switch
    {
        FrameCap.Fps30 => 1.0 / 30,
        FrameCap.Fps60 => 1.0 / 60,
        FrameCap.Fps120 => 1.0 / 120,
        FrameCap.Uncapped => 0,
        _ => 1.0 / (refreshRate > 0 ? refreshRate : 60),
    };

    /// <summary>Right after the swap: waits until a frame's time has passed since the last one was shown.</summary>
    public void Presented()
    {
        long now = clock();
        if (TargetSeconds > 0 && lastPresented != 0)
        {
            double since = (now - lastPresented) / (double)Stopwatch.Frequency;
            if (since < TargetSeconds)
            {
                wait(TargetSeconds - since);
                now = clock();
            }
        }
        lastPresented = now;
    }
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
