using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>What the player hears through a won level: each thing that happens has its sound, each part its tune.</summary>
[Collection("Global")]
public sealed class GameSceneSoundsTests : IDisposable
{
    readonly TempFolder dataDir = new("vr-sounds-");

    public void Dispose()
    {
        Bootstrap.ResetAll();
        dataDir.Dispose();
    }

    [Fact]
    public void A_won_level_sounds_its_landings_the_punch_and_the_strike_the_win_and_the_coins_over_three_tunes()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1, Deterministic = true, Headless = true, DataDirectory = dataDir }).MakeCurrent();
        GameEntry.Start(host, new GameOptions { Autoplay = true });
        var played = ((SilentAudioBackend)host.Audio.Backend).Played;
        bool claimed = false;
        Assert.True(host.RunUntil(() =>
        {
            if (Bootstrap.fsm?.State is null || host.Time.FrameCount < 3) return false;
            if (Bootstrap.GetCurrentGamestate() == EGamestate.Result && Bootstrap.playerData.level == 1) claimed = true;
            // the claimed coins have counted up by the time the next level's start screen shows
            return claimed && Bootstrap.GetCurrentGamestate() == EGamestate.Start;
        }, 60 * 120));
        string[] heard;
        lock (played) heard = [.. played];
        foreach (var name in new[] { "MenuMusic", "Music", "DuelMusic", "Jump", "Land", "Hit", "Strike", "Win", "Coin" })
            Assert.Contains(name, heard);
        Assert.DoesNotContain("Lose", heard);
        Assert.Empty(host.Exceptions);
    }
}
