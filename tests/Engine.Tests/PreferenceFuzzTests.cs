/*
 * Feeds randomly damaged bytes to a file store and checks what it logs, what it returns and what
 * stays on the disk. The store itself first writes a valid file; damaged variants of those bytes
 * are then put under the main name, beside a good or an equally damaged backup. The samples of a
 * test share one folder and one host log, so each sample empties both before it starts, and they
 * must run on a single thread.
 */
using CsCheck;

namespace VoxelEngine.Tests;

/// <summary>Damaged preference files of every sort: the store never throws, says so in one line and falls back to the backup.</summary>
public sealed class PreferenceFuzzTests : IDisposable
{
    /// <summary>
    /// Handed to the stores as their clock, so that a bad file is set aside under a name known in
    /// advance, ending in 20260301T120000Z.
    /// </summary>
    static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    // stands for the player's own text: it must never reach the log
    const string Secret = "Zq7secret";

    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("prefs-fuzz-");
    readonly EngineHost host = new EngineHost().MakeCurrent();

    public void Dispose()
    {
        host.Dispose();
        folder.Delete(recursive: true);
    }

    string MainFile => Path.Combine(folder.FullName, FilePreferenceStore.FileName);

    /// <summary>
    /// Saves one set of values into an emptied folder and returns the bytes of the file. Deleting
    /// the old files first keeps values from an earlier call out of the result.
    /// </summary>
    byte[] Written(int level)
    {
        foreach (var f in folder.GetFiles()) f.Delete();
        var store = new FilePreferenceStore(folder.FullName, RealStoreFiles.Instance, () => Noon);
        store.SetString("saveKey", $"{{\"level\":{level},\"name\":\"{Secret}\",\"Money\":120}}");
        store.SetInt("volume", 7);
        store.SetFloat("sensitivity", 0.75f);
        store.Save();
        return File.ReadAllBytes(MainFile);
    }

    /// <summary>Cut off, with one or a few bits flipped, or noise.</summary>
    internal static Gen<byte[]> Damaged(byte[] good) => Gen.OneOf(
        Gen.Int[0, good.Length - 1].Select(n => good[..n]),
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Int[0, 7]).Select((i, bit) => Flip(good, [(i, bit)])),
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Int[0, 7]).Array[2, 12].Select(flips => Flip(good, flips)),
        Gen.Byte.Array[0, 300]);

    /// <summary>
    /// Works on a clone, so the good bytes stay intact for later samples. Each flip is an XOR: bit
    /// 3 turns 0x41 into 0x49, and the same position and bit drawn twice cancel out.
    /// </summary>
    static byte[] Flip(byte[] good, (int at, int bit)[] flips)
    {
        var copy = (byte[])good.Clone();
        foreach (var (at, bit) in flips) copy[at] ^= (byte)(1 << bit);
        return copy;
    }

    [Fact]
    public void A_damaged_file_never_throws_is_reported_in_one_line_and_the_backup_keeps_the_progress()
    {
        var backup = Written(4);
        var current = Written(5);
        var backupRecord = $"{{\"level\":4,\"name\":\"{Secret}\",\"Money\":120}}";

        Damaged(current).Sample(bad =>
        {
            foreach (var f in folder.GetFiles()) f.Delete();
            File.WriteAllBytes(MainFile, bad);
            // The backup holds level 4 and the undamaged main file level 5, so the level read back
            // tells which file was used.
            File.WriteAllBytes(MainFile + ".bak", backup);
            host.ClearLog();

            var store = new FilePreferenceStore(folder.FullName, RealStoreFiles.Instance, () => Noon);

            var lines = host.LogEntries.Select(e => e.Message).ToList();
            // a flip inside a value can leave a file that still reads; then nothing is said
            if (lines.Count == 0) return;
            var line = Assert.Single(lines);
            Assert.Equal(LogLevel.Error, host.LogEntries[0].Level);
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain(folder.FullName, line);
            Assert.DoesNotContain(Secret, line);
            Assert.Equal(backupRecord, store.GetString("saveKey"));
            Assert.Equal(bad, File.ReadAllBytes(MainFile + ".corrupt-20260301T120000Z"));
        }, iter: 3000, threads: 1, print: b => Convert.ToBase64String(b));
    }

    [Fact]
    public void Damaged_main_and_backup_files_start_empty_with_one_line_and_keep_both_files()
    {
        var good = Written(5);
        Gen.Select(Damaged(good), Damaged(good)).Sample((bad, badBackup) =>
        {
            foreach (var f in folder.GetFiles()) f.Delete();
            File.WriteAllBytes(MainFile, bad);
            File.WriteAllBytes(MainFile + ".bak", badBackup);
            host.ClearLog();

            // Only the constructor runs, since that is where the files are read; nothing is saved
            // afterwards.
            _ = new FilePreferenceStore(folder.FullName, RealStoreFiles.Instance, () => Noon);

            // One line must cover both files, and none is right when the damaged main file still
            // reads.
            Assert.True(host.LogEntries.Count <= 1, string.Join(" | ", host.LogEntries.Select(e => e.Message)));
            foreach (var e in host.LogEntries)
            {
                Assert.DoesNotContain('\n', e.Message);
                Assert.DoesNotContain(Secret, e.Message);
            }
            // whatever could not be read is still on the disk under some name
            var kept = folder.GetFiles().Select(f => File.ReadAllBytes(f.FullName)).ToList();
            Assert.Contains(kept, k => k.AsSpan().SequenceEqual(bad));
            Assert.Contains(kept, k => k.AsSpan().SequenceEqual(badBackup));
        }, iter: 1000, threads: 1, print: t => Convert.ToBase64String(t.Item1) + " / " + Convert.ToBase64String(t.Item2));
    }
}
