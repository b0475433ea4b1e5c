/*
 * Tests the rules by which saves, appends, reads and the folder lock touch the disk. Each test
 * works in a temporary folder and drives DataFolder directly or through the preference store, the
 * analytics file and FolderDataFiles. Order of steps and failures are checked through FaultyFiles,
 * which lists the calls made, can make one kind of call fail, and otherwise works on the real
 * disk. Links and pipes are planted with file APIs and two libc calls, so those tests need a
 * Unix-like system. Warnings are read from the log of the current EngineHost, which is shared
 * state, hence the common test collection.
 */
namespace VoxelEngine.Tests;

/// <summary>The data folder's file rules: crash-safe replacement, links never followed, whole appends, stale side files.</summary>
[Collection("Global")]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so every theory row starts with
    /// an empty folder and an empty log.
    /// </summary>
    readonly TempFolder root = new("data-folder-");
    /// <summary>
    /// The stores and folders are given no host, so their messages reach this log only because the
    /// host is made current before a test body runs.
    /// </summary>
    readonly EngineHost host = new EngineHost().MakeCurrent();

    public void Dispose()
    {
        host.Dispose();
        root.Dispose();
    }

    /// <summary>
    /// Only names the path and creates nothing. Tests that expect the folder to be made new rely on
    /// that, and tests that plant entries first have to create it themselves.
    /// </summary>
    string Dir => Path.Combine(root.Path, "data");
    /// <summary>
    /// Lies beside the data folder rather than in it, so a change to its text shows that a write
    /// got out through a link.
    /// </summary>
    string Outside => Path.Combine(root.Path, "outside.txt");

    /// <summary>
    /// Side files carry 16 random hex digits, which would make call lists differ from run to run.
    /// "create skins.json.tmp-0123456789abcdef" becomes "create skins.json.tmp-*", while a suffix
    /// of another length stays as it is and fails the comparison.
    /// </summary>
    static string Shape(string call) =>
        System.Text.RegularExpressions.Regex.Replace(call, @"\.tmp-[0-9a-f]{16}", ".tmp-*");

    /// <summary>
    /// Compares the whole call list in order. The content must be flushed before the rename, or a
    /// power loss could leave the final name on a file whose data never reached the disk; the
    /// folder flush after it makes the rename itself last.
    /// </summary>
    [Fact]
    public void A_replacement_writes_flushes_renames_and_flushes_the_folder_in_that_order()
    {
        var files = new FaultyFiles();
        var folder = new DataFolder(Dir, files);
        folder.Replace("skins.json", "[1]"u8);

        // the folder made new is flushed into its parent first, or a power loss could take it with the file
        Assert.Equal(
            ["folder data", $"flushfolder {Path.GetFileName(root.Path)}",
             "create skins.json.tmp-*", "write skins.json.tmp-*", "flush skins.json.tmp-*", "close skins.json.tmp-*",
             "rename skins.json.tmp-* → skins.json", "flushfolder data"],
            files.Only("folder", "create", "write", "flush", "close", "rename", "flushfolder").Select(Shape));
        // Reads the disk and not the call list, so the recorded steps are known to have really
        // taken place.
        Assert.Equal("[1]", File.ReadAllText(Path.Combine(Dir, "skins.json")));
    }

    /// <summary>
    /// The second save is the one examined, because only then is there an earlier file to keep as
    /// the backup. That backup gets its name by a link and a rename, so preferences.json stays in
    /// place until the new content is renamed over it.
    /// </summary>
    [Fact]
    public void A_preference_save_goes_through_the_same_steps_after_keeping_the_backup()
    {
        var files = new FaultyFiles();
        var store = new FilePreferenceStore(Dir, files, () => DateTime.UnixEpoch);
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        // Drops the calls of the first save, which made the folder and had nothing to back up.
        files.Calls.Clear();
        store.Save();

        // "close" is not among the kinds asked for here, so the list has no close step although
        // the test above expects one.
        Assert.Equal(
            ["link preferences.json → preferences.json.bak.tmp-*", "rename preferences.json.bak.tmp-* → preferences.json.bak", "flushfolder data",
             "create preferences.json.tmp-*", "write preferences.json.tmp-*", "flush preferences.json.tmp-*",
             "rename preferences.json.tmp-* → preferences.json", "flushfolder data"],
            files.Only("link", "create", "write", "flush", "rename", "flushfolder").Select(Shape));
    }

    /// <summary>
    /// Covers both ways a name in the folder can lead elsewhere: symbolic links, which point at
    /// another path, and a hard link, which is a second name of the same file.
    /// </summary>
    [Fact]
    public void Links_and_other_names_planted_in_the_folder_never_change_a_file_outside_it()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Outside, "the player's own file");
        var prefs = Path.Combine(Dir, FilePreferenceStore.FileName);
        // the names older builds wrote through, and the events file, all point outside
        File.CreateSymbolicLink(prefs + ".tmp", Outside);
        File.CreateSymbolicLink(prefs + ".bak.new", Outside);
        File.CreateSymbolicLink(Path.Combine(Dir, FileAnalytics.FileName), Outside);
        // the file itself is another name of a file outside: a save must not write into it
        var linked = Path.Combine(root.Path, "linked.json");
        File.WriteAllText(linked, "{\"version\":1,\"ints\":{\"n\":1}}");
        File.CreateSymbolicLink(prefs + ".bak", Outside);
        // Asserted because without the hard link the later check on linked.json would pass without
        // testing anything.
        Assert.True(Link(linked, prefs));

        var store = new FilePreferenceStore(Dir);
        // The hard-linked file is still read; it is writing into it that must not happen.
        Assert.Equal(1, store.GetInt("n"));
        store.SetInt("n", 2);
        store.Save();
        var analytics = new FileAnalytics(Dir);
        analytics.Report("level_start", new Dictionary<string, object> { ["level_count"] = 0 });
        analytics.Flush();

        Assert.Equal("the player's own file", File.ReadAllText(Outside));
        // The save renamed a new file onto the preferences name, so the old content lives on under
        // its other name with n still 1.
        Assert.Equal("{\"version\":1,\"ints\":{\"n\":1}}", File.ReadAllText(linked));
        Assert.Equal(2, new FilePreferenceStore(Dir).GetInt("n"));
        // the events were refused rather than written through the link, and said so once
        Assert.Contains(host.LogEntries, e => e.Message.Contains("a link, not a file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_read_refuses_links_folders_and_files_over_the_limit()
    {
        var folder = new DataFolder(Dir);
        // One byte over the limit of 100 used in the loop below.
        folder.Replace("big", new byte[101]);
        File.WriteAllText(Outside, "x");
        File.CreateSymbolicLink(Path.Combine(Dir, "link"), Outside);
        Directory.CreateDirectory(Path.Combine(Dir, "folder"));

        foreach (var (name, kind) in new[] { ("big", DataFileProblem.TooLarge), ("link", DataFileProblem.Link), ("folder", DataFileProblem.NotAFile) })
            Assert.Equal(kind, Assert.Throws<DataFileException>(() => folder.Read(name, 100)).Kind);
        // The limit is inclusive: the 101 bytes refused at 100 are returned at 101.
        Assert.Equal(101, folder.Read("big", 101).Length);
        // A name that climbs out of the folder is a caller's mistake, reported as
        // ArgumentException and not as a DataFileException.
        Assert.Throws<ArgumentException>(() => folder.PathOf("../escape"));
    }

    /// <summary>
    /// Follows one event through a failed flush: the file goes back to its earlier content, the
    /// event stays queued, and a later flush writes it.
    /// </summary>
    [Fact]
    public void An_append_cut_off_by_a_full_disk_leaves_no_torn_line_and_is_written_once_later()
    {
        var files = new FaultyFiles();
        var analytics = new FileAnalytics(new DataFolder(Dir, files));
        analytics.Report("level_start", new Dictionary<string, object> { ["level_count"] = 0 });
        analytics.Flush();
        var whole = File.ReadAllText(analytics.FilePath);

        // From here each write fails until the fault is cleared.
        files.Fail("write", new DataFileException(DataFileProblem.DiskFull, "No space left on device"));
        analytics.Report("level_finish", new Dictionary<string, object> { ["level_count"] = 0 });
        analytics.Flush();
        Assert.Equal(whole, File.ReadAllText(analytics.FilePath));
        var warning = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning).Message;
        Assert.Contains("disk full", warning);
        // The warning gives the reason without revealing where the player's folder is.
        Assert.DoesNotContain(root.Path, warning);

        files.Fail(null, null);
        analytics.Flush();
        // The second flush has nothing left to write. Had the event stayed queued after the first,
        // the file would hold level_finish twice.
        analytics.Flush();
        var lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(["level_start", "level_finish"], lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    /// <summary>
    /// Without the cut, the new event would be glued to the torn one and both would be unreadable.
    /// Event b is lost, and the file ends up with the lines a and c.
    /// </summary>
    [Fact]
    public void A_torn_last_line_left_by_a_crash_is_cut_before_the_next_append()
    {
        Directory.CreateDirectory(Dir);
        var path = Path.Combine(Dir, FileAnalytics.FileName);
        File.WriteAllText(path, "{\"event\":\"a\"}\n{\"event\":\"b\",\"par");
        var analytics = new FileAnalytics(Dir);
        analytics.Report("c", new Dictionary<string, object>());
        analytics.Flush();
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal("{\"event\":\"a\"}", lines[0]);
        Assert.StartsWith("{\"event\":\"c\"", lines[1]);
    }

    /// <summary>
    /// Each row gives the text before the repair and what must be left of it, to which "c\n" is
    /// then appended. "a\nb\npartial" becomes "a\nb\nc\n"; a text with no line end at all is cut to
    /// nothing and becomes "c\n".
    /// </summary>
    [Theory]
    [InlineData("{\"event", "")]
    [InlineData("a\nb\npartial", "a\nb\n")]
    [InlineData("a\nb\n", "a\nb\n")]
    [InlineData("a\n<long>", "a\n")]
    [InlineData("<long>\nb", "<long>\n")]
    public async Task A_torn_tail_is_cut_back_to_the_last_whole_line(string text, string kept)
    {
        // past one read's chunk, so the search goes on into earlier chunks
        string Long(string t) => t.Replace("<long>", new string('x', 9000), StringComparison.Ordinal);
        Directory.CreateDirectory(Dir);
        var path = Path.Combine(Dir, FileAnalytics.FileName);
        File.WriteAllText(path, Long(text));
        // Runs as a task with a time limit, so a backward search that never ends fails the test
        // after 20 seconds instead of hanging the run.
        var cutting = Task.Run(() =>
        {
            using var file = new DataFolder(Dir).OpenAppend(FileAnalytics.FileName);
            file.DropTornLine();
            file.Append("c\n"u8);
        });
        await cutting.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(Long(kept) + "c\n", File.ReadAllText(path));
    }

    /// <summary>
    /// Side files may be removed only by the holder of the lock, since another running copy could
    /// still be writing them. The test plants names that must go beside similar ones that must
    /// stay.
    /// </summary>
    [Fact]
    public void The_lock_holder_removes_stale_side_files_and_nothing_else()
    {
        var folder = new DataFolder(Dir);
        folder.Replace("preferences.json", "{}"u8);
        File.WriteAllText(Outside, "keep");
        string[] stale = ["preferences.json.tmp-0123456789abcdef", "replay-3.bin.tmp-fedcba9876543210", "preferences.json.tmp", "preferences.json.bak.new"];
        foreach (var name in stale) File.WriteAllText(Path.Combine(Dir, name), "half");
        // Fits the side-file pattern, so the link itself is removed, but its target must keep its
        // text.
        File.CreateSymbolicLink(Path.Combine(Dir, "skins.json.tmp-00000000000000aa"), Outside);
        // A folder is left alone even when its name fits the pattern.
        Directory.CreateDirectory(Path.Combine(Dir, "odd.tmp-1111111111111111"));
        // The first entry was already written by Replace above, so the loop skips it.
        string[] kept = ["preferences.json", "notes.tmp", "preferences.json.corrupt-20260301T120000Z"];
        foreach (var name in kept.Skip(1)) File.WriteAllText(Path.Combine(Dir, name), "mine");
        // a replay cut off by a crash, beside one stored whole
        var replays = Directory.CreateDirectory(Path.Combine(Dir, "replays")).FullName;
        File.WriteAllText(Path.Combine(replays, "replay-1.json.tmp-0123456789abcdef"), "half");
        File.WriteAllText(Path.Combine(replays, "replay-2.json"), "whole");

        using (var held = DataFolderLock.TryAcquire(Dir, out _, out _)!)
        {
            // Six in all: the four stale names, the link, and the half-written replay in the
            // subfolder. The subfolder "missing" does not exist, which must not be an error.
            Assert.Equal(stale.Length + 2, folder.RemoveStaleSideFiles(held, "replays", "missing"));
            Assert.Equal(["replay-2.json"], Directory.GetFiles(replays).Select(Path.GetFileName));
            // Released early to show that a lock object no longer held gives no right to clean up.
            // The using block disposes it again, so a second Dispose has to be harmless.
            held.Dispose();
            Assert.Throws<InvalidOperationException>(() => folder.RemoveStaleSideFiles(held));
        }

        var left = Directory.GetFileSystemEntries(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // Both sides are sorted ordinally because the listing has no promised order. The lock file
        // is still there after its release.
        Assert.Equal(kept.Append(DataFolderLock.FileName).Append("odd.tmp-1111111111111111").Append("replays").Order(StringComparer.Ordinal), left);
        Assert.Equal("keep", File.ReadAllText(Outside));
    }

    /// <summary>
    /// The second attempt comes from the same process, so the lock must also keep out its own
    /// process and report that as busy, not as a problem.
    /// </summary>
    [Fact]
    public void The_lock_is_exclusive_while_held_and_free_again_once_released()
    {
        using var first = DataFolderLock.TryAcquire(Dir, out var busy, out var problem);
        Assert.NotNull(first);
        Assert.False(busy);
        Assert.Null(problem);
        Assert.Null(DataFolderLock.TryAcquire(Dir, out busy, out _));
        Assert.True(busy);
        first!.Dispose();
        using var again = DataFolderLock.TryAcquire(Dir, out busy, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// A hard link cannot be told from a plain file by its path, so an append has to notice the
    /// second name. Appending is refused because it changes the shared content; replacing is
    /// allowed because it only moves the name to a new file.
    /// </summary>
    [Fact]
    public void A_file_with_another_name_outside_is_never_written_into()
    {
        Directory.CreateDirectory(Dir);
        // another file of the player's whose last line has no line end: the torn-line repair would cut it
        File.WriteAllText(Outside, "line one\nhalf a line");
        Assert.True(Link(Outside, Path.Combine(Dir, FileAnalytics.FileName)));
        var analytics = new FileAnalytics(Dir);
        analytics.Report("level_start", new Dictionary<string, object> { ["level_count"] = 0 });
        analytics.Flush();
        // A second refused flush, so that the Single check below proves the message is not
        // repeated.
        analytics.Flush();
        Assert.Equal("line one\nhalf a line", File.ReadAllText(Outside));
        var refusal = Assert.Single(host.LogEntries, e => e.Message.Contains("hard link", StringComparison.Ordinal));
        Assert.DoesNotContain(root.Path, refusal.Message);

        // a replacement gives the name a file of its own and leaves the other one as it was, saying so once
        var skins = Path.Combine(Dir, "skins.json");
        var other = Path.Combine(root.Path, "other.json");
        File.WriteAllText(other, "theirs");
        Assert.True(Link(other, skins));
        var folder = new DataFolder(Dir);
        folder.Replace("skins.json", "[1]"u8);
        folder.Replace("skins.json", "[2]"u8);
        Assert.Equal("theirs", File.ReadAllText(other));
        Assert.Equal("[2]", File.ReadAllText(skins));
        // One message from the refused append and one from the first Replace. By the second
        // Replace the name has a file of its own, so there is nothing to report.
        Assert.Equal(2, host.LogEntries.Count(e => e.Message.Contains("hard link", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Opening a pipe with no one at the other end normally waits, so a missing check would show up
    /// as a hang here rather than as a wrong result.
    /// </summary>
    [Fact]
    public void A_pipe_at_a_data_file_name_is_refused_at_once_as_not_a_regular_file()
    {
        Directory.CreateDirectory(Dir);
        // The binary groups spell the mode 644, as C# has no octal literals. mkfifo returns 0 on
        // success.
        foreach (var name in new[] { "pipe", FileAnalytics.FileName, FilePreferenceStore.FileName }) Assert.Equal(0, MakeFifo(Path.Combine(Dir, name), 0b110_100_100));
        var folder = new DataFolder(Dir);
        var read = Assert.Throws<DataFileException>(() => folder.Read("pipe", 100));
        Assert.Equal("not a regular file (a pipe)", DataFolder.Reason(read));
        // an append would block once the pipe is full, and nothing would read it
        var append = Assert.Throws<DataFileException>(() => folder.OpenAppend("pipe"));
        Assert.Equal(DataFileProblem.NotAFile, append.Kind);

        // the preferences read it as a damaged file (moved aside, so it cannot stop the next start), not as one to wait for
        var store = new FilePreferenceStore(Dir);
        // ReadFailure stays null, which leaves the store free to save; the lines below rely on
        // that.
        Assert.Null(store.ReadFailure);
        Assert.Contains(host.LogEntries, e => e.Message.Contains("not a regular file (a pipe)", StringComparison.Ordinal));
        store.SetInt("n", 1);
        store.Save();
        Assert.Equal(1, new FilePreferenceStore(Dir).GetInt("n"));
    }

    /// <summary>
    /// A new name is safe from power loss only once the folder containing it is flushed. The first
    /// flush of events makes both folder and file, so both parents are flushed; the second finds
    /// them there and flushes no folder.
    /// </summary>
    [Fact]
    public void A_file_or_folder_made_new_is_flushed_into_its_parent()
    {
        var files = new FaultyFiles();
        var analytics = new FileAnalytics(new DataFolder(Dir, files));
        analytics.Report("a", new Dictionary<string, object>());
        analytics.Flush();
        analytics.Report("b", new Dictionary<string, object>());
        analytics.Flush();
        new FolderDataFiles(Dir, files).Write("replays/r.json", "{}"u8);
        Assert.Equal(
            ["folder data", $"flushfolder {Path.GetFileName(root.Path)}", $"open {FileAnalytics.FileName}", "flushfolder data",
             "folder data", $"open {FileAnalytics.FileName}",
             "folder replays", "flushfolder data"],
            files.Only("folder", "open", "flushfolder").Take(8));

        // and the data folder the lock makes, into the folder above it
        var fresh = Path.Combine(root.Path, "fresh", "data");
        // Neither "fresh" nor "data" exists yet, so taking the lock has to create both levels.
        using var held = DataFolderLock.Acquire(fresh, out var outcome, out _);
        Assert.Equal(LockOutcome.Taken, outcome);
        Assert.True(Directory.Exists(fresh));
    }

    /// <summary>
    /// When two names already belong to the same file, a POSIX rename of one onto the other
    /// succeeds but does nothing, and both names remain. The side name made for the backup would
    /// then be left behind unless the save removes it.
    /// </summary>
    [Fact]
    public void A_backup_that_is_already_the_same_file_as_the_preferences_leaves_no_side_name_behind()
    {
        var store = new FilePreferenceStore(Dir);
        store.SetInt("n", 1);
        store.Save();
        // as a crash between the backup's link and its rename can leave them
        var main = Path.Combine(Dir, FilePreferenceStore.FileName);
        Assert.True(Link(main, main + ".bak"));
        store.SetInt("n", 2);
        store.Save();
        Assert.DoesNotContain(Directory.GetFiles(Dir), f => f.Contains(".tmp-", StringComparison.Ordinal));
        // The backup holds the value from before the second save, and the main file the new one.
        Assert.Contains("\"n\": 1", File.ReadAllText(main + ".bak"));
        Assert.Equal(2, new FilePreferenceStore(Dir).GetInt("n"));
    }

    /// <summary>
    /// In each case Acquire must return null with the outcome Unsafe and a reason, leaving the
    /// planted entry's outside file untouched.
    /// </summary>
    [Theory]
    [InlineData("link")]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("hard link")]
    public void A_lock_file_that_cannot_be_taken_safely_is_refused(string planted)
    {
        Directory.CreateDirectory(Dir);
        var path = Path.Combine(Dir, DataFolderLock.FileName);
        File.WriteAllText(Outside, "mine");
        switch (planted)
        {
            case "link": File.CreateSymbolicLink(path, Outside); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe": Assert.Equal(0, MakeFifo(path, 0b110_100_100)); break;
            default: Assert.True(Link(Outside, path)); break;
        }
        Assert.Null(DataFolderLock.Acquire(Dir, out var outcome, out var problem));
        Assert.Equal(LockOutcome.Unsafe, outcome);
        Assert.NotNull(problem);
        Assert.Equal("mine", File.ReadAllText(Outside));
    }

    /// <summary>
    /// The lock belongs to the file and not to its name, so once the name is deleted or given to a
    /// new file, a second copy can lock successfully while the first still believes it holds the
    /// folder. The first must notice this before it writes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lock_file_removed_or_replaced_under_the_holder_stops_its_writes_before_the_next_save(bool replaced)
    {
        // Both writers below share this one lock, so losing it has to stop the preferences and the
        // skins alike.
        var first = DataFolderLock.Acquire(Dir, out _, out _)!;
        var store = new FilePreferenceStore(Dir, first);
        var skins = new FolderDataFiles(Dir, first);
        store.SetInt("n", 1);
        store.Save();
        Assert.True(skins.Write("skins.json", "[1]"u8));

        var path = Path.Combine(Dir, DataFolderLock.FileName);
        File.Delete(path);
        if (replaced) File.WriteAllText(path, "");
        // a second copy starts: with the lock file gone it takes a lock of its own and saves its progress
        using var second = DataFolderLock.Acquire(Dir, out var outcome, out _);
        Assert.Equal(LockOutcome.Taken, outcome);
        var theirs = new FilePreferenceStore(Dir, second);
        theirs.SetInt("n", 117);
        theirs.Save();

        // The refused save does not throw; it shows in SaveFailure, while the skins write returns
        // false.
        store.SetInt("n", 2);
        store.Save();
        Assert.False(skins.Write("skins.json", "[2]"u8));
        Assert.Equal("another copy took over the folder", store.SaveFailure);
        // Would be 2 if the first copy had overwritten the second one's progress.
        Assert.Equal(117, new FilePreferenceStore(Dir).GetInt("n"));
        Assert.Equal("[1]", File.ReadAllText(Path.Combine(Dir, "skins.json")));
        // Two writes were refused through the same lock, yet the log tells of it once.
        Assert.Single(host.LogEntries, e => e.Message.Contains("removed or replaced", StringComparison.Ordinal));
        first.Dispose();
    }

    /// <summary>
    /// Each kind of problem has its own wording, which WriteProblem and SaveFailure must share. The
    /// reason stays through repeated failures and is cleared by the first save that succeeds.
    /// </summary>
    [Theory]
    [InlineData(DataFileProblem.ReadOnly, "read-only disk")]
    [InlineData(DataFileProblem.DiskFull, "disk full")]
    [InlineData(DataFileProblem.PermissionDenied, "the folder is read-only for this user")]
    public void A_failing_save_says_why_until_a_later_save_gets_through(DataFileProblem problem, string why)
    {
        var files = new FaultyFiles();
        var store = new FilePreferenceStore(Dir, files, () => DateTime.UnixEpoch);
        // FaultyOn returns the same object it is given, so the store above is already failing from
        // this line on.
        Assert.Equal(why, new DataFolder(Dir, FaultyOn(files, problem)).WriteProblem());
        files.Fail("create", new DataFileException(problem, "refused"));
        store.SetInt("n", 1);
        store.Save();
        Assert.Equal(why, store.SaveFailure);
        store.SetInt("n", 2);
        store.Save();
        Assert.Equal(why, store.SaveFailure);

        files.Fail(null, null);
        store.SetInt("n", 3);
        // With retryFailed false the flush still writes, because the value 3 was set after the
        // last failed save.
        store.Flush(retryFailed: false);
        Assert.Null(store.SaveFailure);
        Assert.Equal(3, new FilePreferenceStore(Dir).GetInt("n"));
    }

    /// <summary>
    /// Sets the fault and hands back the same instance, so it can be used inside an expression.
    /// </summary>
    static FaultyFiles FaultyOn(FaultyFiles files, DataFileProblem problem)
    {
        files.Fail("create", new DataFileException(problem, "refused"));
        return files;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);

    /// <summary>
    /// Makes a hard link, for which the tests call libc directly. The existing name comes first,
    /// the new one second.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    static extern int NativeLink(string existing, string created);

    /// <summary>
    /// True when the link was made. Callers assert it, so a file system without hard links fails
    /// the test at its setup.
    /// </summary>
    static bool Link(string existing, string created) => NativeLink(existing, created) == 0;
}
