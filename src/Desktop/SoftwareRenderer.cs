using System.Globalization;
using System.Runtime.InteropServices;

namespace VoxelDesktop;

/// <summary>
/// What suits Mesa's llvmpipe, which draws on the CPU, and only it: its raster thread count, set in the environment
/// before the window opens (only llvmpipe reads the variable, so another driver gets none of it; a value the player
/// set is kept). A smaller 3D view for large windows was measured too and left out: stretching it cost what its
/// fewer pixels saved.
/// </summary>
public static partial class SoftwareRenderer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Raster threads for a machine of <paramref name="cores"/>: all but the core of the thread that issues the
    /// drawing, up to the driver's own limit. A large window's frame is pixel work: on 15 cores 14 threads drew a
    /// 1920 x 1080 frame of level 15 in about 0.7 of the time 8 took.</summary>
    public static int ThreadsFor(int cores) => Math.Clamp(cores - 1, 1, MaxThreads);

    /// <summary>The most raster threads llvmpipe starts.</summary>
    public const int MaxThreads = 32;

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

    /// <summary>What this process set for the driver, for the log's first line; empty for any other driver.</summary>
    public static string Describe(string? renderer, string? playersThreads)
    {
        if (!IsLlvmpipe(renderer)) return "";
        return ThreadsSet is { } n ? $"{n} raster threads"
            : playersThreads is { Length: > 0 } p ? $"{p} raster threads ({ThreadsVariable} as set)" : "its own count of raster threads";
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
