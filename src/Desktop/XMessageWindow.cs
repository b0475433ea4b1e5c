/*
 * Shows a modal error window by speaking to the X server directly through libX11. Show checks the
 * platform and turns a missing library into false; Run then opens a connection, measures and wraps
 * the text, creates the window and stays in an event loop until the player dismisses it.
 * Everything is painted in answer to Expose events, from positions computed once before the loop.
 * The calling thread is blocked for as long as the window is open.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace VoxelDesktop;

/// <summary>
/// The refusal's window where the window library cannot open one (a display without OpenGL 3.3): drawn with the X
/// server's own core text, so it needs nothing of OpenGL. Closes with its OK button, a key, or the close button.
/// </summary>
public static unsafe class XMessageWindow
{
    const string X11 = "libX11.so.6";
    const int Width = 560, Margin = 20, LineHeight = 20, ButtonW = 90, ButtonH = 32;
    /// <summary>
    /// StructureNotify events are selected too, but the loop has no branch for them and drops them.
    /// </summary>
    const long ExposureMask = 1L << 15, KeyPressMask = 1L << 0, ButtonPressMask = 1L << 2, StructureNotifyMask = 1L << 17;
    /// <summary>
    /// Event type numbers, which are not the mask bits above: a key press is selected by bit 0 but
    /// arrives as type 2. ClientMessage needs no mask.
    /// </summary>
    const int KeyPress = 2, ButtonPress = 4, Expose = 12, ClientMessage = 33;

    /// <summary>Shows the message until the player closes it; false where no X window can be opened.</summary>
    public static bool Show(string title, string message)
    {
        // The 8-byte pointer check matters because Run reads Xlib structures at fixed offsets that
        // hold only for the 64-bit layout.
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        // Imports are bound at their first call, so a missing libX11 surfaces inside Run and is
        // caught here.
        try { return Run(title, message); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    static bool Run(string title, string message)
    {
        nint d = XOpenDisplay(0);
        if (d == 0) return false;
        try
        {
            int screen = XDefaultScreen(d);
            nuint root = XRootWindow(d, screen);
            nint font = XLoadQueryFont(d, "-misc-fixed-medium-r-normal--15-*-*-*-*-*-iso8859-1");
            if (font == 0) font = XLoadQueryFont(d, "fixed");
            // core text is Latin-1: what it cannot show becomes '?' rather than nothing
            byte[] Bytes(string s) => [.. s.Select(c => c < 256 ? (byte)c : (byte)'?')];
            // Width in pixels. With neither font loaded it assumes 8 a character, so the 520 pixel
            // limit allows 65 characters a line.
            int TextWidth(string s)
            {
                var b = Bytes(s);
                if (font == 0) return b.Length * 8;
                fixed (byte* p = b) return XTextWidth(font, p, b.Length);
            }
            var lines = RefusalWindow.Wrap(message, t => TextWidth(t) <= Width - 2 * Margin);
            // The extra line is the heading. Three wrapped lines give 20 + 80 + 20 + 32 + 20 =
            // 172, which puts the button's top at 120.
            int height = Margin + LineHeight * (lines.Count + 1) + Margin + ButtonH + Margin;
            nuint w = XCreateSimpleWindow(d, root, 0, 0, Width, (uint)height, 0, XBlackPixel(d, screen), 0x342C40);
            var titleBytes = Encoding.UTF8.GetBytes(title + "\0");
            fixed (byte* t = titleBytes) _ = XStoreName(d, w, t);
            nuint deleteAtom;
            fixed (byte* n = "WM_DELETE_WINDOW\0"u8) deleteAtom = XInternAtom(d, n, 0);
            // Asks the window manager to send a message on close; otherwise it may cut the
            // connection, and Xlib then ends the process.
            _ = XSetWMProtocols(d, w, &deleteAtom, 1);
            // Selected before mapping, so the first Expose, which triggers the first painting, is
            // not missed.
            _ = XSelectInput(d, w, (nint)(ExposureMask | KeyPressMask | ButtonPressMask | StructureNotifyMask));
            _ = XMapWindow(d, w);
            nint gc = XCreateGC(d, w, 0, 0);
            if (font != 0) _ = XSetFont(d, gc, *(nuint*)(font + 8)); // XFontStruct.fid
            int bx = Width - Margin - ButtonW, by = height - Margin - ButtonH;
            // XDrawString takes y as the text's baseline, not its top, hence the 14 added to the
            // margin by the callers.
            void Text(string s, int x, int y, nuint colour)
            {
                _ = XSetForeground(d, gc, colour);
                var b = Bytes(s);
                fixed (byte* p = b) _ = XDrawString(d, w, gc, x, y, p, b.Length);
            }
            // 192 bytes is the size of the XEvent union on 64-bit; XNextEvent may write a whole
            // one.
            byte* ev = stackalloc byte[192];
            while (true)
            {
                // Also flushes the buffered requests, so the window appears and the drawing goes
                // out before it waits.
                _ = XNextEvent(d, ev);
                int type = *(int*)ev;
                // The server does not keep covered contents, so each Expose repaints everything.
                if (type == Expose)
                {
                    Text("Voxel Runner cannot start", Margin, Margin + 14, 0xFFC428);
                    for (int i = 0; i < lines.Count; i++) Text(lines[i], Margin, Margin + 14 + LineHeight * (i + 1), 0xF5F5F5);
                    _ = XSetForeground(d, gc, 0x5AC86E);
                    _ = XFillRectangle(d, w, gc, bx, by, ButtonW, ButtonH);
                    Text("OK", bx + (ButtonW - TextWidth("OK")) / 2, by + 21, 0xFFFFFF);
                }
                else if (type == KeyPress) break;
                else if (type == ButtonPress)
                {
                    // XButtonEvent.x and .y
                    int x = *(int*)(ev + 64), y = *(int*)(ev + 68);
                    // Any mouse button counts; the right and bottom edges are exclusive.
                    if (x >= bx && x < bx + ButtonW && y >= by && y < by + ButtonH) break;
                }
                else if (type == ClientMessage && *(nuint*)(ev + 56) == deleteAtom) break;
            }
            _ = XFreeGC(d, gc);
            _ = XDestroyWindow(d, w);
            return true;
        }
        finally { _ = XCloseDisplay(d); }
    }

    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern int XDefaultScreen(nint display);
    [DllImport(X11)] static extern nuint XRootWindow(nint display, int screen);
    [DllImport(X11)] static extern nuint XBlackPixel(nint display, int screen);
    [DllImport(X11)] static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [DllImport(X11)] static extern int XStoreName(nint display, nuint window, byte* name);
    [DllImport(X11)] static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(X11)] static extern int XSetWMProtocols(nint display, nuint window, nuint* protocols, int count);
    [DllImport(X11)] static extern int XSelectInput(nint display, nuint window, nint mask);
    [DllImport(X11)] static extern int XMapWindow(nint display, nuint window);
    [DllImport(X11)] static extern int XDestroyWindow(nint display, nuint window);
    [DllImport(X11)] static extern nint XCreateGC(nint display, nuint drawable, nuint mask, nint values);
    [DllImport(X11)] static extern int XFreeGC(nint display, nint gc);
    [DllImport(X11)] static extern nint XLoadQueryFont(nint display, [MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(X11)] static extern int XSetFont(nint display, nint gc, nuint font);
    [DllImport(X11)] static extern int XTextWidth(nint font, byte* text, int count);
    [DllImport(X11)] static extern int XSetForeground(nint display, nint gc, nuint colour);
    [DllImport(X11)] static extern int XDrawString(nint display, nuint drawable, nint gc, int x, int y, byte* text, int count);
    [DllImport(X11)] static extern int XFillRectangle(nint display, nuint drawable, nint gc, int x, int y, uint w, uint h);
    [DllImport(X11)] static extern int XNextEvent(nint display, byte* ev);
}
