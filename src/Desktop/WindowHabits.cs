using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

public enum WindowShortcut { None, ToggleFullscreen, Quit }

/// <summary>
/// What a desktop player expects of the window: F11 and Alt+Enter switch borderless fullscreen on the monitor the
/// window is on, Ctrl+Q quits, and size, position and fullscreen are remembered between runs.
/// </summary>
public sealed class WindowHabits(string? dataDirectory)
{
    WindowSettings windowed = new(0, 0, DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight, false);
    int settle, sinceRemembered;

    /// <summary>
    /// Frames between two readings of the windowed place: asking where the window is waits for the window system's
    /// answer (a millisecond and more a frame on a busy X server), and a window is not moved that fast.
    /// </summary>
    public const int RememberEvery = 30;

    public static WindowShortcut Read(bool alt, bool ctrl, bool f11Pressed, bool enterPressed, bool qPressed) =>
        ctrl && qPressed ? WindowShortcut.Quit
        : f11Pressed || alt && enterPressed ? WindowShortcut.ToggleFullscreen
        : WindowShortcut.None;

    public static bool IsFullscreen => RL.IsWindowState(R.ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts the window where the stored settings say (right after it opened) and sets the game's icon.</summary>
    public void Restore()
    {
        SetIcon();
        var saved = WindowSettings.Load(dataDirectory);
        var monitors = new List<(int, int, int, int)>();
        for (int i = 0; i < RL.GetMonitorCount(); i++)
        {
            var p = RL.GetMonitorPosition(i);
            monitors.Add(((int)p.X, (int)p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        if (saved is null)
        {
            // a first start on a scaled display can open taller than the monitor: shrink it to fit, same shape
            Remember();
            var (_, _, mw, mh) = monitors.Count > 0 ? monitors[RL.GetCurrentMonitor() is int c && c >= 0 && c < monitors.Count ? c : 0] : (0, 0, int.MaxValue, int.MaxValue);
            var fit = FitInside(windowed.Width, windowed.Height, mw, mh);
            if (fit != (windowed.Width, windowed.Height))
            {
                RL.SetWindowSize(fit.w, fit.h);
                // the size reads back only once the window system has answered: keep what was asked for
                windowed = windowed with { Width = fit.w, Height = fit.h };
            }
        }
        else
        {
            var (x, y, w, h) = saved.PlaceOn(monitors);
            RL.SetWindowSize(w, h);
            RL.SetWindowPosition(x, y);
            windowed = new WindowSettings(x, y, w, h, false);
        }
        if (saved?.Fullscreen == true) RL.ToggleBorderlessWindowed();
        settle = 2;
    }

    /// <summary>Once a frame: the shortcuts, and the windowed place kept up to date. True when the player asked to quit.</summary>
    public bool Update()
    {
        var shortcut = Read(
            RL.IsKeyDown(R.KeyboardKey.LeftAlt) || RL.IsKeyDown(R.KeyboardKey.RightAlt),
            RL.IsKeyDown(R.KeyboardKey.LeftControl) || RL.IsKeyDown(R.KeyboardKey.RightControl),
            RL.IsKeyPressed(R.KeyboardKey.F11), RL.IsKeyPressed(R.KeyboardKey.Enter), RL.IsKeyPressed(R.KeyboardKey.Q));
        if (shortcut == WindowShortcut.Quit) return true;
        if (shortcut == WindowShortcut.ToggleFullscreen) SetFullscreen(!IsFullscreen);
        // the first frames may still carry the size from before the restore
        else if (settle > 0) settle--;
        else if (++sinceRemembered >= RememberEvery && !IsFullscreen && !RL.IsWindowMinimized()) Remember();
        return false;
    }

    /// <summary>Fullscreen on or off (the shortcuts and the settings screen), remembered at once.</summary>
    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        if (!IsFullscreen) Remember();
        RL.ToggleBorderlessWindowed();
        Log.Info(IsFullscreen ? "Fullscreen on" : "Fullscreen off");
        Store();
    }

    /// <summary>A window size shrunk, keeping its shape, to at most nine tenths of a monitor.</summary>
    public static (int w, int h) FitInside(int w, int h, int monitorW, int monitorH)
    {
        double k = Math.Min(1.0, Math.Min(monitorW * 0.9 / w, monitorH * 0.9 / h));
        return k >= 1.0 ? (w, h) : (Math.Max(WindowSettings.MinWidth, (int)(w * k)), Math.Max(WindowSettings.MinHeight, (int)(h * k)));
    }

    // The window's size as the window system counts it (what SetWindowSize takes): pixels, the framebuffer's size,
    // on a scaled display too, except on macOS, where the system counts in points, the game's logical size.
    static (int w, int h) WindowSize() => OperatingSystem.IsMacOS()
        ? (RL.GetScreenWidth(), RL.GetScreenHeight())
        : (RL.GetRenderWidth(), RL.GetRenderHeight());

    void Remember()
    {
        sinceRemembered = 0;
        var p = RL.GetWindowPosition();
        var (w, h) = WindowSize();
        windowed = new WindowSettings((int)p.X, (int)p.Y, w, h, false);
    }

    /// <summary>Writes the settings (after each switch).</summary>
    public void Store() => (windowed with { Fullscreen = IsFullscreen }).Save(dataDirectory);

    /// <summary>Writes the settings at quit, with the windowed place read once more where it can be read.</summary>
    public void StoreAtQuit()
    {
        if (settle == 0 && !IsFullscreen && !RL.IsWindowMinimized()) Remember();
        Store();
    }

    static unsafe void SetIcon()
    {
        // a missing picture only costs the icon
        if (!File.Exists(GameIcon.File)) return;
        var image = RL.LoadImage(GameIcon.File);
        if (image.Data == null) return;
        RL.SetWindowIcon(image); // copied by the window system
        RL.UnloadImage(image);
    }
}

/// <summary>The game's icon: the same picture the release's desktop entry installs.</summary>
public static class GameIcon
{
    public static string File => Path.Combine(AppContext.BaseDirectory, "Assets", "Icon", "VoxelRunner.png");
}
