/*
 * Joins colliders and rigid bodies to the Jitter2 world and takes them out again, keeping their
 * simulation state in physicsState. A collider rides on the body of the nearest usable Rigidbody
 * on its own object or a parent; without one it gets a static body to itself. Joining runs through
 * CreateBody and AddShape, leaving through Detach or DestroyBody. Two kinds of work wait:
 * colliders whose body left sit in orphans until ReattachOrphans, and shapes taken off a surviving
 * body sit in removedShapes until RemoveDetachedShapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace VoxelEngine;

// Colliders and rigid bodies joining and leaving the world: which body carries each collider, its shape kept in
// line with its fields, and the mass.
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (disposed || c.physicsState is not null) return;
        // The rising number orders the two sides of a contact pair and forms its key, so it must
        // be unique per registration.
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
        // Pairs go while the state still knows its keys; those already announced are queued for an
        // exit report.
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
            // Only colliders whose nearest usable body is this one move over; those below a nested
            // Rigidbody stay with that one.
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
            // Handing the velocities back lets CreateBody restore them if the component joins
            // again.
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

    /// <summary>
    /// A body that could join but has not yet also counts, so a collider registered first can have
    /// it created early; AddBody then finds the state and returns.
    /// </summary>
    static bool Usable(Rigidbody rb) =>
        rb.physicsState is BodyState ||
        (rb.Enabled && !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy && rb.GameObject.Scene is { IsLive: true });

    static Rigidbody? FindRigidbodyFor(Collider c)
    {
        // An unusable Rigidbody is passed over, so a disabled one on the parent leaves the
        // collider to the grandparent's.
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
        // An orphan may have been removed, destroyed, registered anew or adopted by AddBody while
        // it waited; such entries are simply dropped.
        foreach (var s in list)
            if (!s.Removed && !s.Collider.IsDestroyed && s.Collider.physicsState == s && s.Owner is null) Attach(s);
    }

    BodyState CreateBody(Rigidbody? rb, Transform t)
    {
        var j = world.CreateRigidBody();
        // Index is the body's place in the bodies list, which DestroyBody relies on to remove it
        // without a search.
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
            // The last body fills the gap: removing index 1 of 4 moves body 3 to 1 and shortens
            // the list to 3. Index becomes -1 only afterwards, because the removed body may itself
            // be the last.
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
        // The unit size is a placeholder that UpdateGeometry replaces before the shape joins the
        // body.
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
        // A body without a Rigidbody carries just this one collider, so it goes whole, deferred or
        // not.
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
        // A negative index means the body was destroyed meanwhile and its shapes went with it.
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
        // The transform's version spares the pose arithmetic below when nothing moved.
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
            // The world centre is brought into the body's frame: with the body at (10, 0, 0)
            // turned 90 degrees about Y, a centre at (10, 0, 2) gives offset (-2, 0, 0).
            offset = Vector3.Transform(t.TransformPoint(c.Center) - b.Transform.Position, inverse);
            rotation = Quaternion.Normalize(inverse * t.Rotation);
        }
        // The version also changes when body and collider move together; the shape is left alone
        // if its relative pose is exactly the same.
        if (!force && !fields && scale == s.Scale && offset == s.Offset && rotation == s.LocalRotation) return false;
        s.Scale = scale;
        s.Offset = offset;
        s.LocalRotation = rotation;

        var shape = s.Shape!;
        var abs = Vector3.Abs(scale);
        switch (shape.Inner)
        {
            case SphereShape sphere:
                // A sphere cannot stretch, so the largest axis decides: radius 0.5 at scale (1,
                // -3, 2) becomes 1.5.
                s.WorldRadius = MathF.Max(radius * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)), MinExtent);
                sphere.Radius = s.WorldRadius;
                break;
            case BoxShape box:
                // Absolute scale keeps mirrored boxes positive, and the floor gives flat ones some
                // thickness.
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
        // The unclamped mass is recorded while the body receives at least 1e-6, so a mass of 0 is
        // stored as 0 but simulated as 1e-6.
        b.AppliedMass = mass;
        b.Body.SetMassInertia(mass > 1e-6f ? mass : 1e-6f);
    }

    /// <summary>
    /// Uses the same floor as ApplyMass, so AddForce never divides by zero; an impulse of 10 on
    /// mass 2 adds 5 to the velocity. It reads the component because AppliedMass can be NaN.
    /// </summary>
    static float MassOf(BodyState b)
    {
        float m = b.Rigidbody?.Mass ?? 1f;
        return m > 1e-6f ? m : 1e-6f;
    }
}
