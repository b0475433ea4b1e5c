using VoxelEngine;

namespace VoxelDesktop.Tests;

public class InputTests
{
    // Each frame lists the three devices (mouse, touch, Space) as two letters: P pressed this frame, R released
    // this frame, H held now, '.' nothing; e.g. "PH" went down and is held. Expected: D down, U up, H held.
    [Theory]
    [InlineData("PH .. ..|.H .. ..|.R .. ..", "DH|H|U")]                  // a plain click over three frames
    [InlineData("PR .. ..", "DU")]                                       // pressed and released within one frame
    [InlineData("PH .. ..|.H .. PH|.R .H ..|.. .. .R", "DH|H|H|U")]      // a second device joins: no second down
    [InlineData(".. .. PH|.. .. .H|.. .. .R", "DH|H|U")]                 // Space alone is the pointer
    [InlineData("PH .. ..|.R .. PH|.. .. .R", "DH|H|U")]                 // hand-over between devices keeps it held
    [InlineData(".. .. ..|.. .. ..", "|")]
    public void Devices_merge_into_one_primary_pointer(string frames, string expected)
    {
        var merger = new PointerMerger();
        var got = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            var devices = frame.Split(' ').Select(d => new PointerMerger.Device(d.Contains('P'), d.Contains('R'), d.Contains('H'))).ToArray();
            var (down, up, held) = merger.Step(devices);
            got.Add((down ? "D" : "") + (up ? "U" : "") + (held ? "H" : ""));
        }
        Assert.Equal(expected, string.Join('|', got));
    }

    // The mouse as raw button events: each frame lists what arrived since the last one (p press, r release, '-'
    // nothing; a leading '!' means the game's window may not take a press now). Expected as above.
    [Theory]
    [InlineData("pr", "DU")]                        // a click inside one frame is a tap
    [InlineData("p|-|r", "DH|H|U")]                 // a held click
    [InlineData("prpr|-|-", "DU|DU|")]              // two clicks between two frames: two taps, one a frame
    [InlineData("p|rp|r", "DH|U|DU")]               // released and pressed again between frames: the press waits a frame
    [InlineData("!pr|!-|!-|pr", "|||DU")]           // a click elsewhere is not ours, the next one is
    [InlineData("!pr|-", "|DU")]                    // the window hears of the pointer a frame after the click
    [InlineData("p|!r", "DH|U")]                    // a release outside the window still ends the press
    [InlineData("r|p|p|r", "|DH|H|U")]              // a stray release and a repeated press change nothing
    public void Raw_button_events_merge_into_the_pointer_one_change_a_frame(string frames, string expected)
    {
        var queue = new ButtonEventQueue();
        var merger = new PointerMerger();
        var got = new List<string>();
        var idle = new PointerMerger.Device(false, false, false);
        foreach (var frame in frames.Split('|'))
        {
            foreach (var c in frame.TrimStart('!'))
                if (c != '-') queue.Add(c == 'p');
            var mouse = queue.Take(pressAllowed: !frame.StartsWith('!'));
            var (down, up, held) = merger.Step([mouse, idle, idle]);
            got.Add((down ? "D" : "") + (up ? "U" : "") + (held ? "H" : ""));
        }
        Assert.Equal(expected, string.Join('|', got));
    }

    [Fact]
    public void Every_engine_key_reaches_its_own_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var mapped = keys.Select(k => RaylibInput.ToRaylib(k)).ToList();
        Assert.All(mapped, m => Assert.NotNull(m));
        Assert.Equal(keys.Count, mapped.Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.One, RaylibInput.ToRaylib(Key.Alpha1));
        Assert.Equal(Raylib_cs.KeyboardKey.Z, RaylibInput.ToRaylib(Key.Z));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, RaylibInput.ToRaylib(Key.F12));
    }
}
