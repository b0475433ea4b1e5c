using System.Text.RegularExpressions;
using VoxelEngine;
using VoxelRunner.App;

namespace VoxelDesktop.Tests;

public class LogFileTests
{
    [Theory]
    [InlineData("/state", "/home/p", "/state/VoxelRunner")]
    [InlineData(null, "/home/p", "/home/p/.local/state/VoxelRunner")]
    [InlineData("relative/state", "/home/p", "/home/p/.local/state/VoxelRunner")]  // the rules ignore a relative path
    [InlineData(null, null, null)]
    public void The_log_goes_to_the_state_folder(string? state, string? home, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["HOME"] = home };
        Assert.Equal(expected, LogFile.DefaultDirectory(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_log_file_is_capped_keeping_one_older_file_and_its_lines_are_clean()
    {
        using var dir = new TempFolder("vr-log-");
        using var host = new EngineHost(new EngineOptions { Seed = 1 });
        using (var log = new LogFile(dir, maxBytes: 2048))
        {
            Assert.True(log.Open(DateTime.Now));
            log.Begin("1.0", "test", "none", "none");
            log.Attach(host);
            for (int i = 0; i < 200; i++) Log.Info($"line {i} with a forged\nline");
        }
        var current = Path.Combine(dir, LogFile.FileName);
        Assert.InRange(new FileInfo(current).Length, 1, 2048);
        Assert.InRange(new FileInfo(current + ".1").Length, 1, 2048);
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        var lines = File.ReadAllLines(current);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} info line ", l));
        Assert.EndsWith("line 199 with a forged line", lines[^1]);
        // detached: nothing more is written
        Log.Info("after");
        Assert.DoesNotContain("after", File.ReadAllText(current));
    }

    [Fact]
    public void A_link_planted_at_the_log_name_is_not_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder("vr-log-");
        using var victimFolder = new TempFolder("vr-victim-");
        var victim = victimFolder.File("precious.txt");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(Path.Combine(dir, LogFile.FileName), victim);
        using var host = new EngineHost(new EngineOptions { Seed = 1 });
        using (var log = new LogFile(dir)) { Assert.True(log.Open(DateTime.Now)); log.Begin("1.0", "test", "none", "none"); log.Attach(host); Log.Info("hello"); }
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Contains("hello", File.ReadAllText(Path.Combine(dir, LogFile.FileName)));
    }

    const string Stamp = @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ";

    [Theory]
    // a run, its first line naming what a bug report needs and its last how it ended
    [InlineData(new[] { "--headless", "--frames", "5", "--seed", "1" }, false, 0,
        "info Voxel Runner .+ started; system: .+; display: none \\(headless\\); sound device: none \\(headless\\)$", "info Voxel Runner ended: finished 5 frames$")]
    // no display at all: the refusal is in the file (from standard error) with its code
    [InlineData(new string[0], true, 3,
        "info Voxel Runner .+ started; system: .+; display: none \\(unreachable\\); sound device: not opened$", "info Voxel Runner ended: refused with code 3$")]
    // a mistake on the command line, before anything is known
    [InlineData(new[] { "--frames", "x" }, false, 2,
        "info Voxel Runner .+ started; system: .+; display: not opened; sound device: not opened$", "info Voxel Runner ended: refused with code 2$")]
    public async Task The_file_begins_with_the_run_and_ends_with_how_it_ended(string[] args, bool noDisplay, int exitCode, string first, string last)
    {
        if (OperatingSystem.IsWindows()) return;
        using var state = new TempFolder("vr-logstate-");
        using var data = new TempFolder("vr-logdata-");
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = state.Path };
        var start = AppProcess.Start([.. args, "--data-dir", data.Path], env: env);
        if (noDisplay) { start.Environment.Remove("DISPLAY"); start.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(exitCode, p.ExitCode);

        var lines = File.ReadAllLines(Path.Combine(state.Path, "VoxelRunner", LogFile.FileName));
        Assert.Matches(Stamp + first, lines[0]);
        Assert.Matches(Stamp + last, lines[^1]);
        Assert.All(lines, l => Assert.Matches(Stamp + "(info|warn|error) ", l));
        // everything the terminal was told is in the file too, word for word after the time and level
        foreach (var said in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var (_, text) = LogTee.LevelOf(said, errors: false);
            Assert.Contains(lines, l => l.EndsWith(" " + text, StringComparison.Ordinal));
        }
        if (exitCode == 0) Assert.Contains(lines, l => Regex.IsMatch(l, Stamp + "info State changed to Start!$"));
        else Assert.Contains(lines, l => Regex.IsMatch(l, Stamp + "error VoxelRunner: "));
    }

    [Fact]
    public void A_crash_writes_its_stack_and_ends_with_its_type()
    {
        using var dir = new TempFolder("vr-log-");
        Exception thrown;
        try { throw new InvalidOperationException("broken\nthing"); }
        catch (Exception e) { thrown = e; }
        using (var log = new LogFile(dir) { Now = () => new DateTime(2027, 1, 4, 8, 15, 2, 114) })
        {
            Assert.True(log.Open(DateTime.Now));
            log.WriteLine(LogLevel.Warning, "before the first line");
            log.Crashed(thrown, "1.2.3");
        }
        var lines = File.ReadAllLines(Path.Combine(dir, LogFile.FileName));
        Assert.StartsWith("2027-01-04 08:15:02.114 info Voxel Runner 1.2.3 started; ", lines[0]);
        Assert.Equal("2027-01-04 08:15:02.114 warn before the first line", lines[1]);
        Assert.Equal("2027-01-04 08:15:02.114 error Unhandled System.InvalidOperationException: broken thing", lines[2]);
        Assert.Contains(lines, l => l.Contains(nameof(A_crash_writes_its_stack_and_ends_with_its_type), StringComparison.Ordinal));
        Assert.Equal("2027-01-04 08:15:02.114 info Voxel Runner ended: crashed with InvalidOperationException", lines[^1]);
    }
}
