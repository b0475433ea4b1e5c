/*
 * Pins down the exact messages of the level checker, from one JSON text up to a whole folder. Most
 * cases start from Good, a level that passes, and damage one spot, so the message can only come
 * from that spot. Others build LevelFile objects directly to test overlaps and budgets, or write
 * files to a temporary folder to test numbering and size. The expected lists are complete and
 * ordered, so an extra or moved message fails a test as much as a missing one.
 */
using VoxelRunner.Content;

namespace VoxelRunner.Levels.Tests;

public sealed class LevelCheckTests
{
    /// <summary>
    /// The broken copies are made by text replacement, so spacing and property order matter here.
    /// Each fragment that the cases replace occurs once in this text.
    /// </summary>
    const string Good = """
        {
          "version": 1, "name": "t", "length": 40,
          "objects": [
            { "kind": "wall", "z": 10, "width": 8, "height": 4 },
            { "kind": "saw", "z": 20, "range": 1.5, "speed": 0.5, "height": 0.4 },
            { "kind": "pickup", "z": 25, "y": 2.5, "count": 8 },
            { "kind": "tutorial", "z": 8 },
            { "kind": "fever", "z": 30, "y": 0.8 }
          ]
        }
        """;

    [Fact]
    public void The_good_copy_passes()
    {
        Assert.Empty(LevelFiles.CheckText("L.json", Good));
    }

    /// <summary>
    /// A brick is 0.25 wide, and the road reaches 2.5 to either side. So 24 bricks make a wall 6
    /// wide, and a wall of 8 bricks (2 wide) at x 2 reaches 2 + 1 = 3. The brick limit counts
    /// depth: 20 x 26 x 2 = 1040. A saw's reach here is x plus range, 1.5 + 1.5 = 3, and objects
    /// end 2 before the finish, at 38 for length 40.
    /// </summary>
    [Theory]
    [InlineData("\"version\": 1", "\"version\": 2", "L.json: version: is 2, expected 1")]
    [InlineData("\"length\": 40", "\"length\": 12", "L.json: length: 12 is outside 20..400, so the finish line and the boss have no place")]
    [InlineData("\"kind\": \"fever\"", "\"kind\": \"lava\"", "L.json: objects[4].kind: unknown kind 'lava' (known: wall, saw, pickup, tutorial, fever)")]
    [InlineData("\"width\": 8", "\"width\": 24", "L.json: objects[0].width: the wall is 6 wide, wider than the road (5)")]
    [InlineData("\"z\": 10, \"width\": 8", "\"z\": 10, \"x\": 2, \"width\": 8", "L.json: objects[0].x: the wall reaches 3 from the middle, off the road (at most 2.5)")]
    [InlineData("\"height\": 4 }", "\"height\": 4.5 }", "L.json: objects[0].height: 4.5 is not a whole number of bricks")]
    [InlineData("\"width\": 8, \"height\": 4 }", "\"width\": 20, \"height\": 26, \"depth\": 2 }", "L.json: objects[0].height: 1040 bricks, more than 1000")]
    [InlineData("\"width\": 8, \"height\": 4 }", "\"rows\": [\"##z#\"] }", "L.json: objects[0].rows[0]: 'z' is no brick colour (use one of #roygbpwks, or '.' for a gap)")]
    [InlineData("\"width\": 8, \"height\": 4 }", "\"rows\": [\"....\"] }", "L.json: objects[0].rows: has no brick")]
    [InlineData("\"z\": 20, \"range\"", "\"z\": 10.6, \"range\"", "L.json: objects[1].z: saw overlaps the wall of objects[0] (z 9.875..10.125)")]
    [InlineData("\"z\": 20, \"range\": 1.5", "\"z\": 20, \"x\": 1.5, \"range\": 1.5", "L.json: objects[1].x: the blade slides to 3 from the middle, off the road (at most 2.5)")]
    [InlineData("\"speed\": 0.5", "\"speed\": 5", "L.json: objects[1].speed: 5 is outside 0..3")]
    [InlineData("\"z\": 25", "\"z\": 39", "L.json: objects[2].z: 39 is not on the road between 3 and 38")]
    [InlineData("\"z\": 25", "\"z\": 25, \"x\": -3", "L.json: objects[2].x: -3 is off the road (at most 2.5 either side)")]
    [InlineData("\"count\": 8", "\"count\": 0", "L.json: objects[2].count: 0 is outside 1..40")]
    [InlineData("\"y\": 0.8", "\"y\": 7", "L.json: objects[4].y: 7 is outside 0..4")]
    [InlineData("\"height\": 0.4", "\"hieght\": 0.4", "L.json: objects[1].hieght: not a valid level (The JSON property 'hieght' could not be mapped to any .NET member contained in type 'VoxelRunner.Content.LevelObject'.)")]
    [InlineData("\"count\": 8", "\"count\": 8, \"count\": 9", "L.json: objects[2].count: not a valid level (Duplicate property 'count' encountered during deserialization of type 'VoxelRunner.Content.LevelObject'.)")]
    public void A_broken_copy_gets_one_line_naming_the_file_and_the_field(string from, string to, string line)
    {
        // Replace returns the text unchanged when it finds nothing, so this shows a stale fragment
        // at once.
        Assert.Contains(from, Good);
        var broken = Good.Replace(from, to);
        // One fault must give one line only. The wall of 24 bricks also reaches 3 from the middle,
        // yet just its width is reported.
        Assert.Equal([line], LevelFiles.CheckText("L.json", broken));
    }

