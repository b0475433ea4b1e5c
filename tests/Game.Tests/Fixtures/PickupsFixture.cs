/*
 * Builds and boots a reduced game for tests of the run, and gives them shortcuts to its state. The
 * constructor clears the static state, makes a host current, lets Build lay out the scene and its
 * state descriptions, and runs one frame so that start-up completes. Tests then place collectables
 * or knock out voxels, advance time with Run and read the outcome through Game, Current, Missing
 * or BannerKind. Dispose must run after each test, because Bootstrap and the pools keep static
 * state that the next fixture would meet.
 */
using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>
/// A small running game: a figure of fourteen parts (a few voxels each), the state descriptions of the run and
/// the systems of the pickups, the fever, the jump and the tutorial. Start-up runs on the first frame and ends
/// in Game; nothing moves the figure forward in Game, so positions stay where a test puts them.
/// </summary>
public sealed class PickupsFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    /// <summary>
    /// These are given to the banner as its texts, so BannerKind can turn the shown text back into
    /// an index. It gives -1 while the banner shows something else.
    /// </summary>
    public static readonly string[] Kinds = ["k0", "k1", "k2", "k3", "k4", "k5"];

    public readonly EngineHost Host;
    public readonly ScriptedInput Input = new();
    public GameObject Player = null!;
    public Transform Fever = null!;
    public Transform Origin = null!;
    public LineRenderer Line = null!;
    public TriggerListenerComponent Relay = null!;
    public GameObject TutorialScreen = null!;
    public GameConfig Config = new() { Name = "Config" };
    public GameObject FillTemplate = null!;
    public Material VoxelMaterial = new("Voxel", "Figure");
    public GameScene.Refs Refs = null!;
    public Dictionary<Type, GameSystem> Systems => Refs.Systems;
    public TextLabel Banner = null!;

    /// <summary>
    /// The tune callback runs after every system is in place and before the Bootstrap is added, so
    /// it can change the Config or any system before start-up reads them.
    /// </summary>
    public PickupsFixture(int voxelsPerPart = 40, Action<PickupsFixture>? tune = null)
    {
        Bootstrap.ResetAll();
        PoolingSystem.Reset();
        // The fixed seed and the deterministic mode make a run repeatable, so tests can rely on
        // the same outcome each time.
        Host = new EngineHost(new EngineOptions { Seed = 11, Deterministic = true, Headless = true, Input = Input }).MakeCurrent();
        Host.LoadScene(scene => GameScene.Build(scene, b => Build(b, voxelsPerPart, tune)));
        Host.Frame(Frame);
        // The host collects exceptions from frames instead of throwing them. Without this check a
        // test would go on with a half-started game and fail somewhere misleading.
        if (Host.Exceptions.Count > 0) throw new InvalidOperationException("start-up failed", Host.Exceptions[0]);
    }

    /// <summary>
    /// Looks a system up by its exact type, and throws if Build has not added it.
    /// </summary>
    public T Sys<T>() where T : GameSystem => (T)Systems[typeof(T)];
    public GameData Game => Sys<DataSetupSystem>().game;
    public PlayerData PlayerRecord => Bootstrap.playerData;
    public VoxelGroup Group(GroupType g) => Game.voxelGroups[g];
    public EGamestate Current => Bootstrap.GetCurrentGamestate();

    public void Run(float seconds)
    {
        // Rounds to whole frames, since a float division can land just under the intended number:
        // 0.8 seconds gives 48 frames even if the quotient is 47.99999. A time shorter than half a
        // frame runs nothing.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Host.Frame(Frame);
    }

    public void Dispose()
    {
        // The host goes first, while the static state its objects may use is still there, and that
        // state is cleared afterwards.
        Host.Dispose();
        Bootstrap.ResetAll();
        PoolingSystem.Reset();
    }

    void Build(SceneBuild b, int voxelsPerPart, Action<PickupsFixture>? tune)
    {
        // Set before anything else, because Systems, Sys and Game all read through it, also from
        // within the tune callback.
        Refs = b.Refs;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIManager>();

        Player = new GameObject("Player");
        var listener = new GameObject("Trigger Listener", Player.Transform);
        listener.AddComponent<BoxCollider>().IsTrigger = true;
        Relay = listener.AddComponent<TriggerListenerComponent>();
        var fever = new GameObject("PlayerFever", Player.Transform);
        fever.Transform.LocalPosition = new Vector3(0, 1, 0);
        fever.AddComponent<SphereCollider>().Enabled = false;
        fever.AddComponent<TriggerListenerComponent>();
        Fever = fever.Transform;
        var model = new GameObject("Model", fever.Transform);
        // Cancels the lift of the fever object, so the model stands at the player's origin while
        // the sphere is centred one unit above it.
        model.Transform.LocalPosition = new Vector3(0, -1, 0);
        model.AddComponent<Animator>();
        // Relies on the GroupType values from LeftLeg to Head being consecutive. Each part sits
        // 0.1 higher per step of its value.
        for (var g = GroupType.LeftLeg; g <= GroupType.Head; g++)
        {
            var part = new GameObject(g.ToString(), model.Transform);
            part.Transform.LocalPosition = new Vector3(0, 0.1f * (int)g, 0);
            part.AddComponent<GroupSetuper>().groupType = g;
            for (int i = 0; i < voxelsPerPart; i++)
            {
                var v = new GameObject("Voxel", part.Transform);
                // Lays the voxels out in rows of five, 0.1 apart: number 7 goes to x 0.2 and y
                // 0.1, and 40 voxels fill eight rows.
                v.Transform.LocalPosition = new Vector3(0.1f * (i % 5), 0.1f * (i / 5), 0);
                v.AddComponent<MeshRenderer>().Material = VoxelMaterial;
                v.AddComponent<TriggerListenerComponent>();
            }
        }
        Origin = new GameObject("TrajectoryOrigin", Player.Transform).Transform;
        Line = b.JumpArc().Sounds().Refs.Arc!;
        Line.PositionCount = 16;
        TutorialScreen = new GameObject("TutorialScreen", canvas.Transform);
        var hint = TutorialScreen.AddComponent<Animator>();
        var controller = new AnimatorController("Hint");
        controller.AddFloat("Speed", 1f);
        controller.AddState("Hint", null);
        hint.Controller = controller;

        var label = new GameObject("Banner", canvas.Transform);
        Banner = label.AddComponent<TextLabel>();

        // The same template goes to the pool below and to the collectable system as its voxelFill,
        // so both refer to one object.
        FillTemplate = GameObject.Detached("VoxelFill");
        FillTemplate.AddComponent<MeshRenderer>();

        b.Installers([EGamestate.Start, EGamestate.Game], new PoolingConfig
        {
            Name = "Pools",
            pools = [new Pool { Name = "fill", template = FillTemplate, capacity = 8 }],
        });

        // The order of the Sys calls is the order in which a state's systems run, so moving a line
        // here changes behaviour. Data setup comes first.
        var start = b.State(EGamestate.Start, false, [EGamestate.Game]);
        var data = b.Sys<DataSetupSystem>(start);
        data.playerTransform = Player.Transform;
        data.playerFever = Fever;
        data.trajectoryOrigin = Origin;
        data.trajectoryLineRenderer = Line;
        b.Sys<VoxelSetupSystem>(start);
        b.Sys<SlowmotionSystem>(start);
        var collect = b.Sys<CollectableSystem>(start);
        collect.voxelFill = FillTemplate;
        collect.VoxelFXs = [Effect("FX0"), Effect("FX1"), Effect("FX2")];
        b.Sys<VoxelCollisionSetupSystem>(start);

        var run = b.State(EGamestate.Game, false, [EGamestate.Fly, EGamestate.Fever, EGamestate.Result, EGamestate.Boss]);
        b.Sys<DestructionSystem>(run);
        // ahead of the aim: a tap that releases a jump changes the state before later systems run
        b.Sys<TutorialSystem>(run);
        var aim = b.Sys<TrajectorySystem>(run);
        aim.distanceRange = new Vector2(3f, 7f);
        aim.heightRange = new Vector2(0.5f, 2.5f);
        b.Sys<FeverTriggerSystem>(run);

        // A flight does not lead straight back to Game. It passes through BeforeGame, which may go
        // on to Game or to Boss, and the fever below returns the same way.
        var fly = b.State(EGamestate.Fly, true, [EGamestate.BeforeGame, EGamestate.Result]);
        var flight = b.Sys<TrajectoryFlySystem>(fly);
        flight.jumpVariants = [new AnimationClip("Jump") { Length = 0.8f }];
        b.Sys<LevelTextSystem>(new GameObject("Progress")).Finish = 100f;
        var before = b.State(EGamestate.BeforeGame, true, [EGamestate.Game, EGamestate.Boss]);
        b.Sys<FinishCheckSystem>(before);
        var feverState = b.State(EGamestate.Fever, true, [EGamestate.BeforeGame, EGamestate.Result]);
        var feverSystem = b.Sys<FeverMovementSystem>(feverState);
        feverSystem.defaultColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Boss and Result have no systems and allow no transition, so a run that reaches one of
        // them stays there for a test to observe.
        b.State(EGamestate.Boss, false, []);
        b.State(EGamestate.Result, false, []);

        var banner = b.Sys<Congratulations>(new GameObject("Praise"));
        banner.CongratulationsText = Banner;
        banner.Texts = [.. Kinds];
        // Six different colours in step with the six texts, from (0, 1, 0.5) for the first to (1,
        // 0, 0.5) for the last.
        banner.Colors = [.. Enumerable.Range(0, 6).Select(i => new Color(i / 5f, 1f - i / 5f, 0.5f, 1f))];

        tune?.Invoke(this);
        // Must stay last: the Bootstrap expects the installers, states and systems to be complete.
        b.Boot(Config);
    }

    static GameObject Effect(string name)
    {
        var fx = GameObject.Detached(name);
        fx.AddComponent<AutoDestroy>().Timer = 0.5f;
        return fx;
    }


    /// <summary>A collectable cluster at a place: a box trigger with <paramref name="cubes"/> children in a row.</summary>
    public Transform Collectable(Vector3 position, int cubes = 4)
    {
        // The tag is read from the system itself, so the cluster is recognised even if a test has
        // changed that tag.
        var c = new GameObject("Collectable") { Tag = Sys<CollectableSystem>().collectableTag };
        c.Transform.Position = position;
        c.AddComponent<BoxCollider>().IsTrigger = true;
        for (int i = 0; i < cubes; i++)
            new GameObject("Cube", c.Transform).Transform.LocalPosition = new Vector3(i, 0, 0);
        return c.Transform;
    }

    /// <summary>Switches off the first <paramref name="count"/> voxels of a part, as hits would.</summary>
    public void Knock(GroupType g, int count)
    {
        // Counts from the first voxel on each call, so knocking 3 and then 5 leaves 5 missing, not
        // 8. A count above the size of the part throws.
        var group = Group(g);
        for (int i = 0; i < count; i++) group.ToggleVoxel(group.voxels[i].hash, false);
    }

    /// <summary>
    /// Counts the inactive voxels whatever switched them off, so hits in the game and calls to
    /// Knock add up.
    /// </summary>
    public int Missing(GroupType g) => Group(g).voxels.Count(v => !v.active);

    /// <summary>The kind the banner shows last.</summary>
    public int BannerKind => Array.IndexOf(Kinds, Banner.Text);
}
