/*
 * Checks the best results per level: how attempts merge into a LevelBest, and how BestsStore keeps
 * them on disk through broken files, failed writes and a writer that dies. The store reads its
 * file when it is constructed, so tests prepare the file first and build a second store to see
 * what was really written. The host is made current so that the store's warnings land in its log,
 * which Problems filters. Crashes are tried twice, once by an exception at a chosen step and once
 * by killing a real process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using CsCheck;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

public sealed class BestsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own empty folder and
    /// log.
    /// </summary>
    readonly TempFolder dir = new("bests-");
    readonly EngineHost host = new EngineHost().MakeCurrent();
    static readonly string Key = BestsStore.LevelKey(3);

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    List<string> Problems() => [.. host.LogEntries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message)];

    /// <summary>
    /// The ranges go past the valid ones on purpose: a way below 0 or above 1, and a duel of zero
    /// or less, reach the merge and must be clamped or ignored.
    /// </summary>
    static readonly Gen<Attempt> Attempts =
        Gen.Select(Gen.Bool, Gen.Float[-0.5f, 1.5f], Gen.Float[0f, 1f].Nullable(), Gen.Float[-1f, 30f].Nullable(), Gen.Int[1, 15])
            .Select((won, way, figure, duel, template) => new Attempt(won, way, figure, duel, template));

    [Fact]
    public void A_best_never_gets_worse_and_counts_every_try()
    {
        Attempts.Array[1, 30].Sample(attempts =>
        {
            var best = LevelBest.None;
            foreach (var a in attempts)
            {
                var next = best.With(a);
                // Compared with the step before, not only at the end, so a dip that a later
                // attempt repairs is still caught.
                Assert.True(next.AtLeast(best), $"{next} is worse than {best} after {a}");
                Assert.Equal(best.Tries + 1, next.Tries);
                best = next;
            }
            Assert.Equal(attempts.Any(a => a.Won), best.Won);
            // Clamping the largest way gives the same as the largest clamped way: -0.2 and 1.3
            // both lead to 1.
            Assert.Equal(Math.Clamp(attempts.Max(a => a.Way), 0f, 1f), best.Way);
            // A missing duel compares false with 0 and drops out together with zero and negative
            // ones; the smallest of the rest is the best.
            var duels = attempts.Where(a => a.Duel > 0f).Select(a => a.Duel!.Value).ToList();
            Assert.Equal(duels.Count == 0 ? null : duels.Min(), best.Duel);
        });
    }

    [Fact]
    public void Bests_are_kept_in_their_own_file_and_read_back_as_written()
    {
        var files = new FolderDataFiles(dir);
        var store = new BestsStore(files);
        Assert.True(store.Record(Key, new Attempt(false, 0.42f, null, null, 3)));
        Assert.True(store.Record(Key, new Attempt(true, 1f, 0.8125f, 4.5f, 3)));
        Assert.True(store.Record(BestsStore.DayKey("2027-01-04"), new Attempt(false, 0.25f, null, null, 0), day: "2027-01-04"));

        // New objects on the same folder force a read from disk instead of from the first store's
        // memory.
        var again = new BestsStore(new FolderDataFiles(dir));
        Assert.Equal(new LevelBest(true, 1f, 0.8125f, 4.5f, 2, 3), again.Get(Key));
        Assert.Equal(new DayStreak("2027-01-04", 1), again.Streak);
        // The level and the day are separate entries, so three records make two bests.
        Assert.Equal(2, again.All.Count);
        // The one file left also shows that writing leaves no temporary file behind.
        Assert.Equal([BestsStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Empty(Problems());
    }

    public static TheoryData<string, string, int> BrokenFiles => new()
    {
        // what the file holds, what the line says, how many bests survive
        { "{\"version\":1,\"levels\":{\"level 3\":{\"won\":tru", "not valid JSON", 0 },
        { "[1,2,3]", "not a JSON object", 0 },
        { "{\"version\":9,\"levels\":{}}", "newer version", 0 },
        { "{\"version\":1,\"levels\":{\"level 3\":{\"won\":true,\"way\":1,\"tries\":2,\"template\":3},\"level 4\":{\"won\":\"yes\",\"way\":7}}}", "one broken entry", 1 },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_kept_aside_with_one_line_before_anything_is_written(string text, string reason, int survivors)
    {
        File.WriteAllText(dir.File(BestsStore.FileName), text);
        // The fixed time makes the name of the kept copy predictable.
        var store = new BestsStore(new FolderDataFiles(dir), new DateTime(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc));

        var line = Assert.Single(Problems());
        Assert.Contains(reason, line);
        // The line must not carry the path of the user's folder.
        Assert.DoesNotContain(dir.Path, line);
        // Damage inside one entry costs only that entry: in the last row level 3 survives and
        // level 4 is dropped.
        Assert.Equal(survivors, store.All.Count);
        var aside = dir.File(BestsStore.FileName + ".corrupt-20270104T093000Z");
        Assert.Equal(text, File.ReadAllText(aside));

        // a second broken file on the same second does not replace the first one kept
        store.Record(Key, new Attempt(false, 0.5f, null, null, 3));
        File.WriteAllText(dir.File(BestsStore.FileName), "garbage");
        // The same second leads to the same name, which is taken, so this copy gets the suffix
        // "-2".
        _ = new BestsStore(new FolderDataFiles(dir), new DateTime(2027, 1, 4, 9, 30, 0, DateTimeKind.Utc));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal("garbage", File.ReadAllText(aside + "-2"));
    }

    [Fact]
    public void A_broken_file_that_cannot_be_kept_aside_is_never_written_over()
    {
        var files = new MemoryDataFiles();
        var broken = Encoding.UTF8.GetBytes("not json");
        files.Write(BestsStore.FileName, broken);
        var refusing = new RefusingFiles(files);
        var store = new BestsStore(refusing);
        // With no copy kept, recording must report failure and leave the broken bytes as they are,
        // since they are the only ones.
        Assert.False(store.Record(Key, new Attempt(true, 1f, 1f, 2f, 3)));
        Assert.Equal(broken, files.Read(BestsStore.FileName));
        Assert.Contains("nor kept aside", Assert.Single(Problems()));
    }

    /// <summary>Reads pass through; every write fails, as on a read-only disk.</summary>
    sealed class RefusingFiles(IDataFiles inner) : IDataFiles
    {
        public byte[]? Read(string name) => inner.Read(name);
        /// <summary>
        /// Failure is reported by the return value, not by an exception.
        /// </summary>
        public bool Write(string name, ReadOnlySpan<byte> bytes) => false;
        public bool Delete(string name) => false;
        public IReadOnlyList<string> List(string folder) => inner.List(folder);
    }

    /// <summary>The process dies at each step of a booking in turn: the file read afterwards holds the old bests or the new ones.</summary>
    [Fact]
    public void A_crash_at_any_step_of_a_booking_leaves_the_old_bests_or_the_new()
    {
        var old = new LevelBest(false, 0.5f, null, null, 1, 3);
        var seen = new HashSet<int>();
        // No upper bound is needed: once crashAt lies past the last step, the booking completes
        // and the loop ends.
        for (int crashAt = 0; ; crashAt++)
        {
            // Each round starts again from a file with one try, so its result depends on crashAt
            // alone.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            new BestsStore(new FolderDataFiles(dir)).Record(Key, new Attempt(false, 0.5f, null, null, 3));

            int step = 0;
            var store = new BestsStore(FolderDataFiles.WithSteps(dir, name =>
            {
                if (step++ == crashAt) throw new SimulatedCrash(name);
            }));
            bool crashed = false;
            try { store.Record(Key, new Attempt(true, 1f, 0.75f, 3.5f, 3)); }
            catch (SimulatedCrash) { crashed = true; }

            var read = new BestsStore(new FolderDataFiles(dir)).Get(Key);
            Assert.True(read == old || read == new LevelBest(true, 1f, 0.75f, 3.5f, 2, 3), $"a crash at step {crashAt} left {read}");
            seen.Add(read.Tries);
            if (!crashed) break;
        }
        // The completed round yields two tries, so the one-try result proves that at least one
        // crash came before the new file took effect.
        Assert.Equal([1, 2], seen.Order());
        Assert.Empty(Problems());
    }

    sealed class SimulatedCrash(string step) : Exception(step);

    static string ChildPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "SaveLoop.exe" : "SaveLoop");

    /// <summary>A real writer booking attempts in a loop is killed at random moments: the bests read back never fall behind.</summary>
    [Fact]
    public void Killing_the_writer_at_any_moment_never_loses_a_stored_booking()
    {
        // The seed fixes the delays, though the exact moment of a kill still depends on the
        // system.
        var random = new Random(29);
        var faults = new List<string>();
        // The folder is kept between rounds, so the count of tries carries on from one writer to
        // the next.
        int known = 0;
        for (int k = 0; k < 120; k++)
        {
            int acked = -1;
            var start = new ProcessStartInfo(ChildPath) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("--bests");
            start.ArgumentList.Add(dir);
            using var p = new Process { StartInfo = start };
            using var saving = new ManualResetEventSlim();
            // The handler runs on another thread, hence the volatile access to acked and the lock
            // on faults. A null line marks the end of the output.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                if (line.StartsWith("ack ", StringComparison.Ordinal)) { Volatile.Write(ref acked, int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture)); saving.Set(); }
                else if (!line.StartsWith("start ", StringComparison.Ordinal)) lock (faults) faults.Add($"kill {k}: the writer said '{line}'");
            };
            p.Start();
            p.BeginOutputReadLine();
            // About one round in six kills within 60 ms of the start without waiting for a
            // booking; the others wait for the first ack and strike up to 9 ms later.
            if (random.Next(6) == 0) Thread.Sleep(random.Next(60));
            else if (saving.Wait(TimeSpan.FromSeconds(20))) Thread.Sleep(random.Next(10));
            try { p.Kill(); } catch (InvalidOperationException) { }
            // Without a timeout this also waits for the redirected output to end, so the last ack
            // has arrived before acked is read.
            p.WaitForExit();

            host.ClearLog();
            // The writer books under level 1, so the key is changed to match.
            var best = new BestsStore(new FolderDataFiles(dir)).Get(Key.Replace("3", "1", StringComparison.Ordinal));
            int floor = Math.Max(known, Volatile.Read(ref acked));
            if (Problems() is [var first, ..]) faults.Add($"kill {k}: {first}");
            // One try more than acknowledged is allowed: the writer may die after storing and
            // before its ack gets out. With 17 acknowledged, 17 or 18 passes.
            if (best.Tries < floor || best.Tries > floor + 1) faults.Add($"kill {k}: read {best.Tries} tries, last stored {floor}");
            // The way belonging to a try is its number divided by a million, so try 250 must carry
            // 0.00025; a mix of two bookings would show here.
            if (best.Tries > 0 && best.Way != Math.Min(1f, best.Tries / 1_000_000f)) faults.Add($"kill {k}: the way run does not belong to try {best.Tries}");
            known = best.Tries;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        // Without this, a writer that stored nothing would pass all the checks above.
        Assert.True(known > 0, "the writer never stored a booking");
    }
}
