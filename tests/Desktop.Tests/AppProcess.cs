using System.Diagnostics;

namespace VoxelDesktop.Tests;

/// <summary>The game as shipped, started as its own process.</summary>
static class AppProcess
{
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VoxelRunner.exe" : "VoxelRunner");

    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>
    /// Root reads and writes any file whatever its mode; run as root without that power (setpriv drops it from the
    /// capability bounding set) so a file's mode counts as it does for a player. Null when that is not possible here.
    /// </summary>
    public static string[]? WithFileModesEnforced() =>
        !IsRoot ? [] : File.Exists("/usr/bin/setpriv") ? ["/usr/bin/setpriv", "--bounding-set", "-dac_override,-dac_read_search"] : null;

    public static ProcessStartInfo Start(IEnumerable<string> args, string[]? prefix = null, IDictionary<string, string>? env = null)
    {
        prefix ??= [];
        var start = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : AppPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix.Skip(1)) start.ArgumentList.Add(a);
        if (prefix.Length > 0) start.ArgumentList.Add(AppPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("VOXEL_RUNNER_DATA_DIR");
        if (env is not null) foreach (var (k, v) in env) start.Environment[k] = v;
        return start;
    }

    /// <summary>Runs to the end: the exit code and everything printed, standard output first.</summary>
    public static async Task<(int code, string output)> Run(IEnumerable<string> args, string[]? prefix = null, IDictionary<string, string>? env = null)
    {
        using var p = Process.Start(Start(args, prefix, env))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(cancel.Token);
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>Every entry of a folder with its bytes, to see that nothing of the player's was touched (the empty lock file is the game's own).</summary>
    public static SortedDictionary<string, string> Snapshot(string dir) =>
        new(Directory.GetFileSystemEntries(dir).Where(f => Path.GetFileName(f) != "VoxelRunner.lock")
            .ToDictionary(f => Path.GetFileName(f), f => Directory.Exists(f) ? "<folder>" : Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);
}
