using System.Collections;
using Tobrin;
using Tobrin.Pooling;
using VoxelEngine;

namespace VoxelRunner;

/// <summary>
/// Obstacles and traps knock voxels off one by one. Contact handlers only queue the voxel; a sequence removes
/// the queue after the physics steps within a real-time budget, so a figure ploughing through a wall never
/// stalls a frame.
/// </summary>
public sealed class VoxelCollisionSetupSystem : GameSystem, IIniting
{
    public string obstacleTag = Tags.Obstacle;
    public string trapTag = Tags.Trap;
    /// <summary>Cubes a saw has cut in this run, for the cut's sound.</summary>
    [NonCopied] public int trapHits;
    public float feverWallForce = 6f;
    public float feverWallRadius = 6f;
    public GameObject? voxelDrop;
    /// <summary>
    /// Instance ids of the walls the fever figure has already hit.
    /// </summary>
    public HashSet<int> walls = [];
    /// <summary>
    /// Real seconds of removal work per slice, 2 ms by default.
    /// </summary>
    public float MaxTimeForFrame = 0.002f;
    public Queue<Transform> RigidsToDestroy = new();
    public HashSet<Transform> RigidsToDestroySet = [];

    public void OnInit()
    {
        StartSequence(DestroyVoxel());
        walls = [];
        var feverRelay = game.playerFever.GameObject.GetComponentInChildren<TriggerListenerComponent>();
        if (feverRelay is not null) feverRelay.TriggerEnter += HandleFeverCollision;
        // Walks the enum by value, so the body parts must stay contiguous from LeftLeg to Head. A
        // part with no group is skipped, but a voxel without a relay stops the set-up with an
        // exception.
        for (var g = GroupType.LeftLeg; g <= GroupType.Head; g++)
        {
            if (!game.voxelGroups.TryGetValue(g, out var group)) continue;
            foreach (var v in group.voxels)
            {
                var relay = v.sceneObject!.GetComponent<TriggerListenerComponent>()
                    ?? throw new InvalidOperationException($"voxel '{v.sceneObject.Name}' has no trigger relay");
                relay.TriggerEnter += HandleCollisionObstacle;
                relay.TriggerEnter += HandleCollisionTrap;
            }
        }
    }

    public void HandleFeverCollision(Transform self, Transform other)
    {
        if (!other.CompareTag(obstacleTag)) return;
        var wall = other.Parent;
        if (wall is null) return;
        // Each brick of a wall raises its own contact; only the first one gets past here, so the
        // blast is not repeated brick by brick. The id is stored before the component is looked
        // up, so a parent that is no brick wall is also examined just once.
        if (!walls.Add(wall.InstanceId)) return;
        var component = wall.GameObject.GetComponent<BrickWallComponent>();
        if (component is null) return;
        // Must come before AddForce, since it makes the bricks non-kinematic.
        component.ActivateWall();
        component.AddForce(game.player.Position, feverWallForce, feverWallRadius);
    }

    public void HandleCollisionObstacle(Transform self, Transform other)
    {
        if (!other.CompareTag(obstacleTag) || Bootstrap.GetCurrentGamestate() == EGamestate.Fever) return;
        other.Parent?.GameObject.GetComponent<BrickWallComponent>()?.ActivateWall();
        game.LastHit = HitKind.Wall;
        VoxelCollision(self);
    }

    public void HandleCollisionTrap(Transform self, Transform other)
    {
        if (!other.CompareTag(trapTag) || Bootstrap.GetCurrentGamestate() == EGamestate.Fever) return;
        game.LastHit = HitKind.Saw;
        trapHits++;
        VoxelCollision(self);
    }

    public void VoxelCollision(Transform voxelTransform)
    {
        // A voxel touching three bricks in one step is queued once: the second and third Add
        // return false.
        if (!RigidsToDestroySet.Add(voxelTransform)) return;
        RigidsToDestroy.Enqueue(voxelTransform);
    }

    IEnumerator DestroyVoxel()
    {
        var budgets = EngineHost.Current!.Budgets;
        var slice = budgets.Begin(WorkDrains.VoxelRemoval, MaxTimeForFrame);
        while (true)
        {
            if (RigidsToDestroySet.Count > 0)
            {
                TryRemove(RigidsToDestroy.Dequeue());
                // a replay takes the slices the run took; live play spends them by the clock
                if (!slice.Spent()) continue;
            }
            yield return WaitPhysicsStep.Instance;
            slice = budgets.Begin(WorkDrains.VoxelRemoval, MaxTimeForFrame);
        }
    }

    /// <summary>
    /// Expects a transform already taken off the queue, as it clears only the set entry.
    /// </summary>
    public void TryRemove(Transform voxelTransform)
    {
        // Done before the early returns below, so the set stays in step with the queue even when
        // nothing is removed.
        if (!RigidsToDestroySet.Remove(voxelTransform)) return;
        var marker = voxelTransform.GameObject.GetComponentInParent<GroupSetuper>();
        if (marker is null) return;
        var group = game.voxelGroups[marker.groupType];
        group.ToggleVoxel(voxelTransform.InstanceId, false);
        // Runs after the voxel is switched off, once per voxel and whether or not a drop follows.
        game.destructionSystem.UpdateState();

        // no drop pool: the voxel is still gone, only the drop is skipped (a throw here would end the queue for good)
        if (voxelDrop is null || PoolingSystem.GroupOf(voxelDrop.Name).IsMissing()) return;
        PoolingSystem.GetComponent(voxelDrop, out Rigidbody body);
        if (body.IsMissing()) return;
        var drop = body.GameObject;
        drop.Transform.Position = voxelTransform.Position;
        var sphere = drop.GetComponent<SphereCollider>();
        if (sphere is not null) sphere.Enabled = false;
        var renderer = drop.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = false;
        body.DetectCollisions = false;
        PoolingSystem.Pool(drop, 5f);
    }
}

/// <summary>What last knocked cubes off the figure on the road.</summary>
public enum HitKind { None, Wall, Saw }
