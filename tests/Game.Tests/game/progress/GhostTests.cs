/*
 * Checks the ghost of the best attempt, from recording to drawing. Play runs a whole attempt with
 * the demo player and returns its replay; replaying that gives the frames the stored ghost path
 * must match. The ghost is then copied to a second folder, where another run is recorded beside it
 * and replayed with and without it, to show that the ghost does not influence the run. A smaller
 * test feeds GhostRecorder by hand to fix when it takes a mask and in which order.
 */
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
        // The game's systems and state machine are static, so they are reset before the next test.
        Bootstrap.ResetAll();
        first.Dispose();
        second.Dispose();
    }

    /// <summary>
    /// Relative to the data folder, so the same name serves for both folders and for the files of a
    /// replay host.
    /// </summary>
    static readonly string Ghost = GhostPath.FileOf(BestsStore.LevelKey(1));

    /// <summary>Plays level 1 with the demo player until its replay is stored; the replay and the ghost the run drew, if any.</summary>
    static (ReplayFile replay, bool ghostShown) Play(string dataDir)
    {
        using var host = new EngineHost(new EngineOptions { Seed = 8, Headless = true, DataDirectory = dataDir, DeterministicPhysics = true, FrameDates = true }).MakeCurrent();
        // Created before the game starts, so that the recording covers the run from its beginning.
        var recorder = new ReplayRecorder(host, GameEntry.GameSceneIndex, version: "test");
        GameEntry.Start(host, new GameOptions { Autoplay = true });
        bool shown = false;
        // The limit turns a run that never stores a replay into a failed assertion instead of an
        // endless loop.
        Assert.True(host.RunUntil(() =>
        {
            // Once seen, the ghost stays counted, even if it is gone by the end. It has to be
            // active and past z 1, so a ghost merely standing at the start is not enough.
            shown |= host.FindObjectOfType<GhostRunner>()?.Figure is { } g && g.GameObject.ActiveSelf && g.Position.Z > 1f;
            return recorder.LastStored is not null;
        }, 60 * 120));
        Assert.Empty(host.Exceptions);
        return (ReplayFile.Parse(File.ReadAllBytes(Path.Combine(dataDir, recorder.LastStored!)), "test"), shown);
    }

    [Fact]
    public void The_ghost_runs_the_best_attempts_own_frames_and_a_run_with_it_plays_out_the_same()
    {
        // The folder is empty at this point, so there is no ghost to draw yet.
        var (plain, shownFirst) = Play(first);
        Assert.False(shownFirst);
        var path = GhostPath.Read(new FolderDataFiles(first), BestsStore.LevelKey(1));
        Assert.NotNull(path);
        Assert.True(path.Attempt.Won);

        // the path against the attempt's frames, as its replay plays them again
        var player = new ReplayPlayer(plain, o => new EngineHost(o), headless: true);
        var frames = new List<(float time, System.Numerics.Vector3 at, bool[] on)>();
        using (player.Host)
        {
            player.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex);
            float? start = null;
            while (!player.Done)
            {
                player.Step();
                // The state machine may not exist yet in the first frames of the replay.
                if (Bootstrap.fsm?.State is null) continue;
                var state = Bootstrap.GetCurrentGamestate();
                // Only frames in these states with a living figure are collected; the count check
                // below requires the ghost to hold exactly the same ones.
                if (state is not (EGamestate.Game or EGamestate.Fly or EGamestate.BeforeGame or EGamestate.Fever or EGamestate.Boss)) continue;
                if (Bootstrap.systems.Values.First().game?.player is not { } figure || !figure.IsAlive()) continue;
                float now = (float)player.Host.Time.TimeSeconds;
                // Times count from the first collected frame, which therefore gets 0, as in the
                // stored path.
                start ??= now;
                var game = Bootstrap.systems.Values.First().game!;
                // The flags are joined in the order of the enum, skipping absent parts. The
                // comparison goes position by position, so this order must match that of the
                // masks.
                bool[] on = [.. Enum.GetValues<GroupType>().Where(game.voxelGroups.ContainsKey).SelectMany(g => game.voxelGroups[g].voxels.Select(v => v.active))];
                frames.Add((now - start.Value, figure.Position, on));
            }
            Assert.Null(player.Verdict());
        }
        Assert.Equal(frames.Count, path.Frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.Equal(frames[i].time, path.Frames[i].Time, 4);
            Assert.True(System.Numerics.Vector3.Distance(frames[i].at, path.Frames[i].Position) < 1e-4f, $"frame {i}: the run was at {frames[i].at}, the ghost at {path.Frames[i].Position}");
            // The mask is looked up by time, because masks are stored for changes and not for each
            // frame.
            Assert.True(frames[i].on.SequenceEqual(path.MaskAt(path.Frames[i].Time)!), $"frame {i}: the ghost's voxels are not the run's");
        }
        // The figure starts whole, so the first mask has nothing switched off.
        Assert.All(path.Masks[0].On, Assert.True);

        // a run with the ghost beside it replays to the same state frame by frame, with the ghost or without it (no
        // ghost stored, or the settings' switch off)
        Directory.CreateDirectory(Path.Combine(second, GhostPath.Folder));
        // Copied before the second run starts, so the game finds a ghost to draw.
        File.Copy(Path.Combine(first, Ghost), Path.Combine(second, Ghost));
        var (withGhost, shown) = Play(second);
        Assert.True(shown);
        foreach (var (ghostInReplay, switchedOn) in new[] { (true, true), (false, true), (true, false) })
        {
            var again = new ReplayPlayer(withGhost, o => new EngineHost(o), headless: true);
            using (again.Host)
            {
                // The replay host has its own data files, so the ghost and the setting are put
                // there before Begin starts the game.
                if (ghostInReplay) again.Host.Platform.DataFiles.Write(Ghost, File.ReadAllBytes(Path.Combine(second, Ghost)));
                if (!switchedOn) again.Host.Platform.DataFiles.WriteText(PlayerSettings.FileName, "{\"version\":1,\"ghost\":false}");
                again.Begin(h => GameEntry.Register(h), GameEntry.GameSceneIndex);
                bool drawn = false;
                while (!again.Done)
                {
                    again.Step();
                    drawn |= again.Host.FindObjectOfType<GhostRunner>()?.Figure is not null;
                }
                // Drawing takes both the stored ghost and the switch, yet the verdict below must
                // be the same in the three cases.
                Assert.Equal(ghostInReplay && switchedOn, drawn);
                Assert.Null(again.Verdict());
            }
        }
    }

    [Fact]
    public void The_recorder_keeps_a_mask_for_each_change_of_the_figure_and_none_between()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1, Headless = true }).MakeCurrent();
        host.LoadScene(_ => { });
        var game = new GameData { player = new GameObject("Figure").Transform };
        // The head is added before the leg, against the order expected in the masks, so a recorder
        // that followed insertion order would fail.
        foreach (var (part, count) in new[] { (GroupType.Head, 2), (GroupType.LeftLeg, 3) })
        {
            var root = new GameObject(part.ToString());
            for (int i = 0; i < count; i++) _ = new GameObject("Voxel", root.Transform);
            var group = new VoxelGroup();
            group.CollectVoxels(root.Transform, "Voxel", 0.01f);
            game.voxelGroups[part] = group;
        }
        var recorder = new GhostRecorder();
        // The changed voxel is written back into the list, so the change also holds where indexing
        // hands out a copy.
        void Switch(GroupType part, int i, bool on) { var v = game.voxelGroups[part].voxels[i]; v.active = on; game.voxelGroups[part].voxels[i] = v; }

        recorder.Sample(game, 1f);
        recorder.Sample(game, 2f);
        Switch(GroupType.Head, 1, false);
        recorder.Sample(game, 3f);
        recorder.Sample(game, 4f);
        Switch(GroupType.Head, 1, true);
        Switch(GroupType.LeftLeg, 0, false);
        // Two switches since the last sample make one mask, not two.
        recorder.Sample(game, 5f);

        var path = recorder.Path!;
        // Sample times 1 to 5 are stored relative to the first, as 0 to 4; the changes seen at 3
        // and 5 therefore give masks at 2 and 4.
        Assert.Equal([0f, 1f, 2f, 3f, 4f], path.Frames.Select(f => f.Time));
        // in the order of the body parts: the legs before the head; each mask as it was when it was taken
        Assert.Equal([0f, 2f, 4f], path.Masks.Select(m => m.Time));
        Assert.Equal([true, true, true, true, true], path.Masks[0].On);
        // Positions 0 to 2 are the leg and 3 to 4 the head, so head voxel 1 is the last flag.
        Assert.Equal([true, true, true, true, false], path.Masks[1].On);
        Assert.Equal([false, true, true, true, true], path.Masks[2].On);
    }
}
