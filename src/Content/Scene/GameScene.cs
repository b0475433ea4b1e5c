/*
 * Assembles the whole game scene in code. Build makes one Refs, publishes it as the runtime's Last
 * and passes it through the helpers, each of which stores objects that later steps read back.
 * State adds one object per game state and Sys one child per system, both recording what they made
 * in Refs. The installers are configured and the state descriptions collected before the Bootstrap
 * component is added, and the wiring calls that need a filled Refs come at the end.
 */
using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The game scene: one load is one attempt at a level. Builds the camera rig, light, figure, the interface,
/// and the Bootstrap with its installers and one state description per game state.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Authored levels of the current host's level folder; past the last one random levels from <see cref="RandomStartLevel"/> on are served.</summary>
    public static int MaxLevel => LevelLibrary.CountIn(GameRuntime.Current.Options.LevelFolder);
    /// <summary>
    /// Integer division rounds down: 7 authored levels give 3, while one level or none gives 0.
    /// </summary>
    public static int RandomStartLevel => Math.Max(0, MaxLevel / 2);

    /// <summary>
    /// Hand-over record filled step by step during Build. The null! initialisers only quiet the
    /// compiler: a field stays null until its own step has run, so a step may read only what
    /// earlier steps have set.
    /// </summary>
    public sealed class Refs
    {
        public GameObject Bootstrap = null!;
        public GameObject Player = null!;
        public FigureRig Figure = null!;
        public Camera Camera = null!;
        public CameraFollow Follow = null!;
        public GameObject Canvas = null!;
        public readonly Dictionary<EGamestate, GameObject> States = [];
        public readonly Dictionary<EGamestate, Transform> Screens = [];
        /// <summary>
        /// Keyed by the concrete system type, so adding the same type to a second state would
        /// replace the first entry here while both objects stay in the scene.
        /// </summary>
        public readonly Dictionary<Type, GameSystem> Systems = [];
        /// <summary>
        /// Throws KeyNotFoundException when the system was not added; code that can do without one
        /// asks Systems.TryGetValue instead, as the tutorial wiring does.
        /// </summary>
        public T System<T>() where T : GameSystem => (T)Systems[typeof(T)];
    }

    /// <summary>Everything the current host's last build made, for the autoplay and tests.</summary>
    public static Refs? Last => GameRuntime.Current.Last;

    public static void Build(Scene scene)
    {
        var host = scene.Host ?? EngineHost.Require(nameof(GameScene));
        var runtime = GameRuntime.Of(host);
        runtime.EnsureLevels(host);
        var r = new Refs();
        // Published before anything is built, so anyone reading Last while Build runs sees a
        // partly filled record.
        runtime.Last = r;
        var config = new GameConfig { Name = "GameConfig" };

        Physics.IgnoreLayerCollision(FigureWiring.FigureLayer, FigureWiring.FigureLayer);
        // walls stand as kinematic bodies until they are hit, so the collapse needs no sub-stepping to stay upright
        if (EngineHost.Current is { } physicsHost) physicsHost.Physics.SubstepCount = 1;
        // The camera must come before the figure: BuildFigure sets the target on r.Follow, which
        // is still null until this call has run.
        BuildCameraAndLight(r);
        BuildFigure(r);
        var environments = Scenery.BuildSets();
        var line = BuildTrajectoryLine();
        BuildSounds();
        BuildInterface(r);

        // --- Bootstrap, installers ---
        r.Bootstrap = new GameObject("Bootstrap");
        var installers = new GameObject("Installers", r.Bootstrap.Transform);
        var poolInstaller = installers.AddComponent<PoolInstaller>();
        poolInstaller.usePooling = true;
        poolInstaller.config = Pools.Config();
        installers.AddComponent<PlayerDataInstaller>();
        var states = installers.AddComponent<GameStateInstaller>();
        states.useArray = true;
        states.getFromScene = false;
        // Start first (level and figure), then Game once so the run's systems hook up, then wait in Start.
        states.gameStatesOrder = [EGamestate.Start, EGamestate.Game, EGamestate.Start];
        installers.AddComponent<InjectionsInstaller>();
        var cams = installers.AddComponent<CameraInstaller>();
        cams.scaleFOV = true;
        cams.cameras = [r.Camera];
        cams.targetResolution = new Vector2(1080, 1920);

        var statesRoot = new GameObject("GameStates", r.Bootstrap.Transform);

        // --- Start ---
        var start = State(r, statesRoot, EGamestate.Start, false, [EGamestate.Timer, EGamestate.Game, EGamestate.Result]);
        // These transforms belong to the player copy made by BuildFigure, and the line comes back
        // from BuildTrajectoryLine rather than through Refs.
        var data = Sys<DataSetupSystem>(r, start);
        data.playerTransform = r.Player.Transform;
        data.trajectoryOrigin = r.Figure.TrajectoryOrigin.Transform;
        data.playerFever = r.Figure.FeverBody.Transform;
        data.trajectoryLineRenderer = line;
        var loader = Sys<LevelLoaderSystem>(r, start);
        loader.maxLevel = MaxLevel;
        loader.randomStartLevel = RandomStartLevel;
        // The spread makes new collections, so a system that reorders its list leaves the
        // palette's own untouched; the materials inside are still shared.
        loader.SkyBoxes = [.. Palettes.SkyMaterials];
        loader.RoadMaterials = [.. Palettes.RoadMaterials];
        Sys<EnvironmentSystem>(r, start).environments = environments;
        var voxels = Sys<VoxelSetupSystem>(r, start);
        voxels.voxelTag = FigureWiring.VoxelTag;
        voxels.voxelRadius = FigureBuilder.VoxelRadius;
        // the equipped skin hands its colours to the colouring that follows
        var skins = Sys<SkinSystem>(r, start);
        skins.catalog = [.. SkinCatalog.All];
        skins.cell = FigureBuilder.Cell;
        var colours = Sys<PlayerMaterialSetSystem>(r, start);
        // Linked afterwards because the colouring is created second, which keeps the skin system
        // ahead of it in the child order.
        skins.recolour.Add(colours);
        colours.PlayerMaterials = [.. Palettes.FigureColors];
        colours.PlayerMaterialsShadows = [.. Palettes.FigureShadows];
        Sys<GameSettings>(r, start);
        Sys<ChangeToGameSystem>(r, start);
        Sys<CameraStartSystem>(r, start).follow = r.Follow;

        // --- Timer ---
        var timer = State(r, statesRoot, EGamestate.Timer, false, [EGamestate.Game, EGamestate.Result]);
        Sys<TimerStartSystem>(r, timer);

        // --- Game ---
        var run = State(r, statesRoot, EGamestate.Game, false,
            [EGamestate.Start, EGamestate.Fly, EGamestate.Fever, EGamestate.Boss, EGamestate.Result]);
        Sys<DestructionSystem>(r, run);
        Sys<SlowmotionSystem>(r, run);
        var aim = Sys<TrajectorySystem>(r, run);
        // The demo player maps the aim's currentTime onto this range, so 0.5 means a reach of 2.5
        // + 0.5 × 4 = 4.5, and it clamps its wanted reach to the same two ends.
        aim.distanceRange = new Vector2(2.5f, 6.5f);
        aim.heightRange = new Vector2(1.2f, 5.2f);
        aim.width = 0.5f;
        // Same number as the PositionCount that BuildTrajectoryLine gives the line.
        aim.resolution = 24;
        aim.speed = 0.9f;
        aim.uvScale = 2f;
        aim.appearSpeed = 4f;
        aim.dissabledColor = new Color(1f, 1f, 1f, 0f);
        aim.enabledColor = new Color(1f, 0.5f, 0.08f, 1f);
        Sys<PlayerMovementSystem>(r, run);
        var collisions = Sys<VoxelCollisionSetupSystem>(r, run);
        // The same cached object that Pools.Config registers as the pool's template, so the drops
        // asked for here and the pool refer to one template.
        collisions.voxelDrop = Pools.VoxelDropTemplate;
        collisions.obstacleTag = Tags.Obstacle;
        collisions.trapTag = Tags.Trap;
        Sys<FinishCollisionSystem>(r, run).finishTag = Tags.Finish;
        // Created behind the aim; TutorialContent.BeforeAim moves it in front, which works only
        // while both are registered and sit directly under this state.
        Sys<TutorialSystem>(r, run);
        var progress = Sys<LevelTextSystem>(r, run);

        // --- Fly, BeforeGame, Fever ---
        var fly = State(r, statesRoot, EGamestate.Fly, true, [EGamestate.BeforeGame, EGamestate.Result]);
        var flight = Sys<TrajectoryFlySystem>(r, fly);
        flight.movementSpeed = 2f;
        flight.jumpVariants = [.. FigureAnimations.JumpVariants];
        // The allowed transitions lead a jump through this state: Game to Fly, Fly to BeforeGame,
        // then back to Game or on to Boss. Fly has no direct way back to Game.
        var before = State(r, statesRoot, EGamestate.BeforeGame, true, [EGamestate.Game, EGamestate.Boss, EGamestate.Result]);
        Sys<FinishCheckSystem>(r, before);
        var fever = State(r, statesRoot, EGamestate.Fever, true, [EGamestate.BeforeGame, EGamestate.Result]);
        _ = fever;

        // --- Boss, Result ---
        var boss = State(r, statesRoot, EGamestate.Boss, false, [EGamestate.Result]);
        _ = boss;
        // With no allowed transitions this is the end of the attempt.
        var result = State(r, statesRoot, EGamestate.Result, false, []);
        _ = result;

        // Has to follow the last State call, since a state added later would be missing from the
        // array. State puts a GameStateSetuper on each object, so the lookup finds one.
        states.gameStateSetupers = [.. r.States.Values.Select(s => s.GetComponent<GameStateSetuper>()!)];

        // Added once the installers and states are filled in; config is assigned only after
        // AddComponent has returned.
        var bootstrap = r.Bootstrap.AddComponent<Bootstrap>();
        bootstrap.config = config;
        Pickups.PickupScene.Wire(r);

        // Needs the screens made by BuildInterface and the level text system kept from the Game
        // state above.
        Screens.Wire(r, progress);
        PauseOverlay.Build();
        DuelContent.Wire(r);
        // Runs on each autoplay build, but a reload finds the pilot already set as the host's
        // input source and reuses it, so the input is not wrapped twice.
        if (GameRuntime.Current.Options.Autoplay) AutoPlayer.Attach(r);
    }

    static void BuildCameraAndLight(Refs r)
    {
        var rig = new GameObject("CameraRig");
        r.Follow = rig.AddComponent<CameraFollow>();
        var cam = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        r.Camera = cam.AddComponent<Camera>();
        r.Camera.FieldOfView = 60f;
        r.Camera.FarClip = 200f;
        cam.AddComponent<LensGuard>();
        var music = cam.AddComponent<AudioSource>();
        music.Clip = Sounds.Music;
        music.Loop = true;
        music.PlayOnAwake = true;
        music.Volume = 0.35f;

        var light = new GameObject("Directional Light");
        var l = light.AddComponent<Light>();
        l.Intensity = 0.8f;
        // from above and ahead-right, so the chase camera sees the figure's lit and shadowed sides
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.75f, 1.0f, 0f);
        if (EngineHost.Current is { } host) host.Rendering.AmbientLight = new Color(0.42f, 0.42f, 0.46f, 1f);
    }

    /// <summary>
    /// The template is made once per runtime and kept, and each build places a new copy of it. The
    /// rig is looked up on that copy, because the template's own parts are not the ones in the
    /// scene. Snap comes after the target is set, so the camera starts at the new player.
    /// </summary>
    static void BuildFigure(Refs r)
    {
        var runtime = GameRuntime.Current;
        runtime.FigureTemplate ??= FigureWiring.MakeTemplate();
        r.Player = GameObject.Instantiate(runtime.FigureTemplate, Vector3.Zero, Quaternion.Identity);
        r.Player.Name = "Player";
        r.Figure = FigureRig.Find(r.Player);
        r.Follow.target = r.Player.Transform;
        r.Follow.Snap();
    }

    static LineRenderer BuildTrajectoryLine()
    {
        var go = new GameObject("Trajectory");
        var line = go.AddComponent<LineRenderer>();
        line.Material = Pickups.PickupContent.JumpArcMaterial();
        line.PositionCount = 24;
        line.WidthMultiplier = 0.35f;
        return line;
    }

    /// <summary>
    /// The sources are not kept in Refs; the objects are told apart by their names, so renaming one
    /// can break a lookup by name.
    /// </summary>
    static void BuildSounds()
    {
        Sound("SoundJump", Sounds.Jump);
        Sound("SoundBonusPoint", Sounds.Bonus);
        Sound("SoundButtonPressed", Sounds.Click);
    }

    static AudioSource Sound(string name, AudioClip clip)
    {
        var go = new GameObject(name);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    static void BuildInterface(Refs r)
    {
        r.Canvas = UiKit.Canvas("Canvas");
        var manager = r.Canvas.AddComponent<UIManager>();
        manager.backgroundScreen = UiKit.Cover(r.Canvas.Transform, "Background", new Color(0, 0, 0, 0));
        // Makes a screen for each enum value, whereas r.States holds only the states passed to
        // State, so a new EGamestate value must also be one that Screens.Build can handle.
        foreach (var state in Enum.GetValues<EGamestate>())
            r.Screens[state] = Screens.Build(r.Canvas.Transform, state).Transform;
    }

    /// <summary>
    /// Only describes the state: its type, restart flag and permitted next states. Calling it twice
    /// for one type would replace the entry in r.States but leave the first object under the root.
    /// </summary>
    static GameObject State(Refs r, GameObject root, EGamestate type, bool restarting, EGamestate[] allowed)
    {
        var go = new GameObject(type.ToString(), root.Transform);
        var d = go.AddComponent<GameStateSetuper>();
        d.type = type;
        d.isRestarting = restarting;
        d.allowedTransitions = allowed;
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

/// <summary>
/// Shared tag names. Build hands Obstacle, Trap and Finish to the run's collision systems, so
/// objects meant to be hit must carry these same constants.
/// </summary>
public static class Tags
{
    public const string Obstacle = "Obstacle";
    public const string Trap = "Trap";
    public const string Finish = "Finish";
    public const string Collectable = "Collectable";
    public const string Tutorial = "TutorialTrigger";
}

/// <summary>Start: snaps the camera behind the freshly placed figure.</summary>
public sealed class CameraStartSystem : GameSystem, IIniting
{
    public CameraFollow? follow;

    /// <summary>
    /// Does nothing when no live camera rig is assigned; otherwise it also switches the follow back
    /// on, in case it was disabled.
    /// </summary>
    public void OnInit()
    {
        if (follow.IsAlive()) { follow.Enabled = true; follow.Snap(); }
    }
}
