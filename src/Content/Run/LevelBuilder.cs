using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content;

/// <summary>Turns a level file into a level template: road, props, finish line and the boss's arena.</summary>
public static class LevelBuilder
{
    /// <summary>Distance from the finish line to the boss.</summary>
    public const float BossDistance = 9f;

    // one boss template per colour cycle, built on first use
    static readonly Dictionary<int, GameObject> BossTemplates = [];

    /// <summary>The level's template, its boss in the colours of <paramref name="cycle"/>; its objects are of <paramref name="kinds"/>.</summary>
    public static GameObject Build(LevelFile level, string name, int cycle, LevelObjectKinds? kinds = null)
    {
        kinds ??= LevelObjectKinds.Standard;
        var root = GameObject.Detached(name);
        Props.Road(root.Transform, -12f, level.length + BossDistance + 16f);
        for (int i = 0; i < level.objects.Count; i++)
        {
            var o = level.objects[i];
            int seed = i * 7919 + (int)(o.z * 31);
            // a checked level holds only known kinds; an unknown one is left out rather than guessed at
            kinds.Find(o.kind)?.Build(root.Transform, o, seed);
        }
        Props.FinishLine(root.Transform, level.length);
        var bossPlace = GameObject.Detached("BossPlace", root.Transform);
        bossPlace.Transform.LocalPosition = new Vector3(0, 0, level.length + BossDistance);
        GameObject.Instantiate(BossTemplate(cycle), bossPlace.Transform);
        return root;
    }

    /// <summary>The boss of a colour cycle, with its voxel groups listed for the duel.</summary>
    static GameObject BossTemplate(int cycle)
    {
        // templates are shared by every host: build each once, whoever asks first
        lock (BossTemplates)
        {
            if (BossTemplates.TryGetValue(cycle, out var t)) return t;
            var rig = BossBuilder.Build(Palettes.Get(cycle));
            var boss = rig.Root.AddComponent<BossScript>();
            boss.BossVoxels = [.. rig.Groups.Select(g => new GroupOfVoxels { Voxels = [.. g] })];
            BossTemplates[cycle] = rig.Root;
            return rig.Root;
        }
    }
}
