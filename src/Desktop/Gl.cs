using System.Runtime.InteropServices;

namespace VoxelDesktop;

/// <summary>
/// The OpenGL calls Raylib does not pass on: glFlush, which sends what was drawn so far to be rasterised now
/// rather than at the swap, and glGetString for the driver's name. Looked up in the system's OpenGL library, the
/// one the window's context comes from; where they cannot be found, flushing is left to the swap and the driver
/// has no name.
/// </summary>
static unsafe class Gl
{
    static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Find("glFlush");
    static readonly delegate* unmanaged<uint, byte*> getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");

    public static bool CanFlush => flush != null;

    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>The driver's name (GL_RENDERER) of the current context, or null; call on the window's thread.</summary>
    public static string? Renderer()
    {
        const uint glRenderer = 0x1F01;
        if (getString == null) return null;
        var name = getString(glRenderer);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    static void* Find(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f))
                return (void*)f;
        }
        return null;
    }
}
