using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Game.Tests.Framework;

/// <summary>A system that writes its lifecycle calls into the stage's list, and can act inside them.</summary>
public abstract class Probe : GameSystem, IIniting, IDisposing
{
    public List<string> Calls = null!;
    public string Id = "";
    public Action? InInit;

    public void OnInit()
    {
        Calls.Add(Id + ".init");
        InInit?.Invoke();
    }

    public void OnDispose() => Calls.Add(Id + ".dispose");

    public PlayerData Player => player;
    public GameConfig Config => config;
    public GameData Game => game;
}

public abstract class Ticker : Probe, IUpdating
{
    public Action? InUpdate;

    public void OnUpdate()
    {
        Calls.Add(Id + ".update");
        InUpdate?.Invoke();
    }
}

// The registry is keyed by concrete type, so every system of a scene needs a class of its own.
public sealed class A : Probe;
public sealed class B : Probe;
public sealed class C : Probe;
public sealed class D : Probe;
public sealed class E : Probe;
public sealed class F : Probe;
public sealed class U1 : Ticker;
public sealed class U2 : Ticker;
public sealed class U3 : Ticker;
public sealed class U4 : Ticker;
public sealed class U5 : Ticker;
public sealed class U6 : Ticker;
public sealed class Silent : GameSystem;

/// <summary>One child of a state description.</summary>
public sealed record Child(Action<GameObject, Stage> Build, bool Active = true);

public sealed record StateSpec(EGamestate Type, bool Restarting, EGamestate[] Allowed, Child[] Children, EGamestate[]? Additional = null);

/// <summary>
/// A game scene built from state descriptions: Bootstrap with its installers, a screen manager and one screen per
/// state (its content is the child named "content"). Scene index 0, so a restart reloads the same layout.
/// </summary>
public sealed class Stage : IDisposable
{
    public readonly EngineHost Host;
    public readonly List<string> Calls = [];
    public readonly Dictionary<string, Probe> Probes = [];
    public readonly Dictionary<EGamestate, GameObject> ScreenContent = [];
    public readonly List<StateSpec> States = [];
    public EGamestate[] Order = [EGamestate.Start];
    public GameConfig Config = new();
    public Image? Background;
    /// <summary>Changes the installer's settings once the descriptions exist (they come in the order of <see cref="States"/>).</summary>
    public Action<GameStateInstaller, IReadOnlyList<GameStateSetuper>>? TuneInstaller;

    public Stage(EngineOptions? options = null)
    {
        Bootstrap.ResetAll();
        PoolingSystem.Reset();
        Host = new EngineHost(options ?? new EngineOptions { Seed = 1 }).MakeCurrent();
    }

    // Leave no machine or pools behind for the next test of the collection.
    public void Dispose()
    {
        Host.Dispose();
        Bootstrap.ResetAll();
        PoolingSystem.Reset();
    }

    public static Child Sys<T>(string id, Action<T>? setup = null, bool active = true) where T : Probe, new() =>
        new((go, stage) =>
        {
            var p = go.AddComponent<T>();
            p.Id = id;
            p.Calls = stage.Calls;
            stage.Probes[id] = p;
            setup?.Invoke(p);
        }, active);

    public static Child Plain<T>() where T : Component, new() => new((go, _) => go.AddComponent<T>());

    public Stage State(EGamestate type, bool restarting, EGamestate[] allowed, params Child[] children)
    {
        States.Add(new StateSpec(type, restarting, allowed, children));
        return this;
    }

    public T Get<T>(string id) where T : Probe => (T)Probes[id];

    /// <summary>Builds the scene and runs the first frame: Bootstrap's start-up, then one frame of the loop.</summary>
    public Stage Start()
    {
        Host.RegisterScene(0, "Game", Build);
        Host.LoadSceneNow(0);
        Host.Frame(1f / 60);
        return this;
    }

    void Build(Scene scene)
    {
        ScreenContent.Clear();
        var boot = new GameObject("Bootstrap");
        boot.AddComponent<Bootstrap>().config = Config;
        boot.AddComponent<PoolInstaller>();
        boot.AddComponent<PlayerDataInstaller>();
        var installer = boot.AddComponent<GameStateInstaller>();
        installer.useArray = true;
        installer.getFromScene = true;
        installer.gameStatesOrder = Order;
        boot.AddComponent<InjectionsInstaller>();
        boot.AddComponent<CameraInstaller>();

        var ui = new GameObject("UI");
        var bg = new GameObject("background", ui.Transform);
        Background = bg.AddComponent<Image>();
        ui.AddComponent<UIManager>().backgroundScreen = Background;

        var setupers = new List<GameStateSetuper>();
        foreach (var state in States)
        {
            var screen = new GameObject("screen " + state.Type, ui.Transform);
            screen.AddComponent<UIScreen>().type = state.Type;
            ScreenContent[state.Type] = new GameObject("content", screen.Transform);

            var description = new GameObject("state " + state.Type);
            var setuper = description.AddComponent<GameStateSetuper>();
            setupers.Add(setuper);
            setuper.type = state.Type;
            setuper.isRestarting = state.Restarting;
            setuper.allowedTransitions = state.Allowed;
            if (state.Additional is { } extra)
            {
                setuper.openAdditionalScreens = true;
                setuper.additionalScreens = extra;
            }
            foreach (var child in state.Children)
            {
                var go = new GameObject("system", description.Transform);
                child.Build(go, this);
                if (!child.Active) go.SetActive(false);
            }
        }
        TuneInstaller?.Invoke(installer, setupers);
    }

    public GameState StateOf(EGamestate type) => Bootstrap.fsm!.States[type.ToString()];

    public string[] LogLines(LogLevel level) => [.. Host.LogEntries.Where(e => e.Level == level).Select(e => e.Message)];
}
