using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>What the app starts: the game scene at build index 0.</summary>
public static class GameEntry
{
    public const int GameSceneIndex = SceneNames.GameSceneIndex;

    /// <summary>Registers the game's scenes and levels on the host and loads the first scene.</summary>
    public static void Start(EngineHost host, GameOptions? options = null)
    {
        Register(host, options);
        Bootstrap.ForgetMachine();
        host.LoadSceneNow(GameSceneIndex);
    }

    /// <summary>
    /// Sets up what the first frame would otherwise set up for itself, once per process: the serializers of the level
    /// files and of the player's record. It touches no host and no game state, so it may run beside a scene build.
    /// </summary>
    public static void WarmUp()
    {
        LevelFiles.Parse("Fallback", LevelFiles.Write(LevelLibrary.FallbackLevel()));
        _ = SaveExtension.ToJson(new PlayerData());
    }

    /// <summary>
    /// Does ahead what the first frame would do first thing: fills the pools (their copies are made switched off, so
    /// no random number is drawn) and builds the level it will load, from the stored record, so that the frame only
    /// copies it. A record that cannot be read or a random level is left to the first frame. For a host whose first
    /// scene is built but has not run a frame (beside the window's opening).
    /// </summary>
    public static void PrepareFirstFrame(EngineHost host)
    {
        host.MakeCurrent();
        host.FindObjectOfType<PoolInstaller>()?.Init();
        var player = new PlayerData();
        if (Preferences.HasKey(Bootstrap.saveKey) && !SaveExtension.TryPeek(Bootstrap.saveKey, player)) return;
        if (host.FindObjectOfType<LevelLoaderSystem>() is not { } loader || loader.FixedLevelNumber(player.level) is not { } number) return;
        LevelLibrary.Prepare(host, GameRuntime.Of(host).Options.LevelFolder, number, player.level);
    }

    /// <summary>Registers the game's scenes and levels on the host (a replay loads the first scene itself).</summary>
    public static void Register(EngineHost host, GameOptions? options = null)
    {
        options ??= new GameOptions();
        LevelLibrary.ReportNumbering(options.LevelFolder);
        GameRuntime.Of(host).Configure(host, options);
        host.Budgets.DrainNames = WorkDrains.Names;
        // the player's volumes from the settings file (the window takes its pacing when it opens)
        PlayerSettings.Of(host).ApplyTo(host, window: false);
        host.RegisterScene(GameSceneIndex, GameScene.Name, GameScene.Build);
    }
}
