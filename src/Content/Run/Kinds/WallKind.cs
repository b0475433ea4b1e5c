/*
 * Handles brick walls in two forms: a plain one sized by width and height in bricks, and a sketch
 * whose rows give a character per brick. A non-null rows selects the sketch form in Check, Write
 * and Draw alike. Brick counts and sizes come from LevelShapes, so the check, the footprint and
 * the map agree on them. DemoTargets works on the built walls in the scene instead.
 */
using System.Globalization;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>"wall": z, x, width, height, depth, brick, or rows (a sketch) instead of width and height.</summary>
public sealed class WallKind : LevelObjectKind
{
    public static readonly MapInk PlainBrick = new(196, 92, 64), Ink = new(40, 40, 48);

    public override string Name => LevelKinds.Wall;

    public override void Check(LevelObject o, string at, Action<string, string> bad)
    {
        const float half = LevelFile.RoadHalfWidth;
        static bool Whole(float v) => v == MathF.Floor(v);
        // The tests run from single fields to derived sizes, and a bad brick, row, width or height
        // returns early because the sizes further down are computed from them. A bad depth is only
        // reported, and the checks go on.
        if (o.brick < 0.1f || o.brick > 0.6f) { bad($"{at}.brick", $"{F(o.brick)} is outside 0.1..0.6"); return; }
        if (o.depth < 1 || o.depth > 4) bad($"{at}.depth", $"{F(o.depth)} layers is outside 1..4");
        else if (!Whole(o.depth)) bad($"{at}.depth", $"{F(o.depth)} is not a whole number of layers");
        // Remembers which field the author has to change if the finished wall turns out too wide.
        string sizeField;
        if (o.rows is { } rows)
        {
            sizeField = "rows";
            if (rows.Count == 0 || rows.Count > 40) { bad($"{at}.rows", "needs 1 to 40 rows"); return; }
            for (int r = 0; r < rows.Count; r++)
            {
                // A JSON null can stand in the list as a row, so it is caught before its length is
                // read.
                if (rows[r] is not { } line) { bad($"{at}.rows[{r}]", "is empty"); return; }
                if (line.Length > 40) { bad($"{at}.rows[{r}]", $"{line.Length} characters, at most 40"); return; }
                foreach (char c in line)
                    if (c != '.' && c != ' ' && !Props.SketchColours.ContainsKey(c))
                    {
                        bad($"{at}.rows[{r}]", $"'{c}' is no brick colour (use one of {string.Concat(Props.SketchColours.Keys)}, or '.' for a gap)");
                        return;
                    }
            }
            // Rows made only of dots and spaces pass the character test above, yet would build
            // nothing.
            if (LevelShapes.Bricks(o) == 0) { bad($"{at}.rows", "has no brick"); return; }
        }
        else
        {
            sizeField = "width";
            bool ok = true;
            // Both fields are tested before returning, so a wall with two bad sizes gets two
            // lines.
            foreach (var (name, v) in new[] { ("width", o.width), ("height", o.height) })
            {
                if (v < 1 || v > 40) { bad($"{at}.{name}", $"{F(v)} bricks is outside 1..40"); ok = false; }
                else if (!Whole(v)) { bad($"{at}.{name}", $"{F(v)} is not a whole number of bricks"); ok = false; }
            }
            if (!ok) return;
        }
        int bricks = LevelShapes.Bricks(o);
        if (bricks > LevelFile.MaxBricks) bad($"{at}.{(o.rows is null ? "height" : "rows")}", $"{bricks} bricks, more than {LevelFile.MaxBricks}");
        // w is half the width, to compare with the half road: a wall 3 wide at x 1.5 reaches 3 and
        // is reported under x, while one 5.2 wide fails at any x and is reported under its size.
        float w = LevelShapes.WallWidth(o) / 2f;
        if (w > half + 0.001f) bad($"{at}.{sizeField}", $"the wall is {F(w * 2f)} wide, wider than the road ({F(half * 2f)})");
        else if (MathF.Abs(o.x) <= half && MathF.Abs(o.x) + w > half + 0.001f)
            bad($"{at}.x", $"the wall reaches {F(MathF.Abs(o.x) + w)} from the middle, off the road (at most {F(half)})");
    }

