using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// Scene objects for the boss duel, the result screen and the sound and haptics switches. Screens are built
/// as a screen object (kept active) whose first child is the content that opens and closes.
/// </summary>
public static class DuelContent
{
    static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    // ---- wiring into the game scene ----

    /// <summary>
    /// Puts the duel, the result screen and the switches into a game scene under construction: the duel system
    /// in the Boss state and the result system in the Result state, the contents of the Boss and Result screens,
    /// the switches on the Start screen (with the scene's "SoundButtonPressed" click when there is one), the
    /// "CameraPoint", the background tune on the main camera's audio source, the social SDK's start-up object
    /// and the demo player's hooks for the two states.
    /// </summary>
    public static void Wire(GameScene.Refs r)
    {
        var duel = GameScene.Sys<BossAttack>(r, r.States[EGamestate.Boss]);
        duel.PoofTemplate = PoofTemplate;
        duel.SoundHitTemplate = HitSoundTemplate;
        var result = GameScene.Sys<ResultUISystem>(r, r.States[EGamestate.Result]);

        var click = GameObject.Find("SoundButtonPressed")?.GetComponent<AudioSource>();
        BuildBossScreenContent(r.Screens[EGamestate.Boss].GetChild(0));
        BuildResultScreenContent(r.Screens[EGamestate.Result].GetChild(0), result, click);
        BuildSettingsButtons(r.Screens[EGamestate.Start].GetChild(0), r.System<GameSettings>(), click);
        ShopArt.Build(r.Screens[EGamestate.Start].GetChild(0), r.Canvas.Transform, r.System<SkinSystem>(), click);
        BuildCameraPoint();
        // the tune on the camera's source, which the sound switch turns on and off
        if (r.Camera.GetComponent<AudioSource>() is { } music) music.Clip = DuelArt.Music;
        // the first one lives for the whole run; the copy in every reloaded scene removes itself
        new GameObject("FacebookSingleton").AddComponent<FacebookSingleton>();
        DuelAutoplay.Register();
    }

    // made once per process: a reload reuses them
    static readonly Lazy<GameObject> poof = new(BuildPoofTemplate);
    static readonly Lazy<GameObject> hitSound = new(BuildHitSoundTemplate);
    public static GameObject PoofTemplate => poof.Value;
    public static GameObject HitSoundTemplate => hitSound.Value;

    // ---- the Boss screen ----

    /// <summary>
    /// The Boss state's screen: the red strike flash "BloodImage", the two health bars "BossHealthBar" and
    /// "PlayerHealthBar" (filled images) and the hint "TapFasterText", which pulses while it shows.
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

        // shifted right so the labels to their left stay on screen
        HealthBar(content, "BossHealthBar", "BOSS", UiKit.Bad, new Vector2(70, -170));
        HealthBar(content, "PlayerHealthBar", "YOU", UiKit.Good, new Vector2(70, -330));

