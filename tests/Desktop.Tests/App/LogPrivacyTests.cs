namespace VoxelDesktop.Tests;

/// <summary>
/// The game run as shipped, with its data in the default place under the user's home, a damaged save and a folder
/// that refuses writes: every problem is logged, and no line names the home folder or repeats stored text.
/// </summary>
public sealed class LogPrivacyTests : IDisposable
{
    const string Secret = "Zq7secret";
    readonly TempFolder home = new("vr-home-");

    public void Dispose()
    {
        home.Dispose();
    }

    [Fact]
    public async Task Problems_are_logged_without_the_home_path_or_the_saved_text()
    {
        var data = Path.Combine(home.Path, ".local", "share", "VoxelRunner");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "preferences.json");
        File.WriteAllText(file, $"{{\"strings\":{{\"saveKey\":\"{{\\\"name\\\":\\\"{Secret}");
        File.WriteAllText(file + ".bak", $"{{\"strings\":{{\"saveKey\":\"{{\\\"level\\\":\\\"{Secret}\\\"}}\"}}}}");
        var prefix = AppProcess.WithFileModesEnforced();
        // nothing can be written in the folder: no lock file, no save, no events
        if (prefix is not null && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        else Console.WriteLine("the folder stays writable: running as root without setpriv");

        var (code, log) = await AppProcess.Run(["--headless", "--autoplay", "--seed", "3", "--frames", "900", "--play-without-saving"], prefix,
            new Dictionary<string, string> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = "" });
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Equal(0, code);
        var lines = log.Split('\n');
        var errors = lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.Contains(errors, l => l.Contains("could not be read", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("Stored record", StringComparison.Ordinal));
        if (prefix is not null)
        {
            Assert.Contains(errors, l => l.Contains("nothing is saved this run", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("[warn] Progress cannot be saved in ~/.local/share/VoxelRunner (the folder is read-only for this user)", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("[warn] Analytics events could not be written", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(home.Path, log);
        Assert.DoesNotContain(Secret, log);
        // a handled error is one line, never a stack trace
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // the damaged file is still there, under its own name or another
        Assert.Contains(Directory.GetFiles(data), f => File.ReadAllText(f).Contains("\\\"name\\\":\\\"" + Secret, StringComparison.Ordinal));
    }
}
