using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
    // the filters run on Jitter's workers during this step
    volatile bool threadedStep;
    Dictionary<long, Pair> current = new(KeyMix.Instance), previous = new(KeyMix.Instance);
    readonly List<Pair> removedPairs = [];
    readonly List<PendingReport> reports = [];
    readonly List<long> scratchKeys = [];
    // enters of this step not raised yet: a pair dropped before its enter was heard ends without an exit
    readonly HashSet<long> unannounced = new(KeyMix.Instance);

    // a key is two registration numbers; long's own hash (their xor) puts neighbours in few buckets
    sealed class KeyMix : IEqualityComparer<long>
    {
        public static readonly KeyMix Instance = new();
        public bool Equals(long x, long y) => x == y;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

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
        // the filters see every overlapping pair of every step: one thread needs no lock
        if (threadedStep) { lock (recordGate) current[pair.Key] = pair; }
        else current[pair.Key] = pair;
    }

    static bool StillLive(ColliderState s) => !s.Removed && s.Shape is not null && s.Collider.IsActiveAndEnabled;

    bool Resting(ColliderState s) =>
        !s.Removed && s.Owner is { } b && b.ChangedStep < stepIndex && !b.Body.IsActive;

    void DropPairs(ColliderState s)
    {
        var keys = s.PairKeys;
        for (int i = keys.Count - 1; i >= 0; i--)
        {
            long key = keys[i];
            if (!previous.Remove(key, out var p)) continue;
            (p.A == s ? p.B : p.A).PairKeys.Remove(key);
            if (!unannounced.Remove(key)) removedPairs.Add(p);
        }
        keys.Clear();
    }

    void RaiseReports()
    {
        foreach (var (key, p) in previous)
        {
            if (current.ContainsKey(key)) continue;
            if (Resting(p.A) && Resting(p.B)) current[key] = p;
            // the broad phase can skip a pair for a step (threaded tree updates, a sleeping partner): before a
            // trigger pair is let go, check it exactly, so no overlap reports a false exit and enter
            else if (p.Trigger && StillLive(p.A) && StillLive(p.B)) AcceptPair(p.A.Shape!, p.B.Shape!);
        }

        reports.Clear();
        foreach (var p in removedPairs) reports.Add(new PendingReport(0, Phase.Exit, p));
        removedPairs.Clear();
        foreach (var (key, p) in previous)
        {
            if (current.ContainsKey(key)) continue;
            p.A.PairKeys.Remove(key);
            p.B.PairKeys.Remove(key);
            reports.Add(new PendingReport(1, Phase.Exit, p));
        }
        foreach (var (key, p) in current)
        {
            if (previous.ContainsKey(key))
            {
                reports.Add(new PendingReport(3, Phase.Stay, p));
                continue;
            }
            p.A.PairKeys.Add(key);
            p.B.PairKeys.Add(key);
            unannounced.Add(key);
            reports.Add(new PendingReport(2, Phase.Enter, p));
        }
        (previous, current) = (current, previous);
        current.Clear();
        int n = reports.Count;
        if (n == 0) return;

        // worker threads record in any order; raise by kind, then in the order the colliders were registered
        // (seqs stay below 2^31); sort compact keys, not the reports
        var batch = ArrayPool<PendingReport>.Shared.Rent(n);
        var order = ArrayPool<ulong>.Shared.Rent(n);
        var index = ArrayPool<int>.Shared.Rent(n);
        reports.CopyTo(batch);
        reports.Clear();
        for (int i = 0; i < n; i++)
        {
            var r = batch[i];
            order[i] = ((ulong)r.Order << 62) | ((ulong)(uint)r.Pair.A.Seq << 31) | (uint)r.Pair.B.Seq;
            index[i] = i;
        }
        Array.Sort(order, index, 0, n);
        dispatching = true;
        try
        {
            for (int i = 0; i < n; i++) Raise(batch[index[i]]);
        }
        finally
        {
            dispatching = false;
            unannounced.Clear();
            Array.Clear(batch, 0, n);
            ArrayPool<PendingReport>.Shared.Return(batch);
            ArrayPool<ulong>.Shared.Return(order);
            ArrayPool<int>.Shared.Return(index);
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
            var hook = r.Phase switch { Phase.Enter => ContactHooks.TriggerEnter, Phase.Stay => ContactHooks.TriggerStay, _ => ContactHooks.TriggerExit };
            RaiseOn(p.A, hook, p.B.Collider, default);
            RaiseOn(p.B, hook, p.A.Collider, default);
        }
        else
        {
            var hook = r.Phase switch { Phase.Enter => ContactHooks.CollisionEnter, Phase.Stay => ContactHooks.CollisionStay, _ => ContactHooks.CollisionExit };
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
    static void RaiseOn(ColliderState self, ContactHooks hook, Collider? other, Collision collision)
    {
        var go = self.Collider.GameObject;
        var bodyObject = self.Owner?.Rigidbody?.GameObject ?? self.BodyObject;
        if (bodyObject == go) bodyObject = null;
        // most objects (bricks) have no handler at all; look once, and again only when components change
        int version = Volatile.Read(ref GameObject.ComponentsVersion);
        if (self.ReceiversVersion != version || self.ReceiversBodyObject != bodyObject)
        {
            self.ReceiversVersion = version;
            self.ReceiversBodyObject = bodyObject;
            self.OwnReceivers = ReceiversOn(go, self.OwnReceivers);
            self.BodyReceivers = bodyObject is null ? [] : ReceiversOn(bodyObject, self.BodyReceivers);
            ContactHooks all = 0;
            foreach (var (_, h) in self.OwnReceivers) all |= h;
            foreach (var (_, h) in self.BodyReceivers) all |= h;
            self.ReceiverHooks = all;
        }
        if ((self.ReceiverHooks & hook) == 0) return;
        RaiseOn(go, self.OwnReceivers, hook, other, collision);
        if (bodyObject is not null) RaiseOn(bodyObject, self.BodyReceivers, hook, other, collision);
    }

    // the old array when nothing changed, so a steady scene allocates nothing
    static (Component, ContactHooks)[] ReceiversOn(GameObject go, (Component, ContactHooks)[] old)
    {
        var components = go.Components;
        int n = 0;
        for (int i = 0; i < components.Count; i++)
            if (HooksOf(components[i].GetType()) != 0) n++;
        if (n == old.Length)
        {
            int k = 0;
            bool same = true;
            for (int i = 0; i < components.Count && same; i++)
                if (HooksOf(components[i].GetType()) != 0) same = old[k++].Item1 == components[i];
            if (same) return old;
        }
        var list = new (Component, ContactHooks)[n];
        for (int i = 0, k = 0; i < components.Count; i++)
        {
            var h = HooksOf(components[i].GetType());
            if (h != 0) list[k++] = (components[i], h);
        }
        return list;
    }

    static void RaiseOn(GameObject go, (Component component, ContactHooks hooks)[] receivers, ContactHooks hook, Collider? other, Collision collision)
    {
        // the array is replaced, never changed, when components come and go, so handlers cannot disturb this loop
        foreach (var (c, hooks) in receivers)
        {
            if ((hooks & hook) == 0 || !c.Enabled || c.IsDestroyed) continue;
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            try
            {
                switch (hook)
                {
                    case ContactHooks.TriggerEnter: c.OnTriggerEnter(other!); break;
                    case ContactHooks.TriggerStay: c.OnTriggerStay(other!); break;
                    case ContactHooks.TriggerExit: c.OnTriggerExit(other!); break;
                    case ContactHooks.CollisionEnter: c.OnCollisionEnter(collision); break;
                    case ContactHooks.CollisionStay: c.OnCollisionStay(collision); break;
                    case ContactHooks.CollisionExit: c.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static readonly ConcurrentDictionary<Type, ContactHooks> HookCache = new();

    // only classes that override a hook are called for it
    static ContactHooks HooksOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        if (HookCache.TryGetValue(type, out var known)) return known;
        var h = (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider)) ? ContactHooks.TriggerEnter : 0)
            | (Overrides(type, nameof(Component.OnTriggerStay), typeof(Collider)) ? ContactHooks.TriggerStay : 0)
            | (Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider)) ? ContactHooks.TriggerExit : 0)
            | (Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision)) ? ContactHooks.CollisionEnter : 0)
            | (Overrides(type, nameof(Component.OnCollisionStay), typeof(Collision)) ? ContactHooks.CollisionStay : 0)
            | (Overrides(type, nameof(Component.OnCollisionExit), typeof(Collision)) ? ContactHooks.CollisionExit : 0);
        return HookCache.GetOrAdd(type, h);
    }

    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type,
        string name, Type arg) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]) is { } m && m.DeclaringType != typeof(Component);

    // ---- filters (called inside the step, possibly on worker threads; they only read and record) ----

    bool AcceptPair(ColliderShape shapeA, ColliderShape shapeB)
    {
        var a = shapeA.State;
        var b = shapeB.State;
        var ba = a.Owner;
        var bb = b.Owner;
        if (ba is null || bb is null || ba == bb || !ba.Detect || !bb.Detect || !MayMeet(a, b)) return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (ba.Rigidbody is not null || bb.Rigidbody is not null)
                if (Overlaps(shapeA, shapeB)) RecordPair(a, b, true, default, default, default);
            return false;
        }
        return true;
    }

    // What both the tree's filter and the step's keep out: pairs on layers that ignore each other, and two solid
    // colliders without a dynamic body between them (the solver gives such a pair no contact, so no report).
    bool MayMeet(ColliderState a, ColliderState b) =>
        !LayersIgnored(a.Layer, b.Layer) && (a.IsTrigger || b.IsTrigger || a.Owner is { IsDynamic: true } || b.Owner is { IsDynamic: true });

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (a.State.Sphere && b.State.Sphere)
        {
            var ca = Centre(a.State, da.Position, da.Orientation);
            var cb = Centre(b.State, db.Position, db.Orientation);
            float r = a.State.WorldRadius + b.State.WorldRadius;
            return Vector3.DistanceSquared(ca, cb) < r * r;
        }
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    static Vector3 Centre(ColliderState s, in JVector position, in JQuaternion orientation)
    {
        Vector3 p = position;
        return s.Offset == Vector3.Zero ? p : p + Vector3.Transform(s.Offset, (Quaternion)orientation);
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
