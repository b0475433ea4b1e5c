/*
 * Builds the command line with System.CommandLine: each command gets its arguments and options,
 * then an action that reads the parsed values and passes them to a Run method of Program. The
 * small factories after Build make the kinds of argument and option that several commands share,
 * and read numbers in the invariant culture. A parser that meets bad text adds an error to the
 * parse result, and the library then reports the errors instead of running the action. What the
 * user leaves out arrives as null, or false for a flag; the action replaces it with a default or
 * hands it on as it is.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using VoxelRunner.Content;

namespace VoxelRunner.LevelTool;

/// <summary>The tool's commands and their typed options; --help is made from these.</summary>
public static class Commands
{
    /// <summary>
    /// Only wires things up: nothing is played or written until the returned command is parsed and
    /// invoked. The actions capture both writers, so these must stay usable until then. Check, wall
    /// and tidy are given errors as well; the other commands get output alone.
    /// </summary>
    public static RootCommand Build(TextWriter output, TextWriter errors)
    {
        var root = new RootCommand("Lays out walls in the game's level files, checks them, plays them headless with the demo player and draws them.");

        // When the folder is left out RunCheck gets null, so the default named in the help is not
        // chosen here.
        var checkDir = FolderArgument("The level folder (default: the game's level folder in this source tree).");
        var check = new Command("check", "Check every level file; one line per problem, naming the file and the field.") { checkDir };
        check.SetAction(r => Program.RunCheck(r.GetValue(checkDir), output, errors));
        root.Add(check);

        var sketch = PathOption("--sketch", "FILE.png", "A picture: one brick per opaque pixel, in the palette colour nearest to the pixel's.");
        // Has no parser of its own, so the form of the text is not checked before RunWall gets it.
        var dimensions = new Option<string?>("--dimensions") { HelpName = "WxH[,WxH...]", Description = "Blocks of bricks, stacked from the bottom up, each centred on the one below." };
        // The last argument is the least value taken: --level 0 is refused while parsing. Leaving
        // the option out is no parse error and gives null.
        var level = Number("--level", "N", "The level's number: the wall goes into \"Level N.json\".", 1);
        var z = Decimal("--z", "Z", "Where the wall stands along the road.");
        var x = Decimal("--x", "X", "Its middle across the road (default 0).");
        var brick = Decimal("--brick", "B", "Edge of a brick (default 0.25).");
        var depth = Number("--depth", "D", "Layers of bricks (default 1).", 1);
        var plain = new Option<bool>("--plain") { Description = "Lay every brick in the plain brick colour, not the sketch's." };
        var dir = PathOption("--dir", "DIR", "The level folder (default: the game's level folder in this source tree).");
        var length = Decimal("--length", "L", "Length of a level file made new (default 60).");
        var wall = new Command("wall", "Build a wall from a sketch or from dimensions and write it into the level file. A wall at the same z and x as an " +
            "existing one replaces it; the file is written only if the level still passes the check.")
        { sketch, dimensions, level, z, x, brick, depth, plain, dir, length };
        // Only x, depth and length get their defaults here: with --level 3 --z 20 alone, RunWall
        // sees x 0, depth 1 and length 60. Sketch, dimensions, level, z, brick and dir stay null
        // when left out, so RunWall can tell that they were not given. The defaults also stand in
        // the help texts above, so change both together.
        wall.SetAction(r => Program.RunWall(new Program.WallArgs(r.GetValue(sketch), r.GetValue(dimensions), r.GetValue(level), r.GetValue(z),
            r.GetValue(x) ?? 0f, r.GetValue(brick), r.GetValue(depth) ?? 1, r.GetValue(plain), r.GetValue(dir), r.GetValue(length) ?? 60f), output, errors));
        root.Add(wall);

        var rows = PathOption("--rows", "FILE.txt", "Text rows of palette characters (#roygbpwks, '.' for a gap).");
        rows.Required = true;
        var outPicture = PathOption("--out", "FILE.png", "The picture to write.");
        outPicture.Required = true;
        var draw = new Command("sketch", "Draw a sketch picture from text rows, for use with wall --sketch.") { rows, outPicture };
        // The ! marks hold because both options are required and PathOption turns blank text into
        // a parse error, so this action does not run without two paths.
        draw.SetAction(r => Program.RunSketch(r.GetValue(rows)!, r.GetValue(outPicture)!, output));
        root.Add(draw);

        var tidyDir = FolderArgument("The level folder (default: the game's level folder in this source tree).");
        var tidy = new Command("tidy", "Rewrite every level file that passes the check in the tool's layout (one line per object).") { tidyDir };
        tidy.SetAction(r => Program.RunTidy(r.GetValue(tidyDir), output, errors));
        root.Add(tidy);

        // Both ends of the range may be null here. The help describes what a missing FROM or TO
        // means, but the choice is left to RunPlay.
        var from = LevelArgument("FROM", "The first level to play (default 1; alone, the only one).");
        var to = LevelArgument("TO", "The last level to play (default: FROM, or the last level when neither is given).");
        // Any int is taken, negative ones too: the limit is int.MinValue and a leading sign is
        // allowed. The seed of the generate command is narrower.
        var seed = new Option<int?>("--seed")
        {
            HelpName = "S",
            Description = "Seed of the runs (default 7).",
            CustomParser = r => Parse(r, "--seed", "a whole number", NumberStyles.AllowLeadingSign, int.MinValue),
        };
        var detail = new Option<bool>("--detail") { Description = "Also tell where the figure changed state." };
        var chart = PathOption("--chart", "FILE.png", "Write a picture of each level's map with the share of the figure left along z beneath it.");
        var playDir = PathOption("--dir", "DIR", "The level folder (default: the game's level folder in this source tree).");
        // The order in the braces matters for the two arguments: the first number on the command
        // line fills FROM and the second TO. Options may stand anywhere.
        var play = new Command("play", "Play levels headless with the demo player and tell how far it got, where it lost cubes and how much of the figure was left.")
        { from, to, seed, detail, chart, playDir };
        // The default seed is a constant, so two runs without --seed start from the same seed.
        play.SetAction(r => Program.RunPlay(new Program.PlayArgs(r.GetValue(from), r.GetValue(to), r.GetValue(seed) ?? 7, r.GetValue(detail), r.GetValue(chart), r.GetValue(playDir)), output));
        root.Add(play);

        var triesFrom = LevelArgument("FROM", "The first level to try (default 1; alone, the only one).");
        var triesTo = LevelArgument("TO", "The last level to try (default: FROM, or the last level when neither is given).");
        var seeds = Number("--seeds", "N", "Runs of each level, each with its own seed (default 5).", 1);
        var most = Number("--most", "N", "Tries a run may take before it counts as lost (default 5).", 1);
        var triesDir = PathOption("--dir", "DIR", "The level folder (default: the game's level folder in this source tree).");
        var tries = new Command("tries", "Play levels headless with a player who reacts 250 ms late and aims by the landing mark, and tell how many tries each level takes.")
        { triesFrom, triesTo, seeds, most, triesDir };
        // Both fallbacks of 5 are repeated in the help texts of --seeds and --most and must be
        // kept equal to them.
        tries.SetAction(r => Program.RunTries(r.GetValue(triesFrom), r.GetValue(triesTo), r.GetValue(seeds) ?? 5, r.GetValue(most) ?? 5, r.GetValue(triesDir), output));
        root.Add(tries);

        // Neither the level nor --file is required by the parser. Both go to RunMap as they are,
        // null when left out, and only --out is certain to be there.
        var mapLevel = LevelArgument("N", "The level to draw (or --file).");
        var mapOut = PathOption("--out", "FILE.png", "The picture to write.");
        mapOut.Required = true;
        var scale = Decimal("--scale", "PX", "Pixels per scene unit (default 16).");
        var mapDir = PathOption("--dir", "DIR", "The level folder (default: the game's level folder in this source tree).");
        var mapFile = PathOption("--file", "FILE", "Draw this level file instead (a generated level, say).");
        var map = new Command("map", "Draw a level from above: road, walls in their colours, saws with their slide, pickups, the fever orb, the tutorial zone, " +
            "the finish and the boss, with a z scale.")
        { mapLevel, mapOut, scale, mapDir, mapFile };
        // The scale is held between 2 and 64 pixels per unit, since the size of the picture grows
        // with it: --scale 100 draws at 64, --scale 0.5 at 2, and no --scale at 16. Decimal has
        // already refused NaN, which Math.Clamp would let through.
        map.SetAction(r => Program.RunMap(r.GetValue(mapLevel), r.GetValue(mapFile), r.GetValue(mapOut)!, r.GetValue(mapDir), r.GetValue(scale) is { } s ? Math.Clamp(s, 2f, 64f) : 16f, output));
        root.Add(map);

        // Stays text here, so a malformed date is not caught while parsing. Giving both --date and
        // --seed is no parse error either; RunGenerate receives both.
        var date = new Option<string?>("--date") { HelpName = "YYYY-MM-DD", Description = "Make the level of this date (its seed is the date)." };
        // Digits only, from 0: NumberStyles.None refuses a sign, so -3, which play accepts as a
        // seed, is an error here.
        var genSeed = new Option<int?>("--seed")
        {
            HelpName = "N",
            Description = "Make the level of this seed instead of a date's.",
            CustomParser = r => Parse(r, "--seed", "a whole number", NumberStyles.None, 0),
        };
        // Without a custom parser the library converts the text to the enum itself. Null means
        // that no difficulty was named.
        var difficulty = new Option<LevelDifficulty?>("--difficulty") { HelpName = "D", Description = "easy, normal (a date's level) or hard." };
        var genOut = PathOption("--out", "FILE", "The level file to write.");
        genOut.Required = true;
        var generate = new Command("generate", "Make a level with the level generator, checked and won by the demo player (a level it loses is made " +
            "again from the next seed), and write it as a level file.")
        { date, genSeed, difficulty, genOut };
        generate.SetAction(r => Program.RunGenerate(r.GetValue(date), r.GetValue(genSeed), r.GetValue(difficulty), r.GetValue(genOut)!, output));
        root.Add(generate);

        var difficultySeeds = Number("--seeds", "N", "Seeds per difficulty (default 50).", 1);
        var difficultyCommand = new Command("difficulty", "Play the generator's levels of each difficulty with a scripted player of a quarter of a second's " +
            "reaction and tell its win rate per difficulty.")
        { difficultySeeds };
        var only = new Option<LevelDifficulty?>("--only") { HelpName = "D", Description = "Play only this difficulty." };
        difficultyCommand.Add(only);
        // A null --only is passed on, which keeps "no choice made" apart from each of the
        // difficulties.
        difficultyCommand.SetAction(r => Program.RunDifficulty(r.GetValue(difficultySeeds) ?? 50, r.GetValue(only), output));
        root.Add(difficultyCommand);
        return root;
    }

    /// <summary>
    /// ZeroOrOne makes the argument optional; with exactly one demanded, a bare "check" or "tidy"
    /// would be a parse error.
    /// </summary>
    static Argument<string?> FolderArgument(string description) => new("DIR") { Description = description, Arity = ArgumentArity.ZeroOrOne };

    static Argument<int?> LevelArgument(string name, string description) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            var v = r.Tokens[0].Value;
            // NumberStyles.None takes digits alone: "12" gives 12, while "0", "-1", "+3", "1.5"
            // and a number too large for an int all end in the error below.
            if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            r.AddError($"'{v}' is not a level number");
            return null;
        },
    };

    /// <summary>
    /// Only blank text is refused; whether the path exists is not looked at, which lets the same
    /// factory serve files to read and files to write.
    /// </summary>
    static Option<string?> PathOption(string name, string value, string description) => new(name)
    {
        HelpName = value,
        Description = description,
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (string.IsNullOrWhiteSpace(v)) r.AddError($"{name} needs a path");
            return v;
        },
    };

    /// <summary>
    /// The limit is used for the test and for the wording, but the wording names it only when it is
    /// 1. A call with another limit would need its own text here, or the user would not learn the
    /// bound.
    /// </summary>
    static Option<int?> Number(string name, string value, string description, int least) => new(name)
    {
        HelpName = value,
        Description = description,
        CustomParser = r => Parse(r, name, least == 1 ? "a whole number from 1" : "a whole number", NumberStyles.AllowLeadingSign, least),
    };

    static int? Parse(ArgumentResult r, string name, string what, NumberStyles styles, int least)
    {
        // An option without a value is read as empty text, which fails the test below and so gets
        // the same kind of error as a bad number.
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(v, styles, CultureInfo.InvariantCulture, out int n) && n >= least) return n;
        r.AddError($"{name} needs {what}, got '{v}'");
        // The null is only a filler: the error just added keeps the action from running with it.
        return null;
    }

    static Option<float?> Decimal(string name, string value, string description) => new(name)
    {
        HelpName = value,
        Description = description,
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // The invariant culture makes "0.25" valid and "0,25" an error on every machine.
            // Exponents such as "1e2" pass. "NaN" and "Infinity" parse as floats too, so the
            // finite test is what keeps them out of sizes and positions.
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
            r.AddError($"{name} needs a number, got '{v}'");
            return null;
        },
    };
}
