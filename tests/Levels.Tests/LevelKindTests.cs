/*
 * Defines a beacon kind and takes it through the level tool chain: checking, building, map drawing
 * and tidying. The kind is known only through the Kinds list, which the tests hand to each of
 * those calls; nothing is registered globally. BeaconKind supplies what is special to a beacon,
 * while the road limits, the overlap test and the common fields come from the shared code.
 */
using VoxelEngine;
using VoxelRunner.Content;
using VoxelRunner.LevelTool;

namespace VoxelRunner.Levels.Tests;

/// <summary>A kind of level object defined in one place is checked, built, drawn and written like the game's own.</summary>
public sealed class LevelKindTests
{
    /// <summary>A lamp post on the road: z, x, y (its lamp's height), in the figure's way.</summary>
    sealed class BeaconKind : LevelObjectKind
    {
        public static readonly MapInk Ink = new(10, 200, 20);

        public override string Name => "beacon";

        /// <summary>
        /// Covers only the beacon's own rule, a height from 1 to 3 with both ends allowed. A height
        /// of 5 is reported under the object's path, as objects[0].y.
        /// </summary>
        public override void Check(LevelObject o, string at, Action<string, string> bad)
        {
            if (o.y < 1 || o.y > 3) bad($"{at}.y", $"{F(o.y)} is outside 1..3");
        }

        /// <summary>
        /// A square 0.4 wide around the post. At z 20 it spans 19.8 to 20.2, the range the overlap
        /// message quotes.
        /// </summary>
        public override (float x0, float x1, float z0, float z1)? Footprint(LevelObject o) => (o.x - 0.2f, o.x + 0.2f, o.z - 0.2f, o.z + 0.2f);

        public override void Build(Transform root, LevelObject o, int seed)
        {
            var post = new GameObject("Beacon", root);
            post.Transform.LocalPosition = new System.Numerics.Vector3(o.x, o.y, o.z);
        }

        /// <summary>
        /// Adds only the field special to this kind; kind, z and x still appear in the tidied line
        /// without being added here.
        /// </summary>
        public override void Write(LevelObject o, LevelFieldWriter w) => w.Add("y", o.y);

        public override void Draw(ILevelMap map, LevelObject o) => map.Disc(map.Along(o.z), map.Across(o.x), 4, Ink);
    }

    static readonly LevelObjectKinds Kinds = LevelObjectKinds.Standard.With(new BeaconKind());

    static LevelFile Level(params LevelObject[] objects) => new() { version = LevelFile.CurrentVersion, name = "Beacons", length = 30, objects = [.. objects] };

    static LevelObject Beacon(float z, float x = 1, float y = 2) => new() { kind = "beacon", z = z, x = x, y = y };

    [Fact]
    public void It_is_checked_with_its_own_rules_and_the_shared_ones_and_unknown_without_the_list()
    {
        Assert.Empty(LevelFiles.Check("L.json", Level(Beacon(12)), Kinds));
        Assert.Equal(
            [
                "L.json: objects[0].y: 5 is outside 1..3",
                "L.json: objects[1].x: 3 is off the road (at most 2.5 either side)",
                // a hazard: it may not share ground with a wall
                "L.json: objects[3].z: wall overlaps the beacon of objects[2] (z 19.8..20.2)",
            ],
            LevelFiles.Check("L.json", Level(Beacon(12, y: 5), Beacon(14, x: 3), Beacon(20), new() { kind = LevelKinds.Wall, z = 20, width = 12, height = 2 }), Kinds));
        // With no list passed, the standard kinds apply, and the beacon is refused by name.
        Assert.Equal(["L.json: objects[0].kind: unknown kind 'beacon' (known: wall, saw, pickup, tutorial, fever)"],
            LevelFiles.Check("L.json", Level(Beacon(12))));
    }

    [Fact]
    public void It_is_built_into_the_level_drawn_on_its_map_and_written_by_tidy()
    {
        using var host = new EngineHost(new EngineOptions { Headless = true, Deterministic = true }).MakeCurrent();
        var level = Level(Beacon(12, x: -1, y: 1.5f));

        var root = LevelBuilder.Build(level, "Beacons", cycle: 0, Kinds);
        var post = Assert.Single(root.Transform.DepthFirst(), t => t.Name == "Beacon");
        Assert.Equal(new System.Numerics.Vector3(-1, 1.5f, 12), post.LocalPosition);

        const float scale = 10;
        var c = new LevelTool.Canvas((int)(LevelMap.Span(level) * scale) + 1, (int)(LevelFile.RoadHalfWidth * 2 * scale) + 1, LevelMap.Paper);
        LevelMap.Strip(c, level, 0, 0, scale, Kinds);
        // The map runs along z horizontally, shifted by the stretch before the level, and across x
        // vertically, shifted so that the road's edge is at 0. At 10 pixels a unit, x -1 lies 10
        // pixels from the centre line. The sample is the disc's centre, away from its edge.
        Assert.Equal(new Rgba(10, 200, 20, 255), c[(int)((12 + LevelMap.Before) * scale), (int)((-1 + LevelFile.RoadHalfWidth) * scale)]);

        using var dir = new TempFolder("vr-kind-");
        var file = Path.Combine(dir, "Level 1.json");
        // Written without the list, whereas tidy is given it and so writes the beacon's y through
        // the kind's own Write.
        File.WriteAllText(file, LevelFiles.Write(level));
        var output = new StringWriter();
        Assert.Equal(0, Program.RunTidy(dir, output, new StringWriter(), Kinds));
        Assert.Equal("Level 1.json: rewritten", output.ToString().Trim());
        Assert.Contains("    { \"kind\": \"beacon\", \"z\": 12, \"x\": -1, \"y\": 1.5 }\n", File.ReadAllText(file));
    }
}
