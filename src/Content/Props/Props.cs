using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The level's props as template objects: road, walls of loose bricks, saws, finish line, trigger zones.</summary>
public static class Props
{
    public const float RoadPieceLength = 10f;
    public const float RoadWidth = LevelFile.RoadHalfWidth * 2f;

    static readonly Lazy<Material> RoadFallback = new(() => new Material("Lit", "Road") { Color = Color.Rgb(120, 120, 130) });

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Color, Material> BrickMaterials = [];

    /// <summary>Brick colours of a sketch by character; other characters use the default brick colour.</summary>
    public static readonly IReadOnlyDictionary<char, Color> SketchColours = new Dictionary<char, Color>
    {
        ['#'] = Color.Rgb(196, 92, 64), ['r'] = Color.Rgb(226, 58, 70), ['o'] = Color.Rgb(244, 146, 52),
        ['y'] = Color.Rgb(250, 212, 70), ['g'] = Color.Rgb(96, 186, 90), ['b'] = Color.Rgb(70, 130, 220),
        ['p'] = Color.Rgb(170, 100, 210), ['w'] = Color.Rgb(240, 240, 236), ['k'] = Color.Rgb(56, 52, 60),
        ['s'] = Color.Rgb(160, 160, 168),
    };

    static readonly Color[] BrickTones = [Color.Rgb(196, 92, 64), Color.Rgb(178, 80, 58), Color.Rgb(210, 112, 78), Color.Rgb(186, 98, 72)];

    public static Material BrickMaterial(Color c)
    {
        return BrickMaterials.GetOrAdd(c, static c => new Material("Lit", "Brick") { Color = c });
    }

    static GameObject Box(string name, Transform parent, Vector3 pos, Vector3 size, Material material, Mesh? mesh = null)
    {
        var go = GameObject.Detached(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Cube;
        r.Material = material;
        return go;
    }

    /// <summary>Road from z0 to z1 in pieces whose renderer object is named "Mesh" (two material slots, a floor collider).</summary>
    public static void Road(Transform parent, float z0, float z1)
    {
        var road = GameObject.Detached("Road", parent);
        for (float z = z0; z < z1; z += RoadPieceLength)
        {
            var piece = RoadBuilder.Build(RoadPieceLength, RoadFallback.Value, RoadWidth);
            piece.Transform.SetParent(road.Transform, false);
            piece.Transform.LocalPosition = new Vector3(0, 0, z);
        }
    }

    /// <summary>
    /// A wall of loose bricks laid in a running bond: every other row starts with a half brick, and the rows mix
    /// whole and one-and-a-half bricks, so the wall breaks into pieces of several sizes.
    /// </summary>
    public static GameObject Wall(Transform parent, LevelObject o, int seed)
    {
        var wall = GameObject.Detached("BrickWall", parent);
        wall.Transform.LocalPosition = new Vector3(o.x, 0, o.z);
        var component = wall.AddComponent<BrickWallComponent>();
        component.depth = (int)o.depth;
        component.offsetX = component.offsetY = component.offsetZ = o.brick;
        var crash = wall.AddComponent<AudioSource>();
        crash.Clip = Sounds.Crash;
        var rng = new Random(seed);
        float b = o.brick, h = o.brick * 0.8f;
        int layers = Math.Max(1, (int)o.depth);
        if (o.rows is { } rows)
        {
            component.textureMode = true;
            int cols = rows.Max(r => r.Length);
            for (int row = 0; row < rows.Count; row++)
            {
                var line = rows[rows.Count - 1 - row]; // bottom row last in the file
                for (int col = 0; col < line.Length; col++)
                {
                    char c = line[col];
                    if (c == '.' || c == ' ') continue;
                    var colour = SketchColours.TryGetValue(c, out var k) ? k : BrickTones[0];
                    for (int d = 0; d < layers; d++)
                        Brick(wall.Transform, new Vector3((col - (cols - 1) / 2f) * b, h * (row + 0.5f), d * b), new Vector3(b * 0.96f, h * 0.94f, b * 0.96f), colour);
                }
            }
            return wall;
        }
        component.textureMode = false;
        component.dimensions = [new Vector2(o.width, o.height)];
        float width = o.width * b;
        for (int row = 0; row < (int)o.height; row++)
            for (int d = 0; d < layers; d++)
            {
                float x = -width / 2f;
                bool half = ((row + d) & 1) == 1;
                while (x < width / 2f - 0.01f)
                {
                    float w = half ? b * 0.5f : rng.NextDouble() < 0.3 ? b * 1.5f : b;
                    half = false;
                    w = MathF.Min(w, width / 2f - x);
                    var colour = BrickTones[rng.Next(BrickTones.Length)];
                    Brick(wall.Transform, new Vector3(x + w / 2f, h * (row + 0.5f), d * b), new Vector3(w * 0.96f, h * 0.94f, b * 0.96f), colour);
                    x += w;
                }
            }
        return wall;
    }

    static void Brick(Transform wall, Vector3 pos, Vector3 size, Color colour)
    {
        var brick = Box("Brick", wall, pos, size, BrickMaterial(colour));
        brick.Tag = Tags.Obstacle;
        // the sphere touches the brick's faces along its shortest side, so stacked bricks rest on each other
        var sphere = brick.AddComponent<SphereCollider>();
        float shortest = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        sphere.Radius = 0.5f * shortest / longest;
        var rb = brick.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = size.X * size.Y * size.Z * 20f;
    }

    /// <summary>An upright toothed blade spinning in a slot across the road and sliding along it.</summary>
    public static GameObject Saw(Transform parent, LevelObject o, int seed)
    {
        var rig = SawBuilder.Build(o.range * 2f, o.radius * 2f);
        var saw = rig.Root;
        saw.Transform.SetParent(parent, false);
        saw.Transform.LocalPosition = new Vector3(o.x, 0, o.z);
        // the saw slides along its own z: turn it across the road
        saw.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var s = saw.AddComponent<SawComponent>();
        s.motionTarget = rig.Blade.Transform;
        s.length = o.range * 2f;
        s.movementSpeed = o.speed;
        s.rotationSpeed = 1.5f;
        // the blade's centre rides at the height, so at least its lower half cuts
        s.height = o.radius + o.height;
        s.customStartTime = true;
        s.startTime = o.phase != 0 ? Math.Clamp(o.phase, 0f, 1f) : (float)new Random(seed).NextDouble();
        s.customMoveDirection = true;
        s.moveDirection = (seed & 1) == 0;
        return saw;
    }

    /// <summary>The chequered finish line across the road; its trigger object carries the finish tag.</summary>
    public static GameObject FinishLine(Transform parent, float z)
    {
        var finish = FinishLineBuilder.Build(RoadWidth);
        finish.Transform.SetParent(parent, false);
        finish.Transform.LocalPosition = new Vector3(0, 0, z);
        return finish;
    }

    /// <summary>An invisible box trigger across the road.</summary>
    public static GameObject Zone(Transform parent, string name, string tag, float z, float depth = 0.5f)
    {
        var zone = GameObject.Detached(name, parent);
        zone.Tag = tag;
        zone.Transform.LocalPosition = new Vector3(0, 1f, z);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadWidth, 2f, depth);
        return zone;
    }
}
