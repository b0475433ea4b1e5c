/*
 * Runs the game as a child process on folders made under one temporary root and judges it from
 * outside, by its exit code, its printed lines and a snapshot of the folder taken before and
 * after. Tests that only need a finished run await AppProcess.Run. Tests that act while the game
 * is still playing start a process themselves, mostly through StartCopy, wait for a state line and
 * end that process in the test. The order of steps matters: a snapshot counts only when no running
 * copy is still about to write, and file modes are set after the files are in place.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace VoxelDesktop.Tests;

/// <summary>The data folder as the running game treats it: one copy at a time, refusals with their own exit codes, a won level kept.</summary>
public sealed class DataFolderAppTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a root of its
    /// own and the subfolder names need not differ between tests.
    /// </summary>
    readonly TempFolder root = new("vr-app-data-");

    public void Dispose()
    {
        root.Dispose();
    }

    /// <summary>
    /// Takes the stored record out of the raw text, not through a JSON parser. The greedy group
    /// runs to the last quote on the line, passing over the escaped ones, so "saveKey":
    /// "{\"level\":1}" gives {"level":1}. It needs the space after the colon and the value alone on
    /// its line; without a match the result is an empty string. Only escaped quotes are undone.
    /// </summary>
    static string Record(string dir) =>
        Regex.Match(File.ReadAllText(Path.Combine(dir, "preferences.json")), "\"saveKey\": \"(.*)\"").Groups[1].Value.Replace("\\\"", "\"");

    [Fact]
    public async Task Quitting_on_the_result_screen_keeps_the_won_level_and_its_bonus()
    {
        var data = root.CreateSubdirectory("result").FullName;
        // seed 1 wins level 1 and is still on "Level 1 Complete" when the run stops
        var (code, output) = await AppProcess.Run(["--headless", "--autoplay", "--seed", "1", "--frames", "1680", "--data-dir", data]);

        Assert.Equal(0, code);
        // The last state line decides: had the run gone on past the result screen, a later state
        // would stand here and the record below would prove nothing about quitting on it.
        Assert.EndsWith("State changed to Result!", output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Last(l => l.StartsWith("State changed to ", StringComparison.Ordinal)));
        var record = Record(data);
        Assert.StartsWith("{\"level\":1,\"Tutorialed\":true,\"Money\":", record);
        // The prefix check above guarantees the Money key but not a digit after it; without one
        // the group is empty and int.Parse throws.
        int money = int.Parse(Regex.Match(record, "\"Money\":(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(money, 100, 200);
    }

    [Fact]
    public async Task A_second_copy_on_the_same_folder_says_so_in_one_line_and_touches_nothing()
    {
        var data = root.CreateSubdirectory("shared").FullName;
        // the first copy waits on the start screen (no demo player), holding the folder
        using var first = Process.Start(AppProcess.Start(["--headless", "--data-dir", data]))!;
        // Disposing a Process releases only the handle and leaves the program running, so the kill
        // must sit in a finally that runs when an assertion fails too.
        try
        {
            var started = new TaskCompletionSource();
            // Attached before reading begins, so that the state line cannot slip by unseen.
            first.OutputDataReceived += (_, e) => { if (e.Data == "State changed to Start!") started.TrySetResult(); };
            first.BeginOutputReadLine();
            // Nobody listens to standard error here, but it must still be drained: a full pipe
            // would block the game.
            first.BeginErrorReadLine();
            await started.Task.WaitAsync(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken);
            // the level load's save lands at the end of that frame; nothing is written after it on the start screen
            while (!File.Exists(Path.Combine(data, "preferences.json"))) await Task.Delay(20, TestContext.Current.CancellationToken);
            // The file's presence shows only that the save has appeared. The pause lets the folder
            // settle, since a late write by the first copy would look like a change made by the
            // second.
            await Task.Delay(300, TestContext.Current.CancellationToken);
            var before = AppProcess.Snapshot(data);

            var (code, output) = await AppProcess.Run(["--headless", "--autoplay", "--frames", "600", "--data-dir", data]);

            Assert.Equal(5, code);
            // Comparing the whole trimmed output, not searching in it, also proves that the second
            // copy printed no state line before it gave up.
            Assert.Equal($"VoxelRunner: another Voxel Runner is using {data}", output.Trim());
            Assert.Equal(before, AppProcess.Snapshot(data));
        }
        finally
        {
            // killed, not quit: the OS drops the lock with the process
            first.Kill();
            await first.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
        // A third run must get the folder, which shows that a killed holder leaves nothing behind
        // that keeps later starts out.
        var (after, _) = await AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);
        Assert.Equal(0, after);
    }

    /// <summary>A headless copy of the game on the folder, its output collected; started once it shows the start screen.</summary>
    static async Task<(Process process, System.Text.StringBuilder output)> StartCopy(string data, params string[] more) => await StartCopy(data, null, more);

    /// <summary>
    /// Returns a running process that the caller must end. What it waits for depends on the
    /// arguments: with --autoplay the Start line is passed over and Game is awaited, so the demo
    /// player is already in a level; without it, Start is enough. A copy that shows neither within
    /// a minute raises a TimeoutException.
    /// </summary>
    static async Task<(Process process, System.Text.StringBuilder output)> StartCopy(string data, IDictionary<string, string>? env, params string[] more)
    {
        var p = Process.Start(AppProcess.Start(["--headless", "--data-dir", data, .. more], env: env))!;
        var output = new System.Text.StringBuilder();
        var started = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            // The two handlers can run on different threads while a test reads the text, so
            // whoever touches the builder locks it, callers included. At the end of a stream
            // e.Data is null, which adds an empty line and matches no state.
            lock (output) output.AppendLine(e.Data);
            // TrySetResult, because Game can come again with a later level and a second SetResult
            // would throw.
            if (e.Data == "State changed to Game!" || (e.Data == "State changed to Start!" && !more.Contains("--autoplay"))) started.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await started.Task.WaitAsync(TimeSpan.FromMinutes(1));
        return (p, output);
    }

    /// <summary>
    /// Process.Kill cannot be caught by the game on Unix; this call can send signal 15, SIGTERM,
    /// which a program may handle and quit in its own way. It returns 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [Fact]
    public async Task A_lock_file_removed_under_a_running_copy_stops_that_copy_writing_so_the_second_copys_win_stays()
    {
        var data = root.CreateSubdirectory("defeated").FullName;
        // the first copy plays by itself and would save at every level's end and at its quit
        var (first, firstOutput) = await StartCopy(data, "--autoplay", "--seed", "3");
        try
        {
            // On Unix this removes the name only: the first copy keeps its open file, while the
            // second finds no lock file and can make one of its own, so both run on one folder.
            File.Delete(Path.Combine(data, "VoxelRunner.lock"));
            // the second copy now starts, wins level 1 and quits on its result screen, keeping the win
            var (code, _) = await AppProcess.Run(["--headless", "--autoplay", "--seed", "1", "--frames", "1800", "--data-dir", data]);
            Assert.Equal(0, code);
            // Taken once the second copy has ended, so any later difference can come only from the
            // first.
            var won = AppProcess.Snapshot(data);
            Assert.StartsWith("{\"level\":1,", Record(data));

            // asked to end, the first copy would store its level's replay and its record: it stores nothing
            Assert.Equal(0, Kill(first.Id, 15));
            // With asynchronous reading on, this wait also covers the end of the output, so the
            // text searched below is complete.
            await first.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Equal(0, first.ExitCode);
            Assert.Equal(won, AppProcess.Snapshot(data));
            lock (firstOutput) Assert.Contains("VoxelRunner.lock in the data folder was removed or replaced while the game ran", firstOutput.ToString());
        }
        finally
        {
            if (!first.HasExited) first.Kill();
        }
    }

    [Fact]
    public async Task A_refused_second_copys_line_stays_in_the_log_the_running_copy_writes_on()
    {
        var data = root.CreateSubdirectory("logged").FullName;
        var state = root.CreateSubdirectory("state").FullName;
        // Both copies get the same state folder, which makes them share one log file.
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = state };
        var log = Path.Combine(state, "VoxelRunner", "VoxelRunner.log");
        var (first, _) = await StartCopy(data, env, "--autoplay", "--seed", "3");
        try
        {
            var (code, _) = await AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data], env: env);
            Assert.Equal(5, code);
            // the running copy writes on (its states change as the demo player plays)
            long after = new FileInfo(log).Length;
            // Polls for up to 200 × 50 ms, ten seconds, and leaves the verdict to the assertion
            // below. FileInfo caches its length, hence a new one at each look.
            for (int i = 0; i < 200 && new FileInfo(log).Length <= after; i++) await Task.Delay(50);
            Assert.True(new FileInfo(log).Length > after);
        }
        finally
        {
            first.Kill();
            await first.WaitForExitAsync();
        }
        var lines = File.ReadAllLines(log);
        Assert.Single(lines, l => l.EndsWith($"another Voxel Runner is using {data}", StringComparison.Ordinal));
        // One start line from each copy: the refused one must have added to the file, not begun it
        // anew.
        Assert.Equal(2, lines.Count(l => l.Contains(" started; system: ", StringComparison.Ordinal)));
        // If one copy had cut the file short while the other wrote on at its old offset, the gap
        // would read back as NUL characters.
        Assert.All(lines, l => Assert.DoesNotContain('\0', l));
    }

    [Theory]
    [InlineData("link", "a link")]
    [InlineData("folder", "not a regular file (a folder)")]
    public async Task A_lock_file_that_cannot_be_taken_safely_stops_the_start_in_one_line(string planted, string what)
    {
        var data = root.CreateSubdirectory("planted-" + planted).FullName;
        var lockPath = Path.Combine(data, "VoxelRunner.lock");
        // The link's target does not exist, so a start that followed the link could create a file
        // outside the data folder.
        if (planted == "link") File.CreateSymbolicLink(lockPath, Path.Combine(root.Path, "elsewhere"));
        else Directory.CreateDirectory(lockPath);

        var (code, output) = await AppProcess.Run(["--headless", "--autoplay", "--frames", "300", "--data-dir", data]);

        Assert.Equal(5, code);
        Assert.Equal($"VoxelRunner: the data folder {data} cannot be locked safely (VoxelRunner.lock is {what}); nothing was changed", output.Trim());
        // The planted entry is still the only one: the refusal comes before a save, an events file
        // or a replays folder is made.
        Assert.Equal(["VoxelRunner.lock"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_read_only_folder_is_refused_before_play_unless_the_player_plays_without_saving()
    {
        // Root is not held back by permission bits, so the game has to run under a prefix that
        // makes them count. Null means there is none, and the test ends without checking anything.
        var prefix = AppProcess.WithFileModesEnforced();
        if (prefix is null || OperatingSystem.IsWindows())
        {
            Console.WriteLine("skipped: running as root without setpriv, so no folder can be made read-only");
            return;
        }
        var data = root.CreateSubdirectory("read-only").FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"version\":1,\"strings\":{\"saveKey\":\"{\\\"level\\\":2}\"},\"ints\":{},\"floats\":{}}\n");
        // Read and execute let the game list the folder and open its files, but not create, rename
        // or delete entries. This has to follow the write of the save above.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var before = AppProcess.Snapshot(data);

        var (code, output) = await AppProcess.Run(["--headless", "--autoplay", "--frames", "300", "--data-dir", data], prefix);
        Assert.Equal(11, code);
        Assert.Equal($"VoxelRunner: progress cannot be saved in {data} (the folder is read-only for this user); nothing was changed. Make the folder writable, or start with --play-without-saving", output.Trim());

        // asked to, the game plays on, says so at start and at each save it tries
        var (played, log) = await AppProcess.Run(["--headless", "--autoplay", "--seed", "1", "--frames", "1800", "--play-without-saving", "--data-dir", data], prefix);
        Assert.Equal(0, played);
        Assert.Contains($"[warn] Progress cannot be saved in {data} (the folder is read-only for this user); playing without saving", log);
        Assert.Contains("State changed to Result!", log);
        // Write permission has to come back before Dispose, which could not delete the folder's
        // entries without it.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.Equal(before, AppProcess.Snapshot(data));
    }

    [Fact]
    public async Task Links_at_the_events_file_the_replays_folder_and_the_skins_file_each_switch_their_feature_off_in_one_line()
    {
        var data = root.CreateSubdirectory("linked").FullName;
        var elsewhere = root.CreateSubdirectory("elsewhere").FullName;
        File.WriteAllText(Path.Combine(elsewhere, "theirs.txt"), "theirs");
        foreach (var name in new[] { "events.jsonl", "skins.json" }) File.CreateSymbolicLink(Path.Combine(data, name), Path.Combine(elsewhere, "theirs.txt"));
        // The two file links lead to theirs.txt and this one to the folder around it, so a write
        // through any of the three shows up in one place.
        Directory.CreateSymbolicLink(Path.Combine(data, "replays"), elsewhere);

        // Two finished levels give each feature more than one occasion to complain, which gives
        // the single-line check below its force.
        var (code, output) = await AppProcess.Run(["--headless", "--autoplay", "--seed", "4", "--results", "2", "--frames", "12000", "--data-dir", data]);

        Assert.Equal(0, code);
        var lines = output.Split('\n');
        Assert.Equal(2, lines.Count(l => l.StartsWith("State changed to Result!", StringComparison.Ordinal)));
        foreach (var name in new[] { "events.jsonl", "skins.json", "replays" })
            Assert.Single(lines, l => l.Contains(name + " in the data folder is a link", StringComparison.Ordinal));
        // A new name here would mean a write through the replays link; changed text in theirs.txt,
        // one through a file link.
        Assert.Equal(["theirs.txt"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
        Assert.Equal("theirs", File.ReadAllText(Path.Combine(elsewhere, "theirs.txt")));
    }

    [Fact]
    public async Task SIGTERM_ends_the_game_like_a_close_request_and_keeps_the_levels_replay()
    {
        var data = root.CreateSubdirectory("terminated").FullName;
        var (game, output) = await StartCopy(data, "--autoplay", "--seed", "2");
        // well into the run, so there is a level to keep: the demo player's first jump
        for (int i = 0; i < 1200; i++)
        {
            // Gives the jump 1200 × 50 ms, one minute. If it never comes the loop just ends, and
            // the checks after the signal decide.
            lock (output) if (output.ToString().Contains("State changed to Fly!", StringComparison.Ordinal)) break;
            await Task.Delay(50);
        }
        Assert.Equal(0, Kill(game.Id, 15));
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        // Both conditions share one assertion so that a failure prints the game's whole output.
        lock (output) Assert.True(game.ExitCode == 0 && Directory.Exists(Path.Combine(data, "replays")), output.ToString());
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "replays"), "replay-*.json"));
    }

    [Theory]
    [InlineData("", "VoxelRunner: No display found")]
    // an X display number no server listens on: the graphics library would crash in its window set-up
    [InlineData(":987", "VoxelRunner: Cannot reach the X display :987")]
    public async Task Without_a_display_the_game_says_so_in_one_line_and_touches_nothing(string display, string line)
    {
        // A colon is not allowed in file names everywhere: ":987" gives no-display-987 and the
        // empty case no-display.
        var data = root.CreateSubdirectory("no-display" + display.Replace(':', '-')).FullName;
        // a record the game would rewrite on its first frame (its own writing differs)
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"version\":1,\"strings\":{\"saveKey\":\"{\\\"level\\\":3}\"},\"ints\":{},\"floats\":{}}\n");
        var before = AppProcess.Snapshot(data);

        // No --headless here, so a display is needed. WAYLAND_DISPLAY is emptied because the child
        // would otherwise inherit the one of the desktop the tests run on.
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
        // The path exists but is no folder, a case with its own exit code, 7, apart from 5 for a
        // folder that is in use or cannot be locked.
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
        // No --data-dir is passed below, so the game must find this default place through HOME;
        // the emptied XDG_DATA_HOME keeps the tester's own setting out.
        var data = Path.Combine(home.FullName, ".local", "share", "VoxelRunner");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "preferences.json");
        File.WriteAllText(file, "{\"version\":1,\"strings\":{\"saveKey\":\"{\\\"level\\\":6}\"}}");
        // The backup is readable but one level behind. Falling back to it would take the player
        // from level 6 to 5, so a denied read must stop the game and not count as damage.
        File.WriteAllText(file + ".bak", "{\"version\":1,\"strings\":{\"saveKey\":\"{\\\"level\\\":5}\"}}");
        // Only the file is closed off. The folder stays writable, so the game could still rename
        // or replace the save, and the snapshot shows that it did not.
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
