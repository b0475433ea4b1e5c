using Tobrin;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>Turns every marked body part of the figure into a registered voxel group.</summary>
public sealed class VoxelSetupSystem : GameSystem, IIniting
{
    public string voxelTag = "Voxel";
    public float voxelRadius = 0.01f;

    public void OnInit()
    {
        foreach (var marker in game.player.GameObject.GetComponentsInChildren<GroupSetuper>())
        {
            var group = new VoxelGroup();
            group.CollectVoxels(marker.Transform, voxelTag, voxelRadius);
            if (!game.voxelGroups.TryAdd(marker.groupType, group))
                Log.Error($"The figure has a second body part marked {marker.groupType}; it is ignored");
        }
    }
}

/// <summary>Colours the figure by the level's colour cycle (the voxels share one material).</summary>
public sealed class PlayerMaterialSetSystem : GameSystem, IIniting
{
    public List<Color> PlayerMaterials = [];
    public List<Color> PlayerMaterialsShadows = [];
    public int num;

    public void OnInit()
    {
        num = ColourCycle.OfLevel(player.level);
        game.voxelGroups[GroupType.LeftLeg].SetMaterial(PlayerMaterials[num], PlayerMaterialsShadows[num]);
    }
}
