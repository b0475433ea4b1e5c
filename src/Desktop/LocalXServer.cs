using System.Globalization;
using System.Runtime.InteropServices;

namespace VoxelDesktop;

/// <summary>
/// Whether a local X server listens for the display named by $DISPLAY, asked through its socket rather than the X
/// library, so nothing in the X library runs before the window's own connection does. The socket is the C
/// library's own: the runtime's sockets cost a JIT build tens of milliseconds of start-up to set up.
/// </summary>
public static unsafe partial class LocalXServer
{
    const string SocketFolder = "/tmp/.X11-unix/X";
    const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000;

    /// <summary>True or false for a local display (":0", ":1.0", "unix:2"); null for one this cannot tell (a host).</summary>
    public static bool? Listens(string display)
    {
        if (Number(display) is not { } n) return null;
        // servers listen on the abstract name, the file or both
        foreach (var path in new[] { "\0" + SocketFolder + n, SocketFolder + n })
            if (Connects(path)) return true;
        return false;
    }

    static bool Connects(string path)
    {
        // struct sockaddr_un: the family, then the path (an abstract name starts with a zero byte and has no end mark)
        var address = stackalloc byte[110];
        *(ushort*)address = AfUnix;
        int length = System.Text.Encoding.UTF8.GetBytes(path, new Span<byte>(address + 2, 107));
        int fd = Socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0) return false;
        try { return Connect(fd, address, 2 + length) == 0; }
        finally { _ = Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "socket")] private static partial int Socket(int domain, int type, int protocol);
    [LibraryImport("libc", EntryPoint = "connect")] private static partial int Connect(int fd, byte* address, int length);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);

    /// <summary>The display number of a local display name, or null for a remote or unreadable one.</summary>
    public static int? Number(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        if (host is not ("" or "unix")) return null;
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }
}
