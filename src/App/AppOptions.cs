using System.Globalization;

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

    public const string Usage = """
        Usage: VoxelRunner [options]

          --frames N         quit after N frames
          --screenshot PATH  save the last frame as a PNG picture
          --headless         no window: run the game at a fixed 1/60 s frame time, as fast as possible
          --data-dir DIR     folder of the saved progress and analytics (default: $VOXEL_RUNNER_DATA_DIR,
                             else the user's local application data folder)
          --seed N           seed of the random generator, so that a run can be repeated
          --autoplay         a demo player plays by itself
          --bench            vsync off; when the run ends, print the median and 95th percentile frame time
                             (and of its parts: game update, 3D scene, interface, present) and the time
                             from process start to the first frame
          --fixed-step       in a window too, every frame advances the game by 1/60 s, so a seeded
                             run plays out as it does with --headless
          --results N        quit when the start screen shows after the Nth result screen
          --state-shots DIR  save a picture of each game state (DIR/Start.png, ...) shortly after it is
                             first entered
          --bench-state S    with --bench, measure only the frames in game state S (Start, Game, Boss,
                             ...); --frames N then quits after N of them or when the level is over
          --render-scale F   draw the 3D view at F (0.25 to 1) of the window's resolution and stretch it:
                             cheaper in a large window; the interface stays sharp
          --plain-draw       draw cubes with all six faces (to compare pictures with the cheaper drawing)
          --help             show this text
        """;

    /// <summary>Reads the arguments; on a mistake returns null and a one-line reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        error = null;
        var o = new AppOptions { DataDirectory = NullIfBlank(environment(DataDirVariable)) };
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--fixed-step":
                    o = o with { FixedStep = true };
                    break;
                case "--plain-draw":
                    o = o with { PlainDraw = true };
                    break;
                case "--render-scale":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f) || !(f >= 0.25f && f <= 1f))
                        {
                            error = $"--render-scale needs a number from 0.25 to 1, got '{v ?? ""}'";
                            return null;
                        }
                        o = o with { RenderScale = f };
                        break;
                    }
                case "--bench":
                    o = o with { Bench = true };
                    break;
                case "--frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        {
                            error = $"--frames needs a positive whole number, got '{v ?? ""}'";
                            return null;
                        }
                        o = o with { Frames = n };
                        break;
                    }
                case "--results":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        {
                            error = $"--results needs a positive whole number, got '{v ?? ""}'";
                            return null;
                        }
                        o = o with { Results = n };
                        break;
                    }
                case "--state-shots":
                    {
                        var v = NullIfBlank(Value());
                        if (v is null) { error = "--state-shots needs a folder"; return null; }
                        o = o with { StateShotsDirectory = v };
                        break;
                    }
                case "--bench-state":
                    {
                        var v = NullIfBlank(Value());
                        if (v is null) { error = "--bench-state needs a game state name"; return null; }
                        o = o with { BenchState = v };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        {
                            error = $"--seed needs a whole number, got '{v ?? ""}'";
                            return null;
                        }
                        o = o with { Seed = n };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = NullIfBlank(Value());
                        if (v is null) { error = "--screenshot needs a file path"; return null; }
                        o = o with { ScreenshotPath = v };
                        break;
                    }
                case "--data-dir":
                    {
                        var v = NullIfBlank(Value());
                        if (v is null) { error = "--data-dir needs a folder"; return null; }
                        o = o with { DataDirectory = v };
                        break;
                    }
                default:
                    error = $"unknown option '{a}' (see --help)";
                    return null;
            }
        }
        return o;
    }

    static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>The data folder: the chosen one, else the variable's, else the user's local application data; or null (progress kept in memory) when the machine has no per-user folder.</summary>
    public string? ResolveDataDirectory() => VoxelEngine.DataPaths.Resolve(DataFolderName, DataDirVariable, DataDirectory);
}
