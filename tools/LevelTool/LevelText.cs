/*
 * Builds a level's JSON text by hand, because the layout of one object per line is the point of
 * it. Write lays down the frame and calls Object for each entry, and names and numbers pass
 * through Str and Num. Lines end in "\n" and numbers use the invariant culture, so the text
 * doesn't depend on the machine.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>Writes level files the way they are authored by hand: one line per object, only the fields it sets.</summary>
public static class LevelText
{
    /// <summary>
    /// A freshly made object supplies the values that count as "not set".
    /// </summary>
    static readonly LevelObject Defaults = new();

    public static string Write(LevelFile level)
    {
        var s = new StringBuilder();
        s.Append("{\n");
        s.Append(CultureInfo.InvariantCulture, $"  \"version\": {level.version},\n");
        s.Append(CultureInfo.InvariantCulture, $"  \"name\": {Str(level.name)},\n");
        s.Append(CultureInfo.InvariantCulture, $"  \"length\": {Num(level.length)},\n");
        s.Append("  \"objects\": [\n");
        for (int i = 0; i < level.objects.Count; i++)
        {
            s.Append("    ").Append(Object(level.objects[i]));
            // JSON allows no comma after the last entry. An empty list simply closes its bracket
            // on the next line.
            s.Append(i + 1 < level.objects.Count ? ",\n" : "\n");
        }
        s.Append("  ]\n}\n");
        return s.ToString();
    }

    static string Object(LevelObject o)
    {
        var fields = new List<string> { $"\"kind\": {Str(o.kind)}", $"\"z\": {Num(o.z)}" };
        // Leaves out a field that equals its default exactly; the fields added directly are
        // written whatever their value.
        void Add(string name, float value, float fallback) { if (value != fallback) fields.Add($"\"{name}\": {Num(value)}"); }
        Add("x", o.x, Defaults.x);
        switch (o.kind)
        {
            case LevelKinds.Wall:
                // With rows present, width and height are left out and the rows are written at the
                // end instead.
                if (o.rows is null) { fields.Add($"\"width\": {Num(o.width)}"); fields.Add($"\"height\": {Num(o.height)}"); }
                fields.Add($"\"depth\": {Num(o.depth)}");
                fields.Add($"\"brick\": {Num(o.brick)}");
                break;
            case LevelKinds.Saw:
                fields.Add($"\"range\": {Num(o.range)}");
                fields.Add($"\"speed\": {Num(o.speed)}");
                fields.Add($"\"height\": {Num(o.height)}");
                Add("radius", o.radius, Defaults.radius);
                Add("phase", o.phase, Defaults.phase);
                break;
            case LevelKinds.Pickup:
                Add("y", o.y, Defaults.y);
                fields.Add($"\"count\": {o.count.ToString(CultureInfo.InvariantCulture)}");
                break;
            case LevelKinds.Fever:
                Add("y", o.y, Defaults.y);
                break;
        }
        var line = "{ " + string.Join(", ", fields);
        // A wall with rows is the exception to one line per object: each row gets its own line, so
        // the picture can be read in the file.
        if (o.kind == LevelKinds.Wall && o.rows is { } rows)
            return line + ", \"rows\": [\n" + string.Join(",\n", rows.Select(r => "      " + Str(r))) + "\n    ] }";
        return line + " }";
    }

    /// <summary>
    /// The serializer adds the quotes and escapes characters such as '"' and '\'.
    /// </summary>
    static string Str(string s) => JsonSerializer.Serialize(s);
    /// <summary>
    /// Rounds to four decimals: 0.33333 becomes 0.3333, and 3 is written without a point.
    /// </summary>
    static string Num(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
