using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (disposed || c.physicsState is not null) return;
        var s = new ColliderState(c, ++colliderSeq);
        c.physicsState = s;
        Attach(s);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.physicsState is not ColliderState s) return;
        c.physicsState = null;
        s.Removed = true;
        if (s.Owner is null) orphans.Remove(s);
        DropPairs(s);
        if (s.Owner is { } b) Detach(b, s, deferred: true);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.physicsState is BodyState) return;
        var b = CreateBody(rb, rb.Transform);
        // colliders that were static (or on a parent's body) until now move onto it
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.physicsState is not ColliderState s || s.Owner == b || FindRigidbodyFor(c) != rb) continue;
            if (s.Owner is { } old) Detach(old, s, deferred: false);
            else orphans.Remove(s);
            AddShape(b, s);
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.physicsState is not BodyState b) return;
        if (!disposed)
        {
            rb.velocity = b.Body.Velocity;
            rb.angularVelocity = b.Body.AngularVelocity;
        }
        // its colliders find their new owner at the next step: the object may be on its way out
        foreach (var s in b.Colliders)
        {
            s.Owner = null;
            s.Shape = null;
            orphans.Add(s);
        }
        b.Colliders.Clear();
        DestroyBody(b);
    }

    static bool Usable(Rigidbody rb) =>
        rb.physicsState is BodyState ||
        (rb.Enabled && !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy && rb.GameObject.Scene is { IsLive: true });

    static Rigidbody? FindRigidbodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() is { } rb && Usable(rb)) return rb;
        return null;
    }

    void Attach(ColliderState s)
    {
        var rb = FindRigidbodyFor(s.Collider);
        var owner = rb is null ? CreateBody(null, s.Collider.Transform) : rb.physicsState as BodyState ?? CreateBody(rb, rb.Transform);
        AddShape(owner, s);
    }

    void ReattachOrphans()
    {
        if (orphans.Count == 0) return;
        var list = orphans.ToArray();
        orphans.Clear();
        foreach (var s in list)
            if (!s.Removed && !s.Collider.IsDestroyed && s.Collider.physicsState == s && s.Owner is null) Attach(s);
    }

    BodyState CreateBody(Rigidbody? rb, Transform t)
    {
        var j = world.CreateRigidBody();
        var b = new BodyState(j, rb, t) { Index = bodies.Count };
        bodies.Add(b);
        j.Tag = b;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        b.SyncedVersion = t.WorldVersion;
        b.ChangedStep = ChangeMark;
        if (rb is null)
        {
            b.Motion = MotionType.Static;
            j.MotionType = MotionType.Static;
            return b;
        }
        rb.physicsState = b;
        b.Detect = rb.DetectCollisions;
        b.Motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.MotionType = b.Motion;
        j.AffectedByGravity = b.AppliedGravity = rb.UseGravity;
        if (b.IsDynamic)
        {
            ApplyMass(b);
            j.Velocity = rb.velocity;
            j.AngularVelocity = rb.angularVelocity;
        }
        return b;
    }

    void DestroyBody(BodyState b)
    {
        int i = b.Index;
        if (i >= 0)
        {
            var last = bodies[^1];
            bodies[i] = last;
            last.Index = i;
            bodies.RemoveAt(bodies.Count - 1);
            b.Index = -1;
        }
        if (b.Rigidbody is { } rb && rb.physicsState == b) rb.physicsState = null;
        if (!disposed) world.Remove(b.Body);
    }

    void AddShape(BodyState b, ColliderState s)
    {
        RigidBodyShape inner = s.Collider is BoxCollider ? new BoxShape(1f) : new SphereShape(1f);
        var shape = new ColliderShape(inner, s);
        s.Owner = b;
        s.Shape = shape;
        s.Sphere = inner is SphereShape;
        s.BodyObject = b.Rigidbody?.GameObject;
        s.IsTrigger = s.Collider.IsTrigger;
        s.Layer = s.Collider.GameObject.Layer;
        UpdateGeometry(b, s, force: true);
        b.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.Colliders.Add(s);
        b.ChangedStep = ChangeMark;
        if (b.IsDynamic) ApplyMass(b);
        else b.AppliedMass = float.NaN;
    }

    // Taking a shape off a body is costly in Jitter2 (it searches the deferred contacts and rebuilds the mass),
    // while removing a whole body is cheap. A removed collider is inert at once (filters and queries skip it);
    // its shape leaves at the next step, unless its body has gone in the meantime and took it along.
    void Detach(BodyState b, ColliderState s, bool deferred)
    {
        b.Colliders.Remove(s);
        var shape = s.Shape;
        s.Shape = null;
        s.Owner = null;
        if (b.Rigidbody is null)
        {
            DestroyBody(b);
            return;
        }
        if (shape is not null && !disposed)
        {
            if (deferred) removedShapes.Add((b, shape));
            else b.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        b.AppliedMass = float.NaN;
        b.ChangedStep = ChangeMark;
    }

    readonly List<(BodyState body, ColliderShape shape)> removedShapes = [];

    void RemoveDetachedShapes()
    {
        foreach (var (b, shape) in removedShapes)
            if (b.Index >= 0)
            {
                b.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (b.Motion != MotionType.Static) b.Body.SetActivationState(true);
            }
        removedShapes.Clear();
    }

    /// <summary>Bring the shape in line with the collider's fields and world scale; true when it changed.</summary>
    static bool UpdateGeometry(BodyState b, ColliderState s, bool force)
    {
        var c = s.Collider;
        var t = c.Transform;
        int version = t.WorldVersion;
        float radius = c is SphereCollider sc ? sc.Radius : 0f;
        var size = c is BoxCollider bc ? bc.Size : default;
        bool fields = c.Center != s.Center || radius != s.Radius || size != s.Size;
        if (!force && !fields && version == s.SyncedVersion) return false;
        s.SyncedVersion = version;
        s.Center = c.Center;
        s.Radius = radius;
        s.Size = size;

        var scale = t.LossyScale;
        Vector3 offset;
        Quaternion rotation;
        if (t == b.Transform)
        {
            offset = c.Center * scale;
            rotation = Quaternion.Identity;
        }
        else
        {
            var inverse = Quaternion.Inverse(b.Transform.Rotation);
            offset = Vector3.Transform(t.TransformPoint(c.Center) - b.Transform.Position, inverse);
            rotation = Quaternion.Normalize(inverse * t.Rotation);
        }
        if (!force && !fields && scale == s.Scale && offset == s.Offset && rotation == s.LocalRotation) return false;
        s.Scale = scale;
        s.Offset = offset;
        s.LocalRotation = rotation;

        var shape = s.Shape!;
        var abs = Vector3.Abs(scale);
        switch (shape.Inner)
        {
            case SphereShape sphere:
                s.WorldRadius = MathF.Max(radius * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)), MinExtent);
                sphere.Radius = s.WorldRadius;
                break;
            case BoxShape box:
                box.Size = Vector3.Max(size * abs, new Vector3(MinExtent));
                break;
        }
        shape.Translation = offset;
        shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
        return true;
    }

    static void ApplyMass(BodyState b)
    {
        float mass = b.Rigidbody?.Mass ?? 1f;
        b.AppliedMass = mass;
        b.Body.SetMassInertia(mass > 1e-6f ? mass : 1e-6f);
    }

    static float MassOf(BodyState b)
    {
        float m = b.Rigidbody?.Mass ?? 1f;
        return m > 1e-6f ? m : 1e-6f;
    }

    // ---- rigid body state ----

    internal void OnBodyChanged(Rigidbody rb)
    {
        if (disposed || rb.physicsState is not BodyState b) return;
        var j = b.Body;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (motion != b.Motion)
        {
            b.Motion = motion;
            if (motion == MotionType.Dynamic)
            {
                // as a dynamic body its pose setter also asks the tree for its pairs again, kinematic neighbours too
                SyncPose(b);
                j.MotionType = MotionType.Dynamic;
                ApplyMass(b);
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                j.SetActivationState(true);
            }
            else
            {
                // frozen where it is
                j.MotionType = MotionType.Kinematic;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                b.PendingAcceleration = Vector3.Zero;
            }
        }
        if (rb.DetectCollisions != b.Detect)
        {
            b.Detect = rb.DetectCollisions;
            j.ClearContactCache();
            j.SetActivationState(true);
        }
        b.ChangedStep = ChangeMark;
    }

    internal Vector3? GetVelocity(Rigidbody rb) => rb.physicsState is BodyState b && !disposed ? b.Body.Velocity : null;

    internal Vector3? GetAngularVelocity(Rigidbody rb) => rb.physicsState is BodyState b && !disposed ? b.Body.AngularVelocity : null;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (disposed || rb.physicsState is not BodyState { IsDynamic: true } b) return;
        b.Body.SetActivationState(true);
        b.Body.Velocity = v;
    }

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v)
    {
        if (disposed || rb.physicsState is not BodyState { IsDynamic: true } b) return;
        b.Body.SetActivationState(true);
        b.Body.AngularVelocity = v;
    }

    /// <summary>Force and Acceleration act over the next step; Impulse and VelocityChange change the velocity at once.</summary>
    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        if (disposed || rb.physicsState is not BodyState { IsDynamic: true } b) return;
        if (!float.IsFinite(f.X) || !float.IsFinite(f.Y) || !float.IsFinite(f.Z)) return;
        var j = b.Body;
        j.SetActivationState(true);
        switch (mode)
        {
            case ForceMode.Force: b.PendingAcceleration += f / MassOf(b); break;
            case ForceMode.Acceleration: b.PendingAcceleration += f; break;
            case ForceMode.Impulse: j.Velocity = (Vector3)j.Velocity + f / MassOf(b); break;
            case ForceMode.VelocityChange: j.Velocity = (Vector3)j.Velocity + f; break;
        }
    }

    /// <summary>
    /// A push away from <paramref name="pos"/> on the body's centre, falling off linearly to nothing at
    /// <paramref name="radius"/> (a radius of 0 or less: full strength at any distance). The upwards modifier
    /// lowers the centre of the blast when the direction is taken, so the push lifts.
    /// </summary>
    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 pos, float radius, float up, ForceMode mode)
    {
        if (disposed || rb.physicsState is not BodyState { IsDynamic: true } b) return;
        Vector3 centre = b.Body.Position;
        float distance = Vector3.Distance(centre, pos);
        if (radius > 0f && distance > radius) return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        var dir = centre - (pos - new Vector3(0f, up, 0f));
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(rb, dir * (force * falloff), mode);
    }

    internal void WakeUp(Rigidbody rb)
    {
        if (!disposed && rb.physicsState is BodyState b && b.Motion != MotionType.Static) b.Body.SetActivationState(true);
    }

    internal void Sleep(Rigidbody rb)
    {
        if (!disposed && rb.physicsState is BodyState b && b.Motion != MotionType.Static) b.Body.SetActivationState(false);
    }

    internal bool IsSleeping(Rigidbody rb) => !disposed && rb.physicsState is BodyState b && !b.Body.IsActive;

    // ---- the step ----

    /// <summary>One physics step: sync moved transforms, simulate, write dynamic poses back, report contacts.</summary>
    internal void Step(float dt)
    {
        if (disposed || stepping || !(dt > 0f) || !float.IsFinite(dt)) return;
        stepping = true;
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Gravity = Gravity;
            RemoveDetachedShapes();
            ReattachOrphans();
            for (int i = 0; i < bodies.Count; i++)
            {
                // a body taken in by its collider before its own first enable, then destroyed, never said goodbye
                if (bodies[i].Rigidbody is { IsDestroyed: true } gone)
                {
                    RemoveBody(gone);
                    i--;
                    continue;
                }
                SyncBody(bodies[i], dt);
            }
            RebuildPairList();
            long t1 = Stopwatch.GetTimestamp();
            try
            {
                // Jitter2's worker pool is one per process: two hosts must not step on it at once
                if (Multithreaded)
                {
                    lock (SharedWorkers)
                    {
                        SizeWorkers();
                        threadedStep = true;
                        try { world.Step(dt, true); }
                        finally { threadedStep = false; }
                    }
                }
                else world.Step(dt, false);
            }
            catch (Exception e) { Log.Exception(e); }
            long t2 = Stopwatch.GetTimestamp();
            WriteBack();
            long t3 = Stopwatch.GetTimestamp();
            RaiseReports();
            LastStepMilliseconds = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            LastSyncMilliseconds = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            LastReportMilliseconds = Stopwatch.GetElapsedTime(t3).TotalMilliseconds;
        }
        finally
        {
            stepping = false;
            stepIndex++;
        }
    }

    void SyncBody(BodyState b, float dt)
    {
        bool geometry = false;
        var colliders = b.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            geometry |= UpdateGeometry(b, s, force: false);
            var c = s.Collider;
            bool trigger = c.IsTrigger;
            int layer = c.GameObject.Layer;
            if (trigger != s.IsTrigger || layer != s.Layer)
            {
                s.IsTrigger = trigger;
                pairListStale = true;
                s.Layer = layer;
                Reconfigured(b);
            }
        }
        if (b.Transform.WorldVersion != b.SyncedVersion || geometry) SyncPose(b);
        if (geometry && b.IsDynamic) b.AppliedMass = float.NaN;

        if (b.Rigidbody is not { } rb) return;
        var j = b.Body;
        if (rb.UseGravity != b.AppliedGravity) j.AffectedByGravity = b.AppliedGravity = rb.UseGravity;
        if (!b.IsDynamic) return;
        if (rb.Mass != b.AppliedMass) ApplyMass(b);
        if (rb.Drag != b.AppliedDrag || rb.AngularDrag != b.AppliedAngularDrag || dt != b.AppliedDt)
        {
            b.AppliedDrag = rb.Drag;
            b.AppliedAngularDrag = rb.AngularDrag;
            b.AppliedDt = dt;
            j.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        }
        if (b.PendingAcceleration != Vector3.Zero)
        {
            j.Velocity = (Vector3)j.Velocity + b.PendingAcceleration * dt;
            b.PendingAcceleration = Vector3.Zero;
        }
    }

    // Move the body to its transform. A kinematic body that follows its transform every step is written
    // directly (the pose setters also rebuild inertia, drop contacts and refresh the tree, a few microseconds
    // each); an awake body's bounds are refreshed by the step itself.
    void SyncPose(BodyState b)
    {
        var t = b.Transform;
        var m = t.LocalToWorld;
        var j = b.Body;
        if (b.Motion == MotionType.Kinematic)
        {
            if (!j.IsActive) j.SetActivationState(true);
            ref var data = ref j.Data;
            data.Position = m.Translation;
            data.Orientation = t.Rotation;
        }
        else
        {
            j.Position = m.Translation;
            j.Orientation = t.Rotation;
        }
        b.SyncedVersion = t.WorldVersion;
        b.ChangedStep = ChangeMark;
    }

    void Reconfigured(BodyState b)
    {
        b.ChangedStep = ChangeMark;
        if (b.Motion == MotionType.Static) return;
        b.Body.ClearContactCache();
        b.Body.SetActivationState(true);
    }

    void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsDynamic || !b.Body.IsActive) continue;
            var t = b.Transform;
            t.Rotation = b.Body.Orientation;
            t.Position = b.Body.Position;
            _ = t.LocalToWorld;
            b.SyncedVersion = t.WorldVersion;
        }
    }

    // ---- layers ----

    readonly uint[] ignoredLayers = new uint[32];

    /// <summary>Pairs of colliders on these two layers neither touch nor report each other.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "layers run from 0 to 31");
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            ignoredLayers[layerA] |= 1u << layerB;
            ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            ignoredLayers[layerA] &= ~(1u << layerB);
            ignoredLayers[layerB] &= ~(1u << layerA);
        }
        pairListStale = true;
        foreach (var b in bodies) Reconfigured(b);
    }

    // Pairs that can never touch or report are kept out of the tree's list of possible pairs, which every step
    // walks: pairs on layers that ignore each other (a figure's thousand voxels against each other), and pairs of
    // two solid colliders with no dynamic body between them (a standing wall's bricks and their neighbours). The
    // list holds a pair from when its boxes first overlap, so a change of layer, trigger or rules rebuilds it
    // before the next step; a body that turns dynamic is moved by its pose setter, which asks the tree again.
    bool pairListStale;

    bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b) && (a is not ColliderShape sa || b is not ColliderShape sb || MayMeet(sa.State, sb.State));

    void RebuildPairList()
    {
        if (!pairListStale) return;
        pairListStale = false;
        // setting the filter makes the tree rebuild its list of possible pairs
        world.DynamicTree.Filter = TreeFilter;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (ignoredLayers[layerA] & (1u << layerB)) != 0;

    bool LayersIgnored(int a, int b) => (ignoredLayers[a & 31] & (1u << (b & 31))) != 0;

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
