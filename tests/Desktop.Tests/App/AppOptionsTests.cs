/*
 * Checks how the command line becomes an AppOptions, and how frame times are summed up. The option
 * tests go through the Parse helper, which gives either options or null with an error text. The
 * last test is separate and feeds known times to FrameStats.
 */
using VoxelRunner.App;

namespace VoxelDesktop.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// Splits at spaces, so a test value can't contain one. The lookup answers only for
    /// DataDirVariable, which keeps the machine's real environment out of the tests.
    /// </summary>
    static AppOptions? Parse(string line, string? dataEnv, out string? error) =>
        AppOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), v => v == AppOptions.DataDirVariable ? dataEnv : null, out error);

    [Fact]
    public void All_options_are_read()
    {
        // The whole object is compared, so a value that lands in the wrong property fails too. The
        // seed of -7 shows that a leading dash doesn't turn a number into an option.
        var o = Parse("--frames 300 --screenshot out/shot.png --headless --data-dir saves --seed -7 --autoplay --bench --fixed-step --results 2 --state-shots out/states --bench-state Game --render-scale 0.5 --plain-draw", null, out var error);
        Assert.Null(error);
        Assert.Equal(new AppOptions
        {
            Frames = 300, ScreenshotPath = "out/shot.png", Headless = true, DataDirectory = "saves", Seed = -7, Autoplay = true, Bench = true,
            FixedStep = true, Results = 2, StateShotsDirectory = "out/states", BenchState = "Game", RenderScale = 0.5f, PlainDraw = true,
        }, o);
    }

    [Theory]
    [InlineData("", "from-env", "from-env")]
    [InlineData("--data-dir mine", "from-env", "mine")]   // the option wins over the variable
    [InlineData("", "  ", null)]                          // a blank variable is no choice
    public void The_data_folder_comes_from_the_option_else_the_environment(string line, string? env, string? expected)
    {
        Assert.Equal(expected, Parse(line, env, out _)!.DataDirectory);
    }

    /// <summary>
    /// The cases cover a missing value, zero, text or a fraction for a whole number, another option
    /// where a value belongs, an unknown option, a repeated one and a stray word. NaN has its own
    /// case because it compares false with both ends of a range, so a plain "too small or too
    /// large" test would let it through.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames --headless", "--frames")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--results 0", "--results")]
    [InlineData("--state-shots", "--state-shots")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("--bench-state", "--bench-state")]
    [InlineData("--render-scale 0.1", "--render-scale")]
    [InlineData("--render-scale 1.5", "--render-scale")]
    [InlineData("--render-scale NaN", "--render-scale")]
    [InlineData("--frames 10 --frames 20", "--frames")]
    [InlineData("--seed 5 extra", "extra")]
    public void Mistakes_give_one_line_naming_the_option(string line, string named)
    {
        // A mistake gives no options at all, not a partly filled object, and the error must name
        // the option or word at fault.
        Assert.Null(Parse(line, null, out var error));
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Help_and_version_are_asked_for_and_help_lists_every_option()
    {
        Assert.True(Parse("--help", null, out _)!.Help);
        Assert.True(Parse("-h", null, out _)!.Help);
        Assert.True(Parse("--version", null, out _)!.Version);
        Assert.False(Parse("--frames 3", null, out _)!.Help);
        var help = AppOptions.HelpText();
        // This list is kept by hand: a new option is checked against the help text only once its
        // name is added here.
        foreach (var name in new[] { "--frames", "--screenshot", "--headless", "--data-dir", "--seed", "--autoplay", "--bench", "--fixed-step", "--results", "--state-shots", "--bench-state", "--render-scale", "--plain-draw", "--version", "--help" })
            Assert.Contains(name, help);
        Assert.StartsWith("Voxel Runner ", AppOptions.VersionText());
    }

    [Fact]
    public void Frame_statistics_use_nearest_rank()
    {
        var stats = new FrameStats();
        // Times go in from 100 down to 1, so the right answers need sorting. Nearest rank takes an
        // actual sample: 0.95 of 100 is the 95th smallest, 95, and the median is 50, not the 50.5
        // that averaging the middle two would give.
        foreach (var ms in Enumerable.Range(1, 100).Reverse()) stats.Add(ms);
        Assert.Equal(50, stats.Percentile(0.5));
        Assert.Equal(95, stats.Percentile(0.95));
        Assert.Equal(99, stats.Percentile(0.99));
        Assert.Equal(100, stats.Percentile(1.0));
        // With no frames there is no rank to take, and the answer is NaN rather than 0 or an
        // exception.
        Assert.True(double.IsNaN(new FrameStats().Percentile(0.5)));
        // the line the window benchmark reads: each figure after its own words
        Assert.Equal("Frame time over 100 frames: median 50.00 ms, 95th percentile 95.00 ms, 99th percentile 99.00 ms; first frame 12 ms after process start",
            stats.Summary("Frame time", 12.3));
    }
}
