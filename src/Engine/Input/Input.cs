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
}

/// <summary>What a source reports for one frame. Pointer position is in window pixels, origin top-left.</summary>
public sealed class InputFrame
{
    public bool PointerDown, PointerUp, PointerHeld;
    public Vector2 PointerPosition;
    public readonly HashSet<Key> KeysDown = [], KeysUp = [], KeysHeld = [];

    public void Clear()
    {
        PointerDown = PointerUp = false;
        KeysDown.Clear(); KeysUp.Clear();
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

    public int Pending => next.Count;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        if (next.Count > 0) next.Dequeue()(frame);
        frame.PointerHeld = held;
        frame.PointerPosition = Position;
        frame.KeysHeld.Clear();
        foreach (var k in keysHeld) frame.KeysHeld.Add(k);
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
}

/// <summary>Size of the window (or of the virtual screen when headless), in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}

public static class Screen
{
    static ScreenState S => EngineHost.Require(nameof(Screen)).Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
}
