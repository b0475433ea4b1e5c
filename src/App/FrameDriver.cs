using System.Diagnostics;
using System.Globalization;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.App;

/// <summary>
/// The frame loop of a run, headless or in a window: the loop's side gives each frame its time, the driver runs
/// the frame and the sound device, follows the game state, collects a scene load's garbage, tells which frames
/// --bench measures, and stops at --frames, at --results, at the end of --bench-state, or on a quit (SIGTERM too).
/// </summary>
public sealed class FrameDriver(EngineHost host, AppOptions options)
{
    public StateWatch Watch { get; } = new();

    /// <summary>Bytes allocated and collections during the measured frames (a load's own collection is not one of them).</summary>
    public AllocationMeter Garbage { get; } = new();

    readonly LoadGarbage loads = new();

    /// <summary>Milliseconds from process start to the end of the first frame (null where the system hides it).</summary>
    public double? FirstFrameMs { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>Frames measured so far, the current one included (with --bench-state only that state's).</summary>
    public int MeasuredFrames { get; private set; }

    /// <summary>
    /// Runs frames until --frames (with --bench-state, that many measured frames), --results, the end of the
    /// measured state, or a quit. <paramref name="before"/> gives the coming frame's time in seconds, or null to
    /// stop; <paramref name="after"/> sees the frame once it and the sound device are done, before its state is
    /// read; <paramref name="ended"/> sees it after its state is read and its allocations are counted. Frames
    /// before <paramref name="firstMeasured"/> are never measured.
    /// </summary>
    public void Run(Func<int, bool, float?> before, Action<int, bool>? after = null, Action<int, bool>? ended = null, int firstMeasured = 0)
    {
        for (int frame = 0; !Done(frame); frame++)
        {
            if (host.QuitRequested || Termination.Requested) break;
            bool measured = InMeasuredState() && frame >= firstMeasured;
            if (measured) MeasuredFrames++;
            if (before(frame, measured) is not { } dt) break;
            Garbage.Start(measured);
            host.Frame(dt);
            host.Audio.Backend.Update();
            FramesRun++;
            after?.Invoke(frame, measured);
            Watch.Observe(StateWatch.Current(), host.Time.UnscaledTimeSeconds);
            Garbage.Stop(measured);
            if (frame == 0) FirstFrameMs = SinceProcessStart();
            if (loads.AfterFrame(host.ActiveScene) is { } collected && options.Bench)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "The scene load's garbage collected in {0:0.0} ms", collected));
            ended?.Invoke(frame, measured);
            if (options.Results is { } r && Watch.LevelsPlayed >= r) break;
            if (StateLeft()) break;
        }
        Garbage.End();
    }

    // with --bench-state only the frames of that state count, and --frames counts them
    bool InMeasuredState() =>
        options.BenchState is null || (Watch.State is { } s && string.Equals(s.ToString(), options.BenchState, StringComparison.OrdinalIgnoreCase));

    // the measurement ends with the level it began in: at its result screen or back at the start screen
    bool StateLeft() =>
        options.BenchState is not null && MeasuredFrames > 0 && Watch.State is EGamestate.Start or EGamestate.Result && !InMeasuredState();

    bool Done(int frame) =>
        options.Frames is { } n && (options.BenchState is null ? frame >= n : MeasuredFrames >= n);

    public static string PeakMemory() =>
        string.Format(CultureInfo.InvariantCulture, "Peak resident memory {0:0} MB", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0));

    static double? SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return null; }
    }
}
