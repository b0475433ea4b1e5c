using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Levels.Tests;

[Collection("Global")]
public sealed class LevelBuildTests
{
    public static TheoryData<int> Numbers()
    {
        var data = new TheoryData<int>();
        var dir = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");
        for (int n = 1; File.Exists(Path.Combine(dir, $"Level {n}.json")); n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_level_builds_with_its_walls_saws_finish_line_and_boss_place(int number)
    {
        var previous = LevelLibrary.Folder;
        LevelLibrary.Folder = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");
        try
        {
            var file = LevelFiles.Parse("f", File.ReadAllText(LevelLibrary.FileOf(number)));
            var root = LevelLibrary.Load($"Levels/Level {number}");
            var children = root.Transform.Children.Select(c => c.GameObject).ToList();

            Assert.Equal(file.objects.Count(o => o.kind == LevelKinds.Wall), children.Count(c => c.Name == "BrickWall"));
            Assert.Equal(file.objects.Count(o => o.kind == LevelKinds.Saw), children.Count(c => c.Name == "Saw"));
            Assert.Equal(file.length, children.Single(c => c.Name == "FinishLine").Transform.LocalPosition.Z);
            Assert.Equal(file.length + LevelBuilder.BossDistance, children.Single(c => c.Name == "BossPlace").Transform.LocalPosition.Z);
            foreach (var wall in children.Where(c => c.Name == "BrickWall"))
                Assert.InRange(wall.Transform.ChildCount, 1, LevelFile.MaxBricks + 40);
        }
        finally { LevelLibrary.Folder = previous; }
    }
}
