/*
 * Starts the game scene headless from a record stored at a given level, then compares the figure,
 * road, pickup burst and boss it built with the palette and effect of the expected cycle.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;
using VoxelRunner.Content.Pickups;

namespace VoxelRunner.Game.Tests;

/// <summary>The figure, the road, the pickups' burst and the boss wear the same colour cycle at every level.</summary>
[Collection("Global")]
public sealed class GameSceneColourCycleTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-cycle-");

    public void Dispose()
    {
        Bootstrap.ResetAll();
        dataDir.Dispose();
    }

    /// <summary>
    /// Each cycle spans three levels and the three cycles repeat: level 8 gives 8 / 3 = 2, level 9
    /// gives 3, which wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 0)]
    public void Every_part_of_a_level_wears_its_cycle(int level, int cycle)
    {
        Bootstrap.ResetAll();
        using var host = new EngineHost(new EngineOptions { Seed = 1, Deterministic = true, Headless = true, DataDirectory = Path.Combine(dataDir, $"{level}") }).MakeCurrent();
        // Stored before the scene starts, so that the scene opens at this level instead of a new
        // player's.
        host.Platform.Preferences.SetString(Bootstrap.saveKey, SaveExtension.ToJson(new PlayerData { level = level, Tutorialed = true }));
        GameEntry.Start(host, new GameOptions { Autoplay = false });
        host.RunFrames(2);
        Assert.Empty(host.Exceptions);
        var colours = Palettes.Get(cycle);
        var r = GameScene.Last!;

        Assert.Equal(colours.FigureLit, r.Figure.VoxelMaterial.GetColor("_Color"));
        // Distinct folds the road pieces into their materials; Single then fails on a second
        // material, and also when no piece was found.
        var road = host.FindObjects(g => g.Name == "Mesh" && g.GetComponent<MeshRenderer>() is not null).Select(g => g.GetComponent<MeshRenderer>()!.Materials[0]).Distinct();
        Assert.Equal(colours.Road, Assert.Single(road));
        Assert.Same(PickupContent.Effects[cycle], r.System<CollectableSystem>().EffectTemplate);
        var boss = host.FindObject(g => g.Name == "BossPlace")!.GetComponentsInChildren<MeshRenderer>().Select(m => m.Materials[0].Name).Distinct();
        Assert.Contains($"Boss {colours.Name}", boss);
        // A boss mixing two cycles would pass the check above, so no other palette's name may
        // appear.
        Assert.DoesNotContain(boss, n => Palettes.All.Any(p => p != colours && n.Contains(p.Name, StringComparison.Ordinal)));
    }
}
