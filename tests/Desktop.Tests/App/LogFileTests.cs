/*
 * Checks the log both inside the test process, through LogFile objects on a temporary folder, and
 * from outside, by running the game and reading the file it leaves. A LogFile is opened, given its
 * first line by Begin, optionally attached to a host so that Log calls reach it, and closed by
 * Dispose; the tests read the file afterwards or between writes. Between them they cover where the
 * file goes, its size cap, several writers on one name, and what its first and last lines say.
 */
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
        // The variables come in through a lookup, so no case depends on the environment of the
        // machine or has to change it.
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
            // Each line takes at least 55 bytes with its stamp, so 200 make over 11,000, more than
            // five times the cap. The log must rotate repeatedly and still leave just two files.
            for (int i = 0; i < 200; i++) Log.Info($"line {i} with a forged\nline");
        }
        var current = Path.Combine(dir, LogFile.FileName);
        Assert.InRange(new FileInfo(current).Length, 1, 2048);
        Assert.InRange(new FileInfo(current + ".1").Length, 1, 2048);
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        var lines = File.ReadAllLines(current);
        // Begin's line does not fit this pattern, so it must have gone with an earlier rotation.
        // The pattern also fails if the line break inside a message starts a line of its own.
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
        // Read through a link still in place, this would give the victim's text; finding the
        // greeting while the victim is unchanged shows that a real file took over the name.
        Assert.Contains("hello", File.ReadAllText(Path.Combine(dir, LogFile.FileName)));
    }

    [Fact]
    public void Copies_writing_one_log_at_once_keep_every_line_whole()
    {
        using var dir = new TempFolder("vr-log-");
        const int Copies = 6, Lines = 300;
        // each copy has a file of its own on the name, as a process has
        var logs = Enumerable.Range(0, Copies).Select(_ => new LogFile(dir)).ToList();
        Assert.All(logs, l => Assert.True(l.Open(DateTime.Now)));
        logs.ForEach(l => l.Begin("test", "system", "none", "none"));
        Parallel.For(0, Copies, c =>
        {
            // The writers run in parallel without a lock shared between the objects, so whole
            // lines depend on how LogFile itself writes.
            for (int i = 0; i < Lines; i++) logs[c].Write($"copy {c} line {i}");
        });
        logs.ForEach(l => l.Dispose());
        var lines = File.ReadAllLines(Path.Combine(dir, LogFile.FileName)).Where(l => l.Contains(" info copy ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Copies * Lines, lines.Count);
        Assert.Equal(Copies * Lines, lines.Select(l => l[l.IndexOf(" copy ", StringComparison.Ordinal)..]).Distinct().Count());
        // The single digit after copy holds only while Copies is at most 10.
        Assert.All(lines, l => Assert.Matches(Stamp + @"info copy \d line \d+$", l));
    }

    [Fact]
    public void After_another_copy_rotates_the_log_each_copy_writes_into_the_new_file()
    {
        using var dir = new TempFolder("vr-log-");
        using var first = new LogFile(dir, maxBytes: 2048);
        using var second = new LogFile(dir, maxBytes: 2048);
        Assert.True(first.Open(DateTime.Now));
        Assert.True(second.Open(DateTime.Now));
        first.Begin("test", "system", "none", "none");
        second.Begin("test", "system", "none", "none");
        var current = Path.Combine(dir, LogFile.FileName);
        // Writes until the older file appears, so the loop stops right after the first rotation
        // whatever the exact line lengths are.
        for (int i = 0; !File.Exists(current + ".1"); i++) first.Write($"first {i} " + new string('x', 40));
        // The second object opened the file before it was renamed. Unless it notices that the name
        // now leads elsewhere, its line lands in the older file.
        second.Write("second after the rotation");
        Assert.Contains("second after the rotation", File.ReadAllText(current));
        Assert.DoesNotContain("second after the rotation", File.ReadAllText(current + ".1"));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);

    [Fact]
    public async Task A_pipe_at_the_log_name_is_refused_at_once_and_never_waited_on()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder("vr-log-");
        // The mode is octal 644 in binary, since C# has no octal literals: the owner reads and
        // writes, others read.
        Assert.Equal(0, MakeFifo(Path.Combine(dir, LogFile.FileName), 0b110_100_100));
        using var log = new LogFile(dir);
        // Opening a pipe can block until the other end is opened. Running it as a task with a time
        // limit turns such a hang into a failed test.
        var opening = Task.Run(() => log.Open(DateTime.Now));
        Assert.False(await opening.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("not a regular file (a pipe)", log.Problem);
    }

    /// <summary>
    /// Already anchored at the line start and ending in a space, so the patterns joined to it must
    /// begin with the level.
    /// </summary>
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
        // Removed from the child's start settings alone; the test process keeps its display.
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
            // The file puts its own time and level before the text, so the terminal line is
            // reduced to its text and matched at the end of a log line.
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
        // Thrown and caught because an exception that was only constructed has no stack trace to
        // write.
        try { throw new InvalidOperationException("broken\nthing"); }
        catch (Exception e) { thrown = e; }
        using (var log = new LogFile(dir) { Now = () => new DateTime(2027, 1, 4, 8, 15, 2, 114) })
        {
            Assert.True(log.Open(DateTime.Now));
            // Written before the version is known, yet expected second: the start line, which
            // needs the version passed to Crashed, must still come first in the file.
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
