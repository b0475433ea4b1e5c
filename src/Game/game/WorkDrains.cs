namespace VoxelRunner;

/// <summary>The game's queues that drain a slice of work per physics step within a real-time budget.</summary>
public static class WorkDrains
{
    public const int VoxelRemoval = 0, WallFreezing = 1, BossFling = 2;

    /// <summary>Their names by number; a replay stores the number.</summary>
    public static readonly string[] Names = ["voxel removal", "wall freezing", "boss fling"];
}
