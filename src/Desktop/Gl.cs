using System.Runtime.InteropServices;

namespace VoxelDesktop;

/// <summary>
/// The one OpenGL call Raylib does not pass on: glFlush, which sends what was drawn so far to be rasterised now
/// rather than at the swap. Looked up in the system's OpenGL library, the one the window's context comes from;
/// where it cannot be found, flushing is left to the swap.
/// </summary>
static unsafe class Gl
{
    static readonly delegate* unmanaged<void> flush = Find();

    public static bool CanFlush => flush != null;

    public static void Flush()
    {
        if (flush != null) flush();
    }

    static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        }
        return null;
    }
}
