using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

/// <summary>
/// A small window that tells a player without a terminal why the game will not start (a second copy, a save that
/// cannot be read). It closes with its OK button, Enter, Escape, the gamepad's south button or the close button.
/// </summary>
public static class RefusalWindow
{
    const int Width = 560, FontSize = 20, Margin = 24;

    /// <summary>True when there is a display to show the window on.</summary>
    public static bool DisplayExists() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Shows the message until the player closes it; false when no window could be opened.</summary>
    public static bool Show(string message)
    {
        if (!DisplayExists()) return false;
        try
        {
            RL.SetTraceLogLevel(R.TraceLogLevel.None);
            RL.SetConfigFlags(R.ConfigFlags.VSyncHint | R.ConfigFlags.HighDpiWindow);
            // measured before the window exists with the built-in font's average advance
            var lines = Wrap(message, (Width - 2 * Margin) / (FontSize * 0.6f));
            int height = Margin * 3 + lines.Count * (FontSize + 6) + 44 + 30;
            RL.InitWindow(Width, height, DesktopWindow.Title);
            if (!RL.IsWindowReady()) return false;
            RL.SetExitKey(R.KeyboardKey.Null);
            RL.SetTargetFPS(30);
            var ok = new R.Rectangle(Width - Margin - 120, height - Margin - 44, 120, 44);
            while (!RL.WindowShouldClose())
            {
                var mouse = RL.GetMousePosition();
                bool over = RL.CheckCollisionPointRec(mouse, ok);
                if (over && RL.IsMouseButtonReleased(R.MouseButton.Left) || RL.IsKeyPressed(R.KeyboardKey.Enter) ||
                    RL.IsKeyPressed(R.KeyboardKey.Escape) || RL.IsKeyPressed(R.KeyboardKey.Space) ||
                    RL.IsGamepadAvailable(0) && RL.IsGamepadButtonPressed(0, R.GamepadButton.RightFaceDown)) break;
                RL.BeginDrawing();
                RL.ClearBackground(new R.Color(40, 36, 52, 255));
                RL.DrawText("Voxel Runner cannot start", Margin, Margin, FontSize + 4, new R.Color(255, 196, 40, 255));
                for (int i = 0; i < lines.Count; i++)
                    RL.DrawText(lines[i], Margin, Margin * 2 + 24 + i * (FontSize + 6), FontSize, R.Color.RayWhite);
                RL.DrawRectangleRec(ok, over ? new R.Color(70, 170, 90, 255) : new R.Color(90, 200, 110, 255));
                int tw = RL.MeasureText("OK", FontSize + 4);
                RL.DrawText("OK", (int)(ok.X + (ok.Width - tw) / 2), (int)(ok.Y + 10), FontSize + 4, R.Color.White);
                RL.EndDrawing();
            }
            RL.CloseWindow();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Words wrapped into lines of at most <paramref name="columns"/> characters.</summary>
    public static List<string> Wrap(string text, float columns)
    {
        int max = Math.Max(10, (int)columns);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var w = word;
                while (w.Length > max) { if (line != "") { lines.Add(line); line = ""; } lines.Add(w[..max]); w = w[max..]; }
                if (line.Length + 1 + w.Length > max && line != "") { lines.Add(line); line = w; }
                else line = line == "" ? w : line + " " + w;
            }
            lines.Add(line);
        }
        return lines;
    }
}
