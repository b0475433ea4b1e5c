/*
 * Marks the place along the road where the jump is taught, using z alone. With no footprint, it
 * can share ground with a hazard without being reported.
 */
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>"tutorial": z: where the first-time player is shown how to jump.</summary>
public sealed class TutorialKind : LevelObjectKind
{
    public static readonly MapInk Colour = new(70, 130, 230, 90);

    public override string Name => LevelKinds.Tutorial;

    public override void Build(Transform root, LevelObject o, int seed) => Props.Zone(root, "TutorialZone", Tags.Tutorial, o.z);

    public override int MapLayer => 0;

    public override void Draw(ILevelMap map, LevelObject o)
    {
        float y0 = map.Across(-LevelFile.RoadHalfWidth), y1 = map.Across(LevelFile.RoadHalfWidth), at = map.Along(o.z);
        // The band is 2 scene units long, so it grows with the map; the opaque line in its middle
        // stays 2 picture units wide.
        map.Box(map.Along(o.z - 1f), y0, map.Along(o.z + 1f), y1, Colour);
        map.Box(at - 1, y0, at + 1, y1, Colour with { A = 255 });
    }

    public override string Legend => "tutorial";

    public override void DrawSwatch(ILevelMap map, float x, float y, int height) => map.Box(x, y, x + 12, y + height, Colour);
}
