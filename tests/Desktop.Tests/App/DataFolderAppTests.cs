using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace VoxelDesktop.Tests;

/// <summary>The data folder as the running game treats it: one copy at a time, refusals with their own exit codes, a won level kept.</summary>
public sealed class DataFolderAppTests : IDisposable
{
    readonly TempFolder root = new("vr-app-data-");

    public void Dispose()
    {
        root.Dispose();
    }

    static string Record(string dir) =>
        Regex.Match(File.ReadAllText(Path.Combine(dir, "preferences.json")), "\"saveKey\": \"(.*)\"").Groups[1].Value.Replace("\\\"", "\"");

    [Fact]
    public async Task Quitting_on_the_result_screen_keeps_the_won_level_and_its_bonus()
    {
        var data = root.CreateSubdirectory("result").FullName;
        // seed 1 wins level 1 and is still on "Level 1 Complete" when the run stops
        var (code, output) = await AppProcess.Run(["--headless", "--autoplay", "--seed", "1", "--frames", "1680", "--data-dir", data]);

        Assert.Equal(0, code);
        Assert.EndsWith("State changed to Result!", output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Last(l => l.StartsWith("State changed to ", StringComparison.Ordinal)));
        var record = Record(data);
        Assert.StartsWith("{\"level\":1,\"Tutorialed\":true,\"Money\":", record);
        int money = int.Parse(Regex.Match(record, "\"Money\":(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(money, 100, 200);
    }

    [Fact]
    public async Task A_second_copy_on_the_same_folder_says_so_in_one_line_and_touches_nothing()
    {
        var data = root.CreateSubdirectory("shared").FullName;
        // the first copy waits on the start screen (no demo player), holding the folder
        using var first = Process.Start(AppProcess.Start(["--headless", "--data-dir", data]))!;
        try
        {
            var started = new TaskCompletionSource();
            first.OutputDataReceived += (_, e) => { if (e.Data == "State changed to Start!") started.TrySetResult(); };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            await started.Task.WaitAsync(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken);
            // the level load's save lands at the end of that frame; nothing is written after it on the start screen
            while (!File.Exists(Path.Combine(data, "preferences.json"))) await Task.Delay(20, TestContext.Current.CancellationToken);
            await Task.Delay(300, TestContext.Current.CancellationToken);
            var before = AppProcess.Snapshot(data);

            var (code, output) = await AppProcess.Run(["--headless", "--autoplay", "--frames", "600", "--data-dir", data]);

            Assert.Equal(5, code);
            Assert.Equal($"VoxelRunner: another Voxel Runner is using {data}", output.Trim());
            Assert.Equal(before, AppProcess.Snapshot(data));
        }
        finally
        {
            // killed, not quit: the OS drops the lock with the process
            first.Kill();
            await first.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
        var (after, _) = await AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);
        Assert.Equal(0, after);
    }

    [Theory]
    [InlineData("", "VoxelRunner: No display found")]
    // an X display number no server listens on: the graphics library would crash in its window set-up
    [InlineData(":987", "VoxelRunner: Cannot reach the X display :987")]
    public async Task Without_a_display_the_game_says_so_in_one_line_and_touches_nothing(string display, string line)
    {
        var data = root.CreateSubdirectory("no-display" + display.Replace(':', '-')).FullName;
        // a record the game would rewrite on its first frame (its own writing differs)
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"version\":1,\"strings\":{\"saveKey\":\"{\\\"level\\\":3}\"},\"ints\":{},\"floats\":{}}\n");
        var before = AppProcess.Snapshot(data);

        var (code, output) = await AppProcess.Run(["--frames", "5", "--data-dir", data], env: new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });

        Assert.Equal(3, code);
        Assert.StartsWith(line, output.Trim());
        Assert.DoesNotContain('\n', output.Trim());
        Assert.Equal(before, AppProcess.Snapshot(data));
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_is_refused_in_one_line()
    {
        var file = Path.Combine(root.Path, "notes.txt");
        File.WriteAllText(file, "mine");
        var (code, output) = await AppProcess.Run(["--headless", "--frames", "5", "--data-dir", file]);
        Assert.Equal(7, code);
        Assert.Equal($"VoxelRunner: the data folder {file} is a file, not a folder", output.Trim());
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public async Task A_save_that_cannot_be_read_right_now_stops_the_game_and_touches_nothing()
    {
        var prefix = AppProcess.WithFileModesEnforced();
        if (prefix is null || OperatingSystem.IsWindows())
        {
            Console.WriteLine("skipped: running as root without setpriv, so no file can be made unreadable");
            return;
        }
        var home = root.CreateSubdirectory("home");
        var data = Path.Combine(home.FullName, ".local", "share", "VoxelRunner");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "preferences.json");
        File.WriteAllText(file, "{\"version\":1,\"strings\":{\"saveKey\":\"{\\\"level\\\":6}\"}}");
        File.WriteAllText(file + ".bak", "{\"version\":1,\"strings\":{\"saveKey\":\"{\\\"level\\\":5}\"}}");
        File.SetUnixFileMode(file, UnixFileMode.None);
        var before = AppProcess.Snapshot(data);

        var (code, output) = await AppProcess.Run(["--headless", "--autoplay", "--frames", "600"], prefix,
            new Dictionary<string, string> { ["HOME"] = home.FullName, ["XDG_DATA_HOME"] = "" });

        Assert.Equal(6, code);
        Assert.Equal("[error] ~/.local/share/VoxelRunner/preferences.json cannot be read right now (permission denied); nothing was changed", output.Trim());
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, AppProcess.Snapshot(data));
    }
}
