using System.Runtime.InteropServices;

namespace VoxelDesktop;

/// <summary>
/// What an X desktop tells every program on its root window: the work area, the screen less its panels and docks
/// (_NET_WORKAREA of the current desktop). Asked on a short connection of our own; null where there is no X server
/// or no window manager that publishes it.
/// </summary>
public static unsafe class X11Desktop
{
    const string X11 = "libX11.so.6";
    const nuint XaCardinal = 6;

    public static (int x, int y, int w, int h)? WorkArea()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            try
            {
                nuint root = XDefaultRootWindow(d);
                var desktop = Cardinals(d, root, "_NET_CURRENT_DESKTOP", 1);
                int current = desktop is [var c] ? (int)c : 0;
                // four numbers a desktop: x, y, width, height
                var areas = Cardinals(d, root, "_NET_WORKAREA", 4 * 64);
                if (areas is null || areas.Length < 4) return null;
                int at = (current * 4 + 3 < areas.Length ? current : 0) * 4;
                var area = ((int)areas[at], (int)areas[at + 1], (int)areas[at + 2], (int)areas[at + 3]);
                return area.Item3 > 0 && area.Item4 > 0 ? area : null;
            }
            finally { _ = XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static long[]? Cardinals(nint d, nuint window, string name, int most)
    {
        nuint atom = XInternAtom(d, name, 1);
        if (atom == 0) return null;
        nuint type, count, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(d, window, atom, 0, most, 0, XaCardinal, &type, &format, &count, &after, &data) != 0 || data == null)
            return null;
        try
        {
            if (type != XaCardinal || format != 32) return null;
            // 32-bit items come as C longs
            var values = new long[(int)count];
            for (int i = 0; i < values.Length; i++) values[i] = ((long*)data)[i];
            return values;
        }
        finally { _ = XFree(data); }
    }

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)] static extern int XFree(void* data);
    [DllImport(X11)]
    static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
}
