using System.Numerics;

namespace VoxelRunner.Game.Tests;

public sealed class JumpForecastTests
{
    // a jump from the road at z 0 to z 6; the feet peak at half the middle point's height
    static readonly Vector3 Start = new(0, 0, 0), End = new(0, 0, 6);

    /// <summary>A wall across the centre line from z to z + depth, of the given height (bricks of 0.25 by 0.2).</summary>
    static IEnumerable<Box3> Wall(float z, float height, float halfWidth = 1f, float depth = 0.25f, float gapHalfWidth = 0f)
    {
        for (float y = 0; y < height - 1e-4f; y += 0.2f)
            for (float x = -halfWidth; x < halfWidth - 1e-4f; x += 0.25f)
                if (x + 0.25f <= -gapHalfWidth || x >= gapHalfWidth)
                    yield return new Box3(new Vector3(x, y, z), new Vector3(x + 0.25f, y + 0.2f, z + depth));
    }

    /// <summary>A saw blade of radius 0.5 at height 0.5 sliding across the road from x − range to x + range.</summary>
    static Box3 Saw(float z, float x = 0f, float range = 1.5f) =>
        new(new Vector3(x - range - 0.5f, 0f, z - 0.07f), new Vector3(x + range + 0.5f, 1f, z + 0.07f));

    public static TheoryData<string, float, float, JumpBlock> Cases => new()
    {
        // what stands on the road, the middle point's height, the lift of the jump animation, the verdict
        { "nothing", 2f, 0f, JumpBlock.None },
        { "low wall", 3f, 0f, JumpBlock.None },
        { "tall wall", 3f, 0f, JumpBlock.Wall },
        { "tall wall", 3f, 1f, JumpBlock.None },
        { "tall wall", 6f, 0f, JumpBlock.None },
        { "wall off the road", 1f, 0f, JumpBlock.None },
        { "wall with a gap", 1f, 0f, JumpBlock.None },
        { "wall at the landing", 6f, 0f, JumpBlock.LandsOnWall },
        { "wall just past the landing", 6f, 0f, JumpBlock.TooClose },
        { "wall well past the landing", 6f, 0f, JumpBlock.None },
        { "saw", 1f, 0f, JumpBlock.Saw },
        { "saw", 4f, 0f, JumpBlock.None },
        { "saw beside the road", 1f, 0f, JumpBlock.None },
        { "saw at the landing", 6f, 0f, JumpBlock.LandsOnSaw },
        { "saw just past the landing", 6f, 0f, JumpBlock.TooClose },
        { "saw well past the landing", 6f, 0f, JumpBlock.None },
        { "saw, then a tall wall", 3f, 0f, JumpBlock.Wall },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_jump_is_clear_unless_its_path_or_its_landing_meets_a_wall_or_a_saw(string road, float midHeight, float lift, JumpBlock expected)
    {
        var f = new JumpForecast();
        switch (road)
        {
            case "low wall": f.AddWall(Wall(3f, 0.4f)); break;            // feet pass 1.5 high
            case "tall wall": f.AddWall(Wall(3f, 1.8f)); break;           // feet pass 1.5 (2 with the lift) or 3 high
            case "wall off the road": f.AddWall(Wall(3f, 2f).Select(b => b with { Min = b.Min + new Vector3(3, 0, 0), Max = b.Max + new Vector3(3, 0, 0) })); break;
            case "wall with a gap": f.AddWall(Wall(3f, 2f, halfWidth: 2f, gapHalfWidth: 0.75f)); break;
            case "wall at the landing": f.AddWall(Wall(5.9f, 0.4f)); break;
            case "wall just past the landing": f.AddWall(Wall(6.4f, 0.4f)); break;
            case "saw": f.AddSaw(Saw(2f)); break;
            case "saw beside the road": f.AddSaw(Saw(2f, x: 4f, range: 0.5f)); break;
            case "saw at the landing": f.AddSaw(Saw(6.1f)); break;
            case "saw just past the landing": f.AddSaw(Saw(6.5f)); break;
            case "saw well past the landing": f.AddSaw(Saw(8.2f)); break;
            case "wall well past the landing": f.AddWall(Wall(8.2f, 0.4f)); break;
            case "saw, then a tall wall":
                f.AddSaw(Saw(2f));
                f.AddWall(Wall(3f, 1.8f));
                break;
        }

        var v = f.Judge(Start, new Vector3(0, midHeight, 3f), End, new Vector3(0, lift, 0));

        Assert.Equal(expected, v.Block);
        Assert.Equal(End, v.Landing);
        Assert.Equal(expected == JumpBlock.None, v.Clear);
    }

    [Fact]
    public void A_grown_figure_needs_more_room_over_a_saw()
    {
        var f = new JumpForecast();
        // a blade above the road, 2.4 to 3.4 high: the feet pass below it, the head of a figure of 2.2 under it
        f.AddSaw(new Box3(new Vector3(-2, 2.4f, 2.93f), new Vector3(2, 3.4f, 3.07f)));
        var mid = new Vector3(0, 0.3f, 3f);
        Assert.True(f.Judge(Start, mid, End, Vector3.Zero, scale: 1f).Clear);
        Assert.Equal(JumpBlock.Saw, f.Judge(Start, mid, End, Vector3.Zero, scale: 1.2f).Block);
    }
}
