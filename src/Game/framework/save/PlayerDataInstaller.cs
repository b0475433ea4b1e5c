using VoxelEngine;

namespace Tobrin;

/// <summary>Loads the player record at start-up: defaults, overlaid with what the store holds.</summary>
public sealed class PlayerDataInstaller : Component
{
    /// <summary>0 or more: the scene is a practice, played on a copy of the record at this level count (see <see cref="Bootstrap.practiceStored"/>).</summary>
    public int practiceLevel = -1;

    public PlayerData InstallData(string saveKey)
    {
        var record = SaveExtension.Override(saveKey, new PlayerData());
        // levels won cannot be fewer than none: a record from elsewhere is read, and so stored again, as 0
        if (record.level < 0) record.level = 0;
        return record;
    }
}
