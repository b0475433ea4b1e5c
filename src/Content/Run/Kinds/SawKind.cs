/*
 * Describes a blade that slides sideways over the road, from the check of its fields to the jump
 * the demo player makes over it. Check, Footprint and Draw work from the level object, with x as
 * the middle of the slide and range as the reach to either side. DemoTargets instead reads the
 * built SawComponents in the scene, so it depends on Build having run.
 */
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>"saw": z, x, range, speed, height, radius, phase: a blade sliding across the road.</summary>
public sealed class SawKind : LevelObjectKind
{
    public static readonly MapInk Blade = new(200, 40, 50), Sweep = new(230, 60, 70, 70), Rail = new(120, 110, 110);

    public override string Name => LevelKinds.Saw;

    public override void Check(LevelObject o, string at, Action<string, string> bad)
    {
        const float half = LevelFile.RoadHalfWidth, slack = 0.001f;
        // The slide is measured only when range itself is good and x is on the road, since
        // LevelFiles already reports an x beyond the edge. With half 2.5, x 1 and range 2 reach 3
        // and are reported; x 1 and range 1.5 reach 2.5 exactly, and the slack absorbs float
        // rounding there. The sum follows the blade's centre, without its radius.
        if (o.range < 0 || o.range > half) bad($"{at}.range", $"{F(o.range)} is outside 0..{F(half)}");
        else if (MathF.Abs(o.x) <= half && MathF.Abs(o.x) + o.range > half + slack)
            bad($"{at}.x", $"the blade slides to {F(MathF.Abs(o.x) + o.range)} from the middle, off the road (at most {F(half)})");
        if (o.speed < 0 || o.speed > 3) bad($"{at}.speed", $"{F(o.speed)} is outside 0..3");
        if (o.radius < 0.2f || o.radius > 1.5f) bad($"{at}.radius", $"{F(o.radius)} is outside 0.2..1.5");
        if (o.height < 0 || o.height > 3) bad($"{at}.height", $"{F(o.height)} is outside 0..3");
        if (o.phase < 0 || o.phase > 1) bad($"{at}.phase", $"{F(o.phase)} is outside 0..1");
    }

    // the blade slides across the road, so its whole slide is in the way
    public override (float x0, float x1, float z0, float z1)? Footprint(LevelObject o) =>
        (o.x - o.range - o.radius, o.x + o.range + o.radius, o.z - o.radius, o.z + o.radius);

    public override void Build(Transform root, LevelObject o, int seed) => Props.Saw(root, o, seed);

    public override void Write(LevelObject o, LevelFieldWriter w)
    {
        w.Add("range", o.range);
        w.Add("speed", o.speed);
        w.Add("height", o.height);
        // Radius and phase are left out when they equal a new LevelObject's values, so reading the
        // line back gives the same saw.
        w.AddIfSet("radius", o.radius, LevelFieldWriter.Default.radius);
        w.AddIfSet("phase", o.phase, LevelFieldWriter.Default.phase);
    }

    public override int MapLayer => 3;

    public override void Draw(ILevelMap map, LevelObject o)
    {
        float r = o.radius, zc = map.Along(o.z);
        // This is the same rectangle as Footprint, so the map shows the ground that the overlap
        // test uses.
        map.Box(map.Along(o.z - r), map.Across(o.x - o.range - r), map.Along(o.z + r), map.Across(o.x + o.range + r), Sweep);
        map.Line(zc, map.Across(o.x - o.range), zc, map.Across(o.x + o.range), 2, Rail);
        // the blade in the middle of its slide
        map.Line(zc, map.Across(o.x - r), zc, map.Across(o.x + r), MathF.Max(3f, map.Scale * 0.25f), Blade);
        map.Disc(zc, map.Across(o.x), MathF.Max(2f, map.Scale * 0.2f), Blade);
    }

    public override string Legend => "saw and its slide";

    public override void DrawSwatch(ILevelMap map, float x, float y, int height)
    {
        map.Box(x, y, x + 12, y + height, Sweep);
        map.Box(x + 5, y, x + 8, y + height, Blade);
    }

    public override void DemoTargets(EngineHost host, List<DemoTarget> into)
    {
        var saws = host.ObjectsOfType<SawComponent>();
        for (int s = 0; s < saws.Count; s++)
        {
            var saw = saws[s];
            var b = saw.Transform.Position.Z;
            // The jump spans a fixed 0.8 before and behind the blade, whatever its radius: a saw
            // at z 30 with height 0.5 gives 29.2 to 30.8, to be cleared at 1.1.
            into.Add(new DemoTarget(true, b - 0.8f, b + 0.8f, saw.height + 0.6f));
        }
    }
}
