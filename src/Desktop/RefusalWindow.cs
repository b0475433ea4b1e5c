using System.Numerics;
using System.Text;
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
        // where the window library cannot draw, it crashes while it starts: the X server's own window says it
        if (OpenGlCheck.Shortfall() is not null) return XMessageWindow.Show(DesktopWindow.Title, message);
        try
        {
            RL.SetTraceLogLevel(R.TraceLogLevel.None);
            RL.SetConfigFlags(R.ConfigFlags.VSyncHint | R.ConfigFlags.HighDpiWindow);
            RL.InitWindow(Width, 200, DesktopWindow.Title);
            if (!RL.IsWindowReady()) return false;
            // the library keeps the flags of a window opened before in this process (the game's, hidden while the
            // data folder was taken): this one shows, at its own size
            RL.ClearWindowState(R.ConfigFlags.HiddenWindow | R.ConfigFlags.ResizableWindow);
            RL.SetExitKey(R.KeyboardKey.Null);
            RL.SetTargetFPS(30);
            var fontFile = Path.Combine(FontSet.DefaultDirectory, "DejaVuSans.ttf");
            // the message's own characters (a folder's name may be in any script), beside printable ASCII
            var codepoints = Codepoints("Voxel Runner cannot start OK " + message);
            var font = File.Exists(fontFile) ? RL.LoadFontEx(fontFile, FontSize * 2, codepoints, codepoints.Length) : RL.GetFontDefault();
            if (font.Texture.Id == 0) font = RL.GetFontDefault();
            RL.SetTextureFilter(font.Texture, R.TextureFilter.Bilinear);
            float Measure(string t, float size) => RL.MeasureTextEx(font, t, size, 0).X;
            var lines = Wrap(message, t => Measure(t, FontSize) <= Width - 2 * Margin);
            int lineHeight = FontSize + 8;
            int height = Margin + 34 + lines.Count * lineHeight + Margin + 44 + Margin;
            RL.SetWindowSize(Width, height);
            var ok = new R.Rectangle(Width - Margin - 120, height - Margin - 44, 120, 44);
            while (!RL.WindowShouldClose())
            {
                var mouse = RL.GetMousePosition();
                bool over = RL.CheckCollisionPointRec(mouse, ok);
                // keys from the queue, so a tap between two frames closes it too
                bool key = false;
                for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
                    key |= (R.KeyboardKey)k is R.KeyboardKey.Enter or R.KeyboardKey.KpEnter or R.KeyboardKey.Escape or R.KeyboardKey.Space;
                if (over && RL.IsMouseButtonReleased(R.MouseButton.Left) || key ||
                    RL.IsGamepadAvailable(0) && RL.IsGamepadButtonPressed(0, R.GamepadButton.RightFaceDown)) break;
                RL.BeginDrawing();
                RL.ClearBackground(new R.Color(40, 36, 52, 255));
                RL.DrawTextEx(font, "Voxel Runner cannot start", new Vector2(Margin, Margin), FontSize + 4, 0, new R.Color(255, 196, 40, 255));
                for (int i = 0; i < lines.Count; i++)
                    RL.DrawTextEx(font, lines[i], new Vector2(Margin, Margin + 34 + i * lineHeight), FontSize, 0, R.Color.RayWhite);
                RL.DrawRectangleRec(ok, over ? new R.Color(70, 170, 90, 255) : new R.Color(90, 200, 110, 255));
                float tw = Measure("OK", FontSize + 4);
                RL.DrawTextEx(font, "OK", new Vector2(ok.X + (ok.Width - tw) / 2, ok.Y + 10), FontSize + 4, 0, R.Color.White);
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

    /// <summary>Printable ASCII and every other character of the text, once each.</summary>
    public static int[] Codepoints(string text)
    {
        var set = new SortedSet<int>(Enumerable.Range(32, 95));
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune)) set.Add(rune.Value);
        return [.. set];
    }

    /// <summary>Words wrapped into lines that fit; a word too long for a line of its own is cut.</summary>
    public static List<string> Wrap(string text, Func<string, bool> fits)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line == "" ? word : line + " " + word;
                if (fits(candidate)) { line = candidate; continue; }
                if (line != "") lines.Add(line);
                line = word;
                while (!fits(line) && line.Length > 1)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && !fits(line[..cut])) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
