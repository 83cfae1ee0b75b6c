/*
 * Answers ray and sphere casts from the Jitter world's dynamic tree. A cast checks its input,
 * scales the direction to unit length, leaves its mask, trigger flag and ignored body in fields,
 * and runs the tree query. The tree calls the filters back during the query, and they read those
 * fields through Accepts, so a cast must not be started from inside another. The proxy found is
 * then turned into its Collider and the hit filled in.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly PairTracker pairs;
    /// <summary>
    /// The filter delegates are made once in the constructor, so a cast does not allocate new ones.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;

    // The query in progress (queries run on the main thread, one at a time).
    private int queryMask;
    private bool queryTriggers;
    private JBody? queryIgnore;

    /// <summary>The nearest collider along a ray. Rays starting inside a collider do not see it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, triggers == QueryTriggers.Collide, null);

    /// <summary>The same, skipping every collider of <paramref name="ignore"/> (a truck looking past itself).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers, RigidBody? ignore)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, triggers == QueryTriggers.Collide, ignore?.body);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool withTriggers, JBody? ignore)
    {
        hit = default;
        // Infinity is a valid reach, so maxDistance is tested for NaN and sign only. On any
        // refusal hit stays default.
        if (!PhysicsGuard.IsFinite(origin) || !PhysicsGuard.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        // Too short to give a direction, and a zero length would divide by zero below.
        if (len < 1e-12f) return false;
        JVector dir = direction / len;
        queryMask = layerMask;
        queryTriggers = withTriggers;
        queryIgnore = ignore;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, dir, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        // Dropped so that the field does not hold on to the body after the cast.
        queryIgnore = null;
        if (!found || ColliderOf(proxy) is not { } c) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        // dir has unit length, so lambda is a distance: direction (0, 0, -10) with lambda 4 gives
        // a point 4 units along -Z.
        hit.Point = origin + (Vector3)dir * lambda;
        hit.Normal = Vector3.Normalize(normal);
        return true;
    }

    /// <summary>The nearest collider a sphere meets moving from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        // Written as !(radius > 0f) so that NaN is refused along with zero and negative radii.
        if (!PhysicsGuard.IsFinite(origin) || !PhysicsGuard.IsFinite(direction) || !(radius > 0f) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        JVector dir = direction / len;
        JVector start = origin;
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggers.Collide;
        queryIgnore = null;
        // The sweep is given a finite reach, so an unlimited cast ends at 1e7.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        bool found = world.DynamicTree.SweepCastSphere(radius, start, dir, max, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        if (!found || ColliderOf(proxy) is not { } c) return false;
        var n = (Vector3)normal;
        // The normal must face against the motion: for a sphere moving along (0, -1, 0), a normal
        // of (0, -1, 0) is flipped to (0, 1, 0).
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit.Collider = c;
        hit.Distance = lambda;
        // This is the contact point, not the sphere's centre, so unlike a ray's it need not equal
        // origin plus direction times Distance.
        hit.Point = pointB;
        // A zero normal cannot be normalised, so the reversed direction stands in and callers
        // still get a unit vector.
        hit.Normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -(Vector3)dir;
        return true;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        // Wheels are hidden from every query, whatever the mask, as are colliders that have left
        // the world.
        if (c is WheelCollider || !c.joined) return false;
        if (c.IsTrigger && !queryTriggers) return false;
        if ((queryMask & (1 << (c.Object.Layer & 31))) == 0) return false;
        // The null test matters: a static collider has no host, so without it null would equal
        // null and every static collider would be skipped.
        if (queryIgnore != null && c.host?.body == queryIgnore) return false;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray starting inside a shape reports it at distance 0 with no normal: not a hit.
    private bool RayPostFilter(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 1e-12f;

    private bool SweepPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    /// <summary>
    /// A sphere that overlaps at the start (Lambda 0) still counts if the sweep gives a normal;
    /// only a start with neither travel nor normal is dropped.
    /// </summary>
    private bool SweepPostFilter(DynamicTree.SweepCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 1e-12f;
}
