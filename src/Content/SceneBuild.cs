using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// The game scene in named steps. <see cref="All"/> is the game; a test takes the steps it needs, in the same
/// order (a step that needs an earlier one says so). Each step leaves what it made in <see cref="Refs"/>.
/// </summary>
public sealed class SceneBuild
{
    public EngineHost Host { get; }
    public GameScene.Refs Refs { get; } = new();

    public SceneBuild(EngineHost host)
    {
        Host = host;
        var runtime = GameRuntime.Of(host);
        runtime.EnsureLevels(host);
        runtime.Last = Refs;
        host.Physics.IgnoreLayerCollision(FigureWiring.FigureLayer, FigureWiring.FigureLayer);
        // walls stand as kinematic bodies until they are hit, so the collapse needs no sub-stepping to stay upright
        host.Physics.SubstepCount = 1;
    }

    /// <summary>Every step, in the game's order; the demo player joins when the options ask for it.</summary>
    public SceneBuild All()
    {
        Camera();
        Figure();
        Track();
        JumpArc();
        Sounds();
        Interface();
        Aim();
        States();
        Pickups();
        Screens();
        Pause();
        Duel();
        Result();
        Settings();
        Shop();
        Map();
        return GameRuntime.Of(Host).Options.Autoplay ? Autoplay() : this;
    }

