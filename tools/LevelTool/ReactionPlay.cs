/*
 * Writes a level as the only one in a temporary folder, starts the game on it in a headless,
 * deterministic engine, attaches a scripted player and reports whether that player won.
 */
using Tobrin;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>Plays a level file headless with the <see cref="ReactionPlayer"/> (a person's 250 ms reaction).</summary>
static class ReactionPlay
{
    /// <summary>True when the 250 ms player wins the level.</summary>
    public static bool Wins(LevelFile level, int seed = 7)
    {
        var folder = Directory.CreateTempSubdirectory("voxel-runner-reaction-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "Level 1.json"), LevelFiles.Write(level));
            using var host = new EngineHost(new EngineOptions { Seed = seed, Deterministic = true, Headless = true }).MakeCurrent();
            host.Platform.Preferences.SetString(Bootstrap.saveKey, "{\"level\":0,\"Tutorialed\":true}");
            GameEntry.Start(host, new GameOptions { LevelFolder = folder.FullName });
            ReactionPlayer.Attach(host, GameScene.Last!);
            bool done = host.RunUntil(() => Bootstrap.fsm?.State is not null && host.Time.FrameCount > 3 && Bootstrap.GetCurrentGamestate() == EGamestate.Result, 240 * 60);
            // Reaching the result is not enough: the save starts at level 0 and must have moved on
            // to 1, with no exception on the way.
            return done && host.Exceptions.Count == 0 && Bootstrap.playerData.level == 1;
        }
        finally
        {
            // A folder that cannot be deleted must not replace the result.
            try { folder.Delete(true); } catch (IOException) { }
        }
    }
}
