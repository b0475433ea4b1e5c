using System.Globalization;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>Lays out walls into level files and checks the level files.</summary>
public static class Program
{
    public const string Usage = """
        Usage: LevelTool <command> [options]

          check [DIR]
              Check every level file in DIR (default: the game's level folder); one line per problem.
          wall --sketch FILE.png --level N --z Z [--x X] [--brick B] [--depth D] [--plain] [--dir DIR]
              Build a wall from a picture: one brick per opaque pixel, in the palette colour nearest to the
              pixel's (--plain: all bricks in the plain brick colour). Writes it into "Level N.json".
          wall --dimensions WxH[,WxH...] --level N --z Z [--x X] [--brick B] [--depth D] [--dir DIR]
              Build a wall from dimensions in bricks; several blocks are stacked, the first at the bottom.
          play [FROM [TO]] [--seed S] [--detail] [--dir DIR]
              Play levels headless with the demo player and tell how far it got, where it lost cubes and what was left of
              it (--detail: also where it changed state).
          tidy [DIR]
              Rewrite every level file that passes the check in the tool's layout (one line per object).
          sketch --rows FILE.txt --out FILE.png
              Draw a picture from text rows of palette characters (. is a gap), for use with wall --sketch.

        A wall that lands where a wall already stands (same z and x) replaces it. The level file is written
        only if it still passes the check; a new file is created with --length L (default 60).
        """;

    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["check"] = [],
        ["wall"] = ["sketch", "dimensions", "level", "z", "x", "brick", "depth", "plain", "dir", "length"],
        ["sketch"] = ["rows", "out"],
        ["tidy"] = [],
        ["play"] = ["seed", "dir", "detail"],
    };

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            if (args.Length == 0 || args[0] is "help" or "--help" or "-h") { output.Write(Usage); return args.Length == 0 ? 2 : 0; }
            var options = Options.Parse(args.Skip(1).ToArray());
            if (Allowed.TryGetValue(args[0], out var allowed))
                foreach (var name in options.Names)
                    if (!allowed.Contains(name)) throw new UsageException($"{args[0]} has no option --{name}");
            return args[0] switch
            {
                "check" => Check(options, output, errors),
                "wall" => Wall(options, output, errors),
                "sketch" => DrawSketch(options, output),
                "play" => Play(options, output),
                "tidy" => Tidy(options, output, errors),
                _ => throw new UsageException($"unknown command '{args[0]}' (commands: check, wall, sketch, tidy, play)"),
            };
        }
        catch (UsageException e)
        {
            errors.WriteLine($"LevelTool: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PngException or FormatException)
        {
            errors.WriteLine($"LevelTool: {e.Message}");
            return 1;
        }
    }

    static int Check(Options o, TextWriter output, TextWriter errors)
    {
        var dir = o.Positional.Count > 0 ? o.Positional[0] : LevelFolder();
        var problems = LevelFiles.CheckFolder(dir);
        foreach (var p in problems) errors.WriteLine(p);
        if (problems.Count > 0) return 1;
        int n = 0;
        while (File.Exists(Path.Combine(dir, $"Level {n + 1}.json"))) n++;
        output.WriteLine($"{n} levels, no problems");
        return 0;
    }

    static int Wall(Options o, TextWriter output, TextWriter errors)
    {
        LevelObject wall;
        string what;
        if (o.Get("sketch") is { } sketchPath)
        {
            if (o.Get("dimensions") is not null) throw new UsageException("give --sketch or --dimensions, not both");
            var image = Png.Decode(File.ReadAllBytes(sketchPath));
            var rows = Sketch.ToRows(image, textured: !o.Flag("plain"));
            if (rows.Count == 0) throw new FormatException($"{Path.GetFileName(sketchPath)}: has no opaque pixel, so no brick");
            wall = new LevelObject { kind = LevelKinds.Wall, rows = rows };
            what = $"{Path.GetFileName(sketchPath)}";
        }
        else if (o.Get("dimensions") is { } dims)
        {
            wall = Sketch.FromDimensions(Sketch.ParseDimensions(dims));
            what = dims;
        }
        else throw new UsageException("wall needs --sketch FILE.png or --dimensions WxH");

        int number = o.Int("level") ?? throw new UsageException("wall needs --level N");
        if (number < 1) throw new UsageException("--level counts from 1");
        wall.z = o.Float("z") ?? throw new UsageException("wall needs --z Z");
        wall.x = o.Float("x") ?? 0f;
        wall.brick = o.Float("brick") ?? wall.brick;
        wall.depth = o.Int("depth") ?? 1;

        var dir = o.Get("dir") ?? LevelFolder();
        var name = $"Level {number}.json";
        var path = Path.Combine(dir, name);
        LevelFile level;
        if (File.Exists(path))
        {
            var problems = LevelFiles.CheckText(name, File.ReadAllText(path));
            if (problems.Count > 0)
            {
                foreach (var p in problems) errors.WriteLine(p);
                errors.WriteLine($"LevelTool: {name} has problems already; mend them first");
                return 1;
            }
            level = LevelFiles.Parse(name, File.ReadAllText(path));
        }
        else
        {
            level = new LevelFile { version = LevelFile.CurrentVersion, name = $"Level {number}", length = o.Float("length") ?? 60f };
        }

        int replaced = level.objects.FindIndex(x => x.kind == LevelKinds.Wall && x.z == wall.z && x.x == wall.x);
        if (replaced >= 0) level.objects.RemoveAt(replaced);
        int at = level.objects.FindIndex(x => x.z > wall.z);
        level.objects.Insert(at < 0 ? level.objects.Count : at, wall);

        var after = LevelFiles.Check(name, level);
        if (after.Count > 0)
        {
            foreach (var p in after) errors.WriteLine(p);
            errors.WriteLine($"LevelTool: {name} not written");
            return 1;
        }
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, LevelText.Write(level));
        var size = $"{LevelShapes.Columns(wall)}x{LevelShapes.Rows(wall)} bricks ({LevelShapes.Bricks(wall)} in all)";
        output.WriteLine($"{name}: {(replaced >= 0 ? "replaced the wall" : "added a wall")} at z {wall.z.ToString(CultureInfo.InvariantCulture)} from {what}, {size}");
        return 0;
    }

    static int Tidy(Options o, TextWriter output, TextWriter errors)
    {
        var dir = o.Positional.Count > 0 ? o.Positional[0] : LevelFolder();
        int failed = 0;
        for (int n = 1; File.Exists(Path.Combine(dir, $"Level {n}.json")); n++)
        {
            var name = $"Level {n}.json";
            var path = Path.Combine(dir, name);
            var text = File.ReadAllText(path);
            var problems = LevelFiles.CheckText(name, text);
            if (problems.Count > 0) { foreach (var p in problems) errors.WriteLine(p); failed++; continue; }
            var tidy = LevelText.Write(LevelFiles.Parse(name, text));
            if (tidy == text) continue;
            File.WriteAllText(path, tidy);
            output.WriteLine($"{name}: rewritten");
        }
        return failed == 0 ? 0 : 1;
    }

    static int Play(Options o, TextWriter output)
    {
        var dir = Path.GetFullPath(o.Get("dir") ?? LevelFolder());
        int count = 0;
        while (File.Exists(Path.Combine(dir, $"Level {count + 1}.json"))) count++;
        int Arg(int i, int fallback) => o.Positional.Count > i
            ? int.TryParse(o.Positional[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : throw new UsageException($"'{o.Positional[i]}' is not a level number")
            : fallback;
        int from = Arg(0, 1), to = Arg(1, o.Positional.Count > 0 ? from : count);
        int seed = o.Int("seed") ?? 7;
        int failed = 0;
        for (int n = from; n <= to; n++)
        {
            var r = Playtest.Play(dir, n, seed);
            bool ok = r.Finished && r.Errors == 0;
            if (!ok) failed++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Level {n}: {(r.Finished ? "reached the boss" : $"stopped in {r.End} at z {r.Z:0.#}")}, {r.VoxelsLeft:P0} of the figure left, {r.Jumps} jumps, {r.Errors} errors, {r.Seconds:0.#} s"));
            if (r.Hits.Count > 0) output.WriteLine("  cubes lost: " + string.Join(", ", r.Hits.Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.lost} at z {h.z:0.#}"))));
            if (o.Flag("detail")) output.WriteLine("  states: " + string.Join(", ", r.States.Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.state} at z {h.z:0.#}"))));
            if (r.FirstError is { } e) output.WriteLine($"  first error: {e}");
        }
        return failed == 0 ? 0 : 1;
    }

    static int DrawSketch(Options o, TextWriter output)
    {
        var rowsPath = o.Get("rows") ?? throw new UsageException("sketch needs --rows FILE.txt");
        var outPath = o.Get("out") ?? throw new UsageException("sketch needs --out FILE.png");
        var rows = File.ReadAllLines(rowsPath).Where(l => l.Length > 0).ToList();
        if (rows.Count == 0) throw new FormatException($"{Path.GetFileName(rowsPath)}: has no rows");
        var image = Sketch.ToImage(rows);
        File.WriteAllBytes(outPath, Png.Encode(image));
        output.WriteLine($"{Path.GetFileName(outPath)}: {image.Width}x{image.Height} pixels");
        return 0;
    }

    /// <summary>The game's level folder in the source tree, found from the working folder upwards.</summary>
    static string LevelFolder()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VoxelRunner.slnx")))
                return Path.Combine(d.FullName, "src", "Content", "Data", "Levels");
        throw new UsageException("not inside the game's source tree; give the level folder (check DIR, wall --dir DIR)");
    }
}

public sealed class UsageException(string message) : Exception(message);

/// <summary>"--name value" pairs, "--flag" switches and plain words.</summary>
public sealed class Options
{
    static readonly HashSet<string> Flags = ["plain", "detail"];
    readonly Dictionary<string, string> values = [];
    readonly HashSet<string> flags = [];
    public List<string> Positional { get; } = [];

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { o.Positional.Add(a); continue; }
            var name = a[2..];
            if (Flags.Contains(name)) { o.flags.Add(name); continue; }
            if (i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
            o.values[name] = args[++i];
        }
        return o;
    }

    public IEnumerable<string> Names => values.Keys.Concat(flags);

    public string? Get(string name) => values.GetValueOrDefault(name);
    public bool Flag(string name) => flags.Contains(name);

    public int? Int(string name) => Get(name) is not { } v ? null
        : int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n
        : throw new UsageException($"--{name} needs a whole number, got '{v}'");

    public float? Float(string name) => Get(name) is not { } v ? null
        : float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f
        : throw new UsageException($"--{name} needs a number, got '{v}'");
}
