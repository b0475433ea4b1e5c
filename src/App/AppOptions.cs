using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace VoxelRunner.App;

/// <summary>The command line of the game.</summary>
public sealed record AppOptions
{
    public const string DataDirVariable = "VOXEL_RUNNER_DATA_DIR";
    /// <summary>The data folder's name inside the user's local application data.</summary>
    public const string DataFolderName = "VoxelRunner";

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Vsync off, frame times measured and summed up at the end.</summary>
    public bool Bench { get; init; }
    /// <summary>In a window too, every frame advances 1/60 s and budgets follow the frame clock: a seeded run repeats the headless one.</summary>
    public bool FixedStep { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Quit when the start screen shows after this many result screens (a played level each).</summary>
    public int? Results { get; init; }
    /// <summary>Folder for one picture of each game state, taken shortly after it is first entered.</summary>
    public string? StateShotsDirectory { get; init; }
    /// <summary>With --bench: only the frames spent in this game state are measured, and --frames counts them; the run ends with the level.</summary>
    public string? BenchState { get; init; }
    /// <summary>Every cube drawn with all six faces (to compare pictures and timings with the cheaper drawing).</summary>
    public bool PlainDraw { get; init; }
    /// <summary>Share of the window's width and height the 3D view is drawn at, then stretched (1 = full).</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Threads a physics step runs on; null: the machine's share.</summary>
    public int? PhysicsThreads { get; init; }
    /// <summary>--max-fps N: the frames capped at N a second (0: none), in place of the settings' cap.</summary>
    public int? MaxFps { get; init; }

    /// <summary>A stored replay to play back (in the window, or with --headless) instead of playing.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Play on even when the data folder cannot be written (the window says that progress is not kept).</summary>
    public bool PlayWithoutSaving { get; init; }

    // A new option is three lines: its declaration here, an entry in Command(), a line in Bind().
    static readonly Option<int?> FramesOption = Positive("--frames", "N", "Quit after N frames.");
    static readonly Option<string?> ScreenshotOption = Text("--screenshot", "PATH", "a file path", "Save the last frame (of --frames N) as a PNG picture.");
    static readonly Option<bool> HeadlessOption = new("--headless") { Description = "No window: run the full game at a fixed 1/60 s frame time, as fast as the machine allows." };
    static readonly Option<string?> DataDirOption = Text("--data-dir", "DIR", "a folder",
        $"Folder of the saved progress and analytics (default: ${DataDirVariable}, else VoxelRunner in the user's local application data folder).");
    static readonly Option<int?> SeedOption = Whole("--seed", "N", "Seed of the random generator, so that a run can be repeated.");
    static readonly Option<bool> AutoplayOption = new("--autoplay") { Description = "A demo player plays by itself." };
    static readonly Option<bool> BenchOption = new("--bench")
    {
        Description = "Vsync off; when the run ends, print the median, 95th and 99th percentile frame time (and of its parts: game update, " +
            "3D scene, interface, present), the time from process start to the first frame, the memory allocated per frame with the " +
            "garbage collections, and the peak resident memory.",
    };
    static readonly Option<bool> FixedStepOption = new("--fixed-step") { Description = "In a window too, every frame advances the game by 1/60 s, so a seeded run plays out as it does with --headless." };
    static readonly Option<int?> ResultsOption = Positive("--results", "N", "Quit when the start screen shows after the Nth result screen (N levels played).");
    static readonly Option<string?> StateShotsOption = Text("--state-shots", "DIR", "a folder",
        "Save a picture of each game state (DIR/Start.png, DIR/Game.png, ...) a quarter of a second after it is first entered.");
    static readonly Option<string?> ReplayOption = Text("--replay", "FILE", "a replay file",
        "Play a stored replay back (in the window, or with --headless) on an in-memory store and say whether it ended as the run did; the data folder is not touched.");
    static readonly Option<bool> VersionOption = new("--version") { Description = "Print the version and exit." };
    static readonly Option<string?> BenchStateOption = Text("--bench-state", "S", "a game state name",
        "With --bench, measure only the frames in game state S (Start, Game, Boss, ...); --frames N then quits after N of them or when the level is over.");
    static readonly Option<float?> RenderScaleOption = new("--render-scale")
    {
        HelpName = "F",
        Description = "Draw the 3D view at F (0.25 to 1) of the window's width and height and stretch it: cheaper in a large window; the interface stays sharp.",
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f) && f >= 0.25f && f <= 1f) return f;
            r.AddError($"--render-scale needs a number from 0.25 to 1, got '{v}'");
            return null;
        },
    };
    static readonly Option<int?> PhysicsThreadsOption = Positive("--physics-threads", "N",
        "Threads a physics step runs on (default: in a window half the cores, at most 4; headless all but one, at most 6); any number plays out the same.");
    static readonly Option<int?> MaxFpsOption = new("--max-fps")
    {
        HelpName = "N",
        Description = "Vsync off and at most N frames a second (0: no cap), in place of the settings' frame cap; with --bench, to measure the pacing.",
        CustomParser = r => Number(r, "--max-fps", "a whole number from 0 to 1000", NumberStyles.None, n => n <= 1000),
    };
    static readonly Option<bool> PlayWithoutSavingOption = new("--play-without-saving")
    { Description = "Play even when the data folder cannot be written; the game keeps trying, and says on screen while progress is not saved." };
    static readonly Option<bool> PlainDrawOption = new("--plain-draw") { Description = "Draw every cube with all six faces (to compare pictures with the cheaper drawing)." };

    static RootCommand Command()
    {
        var root = new RootCommand("Voxel Runner: a 3D arcade runner played with one pointer (mouse, touch or Space).")
        {
            FramesOption, ScreenshotOption, HeadlessOption, DataDirOption, SeedOption, AutoplayOption, BenchOption, FixedStepOption,
            ResultsOption, StateShotsOption, BenchStateOption, RenderScaleOption, PlainDrawOption, PhysicsThreadsOption, ReplayOption,
            MaxFpsOption, PlayWithoutSavingOption,
        };
        // the library's own --version prints a bare number; ours names the game and the build
        root.Options.Remove(root.Options.OfType<System.CommandLine.VersionOption>().Single());
        root.Options.Add(VersionOption);
        return root;
    }

    static AppOptions Bind(ParseResult r, AppOptions o) => o with
    {
        Frames = r.GetValue(FramesOption),
        ScreenshotPath = r.GetValue(ScreenshotOption),
        Headless = r.GetValue(HeadlessOption),
        DataDirectory = r.GetValue(DataDirOption) ?? o.DataDirectory,
        Seed = r.GetValue(SeedOption),
        Autoplay = r.GetValue(AutoplayOption),
        Bench = r.GetValue(BenchOption),
        FixedStep = r.GetValue(FixedStepOption),
        Results = r.GetValue(ResultsOption),
        StateShotsDirectory = r.GetValue(StateShotsOption),
        BenchState = r.GetValue(BenchStateOption),
        RenderScale = r.GetValue(RenderScaleOption) ?? 1f,
        PlainDraw = r.GetValue(PlainDrawOption),
        MaxFps = r.GetValue(MaxFpsOption),
        PhysicsThreads = r.GetValue(PhysicsThreadsOption),
        ReplayPath = r.GetValue(ReplayOption),
        PlayWithoutSaving = r.GetValue(PlayWithoutSavingOption),
        Version = r.GetValue(VersionOption),
        Help = r.Action is HelpAction,
    };

    /// <summary>Reads the arguments; on a mistake returns null and a one-line reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        var result = Command().Parse(args);
        if (result.Errors.Count > 0)
        {
            error = OneLine(result.Errors[0].Message) + " (see --help)";
            return null;
        }
        error = null;
        return Bind(result, new AppOptions { DataDirectory = NullIfBlank(environment(DataDirVariable)) });
    }

    /// <summary>The text of --help, made from the options themselves.</summary>
    public static string HelpText()
    {
        var root = Command();
        var result = root.Parse(["--help"]);
        if (result.Action is HelpAction help) help.MaxWidth = 110;
        var text = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = text });
        return text.ToString().Replace(root.Name, "VoxelRunner", StringComparison.Ordinal);
    }

    /// <summary>"Voxel Runner 1.2.0+abc1234": the version given when the game was built, with the commit.</summary>
    public static string VersionText()
    {
        var assembly = typeof(AppOptions).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "unknown";
        // the build appends the whole commit hash; a short one is enough to find it
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0 && version.Length > plus + 8) version = version[..(plus + 8)];
        return $"Voxel Runner {version}";
    }

    static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static Option<int?> Positive(string name, string value, string description) => new(name)
    {
        HelpName = value,
        Description = description,
        CustomParser = r => Number(r, name, "a positive whole number", NumberStyles.None, n => n > 0),
    };

    static Option<int?> Whole(string name, string value, string description) => new(name)
    {
        HelpName = value,
        Description = description,
        CustomParser = r => Number(r, name, "a whole number", NumberStyles.AllowLeadingSign, _ => true),
    };

    static int? Number(ArgumentResult r, string name, string what, NumberStyles styles, Func<int, bool> fits)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(v, styles, CultureInfo.InvariantCulture, out int n) && fits(n)) return n;
        r.AddError($"{name} needs {what}, got '{v}'");
        return null;
    }

    static Option<string?> Text(string name, string value, string what, string description) => new(name)
    {
        HelpName = value,
        Description = description,
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? NullIfBlank(r.Tokens[0].Value) : null;
            if (v is null) r.AddError($"{name} needs {what}");
            return v;
        },
    };

    /// <summary>The data folder: the chosen one, else the variable's, else the user's local application data; or null (progress kept in memory) when the machine has no per-user folder.</summary>
    public string? ResolveDataDirectory() => VoxelEngine.DataPaths.Resolve(DataFolderName, DataDirVariable, DataDirectory);
}
