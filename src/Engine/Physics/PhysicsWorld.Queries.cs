/*
 * Answers spatial queries by asking Jitter2's dynamic tree and turning what it finds into engine
 * hits and colliders. Each query checks its arguments, stores its layer mask and trigger choice in
 * shared fields, then lets Accept read them back for each candidate. The ray and sphere casts hand
 * Accept to the tree as a pre-filter, while the overlap query gathers candidates by bounding box,
 * calls Accept itself and then runs an exact shape test. Because the fields and scratch lists are
 * shared, one query must finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace VoxelEngine;

// Ray, sphere and overlap queries against the colliders of the world (main thread only).
// A query never reports a collider it starts inside, like the caster's own.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Settings of the query in progress. The filters are cached delegates that capture no
    /// arguments of a call, so each query sets these before it touches the tree; otherwise the
    /// previous query's mask would apply.
    /// </summary>
    int queryMask;
    bool queryTriggers;
    List<RaycastHit>? queryHits;
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPost, rayCollect;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPost;
    readonly List<IDynamicTreeProxy> overlapScratch = [];
    readonly List<ColliderState> overlapFound = [];

    /// <summary>
    /// Layer and trigger flag are read live from the collider, not from the copies taken at the
    /// last step, so a change counts at once. The layer wraps to 0..31: layer 35 tests bit 3.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape { State: { Removed: false } s } &&
        (queryMask & (1 << (s.Collider.GameObject.Layer & 31))) != 0 &&
        (queryTriggers || !s.Collider.IsTrigger);

    /// <summary>
    /// The queries take a plain bool and do not look at QueriesHitTriggers, so the world's default
    /// applies only where a caller resolves it through here.
    /// </summary>
    internal bool TriggersFor(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Scaling to length 1 makes the tree's lambda a distance in world units: (0, 3, 4) has length
    /// 5 and becomes (0, 0.6, 0.8). Zero, infinite and NaN directions return false.
    /// </summary>
    static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? direction / len : default;
        return len > 1e-12f && float.IsFinite(len);
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        hit = default;
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (disposed || !Direction(direction, out var dir) || !(maxDistance > 0f)) return false;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        rayPre ??= Accept;
        rayPost ??= static r => r.Lambda > 0f;
        JVector o = origin, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RaycastHit { Collider = shape.State.Collider, Point = origin + dir * lambda, Normal = normal, Distance = lambda };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        if (disposed || !Direction(direction, out var dir) || !(maxDistance > 0f)) return [];
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        // The cached collector reads the field at each call, so it fills this call's list and not
        // the one from the call that created it.
        var hits = queryHits = [];
        rayPre ??= Accept;
        rayCollect ??= r =>
        {
            if (r.Lambda > 0f && r.Entity is ColliderShape s)
                queryHits!.Add(new RaycastHit { Collider = s.State.Collider, Normal = r.Normal, Distance = r.Lambda });
            // Refusing each hit after recording it keeps the tree searching; an accepted one would
            // become the nearest so far and cut off those behind it.
            return false;
        };
        JVector o = origin, d = dir;
        if (float.IsPositiveInfinity(maxDistance)) world.DynamicTree.RayCast(o, d, rayPre, rayCollect, out _, out _, out _);
        else world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayCollect, out _, out _, out _);
        queryHits = null;
        // Points are filled in here because the cached collector cannot see this call's origin and
        // direction.
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            h.Point = origin + dir * h.Distance;
            hits[i] = h;
        }
        // The tree reports hits in its own order. The sort is not stable, so hits at equal
        // distance have no fixed order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    /// <summary>Sweep a sphere along the ray; the hit point lies on the collider struck, the normal faces the sphere.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        hit = default;
        if (disposed || !Direction(direction, out var dir) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        sweepPre ??= Accept;
        sweepPost ??= static r => r.Lambda > 0f;
        JVector o = origin, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, o, d, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        // Distance is how far the sphere's centre travels, not the distance to Point: a sphere of
        // radius 0.5 sent straight at a wall 10 away reports 9.5.
        hit = new RaycastHit { Collider = shape.State.Collider, Point = pointB, Normal = -(Vector3)normal, Distance = lambda };
        return true;
    }

    /// <summary>Colliders that overlap the sphere, in the order they were registered.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, found, layerMask, hitTriggers);
        return [.. found];
    }

    /// <summary>The same into a list the caller keeps (cleared first), so a query every frame makes no garbage.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        // Cleared before the checks, so a refused query leaves an empty list and no results from
        // an earlier call.
        results.Clear();
        if (disposed || !(radius >= 0f)) return 0;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        overlapScratch.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        world.DynamicTree.Query(overlapScratch, box);
        // A radius of 0 is allowed and tested as a sphere of MinExtent, 0.0001, so the shape never
        // has zero size.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, MinExtent));
        JVector c = center;
        JQuaternion identity = JQuaternion.Identity;
        var found = overlapFound;
        found.Clear();
        foreach (var proxy in overlapScratch)
        {
            if (!Accept(proxy) || proxy is not ColliderShape shape) continue;
            var body = shape.RigidBody;
            JVector p = body.Position;
            JQuaternion o = body.Orientation;
            // Box overlap only makes a candidate; this tests the real shapes, at the body's
            // simulated pose and not its transform's.
            if (NarrowPhase.Overlap(sphere, shape, identity, o, c, p)) found.Add(shape.State);
        }
        overlapScratch.Clear();
        // Sorting by Seq makes the result independent of the order in which the tree returns its
        // proxies.
        found.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        for (int i = 0; i < found.Count; i++) results.Add(found[i].Collider);
        // Emptied after use so the kept list does not hold on to colliders that are later removed.
        found.Clear();
        return results.Count;
    }
}
