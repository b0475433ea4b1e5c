using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Puts the game's components on the figure model: body-part markers and contact relays.</summary>
public static class FigureWiring
{
    public const string VoxelTag = FigureBuilder.VoxelTag;

    /// <summary>The figure's own colliders; the layer ignores itself so the body never reports touching itself.</summary>
    public const int FigureLayer = 8;

    /// <summary>The one material all voxels of the figure share; the level's colour pair is set on it.</summary>
    public static Material VoxelMaterial => material ??= Palettes.Get(0).NewFigureMaterial();
    static Material? material;

    public static GameObject MakeTemplate()
    {
        var rig = FigureBuilder.Build(VoxelMaterial);
        rig.TriggerListener.AddComponent<TriggerListenerComponent>();
        rig.FeverBody.AddComponent<TriggerListenerComponent>();
        foreach (var (type, part) in rig.Groups)
        {
            part.AddComponent<GroupSetuper>().groupType = type;
            for (int c = 0; c < part.Transform.ChildCount; c++)
                part.Transform.GetChild(c).GameObject.AddComponent<TriggerListenerComponent>();
        }
        foreach (var c in rig.Root.GetComponentsInChildren<Collider>(includeInactive: true)) c.GameObject.Layer = FigureLayer;
        return rig.Root;
    }
}
