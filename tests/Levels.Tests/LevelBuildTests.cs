/*
 * Builds each numbered level and compares the resulting object tree with the level's own JSON.
 * Numbers supplies the cases, and the test parses the file for the expected counts before loading
 * the same level as game objects.
 */
using VoxelEngine;
using VoxelRunner.Content;

namespace VoxelRunner.Levels.Tests;

public sealed class LevelBuildTests
{
    public static TheoryData<int> Numbers()
    {
        var data = new TheoryData<int>();
        var dir = Path.Combine(AppContext.BaseDirectory, "Data", "Levels");
        // Counting stops at the first missing number, so levels after a hole get no case here.
        for (int n = 1; File.Exists(Path.Combine(dir, $"Level {n}.json")); n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_level_builds_with_its_walls_saws_finish_line_and_boss_place(int number)
    {
        var file = LevelFiles.Parse("f", File.ReadAllText(LevelLibrary.FileOf(number)));
        var root = LevelLibrary.Load(LevelLibrary.Folder, number, cycle: 0);
        var parts = root.GetComponentsInChildren<Transform>(includeInactive: true);

        var walls = root.GetComponentsInChildren<BrickWallComponent>(includeInactive: true);
        Assert.Equal(file.objects.Count(o => o.kind == LevelKinds.Wall), walls.Count);
        Assert.All(walls, w => Assert.InRange(w.Transform.ChildCount, 1, LevelFile.MaxBricks + 40));
        Assert.Equal(file.objects.Count(o => o.kind == LevelKinds.Saw), root.GetComponentsInChildren<SawComponent>(includeInactive: true).Count);
        Assert.Contains(parts, t => t.CompareTag(Tags.Finish) && MathF.Abs(t.Position.Z - file.length) < 0.01f);
        // Single also fails when there are two boss places or none.
        Assert.Equal(file.length + LevelBuilder.BossDistance, parts.Single(t => t.Name == "BossPlace").Position.Z);
    }
}
