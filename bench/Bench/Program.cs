/*
 * Measures the frame, physics and memory cost of the game without a window and prints one report.
 * It builds a one-wall level from the largest wall in the library, then Work drives the repeated
 * Wall and Boss scenarios and finally StartUp, which launches the app as separate processes. The
 * scenarios share nothing but the FrameStats collectors and the warnings list passed in, and the
 * report is computed from these once Work has returned. Wall and Boss each create a host through
 * Host, step it with Timed and dispose of it before their temporary data folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;
using Tobrin;
using VoxelEngine;
using VoxelRunner;
using VoxelRunner.App;
using VoxelRunner.Content;

// Engine cost of the game's heaviest moments, headless, with the window game's settings (physics with the
// deterministic solver on the window's share of threads, real-time budgets on the wall clock, a replay being
// recorded), at a 1/60 s frame time. The plough through the largest wall is also measured with the regular solver
// and no replay (the window game's setting before replays): the difference is what replayable physics costs per
// frame. Each figure is the median and 95th
// percentile over RUNS runs after one warm-up run. Then the start-up of the app to its first frame and its peak
// memory, over several processes. Run: dotnet run --project bench/Bench -c Release [-- RUNS]
// On a terminal it shows its progress and ends with a table; otherwise it prints one plain line per figure.
int runs = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
var c = CultureInfo.InvariantCulture;
const float Frame = 1f / 60f;

var (wallLevel, wallBricks, wall) = LargestWall();
Console.WriteLine($"Largest wall: {wallBricks} bricks, in level {wallLevel}");
// a level of that wall alone, so that nothing before it breaks the figure
var levels = Directory.CreateTempSubdirectory("vr-bench-levels-").FullName;
// Replaces the place the wall had in its own level, so the scene is the same whichever level it
// came from; 10 lies within the length of 30 written below.
wall.z = 10;
File.WriteAllText(Path.Combine(levels, "Level 1.json"), LevelFiles.Write(new LevelFile { version = LevelFile.CurrentVersion, name = "Bench", length = 30, objects = [wall] }));

// A redirected output gets plain lines even when the terminal itself is interactive, so logs hold
// neither a progress bar nor a table.
bool fancy = !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive;
var warnings = new List<string>();
// One collector per figure, filled by the counted runs together: the percentiles are taken over
// the pooled samples, not averaged from one value per run.
FrameStats idle = new(), idleSteps = new(), plough = new(), ploughPhysics = new(), queueSteps = new(), fling = new();
FrameStats threadedPlough = new(), threadedPhysics = new();
// An odd number, so there is a middle sample; the default of 3 runs gives 7 processes.
int processes = runs * 2 + 1;
FrameStats first = new(), memory = new();
// The total must equal the number of step calls below, or the bar ends short or full too early.
// With 3 runs that is 4 passes of 3 announcements plus 7 processes, 19 in all.
Work((runs + 1) * 3 + processes, step =>
{
    for (int run = 0; run <= runs; run++)
    {
        bool counted = run > 0;
        step($"{(counted ? $"Run {run} of {runs}" : "Warm-up run")}: the largest wall");
        // The warm-up pass does the same work but writes to throwaway collectors, so its samples
        // vanish while its warnings are kept.
        Wall(levels, counted ? idle : new(), counted ? idleSteps : new(), counted ? plough : new(), counted ? ploughPhysics : new(), counted ? queueSteps : new(), warnings);
        step($"{(counted ? $"Run {run} of {runs}" : "Warm-up run")}: the boss defeat");
        Boss(counted ? fling : new(), warnings);
        step($"{(counted ? $"Run {run} of {runs}" : "Warm-up run")}: the largest wall, physics on worker threads");
        Wall(levels, new(), new(), counted ? threadedPlough : new(), counted ? threadedPhysics : new(), new(), warnings, replayable: false);
    }
    StartUp(processes, first, memory, step);
});
// The level folder serves both kinds of Wall run, so it has to outlive the loop above.
Directory.Delete(levels, true);
var rows = new List<(string what, FrameStats s, string unit)>
{
    ("Idle start screen, frame", idle, "ms"),
    ("Idle start screen, physics step", idleSteps, "ms"),
    ("Figure through the largest wall, frame", plough, "ms"),
    ("Figure through the largest wall, physics simulation per step", ploughPhysics, "ms"),
    ($"Removal queue per physics step (budget {new VoxelCollisionSetupSystem().MaxTimeForFrame * 1000:0.#} ms), while it holds voxels", queueSteps, "ms"),
    ("Boss defeat flinging every voxel, frame", fling, "ms"),
    ("Reference: the largest wall with physics on worker threads, no replay, frame", threadedPlough, "ms"),
    ("Reference: the same, physics simulation per step", threadedPhysics, "ms"),
};
// These are differences and ratios of two percentiles, not percentiles of paired frames. A median
// of 6 ms against 4 ms prints as +2.00 ms and 1.50x; the format writes the sign of a gain as well
// as of a loss.
var replayCost = string.Format(c, "Replayable physics (deterministic solver on the window's threads, replay recorded) per frame through the largest wall: median {0:+0.00;-0.00} ms ({1:0.00}x the regular solver's frame), 95th percentile {2:+0.00;-0.00} ms ({3:0.00}x); physics per step median {4:0.00}x, 95th percentile {5:0.00}x",
    plough.Percentile(0.5) - threadedPlough.Percentile(0.5), plough.Percentile(0.5) / threadedPlough.Percentile(0.5),
    plough.Percentile(0.95) - threadedPlough.Percentile(0.95), plough.Percentile(0.95) / threadedPlough.Percentile(0.95),
    ploughPhysics.Percentile(0.5) / threadedPhysics.Percentile(0.5), ploughPhysics.Percentile(0.95) / threadedPhysics.Percentile(0.95));
// Warnings are collected and printed here because writing to the console while the progress bar is
// live would garble it.
foreach (var w in warnings) Console.WriteLine($"warning: {w}");
// Covers this process since its start, with both scenarios in it; the app processes are counted
// separately in the memory collector.
var peak = string.Format(c, "Peak resident memory of this benchmark: {0:0} MB", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0);
if (fancy)
{
    var table = new Table().RoundedBorder().AddColumn("Measured").AddColumn(new TableColumn("Median").RightAligned())
        .AddColumn(new TableColumn("95th percentile").RightAligned()).AddColumn(new TableColumn("Samples").RightAligned());
    foreach (var (what, s, _) in rows)
        table.AddRow(Markup.Escape(what), string.Format(c, "{0:0.00} ms", s.Percentile(0.5)), string.Format(c, "{0:0.00} ms", s.Percentile(0.95)), s.Count.ToString(c));
    table.AddRow("Headless app, process start to first frame", string.Format(c, "{0:0} ms", first.Percentile(0.5)), string.Format(c, "{0:0} ms", first.Percentile(0.95)), $"{first.Count} processes");
    table.AddRow("Headless app, peak resident memory over 60 frames", string.Format(c, "{0:0} MB", memory.Percentile(0.5)), string.Format(c, "{0:0} MB", memory.Percentile(0.95)), $"{memory.Count} processes");
    AnsiConsole.Write(table);
    Console.WriteLine(replayCost);
    Console.WriteLine(peak);
    return 0;
}
foreach (var (what, s, _) in rows) Print(what, s);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Headless app, process start to first frame: median {0:0} ms, 95th percentile {1:0} ms ({2} processes)", first.Percentile(0.5), first.Percentile(0.95), first.Count));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Headless app, peak resident memory over 60 frames: median {0:0} MB, 95th percentile {1:0} MB", memory.Percentile(0.5), memory.Percentile(0.95)));
Console.WriteLine(replayCost);
Console.WriteLine(peak);
return 0;

void Print(string what, FrameStats s) =>
    Console.WriteLine(string.Format(c, "{0}: median {1:0.00} ms, 95th percentile {2:0.00} ms ({3} samples)", what, s.Percentile(0.5), s.Percentile(0.95), s.Count));

// Runs the work; on a terminal a progress bar follows each step it announces.
void Work(int steps, Action<Action<string>> body)
{
    if (!fancy)
    {
        body(_ => { });
        return;
    }
    AnsiConsole.Progress()
        .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
        .Start(ctx =>
        {
            var task = ctx.AddTask("Benchmark", maxValue: steps);
            bool started = false;
            body(what =>
            {
                // An announcement marks the start of a step, so it completes the one before it.
                // The first has none before it, and the last step is completed by the increment
                // after the body.
                if (started) task.Increment(1);
                started = true;
                task.Description = Markup.Escape(what);
            });
            task.Increment(1);
            task.Description = "Done";
        });
}

static (int level, int bricks, LevelObject wall) LargestWall()
{
    (int level, int bricks, LevelObject wall) best = (1, 0, new LevelObject());
    for (int n = 1; n <= LevelLibrary.Count; n++)
    {
        var level = LevelFiles.Parse($"Level {n}.json", File.ReadAllText(LevelLibrary.FileOf(n)));
        foreach (var o in level.objects.Where(o => o.kind == LevelKinds.Wall))
        {
            // A wall drawn as rows counts its characters other than '.' and blank, times the
            // depth: "##.#" over "####" at depth 2 gives (3 + 4) * 2 = 14. A wall without rows is
            // taken as a full block, and the product is cut to a whole number.
            int bricks = o.rows is { } rows ? rows.Sum(row => row.Count(ch => ch is not '.' and not ' ')) * (int)o.depth : (int)(o.width * o.height * o.depth);
            // The strict comparison keeps the earliest wall on a tie. With no wall found, the
            // result stays level 1 with 0 bricks and a default object.
            if (bricks > best.bricks) best = (n, bricks, o);
        }
    }
    return best;
}

// the window game: replayable physics and a recorder; or the regular solver on worker threads without one
static EngineHost Host(string data, bool replayable = true)
{
    var host = new EngineHost(new EngineOptions
    {
        Seed = 1, Headless = true, DataDirectory = data, DeterministicPhysics = replayable, FrameDates = replayable,
        PhysicsThreads = replayable ? EngineOptions.PhysicsThreadsFor(Environment.ProcessorCount, window: true) : null,
    }).MakeCurrent();
    // The recorder is handed the host and needs no variable here; it exists before the callers
    // start the game, so its cost is part of the measured frames.
    if (replayable) _ = new ReplayRecorder(host, GameEntry.GameSceneIndex);
    return host;
}

// Real time spent on one frame, while the game's clock advances by the fixed Frame however long
// that takes.
static double Timed(EngineHost host)
{
    long t0 = Stopwatch.GetTimestamp();
    host.Frame(Frame);
    return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}

// The start screen for five seconds, then a run without jumps straight through the level's walls.
static void Wall(string levels, FrameStats idle, FrameStats idleSteps, FrameStats plough, FrameStats ploughPhysics, FrameStats queueSteps, List<string> warnings, bool replayable = true)
{
    var data = Directory.CreateTempSubdirectory("vr-bench-").FullName;
    try
    {
        // The progress has to be saved before the host is created on the same folder, so that the
        // game starts from it and not from an empty store.
        var seed = new FilePreferenceStore(data);
        seed.SetString(Bootstrap.saveKey, "{\"level\":0,\"Tutorialed\":true}");
        seed.Save();
        using var host = Host(data, replayable);
        GameEntry.Start(host, new GameOptions { LevelFolder = levels });
        // Ten untimed frames keep the work of starting the scene out of the idle figures.
        host.RunFrames(10, Frame);
        for (int i = 0; i < 300; i++)
        {
            double ms = Timed(host);
            idle.Add(ms);
            // Samples are per physics step, not per frame, so their count can differ from that of
            // the frame figure.
            foreach (var (physics, sequences) in host.LastFrameStepCosts) idleSteps.Add(physics + sequences);
        }
        var walls = host.FindObjectsOfType<BrickWallComponent>();
        var largest = walls.MaxBy(w => w.rigidbodies.Count)!;
        var removal = (VoxelCollisionSetupSystem)Bootstrap.systems[typeof(VoxelCollisionSetupSystem)];
        GameScene.Last!.System<ChangeToGameSystem>().Go();
        // Stays -1 until the wall is activated, then counts frames from 0. The loop ends after the
        // frame that makes it 180, which gives up to 181 samples; the outer limit is 3600 frames,
        // one minute of game time.
        int after = -1;
        for (int i = 0; i < 60 * 60 && after < 180; i++)
        {
            // Read before the frame, so that a frame which empties the set is still counted as one
            // that had work queued.
            bool queued = removal.RigidsToDestroySet.Count > 0;
            double ms = Timed(host);
            // Checked after the frame, so the frame that activates the wall is included; the
            // second test keeps the sampling going whatever the flag does later.
            if (largest.activated || after >= 0)
            {
                after++;
                plough.Add(ms);
                foreach (var (physics, sequences) in host.LastFrameStepCosts)
                {
                    ploughPhysics.Add(physics);
                    if (queued) queueSteps.Add(sequences);
                }
            }
            if (Bootstrap.GetCurrentGamestate() == EGamestate.Result) break;
        }
        if (after < 0) warnings.Add("the figure never reached the largest wall");
    }
    finally { Directory.Delete(data, true); }
}

// Level 1 played by the demo player; the frames from the winning tap to the result screen.
static void Boss(FrameStats fling, List<string> warnings)
{
    var data = Directory.CreateTempSubdirectory("vr-bench-").FullName;
    try
    {
        using var host = Host(data);
        GameEntry.Start(host, new GameOptions { Autoplay = true });
        bool won = false;
        // At most two minutes of game time; reaching the result screen ends it sooner.
        for (int i = 0; i < 60 * 120; i++)
        {
            double ms = Timed(host);
            var state = Bootstrap.GetCurrentGamestate();
            if (state == EGamestate.Result) break;
            // The frame on which the winning size is first seen sets the flag and is not sampled;
            // sampling begins with the next one and stops before the frame that shows the result.
            if (!won && state == EGamestate.Boss && Bootstrap.systems.TryGetValue(typeof(BossAttack), out var s) && s is BossAttack duel)
                won = duel.PlayerSize >= BossAttack.WinningScore;
            else if (won) fling.Add(ms);
        }
        if (!won) warnings.Add("the demo player did not win the duel");
    }
    finally { Directory.Delete(data, true); }
}

// Fresh app processes, headless: time from process start to the end of the first frame, and peak memory.
static void StartUp(int count, FrameStats first, FrameStats memory, Action<string> step)
{
    // The app's executable must lie beside the benchmark's own; Process.Start throws if it is
    // missing.
    var app = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VoxelRunner.exe" : "VoxelRunner");
    for (int i = 0; i < count; i++)
    {
        step($"Start-up: process {i + 1} of {count}");
        var data = Directory.CreateTempSubdirectory("vr-bench-").FullName;
        var start = new ProcessStartInfo(app) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--bench", "--frames", "60", "--seed", "1", "--data-dir", data }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe while nobody reads it would
        // block and not exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Directory.Delete(data, true);
        foreach (var line in output.Split('\n'))
        {
            // Both patterns depend on the wording the app prints with --bench. Output without a
            // match adds no sample, so the process count in the report is the number of matches; a
            // change of that wording must be repeated here.
            var m = System.Text.RegularExpressions.Regex.Match(line, @"first frame (\d+) ms");
            if (m.Success) first.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            m = System.Text.RegularExpressions.Regex.Match(line, @"Peak resident memory (\d+) MB");
            if (m.Success) memory.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
    }
}
