using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace VoxelRunner.Content;

/// <summary>Reads and checks level files; every problem is one line naming the file and the field.</summary>
public static partial class LevelFiles
{
    /// <summary>Level files are a few kilobytes; anything far larger is not read (its size is checked first).</summary>
    public const int MaxFileBytes = 64 << 10;

    static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // metadata made at build time: no reflection over the level types at start-up
        TypeInfoResolver = LevelJsonContext.Default,
    };

    static JsonTypeInfo<LevelFile> LevelType => (JsonTypeInfo<LevelFile>)Json.GetTypeInfo(typeof(LevelFile));

    public sealed class LevelFileException(string message) : Exception(message);

    /// <summary>Parses and checks; throws <see cref="LevelFileException"/> with the first problem.</summary>
    public static LevelFile Parse(string fileName, string text, LevelObjectKinds? kinds = null)
    {
        var level = Read(fileName, text, kinds, out var problems);
        if (problems.Count > 0) throw new LevelFileException(problems[0]);
        return level!;
    }

    /// <summary>Every problem of a level file's text, one line each; empty when the level is good.</summary>
    public static List<string> CheckText(string fileName, string text, LevelObjectKinds? kinds = null)
    {
        Read(fileName, text, kinds, out var problems);
        return problems;
    }

    static LevelFile? Read(string fileName, string text, LevelObjectKinds? kinds, out List<string> problems)
    {
        problems = [];
        if (text.Length > MaxFileBytes)
        {
            problems.Add($"{fileName}: file: larger than {MaxFileBytes / 1024} KB, not read");
            return null;
        }
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize(text, LevelType);
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 1 } p ? p.TrimStart('$', '.') : "file";
            problems.Add($"{fileName}: {where}: not a valid level ({FirstLine(e.Message)})");
            return null;
        }
        if (level is null)
        {
            problems.Add($"{fileName}: file: empty");
            return null;
        }
        problems = Check(fileName, level, kinds);
        return level;
    }

    public static string Write(LevelFile level) => JsonSerializer.Serialize(level, LevelType) + "\n";

    static string FirstLine(string s)
    {
        int i = s.IndexOfAny(['\r', '\n']);
        s = i < 0 ? s : s[..i];
        // the serializer's message can quote a path; keep only its own words
        int p = s.IndexOf(" Path:", StringComparison.Ordinal);
        return p < 0 ? s : s[..p];
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Every problem of a parsed level, one line each; its objects are of <paramref name="kinds"/> (the standard ones by default).</summary>
    public static List<string> Check(string fileName, LevelFile level, LevelObjectKinds? kinds = null)
    {
        kinds ??= LevelObjectKinds.Standard;
        var problems = new List<string>();
        void Bad(string field, string what) => problems.Add($"{fileName}: {field}: {what}");
        const float half = LevelFile.RoadHalfWidth, slack = 0.001f;

        if (level.version != LevelFile.CurrentVersion) Bad("version", $"is {level.version}, expected {LevelFile.CurrentVersion}");
        // the finish line and the boss's place are laid out from the length
        if (!float.IsFinite(level.length) || level.length < LevelFile.MinLength || level.length > LevelFile.MaxLength)
        {
            Bad("length", $"{F(level.length)} is outside {F(LevelFile.MinLength)}..{F(LevelFile.MaxLength)}, so the finish line and the boss have no place");
            return problems;
        }
        if (level.objects is null) { Bad("objects", "missing"); return problems; }
        if (level.objects.Count > LevelFile.MaxObjects)
        {
            Bad("objects", $"{level.objects.Count} objects, more than the {LevelFile.MaxObjects} a level may hold");
            return problems;
        }

        var hazards = new List<(int index, (float x0, float x1, float z0, float z1) box)>();
        for (int i = 0; i < level.objects.Count; i++)
        {
            var o = level.objects[i];
            string at = $"objects[{i}]";
            if (o is null) { Bad(at, "empty entry"); continue; }
            if (kinds.Find(o.kind) is not { } kind) { Bad($"{at}.kind", $"unknown kind '{Clip(o.kind)}' (known: {string.Join(", ", kinds.Names)})"); continue; }
            bool finite = true;
            foreach (var (name, v) in new[] { ("z", o.z), ("x", o.x), ("y", o.y), ("width", o.width), ("height", o.height), ("depth", o.depth), ("brick", o.brick), ("range", o.range), ("speed", o.speed), ("radius", o.radius), ("phase", o.phase) })
                if (!float.IsFinite(v)) { Bad($"{at}.{name}", "is not a finite number"); finite = false; }
            if (!finite) continue;
            if (o.z < 3f || o.z > level.length - 2f) Bad($"{at}.z", $"{F(o.z)} is not on the road between 3 and {F(level.length - 2f)}");
            if (MathF.Abs(o.x) > half) Bad($"{at}.x", $"{F(o.x)} is off the road (at most {F(half)} either side)");
            int before = problems.Count;
            kind.Check(o, at, Bad);
            if (problems.Count == before && kind.Footprint(o) is { } box) hazards.Add((i, box));
        }

        long bricks = level.objects.Sum(o => kinds.Find(o?.kind) is { } k ? (long)k.Bricks(o!) : 0);
        if (bricks > LevelFile.MaxLevelBricks) Bad("objects", $"{bricks} bricks in all, more than the {LevelFile.MaxLevelBricks} a level may hold");

        // hazards sharing ground would push their parts into each other
        for (int a = 0; a < hazards.Count; a++)
            for (int b = a + 1; b < hazards.Count; b++)
            {
                var (p, q) = (hazards[a].box, hazards[b].box);
                if (p.x0 < q.x1 - slack && q.x0 < p.x1 - slack && p.z0 < q.z1 - slack && q.z0 < p.z1 - slack)
                {
                    var first = level.objects[hazards[a].index];
                    Bad($"objects[{hazards[b].index}].z", $"{level.objects[hazards[b].index].kind} overlaps the {first.kind} of objects[{hazards[a].index}] (z {F(p.z0)}..{F(p.z1)})");
                }
            }
        return problems;
    }

    /// <summary>
    /// Every problem of a folder of level files: each file's own problems, names the game would not load, and holes
    /// in the numbering (the game plays "Level 1.json", "Level 2.json", … up to the first missing number).
    /// </summary>
    public static List<string> CheckFolder(string folder, LevelObjectKinds? kinds = null)
    {
        var problems = new List<string>();
        if (!Directory.Exists(folder)) { problems.Add($"{folder}: folder: missing"); return problems; }
        var numbered = new SortedDictionary<int, string>();
        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            var m = FileName().Match(name);
            if (!m.Success || !int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                    problems.Add($"{name}: file: not named 'Level N.json', so the game never loads it");
                continue;
            }
            numbered[n] = path;
        }
        int highest = numbered.Count == 0 ? 1 : numbered.Keys.Max();
        // one line per hole, however wide: a stray "Level 99999.json" is one mistake
        for (int n = 1; n <= highest; n++)
        {
            if (!numbered.TryGetValue(n, out var path))
            {
                int last = n;
                while (last + 1 <= highest && !numbered.ContainsKey(last + 1)) last++;
                problems.Add(HoleLine(n, last, highest));
                n = last;
                continue;
            }
            var shown = string.Create(CultureInfo.InvariantCulture, $"Level {n}.json");
            if (new FileInfo(path).Length > MaxFileBytes) { problems.Add($"{shown}: file: larger than {MaxFileBytes / 1024} KB, not read"); continue; }
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add($"{shown}: file: cannot be read ({e.GetType().Name})"); continue; }
            problems.AddRange(CheckText(shown, text, kinds));
        }
        return problems;
    }

    static string HoleLine(int first, int last, int highest) => first == last
        ? string.Create(CultureInfo.InvariantCulture, $"Level {first}.json: file: missing (levels are numbered from 1 without a hole, the highest is {highest})")
        : string.Create(CultureInfo.InvariantCulture, $"Level {first}.json to Level {last}.json: file: missing (levels are numbered from 1 without a hole, the highest is {highest})");

    /// <summary>
    /// The first hole in a folder's numbering as one line, when files past it exist (the game plays only the levels
    /// before it); null when the levels run from 1 without a hole.
    /// </summary>
    public static string? NumberingProblem(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        var numbers = new SortedSet<int>();
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var m = FileName().Match(Path.GetFileName(path));
            if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) numbers.Add(n);
        }
        int played = 0;
        while (numbers.Contains(played + 1)) played++;
        if (numbers.Count == played) return null;
        var beyond = numbers.Where(n => n > played).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"Level {played + 1}.json is missing, so only levels 1 to {played} are played and {beyond.Count} level files after it (Level {beyond[0]}.json …) never are");
    }

    [GeneratedRegex(@"^Level ([1-9][0-9]{0,4})\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex FileName();

    static string Clip(string? s) => s is null ? "" : s.Length > 24 ? s[..24] + "…" : s;
}
