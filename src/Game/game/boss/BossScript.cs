using VoxelEngine;

namespace VoxelRunner;

/// <summary>The voxels of one part of the boss, knocked off together.</summary>
public sealed class GroupOfVoxels : ICopiedRecord
{
    public List<Rigidbody> Voxels = [];
}

/// <summary>
/// The boss at the end of a level: its voxel groups are knocked off in list order (group 0 first).
/// Each voxel is a kinematic body parented under the boss until it is hit.
/// </summary>
public sealed class BossScript : Component
{
    public List<GroupOfVoxels> BossVoxels = [];

    protected override void Awake()
    {
        // the progress bars run from the start to the boss
        if (EngineHost.Current?.FindObjectOfType<LevelTextSystem>() is { } levelText)
            levelText.Finish = Transform.Position.Z;
        MakeGroupsDisjoint(BossVoxels);
    }

    /// <summary>A voxel listed in several groups stays only in the first, so it flies off with that group.</summary>
    public static void MakeGroupsDisjoint(List<GroupOfVoxels> groups)
    {
        var earlier = new HashSet<Rigidbody>(ReferenceEqualityComparer.Instance);
        foreach (var group in groups)
        {
            if (group?.Voxels is not { } voxels) continue;
            voxels.RemoveAll(rb => rb is not null && earlier.Contains(rb));
            foreach (var rb in voxels) if (rb is not null) earlier.Add(rb);
        }
    }
}
