/*
 * Tests DuelContent.DressBoss on small hand-made bosses: a root, a Body child, and voxel objects
 * that carry only a renderer. The voxels must be in place before the call, which gives them rigid
 * bodies and sorts these into groups. One test checks the grouping itself, the other that an
 * instantiated copy refers to its own bodies.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public class DuelContentTests
{
    [Fact]
    public void A_dressed_boss_comes_apart_from_the_top_in_disjoint_kinematic_groups()
    {
        var root = GameObject.Detached("Boss");
        var body = GameObject.Detached("Body", root.Transform);
        var voxels = new List<GameObject>();
        // A column with its voxels 0.25 apart, V0 at height 0 and V15 at 3.75, so top and bottom
        // are unambiguous.
        for (int y = 0; y < 16; y++)
        {
            var v = GameObject.Detached("V" + y, body.Transform);
            v.Transform.LocalPosition = new Vector3(0, y * 0.25f, 0);
            v.AddComponent<MeshRenderer>();
            voxels.Add(v);
        }

        var boss = DuelContent.DressBoss(root);

        Assert.Equal(8, boss.BossVoxels.Count);
        var all = boss.BossVoxels.SelectMany(g => g.Voxels).ToList();
        // Sixteen distinct bodies means no voxel is left out; the equal total on the next line
        // means none is in two groups.
        Assert.Equal(16, all.Distinct().Count());
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.All(all, rb => Assert.True(rb.IsKinematic));
        // the highest voxel is in the first group, the lowest in the last
        Assert.Contains(voxels[15].GetComponent<Rigidbody>()!, boss.BossVoxels[0].Voxels);
        Assert.Contains(voxels[0].GetComponent<Rigidbody>()!, boss.BossVoxels[7].Voxels);
        Assert.All(boss.BossVoxels, g => Assert.NotEmpty(g.Voxels));
        Assert.NotNull(body.GetComponent<ClipPlayer>()!.Clip);
    }

    [Fact]
    public void A_boss_copied_from_a_level_template_keeps_groups_of_its_own_voxels()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 1 });
        host.MakeCurrent();
        var template = GameObject.Detached("Boss");
        var body = GameObject.Detached("Body", template.Transform);
        for (int i = 0; i < 8; i++) GameObject.Detached("V" + i, body.Transform).AddComponent<MeshRenderer>();
        DuelContent.DressBoss(template);

        GameObject copy = null!;
        host.LoadScene(_ => copy = GameObject.Instantiate(template, new Vector3(0, 0, 30), Quaternion.Identity));
        var bodies = copy.GetComponentsInChildren<Rigidbody>();
        var grouped = copy.GetComponent<BossScript>()!.BossVoxels.SelectMany(g => g.Voxels).ToList();
        Assert.Equal(bodies.Count, grouped.Count);
        // A group that still pointed at the template's bodies would fail here, even with the right
        // count.
        Assert.All(grouped, rb => Assert.Contains(rb, bodies));
    }
}
