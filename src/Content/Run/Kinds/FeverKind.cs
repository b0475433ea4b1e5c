/*
 * Puts a fever orb into a level from z, x and y, with y being the one field it checks and writes
 * itself. LevelObjectKinds finds it by Name, after which LevelFiles runs Check and LevelBuilder
 * runs Build. It gives no footprint, so the overlap test between hazards passes over it.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>"fever": z, x, y: the orb that starts the fever.</summary>
public sealed class FeverKind : LevelObjectKind
{
    public static readonly MapInk Colour = new(250, 140, 30);

    public override string Name => LevelKinds.Fever;

    public override void Check(LevelObject o, string at, Action<string, string> bad)
    {
        if (o.y < 0 || o.y > 4) bad($"{at}.y", $"{F(o.y)} is outside 0..4");
    }

    /// <summary>
    /// A low orb is lifted: y 0 passes Check but is built at 0.6, while y 2 stays 2.
    /// </summary>
    public override void Build(Transform root, LevelObject o, int seed) =>
        FeverContent.FeverOrb(root, new Vector3(o.x, MathF.Max(o.y, 0.6f), o.z));

    public override void Write(LevelObject o, LevelFieldWriter w) => w.AddIfSet("y", o.y, LevelFieldWriter.Default.y);

    public override int MapLayer => 4;

    public override void Draw(ILevelMap map, LevelObject o)
    {
        float x = map.Along(o.z), y = map.Across(o.x);
        // The floors of 4 and 7 keep the orb visible on a small map; at Scale 20 the radii are 9
        // and 14.
        map.Disc(x, y, MathF.Max(4f, map.Scale * 0.45f), Colour);
        map.Ring(x, y, MathF.Max(7f, map.Scale * 0.7f), 2, Colour with { A = 140 });
    }

    public override string Legend => "fever orb";

    public override void DrawSwatch(ILevelMap map, float x, float y, int height) => map.Disc(x + 6, y + height / 2f, 6, Colour);
}
