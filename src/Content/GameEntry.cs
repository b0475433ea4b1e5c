using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>What the app starts: the game scene at build index 0.</summary>
public static class GameEntry
{
    public const int GameSceneIndex = 0;

    /// <summary>Registers the game's scenes and levels on the host and loads the first scene.</summary>
    public static void Start(EngineHost host, GameOptions? options = null)
    {
        Register(host, options);
        host.LoadSceneNow(GameSceneIndex);
    }

    /// <summary>Registers the game's scenes and levels on the host (a replay loads the first scene itself).</summary>
    public static void Register(EngineHost host, GameOptions? options = null)
    {
        options ??= new GameOptions();
        LevelLibrary.ReportNumbering(options.LevelFolder);
        GameRuntime.Of(host).Configure(host, options);
        host.RegisterScene(GameSceneIndex, GameScene.Name, GameScene.Build);
    }
}
