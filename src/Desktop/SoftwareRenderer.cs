using System.Globalization;
using System.Runtime.InteropServices;

namespace VoxelDesktop;

/// <summary>
/// Settings that suit Mesa's llvmpipe, which draws on the CPU, and only it: its raster thread count, set in the
/// environment before the window opens (only llvmpipe reads the variable, so another driver gets none of it; a
/// value the player set is kept), and in a large window a 3D view of at most <see cref="MaxViewPixels"/> pixels,
/// stretched under the interface, which is drawn at the window's full size and stays sharp.
/// </summary>
public static partial class SoftwareRenderer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>The 3D view's pixels at most on llvmpipe: a 540 x 960 window's and a little more, which a 1080 x 1920
    /// or 1920 x 1080 window draws at 0.75 of its width and height.</summary>
    public const int MaxViewPixels = 1_200_000;

    /// <summary>Raster threads for a machine of <paramref name="cores"/>: more than this only wait for each other.</summary>
    public static int ThreadsFor(int cores) => Math.Clamp(cores - 1, 1, 8);

    /// <summary>The threads this process asked llvmpipe for; null where the player's own value (or nothing) stands.</summary>
    public static int? ThreadsSet { get; private set; }

    /// <summary>Asks llvmpipe for <see cref="ThreadsFor"/> threads unless the environment already names a count.
    /// Call before the window opens.</summary>
    public static void PrepareThreads(Func<string, string?> environment, int cores)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(environment(ThreadsVariable))) return;
        int n = ThreadsFor(cores);
        // the driver reads the C library's environment, which Environment.SetEnvironmentVariable does not change
        if (SetEnv(ThreadsVariable, n.ToString(CultureInfo.InvariantCulture), 0) == 0) ThreadsSet = n;
    }

    public static bool IsLlvmpipe(string? renderer) => renderer?.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>The share of a window's width and height the 3D view is drawn at to hold at most
    /// <paramref name="maxPixels"/> pixels (1 for a window that small).</summary>
    public static float ScaleFor(int width, int height, int maxPixels)
    {
        double pixels = (double)width * height;
        if (maxPixels <= 0 || pixels <= maxPixels) return 1f;
        return (float)Math.Sqrt(maxPixels / pixels);
    }

    /// <summary>What this process set for the driver, for the log's first line; empty for any other driver.
    /// <paramref name="viewCapped"/>: the 3D view's pixels are limited (no scale was asked for).</summary>
    public static string Describe(string? renderer, string? playersThreads, bool viewCapped)
    {
        if (!IsLlvmpipe(renderer)) return "";
        string threads = ThreadsSet is { } n ? $"{n} raster threads"
            : playersThreads is { Length: > 0 } p ? $"{p} raster threads ({ThreadsVariable} as set)" : "its own count of raster threads";
        return viewCapped ? string.Create(CultureInfo.InvariantCulture, $"{threads}, 3D view at most {MaxViewPixels / 1e6:0.0} megapixels") : threads;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