    /// <summary>The camera rig that follows the figure, the main camera with the tune on its source, and the light.</summary>
    public SceneBuild Camera()
    {
        var r = Refs;
        var rig = new GameObject("CameraRig");
        r.Follow = rig.AddComponent<CameraFollow>();
        // the fever view rises and pulls back, looking further down the road over the debris; the aim's view
        // rises over the figure; the window's shape may stage it all again (ShapeStaging, with the installers)
        CameraStage.Portrait.Place(r.Follow);
        var cam = new GameObject("Main Camera", rig.Transform) { Tag = VoxelEngine.Camera.MainCameraTag };
        r.Camera = cam.AddComponent<VoxelEngine.Camera>();
        r.Camera.FieldOfView = CameraStage.Portrait.FieldOfView;
        r.Camera.FarClip = 200f;
        cam.AddComponent<LensGuard>();
        var music = cam.AddComponent<AudioSource>();
        // the start screen's tune: the first frame waits for no other render
        music.Clip = Content.Sounds.MenuMusic;
        music.Loop = true;
        music.PlayOnAwake = true;
        music.Volume = SoundLevels.MusicVolume;
        cam.AddComponent<MusicDirector>().music = music;

        var light = new GameObject("Directional Light");
        var l = light.AddComponent<Light>();
        l.Intensity = 0.8f;
        // from above and ahead-right, so the chase camera sees the figure's lit and shadowed sides
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.75f, 1.0f, 0f);
        Host.Rendering.AmbientLight = new Color(0.42f, 0.42f, 0.46f, 1f);
        return this;
    }

    /// <summary>The player's figure, a copy of the host's figure template; the camera (when built) follows it.</summary>
    public SceneBuild Figure()
    {
        var r = Refs;
        var runtime = GameRuntime.Of(Host);
        runtime.FigureTemplate ??= FigureWiring.MakeTemplate();
        r.Player = GameObject.Instantiate(runtime.FigureTemplate, Vector3.Zero, Quaternion.Identity);
        r.Player.Name = "Player";
        r.Figure = FigureRig.Find(r.Player);
        if (r.Follow is not null)
        {
            r.Follow.target = r.Player.Transform;
            r.Follow.Snap();
        }
        return this;
    }

    /// <summary>The scenery sets beside the road; the level's walls, saws and pickups come with the level load.</summary>
    public SceneBuild Track()
    {
        Refs.Environments = Scenery.BuildSets();
        return this;
    }

    /// <summary>The jump arc's line.</summary>
    public SceneBuild JumpArc()
    {
        Refs.Arc = JumpContent.ArcLine();
        return this;
    }

    /// <summary>The named sound objects the systems play by name.</summary>
    public SceneBuild Sounds()
    {
        Sound(SceneNames.SoundJump, Content.Sounds.Jump);
        Sound(SceneNames.SoundBonusPoint, Content.Sounds.Bonus);
        Sound(SceneNames.SoundButtonPressed, Content.Sounds.Click);
        foreach (var (name, clip) in EventSounds.Sources) Sound(name, clip());
        new GameObject("EventSounds").AddComponent<EventSounds>();
        return this;
    }

    static AudioSource Sound(string name, AudioClip clip)
    {
        var go = new GameObject(name);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>The canvas with its interface manager and one empty screen per game state.</summary>
    public SceneBuild Interface()
    {
        var r = Refs;
        r.Canvas = UiKit.Canvas("Canvas");
        var manager = r.Canvas.AddComponent<UIManager>();
        manager.backgroundScreen = UiKit.Cover(r.Canvas.Transform, "Background", new Color(0, 0, 0, 0));
        foreach (var state in Enum.GetValues<EGamestate>())
            r.Screens[state] = Content.Screens.Build(r.Canvas.Transform, state).Transform;
        return this;
    }

    /// <summary>What the aim shows besides the arc: the landing marker, the arc's shadow and the slowed-time tint.</summary>
    public SceneBuild Aim()
    {
        Need(nameof(JumpArc), Refs.Arc);
        Need(nameof(Interface), Refs.Canvas);
        AimStaging.Build(Refs.Arc!, Refs.Canvas.Transform);
        return this;
    }

    /// <summary>
    /// The Bootstrap with its installers and one state description per game state, holding the systems of the
    /// figure, the run, the jump and the level in their order (one child object per system).
    /// </summary>
    public SceneBuild States()
    {
        var r = Refs;
        var config = new GameConfig { Name = "GameConfig" };
        r.Bootstrap = new GameObject("Bootstrap");
        var installers = new GameObject("Installers", r.Bootstrap.Transform);
        var poolInstaller = installers.AddComponent<PoolInstaller>();
        poolInstaller.usePooling = true;
        poolInstaller.config = Pools.Config();
        // a practice plays its level on a copy of the record
        installers.AddComponent<PlayerDataInstaller>().practiceLevel = PracticeSession.Of(Host).Plan is { } practice ? Math.Max(0, practice.Level) : -1;
        var states = installers.AddComponent<GameStateInstaller>();
        states.useArray = true;
        states.getFromScene = false;
        // Start first (level and figure), then Game once so the run's systems hook up, then wait in Start.
        states.gameStatesOrder = [EGamestate.Start, EGamestate.Game, EGamestate.Start];
        installers.AddComponent<InjectionsInstaller>();
        var cams = installers.AddComponent<CameraInstaller>();
        cams.scaleFOV = true;
        cams.cameras = r.Camera is null ? [] : [r.Camera];
        cams.targetResolution = CameraStage.Portrait.Reference;
        // the staging for the window's shape, and again at every change of shape
        var shape = installers.AddComponent<ShapeStaging>();
        shape.installer = cams;
        shape.camera = r.Camera;
        shape.follow = r.Follow;
        r.StateInstaller = states;

        var statesRoot = new GameObject("GameStates", r.Bootstrap.Transform);

        // --- Start ---
        var start = State(statesRoot, EGamestate.Start, false, [EGamestate.Timer, EGamestate.Game, EGamestate.Result], StateTraits.None);
        var data = Sys<DataSetupSystem>(start);
        if (r.Player is not null)
        {
            data.playerTransform = r.Player.Transform;
            data.trajectoryOrigin = r.Figure.TrajectoryOrigin.Transform;
            data.playerFever = r.Figure.FeverBody.Transform;
        }
        if (r.Arc is not null) data.trajectoryLineRenderer = r.Arc;
        var loader = Sys<LevelLoaderSystem>(start);
        loader.maxLevel = GameScene.MaxLevel;
        loader.randomStartLevel = GameScene.RandomStartLevel;
        loader.SkyBoxes = [.. Palettes.SkyMaterials];
        loader.RoadMaterials = [.. Palettes.RoadMaterials];
        Sys<EnvironmentSystem>(start).environments = r.Environments;
        var voxels = Sys<VoxelSetupSystem>(start);
        voxels.voxelTag = FigureWiring.VoxelTag;
        voxels.voxelRadius = FigureBuilder.VoxelRadius;
        // the equipped skin hands its colours to the colouring that follows
        var skins = Sys<SkinSystem>(start);
        skins.catalog = [.. SkinCatalog.All];
        skins.cell = FigureBuilder.Cell;
        var colours = Sys<PlayerMaterialSetSystem>(start);
        skins.recolour.Add(colours);
        colours.PlayerMaterials = [.. Palettes.FigureColors];
        colours.PlayerMaterialsShadows = [.. Palettes.FigureShadows];
        Sys<GameSettings>(start);
        Sys<ChangeToGameSystem>(start);
        Sys<CameraStartSystem>(start).follow = r.Follow;
        if (r.Follow is not null) r.Follow.scenery = r.Environments;

        // --- Timer ---
        var timer = State(statesRoot, EGamestate.Timer, false, [EGamestate.Game, EGamestate.Result], StateTraits.Pausable);
        Sys<TimerStartSystem>(timer);

        // --- Game ---
        const StateTraits aimed = StateTraits.Pausable | StateTraits.PadIsPointer | StateTraits.SlowMotionTint;
        var run = State(statesRoot, EGamestate.Game, false,
            [EGamestate.Start, EGamestate.Fly, EGamestate.Fever, EGamestate.Boss, EGamestate.Result], aimed);
        Sys<DestructionSystem>(run);
        Sys<SlowmotionSystem>(run);
        var aim = Sys<TrajectorySystem>(run);
        JumpContent.TuneAim(aim);
        Sys<PlayerMovementSystem>(run);
        var collisions = Sys<VoxelCollisionSetupSystem>(run);
        collisions.voxelDrop = Pools.VoxelDropTemplate;
        collisions.obstacleTag = Tags.Obstacle;
        collisions.trapTag = Tags.Trap;
        // a fever blows a wall apart sideways and up, so the bricks are out of the view before they freeze
        collisions.feverWallForce = 30f;
        collisions.feverWallRadius = 9f;
        Sys<FinishCollisionSystem>(run).finishTag = Tags.Finish;
        Sys<TutorialSystem>(run);
        Sys<LevelTextSystem>(run);

        // --- Fly, BeforeGame, Fever ---
        var fly = State(statesRoot, EGamestate.Fly, true, [EGamestate.BeforeGame, EGamestate.Result], aimed);
        JumpContent.TuneFlight(Sys<TrajectoryFlySystem>(fly));
        var before = State(statesRoot, EGamestate.BeforeGame, true, [EGamestate.Game, EGamestate.Boss, EGamestate.Result], StateTraits.Pausable);
        Sys<FinishCheckSystem>(before);
        State(statesRoot, EGamestate.Fever, true, [EGamestate.BeforeGame, EGamestate.Result], StateTraits.Pausable);

        // --- Boss, Result ---
        var boss = State(statesRoot, EGamestate.Boss, false, [EGamestate.Result], StateTraits.Pausable | StateTraits.PadIsPointer);
        // first in the duel's order: the rig is in its approach pose before the duel's swing starts from it
        Sys<DuelApproachSystem>(boss).follow = r.Follow;
        State(statesRoot, EGamestate.Result, false, [], StateTraits.None);

        states.gameStateSetupers = [.. r.States.Values.Select(s => s.GetComponent<GameStateSetuper>()!)];

        var bootstrap = r.Bootstrap.AddComponent<Bootstrap>();
        bootstrap.config = config;
        return this;
    }

    /// <summary>Pickups and the level kinds that place them, the fever, the praise banner and the tutorial hint.</summary>
    public SceneBuild Pickups()
    {
        Need(nameof(States), Refs.Bootstrap);
        Need(nameof(Interface), Refs.Canvas);
        Content.Pickups.PickupContent.Wire(Refs);
        FeverContent.Wire(Refs);
        PraiseContent.Wire(Refs);
        FeverContent.Indicator(Refs.Canvas.Transform);
        TutorialContent.Wire(Refs);
        return this;
    }

    /// <summary>The start screen and the run's heads-up displays, filled once the systems they talk to exist.</summary>
    public SceneBuild Screens()
    {
        Need(nameof(States), Refs.Bootstrap);
        Need(nameof(Interface), Refs.Canvas);
        Content.Screens.Wire(Refs, Refs.System<LevelTextSystem>());
        return this;
    }

    /// <summary>The pause overlay and the quit question, and the line that says when progress cannot be saved.</summary>
    public SceneBuild Pause()
    {
        PauseOverlay.Build();
        SaveNoticeContent.Build();
        return this;
    }

    /// <summary>The boss duel: its system, its screen, the camera point, and the demo player's hooks for it.</summary>
    public SceneBuild Duel()
    {
        Need(nameof(States), Refs.Bootstrap);
        Need(nameof(Interface), Refs.Canvas);
        DuelContent.Wire(Refs);
        return this;
    }

    /// <summary>The result system and the result screen.</summary>
    public SceneBuild Result()
    {
        Need(nameof(States), Refs.Bootstrap);
        Need(nameof(Interface), Refs.Canvas);
        ResultContent.Wire(Refs);
        return this;
    }

    /// <summary>The sound and haptics switches on the start screen.</summary>
    public SceneBuild Settings()
    {
        Need(nameof(States), Refs.Bootstrap);
        Need(nameof(Interface), Refs.Canvas);
        SettingsContent.Wire(Refs);
        return this;
    }

    /// <summary>The skins shop behind the start screen's button.</summary>
    public SceneBuild Shop()
    {
        Need(nameof(States), Refs.Bootstrap);
        Need(nameof(Interface), Refs.Canvas);
        ShopArt.Build(Refs.Screens[EGamestate.Start].GetChild(0), Refs.Canvas.Transform, Refs.System<SkinSystem>(), ResultContent.SceneClick());
        return this;
    }

    /// <summary>The map of the levels behind the start screen's button; in a practice, the shop is not offered (its money is a copy's).</summary>
    public SceneBuild Map()
    {
        Need(nameof(States), Refs.Bootstrap);
        Need(nameof(Interface), Refs.Canvas);
        var start = Refs.Screens[EGamestate.Start].GetChild(0);
        MapArt.Build(start, Refs.Canvas.Transform, ResultContent.SceneClick());
        if (PracticeSession.Of(Host).Plan is not null)
        {
            var note = UiKit.Text(start, "PracticeCaption", "PRACTICE - nothing is booked", 48, new Color(0.8f, 0.9f, 1f, 1f), Anchors.Top, new Vector2(0, -560), new Vector2(1000, 70));
            note.RaycastTarget = false;
            for (int i = 0; i < start.ChildCount; i++)
                if (start.GetChild(i).GameObject.Name is "ShopButton" or "SkinPanel") start.GetChild(i).GameObject.SetActive(false);
        }
        return this;
    }

    /// <summary>The demo player, over the host's input.</summary>
    public SceneBuild Autoplay()
    {
        AutoPlayer.Attach(Refs);
        return this;
    }

    GameObject State(GameObject root, EGamestate type, bool restarting, EGamestate[] allowed, StateTraits traits) =>
        GameScene.State(Refs, root, type, restarting, allowed, traits);

    T Sys<T>(GameObject state) where T : GameSystem, new() => GameScene.Sys<T>(Refs, state);

    static void Need(string step, object? made, [System.Runtime.CompilerServices.CallerMemberName] string by = "")
    {
        if (made is null) throw new InvalidOperationException($"The scene step {by} needs the step {step} first.");
    }
}
