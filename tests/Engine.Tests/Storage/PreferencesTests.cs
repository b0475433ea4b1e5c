/*
 * Checks how preferences reach the disk and come back: round trips, backups, damaged files, failed
 * or interrupted saves, and the choice of data folder. A test usually writes through one store and
 * then opens a fresh one on the same temporary folder, so the values it asserts come from disk and
 * not from memory. Faults are injected through FaultyFiles, which hands the real disk whatever it
 * was not told to break. The first class drives the store directly, with a fixed clock, and reads
 * its complaints from the log of a current EngineHost. The second lets a host own the store and
 * checks that frames and quitting write it.
 */
using System.Text;

namespace VoxelEngine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Passed to the store as its clock, which makes the stamp in the names of set-aside files
    /// predictable: 20260301T120000Z.
    /// </summary>
    static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance for every test case, theory rows included, so folder and log
    /// start fresh and no case sees another's files or errors.
    /// </summary>
    readonly TempFolder folder = new("prefs-");
    // Only for its log: lines written while this host is current land in its list.
    readonly EngineHost host = new EngineHost().MakeCurrent();

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    string Dir => folder.Path;
    string MainFile => Path.Combine(Dir, FilePreferenceStore.FileName);
    string BackupFile => MainFile + ".bak";
    /// <summary>
    /// Each call builds a new store that starts from what is on disk, so a second Open() stands for
    /// the next run of the program.
    /// </summary>
    FilePreferenceStore Open(IStoreFiles? files = null) => new(Dir, files ?? RealStoreFiles.Instance, () => Noon);
    /// <summary>
    /// Filters by level, so a warning such as the one for a blocked backup name does not upset the
    /// tests that expect no errors.
    /// </summary>
    List<string> Errors() => [.. host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    [Fact]
    public void Values_of_every_kind_survive_a_save_and_a_fresh_read()
    {
        var store = Open();
        store.SetString("text", "quote \" backslash \\ newline \n unicode ✓");
        store.SetString("empty", "");
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // These are the values a text format loses most easily: the sign of zero, the smallest and
        // largest magnitudes, and three that plain JSON numbers cannot express.
        float[] floats = [0.1f, -0f, float.MaxValue, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();
        Assert.False(store.HasUnsavedChanges);

        var again = Open();
        Assert.Equal("quote \" backslash \\ newline \n unicode ✓", again.GetString("text"));
        // An empty text is a stored value, not a missing one: the key exists, and the default
        // given on the next line is not used.
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)));
        Assert.False(again.HasKey("gone"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_key_holds_one_kind_and_reads_of_another_kind_give_the_default()
    {
        var store = Open();
        store.SetString("k", "7");
        // The text "7" is not parsed into a number. A read of the wrong kind acts as if the key
        // were missing.
        Assert.Equal(-1, store.GetInt("k", -1));
        store.SetInt("k", 7);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        Assert.Equal(7, store.GetInt("k"));
        Assert.Equal(9, store.GetInt("missing", 9));
        // Text that could not be written to the file is refused when it is set, not at the next save.
        Assert.Throws<ArgumentException>(() => store.SetString("k", "half a pair \uD800"));
        // Keys follow the same rule as values, here with a lone low surrogate. The complete pair
        // on the next line is accepted.
        Assert.Throws<ArgumentException>(() => store.SetInt("\uDC00", 1));
        store.SetString("emoji \uD83D\uDE00", "\uD83D\uDE00");
        // The refused SetString on this key must leave the earlier number in place, so the check
        // has to come before any change to the stored value.
        Assert.Equal(7, store.GetInt("k"));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        var store = Open();
        store.SetInt("n", 1);
        store.Save();
        // The first save has no earlier file to keep, so a backup appears from the second save on.
        Assert.False(File.Exists(BackupFile));
        store.SetInt("n", 2);
        store.Save();
        // Puts the backup under the main name so that an ordinary Open() reads it. The main file
        // has to go first, because File.Move throws when the destination exists.
        File.Move(MainFile, MainFile + ".hidden");
        File.Move(BackupFile, MainFile);
        Assert.Equal(1, Open().GetInt("n"));
        Assert.DoesNotContain(Directory.GetFiles(Dir), f => f.Contains(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_written_until_something_changes()
    {
        var store = Open();
        store.Save();
        Assert.False(File.Exists(MainFile));
        store.SetString("a", "b");
        store.Save();
        var written = File.GetLastWriteTimeUtc(MainFile);
        // Moves the timestamp back a full day, so that a needless rewrite would show even where
        // file times are coarse or both saves fall in the same instant.
        File.SetLastWriteTimeUtc(MainFile, written.AddDays(-1));
        store.SetString("a", "b"); // same value: no change
        store.Save();
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(MainFile));
    }

    /// <summary>
    /// The rows break at different layers: no bytes at all, syntax, kind of root, kind of value,
    /// number range, encoding and nesting. 4294967296 is 2^32, well formed as JSON but too large
    /// for an int, whose maximum is 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty file", [] },
        { "cut off", Encoding.UTF8.GetBytes("{\"strings\":{\"saveKey\":\"{\\\"lev") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "int of the wrong type", Encoding.UTF8.GetBytes("{\"ints\":{\"volume\":\"loud\"}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ints\":{\"volume\":4294967296}}") },
        { "text of the wrong type", Encoding.UTF8.GetBytes("{\"strings\":{\"name\":12}}") },
        { "invalid UTF-8", [0x7B, 0xFF, 0xFE, 0x7D] },
        { "invalid UTF-8 inside a key", [.. "{\"ints\":{\"vol"u8, 0xE5, .. "\":1}}"u8] },
        { "half a surrogate pair", Encoding.UTF8.GetBytes("{\"strings\":{\"name\":\"\\uD800\"}}") },
        { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_moved_aside_with_one_line_and_the_backup_is_used(string _, byte[] bad)
    {
        // Two saves are needed to get a backup that differs from the main file. Recovery then
        // yields level 4 rather than 5, which proves the value came from the backup.
        var good = Open();
        good.SetString("saveKey", "{\"level\":4}");
        good.Save();
        good.SetString("saveKey", "{\"level\":5}");
        good.Save(); // the backup now holds level 4
        File.WriteAllBytes(MainFile, bad);

        var store = Open();

        Assert.Equal("{\"level\":4}", store.GetString("saveKey"));
        var aside = Path.Combine(Dir, FilePreferenceStore.FileName + ".corrupt-20260301T120000Z");
        // The damaged bytes are kept exactly, so a player's data can still be examined or repaired
        // by hand.
        Assert.Equal(bad, File.ReadAllBytes(aside));
        var line = Assert.Single(Errors());
        // The log line may name the file but not its folder.
        Assert.DoesNotContain(Dir, line);
        Assert.Contains(Path.GetFileName(aside), line);
        // The next save puts the good values back under the main name and leaves the bad copy alone.
        store.Save();
        Assert.Equal("{\"level\":4}", Open().GetString("saveKey"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Without_a_usable_backup_the_store_starts_empty_and_keeps_both_bad_files()
    {
        File.WriteAllText(MainFile, "{oops");
        File.WriteAllText(BackupFile, "also {oops");
        // Takes the name the fixed clock would give the set-aside file. The store must neither
        // overwrite this older copy nor give up, so the new one gets the suffix "-2", while the
        // backup's own name is free and needs none.
        File.WriteAllText(MainFile + ".corrupt-20260301T120000Z", "an older bad copy");

        var store = Open();

        Assert.False(store.HasKey("saveKey"));
        Assert.Equal("{oops", File.ReadAllText(MainFile + ".corrupt-20260301T120000Z-2"));
        Assert.Equal("also {oops", File.ReadAllText(BackupFile + ".corrupt-20260301T120000Z"));
        Assert.Equal("an older bad copy", File.ReadAllText(MainFile + ".corrupt-20260301T120000Z"));
        // Two bad files still produce one error line, and the next check keeps their contents out
        // of it.
        var line = Assert.Single(Errors());
        Assert.DoesNotContain("oops", line);
        // with both kept aside, this session's progress is saved
        store.SetInt("n", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("n"));
    }

    [Fact]
    public void A_bad_file_whose_backup_cannot_be_read_right_now_stops_everything_and_moves_nothing()
    {
        File.WriteAllText(MainFile, "{oops");
        File.WriteAllText(BackupFile, "{\"version\":1,\"ints\":{\"n\":5}}");
        // The main file is read normally and found malformed, while reading the backup throws.
        // That differs from a bad backup: it may hold good values, so starting empty and saving
        // over things would risk losing them.
        var files = new FaultyFiles { FailReadOf = (FilePreferenceStore.BackupName, new UnauthorizedAccessException("denied")) };
        var store = Open(files);
        Assert.NotNull(store.ReadFailure);
        Assert.Contains(FilePreferenceStore.BackupName, store.ReadFailure);
        store.SetInt("n", 1);
        store.Save();
        Assert.Equal("{oops", File.ReadAllText(MainFile));
        // The exact listing also rules out a set-aside copy or a leftover temporary file.
        Assert.Equal(["preferences.json", "preferences.json.bak"], Directory.GetFiles(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void On_a_disk_without_hard_links_the_backup_is_a_full_copy()
    {
        // Every TryLink now returns false, so the previous file has to reach the backup name by
        // another route.
        var files = new FaultyFiles { NoLinks = true };
        var store = Open(files);
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        store.Save();
        // The space after the colon is part of the match, so this check depends on how the store
        // formats its JSON as well as on the value.
        Assert.Contains("\"n\": 1", File.ReadAllText(BackupFile));
        Assert.Contains("\"n\": 2", File.ReadAllText(MainFile));
    }

    [Fact]
    public void Saves_and_reads_close_every_file_they_open()
    {
        // The open handles are counted through /proc, which Linux offers. Elsewhere the test
        // returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var store = Open();
        store.SetInt("n", 0);
        store.Save();
        // Counted after one full save, so that handles opened once and kept for the life of the
        // process are already in the baseline.
        int before = Directory.GetFiles("/proc/self/fd").Length;
        for (int i = 1; i <= 200; i++)
        {
            store.SetInt("n", i);
            store.Save();
            Assert.Equal(i, Open().GetInt("n"));
        }
        // other tests open files meanwhile: a leak of one a save would be hundreds
        Assert.InRange(Directory.GetFiles("/proc/self/fd").Length, 0, before + 50);
    }

    [Fact]
    public void A_bad_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        File.WriteAllText(MainFile, "{oops");
        // Fails MoveNoOverwrite but leaves Rename working. A save could therefore still replace
        // the bad file, and it is the store that must hold back.
        var files = new FaultyFiles { FailMoves = true };
        var store = Open(files);
        store.SetInt("n", 1);
        store.Save();
        Assert.Equal("{oops", File.ReadAllText(MainFile));
        Assert.Single(Errors());
    }

    /// <summary>
    /// The first column must equal a name that FaultyFiles passes to Step, or the fault would never
    /// be thrown. The last column is the store's own wording for the reason, which the log line
    /// must contain.
    /// </summary>
    public static TheoryData<string, string, string> SaveFaults => new()
    {
        { "write", "full", "disk full" },
        { "write", "denied", "permission denied" },
        { "rename", "io", "I/O error" },
        { "folder", "denied", "permission denied" },
    };

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void A_failed_save_logs_one_line_and_leaves_the_previous_file_intact(string step, string kind, string reason)
    {
        // These messages carry the full path, which gives the later check that the log line omits
        // the folder something to catch.
        Exception fault = kind switch
        {
            "full" => new IOException($"No space left on device : '{MainFile}.tmp'"),
            "denied" => new UnauthorizedAccessException($"Access to the path '{MainFile}.tmp' is denied."),
            _ => new IOException($"Input/output error : '{MainFile}'"),
        };
        var first = Open();
        first.SetString("saveKey", "old");
        first.Save();
        var before = File.ReadAllBytes(MainFile);

        var files = new FaultyFiles();
        var store = Open(files);
        store.SetString("saveKey", "new");
        // Armed after the store has opened, so loading is undisturbed and the fault hits the saves
        // alone.
        files.Fail(step, fault);
        store.Save();
        store.Save();
        store.SetString("saveKey", "newer");
        store.Save();

        // For the "write" rows half of the bytes are already on disk when the fault is thrown. An
        // unchanged main file shows that they went to a file of another name.
        Assert.Equal(before, File.ReadAllBytes(MainFile));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("newer", store.GetString("saveKey"));
        // Three saves failed, yet one line is expected: a lasting fault must not fill the log with
        // repeats.
        var line = Assert.Single(Errors());
        Assert.Contains(reason, line);
        Assert.DoesNotContain(Dir, line);

        // With the fault gone the store still holds the unsaved value, so a plain Save() is enough
        // to write it and to report the recovery.
        files.Fail(null, null);
        store.Save();
        Assert.Equal("newer", Open().GetString("saveKey"));
        Assert.Contains(host.LogEntries, e => e.Message == "Preferences saved again");
    }

    /// <summary>The process dies at each step of a save in turn: the file read afterwards holds the old or the new values.</summary>
    [Fact]
    public void A_crash_at_any_step_of_a_save_leaves_the_old_or_the_new_values()
    {
        var seen = new HashSet<string>();
        // Has no upper bound because the number of steps in a save is not fixed here. If a save
        // took six steps, rounds 0 to 5 would crash and round 6 would finish and leave the loop.
        for (int crashAt = 0; ; crashAt++)
        {
            // A crashed round can leave temporary files behind, so every round begins with an
            // empty folder.
            foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
            var first = Open();
            first.SetString("v", "old");
            first.Save();
            first.SetString("v", "mid");
            first.Save();

            var files = new FaultyFiles { CrashAtStep = crashAt };
            // Stands outside the try, so opening a store must not take any counted step. Otherwise
            // the crash of round 0 would escape and fail the test.
            var store = Open(files);
            store.SetString("v", "new");
            bool crashed = false;
            try { store.Save(); }
            catch (SimulatedCrash) { crashed = true; }

            var value = Open().GetString("v");
            // "old" sits in the backup at this point, so getting it back would mean that the store
            // lost the good main file.
            Assert.True(value is "mid" or "new", $"crash at step {crashAt} left '{value}'");
            seen.Add(value);
            if (!crashed) break;
        }
        // Both outcomes must turn up: "mid" from crashes before the new file takes over the main
        // name, "new" at the latest from the round that finishes.
        Assert.Equal(["mid", "new"], seen.Order());
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Two passing I/O errors are outlasted, ten are not. For "denied" a single failure is enough:
    /// a second read would have succeeded, so the row shows that a refused permission is not
    /// retried.
    /// </summary>
    public static TheoryData<string, int, bool> ReadFaults => new()
    {
        // what the disk says, how many reads fail, whether the store then reads the file
        { "io", 2, true },
        { "io", 10, false },
        { "denied", 1, false },
    };

    /// <summary>A good file that the disk will not give up right now is neither moved aside nor replaced by the older backup.</summary>
    [Theory]
    [MemberData(nameof(ReadFaults))]
    public void A_file_that_cannot_be_read_right_now_is_retried_then_left_alone(string kind, int failures, bool read)
    {
        var first = Open();
        first.SetString("saveKey", "{\"level\":4}");
        first.Save();
        first.SetString("saveKey", "{\"level\":5}");
        first.Save(); // the backup holds level 4
        // Keeps names and bytes of the whole folder, so the later comparison notices an added,
        // removed or altered file.
        var before = Directory.GetFiles(Dir).ToDictionary(f => f, File.ReadAllBytes);
        Exception error = kind == "io"
            ? new DataFileException(DataFileProblem.Transient, "Input/output error")
            : new UnauthorizedAccessException($"Access to the path '{MainFile}' is denied.");
        var files = new FaultyFiles { FailReads = (failures, error) };
        var waits = new List<int>();

        // Passing waits.Add in place of a real sleep records each requested delay and lets the
        // test run without pausing.
        var store = new FilePreferenceStore(Dir, files, () => Noon, waits.Add);
        store.SetInt("n", 1);
        store.Save();

        if (read)
        {
            Assert.Equal("{\"level\":5}", store.GetString("saveKey"));
            Assert.Null(store.ReadFailure);
            // One wait for each failed read, and none after the read that succeeds.
            Assert.Equal(failures, waits.Count);
            return;
        }
        Assert.False(store.HasKey("saveKey"));
        // The SetInt and Save above must have changed nothing: writing now would replace good
        // values that the store never got to see.
        Assert.Equal(before, Directory.GetFiles(Dir).ToDictionary(f => f, File.ReadAllBytes));
        Assert.True(waits.Count <= 3 && waits.Sum() < 1000, "retries are brief");
        var line = Assert.Single(Errors());
        Assert.Equal(line, store.ReadFailure);
        Assert.Contains("preferences.json cannot be read right now (" + (kind == "io" ? "I/O error" : "permission denied"), line);
    }

    [Fact]
    public void A_file_starting_with_a_byte_order_mark_is_read()
    {
        File.WriteAllBytes(MainFile, [0xEF, 0xBB, 0xBF, .. "{\"version\":1,\"ints\":{\"n\":3}}"u8]);
        Assert.Equal(3, Open().GetInt("n"));
        Assert.Empty(Errors());
        // A second file would mean that the mark was taken for damage and the file moved aside.
        Assert.Single(Directory.GetFiles(Dir));
    }

    [Fact]
    public void A_file_of_a_newer_format_is_kept_aside_once_before_it_is_rewritten()
    {
        // The "colours" section is unknown to this format and would vanish in a rewrite, which is
        // why the whole text has to be kept. The known "ints" are still read.
        var newer = "{\"version\":2,\"ints\":{\"n\":3},\"colours\":{\"skin\":\"gold\"}}";
        File.WriteAllText(MainFile, newer);
        var store = Open();
        Assert.Equal(3, store.GetInt("n"));
        // Loading alone neither copies nor logs anything. The copy is due at the first save, and
        // the second save finds a version 1 file and makes no other.
        Assert.Empty(host.LogEntries);
        store.SetInt("n", 4);
        store.Save();
        store.SetInt("n", 5);
        store.Save();

        var kept = Assert.Single(Directory.GetFiles(Dir, "preferences.json.format-2-*"));
        Assert.Equal(newer, File.ReadAllText(kept));
        Assert.Contains("\"version\": 1", File.ReadAllText(MainFile));
        var line = Assert.Single(host.LogEntries).Message;
        Assert.Contains("newer version", line);
        Assert.Contains(Path.GetFileName(kept), line);
        Assert.DoesNotContain(Dir, line);
    }

    [Fact]
    public void A_backup_name_taken_by_a_folder_does_not_block_saves()
    {
        Directory.CreateDirectory(BackupFile);
        var store = Open();
        // Repeats the save so that a warning given each time would show up as three entries
        // instead of one.
        for (int n = 1; n <= 3; n++)
        {
            store.SetInt("n", n);
            store.Save();
        }
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, Open().GetInt("n"));
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Columns are the explicit folder, the variable, the app data folder and the result. Blank
    /// text counts as not given, the app data folder alone gets the game's name appended, and a
    /// relative one is refused, which leaves no folder at all.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Folders => new()
    {
        { "/games/explicit", "/env/dir", "/appdata", "/games/explicit" },
        { null, "/env/dir", "/appdata", "/env/dir" },
        { "  ", "", "/appdata", "/appdata/VoxelRunner" },
        { null, null, "", null },
        { null, null, "relative/appdata", null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_folder_is_explicit_then_the_variable_then_the_user_app_data(
        string? explicitDir, string? variable, string? appData, string? expected)
    {
        // The lookup answers "/wrong" for any other variable name, so asking for the wrong one
        // shows in the result.
        var found = DataPaths.Resolve("VoxelRunner", "GAME_DATA_DIR", explicitDir,
            name => name == "GAME_DATA_DIR" ? variable : "/wrong", () => appData);
        // On Windows a path such as "/games/explicit" gains a drive letter when made absolute, so
        // the expected value goes through the same call.
        Assert.Equal(expected is null ? null : Path.GetFullPath(expected), found);
    }
}

public sealed class PreferenceHostTests : IDisposable
{
    readonly TempFolder folder = new("prefs-host-");

    public void Dispose() => folder.Dispose();

    sealed class Saver : Component
    {
        public int Level;
        /// <summary>
        /// Changes a preference from inside a frame and never calls Save(), so whatever reaches the
        /// disk was written by the host.
        /// </summary>
        protected internal override void Update() => Preferences.SetString("saveKey", "{\"level\":" + Level + "}");
    }

    [Fact]
    public void A_host_with_a_data_folder_writes_changes_at_the_end_of_the_frame_and_reads_them_next_run()
    {
        using (var host = new EngineHost(new EngineOptions { DataDirectory = folder.Path }))
        {
            Assert.IsType<FilePreferenceStore>(host.Platform.Preferences);
            host.LoadScene(_ => new GameObject("saver").AddComponent<Saver>().Level = 3);
            host.Frame(1f / 60);
            // Read straight from the disk: the frame's change is already there, before any quit.
            Assert.Equal("{\"level\":3}", new FilePreferenceStore(folder.Path).GetString("saveKey"));
        }
        // The variable is not used again, but this host is what the static Preferences reads from
        // on the next line.
        using var next = new EngineHost(new EngineOptions { DataDirectory = folder.Path });
        Assert.Equal("{\"level\":3}", Preferences.GetString("saveKey"));
    }

    [Fact]
    public void Changes_made_after_the_last_frame_are_written_at_quit()
    {
        using (var host = new EngineHost(new EngineOptions { DataDirectory = folder.Path }))
        {
            // No frame runs after this change, so the write at the end of a frame cannot account
            // for the value on disk.
            Preferences.SetInt("volume", 4);
            host.Quit();
            // Read while the host is still undisposed, which ties the write to Quit() and not to
            // the end of the using block.
            Assert.Equal(4, new FilePreferenceStore(folder.Path).GetInt("volume"));
        }
    }

    [Fact]
    public void A_host_without_a_data_folder_keeps_preferences_in_memory()
    {
        using var host = new EngineHost();
        Assert.IsType<MemoryPreferenceStore>(host.Platform.Preferences);
    }
}
