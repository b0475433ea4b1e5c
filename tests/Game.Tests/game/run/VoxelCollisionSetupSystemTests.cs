/*
 * Checks how voxels touched by traps or obstacles are knocked off the figure. A contact, or a
 * direct call to HandleCollisionTrap, puts the voxel in a queue; a later step hides the queued
 * voxels in order within a time budget, raises the group's lost share and leaves a pooled drop at
 * each place. Tests therefore run at least one frame between a hit and its checks. The pool and
 * the game state are static, which is why the class belongs to the "Global" collection.
 */
using System.Numerics;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner.Game.Tests;

[Collection("Global")]
public sealed class VoxelCollisionSetupSystemTests
{
    static bool Shown(Transform t) => t.GameObject.ActiveSelf;

    [Fact]
    public void Ten_hits_in_one_step_are_removed_three_per_slice_in_the_order_they_were_hit()
    {
        using var f = new RunFixture(voxelsPerPart: 10);
        // every removal costs 1 ms of "real" time; a budget of 2.5 ms lets three through per slice
        f.Sys<VoxelCollisionSetupSystem>().MaxTimeForFrame = 0.0025f;
        // The clock is computed from the number of hidden voxels, so it moves only when one is
        // removed. After two removals it has advanced 2 ms, still under 2.5; after the third it
        // shows 3 ms and the slice ends.
        f.Host.Time.Clock = new CostClock(() => f.Hidden() * 0.001);
        var hits = new List<Transform>();
        for (int i = 0; i < 10; i++)
            f.Voxel(GroupType.Spine2, i).GetComponent<TriggerListenerComponent>()!.TriggerEnter += (self, _) => hits.Add(self);

        f.CoverPart(GroupType.Spine2, "Trap");
        var hiddenPerStep = new List<Transform[]>();
        for (int step = 0; step < 5; step++)
        {
            f.Frames(1);
            // The hidden voxels are listed in hit order, so comparing them with the first 3, 6 and
            // 9 hits proves both the number removed and the order of removal.
            hiddenPerStep.Add([.. hits.Where(h => !Shown(h))]);
        }

        Assert.Equal(10, hits.Count);
        Assert.Equal(hits.Take(3), hiddenPerStep[0]);
        Assert.Equal(hits.Take(6), hiddenPerStep[1]);
        Assert.Equal(hits.Take(9), hiddenPerStep[2]);
        // Ten hits split into 3 + 3 + 3 + 1, so the fourth step empties the queue.
        Assert.Equal(hits, hiddenPerStep[3]);
        Assert.Empty(f.Sys<VoxelCollisionSetupSystem>().RigidsToDestroySet);
        // Percentage is the share lost, not the share left: 1 means that all ten voxels are gone.
        Assert.Equal(1f, f.Group(GroupType.Spine2).Percentage);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void A_hidden_voxel_leaves_a_pooled_drop_at_its_place_that_goes_back_five_seconds_later()
    {
        using var f = new RunFixture(voxelsPerPart: 4);
        var voxel = f.Voxel(GroupType.Head, 2);
        var place = voxel.Position;
        // The box is tiny so that it touches this voxel and not its neighbours, which keeps the
        // count of drops at one.
        RunFixture.Box("Trap", place, new Vector3(0.02f, 0.02f, 0.02f));

        f.Frames(1);

        Assert.False(Shown(voxel));
        Assert.Equal(1, PoolingSystem.BusyCount("VoxelDrop"));
        // Pooled objects waiting for use bear the same name, so the search also asks for one that
        // is active and handed out.
        var drop = PoolingSystem.GroupOf("VoxelDrop")!.GameObject.Scene!.AllObjects()
            .Single(o => o.Name == "VoxelDrop" && o.ActiveSelf && PoolingSystem.IsHandedOut(o));
        Assert.Equal(place, drop.Transform.Position);
        Assert.False(drop.GetComponent<SphereCollider>()!.Enabled);
        Assert.False(drop.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(drop.GetComponent<Rigidbody>()!.DetectCollisions);

        // The drop is still out after 4.9 s and back in the pool after 5.1 s, which brackets the
        // five-second life without depending on the exact frame.
        f.Frames((int)(4.9f / RunFixture.Step));
        Assert.True(PoolingSystem.IsHandedOut(drop));
        f.Frames((int)(0.2f / RunFixture.Step));
        Assert.False(PoolingSystem.IsHandedOut(drop));
    }

    [Fact]
    public void A_voxel_reported_twice_before_its_removal_is_queued_and_removed_once()
    {
        using var f = new RunFixture(voxelsPerPart: 4);
        var system = f.Sys<VoxelCollisionSetupSystem>();
        // The trap lies five units below the figure, so the physics reports no contact and the two
        // calls below are the only hits.
        var trap = RunFixture.Box("Trap", new Vector3(0, -5, 0), Vector3.One).Transform;
        var voxel = f.Voxel(GroupType.Head, 0);

        system.HandleCollisionTrap(voxel, trap);
        system.HandleCollisionTrap(voxel, trap);

        Assert.Single(system.RigidsToDestroy);
        f.Frames(1);
        Assert.False(Shown(voxel));
        Assert.Equal(1, PoolingSystem.BusyCount("VoxelDrop"));
        Assert.Empty(system.RigidsToDestroy);
    }

    [Fact]
    public void A_restored_voxel_can_be_knocked_off_again()
    {
        using var f = new RunFixture(voxelsPerPart: 4);
        var system = f.Sys<VoxelCollisionSetupSystem>();
        var trap = RunFixture.Box("Trap", new Vector3(0, -5, 0), Vector3.One).Transform;
        var voxel = f.Voxel(GroupType.Head, 1);
        var group = f.Group(GroupType.Head);

        system.HandleCollisionTrap(voxel, trap);
        f.Frames(1);
        Assert.False(Shown(voxel));

        // what a collectable does: mark the entry present, show the object when its cube has landed
        var lost = group.GetVoxel(false);
        lost.active = true;
        group.SetVoxel(lost);
        group.ToggleVoxel(lost.hash, true);
        Assert.True(Shown(voxel));

        system.HandleCollisionTrap(voxel, trap);
        f.Frames(1);
        Assert.False(Shown(voxel));
        // One voxel of four is lost, giving 0.25; if the restored loss were still counted, the
        // share would be 0.5.
        Assert.Equal(0.25f, group.Percentage);
    }

    public enum Touch { Obstacle, Trap, Untagged, ObstacleInFever, TrapInFever }

    [Theory]
    [InlineData(Touch.Obstacle, true)]
    [InlineData(Touch.Trap, true)]
    [InlineData(Touch.Untagged, false)]
    [InlineData(Touch.ObstacleInFever, false)]
    [InlineData(Touch.TrapInFever, false)]
    public void Only_obstacles_and_traps_knock_voxels_off_and_never_in_the_fever(Touch touch, bool knocked)
    {
        using var f = new RunFixture(voxelsPerPart: 4);
        // The state is forced before the touching object is created, so the first contact already
        // happens in the fever.
        if (touch is Touch.ObstacleInFever or Touch.TrapInFever) Tobrin.Bootstrap.ChangeGameState(Tobrin.EGamestate.Fever, true);
        string tag = touch switch
        {
            Touch.Obstacle or Touch.ObstacleInFever => "Obstacle",
            Touch.Trap or Touch.TrapInFever => "Trap",
            _ => "Untagged",
        };
        var voxel = f.Voxel(GroupType.Spine1, 0);
        // an obstacle is a brick of a wall: the voxel that knocks it off brings the wall down, in the fever it does neither
        var wall = tag == "Obstacle" ? ObstaclesTests.Wall([voxel.Position]) : null;
        if (wall is null) RunFixture.Box(tag, voxel.Position, new Vector3(0.02f, 0.02f, 0.02f));

        f.Frames(2);

        Assert.Equal(!knocked, Shown(voxel));
        if (wall is not null) Assert.Equal(knocked, wall.activated);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void Voxels_are_still_removed_when_the_drop_pool_is_missing()
    {
        using var f = new RunFixture(voxelsPerPart: 4);
        // Clearing the pools leaves no "VoxelDrop" group to take a drop from.
        PoolingSystem.Reset();
        var voxel = f.Voxel(GroupType.Head, 0);
        var other = f.Voxel(GroupType.Head, 3);
        RunFixture.Box("Trap", voxel.Position, new Vector3(0.02f, 0.02f, 0.02f));
        f.Frames(1);
        // A second voxel in a later step shows that the system goes on working after a removal
        // without a drop.
        RunFixture.Box("Trap", other.Position, new Vector3(0.02f, 0.02f, 0.02f));
        f.Frames(1);

        Assert.False(Shown(voxel));
        Assert.False(Shown(other));
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void The_last_removal_that_leaves_every_part_three_quarters_lost_ends_the_run()
    {
        using var f = new RunFixture(voxelsPerPart: 4);
        // Each part loses 3 of its 4 voxels, the 75% limit, except the head, which stops at 2 and
        // so keeps the run alive. The loop relies on GroupType running without gaps from LeftLeg
        // to Head.
        for (var g = GroupType.LeftLeg; g <= GroupType.Head; g++) f.Knock(g, g == GroupType.Head ? 2 : 3);
        Assert.Equal(Tobrin.EGamestate.Game, f.Current);

        // This takes the head to 3 of 4, the last part to reach the limit.
        RunFixture.Box("Trap", f.VoxelPosition(GroupType.Head, 3), new Vector3(0.02f, 0.02f, 0.02f));
        f.Frames(1);

        Assert.Equal(Tobrin.EGamestate.Result, f.Current);
        Assert.False(f.Game.IsVictory);
    }
}
