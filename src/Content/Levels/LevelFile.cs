using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VoxelRunner.Content;

/// <summary>
/// One authored level as stored under Data/Levels ("Level N.json"). Units are scene units; z runs along the road
/// from the start line (0); x is across it (the road spans -<see cref="LevelFile.RoadHalfWidth"/> to +).
/// </summary>
public sealed class LevelFile
{
    public const int CurrentVersion = 1;
    public const float RoadHalfWidth = 2.5f;
    public const float MinLength = 20f, MaxLength = 400f;

    public int version { get; set; }
    /// <summary>Shown to designers only.</summary>
    public string name { get; set; } = "";
    /// <summary>Distance of the finish line from the start.</summary>
    public float length { get; set; }
    public List<LevelObject> objects { get; set; } = [];
}

/// <summary>Kinds of level objects; the field names of <see cref="LevelObject"/> each kind reads are listed here.</summary>
public static class LevelKinds
{
    public const string Wall = "wall";          // z, x, width, height, depth, brick | rows (sketch), brick
    public const string Saw = "saw";            // z, x, range, speed, height, radius, phase
    public const string Pickup = "pickup";      // z, x, y, count
    public const string Tutorial = "tutorial";  // z
    public const string Fever = "fever";        // z, x, y

    public static readonly string[] All = [Wall, Saw, Pickup, Tutorial, Fever];
}

public sealed class LevelObject
{
    public string kind { get; set; } = "";
    public float z { get; set; }
    public float x { get; set; }
    public float y { get; set; }
    /// <summary>Wall: number of bricks across.</summary>
    public float width { get; set; }
    /// <summary>Wall: number of brick rows.</summary>
    public float height { get; set; }
    /// <summary>Wall: number of brick layers.</summary>
    public float depth { get; set; } = 1;
    /// <summary>Wall: brick edge length.</summary>
    public float brick { get; set; } = 0.25f;
    /// <summary>Wall sketch, top row first: '.' or ' ' is empty, any other character a brick of that palette colour.</summary>
    public List<string>? rows { get; set; }
    /// <summary>Saw: how far it slides either side of x.</summary>
    public float range { get; set; } = 1.5f;
    /// <summary>Saw: slide cycles per second.</summary>
    public float speed { get; set; } = 0.5f;
    public float radius { get; set; } = 0.6f;
    public float phase { get; set; }
    /// <summary>Pickup: cubes in the cluster.</summary>
    public int count { get; set; } = 8;
}

/// <summary>Reads and checks level files; every problem is one line naming the file and the field.</summary>
public static class LevelFiles
{
    static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public sealed class LevelFileException(string message) : Exception(message);

