using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>What the app starts: the game scene at build index 0.</summary>
public static class GameEntry
{
    public const int GameSceneIndex = 0;

    /// <summary>Registers the game's scenes on the host and loads the first one.</summary>
    public static void Start(EngineHost host)
    {
        Register(host);
        host.LoadSceneNow(GameSceneIndex);
    }

    public static void Register(EngineHost host) => host.RegisterScene(GameSceneIndex, GameScene.Name, GameScene.Build);
}
