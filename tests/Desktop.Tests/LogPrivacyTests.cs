using System.Diagnostics;

namespace VoxelDesktop.Tests;

/// <summary>
/// The game run as shipped, with its data in the default place under the user's home, a damaged save and a disk
/// that refuses writes: every problem is logged, and no line names the home folder or repeats stored text.
/// </summary>
public sealed class LogPrivacyTests : IDisposable
{
    const string Secret = "Zq7secret";
    readonly DirectoryInfo home = Directory.CreateTempSubdirectory("vr-home-");

    public void Dispose()
    {
        try { home.Delete(recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Problems_are_logged_without_the_home_path_or_the_saved_text()
    {
        var data = Path.Combine(home.FullName, ".local", "share", "VoxelRunner");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "preferences.json");
        File.WriteAllText(file, $"{{\"strings\":{{\"saveKey\":\"{{\\\"name\\\":\\\"{Secret}");
        File.WriteAllText(file + ".bak", $"{{\"strings\":{{\"saveKey\":\"{{\\\"level\\\":\\\"{Secret}\\\"}}\"}}}}");
        // saves cannot be written: a folder stands where the side file goes
        Directory.CreateDirectory(file + ".tmp");

        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VoxelRunner.exe" : "VoxelRunner"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "900" }) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home.FullName;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("VOXEL_RUNNER_DATA_DIR");
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(cancel.Token);
        var log = await stdout + await stderr;

        Assert.Equal(0, p.ExitCode);
        var errors = log.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.Contains(errors, l => l.Contains("could not be read", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("Stored record", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("could not be saved", StringComparison.Ordinal));
        Assert.DoesNotContain(home.FullName, log);
        Assert.DoesNotContain(Secret, log);
        // the damaged file is still there under another name
        Assert.Contains(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith("preferences.json.corrupt-", StringComparison.Ordinal));
    }
}
