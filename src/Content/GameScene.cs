using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The game scene: one load is one attempt at a level. <see cref="SceneBuild.All"/> lists its steps, each
/// handing its part to the builder of that system's content (Figure, Run, Jump, Boss, Flow, Ui, Sound).
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Authored levels of the current host's level folder; past the last one random levels from <see cref="RandomStartLevel"/> on are served.</summary>
    public static int MaxLevel => LevelLibrary.CountIn(GameRuntime.Current.Options.LevelFolder);
    public static int RandomStartLevel => Math.Max(0, MaxLevel / 2);

    public sealed class Refs
    {
        public GameObject Bootstrap = null!;
        public GameObject Player = null!;
        public FigureRig Figure = null!;
        public Camera Camera = null!;
        public CameraFollow Follow = null!;
        public GameObject Canvas = null!;
        public List<GameObject> Environments = [];
        public LineRenderer? Arc;
        public GameStateInstaller? StateInstaller;
        public readonly Dictionary<EGamestate, GameObject> States = [];
        public readonly Dictionary<EGamestate, Transform> Screens = [];
        public readonly Dictionary<Type, GameSystem> Systems = [];
        public T System<T>() where T : GameSystem => (T)Systems[typeof(T)];
    }

    /// <summary>Everything the current host's last build made, for the autoplay and tests.</summary>
    public static Refs? Last => GameRuntime.Current.Last;

    /// <summary>The whole game scene: every step of <see cref="SceneBuild"/>, in the order the game needs.</summary>
    public static void Build(Scene scene) => Build(scene, static b => b.All());

    /// <summary>A scene of the chosen steps only (a test picks what it needs: figure, run track, pickups, duel, screens).</summary>
    public static Refs Build(Scene scene, Action<SceneBuild> steps)
    {
        var build = new SceneBuild(scene.Host ?? EngineHost.Require(nameof(GameScene)));
        steps(build);
        return build.Refs;
    }

    internal static GameObject State(Refs r, GameObject root, EGamestate type, bool restarting, EGamestate[] allowed, StateTraits traits)
    {
        var go = new GameObject(type.ToString(), root.Transform);
        var d = go.AddComponent<GameStateSetuper>();
        d.type = type;
        d.isRestarting = restarting;
        d.allowedTransitions = allowed;
        d.traits = traits;
        r.States[type] = go;
        return go;
    }

    /// <summary>One system per child object, so the child order is the state's system order.</summary>
    public static T Sys<T>(Refs r, GameObject state) where T : GameSystem, new()
    {
        var go = new GameObject(typeof(T).Name, state.Transform);
        var s = go.AddComponent<T>();
        r.Systems[typeof(T)] = s;
        return s;
    }
}
