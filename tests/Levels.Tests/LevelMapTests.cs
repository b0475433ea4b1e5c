/*
 * Checks the level map twice over: by sampling single pixels of a strip drawn in memory, and by
 * running the map command and measuring the PNG it writes. The sampling test turns level
 * coordinates into pixels with the same offsets and scale the strip uses, so a swapped axis or a
 * shifted origin shows as a wrong colour. A second class runs the generate command and feeds its
 * file to map.
 */
using VoxelRunner.Content;
using VoxelRunner.LevelTool;

namespace VoxelRunner.Levels.Tests;

public sealed class LevelMapTests
{
    /// <summary>
    /// The objects stand well apart along z, so each sampled place is touched by one object at
    /// most.
    /// </summary>
    static readonly LevelFile Level = new()
    {
        version = LevelFile.CurrentVersion,
        length = 40,
        objects =
        [
            new LevelObject { kind = LevelKinds.Wall, z = 12, width = 8, height = 2 },
            new LevelObject { kind = LevelKinds.Wall, z = 15, x = 1, rows = [".b", "yk"] },
            new LevelObject { kind = LevelKinds.Saw, z = 23, x = -1, range = 1, radius = 0.6f },
            new LevelObject { kind = LevelKinds.Pickup, z = 26, x = 1.5f, count = 9 },
            new LevelObject { kind = LevelKinds.Fever, z = 33, x = -1.5f },
        ],
    };

    const float Scale = 10;

    /// <summary>
    /// Each row gives a name, z, x and the expected colour's word. For the saw, the blade is
    /// centred on x -1 with radius 0.6 and ends at -0.4, while its slide carries the centre to 0
    /// and the edge to 0.6. So x 0.3 meets the sweep but not the blade.
    /// </summary>
    public static TheoryData<string, float, float, string> Places => new()
    {
        { "plain wall", 12.05f, 0, "plain" },
        { "road beside the wall", 12.05f, 1.5f, "road" },
        // from above a sketch's column shows its top brick: yellow under a gap, blue on top of black
        { "sketch column under a gap", 15.05f, 0.85f, "yellow" },
        { "sketch column under a brick", 15.05f, 1.1f, "blue" },
        { "saw blade in the middle of its slide", 23, -1, "blade" },
        { "saw's slide at its end", 23, 0.3f, "sweep" },
        { "pickup", 26, 1.5f, "pickup" },
        { "fever orb", 33, -1.5f, "fever" },
        { "boss", 40 + LevelBuilder.BossDistance + 0.8f, 0.8f, "boss" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_object_is_drawn_at_its_z_along_and_its_x_across_the_road(string what, float z, float x, string colour)
    {
        var c = new Canvas((int)(LevelMap.Span(Level) * Scale) + 1, (int)(LevelFile.RoadHalfWidth * 2 * Scale) + 1, LevelMap.Paper);
        LevelMap.Strip(c, Level, 0, 0, Scale);
        // A word without a case of its own falls through to the boss colour, so a new row needs
        // its case added here.
        var expected = colour switch
        {
            "plain" => Of(WallKind.PlainBrick),
            "road" => LevelMap.Road,
            "yellow" => new Rgba(250, 212, 70, 255),
            "blue" => new Rgba(70, 130, 220, 255),
            "blade" => Of(SawKind.Blade),
            "sweep" => Blend(Of(SawKind.Sweep), LevelMap.Road),
            "pickup" => Of(PickupKind.Colour),
            "fever" => Of(FeverKind.Colour),
            _ => LevelMap.Boss,
        };
        var seen = c[(int)((z + LevelMap.Before) * Scale), (int)((x + LevelFile.RoadHalfWidth) * Scale)];
        Assert.True(Close(expected, seen), $"{what}: expected {expected}, saw {seen}");
    }

    static Rgba Of(MapInk i) => new(i.R, i.G, i.B, i.A);

    /// <summary>
    /// Lays a translucent colour over an opaque one in whole numbers. A channel of 200 at alpha 51
    /// over 100 gives (200 * 51 + 100 * 204) / 255 = 120.
    /// </summary>
    static Rgba Blend(Rgba top, Rgba under) => new(
        (byte)((top.R * top.A + under.R * (255 - top.A)) / 255), (byte)((top.G * top.A + under.G * (255 - top.A)) / 255),
        (byte)((top.B * top.A + under.B * (255 - top.A)) / 255), 255);

    /// <summary>
    /// Allows 2 steps per channel for rounding in the blend; alpha is not compared.
    /// </summary>
    static bool Close(Rgba a, Rgba b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    [Fact]
    public void The_map_command_writes_a_picture_as_wide_as_the_level_at_its_scale()
    {
        using var dir = new TempFolder("vr-map-");
        File.WriteAllText(Path.Combine(dir, "Level 1.json"), LevelFiles.Write(Level));
        var output = new StringWriter();
        var png = Path.Combine(dir, "map.png");
        Assert.Equal(0, Program.Run(["map", "1", "--out", png, "--scale", "30", "--dir", dir], output, new StringWriter()));
        var picture = Png.Decode(File.ReadAllBytes(png));
        // The lower bound also shows that --scale took effect, since a picture at 16 pixels a unit
        // would be too narrow.
        Assert.InRange(picture.Width, LevelMap.Span(Level) * 30, LevelMap.Span(Level) * 30 + 80);
        Assert.StartsWith("map.png: ", output.ToString());
    }
}

/// <summary>
/// Belongs to the Global collection, so xUnit does not run it in parallel with other classes of
/// that collection.
/// </summary>
[Collection("Global")]
public sealed class GenerateCommandTests
{
    [Fact]
    public void Generate_writes_a_checked_level_won_by_the_demo_player_and_map_draws_it()
    {
        using var dir = new TempFolder("vr-generate-");
        var file = Path.Combine(dir, "day.json");
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["generate", "--date", "2027-01-04", "--out", file], output, new StringWriter()));
        var level = LevelFiles.Parse("day.json", File.ReadAllText(file));
        // the date's level as the game finds it
        Assert.Equal(LevelFiles.Write(DailyLevel.Find(new DateOnly(2027, 1, 4))!.Level), LevelFiles.Write(level));
        Assert.Contains("checked and won by the demo player", output.ToString());
        // Plays the level read back from the file, so the win does not rest on the command's
        // message alone.
        Assert.True(DemoPlay.Wins(level));

        var png = Path.Combine(dir, "day.png");
        Assert.Equal(0, Program.Run(["map", "--file", file, "--out", png], new StringWriter(), new StringWriter()));
        // No --scale is given, so the width is measured against 16 pixels a unit.
        Assert.InRange(Png.Decode(File.ReadAllBytes(png)).Width, LevelMap.Span(level) * 16, LevelMap.Span(level) * 16 + 80);

        var errors = new StringWriter();
        // A date and a seed together are refused with exit code 2 and a message naming the two
        // choices.
        Assert.Equal(2, Program.Run(["generate", "--date", "2027-01-04", "--seed", "3", "--out", file], new StringWriter(), errors));
        Assert.Contains("--date YYYY-MM-DD or --seed N", errors.ToString());
    }
}
