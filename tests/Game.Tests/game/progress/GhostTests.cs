using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The ghost of the best attempt: its path is the attempt's own, and a run with it replays as one without.</summary>
[Collection("Global")]
public sealed class GhostTests : IDisposable
{
    readonly TempFolder first = new("vr-ghost-a-"), second = new("vr-ghost-b-");

    public void Dispose()
    {
        Bootstrap.ResetAll();
        first.Dispose();
        second.Dispose();
    }

    static readonly string Ghost = GhostPath.FileOf(BestsStore.LevelKey(1));

    /// <summary>Plays level 1 with the demo player until its replay is stored; the replay and the ghost the run drew, if any.</summary>
    static (ReplayFile replay, bool ghostShown) Play(string dataDir)
    {
        using var host = new EngineHost(new EngineOptions { Seed = 8, Headless = true, DataDirectory = dataDir, DeterministicPhysics = true, FrameDates = true }).MakeCurrent();
        var recorder = new ReplayRecorder(host, GameEntry.GameSceneIndex, version: "test");
        GameEntry.Start(host, new GameOptions { Autoplay = true });
        bool shown = false;
        Assert.True(host.RunUntil(() =>
        {
            shown |= host.FindObjectOfType<GhostRunner>()?.Figure is { } g && g.GameObject.ActiveSelf && g.Position.Z > 1f;
            return recorder.LastStored is not null;
        }, 60 * 120));
        Assert.Empty(host.Exceptions);
        return (ReplayFile.Parse(File.ReadAllBytes(Path.Combine(dataDir, recorder.LastStored!)), "test"), shown);
    }

    [Fact]
    public void The_ghost_runs_the_best_attempts_own_frames_and_a_run_with_it_plays_out_the_same()
    {
        var (plain, shownFirst) = Play(first);
        Assert.False(shownFirst);
        var path = GhostPath.Read(new FolderDataFiles(first), BestsStore.LevelKey(1));
        Assert.NotNull(path);
        Assert.True(path.Attempt.Won);

        // the path against the attempt's frames, as its replay plays them again
        var player = new ReplayPlayer(plain, o => new EngineHost(o), headless: true);
        var frames = new List<(float time, System.Numerics.Vector3 at)>();
        using (player.Host)
        {
            player.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex);
            float? start = null;
            while (!player.Done)
            {
                player.Step();
                if (Bootstrap.fsm?.State is null) continue;
                var state = Bootstrap.GetCurrentGamestate();
                if (state is not (EGamestate.Game or EGamestate.Fly or EGamestate.BeforeGame or EGamestate.Fever or EGamestate.Boss)) continue;
                if (Bootstrap.systems.Values.First().game?.player is not { } figure || !figure.IsAlive()) continue;
                float now = (float)player.Host.Time.TimeSeconds;
                start ??= now;
                frames.Add((now - start.Value, figure.Position));
            }
            Assert.Null(player.Verdict());
        }
        Assert.Equal(frames.Count, path.Frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.Equal(frames[i].time, path.Frames[i].Time, 4);
            Assert.True(System.Numerics.Vector3.Distance(frames[i].at, path.Frames[i].Position) < 1e-4f, $"frame {i}: the run was at {frames[i].at}, the ghost at {path.Frames[i].Position}");
        }
        Assert.All(path.Masks[0].On, Assert.True);

        // a run with the ghost beside it replays to the same state frame by frame, with the ghost or without it (no
        // ghost stored, or the settings' switch off)
        Directory.CreateDirectory(Path.Combine(second, GhostPath.Folder));
        File.Copy(Path.Combine(first, Ghost), Path.Combine(second, Ghost));
        var (withGhost, shown) = Play(second);
        Assert.True(shown);
        foreach (var (ghostInReplay, switchedOn) in new[] { (true, true), (false, true), (true, false) })
        {
            var again = new ReplayPlayer(withGhost, o => new EngineHost(o), headless: true);
            using (again.Host)
            {
                if (ghostInReplay) again.Host.Platform.DataFiles.Write(Ghost, File.ReadAllBytes(Path.Combine(second, Ghost)));
                if (!switchedOn) again.Host.Platform.DataFiles.WriteText(PlayerSettings.FileName, "{\"version\":1,\"ghost\":false}");
                again.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex);
                bool drawn = false;
                while (!again.Done)
                {
                    again.Step();
                    drawn |= again.Host.FindObjectOfType<GhostRunner>()?.Figure is not null;
                }
                Assert.Equal(ghostInReplay && switchedOn, drawn);
                Assert.Null(again.Verdict());
            }
        }
    }
}
