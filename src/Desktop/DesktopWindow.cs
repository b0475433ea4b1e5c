using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

/// <summary>The game window: portrait, resizable, vsync on unless measuring.</summary>
public static class DesktopWindow
{
    public const string Title = "Voxel Runner";
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>Why no window can open here at all, before trying (null when there may be a display).</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "No display found (DISPLAY is not set): run under a desktop session, xvfb-run, or with --headless";
        // the graphics library crashes, rather than fail, when DISPLAY names an X server that is not there
        if (string.IsNullOrEmpty(wayland) && LocalXServer.Listens(x!) == false)
            return $"Cannot reach the X display {x} (is its server running?): run under a desktop session, xvfb-run, or with --headless";
        return null;
    }

    /// <summary>
    /// Opens the window; false with a one-line reason when there is no display to open it on. Raylib's own
    /// chatter is limited to errors so the game's log stays readable.
    /// </summary>
    public static bool TryOpen(bool vsync, out string? error, int width = DefaultWidth, int height = DefaultHeight)
    {
        error = MissingDisplay();
        if (error is not null) return false;
        try
        {
            RL.SetTraceLogLevel(R.TraceLogLevel.None);
            // high-DPI: the framebuffer gets the display's full pixels, so the 3D view and the interface draw sharp
            var flags = R.ConfigFlags.ResizableWindow | R.ConfigFlags.HighDpiWindow;
            if (vsync) flags |= R.ConfigFlags.VSyncHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, Title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"Could not load the graphics library: {e.Message.Split('\n')[0]}";
            return false;
        }
        if (!RL.IsWindowReady())
        {
            error = "Could not open a window on this display";
            return false;
        }
        RL.SetTraceLogLevel(R.TraceLogLevel.Error);
        RL.SetWindowMinSize(180, 320);
        // Escape belongs to the game; only closing the window quits
        RL.SetExitKey(R.KeyboardKey.Null);
        // vsync does the pacing on a real display; the renderer's frame cap covers displays without it (Raylib's
        // own cap lives in its EndDrawing, which the renderer does not call)
        TargetFrameSeconds = vsync ? 1.0 / 60 : 0;
        return true;
    }

    /// <summary>The frame time the open window is paced to (0: as fast as the machine allows).</summary>
    public static double TargetFrameSeconds { get; private set; }

    /// <summary>The close button or a close request from the system (a WM_DELETE_WINDOW message on X11).</summary>
    public static bool CloseRequested => RL.WindowShouldClose();
    public static bool Focused => RL.IsWindowFocused();
    public static bool Minimised => RL.IsWindowMinimized();
    public static int Width => RL.GetScreenWidth();
    public static int Height => RL.GetScreenHeight();

    public static void Close()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }
}
