using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace VoxelDesktop;

/// <summary>
/// The game window: portrait, resizable, vsync on unless measuring. It opens hidden, so that it can be given a size
/// that fits the monitor before a window manager sees it (<see cref="Show"/>), and everything is drawn in the
/// framebuffer's own pixels, whatever size the window was asked for or the manager made it.
/// </summary>
public static unsafe class DesktopWindow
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
    /// chatter is limited to errors so the game's log stays readable. Where the display cannot make the OpenGL 3.3
    /// context, the library does not fail but crashes right after its window library reported the error: then
    /// <paramref name="cannotDraw"/> is given the one line that says why (it tells the player, and gives the exit
    /// code), and the process ends with that code before the library goes on.
    /// </summary>
    public static bool TryOpen(bool vsync, out string? error, Func<string, int> cannotDraw, int width = DefaultWidth, int height = DefaultHeight)
    {
        error = MissingDisplay();
        if (error is not null) return false;
        try
        {
            // the display is asked what OpenGL it offers only when the window library could not make the context
            // (asking first costs as much as the driver's start, on every start)
            RL.SetTraceLogLevel(R.TraceLogLevel.Warning);
            opening = cannotDraw;
            RL.SetTraceLogCallback(&WhileOpening);
            // high-DPI: the framebuffer gets the display's full pixels, so the 3D view and the interface draw sharp
            var flags = R.ConfigFlags.ResizableWindow | R.ConfigFlags.HighDpiWindow | R.ConfigFlags.HiddenWindow;
            if (vsync) flags |= R.ConfigFlags.VSyncHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, Title);
            RL.SetTraceLogCallback(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"Could not load the graphics library: {e.Message.Split('\n')[0]}";
            return false;
        }
        finally
        {
            opening = null;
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
        RefreshMonitor();
        // vsync does the pacing on a real display; the renderer's frame cap covers displays without it (Raylib's
        // own cap lives in its EndDrawing, which the renderer does not call)
        TargetFrameSeconds = vsync ? 1.0 / (MonitorRate ?? 60) : 0;
        return true;
    }

    static Func<string, int>? opening;

    /// <summary>
    /// The library's log while the window opens: nothing is printed; an error of the window library (it comes
    /// before the library's crash where no OpenGL 3.3 context can be made) has the display asked what it offers,
    /// and where that falls short the process ends with the refusal.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void WhileOpening(int level, sbyte* text, sbyte* args)
    {
        if (opening is not { } refuse || !MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)text).StartsWith("GLFW: Error"u8)) return;
        // another error of the window library (the display makes the context): the library goes on
        if (OpenGlCheck.Shortfall() is not { } why) return;
        opening = null;
        MissingOpenGl = true;
        int code = refuse(why);
        Environment.Exit(code);
    }

    /// <summary>The frame time the open window is paced to at first (0: as fast as the machine allows).</summary>
    public static double TargetFrameSeconds { get; private set; }

    /// <summary>The display cannot make the OpenGL 3.3 context: no window of the library can show.</summary>
    public static bool MissingOpenGl { get; private set; }

    /// <summary>The refresh rate of the window's monitor as last read (null where the system does not tell: a virtual display).</summary>
    public static int? MonitorRate { get; private set; }

    /// <summary>Reads the refresh rate of the window's monitor again (after a move to another, or a switch to fullscreen).</summary>
    public static void RefreshMonitor() => MonitorRate = MonitorHz();

    /// <summary>Shows the window once it has its place (it opens hidden).</summary>
    public static void Show()
    {
        if (RL.IsWindowState(R.ConfigFlags.HiddenWindow)) RL.ClearWindowState(R.ConfigFlags.HiddenWindow);
    }

    /// <summary>The refresh rate of the monitor the window is on, or null where the system does not tell (a virtual display).</summary>
    public static int? MonitorHz()
    {
        int m = RL.GetCurrentMonitor();
        int hz = m >= 0 && m < RL.GetMonitorCount() ? RL.GetMonitorRefreshRate(m) : 0;
        return hz > 0 ? hz : null;
    }

    /// <summary>The close button or a close request from the system (a WM_DELETE_WINDOW message on X11).</summary>
    public static bool CloseRequested => RL.WindowShouldClose();
    public static bool Focused => RL.IsWindowFocused();
    public static bool Minimised => RL.IsWindowMinimized();
    /// <summary>The framebuffer's width in pixels: the size the game lays out for and draws at.</summary>
    public static int Width => PixelSize().w;
    public static int Height => PixelSize().h;

    /// <summary>
    /// The framebuffer's size in pixels. The window library follows every resize through its callbacks (a manager
    /// shrinking the window at creation, a maximise, tiling); macOS counts the window in points, the rest in pixels.
    /// </summary>
    public static (int w, int h) PixelSize()
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (OperatingSystem.IsMacOS())
        {
            var k = RL.GetWindowScaleDPI();
            w = (int)MathF.Round(w * k.X);
            h = (int)MathF.Round(h * k.Y);
        }
        return (w, h);
    }

    /// <summary>
    /// Once a frame: the pointer reads in framebuffer pixels too. The window library fixes its own mapping when the
    /// window opens, so a window a manager resized before the first frame would otherwise keep a stretched one.
    /// </summary>
    public static void FollowSize()
    {
        var (w, h) = PixelSize();
        float ww = OperatingSystem.IsMacOS() ? RL.GetScreenWidth() : w, wh = OperatingSystem.IsMacOS() ? RL.GetScreenHeight() : h;
        RL.SetMouseOffset(0, 0);
        RL.SetMouseScale(ww > 0 ? w / ww : 1f, wh > 0 ? h / wh : 1f);
    }

    /// <summary>
    /// Draws from here on map one unit to one framebuffer pixel, origin top-left, over the whole window. Called
    /// after the library's frame start, which would scale by what it measured when the window opened.
    /// </summary>
    public static void Setup2D(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(R.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(R.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public static void Close()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }
}
