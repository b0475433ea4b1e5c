using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace VoxelEngine;

// Contact and trigger reports.
//
// Jitter2 makes no contacts between two bodies that are both kinematic or static, so overlaps that involve a
// trigger are found by our own exact test in the broad-phase filter (which sees every pair whose boxes overlap,
// whatever the motion types) and never reach the solver. Solid contacts are read in the narrow-phase filter.
// Both may run on worker threads; they only record pairs. After the step, on the main thread, this step's
// pairs are compared with the last step's and the enter/stay/exit hooks are called.
//
// A pair of bodies that are both asleep (or static) and were not moved is not revisited by the broad phase; such
// a pair keeps touching. A collider that is disabled or deactivated while in a pair gets its exit at the next
// step; one that is destroyed drops its pairs silently, on both sides.
public sealed partial class PhysicsWorld
{
    readonly struct Pair(ColliderState a, ColliderState b, bool trigger, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        public readonly ColliderState A = a, B = b;
        public readonly bool Trigger = trigger;
        public readonly Vector3 Point = point;
        /// <summary>From A towards B.</summary>
        public readonly Vector3 Normal = normal;
        /// <summary>A's velocity relative to B's, before the solver acted on the contact.</summary>
        public readonly Vector3 RelativeVelocity = relativeVelocity;
        public long Key => ((long)A.Seq << 32) | (uint)B.Seq;
    }

    enum Phase : byte { Enter, Stay, Exit }

    readonly record struct PendingReport(int Order, Phase Phase, Pair Pair);

    readonly object recordGate = new();
    Dictionary<long, Pair> current = [], previous = [];
    readonly List<Pair> removedPairs = [];
    readonly List<PendingReport> reports = [];
    readonly List<long> scratchKeys = [];
    // enters of this step not raised yet: a pair dropped before its enter was heard ends without an exit
    readonly HashSet<long> unannounced = [];

    /// <summary>Pairs in touch after the last step (triggers and solid contacts).</summary>
    public int PairCount => previous.Count;

    void RecordPair(ColliderState a, ColliderState b, bool trigger, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (a.Seq > b.Seq)
        {
            (a, b) = (b, a);
            normal = -normal;
            relativeVelocity = -relativeVelocity;
        }
        var pair = new Pair(a, b, trigger, point, normal, relativeVelocity);
        lock (recordGate) current[pair.Key] = pair;
    }

    bool Resting(ColliderState s) =>
        !s.Removed && s.Owner is { } b && b.ChangedStep < stepIndex && !b.Body.IsActive;

