using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The duel, the result screen and the switches as wired into the real game scene.</summary>
[Collection("Global")]
public sealed class DuelSceneTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("vr-duel-").FullName;

    public void Dispose()
    {
        Bootstrap.ResetAll();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    EngineHost NewHost(bool autoplay) =>
        new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, Autoplay = autoplay, DataDirectory = dataDir }).MakeCurrent();

    [Fact]
    public void The_start_screen_carries_both_switches_and_pressing_one_saves_at_once()
    {
        using var host = NewHost(autoplay: false);
        GameEntry.Start(host);
        host.RunFrames(3);
        Assert.Empty(host.Exceptions);
        var settings = Bootstrap.GetSystem<GameSettings>();
        Assert.Same(settings.SpriteOn, GameObject.Find("SoundButton")!.GetComponent<Image>()!.Sprite);
        GameObject.Find("HapticButton")!.GetComponent<Button>()!.Click();
        Assert.False(SaveExtension.Load(Bootstrap.saveKey, new PlayerData()).Vibro);
        Assert.Contains("Click", host.Audio.PlayedClips);
    }

    [Fact]
    public void From_the_run_autoplay_wins_the_duel_claims_the_bonus_and_the_reload_starts_level_two_without_restarting_the_sdk()
    {
        using var host = NewHost(autoplay: true);
        GameEntry.Start(host);
        Assert.True(host.RunUntil(() => Bootstrap.fsm?.State?.Type == EGamestate.Game, 120));
        var firstLife = Bootstrap.GetSystem<BossAttack>();
        Bootstrap.ChangeGameState(EGamestate.Boss, true);

        Assert.True(host.RunUntil(() => Bootstrap.fsm?.State?.Type == EGamestate.Result, 60 * 15));
        Assert.True(firstLife.game.IsVictory);
        Assert.True(host.RunUntil(() => Bootstrap.systems.GetValueOrDefault(typeof(BossAttack)) is { } s && s != firstLife, 60 * 10));
        host.RunFrames(2);

        Assert.Empty(host.Exceptions);
        Assert.DoesNotContain(host.LogEntries, e => e.Level == LogLevel.Error);
        var stored = SaveExtension.Load(Bootstrap.saveKey, new PlayerData());
        Assert.Equal(1, stored.level);
        Assert.InRange(stored.Money, 100, 200);
        Assert.Equal(EGamestate.Start, Bootstrap.GetCurrentGamestate());
        var sdk = (LocalSocialSdk)host.Platform.Social;
        Assert.Equal((1, 1), (sdk.InitCalls, sdk.Activations));
        var report = Assert.Single(((MemoryAnalytics)host.Platform.Analytics).Events, e => e.name == "level_finish");
        Assert.Equal("win", report.values["result"]);
    }
}
