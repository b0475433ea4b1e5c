/*
 * Gives game code static access to the physics world of the running host. The class holds no
 * state: each call looks up the host's world, so settings written here live in that world and go
 * with it. Queries turn their trigger option into the world's own form through TriggersFor, then
 * hand over the remaining arguments unchanged. Line casts are the exception, as they are first
 * rewritten as a ray of limited length.
 */
using System.Numerics;

namespace VoxelEngine;

/// <summary>Physics queries and settings of the running host, in the usual static style.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up on each access rather than cached, so a change of running host takes effect at the
    /// next call.
    /// </summary>
    static PhysicsWorld W => EngineHost.Require(nameof(Physics)).Physics;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Whether queries report triggers when not told otherwise.</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    /// <summary>
    /// The direction is passed on as given; nothing at this level normalises it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        // One lookup serves both calls, so the trigger option is resolved by the same world that
        // runs the query.
        var w = W;
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask, w.TriggersFor(queryTriggers));
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.RaycastAll(origin, direction, maxDistance, layerMask, w.TriggersFor(queryTriggers));
    }

    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.Everything, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = to - from;
        var len = d.Length();
        // Without this check, two equal points would divide by a zero length below and send a NaN
        // direction into the ray cast. Points closer than a millionth of a unit count as a miss.
        if (len < 1e-6f) { hit = default; return false; }
        // From (0,0,0) to (0,0,4) the length is 4, so the ray goes along (0,0,1) for at most 4
        // units and stops at the end point.
        return Raycast(from, d / len, out hit, len, layerMask, queryTriggers);
    }

    public static bool Linecast(Vector3 from, Vector3 to, int layerMask = LayerMask.Everything, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Linecast(from, to, out _, layerMask, queryTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, w.TriggersFor(queryTriggers));
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.OverlapSphere(center, radius, layerMask, w.TriggersFor(queryTriggers));
    }

    /// <summary>Colliders that overlap the sphere into <paramref name="results"/> (cleared first); gives their count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.OverlapSphere(center, radius, results, layerMask, w.TriggersFor(queryTriggers));
    }

    /// <summary>
    /// Passing false for ignore withdraws an earlier call for the same two layers.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
}