    void DropPairs(ColliderState s)
    {
        if (s.Pairs == 0) return;
        scratchKeys.Clear();
        foreach (var (key, p) in previous)
            if (p.A == s || p.B == s) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var p = previous[key];
            previous.Remove(key);
            p.A.Pairs--;
            p.B.Pairs--;
            if (!unannounced.Remove(key)) removedPairs.Add(p);
        }
    }

    void RaiseReports()
    {
        foreach (var (key, p) in previous)
            if (!current.ContainsKey(key) && Resting(p.A) && Resting(p.B)) current[key] = p;

        reports.Clear();
        foreach (var p in removedPairs) reports.Add(new PendingReport(0, Phase.Exit, p));
        removedPairs.Clear();
        foreach (var (key, p) in previous)
        {
            if (current.ContainsKey(key)) continue;
            p.A.Pairs--;
            p.B.Pairs--;
            reports.Add(new PendingReport(1, Phase.Exit, p));
        }
        foreach (var (key, p) in current)
        {
            if (previous.ContainsKey(key))
            {
                reports.Add(new PendingReport(3, Phase.Stay, p));
                continue;
            }
            p.A.Pairs++;
            p.B.Pairs++;
            unannounced.Add(key);
            reports.Add(new PendingReport(2, Phase.Enter, p));
        }
        (previous, current) = (current, previous);
        current.Clear();
        if (reports.Count == 0) return;

        // worker threads record in any order; raise in a fixed one
        reports.Sort(static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Pair.Key.CompareTo(y.Pair.Key));
        var batch = ArrayPool<PendingReport>.Shared.Rent(reports.Count);
        int n = reports.Count;
        reports.CopyTo(batch);
        reports.Clear();
        dispatching = true;
        try
        {
            for (int i = 0; i < n; i++) Raise(batch[i]);
        }
        finally
        {
            dispatching = false;
            unannounced.Clear();
            Array.Clear(batch, 0, n);
            ArrayPool<PendingReport>.Shared.Return(batch);
        }
    }

    void Raise(PendingReport r)
    {
        var p = r.Pair;
        if (r.Phase == Phase.Enter && !unannounced.Remove(p.Key)) return;
        if (r.Phase == Phase.Exit)
        {
            if (p.A.Collider.IsDestroyed || p.B.Collider.IsDestroyed) return;
        }
        else if (p.A.Removed || p.B.Removed) return;

        if (p.Trigger)
        {
            var hook = r.Phase switch { Phase.Enter => Hooks.TriggerEnter, Phase.Stay => Hooks.TriggerStay, _ => Hooks.TriggerExit };
            RaiseOn(p.A, hook, p.B.Collider, default);
            RaiseOn(p.B, hook, p.A.Collider, default);
        }
        else
        {
            var hook = r.Phase switch { Phase.Enter => Hooks.CollisionEnter, Phase.Stay => Hooks.CollisionStay, _ => Hooks.CollisionExit };
            RaiseOn(p.A, hook, null, new Collision
            {
                Collider = p.B.Collider, Rigidbody = p.B.Owner?.Rigidbody, Point = p.Point, Normal = -p.Normal, RelativeVelocity = p.RelativeVelocity,
            });
            RaiseOn(p.B, hook, null, new Collision
            {
                Collider = p.A.Collider, Rigidbody = p.A.Owner?.Rigidbody, Point = p.Point, Normal = p.Normal, RelativeVelocity = -p.RelativeVelocity,
            });
        }
    }

    // the collider's own object, then its rigid body's object when that is another one
    void RaiseOn(ColliderState self, Hooks hook, Collider? other, Collision collision)
    {
        var go = self.Collider.GameObject;
        RaiseOn(go, hook, other, collision);
        var bodyObject = self.Owner?.Rigidbody?.GameObject ?? self.BodyObject;
        if (bodyObject is not null && bodyObject != go) RaiseOn(bodyObject, hook, other, collision);
    }

    static void RaiseOn(GameObject go, Hooks hook, Collider? other, Collision collision)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        int n = components.Count;
        var buffer = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            // handlers may add or remove components
            for (int i = 0; i < n; i++) buffer[i] = components[i];
            for (int i = 0; i < n; i++)
            {
                var c = buffer[i];
                if (c is Transform || !c.Enabled || c.IsDestroyed || (HooksOf(c.GetType()) & hook) == 0) continue;
                if (!go.ActiveInHierarchy) break;
                try
                {
                    switch (hook)
                    {
                        case Hooks.TriggerEnter: c.OnTriggerEnter(other!); break;
                        case Hooks.TriggerStay: c.OnTriggerStay(other!); break;
                        case Hooks.TriggerExit: c.OnTriggerExit(other!); break;
                        case Hooks.CollisionEnter: c.OnCollisionEnter(collision); break;
                        case Hooks.CollisionStay: c.OnCollisionStay(collision); break;
                        case Hooks.CollisionExit: c.OnCollisionExit(collision); break;
                    }
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            Array.Clear(buffer, 0, n);
            ArrayPool<Component>.Shared.Return(buffer);
        }
    }

    [Flags]
    enum Hooks
    {
        TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
        CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
    }

    static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    // only classes that override a hook are called for it
    static Hooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        Hooks h = 0;
        void Check(string name, Type arg, Hooks flag)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
            if (m is not null && m.DeclaringType != typeof(Component)) h |= flag;
        }
        Check(nameof(Component.OnTriggerEnter), typeof(Collider), Hooks.TriggerEnter);
        Check(nameof(Component.OnTriggerStay), typeof(Collider), Hooks.TriggerStay);
        Check(nameof(Component.OnTriggerExit), typeof(Collider), Hooks.TriggerExit);
        Check(nameof(Component.OnCollisionEnter), typeof(Collision), Hooks.CollisionEnter);
        Check(nameof(Component.OnCollisionStay), typeof(Collision), Hooks.CollisionStay);
        Check(nameof(Component.OnCollisionExit), typeof(Collision), Hooks.CollisionExit);
        return h;
    });

    // ---- filters (called inside the step, possibly on worker threads; they only read and record) ----

    bool AcceptPair(ColliderShape shapeA, ColliderShape shapeB)
    {
        var a = shapeA.State;
        var b = shapeB.State;
        var ba = a.Owner;
        var bb = b.Owner;
        if (ba is null || bb is null || ba == bb || !ba.Detect || !bb.Detect) return false;
        if (LayersIgnored(a.Layer, b.Layer)) return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (ba.Rigidbody is not null || bb.Rigidbody is not null)
                if (Overlaps(shapeA, shapeB)) RecordPair(a, b, true, default, default, default);
            return false;
        }
        // a pair without a dynamic body gets no contact from the solver and no report
        return ba.IsDynamic || bb.IsDynamic;
    }

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        JVector pa = ja.Position, pb = jb.Position;
        JQuaternion oa = ja.Orientation, ob = jb.Orientation;
        if (a.State.Sphere && b.State.Sphere)
        {
            var ca = (Vector3)pa + Vector3.Transform(a.State.Offset, (Quaternion)oa);
            var cb = (Vector3)pb + Vector3.Transform(b.State.Offset, (Quaternion)ob);
            float r = a.State.WorldRadius + b.State.WorldRadius;
            return Vector3.DistanceSquared(ca, cb) <= r * r;
        }
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is ColliderShape a && proxyB is ColliderShape b && owner.AcceptPair(a, b);
    }

    sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b)
                owner.RecordPair(a.State, b.State, false, (Vector3)((pointA + pointB) * 0.5f), normal,
                    (Vector3)shapeA.RigidBody.Velocity - (Vector3)shapeB.RigidBody.Velocity);
            return true;
        }
    }
}
