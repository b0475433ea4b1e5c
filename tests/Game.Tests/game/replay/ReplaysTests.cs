using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>
/// A level played live, with real-time budgets on a clock that runs fast and unevenly (so the drains are cut off
/// at odd counts) and a pause in the middle, is recorded and replayed on a host of its own: it must take the same
/// slices and end the same.
/// </summary>
[Collection("Global")]
public sealed class ReplaysTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-replay-run-");

    public void Dispose()
    {
        dataDir.Dispose();
    }

    /// <summary>Every reading of the clock moves it on by 0.1 to 1.9 ms.</summary>
    sealed class Busy : TimeProvider
    {
        readonly Random jitter = new(11);
        long ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks += 1_000 + jitter.Next(18_000);
    }

    [Fact]
    public void A_level_with_budgets_spent_by_the_clock_replays_to_the_same_end()
    {
        string file;
        using (var live = new EngineHost(new EngineOptions
        {
            Seed = 21, Headless = true, DataDirectory = dataDir, DeterministicPhysics = true, FrameDates = true, Clock = new Busy(),
        }).MakeCurrent())
        {
            var recorder = new ReplayRecorder(live, GameEntry.GameSceneIndex, version: "test");
            GameEntry.Start(live, new GameOptions { Autoplay = true });
            // a pause in the middle of the run: its frames are not part of the replay
            live.RunFrames(200);
            live.Pause();
            live.RunFrames(45);
            live.Resume();
            bool sawResult = false;
            Assert.True(live.RunUntil(() => (sawResult |= Bootstrap.fsm?.State is not null && Bootstrap.GetCurrentGamestate() == EGamestate.Result) && recorder.LastStored is not null, 60 * 90));
            Assert.Empty(live.Exceptions);
            file = recorder.LastStored!;
        }

        var replay = ReplayFile.Parse(File.ReadAllBytes(Path.Combine(dataDir, file)), "test");
        Assert.Contains(replay.Slices, s => s.Spent && s.Count > 0);
        Assert.Contains(replay.Slices, s => s.Drain == WorkDrains.BossFling);
        Assert.Equal("Result", replay.End!.State);

        var before = Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).Order().ToList();
        var player = new ReplayPlayer(replay, o => new EngineHost(o), headless: true);
        using (player.Host)
        {
            player.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex);
            while (!player.Done) player.Step();
            Assert.Null(player.Verdict());
            Assert.Equal(0, player.Host.Budgets.Unused);
        }
        Assert.Equal(before, Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).Order().ToList());

        // the same frames against a run said to have ended elsewhere: the verdict compares the endings
        Bootstrap.ResetAll();
        replay.End = replay.End with { State = "Boss" };
        var told = new ReplayPlayer(replay, o => new EngineHost(o), headless: true);
        using (told.Host)
        {
            told.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex);
            while (!told.Done) told.Step();
            Assert.Contains("the run ended in Boss, the replay in Result", told.Verdict());
        }
    }
}

[Collection("Global")]
public sealed class ReplayKeepingTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-replay-keep-");

    public void Dispose() => dataDir.Dispose();

    static readonly DateTime Day = new(2026, 12, 20, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The head of a replay the game wrote, started <paramref name="hour"/> hours into the day, padded to a size.</summary>
    static string Replay(int hour, int padding = 0) =>
        $$"""{"format":1,"version":"test","seed":1,"clock":[0,{{hour * 1800}},0,0,1,0.02,0.33,0,0],"dates":{{Day.Ticks + hour * TimeSpan.TicksPerHour / 2}},"record":"{{new string('x', padding)}}"}""";

    [Fact]
    public void Only_the_games_own_twenty_newest_replays_are_kept_by_their_recorded_start_on_the_real_folder()
    {
        var files = new FolderDataFiles(dataDir);
        // names that sort against the recorded starts: by name the newest would go first
        for (int i = 0; i < 22; i++) files.WriteText($"replays/replay-2026122{(21 - i) / 10}T{(21 - i) % 10}00000000-{i:D3}.json", Replay(i));
        string[] others =
        [
            "replays/A my best run.json",
            // the game's kind of name, but not a replay the game wrote
            "replays/replay-29990101T000000000-001.json",
        ];
        foreach (var o in others) files.WriteText(o, "mine");
        // and twenty more of the player's, all sorting after the game's names
        for (int i = 0; i < 20; i++) files.WriteText($"replays/zz-{i:D2}.json", Replay(99));

        ReplayRecorder.Prune(files);

        var left = Directory.GetFiles(Path.Combine(dataDir, "replays")).Select(f => "replays/" + Path.GetFileName(f)).ToHashSet();
        Assert.Equal(20 + others.Length + 20, left.Count);
        // the two recorded first are gone, the newest stays
        Assert.DoesNotContain("replays/replay-20261222T100000000-000.json", left);
        Assert.DoesNotContain("replays/replay-20261222T000000000-001.json", left);
        Assert.Contains("replays/replay-20261220T000000000-021.json", left);
        Assert.All(others, o => Assert.Contains(o, left));
    }

    /// <summary>Files in memory on a disk that holds no more than it held when it was filled.</summary>
    sealed class FullDisk : IDataFiles
    {
        readonly MemoryDataFiles inner = new();
        public long Capacity = long.MaxValue;
        long Used => inner.List(ReplayRecorder.Folder).Sum(n => (long)inner.Read(n)!.Length);
        public byte[]? Read(string name) => inner.Read(name);
        public bool Write(string name, ReadOnlySpan<byte> bytes) => Used + bytes.Length <= Capacity && inner.Write(name, bytes);
        public bool Delete(string name) => inner.Delete(name);
        public IReadOnlyList<string> List(string folder) => inner.List(folder);
        public string? Unusable(string name, bool folder = false) => null;
        public string? KeepAside(string name, string label) => inner.KeepAside(name, label);
    }

    [Fact]
    public void On_a_full_disk_the_oldest_replay_makes_way_for_the_new_one()
    {
        var disk = new FullDisk();
        for (int i = 0; i < ReplayRecorder.Keep; i++) disk.WriteText($"replays/replay-20261220T{i:D2}0000000-{i:D3}.json", Replay(i, padding: 400_000));
        disk.Capacity = disk.List("replays").Sum(n => (long)disk.Read(n)!.Length);
        using var host = new EngineHost(new EngineOptions { Seed = 5, Headless = true, DeterministicPhysics = true, FrameDates = true }).MakeCurrent();
        host.Platform.DataFiles = disk;
        var recorder = new ReplayRecorder(host, GameEntry.GameSceneIndex, version: "test");
        GameEntry.Start(host, new GameOptions { Autoplay = true });
        // the level's end stores it, when the scene is loaded again
        Assert.True(host.RunUntil(() => recorder.LastStored is not null, 60 * 90));

        Assert.NotNull(recorder.LastStored);
        var left = disk.List("replays");
        Assert.Equal(ReplayRecorder.Keep, left.Count);
        Assert.Contains(recorder.LastStored, left);
        Assert.DoesNotContain("replays/replay-20261220T000000000-000.json", left);
    }
}
