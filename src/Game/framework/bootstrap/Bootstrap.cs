using Tobrin.Pooling;
using VoxelEngine;

namespace Tobrin;

/// <summary>
/// The spine of the game scene: runs the start-up, forwards frames and physics steps to the systems of the
/// current state, and offers the static state-change, lookup, save and restart operations.
/// Order 500 so that its Start comes after every other component's Start (screens are bound by then).
/// </summary>
[ExecutionOrder(500)]
public class Bootstrap : Component
{
    public const string saveKey = "saveKey";

    /// <summary>The tuning record injected into all systems.</summary>
    public GameConfig config = null!;

    // Process-wide: outlives the scene, overwritten by the next start-up.
    public static string[] statesOrder { get; private set; } = [];
    public static PlayerData playerData { get; private set; } = new();
    /// <summary>
    /// In a practice scene, the record as stored: the run plays on <see cref="playerData"/>, a copy that is dropped
    /// with the scene; only a change of the sound or haptics switch reaches the stored record. Null otherwise.
    /// </summary>
    public static PlayerData? practiceStored { get; private set; }
    public static FSMProcessor<GameState>? fsm { get; private set; }

    /// <summary>Drops the last scene's state machine when a new game scene is asked for, so that nothing reads the
    /// state of a scene that is gone (a host's first frames, a demo run waiting for its result) before the new one starts.</summary>
    public static void ForgetMachine() => fsm = null;
    public static Dictionary<Type, GameSystem> systems { get; private set; } = [];
    static EGamestate lastState;

    protected override void Start() => InitSystems();

    protected override void Update()
    {
        var machine = fsm;
        if (machine?.State is not { IsInited: true }) return;
        // Re-read the current state at every step: a system may change it during its own OnUpdate.
        for (int i = 0; i < machine.State.UpdateSystems.Length; i++)
            machine.State.UpdateSystems[i].OnUpdate();
    }

    protected override void FixedUpdate()
    {
        var machine = fsm;
        if (machine?.State is not { IsInited: true }) return;
        for (int i = 0; i < machine.State.FixedUpdateSystems.Length; i++)
            machine.State.FixedUpdateSystems[i].OnFixedUpdate();
    }

    /// <summary>
    /// A quit stores the player record, so the tutorial flag and the jump count since the last store are kept.
    /// Nothing is stored when the start-up failed before the record was loaded.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (fsm is not null) SaveGame();
    }

    public void InitSystems()
    {
        // A failed start-up must not leave the previous scene's machine running on destroyed systems.
        fsm = null;
        systems = [];
        CreatePools();
        ResolveSystems();
        LoadPlayerData();
        HandleGameStates();
        HandleInjections();
        HandleCamerasFOV();
        ActivateStates();
    }

    T Installer<T>() where T : Component =>
        GetComponentInChildren<T>() ?? throw new InvalidOperationException($"Bootstrap needs a {typeof(T).Name} on its object or below it");

    void CreatePools() => Installer<PoolInstaller>().Init();

    void ResolveSystems()
    {
        var host = GameObject.Scene?.Host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        var map = new Dictionary<Type, GameSystem>();
        foreach (var s in host.FindObjectsOfType<GameSystem>())
            if (!map.TryAdd(s.GetType(), s))
                throw new InvalidOperationException($"two game systems of type {s.GetType().Name} in the scene");
        systems = map;
    }

    void LoadPlayerData()
    {
        var installer = Installer<PlayerDataInstaller>();
        var stored = installer.InstallData(saveKey);
        if (installer.practiceLevel < 0)
        {
            practiceStored = null;
            playerData = stored;
            return;
        }
        var copy = new PlayerData();
        SaveExtension.Populate(SaveExtension.ToJson(stored), copy);
        copy.level = installer.practiceLevel;
        practiceStored = stored;
        playerData = copy;
    }

    void HandleGameStates()
    {
        Installer<GameStateInstaller>().InstallGameStates(out var machine, out var order);
        fsm = machine;
        statesOrder = order;
    }

    void HandleInjections()
    {
        var data = new GameData();
        Installer<InjectionsInstaller>().Inject(systems.Values, [config, playerData, data]);
    }

    void HandleCamerasFOV() => Installer<CameraInstaller>().Process();

    static void ActivateStates()
    {
        fsm!.State!.Activate(true);
        for (int i = 1; i < statesOrder.Length; i++) ChangeGameState(statesOrder[i], true);
    }

    static FSMProcessor<GameState> Machine => fsm ?? throw new InvalidOperationException("the game states are not set up");

    public static void ChangeGameState(EGamestate type, bool openScreen)
    {
        lastState = GetCurrentGamestate();
        // a value that is no member has an empty name: the machine refuses it and the current state is activated again
        ChangeGameState(type.GetName() ?? "", openScreen);
    }

    /// <summary>Synchronous and re-entrant: the new state is activated (and initialised) when this returns.</summary>
    public static void ChangeGameState(string stateName, bool openScreen)
    {
        var machine = Machine;
        machine.State!.Deactivate();
        machine.ChangeState(stateName);
        machine.State!.Activate(openScreen);
    }

    public static EGamestate GetCurrentGamestate() =>
        (Machine.State ?? throw new InvalidOperationException("no game state is current")).Type;

    /// <summary>The state before the last change by enumeration value; 0 until the first such change.</summary>
    public static EGamestate GetLastGamestate() => lastState;

    /// <summary>The registered system of exactly type T (no search for subclasses).</summary>
    public static T GetSystem<T>() where T : GameSystem =>
        systems.TryGetValue(typeof(T), out var s) ? (T)s : throw new KeyNotFoundException($"no game system of type {typeof(T).Name} is registered");

    public static void SaveGame()
    {
        if (practiceStored is not { } stored)
        {
            SaveExtension.Save(playerData, saveKey);
            return;
        }
        // practice stores nothing of its run; a switch the player changed meanwhile is kept
        if (stored.Vibro == playerData.Vibro && stored.Sounds == playerData.Sounds) return;
        stored.Vibro = playerData.Vibro;
        stored.Sounds = playerData.Sounds;
        SaveExtension.Save(stored, saveKey);
    }

    public static void GameRestart(int sceneIndex)
    {
        foreach (var s in systems.Values.ToArray())
            if (s is IDisposing d) d.OnDispose();
        SaveGame();
        PoolingSystem.Clear();
        (EngineHost.Current ?? throw new InvalidOperationException("no engine host is running")).LoadScene(sceneIndex);
    }

    /// <summary>Forget everything a previous life left behind (tests run many lives in one process).</summary>
    internal static void ResetAll()
    {
        statesOrder = [];
        playerData = new();
        practiceStored = null;
        fsm = null;
        systems = [];
        lastState = 0;
    }
}
