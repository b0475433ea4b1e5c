using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>
/// A small running game around the run: a figure of fourteen parts with a row of voxels each (every voxel a
/// kinematic trigger sphere with its relay), the body-wide relay ahead of them, a voxel-drop pool, and the
/// states Start, Timer, Game, Fly, BeforeGame, Fever, Boss and Result with the run's systems. One frame is one
/// physics step (0.02 s). Start-up runs on the first frame and ends in Game unless <c>waitInStart</c>.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public const float Step = Time.PhysicsStep;
    public const float Spacing = 0.1f;

    public readonly EngineHost Host;
    /// <summary>The content of the run's, the duel's and the result's screens, shown while a screen is open.</summary>
    public readonly Dictionary<EGamestate, GameObject> Screens = [];
    public GameObject ResultScreen => Screens[EGamestate.Result];
    public readonly ScriptedInput Input = new();
    public GameObject Player = null!;
    public Animator Animator = null!;
    public GameObject Drop = null!;
    public GameConfig Config = new() { Name = "Config", movementSpeed = 0f };
    public GameScene.Refs Refs = null!;
    public Dictionary<Type, GameSystem> Systems => Refs.Systems;
    public readonly Dictionary<GroupType, GameObject> Parts = [];

    readonly int voxelsPerPart;

    public RunFixture(int voxelsPerPart = 10, bool waitInStart = false, Action<RunFixture>? tune = null)
    {
        this.voxelsPerPart = voxelsPerPart;
        Bootstrap.ResetAll();
        PoolingSystem.Reset();
        Host = new EngineHost(new EngineOptions { Seed = 3, Deterministic = true, Headless = true, Input = Input }).MakeCurrent();
        Host.LoadScene(scene => GameScene.Build(scene, b => Build(b, waitInStart, tune)));
        Host.Frame(Step);
        if (Host.Exceptions.Count > 0) throw new InvalidOperationException("start-up failed", Host.Exceptions[0]);
    }

    public void Dispose()
    {
        Host.Dispose();
        Bootstrap.ResetAll();
        PoolingSystem.Reset();
    }

    public T Sys<T>() where T : GameSystem => (T)Systems[typeof(T)];
    public GameData Game => Sys<DataSetupSystem>().game;
    public VoxelGroup Group(GroupType g) => Game.voxelGroups[g];
    public EGamestate Current => Bootstrap.GetCurrentGamestate();
    public List<HapticKind> Haptics => ((RecordingHaptics)Host.Platform.Haptics).Requests;

    /// <summary>The voxel objects of a part, in child order.</summary>
    public Transform Voxel(GroupType g, int i) => Parts[g].Transform.GetChild(i);

    /// <summary>World position of voxel i of a part (before the figure moves).</summary>
    public Vector3 VoxelPosition(GroupType g, int i) => Voxel(g, i).Position;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Step);
    }

    /// <summary>Switches off the first <paramref name="count"/> voxels of a part, as removals would.</summary>
    public void Knock(GroupType g, int count)
    {
        var group = Group(g);
        for (int i = 0; i < count; i++) group.ToggleVoxel(group.voxels[i].hash, false);
    }

    public int Hidden() => Game.voxelGroups.Values.Sum(v => v.voxels.Count(x => !x.active));

    /// <summary>A static box of the given tag covering a region (a saw-like trap, or a plain obstacle).</summary>
    public static GameObject Box(string tag, Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(tag, parent) { Tag = tag };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A box that covers the whole row of voxels of one part.</summary>
    public GameObject CoverPart(GroupType g, string tag, Transform? parent = null)
    {
        var a = VoxelPosition(g, 0);
        var b = VoxelPosition(g, voxelsPerPart - 1);
        return Box(tag, (a + b) / 2, new Vector3(b.X - a.X + Spacing, 0.05f, 0.05f), parent);
    }

    void Build(SceneBuild b, bool waitInStart, Action<RunFixture>? tune)
    {
        Refs = b.Refs;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIManager>();
        var timerScreen = new GameObject("TimerScreen", canvas.Transform);
        timerScreen.AddComponent<TimerUIScreen>().type = EGamestate.Timer;
        _ = new GameObject("content", timerScreen.Transform);
        foreach (var state in new[] { EGamestate.Game, EGamestate.Boss, EGamestate.Result })
        {
            var screen = new GameObject($"{state}Screen", canvas.Transform);
            screen.AddComponent<UIScreen>().type = state;
            Screens[state] = new GameObject("content", screen.Transform);
        }

        Player = new GameObject("Player");
        var listener = new GameObject("Trigger Listener", Player.Transform);
        var box = listener.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(0.4f, 2f, 0.2f);
        listener.AddComponent<Rigidbody>().IsKinematic = true;
        listener.AddComponent<TriggerListenerComponent>();
        var fever = new GameObject("PlayerFever", Player.Transform);
        // the rolling body's trigger is only switched on in the fever
        var feverSphere = fever.AddComponent<SphereCollider>();
        feverSphere.IsTrigger = true;
        feverSphere.Enabled = false;
        fever.AddComponent<Rigidbody>().IsKinematic = true;
        fever.AddComponent<TriggerListenerComponent>();
        var model = new GameObject("Model", fever.Transform);
        Animator = model.AddComponent<Animator>();
        var controller = new AnimatorController("Figure");
        foreach (var name in new[] { "Left", "Right", "NoLegs" }) controller.AddBool(name);
        controller.AddTrigger("Run");
        controller.AddTrigger("Jump");
        controller.AddFloat("Jump Speed");
        controller.AddFloat("Jump Variant");
        controller.AddState("Idle", null);
        Animator.Controller = controller;
        var material = new Material("Voxel", "Figure");
        for (var g = GroupType.LeftLeg; g <= GroupType.Head; g++)
        {
            // one row of voxels per part, rows 0.2 apart so a box can cover exactly one part
            var part = new GameObject(g.ToString(), model.Transform);
            part.Transform.LocalPosition = new Vector3(-0.5f, 0.2f * (int)g, 0);
            part.AddComponent<GroupSetuper>().groupType = g;
            Parts[g] = part;
            for (int i = 0; i < voxelsPerPart; i++)
            {
                var v = new GameObject("Voxel", part.Transform);
                v.Transform.LocalPosition = new Vector3(Spacing * i, 0, 0);
                v.AddComponent<MeshRenderer>().Material = material;
                v.AddComponent<Rigidbody>().IsKinematic = true;
                v.AddComponent<TriggerListenerComponent>();
            }
        }
        var origin = new GameObject("TrajectoryOrigin", Player.Transform);
        var line = b.JumpArc().Refs.Arc!;

        Drop = GameObject.Detached("VoxelDrop");
        Drop.AddComponent<MeshRenderer>();
        Drop.AddComponent<SphereCollider>();
        var dropBody = Drop.AddComponent<Rigidbody>();
        dropBody.IsKinematic = true;

        b.Installers(waitInStart ? [EGamestate.Start, EGamestate.Game, EGamestate.Start] : [EGamestate.Start, EGamestate.Game], new PoolingConfig
        {
            Name = "Pools",
            pools = [new Pool { Name = "drop", template = Drop, capacity = 4, cachedComponents = [dropBody] }],
        });

        EGamestate[] all = [.. Enum.GetValues<EGamestate>()];
        var start = b.State(EGamestate.Start, false, all);
        var data = b.Sys<DataSetupSystem>(start);
        data.playerTransform = Player.Transform;
        data.playerFever = fever.Transform;
        data.trajectoryOrigin = origin.Transform;
        data.trajectoryLineRenderer = line;
        b.Sys<VoxelSetupSystem>(start);
        b.Sys<ChangeToGameSystem>(start);
        var timer = b.State(EGamestate.Timer, false, all);
        b.Sys<TimerStartSystem>(timer);
        var run = b.State(EGamestate.Game, false, all);
        b.Sys<DestructionSystem>(run);
        b.Sys<SlowmotionSystem>(run);
        b.Sys<TrajectorySystem>(run);
        b.Sys<PlayerMovementSystem>(run);
        var collisions = b.Sys<VoxelCollisionSetupSystem>(run);
        collisions.voxelDrop = Drop;
        b.Sys<FinishCollisionSystem>(run);
        b.Sys<LevelTextSystem>(run).Finish = 100f;
        var fly = b.State(EGamestate.Fly, true, all);
        b.Sys<TrajectoryFlySystem>(fly).jumpVariants = [new AnimationClip("J0") { Length = 0.5f }];
        var before = b.State(EGamestate.BeforeGame, true, all);
        b.Sys<FinishCheckSystem>(before);
        b.State(EGamestate.Fever, true, all);
        b.State(EGamestate.Boss, false, all);
        b.State(EGamestate.Result, false, all);

        tune?.Invoke(this);
        b.Boot(Config);
    }
}
