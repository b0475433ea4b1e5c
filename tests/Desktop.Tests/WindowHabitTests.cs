using System.Text;
using VoxelEngine;
using VoxelRunner.App;

namespace VoxelDesktop.Tests;

public class WindowHabitTests
{
    [Theory]
    [InlineData("""{"x":10,"y":20,"width":800,"height":600,"fullscreen":true}""", "10,20 800x600 full")]
    [InlineData("""{"x":-1920,"y":0,"width":540,"height":960}""", "-1920,0 540x960 windowed")]
    [InlineData("""{"x":10,"y":20,"width":100,"height":600}""", null)]      // smaller than the window may be
    [InlineData("""{"x":10,"y":20,"width":800,"height":99999}""", null)]
    [InlineData("""{"x":10,"y":20,"width":"800","height":600}""", null)]    // not a number
    [InlineData("""{"x":10,"width":800,"height":600}""", null)]             // missing field
    [InlineData("""[1,2,3]""", null)]
    [InlineData("""{"x":10,""", null)]                                      // torn
    [InlineData("", null)]
    public void Stored_window_settings_are_read_only_when_whole_and_sane(string json, string? expected)
    {
        var s = WindowSettings.Parse(Encoding.UTF8.GetBytes(json), out var problem);
        Assert.Equal(expected, s is null ? null : $"{s.X},{s.Y} {s.Width}x{s.Height} {(s.Fullscreen ? "full" : "windowed")}");
        Assert.Equal(s is null, problem is not null);
    }

    [Fact]
    public void The_window_comes_back_where_it_was_or_centred_when_its_monitor_is_gone()
    {
        var monitors = new List<(int, int, int, int)> { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        Assert.Equal((2000, 40, 540, 960), new WindowSettings(2000, 40, 540, 960, false).PlaceOn(monitors));
        // the second monitor was unplugged: centred on the first
        Assert.Equal((690, 60, 540, 960), new WindowSettings(3500, 40, 540, 960, false).PlaceOn(monitors[..1]));
        // larger than the monitor it is on: shrunk to fit
        Assert.Equal((0, 0, 1920, 1080), new WindowSettings(0, 0, 2500, 1400, false).PlaceOn(monitors[..1]));
    }

    [Fact]
    public void Settings_round_trip_through_their_own_file_and_a_broken_file_is_ignored_with_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("vr-window-").FullName;
        try
        {
            using var host = new EngineHost(new EngineOptions { Seed = 1 });
            Assert.Null(WindowSettings.Load(dir));
            var s = new WindowSettings(5, 6, 700, 900, true);
            Assert.True(s.Save(dir));
            Assert.Equal(s, WindowSettings.Load(dir));
            Assert.False(File.Exists(Path.Combine(dir, "preferences.json")));

            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "{\"x\":");
            Assert.Null(WindowSettings.Load(dir));
            Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Window settings in window.json ignored", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]     // fits: left alone
    [InlineData(1080, 1920, 1280, 1100, 556, 990)]   // a first start at scale 2: shrunk, same shape
    [InlineData(1080, 1920, 300, 300, 180, 320)]     // never below the window's minimum
    public void A_first_window_taller_than_its_monitor_is_shrunk_to_fit(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowHabits.FitInside(w, h, mw, mh));

    [Theory]
    [InlineData(false, false, true, false, false, WindowShortcut.ToggleFullscreen)]  // F11
    [InlineData(true, false, false, true, false, WindowShortcut.ToggleFullscreen)]   // Alt+Enter
    [InlineData(false, false, false, true, false, WindowShortcut.None)]              // Enter alone
    [InlineData(false, true, false, false, true, WindowShortcut.Quit)]               // Ctrl+Q
    [InlineData(false, false, false, false, true, WindowShortcut.None)]              // Q alone
    public void Window_shortcuts(bool alt, bool ctrl, bool f11, bool enter, bool q, WindowShortcut expected) =>
        Assert.Equal(expected, WindowHabits.Read(alt, ctrl, f11, enter, q));

    [Fact]
    public void The_icon_ships_beside_the_executable_as_a_square_png()
    {
        var bytes = File.ReadAllBytes(GameIcon.File);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // IHDR: width and height, big-endian, right after the signature and chunk header
        int Be(int at) => bytes[at] << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];
        Assert.True(Be(16) >= 64 && Be(16) == Be(20));
    }
}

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
        var dir = Directory.CreateTempSubdirectory("vr-log-").FullName;
        try
        {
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
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_link_planted_at_the_log_name_is_not_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("vr-log-").FullName;
        var victim = Path.Combine(Directory.CreateTempSubdirectory("vr-victim-").FullName, "precious.txt");
        try
        {
            File.WriteAllText(victim, "keep");
            File.CreateSymbolicLink(Path.Combine(dir, LogFile.FileName), victim);
            using var host = new EngineHost(new EngineOptions { Seed = 1 });
            using (var log = new LogFile(dir)) { Assert.True(log.Open(DateTime.Now)); log.Attach(host); Log.Info("hello"); }
            Assert.Equal("keep", File.ReadAllText(victim));
            Assert.Contains("hello", File.ReadAllText(Path.Combine(dir, LogFile.FileName)));
        }
        finally { Directory.Delete(dir, true); Directory.Delete(Path.GetDirectoryName(victim)!, true); }
    }
}

public class RefusalWindowTests
{
    [Theory]
    [InlineData("another copy is using the folder", 12, "another copy|is using the|folder")]
    [InlineData("a/very/long/path/without/spaces ok", 10, "a/very/lon|g/path/wit|hout/space|s ok")]
    [InlineData("two\nlines", 20, "two|lines")]
    public void The_message_is_wrapped_to_the_window(string text, int columns, string expected) =>
        Assert.Equal(expected, string.Join("|", RefusalWindow.Wrap(text, t => t.Length <= columns)));
}
