using System.Diagnostics;
using System.Globalization;
using VoxelDesktop;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.App;

public static partial class Program
{
    const float HeadlessFrameTime = 1f / 60f;

    /// <summary>Start-up's parts, printed with --bench.</summary>
    static StartTimes Times = null!;

    public static int Main(string[] args)
    {
        // the game's own errand: find today's level in a process of its own (see DailyLevel)
        if (args is [DailyCheckArgument, var day]) return DailyCheck(day);
        // the log file from the first line: everything said on the terminal goes there too, and so does a crash
        LogFileOfRun = LogFile.DefaultDirectory(Environment.GetEnvironmentVariable) is { } logDir ? new LogFile(logDir) : null;
        bool logOpen = LogFileOfRun?.Open(DateTime.Now) == true;
        if (LogFileOfRun is { } log)
        {
            LogTee.Install(log);
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            {
                if (e.ExceptionObject is Exception ex) log.Crashed(ex, Version);
                else log.End("crashed", Version);
            };
            // a signal ends the process without returning from Main (after a normal end this writes nothing)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => log.End("ended by the system (a signal)", Version);
        }
        int code = Run(args, logOpen);
        EndLog(code);
        return code;
    }

    /// <summary>The log file's last line, for the code the process ends with.</summary>
    static void EndLog(int code)
    {
        LogFileOfRun?.End(Ending is { } how ? code == ExitCodes.Ok ? how : $"{how}, code {code}"
            : code == ExitCodes.Ok ? "quit" : $"refused with code {code}", Version);
        LogFileOfRun?.Dispose();
    }

    /// <summary>The build's version, as --version names it.</summary>
    static string Version => AppOptions.VersionText().Replace("Voxel Runner ", "", StringComparison.Ordinal);

    /// <summary>How the run ended, when it ran (null: it was refused or asked for help or the version).</summary>
    static string? Ending;

    static void Begin(string display, string sound) =>
        LogFileOfRun?.Begin(Version, LogFile.SystemName(), display, sound);

    /// <summary>The display as a bug report wants it: its kind and name.</summary>
    static string DisplayName()
    {
        string? x = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (OperatingSystem.IsWindows()) return "Windows desktop";
        if (!string.IsNullOrEmpty(wayland)) return $"Wayland {wayland}" + (string.IsNullOrEmpty(x) ? "" : $" (X11 {x})");
        return string.IsNullOrEmpty(x) ? "none" : $"X11 {x}";
    }

    static int Run(string[] args, bool logOpen)
    {
        Times = new StartTimes();
        double t = Times.Now;
        var options = AppOptions.Parse(args, Environment.GetEnvironmentVariable, out var error);
        Times.Add("arguments", t);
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
        // the scene's sounds are synthesised, the music for the better part of its build: they start now (queued
        // from a worker, which also sets up their recipes)
        _ = Task.Run(Sounds.RenderAhead);
        // a replay works on memory only: it neither takes the data folder's lock nor reads or writes the folder
        if (options.ReplayPath is not null) return RunReplay(options);
        if (LogFileOfRun is not null && !logOpen) Console.Error.WriteLine($"VoxelRunner: the log file could not be opened ({LogFileOfRun.Problem}); logging to the terminal only");
        var dataDir = options.ResolveDataDirectory();
        // beside a window the folder is taken on a worker while the window opens, hidden: a refusal comes before
        // anything is shown, and the lock before anything is written there
        if (!options.Headless) return RunWindowed(options, OpenDataFolder(options, dataDir));
        t = Times.Now;
        using var data = DataFolderStart.Open(dataDir, Console.Error, out int refused, out var reason, options.PlayWithoutSaving);
        Times.Add("data folder", t);
        if (refused != ExitCodes.Ok) return Refuse(options, refused, reason);
        return RunHeadless(options, data!);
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
        if (!o.Headless && o.Frames is null) RefusalWindow.Show(char.ToUpperInvariant(reason[0]) + reason[1..]);
        return exitCode;
    }

    static int PhysicsThreadsOf(AppOptions o) => o.PhysicsThreads ?? EngineOptions.PhysicsThreadsFor(Environment.ProcessorCount, window: !o.Headless);

