/*
 * Starts the whole game on a temporary level folder and reads the outcome from the host's log. The
 * folder is filled before GameEntry.Start and deleted in the finally block, after the host
 * declared inside the try has been disposed.
 */
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>The game's start-up with a level folder that has a hole in its numbering and a file far too large.</summary>
[Collection("Global")]
public sealed class LevelNumberingTests
{
    [Fact]
    public void A_hole_in_the_level_numbering_is_said_once_at_start_up_and_a_huge_file_is_not_read()
    {
        var folder = Directory.CreateTempSubdirectory("vr-levels-");
        try
        {
            var shipped = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");
            File.Copy(Path.Combine(shipped, "Level 1.json"), Path.Combine(folder.FullName, "Level 1.json"));
            File.Copy(Path.Combine(shipped, "Level 3.json"), Path.Combine(folder.FullName, "Level 3.json"));
            // A space is one byte in UTF-8, so the file is exactly one byte over the limit.
            File.WriteAllText(Path.Combine(folder.FullName, "Level 4.json"), new string(' ', LevelFiles.MaxFileBytes + 1));
            using var host = new EngineHost(new EngineOptions { Headless = true }).MakeCurrent();
            GameEntry.Start(host, new GameOptions { LevelFolder = folder.FullName });
            host.RunFrames(3);

            // With files 1, 3 and 4 present, the unbroken run ends at 1, and 3 and 4 are the two
            // files after the hole. Single also fails if the huge file adds an error of its own.
            var line = Assert.Single(host.LogEntries, e => e.Level == LogLevel.Error).Message;
            Assert.Equal("Level files: Level 2.json is missing, so only levels 1 to 1 are played and 2 level files after it (Level 3.json …) never are", line);
            var huge = Assert.Throws<LevelFiles.LevelFileException>(() => LevelLibrary.Load(folder.FullName, 4));
            Assert.Equal("Level 4.json: file: larger than 64 KB, not read", huge.Message);
        }
        finally { folder.Delete(recursive: true); }
    }
}
