using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>The three scenery sets beside the road, parented under one object; one is switched on per level.</summary>
public static class Scenery
{
    // built once per process; each scene load copies them
    static IReadOnlyList<GameObject>? templates;

    public static List<GameObject> BuildSets()
    {
        var root = new GameObject("Environment");
        var sets = new List<GameObject>();
        foreach (var template in templates ??= SceneryBuilder.BuildAll())
            sets.Add(GameObject.Instantiate(template, root.Transform));
        return sets;
    }
}
