using System.Globalization;
using System.Net.Sockets;

namespace VoxelDesktop;

/// <summary>
/// Whether a local X server listens for the display named by $DISPLAY, asked through its socket rather than the X
/// library, so nothing in the X library runs before the window's own connection does.
/// </summary>
public static class LocalXServer
{
    const string SocketFolder = "/tmp/.X11-unix/X";

    /// <summary>True or false for a local display (":0", ":1.0", "unix:2"); null for one this cannot tell (a host).</summary>
    public static bool? Listens(string display)
    {
        if (Number(display) is not { } n) return null;
        // servers listen on the abstract name, the file or both
        foreach (var path in new[] { "\0" + SocketFolder + n, SocketFolder + n })
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }
            catch (SocketException) { }
        }
        return false;
    }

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
