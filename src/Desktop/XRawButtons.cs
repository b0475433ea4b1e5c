using System.Runtime.InteropServices;

namespace VoxelDesktop;

/// <summary>
/// The left button's presses and releases in the order they happened, handed out one change per frame: a press
/// and its release that came in together are one tap, and a burst of clicks between two frames becomes one tap a
/// frame instead of one tap in all. Presses count only where the game may take them (its window focused, the
/// pointer inside); a release always ends a press, wherever it happens.
/// </summary>
public sealed class ButtonEventQueue
{
    // far more than a person clicks between two frames; a stalled frame must not replay a long burst
    const int Capacity = 16;
    /// <summary>
    /// Frames a press waits for the window to report focus and pointer: the window library learns of the pointer
    /// entering a moment after the raw click may already be here.
    /// </summary>
    public const int PressPatience = 3;
    readonly Queue<bool> events = new();
    int denied;

    public bool Held { get; private set; }

    public void Add(bool press)
    {
        if (events.Count >= Capacity) return;
        events.Enqueue(press);
    }

    /// <summary>This frame's state of the button: at most one press (with its release, a tap) or one release.</summary>
    public PointerMerger.Device Take(bool pressAllowed)
    {
        while (events.Count > 0)
        {
            bool press = events.Dequeue();
            if (Held)
            {
                if (press) continue; // a second press without a release in between: the first one stands
                Held = false;
                return new(false, true, false);
            }
            if (!press) continue; // the release of a press that was not ours
            if (!pressAllowed)
            {
                if (++denied < PressPatience)
                {
                    // look again next frame, with the press still at the head
                    var rest = events.ToArray();
                    events.Clear();
                    events.Enqueue(true);
                    foreach (var e in rest) events.Enqueue(e);
                    return new(false, false, false);
                }
                // the press and its release both belong to somewhere else
                denied = 0;
                if (events.Count > 0 && !events.Peek()) events.Dequeue();
                continue;
            }
            denied = 0;
            if (events.Count > 0 && !events.Peek())
            {
                events.Dequeue();
                return new(true, true, false);
            }
            Held = true;
            return new(true, false, true);
        }
        return new(false, false, Held);
    }

    /// <summary>Forget everything, as when the source of the events goes away.</summary>
    public void Clear()
    {
        events.Clear();
        Held = false;
        denied = 0;
    }
}

/// <summary>
/// Every press and release of the left mouse button on X11, read as XInput2 raw events on a connection of our
/// own: the window library keeps only a per-frame button state, so a click that is pressed and released between
/// two frames (every quick tap on a touchpad) leaves no trace there. Raw events carry no window or position;
/// the caller decides whether the game may take them.
/// </summary>
public sealed unsafe class XRawButtons : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    // offsets in the 64-bit structures: XGenericEventCookie.extension/evtype/data, XIRawEvent.detail
    const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

    nint display;
    readonly int opcode;

    XRawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A reader on the X server of $DISPLAY, or null (no X server, no XInput 2, not Linux, not 64-bit).</summary>
    public static XRawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            int op, ev, err, major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", &op, &ev, &err) == 0 || XIQueryVersion(d, &major, &minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            // raw events go to the root window only
            if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            _ = XFlush(d);
            return new XRawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves the left button's events that arrived since the last call into the queue, in order.</summary>
    public void Drain(ButtonEventQueue into)
    {
        if (display == 0) return;
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            try
            {
                int type = *(int*)(ev + CookieEvtype);
                byte* raw = *(byte**)(ev + CookieData);
                if (raw != null && *(int*)(raw + RawDetail) == 1 && type is XIRawButtonPress or XIRawButtonRelease)
                    into.Add(type == XIRawButtonPress);
            }
            finally { XFreeEventData(display, ev); }
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        _ = XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int* opcode, int* ev, int* error);
    [DllImport(X11)] static extern int XFlush(nint display);
    [DllImport(X11)] static extern int XPending(nint display);
    [DllImport(X11)] static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport(Xi)] static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(Xi)] static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
