using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>How a wall is laid: bricks across, rows up, layers deep, with the gaps between them.</summary>
public sealed record WallSpec
{
    /// <summary>Whole bricks per row.</summary>
    public int Columns { get; init; } = 9;
    public int Rows { get; init; } = 6;
    /// <summary>Layers of bricks from front to back.</summary>
    public int Depth { get; init; } = 1;
    /// <summary>Size of a whole brick (across, up, along the road).</summary>
    public Vector3 Brick { get; init; } = new(0.4f, 0.26f, 0.3f);
    /// <summary>Space between neighbouring bricks on each axis.</summary>
    public Vector3 Offset { get; init; } = new(0.02f, 0.01f, 0.02f);
    /// <summary>Every other row shifted by half a brick, with half bricks closing its ends.</summary>
    public bool Staggered { get; init; } = true;

    /// <summary>Bricks in the wall: a shifted row has one more (two halves in place of one whole).</summary>
    public int BrickCount => Enumerable.Range(0, Rows).Sum(r => Columns + (Staggered && r % 2 == 1 ? 1 : 0)) * Depth;

    public float Width => Columns * Brick.X + (Columns - 1) * Offset.X;
    public float Height => Rows * (Brick.Y + Offset.Y);
}

/// <summary>
/// Brick walls: loose bricks that stand still until the figure touches them. The wall object's direct children are
/// the bricks, each a kinematic body with a sphere collider and the obstacle tag; the wall carries the crash sound.
/// The wall stands on its origin, across the road (x), rising up (y), its thickness along the road (z).
/// </summary>
public static class BrickWallBuilder
{
    public const string ObstacleTag = "Obstacle";
    public const string WallName = "Wall";
    public const string BrickName = "Brick";

    /// <summary>A laid wall in the brick colours of a cycle.</summary>
    public static GameObject Build(WallSpec spec, ColorCycle palette) => Build(spec, BrickMaterials(palette));

    public static GameObject Build(WallSpec spec, IReadOnlyList<Material> materials)
    {
        if (spec.Columns < 1 || spec.Rows < 1 || spec.Depth < 1) throw new ArgumentException("a wall needs at least one brick on every axis");
        if (materials.Count == 0) throw new ArgumentException("a wall needs at least one brick material");
        var wall = NewWall();
        var b = spec.Brick;
        var o = spec.Offset;
        float left = -spec.Width / 2f;
        int n = 0;
        for (int layer = 0; layer < spec.Depth; layer++)
            for (int row = 0; row < spec.Rows; row++)
            {
                float y = row * (b.Y + o.Y) + b.Y / 2f;
                float z = layer * (b.Z + o.Z);
                bool shifted = spec.Staggered && row % 2 == 1;
                // a shifted row: a half brick, whole bricks, a half brick, spanning the same width
                var lengths = new List<float>();
                if (shifted) lengths.Add((b.X - o.X) / 2f);
                for (int i = 0; i < (shifted ? spec.Columns - 1 : spec.Columns); i++) lengths.Add(b.X);
                if (shifted) lengths.Add((b.X - o.X) / 2f);
                float x = left;
                foreach (var len in lengths)
                {
                    // neighbouring bricks differ a little in shade so the wall does not read as one slab
                    var mat = materials[(n * 7 + row * 3 + layer) % materials.Count];
                    AddBrick(wall, new Vector3(x + len / 2f, y, z), new Vector3(len, b.Y, b.Z), mat);
                    x += len + o.X;
                    n++;
                }
            }
        return wall;
    }

    /// <summary>
    /// A wall drawn as a picture: one brick per opaque pixel (alpha at least one half), in the pixel's colour, the
    /// picture's bottom row on the road. <see cref="WallSpec.Brick"/> and <see cref="WallSpec.Offset"/> size the bricks;
    /// <see cref="WallSpec.Depth"/> repeats the picture backwards.
    /// </summary>
    public static GameObject FromSketch(Texture2D sketch, WallSpec spec)
    {
        var wall = NewWall();
        var b = spec.Brick;
        var o = spec.Offset;
        float width = sketch.Width * b.X + (sketch.Width - 1) * o.X;
        var byColour = new Dictionary<Color, Material>();
        for (int layer = 0; layer < Math.Max(1, spec.Depth); layer++)
            for (int py = 0; py < sketch.Height; py++)
                for (int px = 0; px < sketch.Width; px++)
                {
                    var c = sketch.GetPixel(px, py);
                    if (c.a < 0.5f) continue;
                    c.a = 1f;
                    if (!byColour.TryGetValue(c, out var mat)) byColour[c] = mat = VoxelKit.VoxelMaterial($"Brick {c}", c);
                    int row = sketch.Height - 1 - py;
                    var centre = new Vector3(-width / 2f + px * (b.X + o.X) + b.X / 2f, row * (b.Y + o.Y) + b.Y / 2f, layer * (b.Z + o.Z));
                    AddBrick(wall, centre, b, mat);
                }
        return wall;
    }

    /// <summary>Three shades of the cycle's brick colour, shared by every wall of that cycle.</summary>
    public static IReadOnlyList<Material> BrickMaterials(ColorCycle palette)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(palette.Index, out var m)) return m;
            var c = palette.Brick;
            m =
            [
                VoxelKit.VoxelMaterial($"Brick {palette.Name} A", c),
                VoxelKit.VoxelMaterial($"Brick {palette.Name} B", VoxelKit.Darken(c, 0.88f)),
                VoxelKit.VoxelMaterial($"Brick {palette.Name} C", VoxelKit.Mix(c, Color.White, 0.12f)),
            ];
            Cache[palette.Index] = m;
            return m;
        }
    }

    static readonly Dictionary<int, Material[]> Cache = [];

    static GameObject NewWall()
    {
        var wall = GameObject.Detached(WallName);
        var crash = wall.AddComponent<AudioSource>();
        crash.Clip = Sounds.Crash;
        return wall;
    }

    static void AddBrick(GameObject wall, Vector3 centre, Vector3 size, Material material)
    {
        var brick = VoxelKit.Box(BrickName, wall.Transform, centre, size, material);
        brick.Tag = ObstacleTag;
        var rb = brick.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = MathF.Max(0.1f, size.X * size.Y * size.Z * 40f);
        rb.AngularDrag = 0.5f;
        // the sphere fits the brick's thinnest side, so bricks that start side by side do not start overlapping
        var s = brick.AddComponent<SphereCollider>();
        float thinnest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        s.Radius = 0.5f * thinnest / longest;
    }
}
