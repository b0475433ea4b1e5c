using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

/// <summary>Pieces the scene fixtures build their state descriptions from.</summary>
static class SceneParts
{
    /// <summary>A state description under <paramref name="root"/>, listed with the installer.</summary>
    public static GameObject State(GameStateInstaller states, GameObject root, EGamestate type, bool restarting, EGamestate[] allowed)
    {
        var go = new GameObject(type.ToString(), root.Transform);
        var d = go.AddComponent<GameStateSetuper>();
        d.type = type;
        d.isRestarting = restarting;
        d.allowedTransitions = allowed;
        states.gameStateSetupers = [.. states.gameStateSetupers, d];
        return go;
    }

    /// <summary>A system on its own child, so the child order is the state's system order.</summary>
    public static T Add<T>(Dictionary<Type, GameSystem> systems, GameObject parent) where T : GameSystem, new()
    {
        var go = new GameObject(typeof(T).Name, parent.Transform);
        var s = go.AddComponent<T>();
        systems[typeof(T)] = s;
        return s;
    }
}
