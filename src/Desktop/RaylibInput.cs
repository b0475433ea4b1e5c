using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

/// <summary>
/// Merges the devices that act as the one primary pointer (left mouse button, touch, Space key): the pointer is
/// held while any of them is held, goes down when the first of them goes down and up when the last lets go.
/// A press and release of one device within a single frame still counts as a tap.
/// </summary>
public sealed class PointerMerger
{
    bool wasHeld;

    /// <summary>One frame of raw device states: what each device did this frame.</summary>
    public readonly record struct Device(bool Pressed, bool Released, bool Held);

    public (bool down, bool up, bool held) Step(ReadOnlySpan<Device> devices)
    {
        bool held = false, anyPressed = false, anyReleased = false;
        foreach (var d in devices)
        {
            held |= d.Held;
            anyPressed |= d.Pressed;
            anyReleased |= d.Released;
        }
        // a tap inside one frame: pressed and released again before we looked
        bool tap = !held && !wasHeld && anyPressed && anyReleased;
        bool down = held && !wasHeld || tap;
        bool up = wasHeld && !held || tap;
        wasHeld = held;
        return (down, up, held);
    }

    public void Reset() => wasHeld = false;
}

/// <summary>
/// Reads mouse, touch and keyboard once per frame into the engine's input model. With raw button events (X11)
/// the mouse button comes from them, so a click inside one frame still counts; otherwise from Raylib's polled state.
/// </summary>
public sealed class RaylibInput(XRawButtons? raw = null) : IInputSource, IDisposable
{
    static readonly (Key key, R.KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    readonly PointerMerger pointer = new();
    readonly ButtonEventQueue clicks = new();
    bool touchWasDown;

    public bool ReadsRawButtons => raw is not null;

    readonly List<Key> pressed = [];
    bool keysRead;

    /// <summary>
    /// The keys pressed since the last frame, in the order they were pressed, from the window's key queue: a key
    /// pressed and let go between two frames is there although no polled state shows it. Read once a frame after
    /// the window's events (<see cref="ReadKeys"/>); the window's shortcuts look here before the game does.
    /// </summary>
    public IReadOnlyList<Key> KeysPressed => pressed;

    /// <summary>Takes this frame's presses from the key queue; <see cref="Poll"/> does it where no one did before.</summary>
    public void ReadKeys()
    {
        pressed.Clear();
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (FromRaylib.TryGetValue(code, out var key)) pressed.Add(key);
        keysRead = true;
    }

    /// <summary>A press the window used (a shortcut): the game does not see it.</summary>
    public void Swallow(Key key) => pressed.Remove(key);

    /// <summary>A modifier that was down at some moment of this frame: held now, let go now or pressed now.</summary>
    public bool Around(Key key) => ToRaylib(key) is { } rk && (RL.IsKeyDown(rk) || RL.IsKeyReleased(rk)) || pressed.Contains(key);

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        frame.KeysHeld.Clear();
        if (!keysRead) ReadKeys();
        keysRead = false;

        foreach (var (key, rk) in KeyMap)
        {
            if (RL.IsKeyReleased(rk)) frame.KeysUp.Add(key);
            if (RL.IsKeyDown(rk)) frame.KeysHeld.Add(key);
        }
        // every press comes from the queue, so a tap between two frames counts once, as a press and a release
        foreach (var key in pressed)
            if (frame.KeysDown.Add(key) && !frame.KeysHeld.Contains(key)) frame.KeysUp.Add(key);

        int touches = RL.GetTouchPointCount();
        bool touchDown = touches > 0;
        PointerMerger.Device mouse;
        if (raw is not null)
        {
            raw.Drain(clicks);
            // raw events are the whole display's: the game takes a press only in its own focused window
            mouse = clicks.Take(RL.IsWindowFocused() && RL.IsCursorOnScreen());
        }
        else
            mouse = new(RL.IsMouseButtonPressed(R.MouseButton.Left), RL.IsMouseButtonReleased(R.MouseButton.Left), RL.IsMouseButtonDown(R.MouseButton.Left));
        Span<PointerMerger.Device> devices =
        [
            mouse,
            new(touchDown && !touchWasDown, !touchDown && touchWasDown, touchDown),
            // from the keys above, so a Space tap inside one frame is a pointer tap too
            new(frame.KeysDown.Contains(Key.Space), frame.KeysUp.Contains(Key.Space), frame.KeysHeld.Contains(Key.Space)),
        ];
        touchWasDown = touchDown;
        (frame.PointerDown, frame.PointerUp, frame.PointerHeld) = pointer.Step(devices);

        frame.PointerPosition = touchDown ? RL.GetTouchPosition(0) : RL.GetMousePosition();

        RaylibGamepad.Poll(frame);
    }

    public void Dispose() => raw?.Dispose();

    static readonly Dictionary<int, Key> FromRaylib = KeyMap.ToDictionary(m => (int)m.raylib, m => m.key);

    /// <summary>Every engine key and its Raylib key; the names match except the digit row and the arrows.</summary>
    static (Key, R.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, R.KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            if (ToRaylib(key) is { } rk) list.Add((key, rk));
        }
        return [.. list];
    }

    public static R.KeyboardKey? ToRaylib(Key key)
    {
        if (key is >= Key.Alpha0 and <= Key.Alpha9) return R.KeyboardKey.Zero + (key - Key.Alpha0);
        if (key is >= Key.A and <= Key.Z) return R.KeyboardKey.A + (key - Key.A);
        if (key is >= Key.F1 and <= Key.F12) return R.KeyboardKey.F1 + (key - Key.F1);
        return key switch
        {
            Key.Space => R.KeyboardKey.Space,
            Key.Enter => R.KeyboardKey.Enter,
            Key.Escape => R.KeyboardKey.Escape,
            Key.Backspace => R.KeyboardKey.Backspace,
            Key.Tab => R.KeyboardKey.Tab,
            Key.LeftShift => R.KeyboardKey.LeftShift,
            Key.RightShift => R.KeyboardKey.RightShift,
            Key.LeftControl => R.KeyboardKey.LeftControl,
            Key.RightControl => R.KeyboardKey.RightControl,
            Key.Left => R.KeyboardKey.Left,
            Key.Right => R.KeyboardKey.Right,
            Key.Up => R.KeyboardKey.Up,
            Key.Down => R.KeyboardKey.Down,
            Key.LeftAlt => R.KeyboardKey.LeftAlt,
            Key.RightAlt => R.KeyboardKey.RightAlt,
            _ => null,
        };
    }
}
