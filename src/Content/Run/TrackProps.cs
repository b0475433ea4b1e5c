using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>References into a built saw: the moving part is what the saw's motion drives.</summary>
public sealed record SawRig(GameObject Root, GameObject Blade, GameObject Rail);

/// <summary>Saws: a spinning blade that slides along a rail set into the road.</summary>
public static class SawBuilder
{
    public const string TrapTag = Tags.Trap;
    public const string BladeName = "Blade";
    public const string RailName = "Rail";
    public const int Teeth = 12;

    /// <summary>
    /// A saw whose blade slides along its local z over <paramref name="length"/> (turn the saw to run it across the
    /// road). The blade stands upright in the slide's plane and spins about its own up axis, which points sideways.
    /// </summary>
    public static SawRig Build(float length = 4f, float diameter = 1.1f)
    {
        var root = GameObject.Detached("Saw");
        var rail = GameObject.Detached(RailName, root.Transform);
        VoxelKit.Box("Slot", rail.Transform, new Vector3(0, 0.01f, 0), new Vector3(0.22f, 0.03f, length + diameter * 0.6f), Shared.RailDark, false);
        VoxelKit.Box("Left Lip", rail.Transform, new Vector3(-0.15f, 0.03f, 0), new Vector3(0.08f, 0.06f, length + diameter * 0.7f), Shared.Steel);
        VoxelKit.Box("Right Lip", rail.Transform, new Vector3(0.15f, 0.03f, 0), new Vector3(0.08f, 0.06f, length + diameter * 0.7f), Shared.Steel);
        foreach (var end in new[] { -1f, 1f })
            VoxelKit.Box("End", rail.Transform, new Vector3(0, 0.06f, end * (length / 2f + diameter * 0.35f)), new Vector3(0.42f, 0.12f, 0.14f), Shared.Warning);

        var blade = GameObject.Detached(BladeName, root.Transform);
        blade.Tag = TrapTag;
        blade.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // up (the spin axis) points along −x, so the disc stands in the y-z plane
        blade.Transform.LocalRotation = VMath.Euler(0, 0, 90);
        var body = blade.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var box = blade.AddComponent<BoxCollider>();
        box.Size = new Vector3(diameter * 0.8f, 0.14f, diameter * 0.8f);

        var disc = GameObject.Detached("Disc", blade.Transform);
        var r = disc.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Materials = [Shared.Steel];
        disc.Transform.LocalScale = new Vector3(diameter, 0.06f, diameter);
        VoxelKit.Box("Hub", blade.Transform, Vector3.Zero, new Vector3(0.22f, 0.12f, 0.22f), Shared.RailDark);
        for (int i = 0; i < Teeth; i++)
        {
            float a = i * MathF.Tau / Teeth;
            var tooth = VoxelKit.Box("Tooth", blade.Transform, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (diameter / 2f),
                new Vector3(0.12f, 0.05f, 0.12f), Shared.Warning);
            tooth.Transform.LocalRotation = VMath.Euler(0, -a * Mathf.Rad2Deg + 45f, 0);
        }
        return new SawRig(root, blade, rail);
    }
}

/// <summary>Road pieces: a slab whose renderer object is named "Mesh" (the level loader dresses its two slots).</summary>
public static class RoadBuilder
{
    public const string MeshName = "Mesh";
    public const float Thickness = 0.4f;
    public const float DefaultWidth = 4f;

