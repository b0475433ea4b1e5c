using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>
/// Short-lived effect templates and the figure's pooled cubes. Effects play their clip by themselves when they
/// become active; each is over after its lifetime and can then be destroyed or pooled.
/// </summary>
public static class Effects
{
    public const string DropName = "VoxelDrop";
    public const string DebrisName = "Debris";
    public const string FillName = "VoxelFill";
    public const float DropLifetime = 0.7f;
    public const float PickupLifetime = 0.8f;
    public const float PoofLifetime = 0.5f;
    public const float ConfettiLifetime = 2.4f;

    /// <summary>
    /// What a knocked-off voxel leaves: the root holds the sphere, renderer and body that get switched off when it is
    /// placed; its child cube pops out and shrinks away while the body falls.
    /// </summary>
    public static GameObject VoxelDrop(Material figureMaterial)
    {
        var root = GameObject.Detached(DropName);
        root.Transform.LocalScale = new Vector3(FigureBuilder.Cell);
        var r = root.AddComponent<MeshRenderer>();
        r.Materials = [figureMaterial];
        root.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 0.05f;
        var debris = VoxelKit.Box(DebrisName, root.Transform, Vector3.Zero, Vector3.One, figureMaterial);
        var player = debris.AddComponent<ClipPlayer>();
        player.Clip = DropClip.Value;
        return root;
    }

    static readonly Lazy<AnimationClip> DropClip = new(() =>
    {
        // in the drop's own units (one voxel): a hop up and back, a tumble, then gone
        var c = new AnimationClip("VoxelDropPop");
        c.AddPositionKey("", 0f, Vector3.Zero).AddPositionKey("", 0.25f, new Vector3(0, 2.5f, -1.5f)).AddPositionKey("", DropLifetime, new Vector3(0, 1f, -3f));
        c.AddRotationKey("", 0f, Quaternion.Identity).AddRotationKey("", 0.35f, VMath.Euler(120, 40, 0)).AddRotationKey("", DropLifetime, VMath.Euler(240, 80, 0));
        c.AddScaleKey("", 0f, Vector3.One).AddScaleKey("", 0.3f, Vector3.One).AddScaleKey("", DropLifetime, Vector3.Zero);
        return c;
    });

    /// <summary>The cube that flies from a pickup into a missing voxel: one voxel in size, on a kinematic body.</summary>
    public static GameObject VoxelFill(Material figureMaterial)
    {
        var go = VoxelKit.Box(FillName, null, Vector3.Zero, new Vector3(FigureBuilder.Cell), figureMaterial);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    /// <summary>The pickup burst of one cycle: cubes in the pickup and figure colours, and a flat ring.</summary>
    public static GameObject PickupEffect(ColorCycle palette)
    {
        var a = CollectableBuilder.PickupMaterial(palette);
        var b = VoxelKit.VoxelMaterial($"Pickup burst {palette.Name}", palette.FigureLit, palette.FigureShadow);
        var root = GameObject.Detached($"VoxelFX {palette.Name}");
        var clip = new AnimationClip($"PickupBurst {palette.Name}");
        var rnd = new Random(300 + palette.Index);
        for (int i = 0; i < 14; i++)
        {
            var dir = Vector3.Normalize(new Vector3(Rand(rnd), 0.4f + (float)rnd.NextDouble(), Rand(rnd)));
            Bit(root, clip, $"Bit {i}", i % 2 == 0 ? a : b, 0.12f, dir * (0.7f + 0.4f * (float)rnd.NextDouble()), 0.35f, PickupLifetime, rnd);
        }
        for (int i = 0; i < 10; i++)
        {
            float t = i * MathF.Tau / 10;
            Bit(root, clip, $"Ring {i}", a, 0.07f, new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * 0.9f, 0f, PickupLifetime * 0.75f, rnd);
        }
        return Finish(root, clip);
    }

    /// <summary>The puff at the boss on every hit.</summary>
    public static GameObject Poof()
    {
        var root = GameObject.Detached("Poof");
        var clip = new AnimationClip("Poof");
        var rnd = new Random(77);
        var mats = new[] { PoofLight, PoofGrey };
        for (int i = 0; i < 12; i++)
        {
            var dir = Vector3.Normalize(new Vector3(Rand(rnd), 0.2f + (float)rnd.NextDouble(), Rand(rnd) * 0.6f));
            Bit(root, clip, $"Puff {i}", mats[i % 2], 0.2f + 0.1f * (float)rnd.NextDouble(), dir * 0.6f, 0.1f, PoofLifetime, rnd, grow: true);
        }
        return Finish(root, clip);
    }

    /// <summary>A shower of coloured flakes for a won level.</summary>
    public static GameObject Confetti()
    {
        var root = GameObject.Detached("Confetti");
        var clip = new AnimationClip("Confetti");
        var rnd = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            var flake = VoxelKit.Box($"Flake {i}", root.Transform, Vector3.Zero, new Vector3(0.1f, 0.02f, 0.14f), ConfettiColours[i % ConfettiColours.Length], false);
            var up = new Vector3(Rand(rnd) * 1.6f, 2.2f + (float)rnd.NextDouble() * 1.2f, Rand(rnd) * 1.6f);
            var down = up * new Vector3(1.6f, 0f, 1.6f) + new Vector3(Rand(rnd) * 0.3f, -0.4f, Rand(rnd) * 0.3f);
            string p = flake.Name;
            clip.AddPositionKey(p, 0f, Vector3.Zero).AddPositionKey(p, 0.45f, up).AddPositionKey(p, ConfettiLifetime, down);
            // flakes flutter as they fall
            for (int k = 0; k <= 4; k++)
                clip.AddRotationKey(p, ConfettiLifetime * k / 4f, VMath.Euler(k * 100f + i * 17f, k * 60f, k * 80f));
            clip.AddScaleKey(p, 0f, flake.Transform.LocalScale).AddScaleKey(p, ConfettiLifetime * 0.8f, flake.Transform.LocalScale)
                .AddScaleKey(p, ConfettiLifetime, Vector3.Zero);
        }
        return Finish(root, clip);
    }

