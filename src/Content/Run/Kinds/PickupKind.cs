using System.Numerics;
using VoxelEngine;
using VoxelRunner.Content.Pickups;

namespace VoxelRunner.Content;

/// <summary>"pickup": z, x, y, count: a cluster of cubes that flies back into the figure.</summary>
public sealed class PickupKind : LevelObjectKind
{
    public static readonly MapInk Colour = new(40, 170, 150);

    public override string Name => LevelKinds.Pickup;

    public override void Check(LevelObject o, string at, Action<string, string> bad)
    {
        if (o.count < 1 || o.count > 40) bad($"{at}.count", $"{o.count} is outside 1..40");
        if (o.y < 0 || o.y > 4) bad($"{at}.y", $"{F(o.y)} is outside 0..4");
    }

    public override void Build(Transform root, LevelObject o, int seed) =>
        PickupContent.Collectable(root, new Vector3(o.x, MathF.Max(o.y, 0f) + 0.45f, o.z), FigureWiring.VoxelMaterial,
            Math.Clamp(o.count, 1, 40), FigureBuilder.Cell * 1.4f, Tags.Collectable);

    public override void Write(LevelObject o, LevelFieldWriter w)
    {
        w.AddIfSet("y", o.y, LevelFieldWriter.Default.y);
        w.Add("count", o.count);
    }

    public override int MapLayer => 2;

    public override void Draw(ILevelMap map, LevelObject o)
    {
        float s = MathF.Max(3f, MathF.Sqrt(o.count) * map.Scale * 0.12f), x = map.Along(o.z), y = map.Across(o.x);
        map.Box(x - s, y - s, x + s, y + s, Colour);
        // up in the air: only a jump reaches it
        if (o.y > 0.5f) map.Ring(x, y, s + 4, 2, Colour);
    }

    public override string Legend => "pickup (ring: in the air)";

    public override void DrawSwatch(ILevelMap map, float x, float y, int height) => map.Box(x + 2, y + 2, x + 10, y + height - 2, Colour);

    public override void DemoTargets(EngineHost host, List<DemoTarget> into)
    {
        var pickups = host.ObjectsOfType<CollectableComponent>();
        for (int k = 0; k < pickups.Count; k++)
        {
            var pickup = pickups[k];
            var p = pickup.Transform.Position;
            // the body takes what passes within its height: only pickups above the head need a jump,
            // and then the feet should pass about half a body below them
            if (!pickup.CompareTag(Tags.Collectable) || p.Y < FigureBuilder.Height || MathF.Abs(p.X) > 0.8f) continue;
            into.Add(new DemoTarget(false, p.Z, p.Z, p.Y - FigureBuilder.Height / 2f));
        }
    }
}
