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
            log.Attach(host);
            for (int i = 0; i < 200; i++) Log.Info($"line {i} with a forged\nline");
        }
        var current = Path.Combine(dir, LogFile.FileName);
        Assert.InRange(new FileInfo(current).Length, 1, 2048);
        Assert.InRange(new FileInfo(current + ".1").Length, 1, 2048);
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        var lines = File.ReadAllLines(current);
        Assert.All(lines, l => Assert.StartsWith("line ", l));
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
        using (var log = new LogFile(dir)) { Assert.True(log.Open(DateTime.Now)); log.Attach(host); Log.Info("hello"); }
        Assert.Equal("keep", File.ReadAllText(victim));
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
        Parallel.For(0, Copies, c =>
        {
            for (int i = 0; i < Lines; i++) logs[c].Write($"copy {c} line {i}");
        });
        logs.ForEach(l => l.Dispose());
        var lines = File.ReadAllLines(Path.Combine(dir, LogFile.FileName)).Where(l => l.StartsWith("copy ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Copies * Lines, lines.Count);
        Assert.Equal(Copies * Lines, lines.Distinct().Count());
        Assert.All(lines, l => Assert.Matches(@"^copy \d line \d+$", l));
    }

    [Fact]
    public void After_another_copy_rotates_the_log_each_copy_writes_into_the_new_file()
    {
        using var dir = new TempFolder("vr-log-");
        using var first = new LogFile(dir, maxBytes: 2048);
        using var second = new LogFile(dir, maxBytes: 2048);
        Assert.True(first.Open(DateTime.Now));
        Assert.True(second.Open(DateTime.Now));
        var current = Path.Combine(dir, LogFile.FileName);
        for (int i = 0; !File.Exists(current + ".1"); i++) first.Write($"first {i} " + new string('x', 40));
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
        Assert.Equal(0, MakeFifo(Path.Combine(dir, LogFile.FileName), 0b110_100_100));
        using var log = new LogFile(dir);
        var opening = Task.Run(() => log.Open(DateTime.Now));
        Assert.False(await opening.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("not a regular file (a pipe)", log.Problem);
    }
}
