using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>The start button: reports the level start, stamps the start time and goes through Timer into the run.</summary>
public sealed class ChangeToGameSystem : GameSystem
{
    public void Go()
    {
        var parameters = new Dictionary<string, object>
        {
            ["level_count"] = player.level,
            ["level_number"] = game.LevelIndex,
            ["level_random"] = game.RandomLevel,
        };
        var analytics = EngineHost.Current!.Platform.Analytics;
        analytics.Report("level_start", parameters);
        analytics.Flush();
        game.LevelTime = Time.Now;
        Bootstrap.ChangeGameState(EGamestate.Timer, true);
    }
}
