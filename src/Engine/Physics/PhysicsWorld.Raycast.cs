/*
 * Casts rays through Jitter's dynamic tree and turns the shapes they meet into colliders. Both
 * queries begin with PrepareRay, which checks the input, flushes scene changes and stores the mask
 * and trigger choice in fields that RayPre reads for each candidate. Raycast lets the tree keep
 * the nearest hit, while RaycastAll collects hits through RayPostAll. As this state is shared, one
 * cast has to finish before the next begins on the same world.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Heartstrings.Engine;

// Ray casts against the world's shapes.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Held as delegates so that a cast need not create new ones.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost, rayPostAll;
    int rayMask;
    bool rayTriggers;
    readonly List<RaycastHit> rayAll = new();
    Vector3 rayOrigin, rayDir;

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>, on a layer in the mask.
    /// A collider that contains the origin is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask, triggers, out var d)) return false;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin, d, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : World.DynamicTree.RayCast(origin, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!ok || proxy is not RigidBodyShape s || !shapeColliders.TryGetValue(s.ShapeId, out var c)) return false;
        // d has length 1, so lambda is the distance itself: from (0, 5, 0) straight down with
        // lambda 5, the point is (0, 0, 0).
        hit = new RaycastHit(c, origin + d * lambda, normal, lambda);
        return true;
    }

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                                   int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareRay(origin, direction, maxDistance, layerMask, triggers, out var d)) return Array.Empty<RaycastHit>();
        rayAll.Clear();
        rayOrigin = origin;
        rayDir = d;
        if (float.IsPositiveInfinity(maxDistance)) World.DynamicTree.RayCast(origin, d, rayPre, rayPostAll, out _, out _, out _);
        else World.DynamicTree.RayCast(origin, d, maxDistance, rayPre, rayPostAll, out _, out _, out _);
        var result = rayAll.ToArray();
        // The list is reused; emptying it also lets go of the colliders it held.
        rayAll.Clear();
        Array.Sort(result, static (a, b) => a.Distance.CompareTo(b.Distance));
        return result;
    }

    bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out Vector3 d)
    {
        d = default;
        // The length is squared, so directions shorter than 1e-6 are refused. Writing
        // !(maxDistance > 0) also refuses NaN.
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        // Colliders added or edited since the last step must be in the tree before the cast.
        Flush();
        d = Vector3.Normalize(direction);
        rayMask = layerMask;
        // UseGlobal defers to QueriesHitTriggers, Collide includes triggers regardless, and any
        // other value leaves them out.
        rayTriggers = triggers == QueryTriggerInteraction.Collide || triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && ColliderOf(s, out var c)
        && (rayMask & (1 << c.SceneObject.Layer)) != 0 && (rayTriggers || !c.BuiltTrigger);

    /// <summary>
    /// A lambda of 0 means the ray starts inside the shape, so that hit is refused and the search
    /// goes on.
    /// </summary>
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;

    bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is RigidBodyShape s && shapeColliders.TryGetValue(s.ShapeId, out var c))
            rayAll.Add(new RaycastHit(c, rayOrigin + rayDir * r.Lambda, r.Normal, r.Lambda));
        // Refusing the hit after recording it keeps the tree from shortening the ray, so shapes
        // farther away are still reported.
        return false;
    }
}
