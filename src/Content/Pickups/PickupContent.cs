using System.Numerics;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Content.Pickups;

/// <summary>
/// Scene pieces for the pickups, the fever orb, the praise banner, the tutorial hint and the jump arc.
/// Every builder makes plain engine objects; the scene assembly decides where they go.
/// </summary>
public static class PickupContent
{
    public const string CollectableTag = "Collectable";
    public const string FeverTag = "FeverTrigger";
    public const string TutorialTriggerTag = "TutorialTrigger";

    // ---------------------------------------------------------------- collectables

    /// <summary>
    /// A collectable: a small turning cluster of cubes (the children) with a box trigger tagged
    /// <paramref name="tag"/>. Pass the figure's shared voxel material so the cubes wear its colour.
    /// </summary>
    public static GameObject Collectable(Transform? parent, Vector3 position, Material cubeMaterial,
        int cubes = 7, float cubeSize = 0.14f, string tag = CollectableTag)
    {
        var root = parent is null ? new GameObject("Collectable") : new GameObject("Collectable", parent);
        root.Tag = tag;
        root.Transform.LocalPosition = position;
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.7f, 0.8f, 0.7f);
        root.AddComponent<CollectableComponent>();
        for (int i = 0; i < Math.Max(1, cubes); i++)
        {
            var c = new GameObject("Cube", root.Transform);
            c.AddComponent<MeshRenderer>().Material = cubeMaterial;
            c.Transform.LocalPosition = ClusterOffset(i) * (cubeSize * 1.15f);
            c.Transform.LocalScale = new Vector3(cubeSize);
        }
        return root;
    }

    // centre, then the six faces, then the corners: a compact lump for any count
    static Vector3 ClusterOffset(int i)
    {
        ReadOnlySpan<Vector3> first =
        [
            Vector3.Zero, new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1),
            new(1, 1, 1), new(-1, 1, -1), new(1, -1, -1), new(-1, -1, 1), new(1, 1, -1), new(-1, 1, 1),
        ];
        return i < first.Length ? first[i] : first[i % first.Length] * (1 + i / first.Length);
    }

    /// <summary>The flying cube that restores one voxel (a template for its pool); use the figure's voxel material.</summary>
    public static GameObject VoxelFillTemplate(Material voxelMaterial, float voxelSize = 0.1f)
    {
        var t = GameObject.Detached("VoxelFill");
        t.AddComponent<MeshRenderer>().Material = voxelMaterial;
        t.Transform.LocalScale = new Vector3(voxelSize);
        return t;
    }

    /// <summary>The pool for the flying cubes: one pickup restores up to the tuning amount at once.</summary>
    public static Pool VoxelFillPool(GameObject template, int capacity = 40) =>
        new() { Name = "VoxelFill", template = template, capacity = capacity };

    /// <summary>Default colour pairs of the three pickup effects (colour, shade), one per figure colour pair.</summary>
    public static readonly (Color colour, Color shade)[] EffectColours =
    [
        (Color.Hex("#FFD23F"), Color.Hex("#E08E0B")),
        (Color.Hex("#5CE1E6"), Color.Hex("#1F8FB3")),
        (Color.Hex("#FF7AB8"), Color.Hex("#C23B7A")),
    ];

    /// <summary>The three pickup effects, in the order of the figure's colour pairs.</summary>
    public static List<GameObject> PickupEffects(IReadOnlyList<(Color colour, Color shade)>? colours = null)
    {
        colours ??= EffectColours;
        var list = new List<GameObject>();
        for (int i = 0; i < colours.Count; i++) list.Add(PickupEffect(colours[i].colour, colours[i].shade, $"VoxelFX {i}"));
        return list;
    }

    /// <summary>One effect template: a burst of small cubes in two tones that fall and shrink away.</summary>
    public static GameObject PickupEffect(Color colour, Color shade, string name = "VoxelFX")
    {
        var root = GameObject.Detached(name);
        root.AddComponent<VoxelBurstComponent>();
        var light = VoxelMaterial(colour, shade, name + " light");
        var dark = VoxelMaterial(shade, shade, name + " dark");
        for (int i = 0; i < 12; i++)
        {
            var c = GameObject.Detached("Bit", root.Transform);
            c.AddComponent<MeshRenderer>().Material = i % 3 == 2 ? dark : light;
            c.Transform.LocalPosition = ClusterOffset(i + 1) * 0.05f;
            c.Transform.LocalScale = new Vector3(i % 2 == 0 ? 0.09f : 0.06f);
        }
        return root;
    }

    static Material VoxelMaterial(Color colour, Color shade, string name)
    {
        var m = new Material("Voxel", name) { Color = colour };
        m.SetColor("_SColor", shade);
        return m;
    }

    // ---------------------------------------------------------------- fever

    /// <summary>
    /// The fever orb: a glowing, pulsing ball with a sphere trigger tagged <paramref name="tag"/>. Place it on the
    /// road (not in the air: it only counts while running).
    /// </summary>
    public static GameObject FeverOrb(Transform? parent, Vector3 position, string tag = FeverTag)
    {
        var root = parent is null ? new GameObject("FeverOrb") : new GameObject("FeverOrb", parent);
        root.Tag = tag;
        root.Transform.LocalPosition = position;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.55f;
        var spin = root.AddComponent<CollectableComponent>();
        spin.spinSpeed = 0.6f;
        spin.bobHeight = 0.12f;

        var core = new GameObject("Core", root.Transform);
        core.AddComponent<MeshRenderer>().Material = new Material("Unlit", "FeverCore") { Color = Color.Hex("#FFF3B0") };
        core.Transform.LocalScale = new Vector3(0.45f);

        var halo = new GameObject("Halo", root.Transform);
        var haloRenderer = halo.AddComponent<MeshRenderer>();
        haloRenderer.Material = new Material("Unlit", "FeverHalo") { Color = new Color(1f, 0.45f, 0.1f, 0.45f), Transparent = true };
        haloRenderer.CastShadows = false;
        halo.Transform.LocalScale = new Vector3(0.8f);
        var pulse = root.AddComponent<Scaler>();
        pulse.target = halo.Transform;
        pulse.speed = 1.6f;
        pulse.amplitude = 0.35f;

        var flame = new Material("Unlit", "FeverFlame") { Color = Color.Hex("#FF6A13") };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var c = new GameObject("Spark", root.Transform);
            c.AddComponent<MeshRenderer>().Material = flame;
            c.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.6f, (i % 2 == 0 ? 0.1f : -0.1f), MathF.Sin(a) * 0.6f);
            c.Transform.LocalScale = new Vector3(0.12f);
            c.Transform.LocalRotation = VMath.Euler(45f, i * 60f, 45f);
        }
        return root;
    }

    /// <summary>
    /// The on-screen side of the fever: a pulsing hint while an orb is coming up, and during the fever a bar that
    /// drains as it runs out. Put it on an always-on canvas (not inside a state's screen).
    /// </summary>
    public static FeverIndicatorComponent FeverIndicator(Transform canvas)
    {
        var root = Ui("FeverIndicator", canvas, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var indicator = root.AddComponent<FeverIndicatorComponent>();

        var hint = Ui("FeverHint", root.Transform, new Vector2(0.5f, 0.78f), new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(820, 120));
        hint.AddComponent<Image>().Color = new Color(0.15f, 0.05f, 0.0f, 0.55f);
        var hintText = Ui("Text", hint.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ht = hintText.AddComponent<UIText>();
        ht.Text = "FEVER ORB AHEAD - GRAB IT!";
        ht.FontSize = 54;
        ht.Bold = true;
        ht.Color = Color.Hex("#FFB347");
        ht.OutlineColor = new Color(0.2f, 0.05f, 0f, 1f);
        var hintPulse = hint.AddComponent<Scaler>();
        hintPulse.target = hint.Transform;
        hintPulse.speed = 2f;
        hintPulse.amplitude = 0.12f;
        hint.SetActive(false);

        // the Fever screen carries the big title; this is the time left under it
        var badge = Ui("FeverBadge", root.Transform, new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(700, 70));
        var back = Ui("Bar", badge.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.AddComponent<Image>().Color = new Color(0.1f, 0.05f, 0.02f, 0.6f);
        var fill = Ui("Fill", back.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12));
        var fi = fill.AddComponent<Image>();
        fi.Color = Color.Hex("#FFB347");
        fi.Type = ImageType.Filled;
        fi.FillMethod = FillMethod.Horizontal;
        fi.FillAmount = 1f;
        badge.SetActive(false);

        indicator.hint = hint;
        indicator.badge = badge;
        indicator.timeFill = fi;
        return indicator;
    }

    // ---------------------------------------------------------------- praise banner

    /// <summary>Banner texts by kind, from modest (0) to exuberant (5).</summary>
    public static readonly string[] PraiseTexts = ["Nice!", "Good!", "Great!", "Awesome!", "Amazing!", "UNSTOPPABLE!"];

    /// <summary>Banner colours by kind: calm white and green up to hot gold and magenta.</summary>
    public static readonly Color[] PraiseColors =
    [
        Color.Hex("#F2F2F2"), Color.Hex("#9BE564"), Color.Hex("#4FD1E8"),
        Color.Hex("#FFD23F"), Color.Hex("#FF8C2B"), Color.Hex("#FF3FA4"),
    ];

    /// <summary>The banner label, placed above the figure and invisible until the first praise.</summary>
    public static TextLabel PraiseBanner(Transform canvas)
    {
        var go = Ui("Congratulations", canvas, new Vector2(0.5f, 0.66f), new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(1000, 180));
        var label = go.AddComponent<TextLabel>();
        label.Text = "";
        label.FontSize = 104;
        label.Bold = true;
        label.Color = new Color(1, 1, 1, 0);
        label.OutlineColor = new Color(0.1f, 0.08f, 0.15f, 0.9f);
        return label;
    }

    /// <summary>Gives the banner system its label, its six texts and its six colours.</summary>
    public static Congratulations ConfigurePraise(Congratulations banner, TextLabel label)
    {
        banner.CongratulationsText = label;
        banner.Texts = [.. PraiseTexts];
        banner.Colors = [.. PraiseColors];
        return banner;
    }

    // ---------------------------------------------------------------- tutorial

    /// <summary>The zone before the first jump of level 1 that shows the hint: a box trigger tagged "TutorialTrigger".</summary>
    public static GameObject TutorialTrigger(Transform? parent, Vector3 position, Vector3? size = null)
    {
        var go = parent is null ? new GameObject("TutorialTrigger") : new GameObject("TutorialTrigger", parent);
        go.Tag = TutorialTriggerTag;
        go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size ?? new Vector3(6f, 3f, 0.5f);
        return go;
    }

    /// <summary>The hint clip's own pace; the tutorial sets "Speed" to 20 while time runs at a quarter.</summary>
    public const float HintBaseSpeed = 0.2f;

    /// <summary>
    /// The hint screen "TutorialScreen": a pointer that presses, holds while a ring grows ("HOLD to aim") and lets
    /// go ("RELEASE to jump"). Its animator's state speed reads the float "Speed"; at 20 × 0.2 under the tutorial's
    /// quarter time scale the loop plays at real pace.
    /// </summary>
    public static GameObject TutorialScreen(Transform canvas)
    {
        var root = Ui("TutorialScreen", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var shade = Ui("Shade", root.Transform, new Vector2(0, 0), new Vector2(1, 0.42f), Vector2.Zero, Vector2.Zero);
        var si = shade.AddComponent<Image>();
        si.Color = new Color(0, 0, 0, 0.35f);
        si.RaycastTarget = false;
        shade.AddComponent<ScreenFill>();

        var ring = Ui("Ring", root.Transform, new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(260, 260));
        var ri = ring.AddComponent<Image>();
        ri.Sprite = new Sprite(RingTexture(128, 0.78f), "Ring");
        ri.Color = new Color(1f, 1f, 1f, 0.8f);
        ri.RaycastTarget = false;

        var pointer = Ui("Pointer", root.Transform, new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(150, 150));
        var pi = pointer.AddComponent<Image>();
        pi.Sprite = new Sprite(DiscTexture(128), "Pointer");
        pi.Color = Color.Hex("#FFFFFF");
        pi.RaycastTarget = false;

        HintText("Hold", root.Transform, "HOLD to aim");
        var release = HintText("Release", root.Transform, "RELEASE to jump");
        release.Transform.LocalScale = Vector3.Zero;

        var controller = new AnimatorController("TutorialHint");
        controller.AddFloat("Speed", 20f);
        var state = controller.AddState("Hint", HintClip(), HintBaseSpeed);
        state.SpeedParameter = "Speed";
        root.AddComponent<Animator>().Controller = controller;
        return root;
    }

    static GameObject HintText(string name, Transform parent, string text)
    {
        var go = Ui(name, parent, new Vector2(0.5f, 0.36f), new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(900, 120));
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = 72;
        t.Bold = true;
        t.Color = Color.White;
        t.OutlineColor = new Color(0, 0, 0, 0.85f);
        return go;
    }

    /// <summary>Two seconds, looping: press, hold 1 s with the ring growing, release.</summary>
    public static AnimationClip HintClip()
    {
        var clip = new AnimationClip("TutorialHint", loop: true);
        static Vector3 S(float s) => new(s, s, s);
        clip.AddScaleKey("Pointer", 0f, S(1f)).AddScaleKey("Pointer", 0.15f, S(0.78f))
            .AddScaleKey("Pointer", 1.2f, S(0.78f)).AddScaleKey("Pointer", 1.35f, S(1.05f)).AddScaleKey("Pointer", 2f, S(1f));
        clip.AddScaleKey("Ring", 0f, S(0f)).AddScaleKey("Ring", 0.15f, S(0.55f))
            .AddScaleKey("Ring", 1.2f, S(1.3f)).AddScaleKey("Ring", 1.3f, S(0f)).AddScaleKey("Ring", 2f, S(0f));
        clip.AddScaleKey("Hold", 0f, S(1f)).AddScaleKey("Hold", 1.19f, S(1f)).AddScaleKey("Hold", 1.2f, S(0f))
            .AddScaleKey("Hold", 1.99f, S(0f)).AddScaleKey("Hold", 2f, S(1f));
        clip.AddScaleKey("Release", 0f, S(0f)).AddScaleKey("Release", 1.19f, S(0f)).AddScaleKey("Release", 1.2f, S(1.1f))
            .AddScaleKey("Release", 1.4f, S(1f)).AddScaleKey("Release", 1.99f, S(1f)).AddScaleKey("Release", 2f, S(0f));
        clip.Length = 2f;
        return clip;
    }

    // ---------------------------------------------------------------- jump arc

    /// <summary>
    /// The arc's material: shader "Line", tinted by "_TintColor" (the aiming fades it between its two colours)
    /// and textured with repeating chevrons on "_MainTex" (the aiming tiles it by the line's length).
    /// </summary>
    public static Material JumpArcMaterial()
    {
        var m = new Material("Line", "JumpArc") { Transparent = true };
        m.SetColor("_TintColor", new Color(1, 1, 1, 0));
        m.SetTexture("_MainTex", ChevronTexture());
        m.SetTextureScale("_MainTex", Vector2.One);
        return m;
    }

    /// <summary>The arc's line: 16 points, half a unit wide, drawn with <see cref="JumpArcMaterial"/>.</summary>
    public static LineRenderer JumpArcLine(Transform? parent = null, Material? material = null)
    {
        var go = parent is null ? new GameObject("Trajectory") : new GameObject("Trajectory", parent);
        var line = go.AddComponent<LineRenderer>();
        line.PositionCount = 16;
        line.WidthMultiplier = 0.5f;
        line.Material = material ?? JumpArcMaterial();
        return line;
    }

    /// <summary>Tint of the arc when hidden and when fully shown (the aiming blends between them).</summary>
    public static readonly Color ArcHiddenColor = new(1f, 1f, 1f, 0f);
    public static readonly Color ArcShownColor = new(1f, 0.95f, 0.55f, 0.95f);

    /// <summary>
    /// One chevron pointing along +u (the direction of flight), white on transparent, soft-edged; it repeats
    /// along the line.
    /// </summary>
    public static Texture2D ChevronTexture(int width = 64, int height = 32)
    {
        var tex = new Texture2D(width, height, "JumpArcChevron") { Repeat = true, FilterMode = FilterMode.Bilinear };
        float cy = (height - 1) * 0.5f;
        float thickness = width * 0.22f;
        for (int y = 0; y < height; y++)
        {
            float across = MathF.Abs(y - cy) / cy; // 0 on the centre line, 1 at the edges
            for (int x = 0; x < width; x++)
            {
                // the tip sits at 70 % of the tile; the arms sweep back towards the edges
                float tip = width * 0.7f - across * width * 0.45f;
                float d = MathF.Abs(x + 0.5f - (tip - thickness * 0.5f)) - thickness * 0.5f;
                float a = Mathf.Clamp01(0.5f - d) * Mathf.Clamp01((1f - across) * 6f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        tex.Apply();
        return tex;
    }

    // ---------------------------------------------------------------- sounds

    /// <summary>A short rising two-note chime for the pickups ("SoundBonusPoint").</summary>
    public static AudioClip PickupChime(int sampleRate = 44100)
    {
        int n = (int)(sampleRate * 0.22f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = t < 0.08f ? 880f : 1320f;
            float env = MathF.Exp(-t * 14f) * Mathf.Clamp01(t * 400f);
            s[i] = MathF.Sin(2f * MathF.PI * f * t) * env * 0.5f;
        }
        return new AudioClip("BonusPoint", s, sampleRate);
    }

    /// <summary>A soft upward whoosh for the jump ("SoundJump").</summary>
    public static AudioClip JumpWhoosh(int sampleRate = 44100)
    {
        int n = (int)(sampleRate * 0.3f);
        var s = new float[n];
        var rng = new Random(7);
        float low = 0f, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float env = MathF.Sin(MathF.PI * t / 0.3f);
            low += (float)(rng.NextDouble() * 2 - 1 - low) * 0.08f;
            phase += 2f * MathF.PI * (220f + 500f * t / 0.3f) / sampleRate;
            s[i] = (low * 0.6f + MathF.Sin(phase) * 0.25f) * env * 0.5f;
        }
        return new AudioClip("Jump", s, sampleRate);
    }

    /// <summary>A named object with an audio source, found by name when a sound plays.</summary>
    public static AudioSource SoundObject(string name, AudioClip clip, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        var a = go.AddComponent<AudioSource>();
        a.Clip = clip;
        return a;
    }

    // ---------------------------------------------------------------- small interface helpers

    static GameObject Ui(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var r = UIRect.Of(go);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return go;
    }

    /// <summary>A filled white disc with a soft rim.</summary>
    public static Texture2D DiscTexture(int size)
    {
        var tex = new Texture2D(size, size, "Disc");
        float c = (size - 1) * 0.5f, r = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(r - d)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A white ring; <paramref name="inner"/> is the hole's share of the radius.</summary>
    public static Texture2D RingTexture(int size, float inner)
    {
        var tex = new Texture2D(size, size, "Ring");
        float c = (size - 1) * 0.5f, r = size * 0.5f - 1f, ri = r * inner;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(r - d) * Mathf.Clamp01(d - ri)));
            }
        tex.Apply();
        return tex;
    }
}
