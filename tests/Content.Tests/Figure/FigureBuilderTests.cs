/*
 * Checks the rig that FigureBuilder makes: its body parts, voxel components, leg measures, object
 * order, and what survives cloning. All tests read one rig held in a static field, and sizes are
 * measured through WorldBounds, which joins the renderers' boxes.
 */
using System.Numerics;
using VoxelEngine;

namespace VoxelRunner.Content.Tests;

public class FigureBuilderTests
{
    /// <summary>
    /// Built once for the whole class, so a test that changed it would affect the others; treat it
    /// as read-only.
    /// </summary>
    static readonly FigureRig Rig = FigureBuilder.Build(Palettes.Get(0));

    /// <summary>
    /// Walks down one child name at a time. An empty path gives the root itself, and a missing step
    /// gives null, which is carried to the end instead of throwing.
    /// </summary>
    internal static Transform? ByPath(Transform root, string path)
    {
        var t = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries)) t = t?.Find(part);
        return t;
    }

    [Fact]
    public void Every_body_part_is_there_once_with_voxels_as_direct_children()
    {
        // Parts are recognised by names that parse as a GroupType. Both lists are sorted before
        // comparison, so hierarchy order does not matter, but a missing or repeated part fails.
        var parts = Rig.Root.Transform.DepthFirst().Where(t => Enum.TryParse<GroupType>(t.Name, out _)).Select(t => t.Name).ToList();
        Assert.Equal(Enum.GetNames<GroupType>().Order(), parts.Order());
        foreach (var g in Enum.GetValues<GroupType>())
        {
            var part = Rig.Groups[g].Transform;
            Assert.True(part.ChildCount > 0, $"{g} has no voxels");
            Assert.All(part.Children, v => Assert.Equal(0, v.ChildCount));
        }
        Assert.InRange(Rig.VoxelCount, 400, 600);
    }

    [Fact]
    public void Every_voxel_is_a_unit_cube_with_tag_trigger_sphere_kinematic_body_and_the_one_shared_material()
    {
        var material = Rig.VoxelMaterial;
        Assert.Equal("Voxel", material.Shader);
        Assert.True(material.HasProperty("_SColor"));
        foreach (var v in Rig.Voxels)
        {
            Assert.Equal(FigureBuilder.VoxelTag, v.Tag);
            // the voxel set-up rescales every voxel to 1, so the size must come from the part
            Assert.Equal(Vector3.One, v.Transform.LocalScale);
            var r = v.GetComponent<MeshRenderer>()!;
            Assert.Same(Mesh.Cube, r.Mesh);
            // Assert.Single requires exactly one material and returns it, so the reference
            // comparison covers the whole list.
            Assert.Same(material, Assert.Single(r.Materials));
            Assert.True(v.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.True(v.GetComponent<Rigidbody>()!.IsKinematic);
        }
        Assert.Equal(FigureBuilder.Cell, Rig.Voxels.First().Transform.LossyScale.X, 5);
    }

    [Fact]
    public void Legs_are_one_unit_from_the_hip_joint_to_the_sole_and_the_figure_is_about_two_units_tall()
    {
        var bounds = WorldBounds(Rig.Voxels);
        Assert.Equal(0f, bounds.Min.Y, 3);
        Assert.InRange(bounds.Max.Y, 2.0f, 2.4f);
        foreach (var (thigh, shin) in new[] { (GroupType.LeftLeg, GroupType.LeftForeleg), (GroupType.RightLeg, GroupType.RightForeleg) })
        {
            // The leg's voxels are split between two groups, so both sets are joined before
            // measuring from the top of the thigh to the sole.
            var leg = WorldBounds(Rig.Groups[thigh].Transform.Children.Concat(Rig.Groups[shin].Transform.Children).Select(c => c.GameObject));
            Assert.Equal(FigureBuilder.LegLength, leg.Max.Y - leg.Min.Y, 3);
            // half the leg is the lower part, so losing it lowers the model by exactly half a unit
            var lower = WorldBounds(Rig.Groups[shin].Transform.Children.Select(c => c.GameObject));
            Assert.Equal(FigureBuilder.LegLength / 2f, lower.Max.Y - lower.Min.Y, 3);
        }
        // With the soles at height 0, as checked above, the hip joint must sit exactly one leg
        // length up.
        Assert.Equal(FigureBuilder.LegLength, Rig.Bones["Hips"].Position.Y, 3);
    }

    [Fact]
    public void The_body_wide_relay_comes_first_and_the_animator_is_on_an_unmoved_model()
    {
        Assert.Equal(FigureBuilder.TriggerListenerName, Rig.Root.Transform.GetChild(0).Name);
        Assert.True(Rig.TriggerListener.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(FigureBuilder.PlayerTag, Rig.Root.Tag);
        // the gait lowers the animator's object by local y; the fever roll turns its own body
        Assert.Equal(Vector3.Zero, Rig.Model.Transform.LocalPosition);
        Assert.True(Rig.Model.Transform.IsChildOf(Rig.FeverBody.Transform));
        Assert.Same(Rig.Animator, Rig.Root.GetComponentInChildren<Animator>(includeInactive: true));
        Assert.False(Rig.FeverBody.GetComponent<SphereCollider>()!.Enabled);
    }

    [Fact]
    public void An_instance_of_the_template_gives_the_same_rig()
    {
        // Find works from the cloned root alone, so this also shows that the rig can be recovered
        // from the hierarchy. Voxel material and controller must remain the same shared objects.
        var copy = FigureRig.Find(Templates.CloneDetached(Rig.Root));
        Assert.NotSame(Rig.Root, copy.Root);
        Assert.Equal(Rig.VoxelCount, copy.VoxelCount);
        Assert.Same(Rig.VoxelMaterial, copy.VoxelMaterial);
        Assert.Same(FigureAnimations.Controller, copy.Animator.Controller);
    }

    static Bounds WorldBounds(IEnumerable<GameObject> voxels)
    {
        // Starts as null so that the first box is taken as it is; growing a default box would pull
        // in the origin. Later boxes are merged through a local, because Value yields a copy of
        // the struct. An empty sequence throws at the return.
        Bounds? b = null;
        foreach (var v in voxels)
        {
            var r = v.GetComponent<MeshRenderer>()!.Bounds;
            if (b is null) b = r;
            else { var x = b.Value; x.Encapsulate(r); b = x; }
        }
        return b!.Value;
    }
}
