using System.Numerics;

namespace VoxelEngine;

// Gamepad and keyboard focus: which button the D-pad or the arrow keys move to, and pressing it.
public sealed partial class UiSystem
{
    // the arrow keys move the focus as the D-pad does, and Enter (without Alt: Alt+Enter is the fullscreen switch)
    // presses like the south button
    static readonly (PadButton pad, Key key, Vector2 dir)[] Directions =
    [
        (PadButton.DPadUp, Key.Up, new Vector2(0, -1)), (PadButton.DPadDown, Key.Down, new Vector2(0, 1)),
        (PadButton.DPadLeft, Key.Left, new Vector2(-1, 0)), (PadButton.DPadRight, Key.Right, new Vector2(1, 0)),
    ];

    void ProcessFocus(InputFrame frame)
    {
        bool southIsPointer = host.PadSouthIsPointer && !host.Paused;
        if (frame.PointerDown && !(southIsPointer && frame.PadDown.Contains(PadButton.South))) FocusVisible = false;
        bool alt = frame.KeysHeld.Contains(Key.LeftAlt) || frame.KeysHeld.Contains(Key.RightAlt);
        bool enter = frame.KeysDown.Contains(Key.Enter) && !alt;
        bool arrows = false;
        foreach (var d in Directions) arrows |= frame.KeysDown.Contains(d.key);
        bool padUsed = frame.PadDown.Count > 0 || arrows || enter;
        if (!padUsed && !FocusVisible) return;

        var buttons = FocusableButtons();
        if (buttons.Count == 0) { FocusedButton = null; return; }
        int at = FocusedButton is null ? -1 : buttons.FindIndex(b => b.button == FocusedButton);
        if (at < 0)
        {
            at = DefaultFocus(buttons);
            FocusedButton = buttons[at].button;
        }
        if (!padUsed) return;
        FocusVisible = true;
        foreach (var (pad, key, dir) in Directions)
        {
            if (!frame.PadDown.Contains(pad) && !frame.KeysDown.Contains(key)) continue;
            at = Neighbour(buttons, at, dir);
            FocusedButton = buttons[at].button;
        }
        if (!southIsPointer && frame.PadDown.Contains(PadButton.South) || enter) FocusedButton?.Click();
    }

    /// <summary>Usable buttons that the pointer could reach (the topmost at their centre), with their screen centres.</summary>
    public List<(Button button, Vector2 centre, float area)> FocusableButtons()
    {
        Build(hitList);
        var result = new List<(Button, Vector2, float)>();
        var seen = buttonsSeen.ToArray();
        foreach (var (b, usable) in seen)
        {
            if (!usable || !b.IsActiveAndEnabled || b.GetComponent<UIRect>() is not { } rect) continue;
            var r = ScreenRectOf(rect);
            if (r.Width <= 0 || r.Height <= 0) continue;
            var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            var hit = Raycast(centre, onScreen: true);
            if (hit?.Button != b) continue;
            result.Add((b, centre, r.Width * r.Height));
        }
        return result;
    }

    static int DefaultFocus(List<(Button button, Vector2 centre, float area)> buttons)
    {
        int best = 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].button.DefaultFocus) return i;
            if (buttons[i].area > buttons[best].area) best = i;
        }
        return best;
    }

    /// <summary>The nearest button in a direction (screen pixels, y down), favouring the straight line; itself when none.</summary>
    static int Neighbour(List<(Button button, Vector2 centre, float area)> buttons, int from, Vector2 dir)
    {
        var c = buttons[from].centre;
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i == from) continue;
            var d = buttons[i].centre - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }
}
