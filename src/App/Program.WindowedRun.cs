using System.Diagnostics;
using VoxelDesktop;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.App;

public static partial class Program
{
    /// <summary>What the window's run makes without the window: the sound device, the engine host and the game scene.</summary>
    sealed record Content(EngineHost Host, ReplayRecorder Recorder);

    /// <summary>
    /// The window's input for a host made before the window opened: the host holds this from the start (the demo
    /// player lays itself over it during the build), the window's devices are put in before the first frame.
    /// </summary>
    sealed class InputOfWindow : IInputSource
    {
        public RaylibInput? Devices;

        public void Poll(InputFrame frame)
        {
            if (Devices is null) frame.Clear();
            else Devices.Poll(frame);
        }
    }

    /// <summary>The data folder as a worker took it: the folder, or the refusal's exit code and reason (already printed).</summary>
    sealed record DataOpened(DataFolderStart? Data, int Refused, string? Reason);

    static Task<DataOpened> OpenDataFolder(AppOptions o, string? directory) => Task.Run(() =>
    {
        double t = Times.Now;
        var data = DataFolderStart.Open(directory, Console.Error, out int refused, out var reason, o.PlayWithoutSaving);
        Times.Add("data folder (worker)", t);
        return new DataOpened(data, refused, reason);
    });

