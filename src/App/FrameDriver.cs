using System.Diagnostics;
using System.Globalization;
using VoxelEngine;

namespace VoxelRunner.App;

/// <summary>
/// The frame loop of a run, headless or in a window: the loop's side gives each frame its time, the driver runs
/// the frame and the sound device, follows the game state, and stops at --frames, at --results, or on a quit.
/// </summary>
public sealed class FrameDriver(EngineHost host, AppOptions options)
{
    public StateWatch Watch { get; } = new();

    /// <summary>Milliseconds from process start to the end of the first frame (null where the system hides it).</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>
    /// Runs frames. <paramref name="before"/> gives the coming frame's time in seconds, or null to stop;
    /// <paramref name="after"/> sees the frame once it and the sound device are done, before its state is read.
    /// </summary>
    public void Run(Func<int, float?> before, Action<int>? after = null)
    {
        for (int frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            if (host.QuitRequested) break;
            if (before(frame) is not { } dt) break;
            host.Frame(dt);
            host.Audio.Backend.Update();
            after?.Invoke(frame);
            if (frame == 0) FirstFrameMs = SinceProcessStart();
            Watch.Observe(StateWatch.Current(), host.Time.UnscaledTimeSeconds);
            if (options.Results is { } r && Watch.LevelsPlayed >= r) break;
        }
    }

    public static string PeakMemory() =>
        string.Format(CultureInfo.InvariantCulture, "Peak resident memory {0:0} MB", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0));

    static double? SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return null; }
    }
}
