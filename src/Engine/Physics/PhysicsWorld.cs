using System.Numerics;
using Jitter2;

namespace VoxelEngine;

/// <summary>
/// The physics of one host, on a Jitter2 world. Every enabled rigid body is one simulated body carrying the
/// colliders below it (up to the next rigid body); a collider without a rigid body above it is a static body of
/// its own. Kinematic and static bodies follow their transforms at each step; dynamic bodies write their pose
/// back to their transforms after it. Trigger and contact reports are raised on the main thread after the step.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    const float MinExtent = 1e-4f;

    readonly EngineHost host;
    readonly World world;
    readonly List<BodyState> bodies = [];
    readonly List<ColliderState> orphans = [];
    int colliderSeq;
    long stepIndex;
    bool disposed, stepping, dispatching;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Default of queries that are not told whether to report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Step on Jitter's worker threads; with the deterministic solver the results are the same as on one thread.</summary>
    public bool Multithreaded { get; set; }
    static readonly object SharedWorkers = new();
    readonly int? workerThreads;

    /// <summary>Sub-steps per step; two keep stacked walls standing at a 0.02 s step.</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Simulated bodies, static colliders included.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Wall-clock cost of the last simulation step alone, without syncing and reports.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Wall-clock cost of taking the transforms in before the last step and writing them back after it.</summary>
    public double LastSyncMilliseconds { get; private set; }

    /// <summary>Wall-clock cost of comparing pairs and raising the reports (handlers included) after the last step.</summary>
    public double LastReportMilliseconds { get; private set; }

    internal PhysicsWorld(EngineHost host)
    {
        this.host = host;
        world = new World { SubstepCount = 2 };
        world.BroadPhaseFilter = new BroadFilter(this);
        world.DynamicTree.Filter = TreeFilter;
        world.NarrowPhaseFilter = new NarrowFilter(this);
        bool deterministic = host.Options.Deterministic || host.Options.DeterministicPhysics;
        workerThreads = host.Options.PhysicsThreads is int n ? Math.Max(1, n) : null;
        Multithreaded = workerThreads is int threads ? threads > 1 : !deterministic && Environment.ProcessorCount >= 4;
        // even on one thread the regular solver's contact order can change from run to run
        if (deterministic) world.SolveMode = SolveMode.Deterministic;
        // the pool starts a thread per core, then stops them for the count asked: here (the game makes its host
        // while the window opens), not in an early frame
        if (Multithreaded && workerThreads is not null)
        {
            lock (SharedWorkers) SizeWorkers();
        }
    }

    // under SharedWorkers; another host may have sized the pool to its own count
    void SizeWorkers()
    {
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        if (workerThreads is int threads && pool.ThreadCount != threads) pool.ChangeThreadCount(threads);
    }

    // changes made while reports are being raised belong to the next step
    long ChangeMark => dispatching ? stepIndex + 1 : stepIndex;

    internal static Rigidbody? AttachedBodyOf(Collider c) => (c.physicsState as ColliderState)?.Owner?.Rigidbody;

    // ---- lifetime ----

    /// <summary>After a scene is unloaded: forget what its destroyed colliders left behind.</summary>
    internal void AfterSceneUnload()
    {
        removedPairs.RemoveAll(p => p.A.Collider.IsDestroyed || p.B.Collider.IsDestroyed);
        orphans.RemoveAll(s => s.Removed || s.Collider.IsDestroyed);
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var b in bodies)
        {
            if (b.Rigidbody is { } rb && rb.physicsState == b) rb.physicsState = null;
            foreach (var s in b.Colliders)
                if (s.Collider.physicsState == s) s.Collider.physicsState = null;
        }
        foreach (var s in orphans)
            if (s.Collider.physicsState == s) s.Collider.physicsState = null;
        disposed = true;
        bodies.Clear();
        orphans.Clear();
        removedShapes.Clear();
        previous.Clear();
        current.Clear();
        removedPairs.Clear();
        world.Dispose();
    }
}
