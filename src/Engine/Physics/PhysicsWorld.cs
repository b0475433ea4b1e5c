using System.Numerics;

namespace VoxelEngine;

/// <summary>The physics of one host. (Simulation to be filled in: Jitter2 world, overlap tests, contact reports.)</summary>
public sealed class PhysicsWorld
{
    readonly EngineHost host;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal PhysicsWorld(EngineHost host) { this.host = host; }

    internal void AddCollider(Collider c) { }
    internal void RemoveCollider(Collider c) { }
    internal void AddBody(Rigidbody b) { }
    internal void RemoveBody(Rigidbody b) { }
    internal void OnBodyChanged(Rigidbody b) { }
    internal Vector3? GetVelocity(Rigidbody b) => null;
    internal void SetVelocity(Rigidbody b, Vector3 v) { }
    internal Vector3? GetAngularVelocity(Rigidbody b) => null;
    internal void SetAngularVelocity(Rigidbody b, Vector3 v) { }
    internal void AddForce(Rigidbody b, Vector3 f, ForceMode mode) { }
    internal void AddExplosionForce(Rigidbody b, float force, Vector3 pos, float radius, float up, ForceMode mode) { }
    internal void WakeUp(Rigidbody b) { }

    /// <summary>One physics step: sync moved transforms, simulate, report contacts.</summary>
    internal void Step(float dt) { _ = host; }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        hit = default;
        return false;
    }
}

/// <summary>Physics queries of the running host, in the usual static style.</summary>
public static class Physics
{
    static PhysicsWorld W => (EngineHost.Current ?? throw new InvalidOperationException("no engine host")).Physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.Everything)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-6f) { hit = default; return false; }
        return W.Raycast(from, d / len, out hit, len, layerMask);
    }
}
