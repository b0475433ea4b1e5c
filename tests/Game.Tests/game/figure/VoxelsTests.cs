/*
 * Checks the voxel groups a figure is made of, from collecting a part's children to switching,
 * scaling and colouring them, and the systems that register the parts and paint them. A VoxelGroup
 * keeps a list of entries beside the scene objects, and the two can differ: ToggleVoxel changes
 * both, while SetVoxel changes the entry alone. Part and Group build small figures for the tests.
 * Colours go through materials that groups share, so painting one group can paint them all.
 */
using System.Numerics;
using Tobrin;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

public sealed class VoxelsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own engine,
    /// which Dispose then shuts down.
    /// </summary>
    readonly EngineHost host = new EngineHost(new EngineOptions { Seed = 1, Deterministic = true, Headless = true }).MakeCurrent();

    public VoxelsTests() => host.LoadScene(_ => { });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a part with the given number of voxels as direct children. Without a material each
    /// voxel gets one of its own; a material passed in is shared by all of them.
    /// </summary>
    static GameObject Part(int voxels, string name = "Part", Transform? parent = null, Material? material = null)
    {
        var part = new GameObject(name, parent);
        for (int i = 0; i < voxels; i++)
        {
            var v = new GameObject("Voxel", part.Transform);
            v.AddComponent<MeshRenderer>().Material = material ?? new Material("Voxel");
        }
        return part;
    }

    static VoxelGroup Group(int voxels, Material? material = null)
    {
        var g = new VoxelGroup();
        g.CollectVoxels(Part(voxels, material: material).Transform, "Voxel", 0.01f);
        return g;
    }

    [Fact]
    public void Percentage_is_the_share_of_switched_off_voxels_and_whole_group_toggles_set_it_to_one_or_zero()
    {
        var g = Group(10);
        Assert.Equal(0f, g.Percentage);
        // Switches off entries 0, 3 and 6, so 3 of 10 are lost, and entry 1 between them shows
        // that neighbours stay on.
        for (int i = 0; i < 3; i++) g.ToggleVoxel(g.voxels[i * 3].hash, false);
        Assert.Equal(0.3f, g.Percentage, 1e-6f);
        Assert.False(g.voxels[3].sceneObject!.ActiveSelf);
        Assert.True(g.voxels[1].sceneObject!.ActiveSelf);

        g.ToggleGroup(false);
        Assert.Equal(1f, g.Percentage);
        Assert.All(g.voxels, v => Assert.False(v.sceneObject!.ActiveSelf));
        g.ToggleGroup(true);
        Assert.Equal(0f, g.Percentage);
        Assert.All(g.voxels, v => Assert.True(v.sceneObject!.ActiveSelf));
    }

    [Fact]
    public void An_empty_group_reads_not_a_number_and_a_missing_target_leaves_the_scale_alone()
    {
        // No voxels means zero divided by zero, which is not a number for floats. Code that
        // compares the percentage with a threshold has to handle this case itself.
        Assert.True(float.IsNaN(Group(0).Percentage));

        var g = Group(3);
        g.Scale = 0.7f;
        // A missing target still clears the old list but leaves the scale at 0.7, whereas a real
        // collection sets it back to 1.
        g.CollectVoxels(null, "Voxel", 0.01f);
        Assert.Empty(g.voxels);
        Assert.Equal(0.7f, g.Scale);
        Assert.True(float.IsNaN(g.Percentage));
    }

    [Fact]
    public void GetVoxel_finds_the_first_entry_in_the_asked_state_and_SetVoxel_rewrites_an_entry_without_showing_it()
    {
        var g = Group(8);
        // With nothing switched off there is no entry to return, so a blank one comes back.
        // Callers recognise it by hash 0 and must not write it back.
        var empty = g.GetVoxel(false);
        Assert.Equal(0, empty.hash);
        Assert.Null(empty.sceneObject);
        Assert.False(empty.active);
        Assert.Equal(g.voxels[0].hash, g.GetVoxel(true).hash);

        // Entries 2 to 6 are switched off and the loop below restores the first three of them.
        // Each round finds the next one only because SetVoxel has stored the one before.
        for (int i = 2; i < 7; i++) g.ToggleVoxel(g.voxels[i].hash, false);
        for (int i = 0; i < 3; i++)
        {
            var lost = g.GetVoxel(false);
            lost.active = true;
            g.SetVoxel(lost);
        }

        // Entries 5 and 6 remain lost, so the search now stops at 5 and the share is 2 of 8.
        Assert.Equal(g.voxels[5].hash, g.GetVoxel(false).hash);
        Assert.Equal(2 / 8f, g.Percentage);
        // restored in the books, still hidden on screen until the restore shows them
        Assert.All(g.voxels.Skip(2).Take(3), v => Assert.False(v.sceneObject!.ActiveSelf));
    }

    [Fact]
    public void Collecting_takes_direct_children_only_tags_them_and_fits_their_trigger_spheres_at_scale_one()
    {
        var part = Part(3);
        var withSphere = part.Transform.GetChild(1).GameObject;
        // This voxel already has a collider with other values, so the test can tell whether it is
        // reused and reset or joined by a second one.
        var old = withSphere.AddComponent<SphereCollider>();
        old.Center = new Vector3(1, 2, 3);
        old.Radius = 5f;
        old.IsTrigger = false;
        var grandchild = new GameObject("Inner", part.Transform.GetChild(0));
        // The children start at 0.4, so the scale of one checked below has to come from the
        // collection.
        foreach (var c in part.Transform.Children) c.LocalScale = new Vector3(0.4f);

        var g = new VoxelGroup();
        g.CollectVoxels(part.Transform, "Figure", 0.05f);

        // The hash of an entry is the instance id of its object, and the entries keep the order of
        // the children.
        Assert.Equal(part.Transform.Children.Select(c => c.InstanceId), g.voxels.Select(v => v.hash));
        Assert.All(g.voxels, v =>
        {
            var go = v.sceneObject!;
            Assert.True(v.active);
            Assert.Equal("Figure", go.Tag);
            Assert.Same(go.GetComponent<MeshRenderer>(), v.meshRenderer);
            Assert.Equal(Vector3.One, go.Transform.LocalScale);
            var sphere = Assert.Single(go.GetComponents<SphereCollider>());
            Assert.Equal(Vector3.Zero, sphere.Center);
            Assert.Equal(0.05f, sphere.Radius);
            Assert.True(sphere.IsTrigger);
        });
        Assert.Same(old, withSphere.GetComponent<SphereCollider>());
        Assert.Equal(GameObject.Untagged, grandchild.Tag);
        Assert.Null(grandchild.GetComponent<SphereCollider>());
        Assert.Equal(1f, g.Scale);

        // Setting the scale writes it to the object of each entry. The grandchild is no entry, so
        // its own local scale stays at one and it grows only through its parent.
        g.Scale = 1.2f;
        Assert.All(g.voxels, v => Assert.Equal(new Vector3(1.2f), v.sceneObject!.Transform.LocalScale));
        Assert.Equal(Vector3.One, grandchild.Transform.LocalScale);
    }

    /// <summary>
    /// The renderers hold the same material object and no copies, so a colour set through the legs
    /// shows on the head. A group that needs its own colour needs its own material.
    /// </summary>
    [Fact]
    public void Recolouring_one_group_recolours_every_voxel_that_shares_its_material()
    {
        var shared = new Material("Voxel", "Figure");
        var legs = Group(2, shared);
        var head = Group(2, shared);
        var red = new Color(1, 0, 0, 1);
        var dark = new Color(0.3f, 0, 0, 1);

        legs.SetMaterial(red, dark);

        Assert.All(head.voxels, v =>
        {
            Assert.Equal(red, v.meshRenderer!.Material!.Color);
            Assert.Equal(dark, v.meshRenderer.Material.GetColor("_SColor"));
        });
    }

    /// <summary>
    /// The level is divided by three towards zero and the result wrapped into 0 to 2: 8 gives 2,
    /// while 9 gives 3 and wraps to 0. Below zero, -1 gives 0, and -4 gives -1, which wraps to 2,
    /// so the result can always serve as an index.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 0)]
    [InlineData(10, 0)]
    [InlineData(-1, 0)]
    [InlineData(-4, 2)]
    public void The_colour_cycle_changes_every_three_levels(int level, int cycle) =>
        Assert.Equal(cycle, ColourCycle.OfLevel(level));

    /// <summary>
    /// Level 4 is in cycle 1, so the second colour and the second shadow are chosen. The head needs
    /// no call of its own because it shares the left leg's material, and a part with a separate
    /// material would keep its old colour.
    /// </summary>
    [Fact]
    public void The_colour_system_paints_the_whole_figure_through_the_left_leg()
    {
        var shared = new Material("Voxel", "Figure");
        var game = new GameData();
        game.voxelGroups[GroupType.LeftLeg] = Group(1, shared);
        game.voxelGroups[GroupType.Head] = Group(1, shared);
        var system = new GameObject("Colours").AddComponent<PlayerMaterialSetSystem>();
        system.game = game;
        system.player = new PlayerData { level = 4 };
        system.PlayerMaterials = [Color.White, new Color(0, 1, 0, 1), Color.Black];
        system.PlayerMaterialsShadows = [Color.Black, new Color(0, 0.5f, 0, 1), Color.White];

        system.OnInit();

        Assert.Equal(1, system.num);
        Assert.Equal(new Color(0, 1, 0, 1), shared.Color);
        Assert.Equal(new Color(0, 0.5f, 0, 1), shared.GetColor("_SColor"));
    }

    [Fact]
    public void Set_up_registers_each_active_marked_part_once_and_reports_a_second_marker_for_a_part()
    {
        var player = new GameObject("Player");
        var model = new GameObject("Model", player.Transform);
        // Makes a part that set-up can find: its GroupSetuper says which part of the figure its
        // voxels belong to.
        GameObject Marked(GroupType type, int voxels, Transform parent)
        {
            var part = Part(voxels, type.ToString(), parent);
            part.AddComponent<GroupSetuper>().groupType = type;
            return part;
        }
        var head = Marked(GroupType.Head, 2, model.Transform);
        Marked(GroupType.Neck, 3, model.Transform);
        var hidden = Marked(GroupType.Spine1, 2, model.Transform);
        hidden.SetActive(false);
        // The two heads have 2 and 5 voxels, so the registered group shows which marker won.
        var second = Marked(GroupType.Head, 5, model.Transform);
        var system = new GameObject("Setup").AddComponent<VoxelSetupSystem>();
        system.game = new GameData { player = player.Transform };
        system.voxelTag = "Figure";

        system.OnInit();

        var groups = system.game.voxelGroups;
        // The inactive Spine1 part is left out, and the doubled Head appears once.
        Assert.Equal([GroupType.Neck, GroupType.Head], groups.Keys.Order());
        // The first marker in the hierarchy keeps the part; the second is reported as an error and
        // does not replace it.
        Assert.Equal(head.Transform.Children.Select(c => c.InstanceId), groups[GroupType.Head].voxels.Select(v => v.hash));
        Assert.Equal(3, groups[GroupType.Neck].voxels.Count);
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("Head"));
        // the ignored part is still made into voxels, so it can be told apart in the scene
        Assert.All(second.Transform.Children, c => Assert.Equal("Figure", c.GameObject.Tag));
    }
}
