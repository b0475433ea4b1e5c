using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

/// <summary>The game's start-up with the levels of its own folder.</summary>
[Collection("Global")]
public sealed class LevelLibraryTests
{
    [Fact]
    public void A_hole_in_the_level_numbering_is_said_once_at_start_up_and_a_huge_file_is_not_read()
    {
        using var folder = new TempFolder("vr-levels-");
        var shipped = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");
        File.Copy(Path.Combine(shipped, "Level 1.json"), Path.Combine(folder.Path, "Level 1.json"));
        File.Copy(Path.Combine(shipped, "Level 3.json"), Path.Combine(folder.Path, "Level 3.json"));
        File.WriteAllText(Path.Combine(folder.Path, "Level 4.json"), new string(' ', LevelFiles.MaxFileBytes + 1));
        using var host = new EngineHost(new EngineOptions { Headless = true }).MakeCurrent();
        GameEntry.Start(host, new GameOptions { LevelFolder = folder.Path });
        host.RunFrames(3);

        var line = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error).Message;
        Assert.Equal("Level files: Level 2.json is missing, so only levels 1 to 1 are played and 2 level files after it (Level 3.json …) never are", line);
        var huge = Assert.Throws<LevelFiles.LevelFileException>(() => LevelLibrary.Load(folder.Path, 4, cycle: 0));
        Assert.Equal("Level 4.json: file: larger than 64 KB, not read", huge.Message);
    }

    public enum Ahead { Fits, RecordMovedOn, BrokenFile }

    // The first level is built from the stored record before the first frame, then its file changes on disk: the
    // walls of the level the frame plays tell which one it took.
    [Theory]
    [InlineData(Ahead.Fits)]
    [InlineData(Ahead.RecordMovedOn)]
    [InlineData(Ahead.BrokenFile)]
    public void The_pools_and_the_level_made_ahead_are_used_once_by_the_first_frame_they_were_made_for(Ahead how)
    {
        using var folder = new TempFolder("vr-levels-");
        var shipped = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");
        for (int n = 1; n <= 2; n++) File.Copy(Path.Combine(shipped, $"Level {n}.json"), LevelLibrary.FileOf(folder.Path, n));
        if (how == Ahead.BrokenFile) File.WriteAllText(LevelLibrary.FileOf(folder.Path, 1), "{ not a level");
        int WallsIn(int n) => LevelFiles.Parse("f", File.ReadAllText(LevelLibrary.FileOf(shipped, n))).objects.Count(o => o.kind == LevelKinds.Wall);
        using var host = new EngineHost(new EngineOptions { Headless = true }).MakeCurrent();
        host.Platform.Preferences.SetString(Bootstrap.saveKey, SaveExtension.ToJson(new PlayerData { Tutorialed = true }));
        GameEntry.Start(host, new GameOptions { LevelFolder = folder.Path });

        GameEntry.PrepareFirstFrame(host);
        var pool = PoolingSystem.GroupOf(Pools.VoxelDropTemplate.Name);
        var oneWall = new LevelFile { version = LevelFile.CurrentVersion, name = "Changed", length = 30, objects = [new() { kind = LevelKinds.Wall, z = 12, width = 3, height = 2 }] };
        if (how != Ahead.BrokenFile) File.WriteAllText(LevelLibrary.FileOf(folder.Path, 1), LevelFiles.Write(oneWall));
        if (how == Ahead.RecordMovedOn) host.Platform.Preferences.SetString(Bootstrap.saveKey, SaveExtension.ToJson(new PlayerData { level = 1, Tutorialed = true }));
        host.RunFrames(2);
        int Walls() => Bootstrap.GetSystem<LevelLoaderSystem>().levelInstance!.GetComponentsInChildren<BrickWallComponent>(includeInactive: true).Count;

        if (how == Ahead.BrokenFile)
        {
            // said once, by the load that plays the fallback level
            var line = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error).Message;
            Assert.StartsWith("Level 'Levels/Level 1' could not be loaded (", line);
            return;
        }
        Assert.Equal(WallsIn(how == Ahead.Fits ? 1 : 2), Walls());
        // the pools were filled ahead, and not again by the first frame
        Assert.NotNull(pool);
        Assert.Same(pool, PoolingSystem.GroupOf(Pools.VoxelDropTemplate.Name));
        // what was built ahead is used at most once: the next load of level 1 reads its file again
        host.Platform.Preferences.SetString(Bootstrap.saveKey, SaveExtension.ToJson(new PlayerData { Tutorialed = true }));
        host.LoadSceneNow(GameEntry.GameSceneIndex);
        host.RunFrames(2);
        Assert.Equal(1, Walls());
        Assert.DoesNotContain(host.LogEntries, e => e.Level == LogLevel.Error);
    }
}
