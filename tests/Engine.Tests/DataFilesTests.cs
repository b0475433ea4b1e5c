/*
 * Checks FolderDataFiles against a real temporary folder, and MemoryDataFiles for the names both
 * must refuse. xUnit builds a new instance of the class for each test case, so every case starts
 * with its own empty folder in dir, which Dispose removes. Assertions look at the disk directly as
 * well as through the class under test, so what the class hides would still be noticed.
 */
namespace VoxelEngine.Tests;

public sealed class DataFilesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vr-files-").FullName;

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a leftover folder doesn't fail a
        // test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_side_file()
    {
        var files = new FolderDataFiles(dir);
        Assert.True(files.WriteText("replays/a.json", "first"));
        Assert.True(files.WriteText("replays/a.json", "second"));
        Assert.Equal("second", files.ReadText("replays/a.json"));
        Assert.Equal(["replays/a.json"], files.List("replays"));
        // List might leave a side file out of its answer, so the raw folder is counted too.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "replays")));
        Assert.True(files.Delete("replays/a.json"));
        Assert.Null(files.Read("replays/a.json"));
    }

    [Fact]
    public void A_link_placed_under_a_name_or_as_the_replays_folder_is_never_followed()
    {
        using var host = new EngineHost().MakeCurrent();
        var elsewhere = Directory.CreateTempSubdirectory("vr-outside-").FullName;
        var outside = Path.Combine(elsewhere, "secret.txt");
        File.WriteAllText(outside, "not ours");
        File.CreateSymbolicLink(Path.Combine(dir, "skins.json"), outside);
        // With the folder itself a link, the write below must return false and List must stay
        // empty, although the target holds secret.txt.
        Directory.CreateSymbolicLink(Path.Combine(dir, "replays"), elsewhere);
        var files = new FolderDataFiles(dir);

        Assert.Null(files.Read("skins.json"));
        // the write replaces the link itself, never the file it points at
        Assert.True(files.WriteText("skins.json", "ours"));
        Assert.Equal("ours", File.ReadAllText(Path.Combine(dir, "skins.json")));
        Assert.Null(new FileInfo(Path.Combine(dir, "skins.json")).LinkTarget);
        Assert.False(files.WriteText("replays/a.json", "ours"));
        Assert.Empty(files.List("replays"));
        Assert.Equal(["secret.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
        Assert.Equal("not ours", File.ReadAllText(outside));
        Assert.Equal(2, host.LogEntries.Count(e => e.Level != LogLevel.Info));
    }

    [Theory]
    [InlineData("../up.json")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Names_that_could_leave_the_data_folder_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => new FolderDataFiles(dir).Read(name));
        Assert.Throws<ArgumentException>(() => new MemoryDataFiles().WriteText(name, "x"));
    }
}
