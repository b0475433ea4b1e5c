using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>What the app starts: the game scene at build index 0.</summary>
public static class GameEntry
{
    public const int GameSceneIndex = 0;

    /// <summary>Registers the game's scenes and levels on the host and loads the first scene.</summary>
    public static void Start(EngineHost host, GameOptions? options = null)
    {
        options ??= new GameOptions();
        LevelLibrary.ReportNumbering(options.LevelFolder);
        GameRuntime.Of(host).Configure(host, options);
        host.RegisterScene(GameSceneIndex, GameScene.Name, GameScene.Build);
        host.LoadSceneNow(GameSceneIndex);
    }
}
