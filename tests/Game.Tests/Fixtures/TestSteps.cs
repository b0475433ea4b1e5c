using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>
/// The fixtures' own steps for the game scene's builder: a small world takes the game's steps where it wants the
/// game's parts (sounds, the jump arc, the camera) and these where a test needs a few voxels instead of a level.
/// Everything lands in the build's <see cref="GameScene.Refs"/>, as the game's steps leave it.
/// </summary>
static class TestSteps
{
    /// <summary>The Bootstrap's installers, starting the states in <paramref name="order"/>; <see cref="Boot"/> ends it.</summary>
    public static SceneBuild Installers(this SceneBuild b, EGamestate[] order, PoolingConfig? pools = null)
    {
        var r = b.Refs;
        r.Bootstrap = new GameObject("Bootstrap");
        var installers = new GameObject("Installers", r.Bootstrap.Transform);
        var pooling = installers.AddComponent<PoolInstaller>();
        if (pools is not null)
        {
            pooling.usePooling = true;
            pooling.config = pools;
        }
        installers.AddComponent<PlayerDataInstaller>();
        var states = installers.AddComponent<GameStateInstaller>();
        states.useArray = true;
        states.gameStatesOrder = order;
        installers.AddComponent<InjectionsInstaller>();
        installers.AddComponent<CameraInstaller>();
        r.StateInstaller = states;
        return b;
    }

    /// <summary>A state description under the Bootstrap, listed with the installer.</summary>
    public static GameObject State(this SceneBuild b, EGamestate type, bool restarting, EGamestate[] allowed)
    {
        var r = b.Refs;
        var root = r.Bootstrap.Transform.Find("States")?.GameObject ?? new GameObject("States", r.Bootstrap.Transform);
        var go = new GameObject(type.ToString(), root.Transform);
        var d = go.AddComponent<GameStateSetuper>();
        d.type = type;
        d.isRestarting = restarting;
        d.allowedTransitions = allowed;
        r.StateInstaller!.gameStateSetupers = [.. r.StateInstaller.gameStateSetupers, d];
        r.States[type] = go;
        return go;
    }

    /// <summary>A system on its own child, so the child order is the state's system order.</summary>
    public static T Sys<T>(this SceneBuild b, GameObject parent) where T : GameSystem, new() => GameScene.Sys<T>(b.Refs, parent);

    /// <summary>The Bootstrap itself, last, once every state and system is in place.</summary>
    public static SceneBuild Boot(this SceneBuild b, GameConfig config)
    {
        b.Refs.Bootstrap.AddComponent<Bootstrap>().config = config;
        return b;
    }
}
