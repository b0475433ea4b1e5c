using System.Diagnostics;
using System.Numerics;
using Jitter2.Dynamics;

namespace VoxelEngine;

// The physics step: moved transforms taken in, the simulation, dynamic poses written back, then the reports.
public sealed partial class PhysicsWorld
{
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
}
