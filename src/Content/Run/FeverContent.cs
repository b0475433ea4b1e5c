using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The fever: the orb on the road that starts it and its side of the interface.</summary>
public static class FeverContent
{
    public const string FeverTag = "FeverTrigger";

    /// <summary>How much each cube of the figure swells in the fever.</summary>
    public const float FeverScale = 1.35f;

    /// <summary>
    /// The orb's trigger in the run, the roll in the Fever state, and the
    /// colouring at Start that hands the figure back in this level's colour.
    /// </summary>
    public static void Wire(GameScene.Refs r)
    {
        GameScene.Sys<FeverTriggerSystem>(r, r.States[EGamestate.Game]).feverTag = FeverTag;
        var fever = GameScene.Sys<FeverMovementSystem>(r, r.States[EGamestate.Fever]);
        fever.defaultColor = Palettes.Get(0).FigureLit;
        // the fever grows the figure: its cubes swell until they touch, so it reads as bigger and heavier
        fever.voxelScale = FeverScale;
        // after PlayerMaterialSetSystem: the fever hands the figure back in this level's colour
        var feverColour = GameScene.Sys<FeverColourSystem>(r, r.States[EGamestate.Start]);
        if (r.Systems.TryGetValue(typeof(SkinSystem), out var skins)) ((SkinSystem)skins).recolour.Add(feverColour);
    }

    /// <summary>The fever orb's colours: a white-hot core, a lime glow and lime sparks.</summary>
    public static readonly Color OrbCore = Color.Hex("#F2FFE0"), OrbGlow = Color.Hex("#8CFF3A"), OrbSpark = Color.Hex("#5CFF2E");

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

        // lime: a colour no figure palette and no pickup uses, so the orb stands out on any figure and road
        var core = new GameObject("Core", root.Transform);
        core.AddComponent<MeshRenderer>().Material = new Material("Unlit", "FeverCore") { Color = OrbCore };
        core.Transform.LocalScale = new Vector3(0.45f);

        var halo = new GameObject("Halo", root.Transform);
        var haloRenderer = halo.AddComponent<MeshRenderer>();
        haloRenderer.Mesh = Mesh.Sphere;
        haloRenderer.Material = new Material("Unlit", "FeverHalo") { Color = OrbGlow with { a = 0.5f }, Transparent = true };
        haloRenderer.CastShadows = false;
        halo.Transform.LocalScale = new Vector3(0.85f);
        var pulse = root.AddComponent<Scaler>();
        pulse.target = halo.Transform;
        pulse.speed = 1.6f;
        pulse.amplitude = 0.35f;

        // a wide faint glow around it, seen from far down the road
        var glow = new GameObject("Glow", root.Transform);
        var glowRenderer = glow.AddComponent<MeshRenderer>();
        glowRenderer.Mesh = Mesh.Sphere;
        glowRenderer.Material = new Material("Unlit", "FeverGlow") { Color = OrbGlow with { a = 0.22f }, Transparent = true };
        glowRenderer.CastShadows = false;
        glow.Transform.LocalScale = new Vector3(1.6f);
        var breathe = root.AddComponent<Scaler>();
        breathe.target = glow.Transform;
        breathe.speed = 1.1f;
        breathe.amplitude = 0.2f;

        var flame = new Material("Unlit", "FeverFlame") { Color = OrbSpark };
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
    public static FeverIndicatorComponent Indicator(Transform canvas)
    {
        var root = UiKit.Rect("FeverIndicator", canvas, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var indicator = root.AddComponent<FeverIndicatorComponent>();

        var hint = UiKit.Rect("FeverHint", root.Transform, new Vector2(0.5f, 0.78f), new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(820, 120));
        hint.AddComponent<Image>().Color = new Color(0.15f, 0.05f, 0.0f, 0.55f);
        var hintText = UiKit.Rect("Text", hint.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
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
        var badge = UiKit.Rect("FeverBadge", root.Transform, new Vector2(0.5f, 0.75f), new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(700, 70));
        var back = UiKit.Rect("Bar", badge.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.AddComponent<Image>().Color = new Color(0.1f, 0.05f, 0.02f, 0.6f);
        var fill = UiKit.Rect("Fill", back.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12));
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
}

/// <summary>Start: the fever resets the figure to this level's colour rather than a fixed one.</summary>
public sealed class FeverColourSystem : GameSystem, IIniting
{
    public void OnInit()
    {
        if (!Bootstrap.systems.TryGetValue(typeof(FeverMovementSystem), out var f)) return;
        if (!Bootstrap.systems.TryGetValue(typeof(PlayerMaterialSetSystem), out var m)) return;
        var colours = (PlayerMaterialSetSystem)m;
        if (colours.num >= 0 && colours.num < colours.PlayerMaterials.Count)
            ((FeverMovementSystem)f).defaultColor = colours.PlayerMaterials[colours.num];
    }
}
