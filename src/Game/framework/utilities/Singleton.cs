using VoxelEngine;

namespace Tobrin;

/// <summary>The first live instance registers at Awake; later ones stay alive but unregistered.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public static T? Instance { get; private set; }

    protected override void Awake()
    {
        if (SingletonRules.Absent(Instance)) Instance = (T)this;
    }
}

/// <summary>The first live instance registers and survives scene loads; a later one destroys its object at once.</summary>
public abstract class DontDestroySingleton<T> : Component where T : DontDestroySingleton<T>
{
    public static T? Instance { get; private set; }

    protected override void Awake()
    {
        if (SingletonRules.Absent(Instance))
        {
            Instance = (T)this;
            GameObject.DontDestroyOnLoad();
        }
        else GameObject.DestroyImmediate(GameObject);
    }
}

static class SingletonRules
{
    // An instance left behind by another engine host (a finished run in the same process) counts as absent too.
    public static bool Absent(Component? instance) =>
        instance.IsMissing() || instance.GameObject.Scene?.Host != EngineHost.Current;
}