    /// <summary>Parses and checks; throws <see cref="LevelFileException"/> with the first problem.</summary>
    public static LevelFile Parse(string fileName, string text)
    {
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelFile>(text, Json);
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 1 } p ? p.TrimStart('$', '.') : "file";
            throw new LevelFileException($"{fileName}: {where}: not a valid level ({FirstLine(e.Message)})");
        }
        if (level is null) throw new LevelFileException($"{fileName}: file: empty");
        var problems = Check(fileName, level);
        if (problems.Count > 0) throw new LevelFileException(problems[0]);
        return level;
    }

    public static string Write(LevelFile level) => JsonSerializer.Serialize(level, Json) + "\n";

    static string FirstLine(string s)
    {
        int i = s.IndexOfAny(['\r', '\n']);
        s = i < 0 ? s : s[..i];
        // the serializer's message can quote a path; keep only its own words
        int p = s.IndexOf(" Path:", StringComparison.Ordinal);
        return p < 0 ? s : s[..p];
    }

    /// <summary>Every problem of a parsed level, one line each.</summary>
    public static List<string> Check(string fileName, LevelFile level)
    {
        var problems = new List<string>();
        void Bad(string field, string what) => problems.Add($"{fileName}: {field}: {what}");
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

        if (level.version != LevelFile.CurrentVersion) Bad("version", $"is {level.version}, expected {LevelFile.CurrentVersion}");
        if (!float.IsFinite(level.length) || level.length < LevelFile.MinLength || level.length > LevelFile.MaxLength)
            Bad("length", $"{F(level.length)} is outside {F(LevelFile.MinLength)}..{F(LevelFile.MaxLength)}");
        if (level.objects is null) { Bad("objects", "missing"); return problems; }

        for (int i = 0; i < level.objects.Count; i++)
        {
            var o = level.objects[i];
            string at = $"objects[{i}]";
            if (o is null) { Bad(at, "empty entry"); continue; }
            if (!LevelKinds.All.Contains(o.kind)) { Bad($"{at}.kind", $"unknown kind '{Clip(o.kind)}'"); continue; }
            foreach (var (name, v) in new[] { ("z", o.z), ("x", o.x), ("y", o.y), ("width", o.width), ("height", o.height), ("depth", o.depth), ("brick", o.brick), ("range", o.range), ("speed", o.speed), ("radius", o.radius), ("phase", o.phase) })
                if (!float.IsFinite(v)) Bad($"{at}.{name}", "is not a finite number");
            if (o.z < 3f || o.z > level.length - 2f) Bad($"{at}.z", $"{F(o.z)} is not on the road between 3 and {F(level.length - 2f)}");
            if (MathF.Abs(o.x) > LevelFile.RoadHalfWidth) Bad($"{at}.x", $"{F(o.x)} is off the road (at most {F(LevelFile.RoadHalfWidth)} either side)");
            switch (o.kind)
            {
                case LevelKinds.Wall:
                    if (o.brick < 0.1f || o.brick > 0.6f) Bad($"{at}.brick", $"{F(o.brick)} is outside 0.1..0.6");
                    if (o.rows is { } rows)
                    {
                        if (rows.Count == 0 || rows.Count > 40) Bad($"{at}.rows", "needs 1 to 40 rows");
                        else if (rows.Any(r => r is null || r.Length > 40)) Bad($"{at}.rows", "rows must hold at most 40 characters");
                        else if (!rows.Any(r => r.Any(c => c != '.' && c != ' '))) Bad($"{at}.rows", "has no brick");
                    }
                    else
                    {
                        if (o.width < 1 || o.width > 40) Bad($"{at}.width", $"{F(o.width)} bricks is outside 1..40");
                        if (o.height < 1 || o.height > 40) Bad($"{at}.height", $"{F(o.height)} rows is outside 1..40");
                    }
                    if (o.depth < 1 || o.depth > 4) Bad($"{at}.depth", $"{F(o.depth)} layers is outside 1..4");
                    break;
                case LevelKinds.Saw:
                    if (o.range < 0 || o.range > LevelFile.RoadHalfWidth * 2) Bad($"{at}.range", $"{F(o.range)} is outside 0..{F(LevelFile.RoadHalfWidth * 2)}");
                    if (o.speed < 0 || o.speed > 3) Bad($"{at}.speed", $"{F(o.speed)} is outside 0..3");
                    if (o.radius < 0.2f || o.radius > 1.5f) Bad($"{at}.radius", $"{F(o.radius)} is outside 0.2..1.5");
                    if (o.height < 0 || o.height > 3) Bad($"{at}.height", $"{F(o.height)} is outside 0..3");
                    break;
                case LevelKinds.Pickup:
                    if (o.count < 1 || o.count > 40) Bad($"{at}.count", $"{o.count} is outside 1..40");
                    if (o.y < 0 || o.y > 4) Bad($"{at}.y", $"{F(o.y)} is outside 0..4");
                    break;
                case LevelKinds.Fever:
                    if (o.y < 0 || o.y > 4) Bad($"{at}.y", $"{F(o.y)} is outside 0..4");
                    break;
            }
        }
        return problems;
    }

    static string Clip(string? s) => s is null ? "" : s.Length > 24 ? s[..24] + "…" : s;
}
