using System.Numerics;

namespace VoxelEngine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>Whether a query reports trigger colliders; UseGlobal follows <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>A solid contact, described to one side: <see cref="Collider"/> is the other side.</summary>
public readonly struct Collision
{
    public Collider Collider { get; init; }
    public Rigidbody? Rigidbody { get; init; }
    /// <summary>A world point where the two touch (the last one known, for an exit).</summary>
    public Vector3 Point { get; init; }
    /// <summary>Unit normal pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Velocity of the receiver relative to the other side when the report was made.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Layer masks: bit n selects layer n.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public static int Of(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}
