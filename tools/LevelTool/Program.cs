/*
 * Turns a command line into work on numbered level files and an exit code. Run has Commands.Build
 * make the command tree, parses the arguments against it and invokes what was asked for; the other
 * Run methods hold the work of single commands and return 0 or 1. They report wrong arguments by
 * throwing UsageException, which Run turns into 2, while the file and format errors it lists
 * become 1. Where no folder is given, LevelFolder searches for the game's own. The class keeps no
 * state between calls: everything passes through arguments and files.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Spectre.Console;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>Lays out walls into level files, checks them, plays them headless and draws them.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command; 0 when it went well, 1 when it found problems or failed on a file, 2 on a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var root = Commands.Build(output, errors);
        // Without arguments the help still goes to the output, but the code is 2, since no command
        // was given.
        if (args.Length == 0)
        {
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
            return 2;
        }
        var result = root.Parse(args);
        // Help is looked for before errors, so asking for help on a command whose required options
        // are missing still prints it and gives 0.
        if (result.Action is HelpAction help)
        {
            help.MaxWidth = 110;
            result.Invoke(new InvocationConfiguration { Output = output });
            return 0;
        }
        if (result.Errors.Count > 0)
        {
            // a mistyped command also leaves no command given; the word that was not understood says more
            var first = result.Errors.FirstOrDefault(e => e.SymbolResult is not CommandResult { Command: RootCommand }) ?? result.Errors[0];
            if (result.UnmatchedTokens.Count > 0 && result.CommandResult.Command is RootCommand) first = result.Errors.First(e => e.Message.Contains(result.UnmatchedTokens[0], StringComparison.Ordinal));
            errors.WriteLine($"LevelTool: {first.Message.ReplaceLineEndings(" ")} (see --help)");
            return 2;
        }
        try
        {
            // The library's own exception handler is switched off so that exceptions reach the
            // catch clauses below, which choose between 1 and 2.
            return result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            errors.WriteLine($"LevelTool: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PngException or FormatException or LevelFiles.LevelFileException)
        {
            // Only the exception types in the filter become a one-line message; anything else
            // passes through to the caller with its stack trace.
            errors.WriteLine($"LevelTool: {e.Message}");
            return 1;
        }
    }

    internal static int RunCheck(string? folder, TextWriter output, TextWriter errors)
    {
        var dir = folder ?? LevelFolder();
        var problems = LevelFiles.CheckFolder(dir);
        foreach (var p in problems) errors.WriteLine(p);
        if (problems.Count > 0) return 1;
        output.WriteLine($"{CountLevels(dir)} levels, no problems");
        return 0;
    }

    /// <summary>
    /// Counts upwards from Level 1.json and stops at the first number missing: with levels 1, 2 and
    /// 4 the result is 2. A folder that does not exist gives 0.
    /// </summary>
    static int CountLevels(string dir)
    {
        int n = 0;
        while (File.Exists(Path.Combine(dir, $"Level {n + 1}.json"))) n++;
        return n;
    }

    /// <summary>
    /// Null means the option was not given. RunWall insists on Level and Z itself, and on exactly
    /// one of Sketch and Dimensions; Length matters only when the level file is new.
    /// </summary>
    public sealed record WallArgs(string? Sketch, string? Dimensions, int? Level, float? Z, float X, float? Brick, int Depth, bool Plain, string? Dir, float Length);

    /// <summary>
    /// Builds the wall, puts it into the level in memory and writes the file only after the whole
    /// level passes the check, so a refused wall leaves the file as it was.
    /// </summary>
    internal static int RunWall(WallArgs a, TextWriter output, TextWriter errors)
    {
        LevelObject wall;
        string what;
        if (a.Sketch is { } sketchPath)
        {
            if (a.Dimensions is not null) throw new UsageException("give --sketch or --dimensions, not both");
            var image = Png.Decode(File.ReadAllBytes(sketchPath));
            var rows = Sketch.ToRows(image, textured: !a.Plain);
            if (rows.Count == 0) throw new FormatException($"{Path.GetFileName(sketchPath)}: has no opaque pixel, so no brick");
            wall = new LevelObject { kind = LevelKinds.Wall, rows = rows };
            what = $"{Path.GetFileName(sketchPath)}";
        }
        else if (a.Dimensions is { } dims)
        {
            // A single block such as 12x6 only sets width and height. Several are drawn as rows:
            // 12x3,8x2 gives five rows of 12 characters, the top two with (12 - 8) / 2 = 2 gaps on
            // each side.
            wall = Sketch.FromDimensions(Sketch.ParseDimensions(dims));
            what = dims;
        }
        else throw new UsageException("wall needs --sketch FILE.png or --dimensions WxH");

        int number = a.Level ?? throw new UsageException("wall needs --level N");
        wall.z = a.Z ?? throw new UsageException("wall needs --z Z");
        wall.x = a.X;
        // Without a brick size the wall keeps the value a new LevelObject starts with.
        wall.brick = a.Brick ?? wall.brick;
        wall.depth = a.Depth;

        var dir = a.Dir ?? LevelFolder();
        var name = $"Level {number}.json";
        var path = Path.Combine(dir, name);
        LevelFile level;
        if (File.Exists(path))
        {
            // The file is checked before the wall goes in, so that problems it already had are not
            // blamed on the new wall.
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
            level = new LevelFile { version = LevelFile.CurrentVersion, name = $"Level {number}", length = a.Length };
        }

        // A wall is the same one when both z and x match exactly, so repeating a command with a
        // changed sketch replaces the wall instead of stacking a second one into it. Another x at
        // the same z adds a wall.
        int replaced = level.objects.FindIndex(x => x.kind == LevelKinds.Wall && x.z == wall.z && x.x == wall.x);
        if (replaced >= 0) level.objects.RemoveAt(replaced);
        // Goes in before the first object with a greater z, which keeps a sorted list sorted and
        // puts ties last: among z 10, 20, 20, 30 a wall at 20 gets index 3. The search must follow
        // the removal above, or the index could be one too high.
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

    /// <summary>
    /// Rewrites each level in the form LevelText.Write gives it. A level with problems is reported
    /// and left untouched, and the rest are still done; one such level makes the exit code 1. The
    /// same kinds must go to the check, the parser and the writer.
    /// </summary>
    public static int RunTidy(string? folder, TextWriter output, TextWriter errors, LevelObjectKinds? kinds = null)
    {
        var dir = folder ?? LevelFolder();
        int failed = 0;
        for (int n = 1; File.Exists(Path.Combine(dir, $"Level {n}.json")); n++)
        {
            var name = $"Level {n}.json";
            var path = Path.Combine(dir, name);
            var text = File.ReadAllText(path);
            var problems = LevelFiles.CheckText(name, text, kinds);
            if (problems.Count > 0) { foreach (var p in problems) errors.WriteLine(p); failed++; continue; }
            var tidy = LevelText.Write(LevelFiles.Parse(name, text, kinds), kinds);
            // A file already in that form is not written again or reported, so a second run
            // changes nothing.
            if (tidy == text) continue;
            File.WriteAllText(path, tidy);
            output.WriteLine($"{name}: rewritten");
        }
        return failed == 0 ? 0 : 1;
    }

    public sealed record PlayArgs(int? From, int? To, int Seed, bool Detail, string? Chart, string? Dir);

    internal static int RunPlay(PlayArgs a, TextWriter output)
    {
        var dir = Path.GetFullPath(a.Dir ?? LevelFolder());
        int count = CountLevels(dir);
        // With 20 levels, no bounds mean 1 to 20, only a first level of 5 means just level 5, and
        // only a last level of 5 means 1 to 5.
        int from = a.From ?? 1, to = a.To ?? (a.From ?? count);
        if (count == 0) throw new UsageException($"no level files in {dir}");
        if (from > count || to > count) throw new UsageException($"there are {count} levels; level {Math.Max(from, to)} is not one of them");
        if (to < from) throw new UsageException($"levels {from} to {to}: the first comes after the last");
        var levels = Enumerable.Range(from, to - from + 1).ToList();
        var results = PlayProgress.Run(levels, n => Playtest.Play(dir, n, a.Seed), output);
        foreach (var r in results)
        {
            // Plain output gets a summary and details for each level here; fancy output gets one
            // table below, followed by details only for levels that have something to tell.
            if (PlayProgress.Fancy(output)) continue;
            output.WriteLine(Summary(r));
            Details(r, a.Detail, output);
        }
        if (PlayProgress.Fancy(output))
        {
            PlayProgress.Table(results);
            foreach (var r in results.Where(r => r.Hits.Count > 0 || a.Detail || r.FirstError is not null))
            {
                output.WriteLine($"Level {r.Level}:");
                Details(r, a.Detail, output);
            }
        }
        if (a.Chart is { } chart)
        {
            // The chart needs each level's layout beside its result, so the files are read again
            // by the number in the result.
            var rows = results.Select(r => (LevelFiles.Parse($"Level {r.Level}.json", File.ReadAllText(Path.Combine(dir, $"Level {r.Level}.json"))), r)).ToList();
            File.WriteAllBytes(chart, LevelMap.Chart(rows, ChartScale).ToPng());
            output.WriteLine($"{Path.GetFileName(chart)}: chart of {rows.Count} levels");
        }
        // Lost cubes do not fail the command; a level not finished or with errors does.
        return results.All(r => r.Finished && r.Errors == 0) ? 0 : 1;
    }

    /// <summary>
    /// Plays each level once per seed, from 1 to seeds, giving each seed up to most tries; the code
    /// is 0 only if every seed won every level.
    /// </summary>
    internal static int RunTries(int? fromLevel, int? toLevel, int seeds, int most, string? folder, TextWriter output)
    {
        var dir = Path.GetFullPath(folder ?? LevelFolder());
        int count = CountLevels(dir);
        if (count == 0) throw new UsageException($"no level files in {dir}");
        int from = fromLevel ?? 1, to = toLevel ?? (fromLevel ?? count);
        if (from > count || to > count) throw new UsageException($"there are {count} levels; level {Math.Max(from, to)} is not one of them");
        if (to < from) throw new UsageException($"levels {from} to {to}: the first comes after the last");
        bool all = true;
        for (int n = from; n <= to; n++)
        {
            var runs = Enumerable.Range(1, seeds).Select(s => Tries.Play(dir, n, s, most)).ToList();
            // A seed that never won counts as one try more than allowed: with most at 5, tries of
            // 2 and 3 and one seed without a win give (2 + 3 + 6) / 3, printed as 3.7.
            double mean = runs.Average(r => r.Won ? r.Tries : most + 1);
            all &= runs.All(r => r.Won);
            // Includes the tries a seed lost before it won, so losses can be listed although every
            // seed won.
            var losses = runs.SelectMany(r => r.Losses).ToList();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Level {n}: tries {string.Join(" ", runs.Select(r => r.Won ? r.Tries.ToString(CultureInfo.InvariantCulture) : "-"))}, mean {mean:0.0}{(losses.Count > 0 ? "; lost: " + string.Join(", ", losses) : "")}"));
        }
        return all ? 0 : 1;
    }

    /// <summary>Pixels per scene unit of the play chart: the longest level fits a page's width.</summary>
    public const float ChartScale = 10f;

    /// <summary>
    /// VoxelsLeft is a fraction: the P0 format multiplies by 100, so 0.85 prints as 85 %.
    /// </summary>
    public static string Summary(PlayResult r) => string.Create(CultureInfo.InvariantCulture,
        $"Level {r.Level}: {(r.Finished ? "reached the boss" : $"stopped in {r.End} at z {r.Z:0.#}")}, {r.VoxelsLeft:P0} of the figure left, {r.Jumps} jumps, {r.Errors} errors, {r.Seconds:0.#} s");

    static void Details(PlayResult r, bool detail, TextWriter output)
    {
        if (r.Hits.Count > 0) output.WriteLine("  cubes lost: " + string.Join(", ", r.Hits.Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.lost} at z {h.z:0.#}"))));
        if (detail) output.WriteLine("  states: " + string.Join(", ", r.States.Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.state} at z {h.z:0.#}"))));
        if (r.FirstError is { } e) output.WriteLine($"  first error: {e}");
    }

    internal static int RunMap(int? number, string? file, string outPath, string? folder, float scale, TextWriter output)
    {
        // True when both or neither are given, so exactly one source must be named.
        if (number is null == file is null) throw new UsageException("give a level number or --file FILE");
        string path, name;
        if (file is not null)
        {
            path = file;
            name = Path.GetFileName(file);
            if (!File.Exists(path)) throw new UsageException($"{name} does not exist");
        }
        else
        {
            var dir = folder ?? LevelFolder();
            name = $"Level {number}.json";
            path = Path.Combine(dir, name);
            if (!File.Exists(path)) throw new UsageException($"{name} is not in {dir}");
        }
        var level = LevelFiles.Parse(name, File.ReadAllText(path));
        // A level drawn from a file has no number, so 0 is passed in its place.
        var picture = LevelMap.Single(level, number ?? 0, scale);
        File.WriteAllBytes(outPath, picture.ToPng());
        output.WriteLine($"{Path.GetFileName(outPath)}: {picture.Width}x{picture.Height} pixels, {(number is { } n ? $"level {n}" : name)} from above");
        return 0;
    }

    /// <summary>
    /// Takes the first seed, directly or from the date, and moves on one seed at a time until the
    /// demo player wins. Nothing is written to outPath unless a level was won.
    /// </summary>
    internal static int RunGenerate(string? date, int? seed, LevelDifficulty? difficulty, string outPath, TextWriter output)
    {
        if (date is null == seed is null) throw new UsageException("give --date YYYY-MM-DD or --seed N");
        int first;
        string what;
        if (date is not null)
        {
            if (!DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                throw new UsageException($"--date needs a date as YYYY-MM-DD, got '{date}'");
            first = LevelGenerator.SeedOf(day);
            what = "the level of " + date;
        }
        else
        {
            first = seed!.Value;
            what = "seed " + first.ToString(CultureInfo.InvariantCulture);
        }
        var d = difficulty ?? DailyLevel.Difficulty;
        // The first seed does not count as a retry: 3 retries from seed 100 would try 100, 101,
        // 102 and 103.
        for (int s = first; s <= first + DailyLevel.MaxRetries; s++)
        {
            var level = LevelGenerator.Generate(s, d);
            if (!DemoPlay.Wins(level))
            {
                output.WriteLine($"seed {s}: the demo player lost it; trying the next seed");
                continue;
            }
            File.WriteAllText(outPath, LevelText.Write(level));
            var bricks = level.objects.Where(o => o.kind == LevelKinds.Wall).Sum(LevelShapes.Bricks);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(outPath)}: {what}, {d.ToString().ToLowerInvariant()}, seed {s}, length {level.length:0}, {level.objects.Count} objects, {bricks} bricks; checked and won by the demo player"));
            return 0;
        }
        output.WriteLine($"LevelTool: the demo player lost every level from seed {first} to {first + DailyLevel.MaxRetries}");
        return 1;
    }

    /// <summary>
    /// Plays the same seeds, from 1000 up, at each difficulty, so the win rates differ by
    /// difficulty and not by the choice of seeds.
    /// </summary>
    internal static int RunDifficulty(int seeds, LevelDifficulty? only, TextWriter output)
    {
        var rates = new List<(LevelDifficulty d, int wins)>();
        foreach (var d in Enum.GetValues<LevelDifficulty>())
        {
            if (only is { } o && o != d) continue;
            int wins = 0;
            var results = new bool[seeds];
            // Kept to one game at a time: ReactionPlay.Wins makes its host the current one and
            // reads the static Bootstrap state, which games running side by side would share.
            Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = 1 }, i => results[i] = ReactionPlay.Wins(LevelGenerator.Generate(1000 + i, d)));
            wins = results.Count(w => w);
            rates.Add((d, wins));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{d,-7} {wins,3} of {seeds} won ({100.0 * wins / seeds:0} %)"));
        }
        // One difficulty alone has nothing to be compared with, so its rate is printed but not
        // judged.
        if (only is not null) return 0;
        bool holds = rates[0].wins * 10 >= seeds * 9;
        // Whole-number form of a drop of at least 10 points: with 40 seeds, 38 wins then 34 gives
        // 4 * 100 >= 400, which holds. Enum.GetValues sorts by value, so the enum's values must
        // rise from easiest to hardest.
        for (int i = 1; i < rates.Count; i++) holds &= (rates[i - 1].wins - rates[i].wins) * 100 >= seeds * 10;
        output.WriteLine(holds ? "each step up wins at least 10 points less; the easiest at least 9 in 10" : "the steps do not hold");
        return holds ? 0 : 1;
    }

    /// <summary>
    /// Empty lines are dropped, but a line of spaces stays as a transparent row. The picture is as
    /// wide as the longest row, and shorter rows are left transparent on the right.
    /// </summary>
    internal static int RunSketch(string rowsPath, string outPath, TextWriter output)
    {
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
        // Climbs from the working folder until a parent holds the solution file; Parent is null
        // above the root, which ends the search.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VoxelRunner.slnx")))
                return Path.Combine(d.FullName, "src", "Content", "Data", "Levels");
        throw new UsageException("not inside the game's source tree; give the level folder (check DIR, --dir DIR)");
    }
}

/// <summary>
/// Thrown for arguments that parse but make no sense together or name something that is not there.
/// Run prints the message as it is, so word it for the user.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
