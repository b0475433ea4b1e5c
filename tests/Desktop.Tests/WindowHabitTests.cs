/*
 * Pins how the desktop window remembers its place, fits its monitor and reacts to shortcut keys.
 * WindowSettings goes from JSON bytes to a checked value through Parse, back through ToJson, and
 * onto a list of monitors through PlaceOn; Save and Load wrap the same data in a file.
 * WindowHabits supplies the size of a first window and the meaning of key combinations. These are
 * tested with plain values, while the file test also needs a temporary folder and an EngineHost,
 * whose log shows the warning.
 */
using System.Text;
using VoxelEngine;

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
        // The second row has no fullscreen field and still parses, as windowed; x, y, width and
        // height get no such default. Negative x is valid, since a monitor may lie left of the
        // main one.
        var s = WindowSettings.Parse(Encoding.UTF8.GetBytes(json), out var problem);
        Assert.Equal(expected, s is null ? null : $"{s.X},{s.Y} {s.Width}x{s.Height} {(s.Fullscreen ? "full" : "windowed")}");
        // Either settings or a problem comes back, never both and never neither.
        Assert.Equal(s is null, problem is not null);
    }

    [Fact]
    public void Settings_are_written_in_the_format_earlier_builds_wrote()
    {
        // The comparison is on text, so field order, names and spacing are all part of the format.
        Assert.Equal("""{"x":-1920,"y":0,"width":540,"height":960,"fullscreen":false}""",
            Encoding.UTF8.GetString(new WindowSettings(-1920, 0, 540, 960, false).ToJson()));
    }

    [Fact]
    public void The_window_comes_back_where_it_was_or_centred_when_its_monitor_is_gone()
    {
        // Each monitor is x, y, width, height, so the second spans x 1920 to 3200.
        var monitors = new List<(int, int, int, int)> { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        // 2000 to 2540 fits on the second monitor and stays put. Centring on the first gives (1920
        // - 540) / 2 = 690 and (1080 - 960) / 2 = 60. The oversized window is cut on each axis by
        // itself, so its shape may change.
        Assert.Equal((2000, 40, 540, 960), new WindowSettings(2000, 40, 540, 960, false).PlaceOn(monitors));
        // the second monitor was unplugged: centred on the first
        Assert.Equal((690, 60, 540, 960), new WindowSettings(3500, 40, 540, 960, false).PlaceOn(monitors[..1]));
        // larger than the monitor it is on: shrunk to fit
        Assert.Equal((0, 0, 1920, 1080), new WindowSettings(0, 0, 2500, 1400, false).PlaceOn(monitors[..1]));
    }

    [Fact]
    public void Settings_round_trip_through_their_own_file_and_a_broken_file_is_ignored_with_one_line()
    {
        using var dir = new TempFolder("vr-window-");
        // The host has to exist before Load runs, because the warning is looked up in its
        // LogEntries.
        using var host = new EngineHost(new EngineOptions { Seed = 1 });
        // A missing file is no fault: null comes back, and the single warning counted at the end
        // belongs to the torn file.
        Assert.Null(WindowSettings.Load(dir));
        var s = new WindowSettings(5, 6, 700, 900, true);
        Assert.True(s.Save(dir));
        Assert.Equal(s, WindowSettings.Load(dir));
        Assert.False(File.Exists(Path.Combine(dir, "preferences.json")));

        File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "{\"x\":");
        Assert.Null(WindowSettings.Load(dir));
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Window settings in window.json ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// The middle row ends at nine tenths of the monitor's height: 1100 gives 990, and 1080 * 990 /
    /// 1920 = 556.875 is cut to 556. In the first row 960 is below nine tenths of 1080, which is
    /// 972, so nothing changes.
    /// </summary>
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
        // Width sits at 16, after 8 signature bytes, 4 of length and 4 of type; height follows at
        // 20.
        Assert.True(Be(16) >= 64 && Be(16) == Be(20));
    }
}
