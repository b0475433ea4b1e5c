/*
 * Runs the game on a copy of a stored data folder and then reads the files it leaves behind. The
 * first half checks the state in memory once play has begun. The second half waits until the using
 * block has disposed the host, and then compares the event file and the saved record on disk.
 */
using System.Text.Json;
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>
/// A data folder exactly as an earlier build left it after two won levels (Fixtures/DataFolderV1: preferences,
/// backup, events). This build must start from it where the player stopped and keep its events.
/// </summary>
[Collection("Global")]
public sealed class OlderDataFolderTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("vr-older-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_folder_written_by_the_earlier_build_plays_on_from_its_level_and_money()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "DataFolderV1");
        // The game writes into its data folder, so it gets a copy and the fixture stays as it was.
        foreach (var f in Directory.GetFiles(fixture)) File.Copy(f, Path.Combine(dataDir, Path.GetFileName(f)));
        // Read before the host starts, because the run adds lines to this same file.
        var events = File.ReadAllLines(Path.Combine(dataDir, FileAnalytics.FileName));

        using (var host = new EngineHost(new EngineOptions { Seed = 7, Deterministic = true, Headless = true, DataDirectory = dataDir }).MakeCurrent())
        {
            GameEntry.Start(host, new GameOptions { Autoplay = true });
            host.RunFrames(2);
            Assert.True(host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.Game, 600));
            Assert.Empty(host.Exceptions);
            Assert.DoesNotContain(host.LogEntries, e => e.Level != LogLevel.Info);
            var p = Bootstrap.playerData;
            // The level count starts at zero, so 2 means two levels won and the third one next.
            Assert.Equal((2, 365, true, 6), (p.level, p.Money, p.Tutorialed, p.JumperCounter));
            // the third level is loaded, not the first
            Assert.Equal(2, Bootstrap.GetSystem<LevelLoaderSystem>().game.LevelIndex);
            host.Quit();
        }

        var lines = File.ReadAllLines(Path.Combine(dataDir, FileAnalytics.FileName));
        // The old lines must still be the start of the file, which makes index events.Length the
        // first line written by this run.
        Assert.Equal(events, lines[..events.Length]);
        using var started = JsonDocument.Parse(lines[events.Length]);
        Assert.Equal(2, started.RootElement.GetProperty("params").GetProperty("level_count").GetInt32());
        var saved = new FilePreferenceStore(dataDir).GetString(Bootstrap.saveKey);
        Assert.StartsWith("{\"level\":2,\"Tutorialed\":true,\"Money\":365,", saved);
    }
}
