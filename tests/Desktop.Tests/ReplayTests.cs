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
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("vr-replay-");

    public void Dispose()
    {
        try { root.Delete(recursive: true); } catch (IOException) { }
    }

    static string AppPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VoxelRunner.exe" : "VoxelRunner");

    static async Task<(int code, string stdout, string stderr)> Run(IEnumerable<string> args, string? dataDirVariable = null)
    {
        var start = new ProcessStartInfo(AppPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (dataDirVariable is not null) start.Environment["VOXEL_RUNNER_DATA_DIR"] = dataDirVariable;
        using var p = Process.Start(start)!;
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
        var replays = Directory.GetFiles(Path.Combine(data, "replays"), "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, replays.Length);
        return replays;
    }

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
            var copy = JsonNode.Parse(json.ToJsonString())!;
            change(copy);
            var path = Path.Combine(root.FullName, name.Replace(' ', '-') + ".json");
            var text = copy.ToJsonString();
            File.WriteAllText(path, name == "damaged" ? text[..(text.Length / 2)] : text, new UTF8Encoding(false));
            var (code, stdout, stderr) = await Run(["--headless", "--replay", path], dataDirVariable: untouched);
            Assert.True(code == expected, $"{name}: exit {code}\n{stdout}{stderr}");
            var said = expected == 10 ? stderr : stdout;
            Assert.Contains(says, said);
            if (expected == 10) Assert.Single(stderr.Trim().Split('\n'));
        }
        Assert.Equal(before, Snapshot(untouched));
    }
}
