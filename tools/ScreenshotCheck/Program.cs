/*
 * Parses the command line, decodes the picture and hands it to the checks, then prints one line
 * per finding and turns the outcome into the exit code. Custom parsers convert regions and points
 * while the arguments are read, so malformed ones end the run before any file is opened. After
 * that, --probe answers and returns early; otherwise Checks.Run, Contrast.Check and
 * Checks.Differing add to one shared fault list, and that list being empty is what makes the
 * picture pass.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using ScreenshotCheck;

// Checks that a screenshot of the game shows a picture: not blank, not one colour, and the expected colours in
// the named boxes. Exit code 0 when it passes, 1 when it does not, 2 on bad arguments or an unreadable file.
// "--probe x,y" prints the colour at a point instead (fractions), for choosing the boxes; "--like OTHER" compares it
// with another picture of the same scene.
var picture = new Argument<FileInfo>("PICTURE") { Description = "The screenshot (PNG)." };
var regions = new Argument<Region[]>("REGION")
{
    Description = "name:x0,y0,x1,y1:#RRGGBB[|#RRGGBB...]: a box of the picture (fractions of its width and height from the top-left) " +
        "of which at least a fifth must show one of the colours.",
    Arity = ArgumentArity.ZeroOrMore,
    CustomParser = r =>
    {
        var list = new List<Region>();
        foreach (var t in r.Tokens)
        {
            // A FormatException from Region.Parse becomes a parse error, so the loop goes on to
            // the next token; the partial list is never used, because any error ends the run
            // below.
            try { list.Add(Region.Parse(t.Value)); }
            catch (FormatException e) { r.AddError(e.Message); }
        }
        return [.. list];
    },
};
var probe = new Option<(float x, float y)[]>("--probe")
{
    HelpName = "x,y",
    Description = "Print the colour at these points (fractions) instead of checking.",
    AllowMultipleArgumentsPerToken = true,
    Arity = ArgumentArity.OneOrMore,
    CustomParser = r =>
    {
        var points = new List<(float, float)>();
        foreach (var t in r.Tokens)
        {
            var xy = t.Value.Split(',');
            // The invariant culture keeps the point as decimal separator on every machine, which
            // matters here since the comma separates x from y.
            if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                points.Add((x, y));
            else r.AddError($"--probe needs points x,y of fractions, got '{t.Value}'");
        }
        return [.. points];
    },
};
var texts = new Option<FileInfo?>("--texts")
{
    HelpName = "FILE",
    Description = "Also measure the contrast of each text listed in FILE (written beside the picture by --state-shots) against what lies behind it; " +
        "every one must reach 4.5:1.",
};
var like = new Option<FileInfo?>("--like")
{
    HelpName = "OTHER",
    Description = "Also compare with OTHER (PNG, the same size): the pixels that differ by more than 2 in a channel must be at most --at-most.",
};
var atMost = new Option<int>("--at-most")
{
    HelpName = "PIXELS",
    Description = "With --like: how many pixels may differ (default 0).",
};
var root = new RootCommand("Checks that a screenshot of the game shows a real picture with the expected colours where they belong.") { picture, regions, probe, texts, like, atMost };
var result = root.Parse(args);
// Must come before the error test: PICTURE is required, so an empty command line is also a parse
// error and would otherwise print one line without the help.
if (args.Length == 0 || result.Action is HelpAction)
{
    result.Invoke();
    return args.Length == 0 ? 2 : 0;
}
if (result.Errors.Count > 0)
{
    Console.WriteLine($"ScreenshotCheck: {result.Errors[0].Message.ReplaceLineEndings(" ")} (see --help)");
    return 2;
}
var path = result.GetValue(picture)!.ToString();
try
{
    var pic = Png.Decode(File.ReadAllBytes(path));
    // Covers both an absent option and an empty array; with points given, regions, --texts and
    // --like are not evaluated.
    if (result.GetValue(probe) is { Length: > 0 } points)
    {
        foreach (var (px, py) in points)
        {
            // The clamp keeps a fraction of 1 inside the picture: at width 1280, 1.0 gives 1280
            // and becomes 1279, while 0.5 gives 640.
            int x = Math.Clamp((int)(px * pic.Width), 0, pic.Width - 1), y = Math.Clamp((int)(py * pic.Height), 0, pic.Height - 1);
            var (r, g, b) = pic.At(x, y);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{px},{py}: #{r:X2}{g:X2}{b:X2}"));
        }
        return 0;
    }
    var boxes = result.GetValue(regions) ?? [];
    var faults = Checks.Run(pic, boxes);
    if (result.GetValue(texts) is { } list)
    {
        var report = new List<string>();
        // The report receives a line for every text, the returned list only the failing ones, so a
        // failing text is printed here and again among the faults.
        var under = Contrast.Check(pic, Contrast.Read(File.ReadAllText(list.FullName)), report);
        foreach (var line in report) Console.WriteLine($"{path}: {line}");
        faults.AddRange(under);
    }
    if (result.GetValue(like) is { } other)
    {
        // Pictures of unequal size make Differing throw, which ends in exit code 2 instead of a
        // fault.
        int n = Checks.Differing(pic, Png.Decode(File.ReadAllBytes(other.FullName))), allowed = result.GetValue(atMost);
        Console.WriteLine($"{path}: {n} pixels differ from {other.Name} (at most {allowed} may)");
        if (n > allowed) faults.Add($"{n} pixels differ from {other.Name}, more than {allowed}");
    }
    foreach (var f in faults) Console.WriteLine($"{path}: {f}");
    if (faults.Count == 0) Console.WriteLine($"{path}: {pic.Width}x{pic.Height} picture passes ({string.Join(", ", boxes.Select(r => r.Name))})");
    return faults.Count == 0 ? 0 : 1;
}
catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
{
    Console.WriteLine($"{path}: {e.Message}");
    return 2;
}
