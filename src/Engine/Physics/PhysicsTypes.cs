using System.Numerics;

namespace VoxelEngine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A solid contact as the other side sees it.</summary>
public readonly struct Collision
{
    public Collider Collider { get; init; }
    public Rigidbody? Rigidbody { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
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
}

/// <summary>Layer masks: bit n selects layer n.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public static int Of(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}
