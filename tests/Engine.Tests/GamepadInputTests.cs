/*
 * Covers two uses of the gamepad's south button: PadPointer folding it into the pointer, and the
 * UI pressing the focused button with it. The first is tested on hand-made input frames, fed in
 * order to a single PadPointer. The second drives a headless host with scripted input, one shared
 * scene and one click log, so each step starts from the focus and log left by the step before. The
 * same scene also checks the matching keyboard keys.
 */
using System.Numerics;

namespace VoxelEngine.Tests;

public class GamepadInputTests
{
    /// <summary>
    /// The flags are independent: a south press that lasts needs both sDown and sHeld, while sDown
    /// with sUp is a tap that begins and ends within one frame.
    /// </summary>
    static InputFrame Frame(bool pDown = false, bool pUp = false, bool pHeld = false, bool sDown = false, bool sUp = false, bool sHeld = false)
    {
        var f = new InputFrame { PointerDown = pDown, PointerUp = pUp, PointerHeld = pHeld };
        if (sDown) f.PadDown.Add(PadButton.South);
        if (sUp) f.PadUp.Add(PadButton.South);
        if (sHeld) f.PadHeld.Add(PadButton.South);
        return f;
    }

    /// <summary>
    /// Writes the edges in the fixed order D, U, H, so a tap within a frame reads "DU" and an idle
    /// frame is empty.
    /// </summary>
    static string Edges(InputFrame f) => $"{(f.PointerDown ? "D" : "")}{(f.PointerUp ? "U" : "")}{(f.PointerHeld ? "H" : "")}";

    // each case: frames of (raw pointer, south) and the merged pointer edges expected, frame by frame
    public static TheoryData<string, InputFrame[], bool[], string[]> Cases() => new()
    {
        { "south press and release", [Frame(sDown: true, sHeld: true), Frame(sHeld: true), Frame(sUp: true)], [true, true, true], ["DH", "H", "U"] },
        { "south tap within a frame", [Frame(sDown: true, sUp: true), Frame()], [true, true], ["DU", ""] },
        { "mouse held, south joins and leaves: one press", [Frame(pDown: true, pHeld: true), Frame(pHeld: true, sDown: true, sHeld: true), Frame(pHeld: true, sUp: true), Frame(pUp: true)], [true, true, true, true], ["DH", "H", "H", "U"] },
        { "south pressed on a button screen, held into play: no press", [Frame(sDown: true, sHeld: true), Frame(sHeld: true), Frame(sUp: true)], [false, true, true], ["", "", ""] },
        { "routing ends while south is held: the pointer is let go", [Frame(sDown: true, sHeld: true), Frame(sHeld: true)], [true, false], ["DH", "U"] },
        { "mouse alone passes through untouched", [Frame(pDown: true, pUp: true), Frame(pDown: true, pHeld: true), Frame(pUp: true)], [true, true, true], ["DU", "DH", "U"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void South_is_folded_into_the_pointer_only_while_routed(string name, InputFrame[] frames, bool[] routed, string[] expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        // One instance serves all frames because the result depends on earlier ones. When south is
        // released while the mouse is still held, the frame must stay "H", and "U" comes only with
        // the mouse's own release. South already held before routing begins gives no edge at all.
        var merge = new PadPointer();
        var got = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            // Apply changes the frame in place, so the edges are read afterwards.
            merge.Apply(frames[i], routed[i]);
            got.Add(Edges(frames[i]));
        }
        Assert.Equal(expected, got);
    }

    sealed class Clicks : Component
    {
        public readonly List<string> Log = [];
        public void A() => Log.Add("A");
        public void B() => Log.Add("B");
        public void C() => Log.Add("C");
    }

    /// <summary>
    /// The name serves twice: as the object's name, seen in the focus checks, and as the method of
    /// the target that a click calls. It must therefore match a method of Clicks.
    /// </summary>
    static Button AddButton(Transform canvas, string name, Vector2 pos, Vector2 size, Clicks target)
    {
        var go = new GameObject(name, canvas);
        var r = go.AddComponent<UIRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.Bind(target, name);
        return b;
    }

    [Fact]
    public void The_D_pad_moves_the_focus_between_reachable_buttons_and_south_presses_the_focused_one()
    {
        var input = new ScriptedInput();
        using var host = new EngineHost(new EngineOptions { Seed = 1, Headless = true, Input = input, ScreenWidth = 1080, ScreenHeight = 1920 });
        Clicks clicks = null!;
        Button a = null!, b = null!, c = null!, hidden = null!;
        host.LoadScene(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            clicks = canvas.AddComponent<Clicks>();
            a = AddButton(canvas.Transform, "A", new Vector2(0, 300), new Vector2(600, 200), clicks); // largest: the default
            b = AddButton(canvas.Transform, "B", new Vector2(-200, 0), new Vector2(300, 150), clicks);
            c = AddButton(canvas.Transform, "C", new Vector2(200, 0), new Vector2(300, 150), clicks);
            // a button under a cover is out of reach
            hidden = AddButton(canvas.Transform, "C", new Vector2(0, -600), new Vector2(300, 150), clicks);
            // Added after the button, at the same centre and larger (400 by 300 over 300 by 150),
            // so no part of the button stays uncovered.
            var cover = new GameObject("Cover", canvas.Transform);
            var cr = cover.AddComponent<UIRect>();
            cr.AnchoredPosition = new Vector2(0, -600);
            cr.SizeDelta = new Vector2(400, 300);
            cover.AddComponent<Image>();
        });
        host.Frame(1f / 60f);
        Assert.False(host.Ui.FocusVisible);

        var seen = new List<string?>();
        foreach (var pad in new[] { PadButton.DPadDown, PadButton.DPadRight, PadButton.DPadLeft, PadButton.DPadDown, PadButton.DPadUp })
        {
            // One press per frame, traced from the default A: down to B, right to C, left to B,
            // down stays on B because only the covered button lies below, up to A.
            input.PadPress(pad);
            host.Frame(1f / 60f);
            seen.Add(host.Ui.FocusedButton?.Name);
        }
        // the first press shows the focus on the default and moves it; the covered button is never reached
        Assert.Equal(["B", "C", "B", "B", "A"], seen);
        Assert.True(host.Ui.FocusVisible);

        input.PadPress(PadButton.DPadDown);
        // Focus is on A here, so a log of "B" shows that the move takes effect before the press.
        input.PadPress(PadButton.South);
        host.RunFrames(2);
        Assert.Equal(["B"], clicks.Log);

        // the keyboard does the same: arrows move, Enter presses, but Alt+Enter is the fullscreen switch
        input.KeyPress(Key.Right);
        input.KeyDown(Key.LeftAlt);
        input.KeyPress(Key.Enter);
        input.KeyUp(Key.LeftAlt);
        input.KeyPress(Key.Enter);
        host.RunFrames(5);
        Assert.Equal(["B", "C"], clicks.Log);

        // routed to the pointer (in play) the south button presses no button
        host.PadSouthIsPointer = true;
        // C still has the focus, so a press that reached the UI would add another entry to the
        // log.
        input.PadPress(PadButton.South);
        host.Frame(1f / 60f);
        Assert.Equal(["B", "C"], clicks.Log);
        Assert.True(host.InputFrame.PointerDown);

        // a pointer press hides the focus again
        host.PadSouthIsPointer = false;
        input.TapAt(new Vector2(10, 10));
        host.Frame(1f / 60f);
        Assert.False(host.Ui.FocusVisible);
    }
}
