using VoxelEngine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VoxelDesktop;

public enum WindowShortcut { None, ToggleFullscreen, Quit }

/// <summary>
/// What a desktop player expects of the window: F11 and Alt+Enter switch borderless fullscreen on the monitor the
/// window is on, Ctrl+Q quits, and size, position and fullscreen are remembered between runs.
/// </summary>
public sealed class WindowHabits(string? dataDirectory, DataFolderLock? dataLock = null)
{
    WindowSettings windowed = new(0, 0, DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight, false);
    int settle, sinceRemembered;

    /// <summary>
    /// Frames between two readings of the windowed place: asking where the window is waits for the window system's
    /// answer (a millisecond and more a frame on a busy X server), and a window is not moved that fast.
    /// </summary>
    public const int RememberEvery = 30;

    /// <summary>
    /// The shortcut among a frame's key presses (in the order they came) and the key that made it: a modifier counts
    /// when it was down around the frame or was pressed before the key, so a chord tapped within one frame counts.
    /// </summary>
    public static (WindowShortcut shortcut, Key key) Read(IReadOnlyList<Key> pressed, bool altAround, bool ctrlAround)
    {
        bool alt = altAround, ctrl = ctrlAround;
        foreach (var k in pressed)
        {
            if (k is Key.LeftAlt or Key.RightAlt) alt = true;
            else if (k is Key.LeftControl or Key.RightControl) ctrl = true;
            else if (k == Key.Q && ctrl) return (WindowShortcut.Quit, k);
            else if (k == Key.F11 || k == Key.Enter && alt) return (WindowShortcut.ToggleFullscreen, k);
        }
        return (WindowShortcut.None, Key.None);
    }

    public static bool IsFullscreen => RL.IsWindowState(R.ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Gives the hidden window its place, then shows it: where the stored settings say, else a first window that
    /// fits the monitor's work area; and sets the game's icon.
    /// </summary>
    public void Restore()
    {
        SetIcon();
        var saved = WindowSettings.Load(dataDirectory);
        var areas = new List<(int, int, int, int)>();
        var desktop = X11Desktop.WorkArea();
        for (int i = 0; i < RL.GetMonitorCount(); i++)
        {
            var p = RL.GetMonitorPosition(i);
            areas.Add(WorkAreaOf(((int)p.X, (int)p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)), desktop));
        }
        if (saved is null)
        {
            int c = RL.GetCurrentMonitor();
            var area = areas.Count > 0 ? areas[c >= 0 && c < areas.Count ? c : 0] : (0, 0, DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight * 2);
            var (x, y, w, h) = FirstPlace(area, RL.GetWindowScaleDPI().Y);
            RL.SetWindowSize(w, h);
            RL.SetWindowPosition(x, y);
            // the size reads back only once the window system has answered: keep what was asked for
            windowed = new WindowSettings(x, y, w, h, false);
        }
        else
        {
            var (x, y, w, h) = saved.PlaceOn(areas);
            RL.SetWindowSize(w, h);
            RL.SetWindowPosition(x, y);
            windowed = new WindowSettings(x, y, w, h, false);
        }
        DesktopWindow.Show();
        if (saved?.Fullscreen == true) ToggleFullscreen();
        settle = 2;
    }

    /// <summary>A monitor's part of the desktop's work area (the whole monitor where the desktop does not say).</summary>
    public static (int x, int y, int w, int h) WorkAreaOf((int x, int y, int w, int h) monitor, (int x, int y, int w, int h)? desktop)
    {
        if (desktop is not { } d) return monitor;
        int x0 = Math.Max(monitor.x, d.x), y0 = Math.Max(monitor.y, d.y);
        int x1 = Math.Min(monitor.x + monitor.w, d.x + d.w), y1 = Math.Min(monitor.y + monitor.h, d.y + d.h);
        return x1 - x0 >= WindowSettings.MinWidth && y1 - y0 >= WindowSettings.MinHeight ? (x0, y0, x1 - x0, y1 - y0) : monitor;
    }

    /// <summary>Share of the work area's height a first window takes at most, leaving room for its title bar.</summary>
    public const double FirstHeightShare = 0.85;

    /// <summary>
    /// The first window: portrait 9:16, the default size on the display's scale, or smaller to take at most
    /// <see cref="FirstHeightShare"/> of the work area's height (and nine tenths of its width); centred in it.
    /// </summary>
    public static (int x, int y, int w, int h) FirstPlace((int x, int y, int w, int h) area, float scale = 1f)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        double h = Math.Min(DesktopWindow.DefaultHeight * scale, area.h * FirstHeightShare);
        double w = h * DesktopWindow.DefaultWidth / DesktopWindow.DefaultHeight;
        if (w > area.w * 0.9)
        {
            w = area.w * 0.9;
            h = w * DesktopWindow.DefaultHeight / DesktopWindow.DefaultWidth;
        }
        int iw = Math.Max(WindowSettings.MinWidth, (int)w), ih = Math.Max(WindowSettings.MinHeight, (int)h);
        return (area.x + (area.w - iw) / 2, area.y + (area.h - ih) / 2, iw, ih);
    }

    /// <summary>
    /// Once a frame, after the input read this frame's keys: the shortcuts (their keys are the window's, the game
    /// does not see them), and the windowed place kept up to date. True when the player asked to quit.
    /// </summary>
    public bool Update(RaylibInput input)
    {
        var (shortcut, key) = Read(input.KeysPressed,
            input.Around(Key.LeftAlt) || input.Around(Key.RightAlt), input.Around(Key.LeftControl) || input.Around(Key.RightControl));
        if (key != Key.None) input.Swallow(key);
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
        ToggleFullscreen();
        Log.Info(IsFullscreen ? "Fullscreen on" : "Fullscreen off");
        Store();
    }

    /// <summary>
    /// Borderless fullscreen on the window's monitor, or back. The library also keeps the window above all others
    /// there, so a program the player switches to would stay hidden behind it: that part is taken back.
    /// </summary>
    static void ToggleFullscreen()
    {
        RL.ToggleBorderlessWindowed();
        if (RL.IsWindowState(R.ConfigFlags.TopmostWindow)) RL.ClearWindowState(R.ConfigFlags.TopmostWindow);
        DesktopWindow.RefreshMonitor();
    }

    // The window's size as the window system counts it (what SetWindowSize takes): pixels, the framebuffer's size,
    // on a scaled display too, except on macOS, where the system counts in points, the game's logical size.
    static (int w, int h) WindowSize() => OperatingSystem.IsMacOS()
        ? (RL.GetScreenWidth(), RL.GetScreenHeight())
        : (RL.GetRenderWidth(), RL.GetRenderHeight());

    void Remember()
    {
        sinceRemembered = 0;
        // the window may have been moved onto another monitor
        DesktopWindow.RefreshMonitor();
        var p = RL.GetWindowPosition();
        var (w, h) = WindowSize();
        windowed = new WindowSettings((int)p.X, (int)p.Y, w, h, false);
    }

    /// <summary>Writes the settings (after each switch).</summary>
    public void Store() => (windowed with { Fullscreen = IsFullscreen }).Save(dataDirectory, dataLock);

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
