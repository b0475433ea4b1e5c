/*
 * Runs the game through its real entry point, with records kept in a temporary directory, to check
 * that the duel, result screen and switches work there too. The duel tests let autoplay start the
 * run, move the figure to 4 units before the boss and switch to the Boss state, which skips the
 * walk through the level. They then wait for Result, and one goes on until the claimed bonus has
 * reloaded the scene. Waiting is bounded by frame counts, so a stuck game fails an assertion
 * instead of hanging.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The duel, the result screen and the switches as wired into the real game scene.</summary>
[Collection("Global")]
public sealed class DuelSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own directory and no
    /// record carries over.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("vr-duel-").FullName;

    public void Dispose()
    {
        Bootstrap.ResetAll();
        // The host is disposed inside the test, before this runs. A file that still cannot be
        // deleted must not fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    EngineHost NewHost() =>
        new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, DataDirectory = dataDir }).MakeCurrent();

    [Fact]
    public void The_start_screen_carries_both_switches_and_pressing_one_saves_at_once()
    {
        using var host = NewHost();
        GameEntry.Start(host, new GameOptions { Autoplay = false });
        host.RunFrames(3);
        Assert.Empty(host.Exceptions);
        var settings = Bootstrap.GetSystem<GameSettings>();
        Assert.Same(settings.SpriteOn, GameObject.Find("SoundButton")!.GetComponent<Image>()!.Sprite);
        GameObject.Find("HapticButton")!.GetComponent<Button>()!.Click();
        // Read back with no frame in between, so the press itself must have saved. The switch
        // starts on, hence false.
        Assert.False(SaveExtension.Load(Bootstrap.saveKey, new PlayerData()).Vibro);
        Assert.Contains("Click", host.Audio.PlayedClips);
    }

    [Fact]
    public void In_a_level_with_a_boss_the_figure_walks_up_and_the_hits_take_the_boss_apart()
    {
        {
            using var host = NewHost();
            // past the tutorial, whose slow motion would stretch the duel
            SaveExtension.Save(new PlayerData { Tutorialed = true }, Bootstrap.saveKey);
            GameEntry.Start(host, new GameOptions { Autoplay = true });
            // The limit is in frames, not seconds.
            Assert.True(host.RunUntil(() => Bootstrap.fsm?.State?.Type == EGamestate.Game, 120));
            var boss = host.FindObjectOfType<BossScript>()!;
            float bossZ = boss.Transform.Position.Z;
            // The finish line lies at the boss, so the position set below is beyond the run's
            // obstacles but still short of its end.
            Assert.Equal(bossZ, Bootstrap.GetSystem<LevelTextSystem>().Finish);
            // past the finish line, clear of the level's walls and saws
            GameScene.Last!.Player.Transform.Position = new System.Numerics.Vector3(0, 0, bossZ - 4f);
            Bootstrap.ChangeGameState(EGamestate.Boss, true);

            Assert.True(host.RunUntil(() => Bootstrap.fsm?.State?.Type == EGamestate.Result, 60 * 15));
            Assert.True(Bootstrap.GetSystem<BossAttack>().game.IsVictory);
            Assert.Empty(host.Exceptions);
            // The figure has walked from 4 units away to half a unit before the boss, compared to
            // two decimals.
            Assert.Equal(bossZ - 0.5f, GameScene.Last!.Player.Transform.Position.Z, 2);
            // Every voxel must have been released, not just enough of them to win.
            Assert.All(boss.BossVoxels.SelectMany(g => g.Voxels), rb => Assert.False(rb.IsKinematic));
        }
    }

    [Fact]
    public void From_the_run_autoplay_wins_the_duel_claims_the_bonus_and_the_reload_starts_level_two_without_restarting_the_sdk()
    {
        using var host = NewHost();
        GameEntry.Start(host, new GameOptions { Autoplay = true });
        Assert.True(host.RunUntil(() => Bootstrap.fsm?.State?.Type == EGamestate.Game, 120));
        // Kept to recognise the reload, which registers another BossAttack.
        var firstLife = Bootstrap.GetSystem<BossAttack>();
        var bossZ = host.FindObjectOfType<BossScript>()!.Transform.Position.Z;
        GameScene.Last!.Player.Transform.Position = new System.Numerics.Vector3(0, 0, bossZ - 4f);
        Bootstrap.ChangeGameState(EGamestate.Boss, true);

        Assert.True(host.RunUntil(() => Bootstrap.fsm?.State?.Type == EGamestate.Result, 60 * 15));
        Assert.True(firstLife.game.IsVictory);
        // While the scene is being replaced the type may be unregistered; the null that gives does
        // not count as the new system.
        Assert.True(host.RunUntil(() => Bootstrap.systems.GetValueOrDefault(typeof(BossAttack)) is { } s && s != firstLife, 60 * 10));
        host.RunFrames(2);

        Assert.Empty(host.Exceptions);
        Assert.DoesNotContain(host.LogEntries, e => e.Level == LogLevel.Error);
        var stored = SaveExtension.Load(Bootstrap.saveKey, new PlayerData());
        // Levels are stored from zero, so one win from a fresh record gives 1, shown to the player
        // as level two. The money is the bonus alone.
        Assert.Equal(1, stored.level);
        Assert.InRange(stored.Money, 100, 200);
        Assert.Equal(EGamestate.Start, Bootstrap.GetCurrentGamestate());
        var sdk = (LocalSocialSdk)host.Platform.Social;
        // The scene has loaded twice by now, yet init and activation each happened once.
        Assert.Equal((1, 1), (sdk.InitCalls, sdk.Activations));
        var report = Assert.Single(((MemoryAnalytics)host.Platform.Analytics).Events, e => e.name == "level_finish");
        Assert.Equal("win", report.values["result"]);
    }
}
