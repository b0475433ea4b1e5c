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

public sealed class ReplayKeepingTests
{
    [Fact]
    public void Only_the_last_twenty_replays_are_kept_and_other_files_in_the_folder_are_left_alone()
    {
        var files = new MemoryDataFiles();
        for (int i = 0; i < 23; i++) files.WriteText($"replays/replay-2026122{i / 10}T{i % 10}0000000-{i:D3}.json", "{}");
        files.WriteText("replays/notes.txt", "mine");
        files.WriteText("skins.json", "{}");
        ReplayRecorder.Prune(files);
        var left = files.List("replays");
        Assert.Equal(21, left.Count);
        Assert.DoesNotContain("replays/replay-20261220T00000000-000.json", left);
        Assert.DoesNotContain("replays/replay-20261220T20000000-002.json", left);
        Assert.Contains("replays/replay-20261220T30000000-003.json", left);
        Assert.Contains("replays/notes.txt", left);
        Assert.NotNull(files.Read("skins.json"));
    }
}
