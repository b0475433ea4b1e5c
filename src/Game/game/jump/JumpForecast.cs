using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>What stands in the way of an aimed jump, first thing met along the flight.</summary>
public enum JumpBlock
{
    None,
    /// <summary>The body passes through a standing wall's bricks in the air.</summary>
    Wall,
    /// <summary>The body passes through the space a saw's blade sweeps.</summary>
    Saw,
    /// <summary>The landing spot lies on a wall.</summary>
    LandsOnWall,
    /// <summary>The landing spot lies within a saw's slide.</summary>
    LandsOnSaw,
    /// <summary>The landing is clear but so close before a hazard that there is no time to aim again.</summary>
    TooClose,
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Box3(Vector3 Min, Vector3 Max)
{
    public static Box3 Around(Vector3 centre, Vector3 size) => new(centre - size / 2f, centre + size / 2f);

    public bool Overlaps(in Box3 o) =>
        Min.X < o.Max.X && Max.X > o.Min.X && Min.Y < o.Max.Y && Max.Y > o.Min.Y && Min.Z < o.Max.Z && Max.Z > o.Min.Z;

    public Box3 Union(in Box3 o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}

/// <summary>The forecast of one aimed jump: where it ends and the first thing in its way.</summary>
public readonly record struct JumpVerdict(JumpBlock Block, Vector3 Landing, Vector3 BlockedAt)
{
    public bool Clear => Block == JumpBlock.None;

    /// <summary>A few words for the player.</summary>
    public string Words => Block switch
    {
        JumpBlock.None => "CLEAR",
        JumpBlock.Wall => "TOO LOW FOR THE WALL",
        JumpBlock.Saw => "INTO THE SAW",
        JumpBlock.LandsOnWall => "LANDS ON THE WALL",
        JumpBlock.LandsOnSaw => "LANDS ON THE SAW",
        _ => "TOO CLOSE - AIM FURTHER",
    };
}

/// <summary>
/// Judges an aimed jump before it is released: the flight follows the same curve as the arc (with the lift of
/// the jump animation it will play), and the figure's body is a box that stands on the curve. The hazards are
/// the standing walls' bricks and the whole stretch of road each saw's blade sweeps, so what reads clear stays
/// clear however the blade moves while the figure is in the air.
/// </summary>
public sealed class JumpForecast
{
    /// <summary>The body: half its width, its height and half its depth, at growth 1.</summary>
    public static readonly Vector3 Body = new(0.45f, 2.2f, 0.3f);

    /// <summary>
    /// Road a landing needs before the next hazard: about a second of running, which a person takes to see it,
    /// press and let the slow motion settle.
    /// </summary>
    public const float RoomAfterLanding = 1.5f;

    /// <summary>Points along the flight that are judged (the curve's parameter in even steps).</summary>
    public const int Samples = 40;

    readonly List<Box3> walls = [];
    readonly List<(int first, int count)> wallBricks = [];
    readonly List<Box3> bricks = [];
    readonly List<Box3> saws = [];

    public IReadOnlyList<Box3> Walls => walls;
    public IReadOnlyList<Box3> Saws => saws;

    public void Clear()
    {
        walls.Clear();
        wallBricks.Clear();
        bricks.Clear();
        saws.Clear();
    }

    /// <summary>A wall given by its bricks' boxes.</summary>
    public void AddWall(IEnumerable<Box3> wallOfBricks)
    {
        int first = bricks.Count;
        bricks.AddRange(wallOfBricks);
        EndWall(first);
    }

    // the bricks from first on are one wall: its box is theirs together
    void EndWall(int first)
    {
        if (bricks.Count == first) return;
        var all = bricks[first];
        for (int i = first + 1; i < bricks.Count; i++) all = all.Union(bricks[i]);
        walls.Add(all);
        wallBricks.Add((first, bricks.Count - first));
    }

    /// <summary>A saw by the space its blade sweeps: the blade's box at both ends of its slide and all between.</summary>
    public void AddSaw(Box3 reach) => saws.Add(reach);

    /// <summary>Reads the level's standing walls and its saws from the scene around z0..z1.</summary>
    public void Gather(EngineHost host, float z0, float z1)
    {
        Clear();
        var ws = host.ObjectsOfType<BrickWallComponent>();
        for (int w = 0; w < ws.Count; w++)
        {
            var wall = ws[w];
            // a wall that has come down lies in loose bricks on the road: nothing to jump over any more
            if (wall.activated || !wall.GameObject.ActiveInHierarchy) continue;
            var wz = wall.Transform.Position.Z;
            if (wz < z0 - 4f || wz > z1 + 4f) continue;
            AddBricksOf(wall);
        }
        var ss = host.ObjectsOfType<SawComponent>();
        for (int s = 0; s < ss.Count; s++)
        {
            var saw = ss[s];
            if (!saw.GameObject.ActiveInHierarchy) continue;
            var sz = saw.Transform.Position.Z;
            if (sz < z0 - 4f || sz > z1 + 4f) continue;
            AddSaw(ReachOf(saw));
        }
    }

    // read every frame of an aim: no iterator
    void AddBricksOf(BrickWallComponent wall)
    {
        int first = bricks.Count;
        var t = wall.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var brick = t.GetChild(i);
            if (brick.GameObject.ActiveSelf) bricks.Add(Box3.Around(brick.Position, brick.LossyScale));
        }
        EndWall(first);
    }

    /// <summary>The space the saw's blade sweeps along its slide, from its collider.</summary>
    public static Box3 ReachOf(SawComponent saw)
    {
        var root = saw.Transform;
        var blade = saw.motionTarget;
        float radius = 0.5f, thickness = 0.14f;
        if (blade is not null && blade.GameObject.GetComponent<BoxCollider>() is { } box)
        {
            radius = box.Size.X / 2f;
            thickness = box.Size.Y;
        }
        // the slide runs along the saw's own z; its ends in the world, and the blade's height on them
        float half = 0.5f * saw.length;
        var a = root.TransformPoint(new Vector3(0, saw.currentHeight, -half));
        var b = root.TransformPoint(new Vector3(0, saw.currentHeight, half));
        var min = Vector3.Min(a, b);
        var max = Vector3.Max(a, b);
        var along = Vector3.Normalize(b - a);
        // the disc stands in the plane of the slide: radius along the slide and up, its thickness across
        var across = new Vector3(MathF.Abs(along.Z), 0, MathF.Abs(along.X));
        var pad = new Vector3(MathF.Abs(along.X), 0, MathF.Abs(along.Z)) * radius + across * (thickness / 2f) + new Vector3(0, radius, 0);
        return new Box3(min - pad, max + pad);
    }

    /// <summary>
    /// The verdict for a flight along (start, mid + lift, end) of a figure grown by <paramref name="scale"/>: the
    /// first hazard the body meets in the air, then whether the spot it lands on is a wall or a saw's slide.
    /// </summary>
    public JumpVerdict Judge(Vector3 start, Vector3 mid, Vector3 end, Vector3 lift, float scale = 1f)
    {
        var body = Body * scale;
        var m = mid + lift;
        // the landing first: a jump that comes down on a wall also meets its top on the way down
        var landed = BodyAt(end, body);
        if (HitsWall(landed)) return new JumpVerdict(JumpBlock.LandsOnWall, end, end);
        // within the slide means anywhere along the road over it, whatever the height
        for (int s = 0; s < saws.Count; s++)
        {
            var slide = saws[s] with { Min = saws[s].Min with { Y = float.MinValue }, Max = saws[s].Max with { Y = float.MaxValue } };
            if (landed.Overlaps(slide)) return new JumpVerdict(JumpBlock.LandsOnSaw, end, end);
        }
        // in the air: from just after take-off to just before touching down
        for (int i = 1; i < Samples; i++)
        {
            var p = TrajectorySystem.QuadraticBezier(start, m, end, i / (float)Samples);
            var box = BodyAt(p, body);
            if (HitsWall(box)) return new JumpVerdict(JumpBlock.Wall, end, p);
            if (HitsSaw(box)) return new JumpVerdict(JumpBlock.Saw, end, p);
        }
        // clear, but running straight into the next wall or saw
        var ahead = landed with { Max = landed.Max with { Z = landed.Max.Z + RoomAfterLanding } };
        if (HitsWall(ahead)) return new JumpVerdict(JumpBlock.TooClose, end, end);
        if (HitsSaw(ahead with { Min = ahead.Min with { Y = float.MinValue } })) return new JumpVerdict(JumpBlock.TooClose, end, end);
        return new JumpVerdict(JumpBlock.None, end, end);
    }

    /// <summary>The verdict for a stored path.</summary>
    public JumpVerdict Judge(PathData path, Vector3 lift, float scale = 1f) => Judge(path.startPos, path.midPos, path.endPos, lift, scale);

    static Box3 BodyAt(Vector3 feet, Vector3 body) =>
        new(new Vector3(feet.X - body.X, feet.Y, feet.Z - body.Z), new Vector3(feet.X + body.X, feet.Y + body.Y, feet.Z + body.Z));

    bool HitsWall(in Box3 box)
    {
        for (int w = 0; w < walls.Count; w++)
        {
            if (!walls[w].Overlaps(box)) continue;
            var (first, count) = wallBricks[w];
            for (int i = first; i < first + count; i++)
                if (bricks[i].Overlaps(box)) return true;
        }
        return false;
    }

    bool HitsSaw(in Box3 box)
    {
        for (int s = 0; s < saws.Count; s++)
            if (saws[s].Overlaps(box)) return true;
        return false;
    }
}
