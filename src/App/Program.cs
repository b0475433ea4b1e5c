using System.Diagnostics;
using System.Globalization;
using Tobrin;
using VoxelDesktop;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.App;

public static class Program
{
    const float HeadlessFrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, Environment.GetEnvironmentVariable, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"VoxelRunner: {error}");
            return ExitCodes.BadArguments;
        }
        if (options.Help)
        {
            Console.Write(AppOptions.HelpText());
            return ExitCodes.Ok;
        }
        if (options.Version)
        {
            Console.WriteLine(AppOptions.VersionText());
            return ExitCodes.Ok;
        }
        Log.ToConsole = true;
        // a replay works on memory only: it neither takes the data folder's lock nor reads or writes the folder
        if (options.ReplayPath is not null) return RunReplay(options);
        using var logFile = LogFile.DefaultDirectory(Environment.GetEnvironmentVariable) is { } logDir ? new LogFile(logDir) : null;
        if (logFile?.Open(DateTime.Now) == false) Console.Error.WriteLine("VoxelRunner: the log file could not be opened; logging to the terminal only");
        LogFileOfRun = logFile;
        var dataDir = options.ResolveDataDirectory();
        using var data = DataFolderStart.Open(dataDir, Console.Error, out int refused, out var reason);
        if (refused != ExitCodes.Ok) return Refuse(options, refused, reason);
        return options.Headless ? RunHeadless(options, data!) : RunWindowed(options, data!);
    }

    /// <summary>The run's log file (null when the machine gives no state folder); each host writes into it.</summary>
    static LogFile? LogFileOfRun;

    /// <summary>
    /// A refusal at start-up, already printed: it goes to the log file too, and is shown in a small window when there
    /// is a display and the run is a player's (not headless, not a scripted run of N frames), since a player who
    /// started the game from a desktop file has no terminal.
    /// </summary>
    static int Refuse(AppOptions o, int exitCode, string? reason)
    {
        if (reason is null) return exitCode;
        LogFileOfRun?.Write("[error] " + reason);
        if (!o.Headless && o.Frames is null) RefusalWindow.Show(char.ToUpperInvariant(reason[0]) + reason[1..]);
        return exitCode;
    }

    static EngineOptions EngineOptionsFor(AppOptions o, DataFolderStart data, IInputSource? input, IAudioBackend? audio, int width, int height) => new()
    {
        Seed = o.Seed ?? Environment.TickCount,
        // a seeded headless or fixed-step run repeats exactly: real-time budgets follow the frame clock
        Deterministic = o.Headless || o.FixedStep,
        // every run can be replayed: one thread and the deterministic solver, while budgets keep the wall clock
        DeterministicPhysics = true,
        FrameDates = true,
        Input = input,
        Audio = audio,
        DataDirectory = data.Directory,
        Preferences = data.Preferences,
        ScreenWidth = width,
        ScreenHeight = height,
        Headless = o.Headless,
    };

    static ReplayRecorder StartContent(EngineHost host, AppOptions o)
    {
        var recorder = new ReplayRecorder(host, GameEntry.GameSceneIndex);
        try { GameEntry.Start(host, new GameOptions { Autoplay = o.Autoplay }); }
        catch (Exception e) { Log.Exception(e); }
        return recorder;
    }

    static int RunHeadless(AppOptions o, DataFolderStart data)
    {
        using var host = new EngineHost(EngineOptionsFor(o, data, null, null, DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight));
        LogFileOfRun?.Attach(host);
        if (o.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; no picture is taken with --headless");
        var recorder = StartContent(host, o);
        if (o.StateShotsDirectory is not null) Log.Warning("--state-shots needs a window; no pictures are taken with --headless");
        var stats = new FrameStats();
        var garbage = new AllocationMeter();
        var watch = new StateWatch();
        double? firstFrameMs = null;
        int framesRun = 0;
        var clock = Stopwatch.StartNew();
        for (int frame = 0; !Done(o, frame, stats.Count); frame++)
        {
            if (host.QuitRequested) break;
            bool measured = Measured(o, watch, frame);
            garbage.Start();
            double before = clock.Elapsed.TotalMilliseconds;
            host.Frame(HeadlessFrameTime);
            host.Audio.Backend.Update();
            framesRun++;
            if (measured) stats.Add(clock.Elapsed.TotalMilliseconds - before);
            garbage.Stop(measured);
            if (frame == 0) firstFrameMs = SinceProcessStart();
            watch.Observe(StateWatch.Current(), host.Time.UnscaledTimeSeconds);
            if (o.Results is { } r && watch.LevelsPlayed >= r) break;
            if (StateLeft(o, watch, stats.Count)) break;
        }
        double took = clock.Elapsed.TotalSeconds;
        recorder.Finish();
        host.Quit();
        if (o.Bench)
        {
            Log.Info(stats.Summary("Update time", firstFrameMs));
            double played = framesRun * HeadlessFrameTime;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Played {0:0} s of game time in {1:0.0} s: {2:0.0}x real time", played, took, took > 0 ? played / took : 0));
            Log.Info(garbage.Summary());
            Log.Info(PeakMemory());
        }
        return ExitCodes.Ok;
    }

    static int RunWindowed(AppOptions o, DataFolderStart data)
    {
        // the glyphs are rasterised while the window opens
        var fonts = FontSet.Prepare();
        if (!DesktopWindow.TryOpen(vsync: !o.Bench, out var why))
        {
            Console.Error.WriteLine($"VoxelRunner: {why}");
            return ExitCodes.NoDisplay;
        }
        RaylibRenderer renderer;
        try { renderer = new RaylibRenderer(fonts); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"VoxelRunner: could not set up drawing on this display: {e.Message}");
            DesktopWindow.Close();
            return ExitCodes.NoDrawing;
        }
        // the host disposes the sound device with itself
        var audio = RaylibAudioBackend.Create();
        using var input = new RaylibInput(XRawButtons.TryOpen());
        var habits = new WindowHabits(data.Directory);
        habits.Restore();
        var stats = new FrameStats();
        var garbage = new AllocationMeter();
        FrameStats game = new(), scene = new(), ui = new(), present = new(), inView = new(), drawnObjects = new();
        double? firstFrameMs = null;
        int exit = ExitCodes.Ok;
        using (var host = new EngineHost(EngineOptionsFor(o, data, input, audio, DesktopWindow.Width, DesktopWindow.Height)))
        using (renderer)
        {
            LogFileOfRun?.Attach(host);
            host.Ui.TextMeasurer = renderer.Ui.Fonts;
            renderer.HalfCubes = !o.PlainDraw;
            renderer.RenderScale = o.RenderScale;
            var recorder = StartContent(host, o);
            host.RenderHook = renderer.Render;
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            bool captured = false, measuredLast = false;
            int measuredFrames = 0;
            var watch = new StateWatch();
            var shots = o.StateShotsDirectory is { } dir ? new StateShots(dir) : null;
            for (int frame = 0; !Done(o, frame, measuredFrames); frame++)
            {
                // the close button, a system close request and Ctrl+Q all end here; the quit below stores the record
                if (DesktopWindow.CloseRequested || host.QuitRequested || habits.Update()) break;
                // the first frames carry start-up work: count from the second full frame on
                bool measured = Measured(o, watch, frame) && frame >= 2;
                if (measured) measuredFrames++;
                host.Screen.Width = DesktopWindow.Width;
                host.Screen.Height = DesktopWindow.Height;
                host.Screen.Focused = DesktopWindow.Focused;
                host.Screen.Minimised = DesktopWindow.Minimised;
                bool lastFrame = o.Frames is { } m && (o.BenchState is null ? frame == m - 1 : measured && measuredFrames == m);
                var stateShot = shots?.Due(watch);
                if (stateShot is not null) renderer.CapturePath = stateShot;
                if (lastFrame && o.ScreenshotPath is { } shot) { renderer.CapturePath = shot; captured = true; stateShot = null; }
                double now = clock.Elapsed.TotalSeconds;
                float measuredSeconds = (float)(now - last);
                // the second frame would otherwise catch up the first one's start-up work in a burst of physics steps
                float dt = frame <= 1 || o.FixedStep ? HeadlessFrameTime : measuredSeconds;
                // a frame's time is taken when the next one starts
                if (measuredLast) stats.Add(measuredSeconds * 1000.0);
                last = now;
                garbage.Start();
                host.Frame(dt);
                host.Audio.Backend.Update();
                if (stateShot is not null) shots!.Taken(watch.State!.Value, renderer.CaptureSucceeded);
                watch.Observe(StateWatch.Current(), host.Time.UnscaledTimeSeconds);
                garbage.Stop(measured);
                if (frame == 0) firstFrameMs = SinceProcessStart();
                if (measured)
                {
                    double rendering = renderer.LastSceneMs + renderer.LastUiMs + renderer.LastPresentMs;
                    game.Add((clock.Elapsed.TotalSeconds - now) * 1000.0 - rendering);
                    scene.Add(renderer.LastSceneMs);
                    ui.Add(renderer.LastUiMs);
                    present.Add(renderer.LastPresentMs);
                    inView.Add(renderer.InViewObjects);
                    drawnObjects.Add(renderer.DrawnObjects);
                }
                measuredLast = measured;
                if (o.Results is { } r && watch.LevelsPlayed >= r) break;
                if (StateLeft(o, watch, measuredFrames)) break;
            }
            if (measuredLast) stats.Add((clock.Elapsed.TotalSeconds - last) * 1000.0);
            if (o.ScreenshotPath is { } path)
            {
                if (!captured) Log.Warning("--screenshot takes the last frame of --frames N; no picture was taken");
                else if (renderer.CaptureSucceeded) Log.Info($"Screenshot saved to {DataFolder.Shown(path)}");
                else
                {
                    Log.Error($"Screenshot could not be saved to {DataFolder.Shown(path)}");
                    exit = ExitCodes.ScreenshotFailed;
                }
            }
            recorder.Finish();
            host.Quit();
            habits.Store();
            if (o.Bench)
            {
                Log.Info(stats.Summary("Frame time", firstFrameMs));
                Log.Info(garbage.Summary());
                Log.Info(PeakMemory());
                string Part(string name, FrameStats f) => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.00}/{2:0.00}", name, f.Percentile(0.5), f.Percentile(0.95));
                Log.Info($"Parts in ms (median/95th percentile): {Part("game", game)}, {Part("3D scene", scene)}, {Part("interface", ui)}, {Part("present", present)}; " +
                    $"last frame {renderer.DrawnObjects} objects drawn, {renderer.CulledObjects} culled, {renderer.DrawCalls} draw calls, {renderer.DrawnVertices} vertices; " +
                    $"median {inView.Percentile(0.5):0} objects in view, {drawnObjects.Percentile(0.5):0} drawn");
            }
        }
        DesktopWindow.Close();
        return exit;
    }

    // with --bench-state only the frames of that state count, and --frames counts them
    static bool Measured(AppOptions o, StateWatch watch, int frame) =>
        o.BenchState is null || (watch.State is { } s && string.Equals(s.ToString(), o.BenchState, StringComparison.OrdinalIgnoreCase));

    // the measurement ends with the level it began in: at its result screen or back at the start screen
    static bool StateLeft(AppOptions o, StateWatch watch, int measuredFrames) =>
        o.BenchState is not null && measuredFrames > 0 && watch.State is EGamestate.Start or EGamestate.Result && !Measured(o, watch, 0);

    static bool Done(AppOptions o, int frame, int measuredFrames) =>
        o.Frames is { } n && (o.BenchState is null ? frame >= n : measuredFrames >= n);

    /// <summary>
    /// Plays a stored replay on an in-memory store (the data folder is neither written nor locked) and says in
    /// one line whether it ended in the run's state, record and events. 0 when it did, 1 when not, 2 when refused.
    /// </summary>
    static int RunReplay(AppOptions o)
    {
        ReplayFile file;
        try
        {
            var info = new FileInfo(o.ReplayPath!);
            if (!info.Exists) throw new ReplayRefused("the replay file does not exist");
            if (info.Length > FolderDataFiles.MaxFileBytes) throw new ReplayRefused("the replay file is too large");
            file = ReplayFile.Parse(File.ReadAllBytes(info.FullName), GameVersion.Current);
        }
        catch (Exception e) when (e is ReplayRefused or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"VoxelRunner: replay refused: {Log.Clean(e.Message)}");
            return ExitCodes.ReplayRefused;
        }
        return o.Headless ? ReplayHeadless(file) : ReplayWindowed(file);
    }

    static int Verdict(ReplayPlayer player)
    {
        var difference = player.Verdict();
        var c = CultureInfo.InvariantCulture;
        if (difference is null)
        {
            Log.Info(string.Format(c, "Replay reached the same state ({0}), record and events as the run after {1} frames", player.File.End!.State, player.FrameIndex));
            return ExitCodes.Ok;
        }
        Log.Error($"Replay did not end as the run did: {Log.Clean(difference)}");
        return ExitCodes.ReplayDiffers;
    }

    static int ReplayHeadless(ReplayFile file)
    {
        var player = new ReplayPlayer(file, opts => new EngineHost(opts), headless: true);
        using var host = player.Host;
        try { player.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex); }
        catch (Exception e) { Log.Exception(e); }
        while (!player.Done) player.Step();
        int code = Verdict(player);
        host.Quit();
        return code;
    }

    static int ReplayWindowed(ReplayFile file)
    {
        var fonts = FontSet.Prepare();
        // the window takes the shape the run started in
        if (!DesktopWindow.TryOpen(vsync: true, out var why, file.Width, file.Height))
        {
            Console.Error.WriteLine($"VoxelRunner: {why}");
            return ExitCodes.NoDisplay;
        }
        RaylibRenderer renderer;
        try { renderer = new RaylibRenderer(fonts); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"VoxelRunner: could not set up drawing on this display: {e.Message}");
            DesktopWindow.Close();
            return ExitCodes.NoDrawing;
        }
        int code;
        var player = new ReplayPlayer(file, opts => new EngineHost(new EngineOptions
        {
            Seed = opts.Seed, Deterministic = opts.Deterministic, FrameDates = opts.FrameDates, Clock = opts.Clock, Headless = false, Input = opts.Input,
            Audio = RaylibAudioBackend.Create(), ScreenWidth = opts.ScreenWidth, ScreenHeight = opts.ScreenHeight,
        }), headless: false);
        using (var host = player.Host)
        using (renderer)
        {
            host.Ui.TextMeasurer = renderer.Ui.Fonts;
            try { player.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex); }
            catch (Exception e) { Log.Exception(e); }
            // the game sees the recorded screen size; the window only shows it
            host.RenderHook = renderer.Render;
            while (!player.Done && !DesktopWindow.CloseRequested)
            {
                player.Step();
                // the window follows the run's resizes
                if (host.Screen.Width != DesktopWindow.Width || host.Screen.Height != DesktopWindow.Height)
                    Raylib_cs.Raylib.SetWindowSize(host.Screen.Width, host.Screen.Height);
                host.Audio.Backend.Update();
            }
            code = player.Done ? Verdict(player) : ExitCodes.ReplayDiffers;
            host.Quit();
        }
        DesktopWindow.Close();
        return code;
    }

    static string PeakMemory() =>
        string.Format(CultureInfo.InvariantCulture, "Peak resident memory {0:0} MB", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0));

    static double? SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return null; }
    }
}

