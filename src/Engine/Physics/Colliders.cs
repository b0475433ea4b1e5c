using System.Numerics;

namespace VoxelEngine;

/// <summary>A collision shape on a scene object. Without a rigid body on the object it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps (trigger enter/stay/exit) instead of colliding.</summary>
    public bool IsTrigger;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>The rigid body that moves this collider: the one on this object or on the nearest parent that has one.</summary>
    public Rigidbody? AttachedRigidbody => PhysicsWorld.AttachedBodyOf(this) ?? GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Physics.AddCollider(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Physics.RemoveCollider(this);

    [NonCopied] internal object? physicsState;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var e = Size * 0.5f;
            var b = new Bounds(Vector3.Transform(Center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                b.Encapsulate(Vector3.Transform(Center + c, m));
            }
            return b;
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>Radius in world units: scaled by the largest axis of the object's world scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius * 2f));
}

/// <summary>Makes its object's colliders move: kinematic bodies follow their transform, dynamic ones drive it.</summary>
public sealed class Rigidbody : Component
{
    bool isKinematic;
    bool detectCollisions = true;

    public bool UseGravity = true;
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;

    [NonCopied] internal Vector3 velocity, angularVelocity;
    [NonCopied] internal object? physicsState;

    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; GameObject.Scene?.Host?.Physics.OnBodyChanged(this); }
    }

    /// <summary>Off: the body takes part in no contact at all.</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set { if (detectCollisions == value) return; detectCollisions = value; GameObject.Scene?.Host?.Physics.OnBodyChanged(this); }
    }

    public Vector3 Velocity
    {
        get => GameObject.Scene?.Host?.Physics.GetVelocity(this) ?? velocity;
        set { velocity = value; GameObject.Scene?.Host?.Physics.SetVelocity(this, value); }
    }

    public Vector3 AngularVelocity
    {
        get => GameObject.Scene?.Host?.Physics.GetAngularVelocity(this) ?? angularVelocity;
        set { angularVelocity = value; GameObject.Scene?.Host?.Physics.SetAngularVelocity(this, value); }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Asleep: at rest and skipped by the simulation until something wakes it.</summary>
    public bool IsSleeping => GameObject.Scene?.Host?.Physics.IsSleeping(this) ?? false;

    /// <summary>Moves the body's transform; a kinematic body follows it at the next physics step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        GameObject.Scene?.Host?.Physics.AddForce(this, force, mode);

    /// <summary>A push away from <paramref name="position"/>, fading with distance to 0 at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        GameObject.Scene?.Host?.Physics.AddExplosionForce(this, force, position, radius, upwardsModifier, mode);

    public void WakeUp() => GameObject.Scene?.Host?.Physics.WakeUp(this);

    public void Sleep() => GameObject.Scene?.Host?.Physics.Sleep(this);

    protected internal override void OnEnable() => GameObject.Scene?.Host?.Physics.AddBody(this);
    protected internal override void OnDisable() => GameObject.Scene?.Host?.Physics.RemoveBody(this);
}
