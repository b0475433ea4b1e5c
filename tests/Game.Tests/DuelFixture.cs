/*
 * Builds a small, repeatable duel scene on a host with a fixed seed and scripted input, and moves
 * time only when a test steps frames. The constructor clears the static Bootstrap, makes the new
 * host current, stores the given record and only then loads scene 0, so the load finds that
 * record. From there a test enters a state, runs frames or taps, and reads the outcome. The static
 * accessors ask Bootstrap or the current host anew on each call, so after a restart they reach the
 * rebuilt scene, while a value kept from before still points to the old one.
 */
using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Game.Tests;

/// <summary>
/// A small game scene around the duel: Bootstrap with its installers, the states Start (settings, record set-up),
/// Boss and Result, the content's Boss, Result and settings screens, a figure with three voxels and an animator
/// carrying the duel's triggers, and a boss of eight groups of two voxels. Scene 0, so a restart rebuilds it.
/// </summary>
sealed class DuelWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly string[] Triggers = ["Punch", "Kick", "IdleTrigger", "CrawlAttack", "Dance"];

    public readonly EngineHost Host;
    public readonly ScriptedInput Input = new();
    readonly PlayerData? stored;
    readonly bool autoplay;

    /// <summary>
    /// With stored null nothing is written, so the game begins on a default record.
    /// </summary>
    public DuelWorld(PlayerData? stored = null, bool autoplay = false)
    {
        Bootstrap.ResetAll();
        this.stored = stored;
        this.autoplay = autoplay;
        Host = new EngineHost(new EngineOptions { Seed = 7, Deterministic = true, Input = Input });
        Host.MakeCurrent();
        // Needs the current host set above and must come before the scene load; a record saved
        // later would miss the start-up that reads it.
        if (stored is not null) SaveExtension.Save(stored, Bootstrap.saveKey);
        Host.RegisterScene(0, "Game", Build);
        Host.LoadSceneNow(0);
        // One frame lets the new scene start up, so tests find the systems and screens ready.
        Host.Frame(Frame);
    }

    /// <summary>
    /// Clears the statics while the host still exists, so the next world does not meet systems of
    /// this one.
    /// </summary>
    public void Dispose()
    {
        Bootstrap.ResetAll();
        Host.Dispose();
    }

    // ---- what the tests reach ----

    public static BossAttack Duel => Bootstrap.GetSystem<BossAttack>();
    public static ResultUISystem Result => Bootstrap.GetSystem<ResultUISystem>();
    public static GameSettings Settings => Bootstrap.GetSystem<GameSettings>();
    /// <summary>
    /// Goes through the registered duel, so after a reload it gives another object; the restart
    /// tests compare the two by reference.
    /// </summary>
    public static GameData Game => Duel.game;
    public static PlayerData Player => Bootstrap.playerData;
    /// <summary>
    /// Finds active objects only. A hidden button throws here, so a check for absence has to call
    /// GameObject.Find itself.
    /// </summary>
    public static GameObject Named(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");
    public static Transform Figure => Game.player;
    public static BossScript Boss => EngineHost.Current!.FindObjectOfType<BossScript>()!;
    public static Animator FigureAnimator => Figure.GameObject.GetComponentInChildren<Animator>()!;
    public List<HapticKind> Haptics => ((RecordingHaptics)Host.Platform.Haptics).Requests;
    public MemoryAnalytics Analytics => (MemoryAnalytics)Host.Platform.Analytics;
    /// <summary>
    /// Reads the store, not the live record in Player, so a test can tell a saved change from one
    /// made only in memory.
    /// </summary>
    public static PlayerData StoredRecord() => SaveExtension.Load(Bootstrap.saveKey, new PlayerData());

    /// <summary>Into the duel with the given gait and size.</summary>
    public void EnterDuel(MovementState gait = MovementState.Full, float scale = 1f)
    {
        // Gait and scale are set before the state change, so they are in place when the duel
        // begins.
        var destruction = Bootstrap.GetSystem<DestructionSystem>();
        destruction.current = gait;
        Game.destructionSystem = destruction;
        Game.Scale = scale;
        Bootstrap.ChangeGameState(EGamestate.Boss, true);
    }

    /// <summary>
    /// Rounds to whole frames: 0.7 s gives 42. A bare cast could drop a frame when the float
    /// quotient lands just below the whole number.
    /// </summary>
    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// True if the condition was met within the limit. The limit is cut rather than rounded, so it
    /// may be one frame shorter than Run gives for the same time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds / Frame), Frame);

    /// <summary>A pointer tap in the next frame.</summary>
    public void Tap()
    {
        Input.Tap();
        Host.Frame(Frame);
    }

    /// <summary>Taps whenever the duel takes one, until it is won or over; the accepted taps.</summary>
    public int TapFast(float maxSeconds = 12f)
    {
        int accepted = 0;
        // Finished marks the end of the opening, not of the duel, which GameOver marks. Taps are
        // counted only from here on.
        RunUntil(() => Duel.Finished, 3f);
        // Both branches step exactly one frame, so i counts frames. The default 12 s allows 720 of
        // them, which ends the loop even if the duel does not.
        for (int i = 0; i < maxSeconds / Frame && !Duel.GameOver; i++)
        {
            // Counted before the tap, because Tap steps a frame and AcceptsTap may differ
            // afterwards.
            if (Duel.AcceptsTap) { accepted++; Tap(); }
            else Host.Frame(Frame);
        }
        return accepted;
    }

    /// <summary>
    /// A state that is current but not yet inited counts as false, as does a missing fsm, so
    /// waiting on this also waits for the state to be set up.
    /// </summary>
    public static bool InState(EGamestate s) => Bootstrap.fsm?.State is { IsInited: true } st && st.Type == s;

    // ---- the scene ----

    void Build(Scene scene)
    {
        // The tag makes this Camera.Main, through which the settings tests reach the music source.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(2f, 3f, -5f);
        DuelContent.AddMusic(cam);

        var canvas = UiKit.Canvas("Canvas").Transform;
        new GameObject("UIManager").AddComponent<UIManager>();

        var boot = new GameObject("Bootstrap");
        var installers = new GameObject("Installers", boot.Transform);
        installers.AddComponent<PoolInstaller>();
        installers.AddComponent<PlayerDataInstaller>();
        var states = installers.AddComponent<GameStateInstaller>();
        states.useArray = true;
        states.getFromScene = true;
        // Only Start is listed; Boss and Result are reached by a change of state.
        states.gameStatesOrder = [EGamestate.Start];
        installers.AddComponent<InjectionsInstaller>();
        installers.AddComponent<CameraInstaller>();

        // Start may go straight to Result, which lets the result tests skip the duel. Result
        // allows no transition, so the way on from it is a scene reload.
        var start = State(EGamestate.Start, [EGamestate.Boss, EGamestate.Result]);
        var settings = System<GameSettings>(start);
        var data = System<DataSetupSystem>(start);
        var boss = State(EGamestate.Boss, [EGamestate.Result]);
        var duel = System<BossAttack>(boss);
        duel.PoofTemplate = DuelContent.PoofTemplate;
        duel.SoundHitTemplate = DuelContent.HitSoundTemplate;
        var result = State(EGamestate.Result, []);
        var resultSystem = System<ResultUISystem>(result);
        // a registered system outside every state: the duel reads the gait from it
        new GameObject("Destruction").AddComponent<DestructionSystem>();

        var startScreen = UiKit.Panel(canvas, "StartScreen");
        var startContent = UiKit.Panel(startScreen.Transform, "StartContent");
        // The result screen gets the settings buttons' own AudioSource, so a volume set on it
        // holds for both screens.
        var click = DuelContent.BuildSettingsButtons(startContent.Transform, settings).GetComponentInChildren<AudioSource>();
        startScreen.AddComponent<UIScreen>().type = EGamestate.Start;
        DuelContent.BuildBossScreen(canvas);
        DuelContent.BuildResultScreen(canvas, resultSystem, click);

        data.playerTransform = BuildFigure().Transform;
        BuildBoss();
        DuelContent.BuildCameraPoint();
        if (autoplay)
        {
            DuelAutoplay.Register();
            AutoPlayer.Attach(new GameScene.Refs());
        }

        // Added last, when the installers, states, screens and figures already stand in the scene.
        boot.AddComponent<Bootstrap>().config = new GameConfig();
    }

    static GameObject State(EGamestate type, EGamestate[] allowed)
    {
        var go = new GameObject(type.ToString());
        var s = go.AddComponent<GameStateSetuper>();
        s.type = type;
        s.allowedTransitions = allowed;
        return go;
    }

    /// <summary>
    /// The parent decides which state a system belongs to; the object is named after its type.
    /// </summary>
    static T System<T>(GameObject state) where T : GameSystem, new() =>
        new GameObject(typeof(T).Name, state.Transform).AddComponent<T>();

    static GameObject BuildFigure()
    {
        var figure = new GameObject("Figure") { Tag = "Player" };
        var model = new GameObject("Model", figure.Transform);
        var controller = new AnimatorController("Figure");
        foreach (var t in Triggers) controller.AddTrigger(t);
        // one clip playing: a hit locks taps for 0.25 + 1/6 s
        var idle = new AnimationClip("Idle", loop: true);
        // Both keys hold the same position, so the clip has a length of 1 s but does not move the
        // model.
        idle.AddPositionKey("", 0f, Vector3.Zero).AddPositionKey("", 1f, Vector3.Zero);
        controller.AddState("Idle", idle);
        model.AddComponent<Animator>().Controller = controller;
        for (int i = 0; i < 3; i++)
        {
            var v = new GameObject("Voxel" + i, model.Transform);
            v.Transform.LocalPosition = new Vector3(0, i * 0.2f, 0);
            // Kinematic, so physics leaves the voxels in their column at heights 0, 0.2 and 0.4.
            v.AddComponent<Rigidbody>().IsKinematic = true;
        }
        return figure;
    }

    static void BuildBoss()
    {
        var boss = new GameObject("Boss");
        boss.Transform.Position = new Vector3(0, 0, 10);
        var body = new GameObject("Body", boss.Transform);
        var swing = new AnimationClip("Swing", loop: true);
        swing.AddRotationKey("", 0f, Quaternion.Identity).AddRotationKey("", 1f, VMath.Euler(0, 10, 0));
        var player = body.AddComponent<ClipPlayer>();
        player.Clip = swing;
        // The swing stands still until something plays it.
        player.PlayAutomatically = false;
        var script = boss.AddComponent<BossScript>();
        for (int g = 0; g < 8; g++)
        {
            var group = new GroupOfVoxels();
            for (int i = 0; i < 2; i++)
            {
                var v = new GameObject($"Voxel{g}.{i}", body.Transform);
                // Groups run from top to bottom: group 0 at height 2, group 7 at 2 - 1.4 = 0.6,
                // with the two voxels of each 0.2 apart.
                v.Transform.LocalPosition = new Vector3(i * 0.2f, 2f - g * 0.2f, 0);
                var rb = v.AddComponent<Rigidbody>();
                // Held in place at first; a voxel taken off the boss is one whose body is no
                // longer kinematic.
                rb.IsKinematic = true;
                group.Voxels.Add(rb);
            }
            script.BossVoxels.Add(group);
        }
    }
}
