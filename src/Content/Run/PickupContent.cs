using System.Numerics;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Content.Pickups;

/// <summary>
/// The pickups on the road: the cube clusters that restore the figure, the cubes that fly to it and the bursts
/// they leave. Every builder makes plain engine objects; the scene assembly decides where they go.
/// </summary>
public static class PickupContent
{
    /// <summary>
    /// Radius (figure units) of the burst the restoring cubes fly through before settling; the tuning asset's
    /// stock value is sized for a far larger model.
    /// </summary>
    public const float BurstRadius = 1.1f;

    static GameObject? fillTemplate;
    static List<GameObject>? effects;

    /// <summary>The flying cube, built once per process (pools are keyed by its name).</summary>
    public static GameObject FillTemplate => fillTemplate ??= VoxelFillTemplate(FigureWiring.VoxelMaterial, FigureBuilder.Cell);

    /// <summary>One burst per figure colour pair, in the order of the colour cycles.</summary>
    public static List<GameObject> Effects => effects ??= PickupEffects(
        [.. Palettes.FigureColors.Zip(Palettes.FigureShadows, (c, s) => (c, s))]);

    /// <summary>
    /// The flying cubes' pool and the collecting system, after
    /// DestructionSystem in the run's order (the pickups call it).
    /// </summary>
    public static void Wire(GameScene.Refs r)
    {
        var bootstrap = r.Bootstrap.GetComponent<Bootstrap>();
        if (bootstrap?.config is { } config) config.collectableForceImpact = BurstRadius;

        var pools = r.Bootstrap.GetComponentInChildren<PoolInstaller>();
        if (pools?.config is { } pc && !pc.pools.Any(p => p.template == FillTemplate))
            pc.pools = [.. pc.pools, VoxelFillPool(FillTemplate)];

        var collect = GameScene.Sys<CollectableSystem>(r, r.States[EGamestate.Game]);
        collect.collectableTag = Tags.Collectable;
        collect.voxelFill = FillTemplate;
        collect.VoxelFXs = [.. Effects];
    }

    /// <summary>
    /// A collectable: a small turning cluster of cubes (the children) with a box trigger tagged
    /// <paramref name="tag"/>. Pass the figure's shared voxel material so the cubes wear its colour.
    /// </summary>
    public static GameObject Collectable(Transform? parent, Vector3 position, Material cubeMaterial,
        int cubes = 7, float cubeSize = 0.14f, string tag = Tags.Collectable)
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

    /// <summary>The three pickup effects, in the order of the figure's colour pairs.</summary>
    public static List<GameObject> PickupEffects(IReadOnlyList<(Color colour, Color shade)> colours)
    {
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
}
