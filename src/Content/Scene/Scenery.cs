/*
 * Builds three numbered sets under one Environment root, differing only in name and ground colour,
 * and returns them in order for GameScene to hand to the environment system.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Three scenery sets beside the road; the environment system switches on one per level.</summary>
public static class Scenery
{
    public static List<GameObject> BuildSets()
    {
        var root = new GameObject("Environment");
        var sets = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var set = new GameObject($"Scenery {i + 1}", root.Transform);
            var ground = new GameObject("Ground", set.Transform);
            ground.Transform.LocalPosition = new Vector3(0, -0.6f, 60);
            ground.Transform.LocalScale = new Vector3(80, 0.2f, 200);
            // Each set gets a new material coloured from the palette of its own index, so
            // recolouring one ground leaves the others alone.
            ground.AddComponent<MeshRenderer>().Material = new Material("Lit", "Ground") { Color = Palettes.Get(i).SceneryColors[0] };
            sets.Add(set);
        }
        return sets;
    }
}