    [Fact]
    public void Hazards_side_by_side_pass_but_blades_that_meet_in_the_middle_do_not()
    {
        // Ten bricks are 2.5 wide, so the walls cover -2.5..0 and 0..2.5 and only touch. Each saw
        // reaches range + radius = 1.2 from its x, which leaves the blades 0.1 apart around the
        // middle.
        var level = new LevelFile
        {
            version = 1, length = 40,
            objects =
            [
                new() { kind = LevelKinds.Wall, z = 10, x = -1.25f, width = 10, height = 4 },
                new() { kind = LevelKinds.Wall, z = 10, x = 1.25f, width = 10, height = 4 },
                new() { kind = LevelKinds.Saw, z = 20, x = -1.25f, range = 0.7f, radius = 0.5f },
                new() { kind = LevelKinds.Saw, z = 20, x = 1.25f, range = 0.7f, radius = 0.5f },
            ],
        };
        Assert.Empty(LevelFiles.Check("L.json", level));
        // Now the right saw reaches 1.25 - 1.5 = -0.25, past the left saw's edge at -0.05. Its
        // centre stays on the road (1.25 + 1 = 2.25), so the overlap is the only complaint, made
        // against the later object.
        level.objects[3].range = 1f;
        Assert.Equal(["L.json: objects[3].z: saw overlaps the saw of objects[2] (z 19.5..20.5)"], LevelFiles.Check("L.json", level));
    }

    [Fact]
    public void A_folder_check_names_holes_in_the_numbering_and_files_the_game_never_loads()
    {
        var dir = Directory.CreateTempSubdirectory("vr-levels-").FullName;
        try
        {
            // A lower-case name and a padded number are both refused, and neither counts towards
            // the numbering: the highest stays 4 and Level 3 is still missing.
            foreach (var name in new[] { "Level 1.json", "Level 2.json", "Level 4.json", "level 5.json", "Level 03.json" })
                File.WriteAllText(Path.Combine(dir, name), Good);
            File.WriteAllText(Path.Combine(dir, "Level 2.json"), Good.Replace("\"length\": 40", "\"length\": 500"));
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a level");
            // Misnamed files come first, then the numbered levels in order. The text file gets no
            // line.
            Assert.Equal(
            [
                "Level 03.json: file: not named 'Level N.json', so the game never loads it",
                "level 5.json: file: not named 'Level N.json', so the game never loads it",
                "Level 2.json: length: 500 is outside 20..400, so the finish line and the boss have no place",
                "Level 3.json: file: missing (levels are numbered from 1 without a hole, the highest is 4)",
            ], LevelFiles.CheckFolder(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// 20 x 40 = 800 bricks, below the 1000 allowed for one wall. Five such walls make exactly
    /// 4000, so it takes the sixth to pass the level's limit.
    /// </summary>
    static LevelObject Wall(float z) => new() { kind = LevelKinds.Wall, z = z, width = 20, height = 40 };

    public static TheoryData<string, LevelFile, string> OverBudget => new()
    {
        // a level whose cost would break the game: each wall passes alone, the level does not
        { "objects", new LevelFile { version = 1, length = 400, objects = [.. Enumerable.Range(0, 3591).Select(i => new LevelObject { kind = LevelKinds.Wall, z = 3 + i * 0.1f, width = 1, height = 1 })] },
          "L.json: objects: 3591 objects, more than the 150 a level may hold" },
        { "bricks", new LevelFile { version = 1, length = 100, objects = [Wall(10), Wall(20), Wall(30), Wall(40), Wall(50), Wall(60)] },
          "L.json: objects: 4800 bricks in all, more than the 4000 a level may hold" },
    };

    /// <summary>
    /// The first value only labels the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverBudget))]
    public void A_level_over_its_budget_is_refused_in_one_line(string _, LevelFile level, string line) =>
        Assert.Equal([line], LevelFiles.Check("L.json", level));

    [Fact]
    public void A_stray_far_number_or_a_huge_file_costs_one_line_each()
    {
        var dir = Directory.CreateTempSubdirectory("vr-levels-").FullName;
        try
        {
            foreach (var name in new[] { "Level 1.json", "Level 3.json", "Level 99999.json" })
                File.WriteAllText(Path.Combine(dir, name), Good);
            // Trailing spaces are valid JSON, so size is the only thing wrong with this file.
            File.WriteAllText(Path.Combine(dir, "Level 3.json"), Good + new string(' ', LevelFiles.MaxFileBytes));
            // A single missing number is named alone, while a run of them is folded into one line
            // from first to last.
            Assert.Equal(
            [
                "Level 2.json: file: missing (levels are numbered from 1 without a hole, the highest is 99999)",
                "Level 3.json: file: larger than 64 KB, not read",
                "Level 4.json to Level 99998.json: file: missing (levels are numbered from 1 without a hole, the highest is 99999)",
            ], LevelFiles.CheckFolder(dir));
            // Play stops before the first hole. The two files after it are 3 and 99999, and only
            // the first is named.
            Assert.Equal("Level 2.json is missing, so only levels 1 to 1 are played and 2 level files after it (Level 3.json …) never are",
                LevelFiles.NumberingProblem(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_shipped_level_passes_and_there_are_at_least_fifteen()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");
        // An empty result also rules out holes in the numbering, so finding Level 15 below proves
        // that 1 to 15 all exist.
        Assert.Empty(LevelFiles.CheckFolder(dir));
        Assert.True(File.Exists(Path.Combine(dir, "Level 15.json")));
    }
}
