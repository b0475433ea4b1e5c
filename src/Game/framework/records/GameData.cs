using VoxelEngine;
using VoxelRunner;

namespace Tobrin;

/// <summary>
/// The per-run record shared by all systems; a new one at every scene load, nothing of it is stored.
/// Scene references are empty until <see cref="DataSetupSystem"/> (or the owning system) fills them.
/// </summary>
public sealed class GameData
{
    public Transform player = null!;
    public Transform trajectoryOrigin = null!;
    public Transform playerFever = null!;
    /// <summary>Size factor of the figure, kept between 1 and 1.2.</summary>
    public float Scale = 1f;
    public LineRenderer trajectoryLineRenderer = null!;
    /// <summary>The jump path chosen at the last release; null before the first jump.</summary>
    public PathData? pathData;
    public int LevelIndex;
    public DateTime LevelTime;
    public bool RandomLevel;
    public DestructionSystem destructionSystem = null!;
    public SlowmotionSystem slowmotionSystem = null!;
    public TrajectorySystem trajectorySystem = null!;
    /// <summary>The figure reached the finish line outside the Game state.</summary>
    public bool playerCrossFinish;
    public bool IsVictory;
    /// <summary>What knocked the figure's last cubes off, for the result screen's reason.</summary>
    public HitKind LastHit;
    public Dictionary<GroupType, VoxelGroup> voxelGroups = [];
}
