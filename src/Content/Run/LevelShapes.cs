namespace VoxelRunner.Content;

/// <summary>Sizes of level objects as the builder lays them out, shared by the wall kind, the builder and the level tool.</summary>
public static class LevelShapes
{
    /// <summary>Brick rows are this much of the brick's edge high.</summary>
    public const float RowShare = 0.8f;

    public static int Columns(LevelObject o) => o.rows is { Count: > 0 } r ? r.Max(l => l?.Length ?? 0) : (int)o.width;
    public static int Rows(LevelObject o) => o.rows is { } r ? r.Count : (int)o.height;
    public static float WallWidth(LevelObject o) => Columns(o) * o.brick;
    public static float WallHeight(LevelObject o) => Rows(o) * o.brick * RowShare;

    /// <summary>Bricks in a wall; a running bond's half bricks and long bricks roughly cancel out.</summary>
    public static int Bricks(LevelObject o)
    {
        int layers = Math.Max(1, (int)o.depth);
        if (o.rows is { } rows) return layers * rows.Sum(r => r?.Count(c => c != '.' && c != ' ') ?? 0);
        return layers * (int)o.width * (int)o.height;
    }
}
