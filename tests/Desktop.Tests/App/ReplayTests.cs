/*
 * Drives the game through its command line to check replays in both directions: a recorded level
 * must play back to the same end, and a changed or unreadable replay must be turned away or
 * caught. Record plays two levels and returns their files, Run starts a process for each recording
 * or playback, and the tests compare exit codes and messages. Code 10 means the replay was
 * refused, with one line on standard error; code 9 means it was played but ended differently, with
 * the difference on standard output.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace VoxelDesktop.Tests;

/// <summary>
/// The game as shipped records the levels a demo player plays in one process; each stored replay is then played
/// back in a process of its own and must end in the same state, record and events, without touching the data folder.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    readonly TempFolder root = new("vr-replay-");

    public void Dispose()
    {
        root.Dispose();
    }

    static string AppPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VoxelRunner.exe" : "VoxelRunner");

    static async Task<(int code, string stdout, string stderr)> Run(IEnumerable<string> args, string? dataDirVariable = null)
    {
        var start = new ProcessStartInfo(AppPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Left alone when null, so the child then inherits whatever the test process has.
        if (dataDirVariable is not null) start.Environment["VOXEL_RUNNER_DATA_DIR"] = dataDirVariable;
        using var p = Process.Start(start)!;
        // Both streams are read from the start, before the wait: a child that fills a pipe nobody
        // empties would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await p.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw; }
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>Two levels played by the demo player in one process: the second starts where the first left the process.</summary>
    async Task<string[]> Record()
    {
        var data = root.CreateSubdirectory("data").FullName;
        var (code, stdout, stderr) = await Run(["--headless", "--autoplay", "--seed", "4", "--results", "2", "--frames", "12000", "--data-dir", data]);
        Assert.True(code == 0, stdout + stderr);
        // Sorted by name because the file system promises no order, and the caller picks a replay
        // by its index.
        var replays = Directory.GetFiles(Path.Combine(data, "replays"), "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, replays.Length);
        return replays;
    }

    /// <summary>
    /// Lists path, write time and length, not contents: a rewrite of equal length still shows
    /// through its time. Only files are listed, so a new empty folder would go unnoticed.
    /// </summary>
    static string Snapshot(string dir) =>
        string.Join("\n", Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks + " " + new FileInfo(f).Length));

    [Fact]
    public async Task A_recorded_run_replays_to_the_same_end_in_another_process_and_a_changed_one_is_refused_or_caught()
    {
        var replays = await Record();
        // the data folder named by the environment must stay as it was: a replay works on memory only
        var untouched = root.CreateSubdirectory("untouched").FullName;
        File.WriteAllText(Path.Combine(untouched, "preferences.json"), "{}");
        var before = Snapshot(untouched);

        foreach (var replay in replays)
        {
            var (code, stdout, stderr) = await Run(["--headless", "--replay", replay], dataDirVariable: untouched);
            Assert.True(code == 0, $"{Path.GetFileName(replay)}: {stdout}{stderr}");
            Assert.Contains("Replay reached the same state (Result), record and events as the run", stdout);
        }
        Assert.Equal(before, Snapshot(untouched));

        var json = JsonNode.Parse(File.ReadAllText(replays[1]))!;
        // Each case changes one thing and names the code and words it must lead to. Changes to the
        // header or structure are refused with 10; a replay that is still well formed but tells
        // another story gets 9, because only playing it can show the difference.
        var cases = new (string name, Action<JsonNode> change, int code, string says)[]
        {
            ("other version", j => j["version"] = "0.0.1-other", 10, "recorded by game version 0.0.1-other"),
            ("damaged", _ => { }, 10, "damaged"),
            ("no end", j => j.AsObject().Remove("end"), 10, "has no end"),
            ("wrong type", j => j["seed"] = "seven", 10, "damaged"),
            ("a different record at the end", j => j["end"]!["record"] = "{\"level\":99}", 9, "the player record differs"),
            // without the pointer nobody presses the start button: the level never starts
            ("no taps", j => j["pointer"] = new JsonArray(), 9, "the run ended in Result, the replay in Start"),
        };
        foreach (var (name, change, expected, says) in cases)
        {
            // Parsed anew for each case, so one change never carries over into the next.
            var copy = JsonNode.Parse(json.ToJsonString())!;
            change(copy);
            var path = Path.Combine(root.Path, name.Replace(' ', '-') + ".json");
            var text = copy.ToJsonString();
            // The damaged case has an empty change because its fault is in the text, not in a
            // field: half of the JSON is cut away here.
            File.WriteAllText(path, name == "damaged" ? text[..(text.Length / 2)] : text, new UTF8Encoding(false));
            var (code, stdout, stderr) = await Run(["--headless", "--replay", path], dataDirVariable: untouched);
            Assert.True(code == expected, $"{name}: exit {code}\n{stdout}{stderr}");
            var said = expected == 10 ? stderr : stdout;
            Assert.Contains(says, said);
            if (expected == 10) Assert.Single(stderr.Trim().Split('\n'));
        }
        Assert.Equal(before, Snapshot(untouched));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);

    /// <summary>A small replay this build would play: its fields as the recorder writes them.</summary>
    static JsonNode Sample() => JsonNode.Parse(Encoding.UTF8.GetString(new VoxelRunner.ReplayFile
    {
        Version = VoxelRunner.GameVersion.Current,
        Seed = 1,
        Clock = new VoxelEngine.ClockState(0, 0, 0, 0, 1f, 0.02f, 1f / 3f, 0, 0),
        Record = "",
        Width = 540,
        Height = 960,
        Frames = [(1f / 60f, 1f / 60f)],
        End = new VoxelRunner.ReplayEnd("Start", "", null, []),
    }.ToBytes()))!;

    [Fact]
    public async Task A_hostile_replay_is_refused_in_one_line_with_exit_10_at_once()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var cases = new List<(string name, string path, string says)>();
        // Writes a sample with one field altered and queues it, so that each refusal can be traced
        // to that field alone.
        void Changed(string name, Action<JsonNode> change, string says)
        {
            var j = Sample();
            change(j);
            var path = Path.Combine(root.Path, name.Replace(' ', '-') + ".json");
            File.WriteAllText(path, j.ToJsonString());
            cases.Add((name, path, says));
        }
        // The indexes follow the order of the ClockState arguments in Sample: 4 holds the time
        // scale 1, 5 the fixed step 0.02 and 6 the maximum frame time 1/3.
        Changed("time scale", j => j["clock"]![4] = 1e30, "time scale is out of range");
        Changed("maximum delta", j => j["clock"]![6] = 1e30, "maximum frame time is out of range");
        Changed("clock", j => j["clock"]![0] = 1e30, "time is out of range");
        Changed("fixed step", j => j["clock"]![5] = 0, "fixed step is out of range");
        // 3e38 still fits a float, whose limit is about 3.4e38, so the value must fail a range
        // check and not a test for infinity.
        Changed("frame", j => j["frames"]![0]![0] = 3e38, "a frame's time is out of range");
        Changed("screen", j => j["screen"] = new JsonArray(100000, 100000), "a screen size is out of range");
        Changed("key number", j => j["keys"] = new JsonArray(new JsonArray(0, new JsonArray("12345"), new JsonArray(), new JsonArray(), new JsonArray())), "damaged");
        var pipe = Path.Combine(root.Path, "pipe.json");
        // Nobody ever writes to this pipe, so a game that tried to read it could wait for ever.
        Assert.Equal(0, MakeFifo(pipe, 0b110_100_100));
        cases.Add(("pipe", pipe, "not a regular file (a pipe)"));
        // This device never reaches an end, so reading the whole file first would not finish.
        cases.Add(("device", "/dev/zero", "not a regular file (a device)"));
        var loop = Path.Combine(root.Path, "loop.json");
        // The link points at itself, so resolving it can never arrive at a file.
        File.CreateSymbolicLink(loop, loop);
        cases.Add(("link loop", loop, "loop of links"));
        cases.Add(("missing", Path.Combine(root.Path, "none.json"), "file not found"));

        foreach (var (name, path, says) in cases)
        {
            var clock = Stopwatch.StartNew();
            var (code, stdout, stderr) = await Run(["--headless", "--replay", path]);
            var took = clock.Elapsed;
            Assert.True(code == 10, $"{name}: exit {code}\n{stdout}{stderr}");
            var line = Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains(says, line);
            Assert.DoesNotContain(root.Path, line);
            // A home of "" or "/" is left out, because either would be found in lines that reveal
            // nothing.
            if (home.Length > 1) Assert.DoesNotContain(home, line);
            Console.WriteLine($"{name}: refused in {took.TotalMilliseconds:0} ms");
            // a process start on a busy machine takes part of it; the refusal itself is immediate
            Assert.True(took < TimeSpan.FromSeconds(5), $"{name}: {took}");
        }
    }
}
