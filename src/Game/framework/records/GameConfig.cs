using VoxelEngine;

namespace Tobrin;

/// <summary>Tuning values; a data asset, read-only while the game runs.</summary>
public sealed class GameConfig : Asset
{
    /// <summary>Forward speed of the figure, scene units per second.</summary>
    public float movementSpeed = 1.5f;
    /// <summary>A leg part still stands while its lost share of voxels is at most this.</summary>
    public float deactivatePercentage = 0.5f;
    public float invincibilityTime = 1f;
    public int collectableRestoreAmount = 20;
    public float collectableForceImpact = 128f;
}
