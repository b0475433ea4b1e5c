/*
 * Checks which folder the log goes to, how its size is capped and what happens when a link already
 * sits at its name. The two file tests work on real temporary folders in one order: open the
 * LogFile, attach it to a host, write through the static Log, then dispose the log before reading
 * the files back.
 */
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
        // The lookup reads this dictionary, so the machine's own variables cannot change the
        // result.
        Assert.Equal(expected, LogFile.DefaultDirectory(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_log_file_is_capped_keeping_one_older_file_and_its_lines_are_clean()
    {
        using var dir = new TempFolder("vr-log-");
        using var host = new EngineHost(new EngineOptions { Seed = 1 });
        // The 200 lines come to about 5,400 bytes, more than two files of 2,048 can hold, so the
        // oldest text must be dropped.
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
        // A line break let through would leave a bare "line" with no space after it, which fails
        // this prefix.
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
        // Both checks together show that the log's name no longer leads to the link's target.
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Contains("hello", File.ReadAllText(Path.Combine(dir, LogFile.FileName)));
    }
}
