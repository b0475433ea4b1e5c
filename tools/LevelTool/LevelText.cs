using System.Globalization;
using System.Text;
using System.Text.Json;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>Writes level files the way they are authored by hand: one line per object, only the fields it sets.</summary>
public static class LevelText
{
    /// <summary>The level's text; its objects are of <paramref name="kinds"/> (the standard ones by default), each writing its own fields.</summary>
    public static string Write(LevelFile level, LevelObjectKinds? kinds = null)
    {
        kinds ??= LevelObjectKinds.Standard;
        var s = new StringBuilder();
        s.Append("{\n");
        s.Append(CultureInfo.InvariantCulture, $"  \"version\": {level.version},\n");
        s.Append(CultureInfo.InvariantCulture, $"  \"name\": {Str(level.name)},\n");
        s.Append(CultureInfo.InvariantCulture, $"  \"length\": {Num(level.length)},\n");
        s.Append("  \"objects\": [\n");
        for (int i = 0; i < level.objects.Count; i++)
        {
            s.Append("    ").Append(Object(level.objects[i], kinds));
            s.Append(i + 1 < level.objects.Count ? ",\n" : "\n");
        }
        s.Append("  ]\n}\n");
        return s.ToString();
    }

    static string Object(LevelObject o, LevelObjectKinds kinds)
    {
        var w = new LevelFieldWriter();
        if (o.x != LevelFieldWriter.Default.x) w.Add("x", o.x);
        kinds.Find(o.kind)?.Write(o, w);
        var line = "{ " + string.Join(", ", [$"\"kind\": {Str(o.kind)}", $"\"z\": {Num(o.z)}", .. w.Fields]);
        if (w.Rows is { } rows)
            return line + ", \"rows\": [\n" + string.Join(",\n", rows.Select(r => "      " + Str(r))) + "\n    ] }";
        return line + " }";
    }

    static string Str(string s) => JsonSerializer.Serialize(s);
    static string Num(float v) => LevelFieldWriter.Num(v);
}