    /// <summary>A piece from z = 0 to z = <paramref name="length"/>, its top at y = 0, with kerbs along both edges.</summary>
    public static GameObject Build(float length, Material road, float width = DefaultWidth)
    {
        if (length <= 0f || width <= 0f) throw new ArgumentException("a road piece needs a positive length and width");
        var root = GameObject.Detached("Road");
        var mesh = GameObject.Detached(MeshName, root.Transform);
        var r = mesh.AddComponent<MeshRenderer>();
        r.Mesh = SlabMesh(width, length);
        r.Materials = [road, road];
        var ground = mesh.AddComponent<BoxCollider>();
        ground.Center = new Vector3(0, -Thickness / 2f, length / 2f);
        ground.Size = new Vector3(width, Thickness, length);

        // kerbs in alternating stripes, one unit each, so speed reads against them
        int stripes = Math.Max(1, (int)MathF.Round(length));
        float step = length / stripes;
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < stripes; i++)
                VoxelKit.Box("Kerb", root.Transform, new Vector3(side * (width / 2f + 0.1f), -0.05f, (i + 0.5f) * step),
                    new Vector3(0.2f, 0.16f, step), i % 2 == 0 ? Shared.KerbLight : Shared.KerbDark, false);
        return root;
    }

    static readonly Dictionary<(float, float), Mesh> Slabs = [];

    /// <summary>A box mesh with texture coordinates in world units, so the road's texture tiles the same on every length.</summary>
    public static Mesh SlabMesh(float width, float length)
    {
        lock (Slabs)
        {
            if (Slabs.TryGetValue((width, length), out var cached)) return cached;
            var m = new Mesh(MeshKind.Custom, $"Road {width}x{length}");
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var idx = new List<int>();
            float x0 = -width / 2f, x1 = width / 2f, y0 = -Thickness, y1 = 0f, z0 = 0f, z1 = length;
            void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
            {
                int i = v.Count;
                v.AddRange([a, b, c, d]);
                n.AddRange([normal, normal, normal, normal]);
                uv.AddRange([ua, ub, uc, ud]);
                idx.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
            // every quad is wound so that (b − a) × (c − a) points out of the slab
            Quad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), VMath.Up,
                new(0, 0), new(0, length), new(width, length), new(width, 0));
            Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), -VMath.Up,
                new(0, 0), new(width, 0), new(width, length), new(0, length));
            Quad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), -VMath.Right,
                new(0, 0), new(length, 0), new(length, Thickness), new(0, Thickness));
            Quad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), VMath.Right,
                new(0, 0), new(0, Thickness), new(length, Thickness), new(length, 0));
            Quad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), -VMath.Forward,
                new(0, 0), new(0, Thickness), new(width, Thickness), new(width, 0));
            Quad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), VMath.Forward,
                new(0, 0), new(width, 0), new(width, Thickness), new(0, Thickness));
            m.Vertices = [.. v];
            m.Normals = [.. n];
            m.UVs = [.. uv];
            m.Indices = [.. idx];
            m.MarkChanged();
            Slabs[(width, length)] = m;
            return m;
        }
    }
}

/// <summary>The finish line: a checkered strip and arch over the road, and a trigger across it.</summary>
public static class FinishLineBuilder
{
    public const string FinishTag = Tags.Finish;
    public const string TriggerName = "Finish Trigger";
    public const float Cell = 0.25f;
    /// <summary>High enough that the chase camera looks under it at the duel behind the line.</summary>
    public const float BannerHeight = 6.2f;

    public static GameObject Build(float roadWidth = RoadBuilder.DefaultWidth)
    {
        var root = GameObject.Detached("Finish Line");
        var trigger = GameObject.Detached(TriggerName, root.Transform);
        trigger.Tag = FinishTag;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(roadWidth + 1f, 3f, 0.5f);

        int across = (int)MathF.Ceiling(roadWidth / Cell);
        float left = -across * Cell / 2f;
        // two rows of checks flat on the road, and two on the banner
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < across; i++)
            {
                var mat = (i + row) % 2 == 0 ? Shared.CheckLight : Shared.CheckDark;
                VoxelKit.Box("Check", root.Transform, new Vector3(left + (i + 0.5f) * Cell, 0.006f, (row - 0.5f) * Cell),
                    new Vector3(Cell, 0.012f, Cell), mat, false);
                VoxelKit.Box("Banner Check", root.Transform, new Vector3(left + (i + 0.5f) * Cell, BannerHeight + row * Cell, 0),
                    new Vector3(Cell, Cell, 0.08f), mat);
            }
        foreach (var side in new[] { -1f, 1f })
        {
            VoxelKit.Box("Post", root.Transform, new Vector3(side * (roadWidth / 2f + 0.2f), (BannerHeight + 0.45f) / 2f, 0), new Vector3(0.25f, BannerHeight + 0.45f, 0.25f), Shared.Steel);
            VoxelKit.Box("Flag", root.Transform, new Vector3(side * (roadWidth / 2f + 0.2f), BannerHeight + 0.7f, 0.0f), new Vector3(0.1f, 0.5f, 0.5f), Shared.Warning);
        }
        return root;
    }
}

static class Shared
{
    public static readonly Material Steel = VoxelKit.VoxelMaterial("Steel", Color.Hex("#C9D1D9"), Color.Hex("#6B7785"));
    public static readonly Material RailDark = VoxelKit.VoxelMaterial("Rail", Color.Hex("#3A3F47"), Color.Hex("#1E2126"));
    public static readonly Material Warning = VoxelKit.VoxelMaterial("Warning", Color.Hex("#FF5A36"), Color.Hex("#A8321C"));
    public static readonly Material KerbLight = VoxelKit.VoxelMaterial("Kerb light", Color.Hex("#F4F4F4"), Color.Hex("#A9AEB8"));
    public static readonly Material KerbDark = VoxelKit.VoxelMaterial("Kerb dark", Color.Hex("#E84A4A"), Color.Hex("#8E2630"));
    public static readonly Material CheckLight = VoxelKit.VoxelMaterial("Check light", Color.Hex("#FFFFFF"), Color.Hex("#B8BCC8"));
    public static readonly Material CheckDark = VoxelKit.VoxelMaterial("Check dark", Color.Hex("#22252B"), Color.Hex("#111317"));
}
