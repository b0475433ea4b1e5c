/*
 * Runs the level tool's commands inside the test process and checks exit code, output and the
 * files left behind. Run captures both text streams, and every test has its own temporary level
 * folder. Exit code 0 means success, 1 that the work itself failed, and 2 that the request was
 * wrong, such as a bad option or a level that doesn't exist.
 */
using VoxelRunner.Content;
using VoxelRunner.LevelTool;

namespace VoxelRunner.Levels.Tests;

public sealed class WallCommandTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vr-wall-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    string LevelPath => Path.Combine(dir, "Level 1.json");

    [Fact]
    public void A_sketch_becomes_a_wall_in_a_new_level_and_a_second_wall_at_the_same_place_replaces_it()
    {
        var png = Path.Combine(dir, "t.png");
        File.WriteAllBytes(png, Png.Encode(Sketch.ToImage(["r.r", "rrr"])));

        // The folder is still empty, so this call also creates the level. The sketch has 5 bricks,
        // and depth 2 makes 10.
        var first = Run("wall", "--sketch", png, "--level", "1", "--z", "12", "--depth", "2", "--dir", dir);
        Assert.Equal(0, first.code);
        Assert.Equal("Level 1.json: added a wall at z 12 from t.png, 3x2 bricks (10 in all)\n", first.output.ReplaceLineEndings("\n"));
        Run("wall", "--dimensions", "4x2", "--level", "1", "--z", "20", "--dir", dir);
        // The same z as the sketch wall, so this one takes its place and two walls remain, not
        // three.
        Run("wall", "--dimensions", "6x3", "--level", "1", "--z", "12", "--dir", dir);

        var level = LevelFiles.Parse("Level 1.json", File.ReadAllText(LevelPath));
        Assert.Equal(60f, level.length);
        Assert.Equal([(12f, 6f, 3f), (20f, 4f, 2f)], level.objects.Select(o => (o.z, o.width, o.height)));
    }

    [Fact]
    public void A_wall_that_breaks_the_level_is_not_written()
    {
        Run("wall", "--dimensions", "8x4", "--level", "1", "--z", "12", "--dir", dir);
        var before = File.ReadAllText(LevelPath);

        // At 12.1 it is a different place, so nothing is replaced. Both walls are 0.25 deep, and
        // 11.975..12.225 runs into 11.875..12.125.
        var r = Run("wall", "--dimensions", "8x4", "--level", "1", "--z", "12.1", "--dir", dir);
        Assert.Equal(1, r.code);
        Assert.StartsWith("Level 1.json: objects[1].z: wall overlaps the wall of objects[0]", r.errors);
        // The level is checked before it is saved, so a refused wall leaves the file as it was.
        Assert.Equal(before, File.ReadAllText(LevelPath));
    }

    [Theory]
    [InlineData(new[] { "wall", "--level", "1", "--z", "3" }, 2, "LevelTool: wall needs --sketch FILE.png or --dimensions WxH")]
    [InlineData(new[] { "wall", "--dimensions", "4x2", "--level", "1", "--z", "x" }, 2, "LevelTool: --z needs a number, got 'x'")]
    [InlineData(new[] { "wall", "--dimensions", "4x2", "--levle", "1" }, 2, "LevelTool: Unrecognized command or argument '--levle'")]
    [InlineData(new[] { "wall", "--dimensions", "4x2", "--level", "0", "--z", "3" }, 2, "LevelTool: --level needs a whole number from 1, got '0'")]
    [InlineData(new[] { "map", "99", "--out", "x.png" }, 2, "LevelTool: Level 99.json is not in")]
    [InlineData(new[] { "map", "1" }, 2, "LevelTool: Option '--out' is required")]
    [InlineData(new[] { "wall", "--sketch", "missing.png", "--level", "1", "--z", "9" }, 1, "LevelTool: Could not find file")]
    [InlineData(new[] { "paint" }, 2, "LevelTool: Unrecognized command or argument 'paint'")]
    public void Mistakes_get_one_line_and_a_non_zero_exit(string[] args, int code, string start)
    {
        // Each case gets the temporary folder, so none reads or writes the shipped levels.
        var r = Run([.. args, "--dir", dir]);
        Assert.Equal(code, r.code);
        // Compares the start only, since some messages continue with a path.
        Assert.StartsWith(start, r.errors);
    }

    [Fact]
    public void Check_fails_on_a_broken_copy_and_passes_on_the_shipped_levels()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");
        var ok = Run("check", shipped);
        Assert.Equal(0, ok.code);
        Assert.Empty(ok.errors);

        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var seven = Path.Combine(dir, "Level 7.json");
        // Relies on Level 7 holding exactly this text. If its length changes, the copy stays valid
        // and the exit code below is 0.
        File.WriteAllText(seven, File.ReadAllText(seven).Replace("\"length\": 70", "\"length\": 0"));
        var bad = Run("check", dir);
        Assert.Equal(1, bad.code);
        // A zero length puts every object off the road, yet the length is the only line reported.
        Assert.Equal("Level 7.json: length: 0 is outside 20..400, so the finish line and the boss have no place\n", bad.errors.ReplaceLineEndings("\n"));
    }
}