    // Runs on a worker while the main thread opens the window; nothing (null) when the data folder was refused.
    // Nothing here may call the graphics library: the renderer uploads the scene's meshes and textures when it
    // first draws them, on the main thread.
    static Content? MakeContent(AppOptions o, Task<DataOpened> opening, IInputSource input, IAudioBackend audio)
    {
        if (opening.GetAwaiter().GetResult() is not { Data: { } data, Refused: ExitCodes.Ok }) return null;
        double t = Times.Now;
        // the window's real size reaches the host before the first frame
        var host = new EngineHost(EngineOptionsFor(o, data, input, audio, DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight));
        try
        {
            Times.Add("engine host (worker)", t);
            t = Times.Now;
            var recorder = StartContent(host, o);
            Times.Add("scene (worker)", t);
            t = Times.Now;
            GameEntry.PrepareFirstFrame(host);
            Times.Add("first frame's pools and level (worker)", t);
            return new Content(host, recorder);
        }
        catch
        {
            host.Audio.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The game in a window, in its phases: <see cref="Open"/> (the sound device, the worker that makes the scene,
    /// the window), <see cref="Join"/> (the window's input and habits, the worker's host), <see cref="Wire"/> (the
    /// host to the window, the renderer and the pacing), <see cref="Play"/> (the frames) and <see cref="Finish"/>
    /// (the screenshot, the replay, quitting and the bench's figures).
    /// </summary>
    // the input it makes is disposed by Run, after the window closes
#pragma warning disable CA1001
    sealed class WindowedRun(AppOptions o, Task<DataOpened> opening)
#pragma warning restore CA1001
    {
        readonly InputOfWindow windowInput = new();
        readonly FrameStats stats = new(o.Frames ?? 0);
        readonly FrameParts parts = new(o.Frames ?? 0);
        Task<Content?> making = null!;
        IAudioBackend audio = null!;
        DataFolderStart data = null!;
        RaylibRenderer renderer = null!;
        RaylibInput input = null!;
        WindowHabits habits = null!;
        EngineHost host = null!;
        ReplayRecorder recorder = null!;
        DesktopWindowControl windowControl = null!;
        FrameDriver driver = null!;
        StateShots? shots;
        string? stateShot;
        bool settingsPace, captured, measuredLast;
        readonly Stopwatch clock = new();
        double last, now, firstFrame;

        public int Run()
        {
            if (Open() is { } refused) return refused;
            int exit;
            using (Join())
            {
                using (host.MakeCurrent())
                using (renderer)
                {
                    Wire();
                    Play();
                    exit = Finish();
                }
                DesktopWindow.Close();
            }
            return exit;
        }

        /// <summary>The sound device, the worker that makes the scene, and the window; the exit code when it cannot open.</summary>
        int? Open()
        {
            // with no display at all nothing is started: the refusal is the only line
            if (DesktopWindow.MissingDisplay() is { } missing)
            {
                // the data folder's refusal is said first, as where the folder is taken before the display is asked
                if (DataRefusal() is { } code) return code;
                Begin(DisplayName() + " (unreachable)", "not opened");
                Console.Error.WriteLine($"VoxelRunner: {missing}");
                return ExitCodes.NoDisplay;
            }
            // the sound device is found first, on this thread: its libraries may talk to the display, which nothing
            // may do beside the window's opening (the host disposes the device with itself)
            double ta = Times.Now;
            audio = RaylibAudioBackend.Create();
            Times.Add("audio device", ta);
            string sound = audio.Available ? "the system's default output" : "none (no audio device found)";
            making = Task.Factory.StartNew(() => MakeContent(o, opening, windowInput, audio), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            _ = Task.Run(() => { double t = Times.Now; GameEntry.WarmUp(); Times.Add("warm-up (worker)", t); });
            // only llvmpipe reads it, and only as its context is made
            SoftwareRenderer.PrepareThreads(Environment.GetEnvironmentVariable, Environment.ProcessorCount);
            // a display that cannot make the context ends the process in the window's opening, after the same refusal
            if (OpenWindow(vsync: !o.Bench, null, null, (code, line) => Refuse(code, line, sound), out var opened, out var why) is not ExitCodes.Ok and var refused)
                return Refuse(refused, why, sound);
            if (DataRefusal() is { } dataRefused)
            {
                // the window was never shown
                opened.Dispose();
                DesktopWindow.Close();
                LetGo();
                return Program.Refuse(o, dataRefused, opening.GetAwaiter().GetResult().Reason);
            }
            renderer = opened;
            // the first line names the driver too, and what was set for a software one (the lines so far wait for it)
            string software = SoftwareRenderer.Describe(renderer.Driver, Environment.GetEnvironmentVariable(SoftwareRenderer.ThreadsVariable));
            Begin($"{DisplayName()}, drawn by {renderer.Driver ?? "an unnamed OpenGL driver"}" + (software.Length > 0 ? $", set for it: {software}" : ""), sound);
            return null;
        }

        /// <summary>The data folder's refusal (printed already) with its exit code, or null once the folder is taken.</summary>
        int? DataRefusal()
        {
            var taken = opening.GetAwaiter().GetResult();
            if (taken.Refused != ExitCodes.Ok) return taken.Refused;
            data = taken.Data!;
            return null;
        }

        /// <summary>The worker is let finish first, then the sound device is let go. Its host is not disposed, which
        /// would save preferences the game never played with.</summary>
        void LetGo()
        {
            try { (making.GetAwaiter().GetResult()?.Host.Audio ?? (IDisposable)audio).Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }

        /// <summary>The window could not open: the worker's work is let go, and the player told why (the data
        /// folder's refusal first, as it came first where the folder was taken before the window).</summary>
        int Refuse(int refused, string? why, string sound)
        {
            if (DataRefusal() is { } dataRefused)
            {
                LetGo();
                return Program.Refuse(o, dataRefused, opening.GetAwaiter().GetResult().Reason);
            }
            LetGo();
            Begin(DisplayName(), sound);
            Console.Error.WriteLine($"VoxelRunner: {why}");
            // a display that cannot draw the game is a player's dead end: logged, and shown where it can be
            if (refused == ExitCodes.NoDrawing && why is not null)
            {
                LogFileOfRun?.Write("[error] " + why);
                if (o.Frames is null) RefusalWindow.Show(char.ToUpperInvariant(why[0]) + why[1..]);
            }
            return refused;
        }

        /// <summary>The window's input and habits, then the worker's host and recorder; the input is disposed last.</summary>
        RaylibInput Join()
        {
            double t = Times.Now;
            input = new RaylibInput(XRawButtons.TryOpen());
            try
            {
                habits = new WindowHabits(data.Directory, data.Lock);
                habits.Restore();
                Times.Add("input, window habits", t);
                t = Times.Now;
                // a failure of the worker is thrown here, on the main thread, as it was thrown there
                (host, recorder) = making.GetAwaiter().GetResult()!;
                Times.Add("join", t);
                return input;
            }
            catch
            {
                input.Dispose();
                throw;
            }
        }

        /// <summary>The host to the window's devices and size, the renderer, the platform's window and rumble, and the pacing.</summary>
        void Wire()
        {
            windowInput.Devices = input;
            host.Screen.Width = DesktopWindow.Width;
            host.Screen.Height = DesktopWindow.Height;
            host.Ui.TextMeasurer = renderer.Ui.Fonts;
            renderer.HalfCubes = !o.PlainDraw;
            renderer.RenderScale = o.RenderScale;
            host.RenderHook = renderer.Render;
            windowControl = new DesktopWindowControl(habits, renderer);
            host.Platform.Window = windowControl;
            host.Platform.Haptics = new GamepadRumble();
            host.Platform.BuiltWith = [.. RaylibRenderer.BuiltWith, "System.CommandLine: MIT licence"];
            // the settings' frame cap, unless the run measures frame times (its frames are not paced) or --max-fps
            // sets the cap; the settings' cap follows the monitor's refresh from then on
            settingsPace = !o.Bench && o.MaxFps is null;
            if (settingsPace) windowControl.SetFrameCap(PlayerSettings.Of(host).FrameCap);
            else if (o.MaxFps is { } fps)
            {
                Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
                renderer.VSync = false;
                renderer.TargetFrameSeconds = fps > 0 ? 1.0 / fps : 0;
            }
            clock.Start();
            last = now = clock.Elapsed.TotalSeconds;
            driver = new FrameDriver(host, o);
            Termination.Listen();
            shots = o.StateShotsDirectory is { } dir ? new StateShots(dir) : null;
        }

        /// <summary>The frames, until the window closes, the game quits or --frames runs out.</summary>
        void Play()
        {
            // the first frames carry start-up work: count from the second full frame on
            driver.Run(BeforeFrame, AfterFrame, AfterMeasure, firstMeasured: 2);
            if (measuredLast) stats.Add((clock.Elapsed.TotalSeconds - last) * 1000.0);
        }

        /// <summary>The window's events and size into the host, the pictures due, and the frame's time (null ends the run).</summary>
        float? BeforeFrame(int frame, bool measured)
        {
            if (frame == 0) firstFrame = Times.Now;
            renderer.PollEvents();
            DesktopWindow.FollowSize();
            input.ReadKeys();
            // the close button, a system close request and Ctrl+Q all end here; the quit below stores the record
            if (DesktopWindow.CloseRequested) { Ending = "closed"; return null; }
            if (habits.Update(input)) { Ending = "quit"; return null; }
            host.Screen.Width = DesktopWindow.Width;
            host.Screen.Height = DesktopWindow.Height;
            host.Screen.Focused = DesktopWindow.Focused;
            host.Screen.Minimised = DesktopWindow.Minimised;
            if (settingsPace) windowControl.Follow();
            bool lastFrame = o.Frames is { } m && (o.BenchState is null ? frame == m - 1 : measured && driver.MeasuredFrames == m);
            stateShot = shots?.Due(driver.Watch);
            if (stateShot is not null) renderer.CapturePath = stateShot;
            if (lastFrame && o.ScreenshotPath is { } shot) { renderer.CapturePath = shot; captured = true; stateShot = null; }
            now = clock.Elapsed.TotalSeconds;
            float measuredSeconds = (float)(now - last);
            // a frame's time is taken when the next one starts
            if (measuredLast) stats.Add(measuredSeconds * 1000.0);
            last = now;
            // the second frame would otherwise catch up the first one's start-up work in a burst of physics steps
            return frame <= 1 || o.FixedStep ? HeadlessFrameTime : measuredSeconds;
        }

        /// <summary>The first frame's parts for --bench, and a state's picture once it is taken.</summary>
        void AfterFrame(int frame, bool measured)
        {
            if (frame == 0)
            {
                double end = Times.Now, present = renderer.LastPresentMs, ui = renderer.LastUiMs, scene = renderer.LastSceneMs;
                Times.Add("first update", firstFrame, end - present - ui - scene);
                Times.Add("first draw 3D", end - present - ui - scene, end - present - ui);
                Times.Add("first draw ui", end - present - ui, end - present);
                Times.Add("first swap", end - present, end);
            }
            if (stateShot is not null)
            {
                shots!.Taken(driver.Watch.State!.Value, renderer.CaptureSucceeded);
                if (renderer.CaptureSucceeded) TextLayout.Write(host, Path.ChangeExtension(stateShot, ".texts.json"));
            }
        }

        void AfterMeasure(int frame, bool measured)
        {
            if (measured) parts.Add((clock.Elapsed.TotalSeconds - now) * 1000.0, renderer);
            measuredLast = measured;
        }

        /// <summary>The screenshot's outcome, the last replay, the quit that stores the record and the window, and --bench's figures.</summary>
        int Finish()
        {
            int exit = ExitCodes.Ok;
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
            Ending ??= Termination.Requested ? "terminated (SIGTERM)" : host.QuitRequested ? "quit" : $"finished {driver.FramesRun} frames";
            host.Quit();
            habits.StoreAtQuit();
            if (o.Bench)
            {
                Log.Info(stats.Summary("Frame time", driver.FirstFrameMs));
                Log.Info(driver.Garbage.Summary());
                Log.Info(FrameDriver.PeakMemory());
                Log.Info(parts.Summary(renderer));
                Log.Info(Times.Summary());
            }
            return exit;
        }
    }
}