    /// <summary>
    /// The first layer is centred on z and further layers lie behind it. With z 30, brick 0.3 and
    /// depth 2 the wall covers 29.85 to 30.45. LevelFiles asks for this only when Check found
    /// nothing wrong.
    /// </summary>
    public override (float x0, float x1, float z0, float z1)? Footprint(LevelObject o) =>
        (o.x - LevelShapes.WallWidth(o) / 2f, o.x + LevelShapes.WallWidth(o) / 2f, o.z - o.brick / 2f, o.z + (MathF.Max(1, (int)o.depth) - 0.5f) * o.brick);

    /// <summary>
    /// LevelFiles adds this up over the objects of known kinds, including those whose fields Check
    /// has refused.
    /// </summary>
    public override int Bricks(LevelObject o) => LevelShapes.Bricks(o);

    public override void Build(Transform root, LevelObject o, int seed) => Props.Wall(root, o, seed);

    public override void Write(LevelObject o, LevelFieldWriter w)
    {
        // Width and height are left out for a sketch, whose rows take their place.
        if (o.rows is null) { w.Add("width", o.width); w.Add("height", o.height); }
        w.Add("depth", o.depth);
        w.Add("brick", o.brick);
        if (o.rows is { } rows) w.AddRows(rows);
    }

    public override void Draw(ILevelMap map, LevelObject o)
    {
        var box = Footprint(o)!.Value;
        // A thin wall is widened at its far side to at least 3 picture units; its near side stays
        // true.
        float z0 = map.Along(box.z0), z1 = MathF.Max(map.Along(box.z1), z0 + MathF.Max(3f, map.Scale * 0.3f));
        int cols = LevelShapes.Columns(o);
        float x0 = o.x - LevelShapes.WallWidth(o) / 2f;
        for (int col = 0; col < cols; col++)
        {
            // seen from above, a column shows its top brick
            MapInk? colour = o.rows is null ? PlainBrick : null;
            if (o.rows is { } rows)
                foreach (var row in rows)
                    if (col < row.Length && row[col] is not ('.' or ' '))
                    {
                        // A character without a colour of its own is painted as '#', so an
                        // unchecked level can still be drawn.
                        var k = Props.SketchColours.TryGetValue(row[col], out var p) ? p : Props.SketchColours['#'];
                        colour = new MapInk((byte)MathF.Round(k.r * 255), (byte)MathF.Round(k.g * 255), (byte)MathF.Round(k.b * 255));
                        // The first row with a brick in this column wins, as rows run from the top
                        // down.
                        break;
                    }
            // A column that is a gap in each row has no colour and leaves the map bare.
            if (colour is not { } paint) continue;
            map.Box(z0, map.Across(x0 + col * o.brick), z1, map.Across(x0 + (col + 1) * o.brick), paint);
        }
        // a taller wall costs more cubes: its rows are written beside it
        map.Text(z1 + 2, map.Across(x0) - map.TextHeight - 1, LevelShapes.Rows(o).ToString(CultureInfo.InvariantCulture), Ink);
    }

    public override string Legend => "wall (rows)";

    public override void DrawSwatch(ILevelMap map, float x, float y, int height) => map.Box(x, y, x + 12, y + height, PlainBrick);

    public override void DemoTargets(EngineHost host, List<DemoTarget> into)
    {
        var walls = host.ObjectsOfType<BrickWallComponent>();
        for (int w = 0; w < walls.Count; w++)
        {
            var wall = walls[w];
            // An activated wall is no longer offered as something to jump.
            if (wall.activated) continue;
            // Near and far start at the wall's own z and are stretched by its children, so a wall
            // without children still gives a target, with height 0.
            float b = wall.Transform.Position.Z, top = 0f, front = b, back = b;
            for (int i = 0; i < wall.Transform.ChildCount; i++)
            {
                var p = wall.Transform.GetChild(i).Position;
                top = MathF.Max(top, p.Y + 0.15f);
                front = MathF.Min(front, p.Z);
                back = MathF.Max(back, p.Z);
            }
            // Bricks with centres from z 30 to 30.3 and the highest at y 1.05 give a jump from
            // 29.7 to 30.6 at height 1.2.
            into.Add(new DemoTarget(true, front - 0.3f, back + 0.3f, top));
        }
    }
}