/// <summary>Follows the game state from frame to frame: how long the current one has lasted, how many levels were played.</summary>
public sealed class StateWatch
{
    bool afterResult;

    public EGamestate? State { get; private set; }
    /// <summary>Frames that ended in the current state, this one included.</summary>
    public int FramesInState { get; private set; }
    /// <summary>Real seconds since the current state was first seen.</summary>
    public double SecondsInState => now - since;
    double now, since;
    /// <summary>Times the start screen came back after a result screen.</summary>
    public int LevelsPlayed { get; private set; }

    public static EGamestate? Current() => Bootstrap.fsm?.State is null ? null : Bootstrap.GetCurrentGamestate();

    /// <summary>The state at the end of a frame.</summary>
    public void Observe(EGamestate? state, double realSeconds)
    {
        now = realSeconds;
        if (state == State) { FramesInState++; return; }
        State = state;
        FramesInState = 1;
        since = realSeconds;
        if (state == EGamestate.Result) afterResult = true;
        else if (state == EGamestate.Start && afterResult) { afterResult = false; LevelsPlayed++; }
    }
}

/// <summary>One picture of each game state, shortly after it is first entered so that its screen is drawn.</summary>
public sealed class StateShots(string directory)
{
    public const int DelayFrames = 3;
    public const double DelaySeconds = 0.25;
    readonly HashSet<EGamestate> done = [];
    bool folderMade;

