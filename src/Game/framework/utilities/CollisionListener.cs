using VoxelEngine;

namespace Tobrin;

/// <summary>Relays the begin and end of this object's contacts and trigger overlaps as events with the other transform.</summary>
public sealed class CollisionListener : Component
{
    public event Action<Transform>? CollisionEnterEvent;
    public event Action<Transform>? CollisionExitEvent;
    public event Action<Transform>? TriggerEnterEvent;
    public event Action<Transform>? TriggetExitEvent;

    protected override void OnCollisionEnter(Collision collision) => CollisionEnterEvent?.Invoke(collision.Transform);
    protected override void OnCollisionExit(Collision collision) => CollisionExitEvent?.Invoke(collision.Transform);
    protected override void OnTriggerEnter(Collider other) => TriggerEnterEvent?.Invoke(other.Transform);
    protected override void OnTriggerExit(Collider other) => TriggetExitEvent?.Invoke(other.Transform);
}

/// <summary>The same four events for 2D contacts. The engine has no 2D physics, so a 2D contact source calls the Raise methods.</summary>
public sealed class CollisionListener2D : Component
{
    public event Action<Transform>? CollisionEnterEvent2D;
    public event Action<Transform>? CollisionExitEvent2D;
    public event Action<Transform>? TriggerEnterEvent2D;
    public event Action<Transform>? TriggetExitEvent2D;

    public void RaiseCollisionEnter2D(Transform other) => CollisionEnterEvent2D?.Invoke(other);
    public void RaiseCollisionExit2D(Transform other) => CollisionExitEvent2D?.Invoke(other);
    public void RaiseTriggerEnter2D(Transform other) => TriggerEnterEvent2D?.Invoke(other);
    public void RaiseTriggerExit2D(Transform other) => TriggetExitEvent2D?.Invoke(other);
}
