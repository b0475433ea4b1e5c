/*
 * Runs a whole host against a data path that cannot be written, then checks the log, the files and
 * the values held in memory. A component sets one preference in each frame, and the host saves
 * changes as frames end, so each frame run by a test is also an attempt to save. One test takes a
 * working folder away and later gives it back; the other starts with a path that can never be
 * made.
 */
namespace VoxelEngine.Tests;

/// <summary>Real disk faults under a running host (no injected ones): the game goes on, says so once, and the last good file stays.</summary>
public sealed class PreferenceDiskFaultTests : IDisposable
{
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("prefs-disk-");

    public void Dispose() => folder.Delete(recursive: true);

    string DataDir => Path.Combine(folder.FullName, "data");

    sealed class Saver : Component
    {
        /// <summary>
        /// Changed by the tests between frames: a new number makes the text differ, so the frame
        /// has something to write.
        /// </summary>
        public int Level;
        protected internal override void Update() => Preferences.SetString("saveKey", "{\"level\":" + Level + "}");
    }

    static List<LogEntry> Errors(EngineHost host) => [.. host.LogEntries.Where(e => e.Level == LogLevel.Error)];

    [Fact]
    public void A_save_that_the_disk_refuses_is_reported_once_and_the_previous_file_stays()
    {
        var dir = DataDir;
        var file = Path.Combine(dir, FilePreferenceStore.FileName);
        using var host = new EngineHost(new EngineOptions { DataDirectory = dir }).MakeCurrent();
        Saver saver = null!;
        host.LoadScene(_ => saver = new GameObject("saver").AddComponent<Saver>());
        saver.Level = 3;
        host.Frame(1f / 60);
        var before = File.ReadAllBytes(file);

        // The data folder is swapped for a file: every write fails as on a read-only or broken disk, even for root.
        var away = dir + ".away";
        // Moved, not deleted, so that the last good file can be compared byte by byte after the
        // failures and put back for the recovery.
        Directory.Move(dir, away);
        File.WriteAllText(dir, "not a folder");
        for (int level = 4; level <= 6; level++)
        {
            saver.Level = level;
            host.Frame(1f / 60);
        }

        Assert.Equal(before, File.ReadAllBytes(Path.Combine(away, FilePreferenceStore.FileName)));
        Assert.Equal("not a folder", File.ReadAllText(dir));
        // Three frames fail, with levels 4, 5 and 6, yet they may produce only one error line
        // between them.
        var line = Assert.Single(Errors(host)).Message;
        Assert.Contains("could not be saved", line);
        Assert.DoesNotContain(dir, line);
        Assert.DoesNotContain("level", line);

        // The file must go first, because a directory cannot be moved onto a name that is taken.
        File.Delete(dir);
        Directory.Move(away, dir);
        saver.Level = 7;
        host.Frame(1f / 60);
        // A second store reads the disk afresh, which proves that level 7 was written and not just
        // held in memory.
        Assert.Equal("{\"level\":7}", new FilePreferenceStore(dir).GetString("saveKey"));
        Assert.True(host.LogContains("Preferences saved again"));
    }

    [Fact]
    public void A_data_folder_that_cannot_exist_leaves_the_game_running_with_one_line()
    {
        // a file stands where the data folder should be made
        var blocker = Path.Combine(folder.FullName, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var dir = Path.Combine(blocker, "VoxelRunner");
        using var host = new EngineHost(new EngineOptions { DataDirectory = dir }).MakeCurrent();
        Saver saver = null!;
        host.LoadScene(_ => saver = new GameObject("saver").AddComponent<Saver>());
        for (int level = 1; level <= 3; level++)
        {
            saver.Level = level;
            host.Frame(1f / 60);
        }
        host.Quit();

        Assert.Empty(host.Exceptions);
        // Nothing could reach the disk, so level 3 can only come from memory.
        Assert.Equal("{\"level\":3}", Preferences.GetString("saveKey"));
        var line = Assert.Single(Errors(host)).Message;
        Assert.Contains("could not be saved", line);
        Assert.DoesNotContain(folder.FullName, line);
        Assert.Equal("x", File.ReadAllText(blocker));
    }
}