    static readonly Material PoofLight = VoxelKit.VoxelMaterial("Poof light", Color.Hex("#FFFFFF"), Color.Hex("#C9CED8"));
    static readonly Material PoofGrey = VoxelKit.VoxelMaterial("Poof grey", Color.Hex("#D9DDE5"), Color.Hex("#9097A3"));
    static readonly Material[] ConfettiColours =
    [
        VoxelKit.VoxelMaterial("Confetti red", Color.Hex("#FF4D6D")), VoxelKit.VoxelMaterial("Confetti yellow", Color.Hex("#FFD23F")),
        VoxelKit.VoxelMaterial("Confetti green", Color.Hex("#3BCEAC")), VoxelKit.VoxelMaterial("Confetti blue", Color.Hex("#3A86FF")),
        VoxelKit.VoxelMaterial("Confetti violet", Color.Hex("#B15EFF")),
    ];

    static float Rand(Random r) => (float)r.NextDouble() * 2f - 1f;

    // one cube that flies from the centre to `to`, lifted by `arc` on the way, shrinking (or swelling first) to nothing
    static void Bit(GameObject root, AnimationClip clip, string name, Material m, float size, Vector3 to, float arc, float life, Random rnd, bool grow = false)
    {
        VoxelKit.Box(name, root.Transform, Vector3.Zero, new Vector3(size), m, false);
        clip.AddPositionKey(name, 0f, Vector3.Zero)
            .AddPositionKey(name, life * 0.4f, to * 0.7f + new Vector3(0, arc, 0))
            .AddPositionKey(name, life, to + new Vector3(0, arc * 0.5f, 0));
        clip.AddRotationKey(name, 0f, Quaternion.Identity).AddRotationKey(name, life, VMath.Euler(Rand(rnd) * 150f, Rand(rnd) * 150f, 0));
        var s = new Vector3(size);
        clip.AddScaleKey(name, 0f, grow ? s * 0.5f : s).AddScaleKey(name, life * 0.35f, grow ? s * 1.4f : s).AddScaleKey(name, life, Vector3.Zero);
    }

    static GameObject Finish(GameObject root, AnimationClip clip)
    {
        var player = root.AddComponent<ClipPlayer>();
        player.Clip = clip;
        player.PlayAutomatically = true;
        return root;
    }
}
