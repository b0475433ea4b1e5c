using VoxelEngine;

namespace VoxelRunner;

/// <summary>Spins an interface element about its local z axis, <see cref="speed"/> turns per second of scaled time.</summary>
public sealed class Rotator : Component
{
    public Transform? target;
    public float speed = 0.25f;

    protected override void Update()
    {
        if (!GameObject.ActiveInHierarchy || target is null) return;
        // adding to the local z angle is a turn about the element's own z axis
        target.RotateLocal(new System.Numerics.Vector3(0f, 0f, Time.DeltaTime * 360f * speed));
    }
}
