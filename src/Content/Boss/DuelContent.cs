using System.Numerics;
using Tobrin;
using VoxelEngine;
using static VoxelRunner.Content.Anchors;

namespace VoxelRunner.Content;

/// <summary>
/// Scene objects for the boss duel: its screen, the hit puff and sound, the camera point and the boss's dressing.
/// Screens are built as a screen object (kept active) whose first child is the content that opens and closes.
/// </summary>
public static class DuelContent
{
    // ---- wiring into the game scene ----

    /// <summary>
    /// Puts the duel into a game scene under construction: the duel system in the Boss state, the Boss screen's
    /// content, the SceneNames.CameraPoint, the duel's stage (hit feedback), the social SDK's start-up object and the
    /// demo player's hooks for the Boss and Result states.
    /// </summary>
    public static void Wire(GameScene.Refs r)
    {
        var duel = GameScene.Sys<BossAttack>(r, r.States[EGamestate.Boss]);
        duel.PoofTemplate = PoofTemplate;
        duel.SoundHitTemplate = HitSoundTemplate;
        duel.SoundStrikeTemplate = StrikeSoundTemplate;
        BuildBossScreenContent(r.Screens[EGamestate.Boss].GetChild(0));
        BuildCameraPoint();
        BuildStage();
        // the first one lives for the whole run; the copy in every reloaded scene removes itself
        new GameObject("FacebookSingleton").AddComponent<FacebookSingleton>();
        DuelAutoplay.Register();
    }

    // made once per process: a reload reuses them
    static readonly Lazy<GameObject> poof = new(BuildPoofTemplate);
    static readonly Lazy<GameObject> hitSound = new(BuildHitSoundTemplate);
    static readonly Lazy<GameObject> strikeSound = new(() => BuildSoundTemplate("SoundStrike", Sounds.Strike));
    public static GameObject StrikeSoundTemplate => strikeSound.Value;
    public static GameObject PoofTemplate => poof.Value;
    public static GameObject HitSoundTemplate => hitSound.Value;

    // ---- the Boss screen ----

    /// <summary>
    /// The Boss state's screen: the red strike flash "BloodImage", the two health bars "BossHealthBar" and
    /// "PlayerHealthBar" (filled images) and the hint SceneNames.TapFasterText, which pulses while it shows.
    /// </summary>
    public static GameObject BuildBossScreen(Transform canvas)
    {
        var root = UiKit.Panel(canvas, "BossScreen");
        BuildBossScreenContent(UiKit.Panel(root.Transform, "BossContent").Transform);
        // added last: a screen takes its content from its first child when it is created
        root.AddComponent<UIScreen>().type = EGamestate.Boss;
        return root;
    }

    /// <summary>Fills an existing Boss screen's content object.</summary>
    public static void BuildBossScreenContent(Transform content)
    {
        UiKit.Cover(content, "BloodImage", new Color(1f, 0f, 0f, 0f)).GameObject.AddComponent<ScreenFill>();

        // low on the screen, over the road: the duel camera frames the fighters above the middle, so the bars
        // never sit on them; shifted right so the labels to their left stay on screen
        HealthBar(content, "BossHealthBar", "BOSS", UiKit.Bad, new Vector2(70, 330));
        HealthBar(content, "PlayerHealthBar", "YOU", UiKit.Good, new Vector2(70, 190));

        // what helps is the beat, not speed: a tap while the ring fills is lost
        var hint = UiKit.Text(content, SceneNames.TapFasterText, "TAP WHEN THE RING IS FULL", 68f, UiKit.Accent, Bottom, new Vector2(0, 520), new Vector2(1060, 150));
        DevicePrompt.Add(hint, "PRESS A WHEN THE RING IS FULL");
        hint.OutlineColor = UiKit.Outline;
        var pulse = new AnimationClip("Pulse", loop: true);
        pulse.AddScaleKey("", 0f, Vector3.One).AddScaleKey("", 0.3f, new Vector3(1.15f, 1.15f, 1f)).AddScaleKey("", 0.6f, Vector3.One);
        hint.GameObject.AddComponent<ClipPlayer>().Clip = pulse;
        DuelBeat.Build(content);
    }

    // a labelled bar: dark back, filled front image that the duel drains
    static Image HealthBar(Transform parent, string name, string label, Color colour, Vector2 position)
    {
        var frame = UiKit.Image(parent, name + "Frame", new Color(0, 0, 0, 0.55f), Bottom, position, new Vector2(780, 72));
        var fill = UiKit.Image(frame.Transform, name, colour, Centre, Vector2.Zero, new Vector2(760, 52));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        var shine = UiKit.Image(fill.Transform, "Shine", new Color(1, 1, 1, 0.25f), Top, new Vector2(0, -8), new Vector2(760, 14));
        shine.RaycastTarget = false;
        UiKit.Text(frame.Transform, "Label", label, 46f, UiKit.Paper, new Vector2(0f, 0.5f), new Vector2(-80, 0), new Vector2(150, 72));
        return fill;
    }

    /// <summary>Background music on the main camera's audio source (the sound switch enables and disables it).</summary>
    public static AudioSource AddMusic(GameObject mainCamera)
    {
        var source = mainCamera.GetComponent<AudioSource>() ?? mainCamera.AddComponent<AudioSource>();
        source.Clip = Sounds.Music;
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = SoundLevels.MusicVolume;
        return source;
    }

