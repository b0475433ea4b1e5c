using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace VoxelEngine;

/// <summary>
/// One simulated body: a rigid body component with the colliders it carries, or a single collider without one
/// (static). Its pose is the world pose of <see cref="Transform"/>; the colliders are shapes offset from it.
/// </summary>
sealed class BodyState(RigidBody body, Rigidbody? rigidbody, Transform transform)
{
    public readonly RigidBody Body = body;
    public readonly Rigidbody? Rigidbody = rigidbody;
    public readonly Transform Transform = transform;
    public readonly List<ColliderState> Colliders = [];
    public MotionType Motion = MotionType.Static;
    public bool Detect = true;
    public int Index = -1;

    /// <summary>Transform version the body pose was last taken from (or written to).</summary>
    public int SyncedVersion = int.MinValue;

    /// <summary>The step in which this body was last teleported or reconfigured; such a body keeps no pair unseen.</summary>
    public long ChangedStep = -1;

    /// <summary>Force-mode pushes waiting for the next step, as an acceleration.</summary>
    public Vector3 PendingAcceleration;

    public float AppliedMass = float.NaN, AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN, AppliedDt = float.NaN;
    public bool AppliedGravity = true;

    public bool IsDynamic => Motion == MotionType.Dynamic;
}

/// <summary>One registered collider and the shape that stands for it in the simulation.</summary>
sealed class ColliderState(Collider collider, int seq)
{
    public readonly Collider Collider = collider;
    public readonly int Seq = seq;
    public BodyState? Owner;
    public ColliderShape? Shape;
    public bool Removed;

    // read on worker threads during a step; written on the main thread before it
    public bool IsTrigger;
    public int Layer;

    /// <summary>Keys of the pairs this collider is in, so removing it needs no search.</summary>
    public readonly List<long> PairKeys = [];

    /// <summary>The components of its object and of its body's object that override a contact hook.</summary>
    public (Component component, ContactHooks hooks)[] OwnReceivers = [], BodyReceivers = [];
    public ContactHooks ReceiverHooks;
    public GameObject? ReceiversBodyObject;
    public int ReceiversVersion = -1;

    /// <summary>The object of the rigid body it belonged to, kept for reports after removal.</summary>
    public GameObject? BodyObject;

    public int SyncedVersion = int.MinValue;
    public Vector3 Center, Size, Scale, Offset;
    public float Radius;
    public Quaternion LocalRotation = Quaternion.Identity;
    public bool Sphere;
    public float WorldRadius;
}

[Flags]
enum ContactHooks
{
    TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4,
    CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
}

/// <summary>A collider's shape: the plain sphere or box, offset and turned within its body.</summary>
sealed class ColliderShape(RigidBodyShape inner, ColliderState state) : TransformedShape(inner, JVector.Zero)
{
    public readonly ColliderState State = state;
    public readonly RigidBodyShape Inner = inner;
}
