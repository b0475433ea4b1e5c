using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The real game scene's first level, played without a single jump.</summary>
[Collection("Global")]
public sealed class RunSceneTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("vr-runscene-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void Running_through_the_first_level_breaks_walls_drops_voxels_and_ends_in_the_duel_or_in_Result()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 5, Deterministic = true, Headless = true, DataDirectory = dataDir }).MakeCurrent();
        GameEntry.Start(host);
        host.RunFrames(3);
        var scene = GameScene.Last!;
        scene.System<ChangeToGameSystem>().Go();
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());

        var walls = host.FindObjectsOfType<BrickWallComponent>();
        int drops = 0;
        // every state the run passes through shows its own screen while it is current
        var hidden = new SortedSet<EGamestate>();
        void CheckScreen()
        {
            var state = Bootstrap.GetCurrentGamestate();
            if (UIManager.StateScreens.TryGetValue(state, out var screen) && screen.screen is { ActiveSelf: false }) hidden.Add(state);
        }
        CheckScreen();
        bool ended = host.RunUntil(() =>
        {
            CheckScreen();
            drops = Math.Max(drops, PoolingSystem.BusyCount(Pools.VoxelDropTemplate.Name));
            return Bootstrap.GetCurrentGamestate() is EGamestate.Result or EGamestate.Boss;
        }, 60 * 90);
        host.RunFrames(2);
        CheckScreen();

        Assert.True(ended);
        Assert.Empty(hidden);
        Assert.Empty(host.Exceptions);
        var end = Bootstrap.GetCurrentGamestate();
        Assert.True(drops > 0);
        var hit = walls.Where(w => w.activated).ToList();
        Assert.NotEmpty(hit);
        host.RunFrames(120);
        // a second after their collapse every wall has frozen all its bricks
        Assert.All(hit, w => Assert.Empty(w.rigidbodies));
        var groups = scene.System<DestructionSystem>().game.voxelGroups;
        // a broken figure is what ends a run early; one that still stands got to the duel over the finish line
        bool broken = groups.Values.All(g => !(g.Percentage < 0.75f));
        Assert.Equal(broken ? EGamestate.Result : EGamestate.Boss, end);
        if (end == EGamestate.Boss) Assert.Equal(1f, Time.TimeScale);
    }
}
