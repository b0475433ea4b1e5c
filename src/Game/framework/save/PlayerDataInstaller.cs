using VoxelEngine;

namespace Tobrin;

/// <summary>Loads the player record at start-up: defaults, overlaid with what the store holds.</summary>
public sealed class PlayerDataInstaller : Component
{
    public PlayerData InstallData(string saveKey) => SaveExtension.Override(saveKey, new PlayerData());
}