    /// <summary>The file to capture this frame into, or null.</summary>
    public string? Due(StateWatch watch)
    {
        if (watch.State is not { } state || watch.FramesInState < DelayFrames || watch.SecondsInState < DelaySeconds || done.Contains(state)) return null;
        done.Add(state);
        if (!folderMade)
        {
            try { Directory.CreateDirectory(directory); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"The folder for state pictures could not be made ({e.GetType().Name})"); }
            folderMade = true;
        }
        return Path.Combine(directory, state + ".png");
    }

    public void Taken(EGamestate state, bool ok)
    {
        if (ok) Log.Info($"Picture of {state} saved as {state}.png");
        else Log.Error($"Picture of {state} could not be saved");
    }
}

/// <summary>Frame times of a run, summed up as median and 95th percentile.</summary>
public sealed class FrameStats
{
    readonly List<double> ms = [];

    public int Count => ms.Count;
    public void Add(double milliseconds) => ms.Add(milliseconds);

    /// <summary>The value below which the given share of the frames fall (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (ms.Count == 0) return double.NaN;
        var sorted = ms.Order().ToList();
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    public string Summary(string what, double? firstFrameMs)
    {
        var c = CultureInfo.InvariantCulture;
        var s = string.Format(c, "{0} over {1} frames: median {2:0.00} ms, 95th percentile {3:0.00} ms", what, Count, Percentile(0.5), Percentile(0.95));
        if (firstFrameMs is { } f) s += string.Format(c, "; first frame {0:0} ms after process start", f);
        return s;
    }
}

/// <summary>Bytes allocated (all threads) and garbage collections during the measured frames.</summary>
public sealed class AllocationMeter
{
    long bytesAtStart, bytes;
    readonly int[] gcAtStart = new int[3], gcs = new int[3];
    int frames;

    public void Start()
    {
        bytesAtStart = GC.GetTotalAllocatedBytes();
        for (int g = 0; g < 3; g++) gcAtStart[g] = GC.CollectionCount(g);
    }

    public void Stop(bool measured)
    {
        if (!measured) return;
        bytes += GC.GetTotalAllocatedBytes() - bytesAtStart;
        int[] now = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        for (int g = 0; g < 3; g++) gcs[g] += now[g] - gcAtStart[g];
        frames++;
    }

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "Allocated per frame {0:0.0} KB over {1} frames; collections gen0/1/2 {2}/{3}/{4}",
        frames == 0 ? 0 : bytes / 1024.0 / frames, frames, gcs[0], gcs[1], gcs[2]);
}
