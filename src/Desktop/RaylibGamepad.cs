/*
 * Copies the state of gamepad 0 into the frame: Poll goes through Map and asks Raylib three
 * questions about each pair, adding the engine button to PadDown, PadUp or PadHeld.
 * RaylibInput.Poll calls it last, after clearing the frame.
 */
using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

/// <summary>Reads the first gamepad's buttons into the engine's input frame (Raylib names them by position).</summary>
public static class RaylibGamepad
{
    public static readonly (PadButton pad, R.GamepadButton raylib)[] Map =
    [
        (PadButton.South, R.GamepadButton.RightFaceDown),
        (PadButton.East, R.GamepadButton.RightFaceRight),
        (PadButton.West, R.GamepadButton.RightFaceLeft),
        (PadButton.North, R.GamepadButton.RightFaceUp),
        (PadButton.DPadUp, R.GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, R.GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, R.GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, R.GamepadButton.LeftFaceRight),
        (PadButton.Start, R.GamepadButton.MiddleRight),
        (PadButton.Select, R.GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, R.GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, R.GamepadButton.RightTrigger1),
    ];

    public static void Poll(InputFrame frame)
    {
        // Cleared before the connection test, so a pad unplugged with a button held leaves nothing
        // held. PadDown and PadUp are only added to here; emptying them is left to the caller.
        frame.PadHeld.Clear();
        frame.PadConnected = RL.IsGamepadAvailable(0);
        if (!frame.PadConnected) return;
        foreach (var (pad, rb) in Map)
        {
            if (RL.IsGamepadButtonPressed(0, rb)) frame.PadDown.Add(pad);
            if (RL.IsGamepadButtonReleased(0, rb)) frame.PadUp.Add(pad);
            if (RL.IsGamepadButtonDown(0, rb)) frame.PadHeld.Add(pad);
        }
    }
}
