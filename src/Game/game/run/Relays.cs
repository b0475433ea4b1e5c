using VoxelEngine;

namespace VoxelRunner;

/// <summary>Turns the trigger contacts of its object into events with (own transform, other transform).</summary>
public sealed class TriggerListenerComponent : Component
{
    public event Action<Transform, Transform>? TriggerEnter;
    public event Action<Transform, Transform>? TriggerStay;
    public event Action<Transform, Transform>? TriggerExit;

    protected override void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(Transform, other.Transform);
    protected override void OnTriggerStay(Collider other) => TriggerStay?.Invoke(Transform, other.Transform);
    protected override void OnTriggerExit(Collider other) => TriggerExit?.Invoke(Transform, other.Transform);

    public bool HasEnterHandlers => TriggerEnter is not null;
}

/// <summary>Turns the solid contacts of its object into events with (own transform, other transform).</summary>
public sealed class CollisionListenerComponent : Component
{
    public event Action<Transform, Transform>? CollisionEnter;
    public event Action<Transform, Transform>? CollisionStay;
    public event Action<Transform, Transform>? CollisionExit;

    protected override void OnCollisionEnter(Collision collision) => CollisionEnter?.Invoke(Transform, collision.Transform);
    protected override void OnCollisionStay(Collision collision) => CollisionStay?.Invoke(Transform, collision.Transform);
    protected override void OnCollisionExit(Collision collision) => CollisionExit?.Invoke(Transform, collision.Transform);
}