    // ---- the scene around the duel ----

    /// <summary>The point the duel camera looks at (SceneNames.CameraPoint); the duel moves it every frame.</summary>
    public static GameObject BuildCameraPoint() => new(SceneNames.CameraPoint);

    /// <summary>The hit feedback of the duel: hit-stop, shake and the boss's white flash.</summary>
    public static DuelStage BuildStage()
    {
        var stage = new GameObject("DuelStage").AddComponent<DuelStage>();
        stage.flashMaterial = FlashMaterial.Value;
        return stage;
    }

    static readonly Lazy<Material> FlashMaterial = new(() => new Material("Unlit", "BossFlash") { Color = new Color(1f, 0.97f, 0.9f, 1f) });

    /// <summary>The hit sound, spawned at the camera: plays at once and removes itself.</summary>
    public static GameObject BuildHitSoundTemplate() => BuildSoundTemplate("SoundHit", Sounds.Hit);

    /// <summary>A sound that plays once where it is made and removes itself.</summary>
    public static GameObject BuildSoundTemplate(string name, AudioClip clip)
    {
        var go = GameObject.Detached(name);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = true;
        go.AddComponent<AutoDestroy>().Timer = 1f;
        return go;
    }

    /// <summary>
    /// The puff at the boss on each hit: white cubes that burst out, shrink and vanish. It tells the duel's stage
    /// that a hit has landed.
    /// </summary>
    public static GameObject BuildPoofTemplate()
    {
        var root = GameObject.Detached("Poof");
        var material = new Material("Unlit", "Poof") { Color = new Color(1f, 1f, 1f, 0.9f), Transparent = true };
        var clip = new AnimationClip("Puff") { Length = 0.45f };
        var rnd = new Random(5);
        root.AddComponent<DuelHitCue>();
        for (int i = 0; i < 12; i++)
        {
            string name = "Puff" + i;
            var cube = GameObject.Detached(name, root.Transform);
            var r = cube.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Materials = [material];
            r.CastShadows = false;
            var dir = Vector3.Normalize(new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 1.5f - 0.3f, (float)rnd.NextDouble() * 2 - 1));
            cube.Transform.LocalScale = new Vector3(0.12f);
            clip.AddPositionKey(name, 0f, Vector3.Zero).AddPositionKey(name, 0.45f, dir * 1.1f);
            clip.AddScaleKey(name, 0f, new Vector3(0.16f)).AddScaleKey(name, 0.12f, new Vector3(0.28f)).AddScaleKey(name, 0.45f, Vector3.Zero);
        }
        root.AddComponent<ClipPlayer>().Clip = clip;
        root.AddComponent<AutoDestroy>().Timer = 0.5f;
        return root;
    }

    /// <summary>
    /// Makes a built boss model duel-ready: every voxel (each object with a renderer below the root) gets a
    /// kinematic rigid body, the voxels are split into <paramref name="groups"/> height bands (the top band
    /// first, so hits take the boss apart from the head down), the root gets a <see cref="BossScript"/> with
    /// those groups, and its first child gets a threatening swing unless it already has a clip player.
    /// </summary>
    public static BossScript DressBoss(GameObject bossRoot, int groups = 8)
    {
        if (groups < 1) groups = 1;
        var voxels = new List<Rigidbody>();
        foreach (var t in bossRoot.Transform.DepthFirst())
        {
            if (t == bossRoot.Transform || t.GameObject.GetComponent<MeshRenderer>() is null) continue;
            var rb = t.GameObject.GetComponent<Rigidbody>() ?? t.GameObject.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            voxels.Add(rb);
        }

        var boss = bossRoot.GetComponent<BossScript>() ?? bossRoot.AddComponent<BossScript>();
        boss.BossVoxels = [];
        for (int g = 0; g < groups; g++) boss.BossVoxels.Add(new GroupOfVoxels());
        if (voxels.Count > 0)
        {
            float top = voxels.Max(v => v.Transform.Position.Y);
            float bottom = voxels.Min(v => v.Transform.Position.Y);
            float band = MathF.Max((top - bottom) / groups, 1e-4f);
            foreach (var rb in voxels)
            {
                int g = Math.Clamp((int)((top - rb.Transform.Position.Y) / band), 0, groups - 1);
                boss.BossVoxels[g].Voxels.Add(rb);
            }
        }

        if (bossRoot.Transform.ChildCount > 0)
        {
            var first = bossRoot.Transform.GetChild(0).GameObject;
            if (first.GetComponent<ClipPlayer>() is null)
            {
                var rest = first.Transform.LocalRotation;
                var swing = new AnimationClip("Swing", loop: true);
                swing.AddRotationKey("", 0f, rest)
                    .AddRotationKey("", 0.35f, rest * VMath.Euler(-8f, 10f, 0f))
                    .AddRotationKey("", 0.7f, rest)
                    .AddRotationKey("", 1.05f, rest * VMath.Euler(-8f, -10f, 0f))
                    .AddRotationKey("", 1.4f, rest);
                var player = first.AddComponent<ClipPlayer>();
                player.Clip = swing;
                player.PlayAutomatically = false;
            }
        }
        return boss;
    }
}
