using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Puts the game's components on the figure model: body-part markers, contact relays, tags, animator.</summary>
public static class FigureWiring
{
    public const string VoxelTag = "Voxel";

    /// <summary>The one material all voxels of the figure share; the level's colour pair is set on it.</summary>
    public static Material VoxelMaterial => material ??= Palettes.Get(0).NewFigureMaterial();
    static Material? material;

    public static GameObject MakeTemplate()
    {
        var rig = FigureBuilder.Build(VoxelMaterial);
        rig.TriggerListener.AddComponent<TriggerListenerComponent>();
        rig.FeverBody.AddComponent<TriggerListenerComponent>();
        for (int i = 0; i < FigureBuilder.PartNames.Length; i++)
        {
            var part = rig.Groups[FigureBuilder.PartNames[i]];
            part.AddComponent<GroupSetuper>().groupType = Enum.Parse<GroupType>(FigureBuilder.PartNames[i]);
            for (int c = 0; c < part.Transform.ChildCount; c++)
            {
                var voxel = part.Transform.GetChild(c).GameObject;
                voxel.Tag = VoxelTag;
                voxel.AddComponent<TriggerListenerComponent>();
            }
        }
        rig.Model.AddComponent<Animator>();
        return rig.Root;
    }
}
