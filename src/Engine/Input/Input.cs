using System.Numerics;

namespace VoxelEngine;

public enum Key
{
    None,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Left, Right, Up, Down,
    LeftAlt, RightAlt,
}

/// <summary>Gamepad buttons by position (south is A on one pad, Cross on another).</summary>
public enum PadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Start, Select, LeftShoulder, RightShoulder,
}

/// <summary>What a source reports for one frame. Pointer position is in window pixels, origin top-left.</summary>
public sealed class InputFrame
{
    public bool PointerDown, PointerUp, PointerHeld;
    public Vector2 PointerPosition;
    public readonly HashSet<Key> KeysDown = [], KeysUp = [], KeysHeld = [];
    /// <summary>The first gamepad's buttons: went down, went up, held this frame.</summary>
    public readonly HashSet<PadButton> PadDown = [], PadUp = [], PadHeld = [];
    /// <summary>A gamepad is connected (a state, kept from frame to frame: the screens name its buttons then).</summary>
    public bool PadConnected;

    public void Clear()
    {
        PointerDown = PointerUp = false;
        KeysDown.Clear(); KeysUp.Clear();
        PadDown.Clear(); PadUp.Clear();
    }
}

/// <summary>Feeds input to the host once per frame (the desktop backend, or a script in tests).</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>Scripted input for tests and the demo player: queue what happens in coming frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputFrame>> next = new();
    bool held;
    readonly HashSet<Key> keysHeld = [];
    public Vector2 Position { get; set; }

    /// <summary>The pointer goes down in the next polled frame and stays down.</summary>
    public void Press() => next.Enqueue(f => { f.PointerDown = true; held = true; });

    /// <summary>The pointer goes up in the next polled frame.</summary>
    public void Release() => next.Enqueue(f => { f.PointerUp = true; held = false; });

    /// <summary>Down and up within the next polled frame.</summary>
    public void Tap() => next.Enqueue(f => { f.PointerDown = true; f.PointerUp = true; held = false; });

    public void PressAt(Vector2 pos) { Position = pos; Press(); }
    public void TapAt(Vector2 pos) { Position = pos; Tap(); }

    /// <summary>A frame in which nothing new happens.</summary>
    public void Idle(int frames = 1) { for (int i = 0; i < frames; i++) next.Enqueue(_ => { }); }

    public void KeyPress(Key k) => next.Enqueue(f => { f.KeysDown.Add(k); f.KeysUp.Add(k); });
    public void KeyDown(Key k) => next.Enqueue(f => { f.KeysDown.Add(k); keysHeld.Add(k); });
    public void KeyUp(Key k) => next.Enqueue(f => { f.KeysUp.Add(k); keysHeld.Remove(k); });

    readonly HashSet<PadButton> padHeld = [];
    public void PadPress(PadButton b) => next.Enqueue(f => { f.PadDown.Add(b); f.PadUp.Add(b); });
    public void PadDown(PadButton b) => next.Enqueue(f => { f.PadDown.Add(b); padHeld.Add(b); });
    public void PadUp(PadButton b) => next.Enqueue(f => { f.PadUp.Add(b); padHeld.Remove(b); });

    public int Pending => next.Count;

    /// <summary>Whether the frames report a connected gamepad.</summary>
    public bool PadConnected { get; set; }

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        if (next.Count > 0) next.Dequeue()(frame);
        frame.PointerHeld = held;
        frame.PointerPosition = Position;
        frame.KeysHeld.Clear();
        foreach (var k in keysHeld) frame.KeysHeld.Add(k);
        frame.PadHeld.Clear();
        foreach (var b in padHeld) frame.PadHeld.Add(b);
        frame.PadConnected = PadConnected;
    }
}

/// <summary>The running host's input, in the usual static style. Pointer 0 is the primary pointer.</summary>
public static class Input
{
    static InputFrame F => EngineHost.Require(nameof(Input)).InputFrame;

    public static bool GetPointerDown() => F.PointerDown;
    public static bool GetPointerUp() => F.PointerUp;
    public static bool GetPointer() => F.PointerHeld || F.PointerDown && !F.PointerUp;
    public static Vector2 PointerPosition => F.PointerPosition;

    /// <summary>Mouse-button style access; only button 0 (the primary pointer) exists.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && F.PointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && F.PointerUp;
    public static bool GetMouseButton(int button) => button == 0 && GetPointer();

    public static bool GetKeyDown(Key k) => F.KeysDown.Contains(k);
    public static bool GetKeyUp(Key k) => F.KeysUp.Contains(k);
    public static bool GetKey(Key k) => F.KeysHeld.Contains(k) || F.KeysDown.Contains(k) && !F.KeysUp.Contains(k);

    public static bool GetPadButtonDown(PadButton b) => F.PadDown.Contains(b);
    public static bool GetPadButtonUp(PadButton b) => F.PadUp.Contains(b);
    public static bool GetPadButton(PadButton b) => F.PadHeld.Contains(b) || F.PadDown.Contains(b) && !F.PadUp.Contains(b);
}

/// <summary>
/// Folds the gamepad's south button into the one pointer while the game routes it there: the pointer is held
/// while the pointer devices or the south button are, goes down with the first and up with the last, and a
/// press and release within one frame is a tap. A south press made while it was not the pointer (on a screen of
/// buttons) never turns into a pointer press later, even if the button is still held when the routing changes.
/// </summary>
public sealed class PadPointer
{
    bool owned, wasHeld, southWasPart;

    public void Apply(InputFrame f, bool routed)
    {
        bool sDown = f.PadDown.Contains(PadButton.South), sUp = f.PadUp.Contains(PadButton.South);
        bool sHeld = f.PadHeld.Contains(PadButton.South);
        if (routed && sDown) owned = true;
        bool southPart = routed && owned;
        bool southTap = southPart && sDown && sUp && !sHeld;
        bool southHeld = southPart && sHeld;
        if (!sHeld) owned = false;

        bool rawHeld = f.PointerHeld;
        if (!southPart && !southWasPart)
        {
            wasHeld = rawHeld || f.PointerDown && !f.PointerUp;
            return;
        }
        bool held = rawHeld || southHeld;
        bool tap = !held && !wasHeld && (southTap || f.PointerDown && f.PointerUp);
        f.PointerDown = held && !wasHeld || tap;
        f.PointerUp = wasHeld && !held || tap;
        f.PointerHeld = held;
        wasHeld = held;
        southWasPart = southHeld;
    }
}

/// <summary>Size of the window (or of the virtual screen when headless), in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    public bool Focused { get; set; } = true;
    /// <summary>The window is minimised (never without a window).</summary>
    public bool Minimised { get; set; }
}

public static class Screen
{
    static ScreenState S => EngineHost.Require(nameof(Screen)).Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
}
