using System.Globalization;
using System.Runtime.InteropServices;

namespace VoxelDesktop;

/// <summary>
/// Whether the X display can make the OpenGL 3.3 core context the game draws with, and what it offers instead:
/// asked when the window library reports an error while the window opens (where the context cannot be made, the
/// library does not fail but crashes right after) and before a refusal's window is shown. Asked by making (and
/// at once dropping) contexts of the versions the display may offer, on a connection of our own.
/// </summary>
public static unsafe class OpenGlCheck
{
    const string X11 = "libX11.so.6";
    const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 1;
    const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDoubleBuffer = 5;

    /// <summary>The versions asked for after 3.3 fails, newest first: the first one made is what the display offers.</summary>
    static readonly (int major, int minor)[] Older = [(3, 2), (3, 1), (3, 0), (2, 1), (2, 0), (1, 5), (1, 4), (1, 3), (1, 2), (1, 1), (1, 0)];

    static int errors;
    // asked once a process (half a tenth of a second and more, most of it the driver's start)
    static readonly Lazy<string?> asked = new(Ask);

    /// <summary>
    /// Null when the display makes a 3.3 core context or this cannot tell (not X11, no GLX library); else the
    /// one line that says what it offers instead.
    /// </summary>
    public static string? Shortfall() => asked.Value;

    static string? Ask()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        try
        {
            return Offered(gl) is { } offered && offered != (3, 3) ? Line(offered) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The refusal's words for a display that offers <paramref name="version"/> ((0, 0): none at all).</summary>
    public static string Line((int major, int minor) version) => version == (0, 0)
        ? "needs OpenGL 3.3; this display offers no OpenGL"
        : string.Create(CultureInfo.InvariantCulture, $"needs OpenGL 3.3; this display offers {version.major}.{version.minor}");

    // (3, 3) when a 3.3 core context is made; the newest older version made; (0, 0) for none; null when it cannot tell
    static (int, int)? Offered(nint gl)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var proc)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy)) return null;
        var chooseConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)choose;
        var getProc = (delegate* unmanaged<byte*, nint>)proc;
        var destroyContext = (delegate* unmanaged<nint, nint, void>)destroy;
        nint d = XOpenDisplay(0);
        if (d == 0) return null;
        // a context the display refuses comes as an X error, which would end the process unless handled here
        var previous = XSetErrorHandler(&OnError);
        try
        {
            int* attributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            int count = 0;
            nint* configs = chooseConfig(d, XDefaultScreen(d), attributes, &count);
            if (configs == null || count == 0) return (0, 0);
            nint config = configs[0];
            _ = XFree(configs);
            nint create;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8) create = getProc(name);
            // without the extension no 3.x core context can be asked for: the library would fail the same way
            if (create == 0) return (2, 1);
            var createContext = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)create;
            bool Makes(int major, int minor)
            {
                bool core = major > 3 || major == 3 && minor >= 2;
                int* a = stackalloc int[] { GlxContextMajor, major, GlxContextMinor, minor, core ? GlxContextProfileMask : 0, GlxCoreProfileBit, 0 };
                errors = 0;
                nint context = createContext(d, config, 0, 1, a);
                _ = XSync(d, 0);
                if (context != 0) destroyContext(d, context);
                _ = XSync(d, 0);
                return context != 0 && errors == 0;
            }
            if (Makes(3, 3)) return (3, 3);
            foreach (var (major, minor) in Older)
                if (Makes(major, minor)) return (major, minor);
            return (0, 0);
        }
        finally
        {
            _ = XSetErrorHandler(previous);
            _ = XCloseDisplay(d);
        }
    }

    [UnmanagedCallersOnly]
    static int OnError(nint display, nint error)
    {
        errors++;
        return 0;
    }

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern int XDefaultScreen(nint display);
    [DllImport(X11)] static extern int XSync(nint display, int discard);
    [DllImport(X11)] static extern int XFree(void* data);
    [DllImport(X11)] static extern delegate* unmanaged<nint, nint, int> XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}
