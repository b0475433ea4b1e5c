using System.Diagnostics;
using System.Globalization;

namespace VoxelEngine.Tests;

/// <summary>
/// A real writer process is killed (SIGKILL) at random moments while it saves in a loop. After every kill the file
/// must read without a fault and hold the last acknowledged save or the one after it, never anything older.
/// </summary>
public sealed class PreferenceCrashTests : IDisposable
{
    const int Kills = 1000;
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("prefs-kill-");

    public void Dispose()
    {
        try { root.Delete(recursive: true); } catch (IOException) { }
    }

    static string ChildPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "SaveLoop.exe" : "SaveLoop");

    [Fact]
    public void Killing_the_writer_at_any_moment_never_loses_an_acknowledged_save()
    {
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var faults = new List<string>();
        var totals = new int[lanes];
        var threads = Enumerable.Range(0, lanes).Select(lane => new Thread(() =>
        {
            try { totals[lane] = Lane(lane, Kills / lanes + (lane < Kills % lanes ? 1 : 0), faults); }
            catch (Exception e) { lock (faults) faults.Add($"lane {lane}: {e}"); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));
        Console.WriteLine($"{Kills} kills in {lanes} folders; counters reached {string.Join(", ", totals)}");
        // the kills must have landed among saves, not only before the first one
        Assert.True(totals.All(t => t > 0), "a writer never saved");
    }

    /// <summary>Kills one writer after another in its own folder; the last counter value read back.</summary>
    int Lane(int lane, int kills, List<string> faults)
    {
        var dir = root.CreateSubdirectory("lane" + lane).FullName;
        var random = new Random(lane);
        using var host = new EngineHost().MakeCurrent();
        int known = 0;
        for (int k = 0; k < kills; k++)
        {
            int started = -1, acked = -1;
            var start = new ProcessStartInfo(ChildPath) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(dir);
            using var p = new Process { StartInfo = start };
            using var loaded = new ManualResetEventSlim();
            using var saving = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                if (line.StartsWith("ack ", StringComparison.Ordinal)) { Volatile.Write(ref acked, int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture)); saving.Set(); }
                else if (line.StartsWith("start ", StringComparison.Ordinal)) { started = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture); loaded.Set(); }
                else lock (faults) faults.Add($"lane {lane}: the writer said '{line}'");
            };
            p.Start();
            p.BeginOutputReadLine();
            // most kills land among the saves; some during start-up, before, while or just after the file is read
            int moment = random.Next(10);
            if (moment == 0) Thread.Sleep(random.Next(80));
            else if (moment == 1) loaded.Wait(TimeSpan.FromSeconds(20));
            else if (saving.Wait(TimeSpan.FromSeconds(20))) Thread.Sleep(random.Next(8));
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();

            host.ClearLog();
            var store = new FilePreferenceStore(dir);
            var errors = host.LogEntries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
            int n = store.GetInt("n");
            int floor = Math.Max(known, Volatile.Read(ref acked));
            string where = $"lane {lane}, kill {k}";
            if (errors.Count > 0) lock (faults) faults.Add($"{where}: {errors[0]}");
            if (started >= 0 && started != known) lock (faults) faults.Add($"{where}: the writer started from {started}, the last read gave {known}");
            if (n < floor || n > floor + 1) lock (faults) faults.Add($"{where}: read {n}, last acknowledged {floor}");
            if (n > 0 && !store.GetString("saveKey").StartsWith($"{{\"level\":{n},", StringComparison.Ordinal))
                lock (faults) faults.Add($"{where}: the record does not belong to counter {n}");
            known = n;
        }
        return known;
    }
}
