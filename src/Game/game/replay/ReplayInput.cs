/*
 * Turns a replay's sparse lists of input changes back into a full input state for each frame. A
 * private counter, not the host's clock, picks the entries, so Poll must run once per recorded
 * frame, in order.
 */
using VoxelEngine;

namespace VoxelRunner;

/// <summary>Feeds a replay's recorded pointer and keys to the host, frame by frame.</summary>
public sealed class ReplayInput(ReplayFile file) : IInputSource
{
    int frame, pointerAt, keysAt;
    PointerChange pointer = new(0, false, false, false, 0, 0);
    readonly HashSet<Key> held = [];
    readonly HashSet<PadButton> padHeld = [];

    public void Poll(InputFrame f)
    {
        f.Clear();
        while (pointerAt < file.Pointer.Count && file.Pointer[pointerAt].Frame <= frame) pointer = file.Pointer[pointerAt++];
        // an edge belongs to its own frame only
        bool current = pointer.Frame == frame;
        f.PointerDown = current && pointer.Down;
        f.PointerUp = current && pointer.Up;
        f.PointerHeld = pointer.Held;
        f.PointerPosition = new System.Numerics.Vector2(pointer.X, pointer.Y);
        // Keys match on the exact frame, so the list must ascend with one entry per frame; an
        // entry already passed would block those after it.
        if (keysAt < file.Keys.Count && file.Keys[keysAt].Frame == frame)
        {
            var k = file.Keys[keysAt++];
            foreach (var d in k.Down) { f.KeysDown.Add(d); held.Add(d); }
            // Releases come after presses, so a key in both lists ends the frame not held.
            foreach (var u in k.Up) { f.KeysUp.Add(u); held.Remove(u); }
            foreach (var d in k.PadDown) { f.PadDown.Add(d); padHeld.Add(d); }
            foreach (var u in k.PadUp) { f.PadUp.Add(u); padHeld.Remove(u); }
        }
        // A key pressed in frame 5 and released in frame 9 is held in frames 5 to 8.
        f.KeysHeld.Clear();
        foreach (var k in held) f.KeysHeld.Add(k);
        f.PadHeld.Clear();
        foreach (var b in padHeld) f.PadHeld.Add(b);
        frame++;
    }
}
