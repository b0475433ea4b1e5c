/*
 * Checks that FileAnalytics holds reported events until Flush appends them to its file, one JSON
 * object per line. xUnit makes a new instance for each test, so each gets its own temporary
 * folder, which Dispose removes. One test reads back the value types, the other makes the first
 * write fail and flushes again.
 */
using System.Text.Json;

namespace VoxelEngine.Tests;

public sealed class AnalyticsFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vr-events-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Flushed_events_are_appended_once_each_with_their_value_types()
    {
        var a = new FileAnalytics(dir);
        a.Report("level_start", new Dictionary<string, object> { ["level_count"] = 3, ["level_random"] = false, ["result"] = "win", ["time"] = 12.5f });
        a.Flush();
        // Nothing is new here, so this flush must add no line; otherwise the count below would be
        // 3.
        a.Flush();
        a.Report("level_finish", new Dictionary<string, object> { ["level_number"] = 2 });
        a.Flush();

        var lines = File.ReadAllLines(a.FilePath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var p = first.RootElement.GetProperty("params");
        Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
        Assert.Equal(JsonValueKind.Number, p.GetProperty("level_count").ValueKind);
        Assert.Equal(JsonValueKind.False, p.GetProperty("level_random").ValueKind);
        Assert.Equal("win", p.GetProperty("result").GetString());
        Assert.Equal(12.5, p.GetProperty("time").GetDouble());
        // Events still lists both after they were flushed.
        Assert.Equal(2, a.Events.Count);
    }

    [Fact]
    public void An_unwritable_folder_keeps_the_events_for_the_next_flush()
    {
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var a = new FileAnalytics(blocked);
        a.Report("level_start", new Dictionary<string, object> { ["level_count"] = 0 });
        a.Flush();
        Assert.False(File.Exists(Path.Combine(blocked, FileAnalytics.FileName)));

        File.Delete(blocked);
        // Nothing was reported in between, so the one line must be the event kept from the failed
        // flush.
        a.Flush();
        Assert.Single(File.ReadAllLines(a.FilePath));
    }
}