    static EngineOptions EngineOptionsFor(AppOptions o, DataFolderStart data, IInputSource? input, IAudioBackend? audio, int width, int height) => new()
    {
        Seed = o.Seed ?? Environment.TickCount,
        // a seeded headless or fixed-step run repeats exactly: real-time budgets follow the frame clock
        Deterministic = o.Headless || o.FixedStep,
        // every run can be replayed: the deterministic solver (on any number of threads), while budgets keep the wall clock
        DeterministicPhysics = true,
        PhysicsThreads = PhysicsThreadsOf(o),
        FrameDates = true,
        Input = input,
        Audio = audio,
        DataDirectory = data.Directory,
        Preferences = data.Preferences,
        DataLock = data.Lock,
        ScreenWidth = width,
        ScreenHeight = height,
        Headless = o.Headless,
    };

    const string DailyCheckArgument = "--daily-check";

    /// <summary>Prints "seed N" for the date's level of the day that the demo player wins, or "none".</summary>
    static int DailyCheck(string day)
    {
        if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            Console.Error.WriteLine($"VoxelRunner: {DailyCheckArgument} needs a date as YYYY-MM-DD");
            return ExitCodes.BadArguments;
        }
        var found = DailyLevel.Find(date);
        Console.WriteLine(found is null ? "none" : "seed " + found.Seed.ToString(CultureInfo.InvariantCulture));
        return ExitCodes.Ok;
    }

    /// <summary>Runs the daily check in a child process of this same game (a level played headless must not share the live game's process-wide state).</summary>
    static DailyLevel? FindDaily(DateOnly date)
    {
        var self = Environment.ProcessPath;
        if (self is null) return null;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // under the dotnet host the game is its assembly; a compiled release is its own executable
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "VoxelRunner.dll"));
        start.ArgumentList.Add(DailyCheckArgument);
        start.ArgumentList.Add(LevelGenerator.DayOf(date));
        try
        {
            using var p = Process.Start(start);
            if (p is null) return null;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(); return null; }
            return line is { } l && l.StartsWith("seed ", StringComparison.Ordinal) && int.TryParse(l.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int seed)
                ? new DailyLevel(LevelGenerator.DayOf(date), seed) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    static ReplayRecorder StartContent(EngineHost host, AppOptions o)
    {
        DailyLevel.Finder = FindDaily;
        var recorder = new ReplayRecorder(host, GameEntry.GameSceneIndex);
        try { GameEntry.Start(host, new GameOptions { Autoplay = o.Autoplay }); }
        catch (Exception e) { Log.Exception(e); }
        return recorder;
    }

    static int RunHeadless(AppOptions o, DataFolderStart data)
    {
        Begin("none (headless)", "none (headless)");
        using var host = new EngineHost(EngineOptionsFor(o, data, null, null, DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight));
        if (o.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; no picture is taken with --headless");
        var recorder = StartContent(host, o);
        if (o.StateShotsDirectory is not null) Log.Warning("--state-shots needs a window; no pictures are taken with --headless");
        var stats = new FrameStats(o.Frames ?? 0);
        var driver = new FrameDriver(host, o);
        // from here a SIGTERM ends the frame loop (before it, the system's own handling ends the process)
        Termination.Listen();
        var clock = Stopwatch.StartNew();
        double started = 0;
        driver.Run(
            (_, _) => { started = clock.Elapsed.TotalMilliseconds; return HeadlessFrameTime; },
            (_, measured) => { if (measured) stats.Add(clock.Elapsed.TotalMilliseconds - started); });
        double took = clock.Elapsed.TotalSeconds;
        recorder.Finish();
        Ending = Termination.Requested ? "terminated (SIGTERM)" : host.QuitRequested ? "quit" : $"finished {driver.FramesRun} frames";
        host.Quit();
        if (o.Bench)
        {
            Log.Info(stats.Summary("Update time", driver.FirstFrameMs));
            double played = driver.FramesRun * HeadlessFrameTime;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Played {0:0} s of game time in {1:0.0} s: {2:0.0}x real time", played, took, took > 0 ? played / took : 0));
            Log.Info(driver.Garbage.Summary());
            Log.Info(FrameDriver.PeakMemory());
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Opens the window and its renderer, or gives the exit code and the one line that says why not. A display that
    /// cannot make the game's OpenGL context is told to <paramref name="cannotDraw"/> instead (with the code for it;
    /// it gives the code to end with), and the process ends there.
    /// </summary>
    static int OpenWindow(bool vsync, int? width, int? height, Func<int, string, int> cannotDraw, out RaylibRenderer renderer, out string? refusal)
    {
        renderer = null!;
        refusal = null;
        // the glyphs are rasterised while the window opens
        double t = Times.Now;
        var fonts = FontSet.Prepare();
        _ = fonts.ContinueWith(_ => Times.Add("font atlas (worker)", t), TaskContinuationOptions.ExecuteSynchronously);
        t = Times.Now;
        bool opened = DesktopWindow.TryOpen(vsync, out var why, line =>
        {
            int code = cannotDraw(ExitCodes.NoDrawing, line);
            EndLog(code);
            return code;
        }, width ?? DesktopWindow.DefaultWidth, height ?? DesktopWindow.DefaultHeight);
        Times.Add("window", t);
        if (!opened)
        {
            refusal = why;
            return DesktopWindow.MissingOpenGl ? ExitCodes.NoDrawing : ExitCodes.NoDisplay;
        }
        t = Times.Now;
        try
        {
            renderer = new RaylibRenderer(fonts) { TargetFrameSeconds = DesktopWindow.TargetFrameSeconds, VSync = vsync };
            Times.Add("gpu resources", t);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            refusal = $"could not set up drawing on this display: {e.Message}";
            DesktopWindow.Close();
            return ExitCodes.NoDrawing;
        }
        return ExitCodes.Ok;
    }

    static int RunWindowed(AppOptions o, Task<DataOpened> opening)
    {
        try { return new WindowedRun(o, opening).Run(); }
        finally
        {
            // the folder's lock is let go last (a failure of the worker has been thrown on this thread already)
            if (!opening.IsFaulted) opening.GetAwaiter().GetResult().Data?.Dispose();
        }
    }

    /// <summary>
    /// Plays a stored replay on an in-memory store (the data folder is neither written nor locked) and says in
    /// one line whether it ended in the run's state, record and events. 0 when it did, 9 when not, 10 when refused.
    /// </summary>
    static int RunReplay(AppOptions o)
    {
        ReplayFile file;
        try
        {
            // a regular file only (a pipe would hang the start, a device never ends), its size checked before reading
            byte[] bytes;
            try { bytes = DataFolder.ReadFile(o.ReplayPath!, FolderDataFiles.MaxFileBytes); }
            catch (Exception e) when (DataFolder.IsFileError(e)) { throw new ReplayRefused($"the replay file cannot be read ({DataFolder.Reason(e)})"); }
            file = ReplayFile.Parse(bytes, GameVersion.Current);
        }
        catch (ReplayRefused e)
        {
            // the reason never holds the path the player gave (it may name the home folder)
            Console.Error.WriteLine($"VoxelRunner: replay refused: {Log.Clean(e.Message)}");
            return ExitCodes.ReplayRefused;
        }
        Begin(o.Headless ? "none (headless)" : DisplayName(), o.Headless ? "none (headless)" : "opened for the replay");
        Ending = "replay played";
        return o.Headless ? ReplayHeadless(file, PhysicsThreadsOf(o)) : ReplayWindowed(file, PhysicsThreadsOf(o));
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

    static int ReplayHeadless(ReplayFile file, int physicsThreads)
    {
        var player = new ReplayPlayer(file, opts => new EngineHost(opts), headless: true, physicsThreads);
        using var host = player.Host;
        try { player.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex); }
        catch (Exception e) { Log.Exception(e); }
        while (!player.Done) player.Step();
        int code = Verdict(player);
        host.Quit();
        return code;
    }

    static int ReplayWindowed(ReplayFile file, int physicsThreads)
    {
        // the window takes the shape the run started in
        if (OpenWindow(vsync: true, file.Width, file.Height, (code, line) => { Console.Error.WriteLine($"VoxelRunner: {line}"); return code; }, out var renderer, out var why) is not ExitCodes.Ok and var refused)
        {
            Console.Error.WriteLine($"VoxelRunner: {why}");
            return refused;
        }
        int code;
        var player = new ReplayPlayer(file, opts => new EngineHost(new EngineOptions
        {
            Seed = opts.Seed, Deterministic = opts.Deterministic, FrameDates = opts.FrameDates, Clock = opts.Clock, Headless = false, Input = opts.Input,
            PhysicsThreads = opts.PhysicsThreads,
            Audio = RaylibAudioBackend.Create(), ScreenWidth = opts.ScreenWidth, ScreenHeight = opts.ScreenHeight,
        }), headless: false, physicsThreads);
        using (var host = player.Host)
        using (renderer)
        {
            host.Ui.TextMeasurer = renderer.Ui.Fonts;
            try { player.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex); }
            catch (Exception e) { Log.Exception(e); }
            // the game sees the recorded screen size; the window only shows it
            host.RenderHook = renderer.Render;
            DesktopWindow.Show();
            while (!player.Done && !DesktopWindow.CloseRequested)
            {
                renderer.PollEvents();
                DesktopWindow.FollowSize();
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
}