        var hint = UiKit.Text(content, "TapFasterText", "TAP FASTER!", 110f, UiKit.Accent, Bottom, new Vector2(0, 420), new Vector2(1000, 180));
        hint.OutlineColor = new Color(0, 0, 0, 0.6f);
        var pulse = new AnimationClip("Pulse", loop: true);
        pulse.AddScaleKey("", 0f, Vector3.One).AddScaleKey("", 0.3f, new Vector3(1.15f, 1.15f, 1f)).AddScaleKey("", 0.6f, Vector3.One);
        hint.GameObject.AddComponent<ClipPlayer>().Clip = pulse;
    }

    // a labelled bar: dark back, filled front image that the duel drains
    static Image HealthBar(Transform parent, string name, string label, Color colour, Vector2 position)
    {
        var frame = UiKit.Image(parent, name + "Frame", new Color(0, 0, 0, 0.55f), Top, position, new Vector2(780, 72));
        var fill = UiKit.Image(frame.Transform, name, colour, Centre, Vector2.Zero, new Vector2(760, 52));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        var shine = UiKit.Image(fill.Transform, "Shine", new Color(1, 1, 1, 0.25f), Top, new Vector2(0, -8), new Vector2(760, 14));
        shine.RaycastTarget = false;
        UiKit.Text(frame.Transform, "Label", label, 46f, UiKit.Paper, new Vector2(0f, 0.5f), new Vector2(-80, 0), new Vector2(150, 72));
        return fill;
    }

    // ---- the Result screen ----

    /// <summary>
    /// The Result state's screen with the objects the result system looks up: the two backgrounds, the
    /// headline, the money counter, the bonus panel, both buttons (bound to
    /// <see cref="ResultUISystem.ContinueButtonPressed"/>, and to the click sound when one is given), the
    /// confetti and the bonus effect (clip players that play only when asked).
    /// </summary>
    public static GameObject BuildResultScreen(Transform canvas, ResultUISystem system, AudioSource? click = null)
    {
        var root = UiKit.Panel(canvas, "ResultScreen");
        BuildResultScreenContent(UiKit.Panel(root.Transform, "ResultContent").Transform, system, click);
        root.AddComponent<ResultUIScreen>().type = EGamestate.Result;
        return root;
    }

    /// <summary>Fills an existing Result screen's content object.</summary>
    public static void BuildResultScreenContent(Transform content, ResultUISystem system, AudioSource? click = null)
    {
        Background(content, "BackgroundWin", DuelArt.Gradient("WinSky", Color.Rgb(255, 214, 90), Color.Rgb(255, 120, 60)));
        // the dance behind it shows through
        Child(content, "BackgroundWin")!.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.72f);
        Background(content, "BackgroundLose", DuelArt.Gradient("LoseSky", Color.Rgb(70, 80, 110), Color.Rgb(30, 30, 48)));

        var headline = Label(content, "LevelCompleteText", "Level 1 Complete", 104f, Top, new Vector2(0, -360), new Vector2(1040, 170));
        headline.OutlineColor = new Color(0, 0, 0, 0.5f);
        var way = UiKit.Text(content, "ProgressText", "", 64f, UiKit.Accent, Top, new Vector2(0, -500), new Vector2(1000, 100));
        var entrance = content.GameObject.AddComponent<ResultEntrance>();
        entrance.group = content.GameObject.GetComponent<CanvasGroup>() ?? content.GameObject.AddComponent<CanvasGroup>();
        entrance.progressText = way;
        entrance.backgroundWin = Child(content, "BackgroundWin");
        entrance.backgroundLose = Child(content, "BackgroundLose");

        var wallet = UiKit.Image(content, "MoneyPanel", new Color(0, 0, 0, 0.35f), new Vector2(1f, 1f), new Vector2(-210, -90), new Vector2(360, 100));
        UiKit.Image(wallet.Transform, "MoneyCoin", Color.White, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(76, 76), DuelArt.CoinIcon);
        UiKit.Text(wallet.Transform, "MoneyText", "0", 64f, UiKit.Paper, Centre, new Vector2(35, 0), new Vector2(260, 100));

        var bonus = UiKit.Panel(content, "BonusPanel");
        UiKit.Place(bonus, Centre, new Vector2(0, 80), new Vector2(760, 420));
        UiKit.Image(bonus.Transform, "BonusPlate", new Color(1, 1, 1, 0.92f), Centre, Vector2.Zero, new Vector2(760, 420));
        UiKit.Text(bonus.Transform, "BonusTitle", "BONUS", 70f, UiKit.Ink, Top, new Vector2(0, -80), new Vector2(700, 110));
        UiKit.Image(bonus.Transform, "BonusCoin", Color.White, Centre, new Vector2(-190, -40), new Vector2(140, 140), DuelArt.CoinIcon);
        var amount = Label(bonus.Transform, "BonusMoneyText", "+0", 120f, Centre, new Vector2(70, -40), new Vector2(420, 170));
        amount.Color = DuelArt.GoldRim;

        var claim = UiKit.Button(content, "ButtonClaim", "CLAIM", UiKit.Good, Bottom, new Vector2(0, 330), new Vector2(620, 170), system, nameof(ResultUISystem.ContinueButtonPressed));
        var retry = UiKit.Button(content, "ButtonRetry", "RETRY", UiKit.Bad, Bottom, new Vector2(0, 330), new Vector2(620, 170), system, nameof(ResultUISystem.ContinueButtonPressed));
        if (click is not null)
        {
            claim.Bind(click, nameof(AudioSource.Play));
            retry.Bind(click, nameof(AudioSource.Play));
        }
        Breathe(claim.GameObject);
        Breathe(retry.GameObject);

        Confetti(content);
        BonusEffect(content);
    }

    static GameObject? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == name) return parent.GetChild(i).GameObject;
        return null;
    }

    static void Background(Transform parent, string name, Sprite sprite)
    {
        var img = UiKit.Cover(parent, name, Color.White);
        img.Sprite = sprite;
        img.GameObject.AddComponent<ScreenFill>();
    }

    static TextLabel Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var go = new GameObject(name, parent);
        UiKit.Place(go, anchor, position, box);
        var t = go.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Color = UiKit.Paper;
        t.Bold = true;
        t.OutlineColor = new Color(0, 0, 0, 0.35f);
        return t;
    }

    // a gentle looping size change that invites the press
    static void Breathe(GameObject button)
    {
        var clip = new AnimationClip("Breathe", loop: true);
        clip.AddScaleKey("", 0f, Vector3.One).AddScaleKey("", 0.6f, new Vector3(1.06f, 1.06f, 1f)).AddScaleKey("", 1.2f, Vector3.One);
        button.AddComponent<ClipPlayer>().Clip = clip;
    }

    /// <summary>Pieces that wait above the top edge and tumble down across the screen when the clip plays.</summary>
    public static ClipPlayer Confetti(Transform parent)
    {
        var block = UiKit.Panel(parent, "ConfettiBlock");
        Color[] colours = [UiKit.Accent, UiKit.Good, UiKit.Bad, Color.Rgb(80, 160, 255), Color.Rgb(200, 110, 255), UiKit.Paper];
        var rnd = new Random(17);
        var clip = new AnimationClip("ConfettiFall") { Length = 3.2f };
        const int pieces = 36;
        for (int i = 0; i < pieces; i++)
        {
            string name = "Piece" + i;
            var size = new Vector2(18 + rnd.Next(18), 30 + rnd.Next(22));
            var piece = UiKit.Image(block.Transform, name, colours[i % colours.Length], new Vector2((i + 0.5f) / pieces, 1f), Vector2.Zero, size);
            var rest = new Vector3(0, 120, 0);
            piece.Transform.LocalPosition = rest;
            float delay = (float)rnd.NextDouble() * 0.6f;
            float fall = 2.2f + (float)rnd.NextDouble() * 0.4f;
            float drift = (float)(rnd.NextDouble() * 2 - 1) * 160f;
            float spin = (float)(rnd.NextDouble() * 2 - 1) * 720f;
            clip.AddPositionKey(name, 0f, rest)
                .AddPositionKey(name, delay, rest)
                .AddPositionKey(name, delay + fall * 0.5f, new Vector3(drift, -1000, 0))
                .AddPositionKey(name, delay + fall, new Vector3(-drift * 0.5f, -2100, 0));
            clip.AddRotationKey(name, delay, Quaternion.Identity)
                .AddRotationKey(name, delay + fall * 0.5f, DuelArt.Spin(spin * 0.5f))
                .AddRotationKey(name, delay + fall, DuelArt.Spin(spin));
        }
        var player = block.AddComponent<ClipPlayer>();
        player.Clip = clip;
        player.PlayAutomatically = false;
        return player;
    }

    /// <summary>Coins that burst out of the bonus panel and fly up to the money counter; hidden at rest.</summary>
    static void BonusEffect(Transform parent)
    {
        var effect = UiKit.Panel(parent, "BonusEffect");
        var clip = new AnimationClip("CoinsFly") { Length = 1.6f };
        var hidden = new Vector3(0, 0, 1);
        var start = new Vector3(0, 80, 0);
        var end = new Vector3(330, 830, 0);
        const int coins = 10;
        for (int i = 0; i < coins; i++)
        {
            string name = "Coin" + i;
            var coin = UiKit.Image(effect.Transform, name, Color.White, Centre, Vector2.Zero, new Vector2(90, 90), DuelArt.CoinIcon);
            coin.Transform.LocalScale = hidden;
            coin.Transform.LocalPosition = start;
            float a = i * MathF.Tau / coins;
            var burst = start + new Vector3(MathF.Cos(a) * 230f, MathF.Sin(a) * 180f, 0);
            float t0 = i * 0.06f;
            clip.AddScaleKey(name, 0f, hidden)
                .AddScaleKey(name, t0, hidden)
                .AddScaleKey(name, t0 + 0.15f, new Vector3(1.2f, 1.2f, 1f))
                .AddScaleKey(name, t0 + 0.9f, new Vector3(0.8f, 0.8f, 1f))
                .AddScaleKey(name, t0 + 1f, hidden);
            clip.AddPositionKey(name, t0, start)
                .AddPositionKey(name, t0 + 0.3f, burst)
                .AddPositionKey(name, t0 + 0.95f, end);
        }
        var player = effect.AddComponent<ClipPlayer>();
        player.Clip = clip;
        player.PlayAutomatically = false;
    }

    // ---- the sound and haptics switches ----

    /// <summary>
    /// The two switches "SoundButton" and "HapticButton" (pictures show each switch; an icon sits on top),
    /// bound to <see cref="GameSettings.Sound"/> and <see cref="GameSettings.Vibro"/>; every press plays the
    /// click sound <paramref name="click"/> (one named "SoundButtonPressed" is made in the panel when none is
    /// given). Gives the settings their on and off pictures.
    /// Returns the panel holding them, placed at the top-left corner of <paramref name="parent"/>.
    /// </summary>
    public static GameObject BuildSettingsButtons(Transform parent, GameSettings settings, AudioSource? click = null)
    {
        settings.SpriteOn = DuelArt.SwitchOnSprite;
        settings.SpriteOff = DuelArt.SwitchOffSprite;

        var panel = UiKit.Panel(parent, "SettingsPanel");
        click ??= BuildClickSound(panel.Transform);

        Switch(panel.Transform, "SoundButton", DuelArt.SpeakerIcon, DuelArt.SpeakerOffIcon, new Vector2(110, -110), settings, nameof(GameSettings.Sound), click);
        Switch(panel.Transform, "HapticButton", DuelArt.VibrationIcon, DuelArt.VibrationOffIcon, new Vector2(260, -110), settings, nameof(GameSettings.Vibro), click);
        return panel;
    }

    /// <summary>The interface click: an audio source on an object named "SoundButtonPressed".</summary>
    public static AudioSource BuildClickSound(Transform parent)
    {
        var go = new GameObject("SoundButtonPressed", parent);
        var source = go.AddComponent<AudioSource>();
        source.Clip = DuelArt.Click;
        return source;
    }

    static Button Switch(Transform parent, string name, Sprite icon, Sprite offIcon, Vector2 position, GameSettings settings, string method, AudioSource click)
    {
        var b = UiKit.Button(parent, name, "", Color.White, new Vector2(0f, 1f), position, new Vector2(120, 120), settings, method);
        // the click first, so turning sound off still clicks once and turning it on clicks at the new volume
        b.OnClick.Insert(0, new BoundCall(click, nameof(AudioSource.Play)));
        var img = b.GetComponent<Image>()!;
        img.Sprite = DuelArt.SwitchOnSprite;
        var shown = UiKit.Image(b.Transform, "Icon", Color.White, Centre, Vector2.Zero, new Vector2(76, 76), icon);
        var follow = b.GameObject.AddComponent<SwitchIcon>();
        follow.plate = img;
        follow.icon = shown;
        follow.on = icon;
        follow.off = offIcon;
        return b;
    }

    /// <summary>Background music on the main camera's audio source (the sound switch enables and disables it).</summary>
    public static AudioSource AddMusic(GameObject mainCamera)
    {
        var source = mainCamera.GetComponent<AudioSource>() ?? mainCamera.AddComponent<AudioSource>();
        source.Clip = DuelArt.Music;
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = 0.6f;
        return source;
    }

    // ---- the scene around the duel ----

    /// <summary>The point the duel camera looks at ("CameraPoint"); the duel moves it every frame.</summary>
    public static GameObject BuildCameraPoint() => new("CameraPoint");

    /// <summary>The hit sound, spawned at the camera: plays at once and removes itself.</summary>
    public static GameObject BuildHitSoundTemplate()
    {
        var go = GameObject.Detached("SoundHit");
        var source = go.AddComponent<AudioSource>();
        source.Clip = DuelArt.Hit;
        source.PlayOnAwake = true;
        go.AddComponent<AutoDestroy>().Timer = 1f;
        return go;
    }

    /// <summary>The puff at the boss on each hit: a few white cubes that burst out, shrink and vanish.</summary>
    public static GameObject BuildPoofTemplate()
    {
        var root = GameObject.Detached("Poof");
        var material = new Material("Unlit", "Poof") { Color = new Color(1f, 1f, 1f, 0.9f), Transparent = true };
        var clip = new AnimationClip("Puff") { Length = 0.45f };
        var rnd = new Random(5);
        for (int i = 0; i < 8; i++)
        {
            string name = "Puff" + i;
            var cube = GameObject.Detached(name, root.Transform);
            var r = cube.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.Materials = [material];
            r.CastShadows = false;
            var dir = Vector3.Normalize(new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 1.5f - 0.3f, (float)rnd.NextDouble() * 2 - 1));
            cube.Transform.LocalScale = new Vector3(0.12f);
            clip.AddPositionKey(name, 0f, Vector3.Zero).AddPositionKey(name, 0.45f, dir * 0.5f);
            clip.AddScaleKey(name, 0f, new Vector3(0.12f)).AddScaleKey(name, 0.15f, new Vector3(0.2f)).AddScaleKey(name, 0.45f, Vector3.Zero);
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
