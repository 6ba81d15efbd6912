using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Physics queries and settings of the current runtime, for game code.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = PhysicsWorld.IgnoreRaycastLayer;
    /// <summary>Every layer but the ignore-raycast layer (2).</summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int AllLayers = PhysicsWorld.AllLayers;

    static PhysicsWorld W => PhysicsWorld.Get(Runtime.Current);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray such as <see cref="Camera.ScreenPointToRay"/> returns.</summary>
    public static bool Raycast((Vector3 Origin, Vector3 Direction) ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                               int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                                          int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }
    public static bool queriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.SetLayerCollision(layer1, layer2, !ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !W.GetLayerCollision(layer1, layer2);
}

/// <summary>An infinite plane: points p with dot(normal, p) + distance = 0.
/// (Game files that also import System.Numerics may need <c>using Plane = Heartstrings.Engine.Plane;</c>.)</summary>
public readonly struct Plane
{
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = Vector3.Normalize(inNormal);
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = Vector3.Normalize(inNormal);
        distance = d;
    }

    public readonly Vector3 normal;
    public readonly float distance;

    /// <summary>Distance along the ray to the plane. False when the ray is parallel or the plane lies behind the origin
    /// (then <paramref name="enter"/> is 0 when parallel, or the negative distance).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out float enter)
    {
        var d = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
        return MathUtil.RayPlane(origin, d, normal, -normal * distance, out enter);
    }

    public bool Raycast((Vector3 Origin, Vector3 Direction) ray, out float enter) => Raycast(ray.Origin, ray.Direction, out enter);

    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    public bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0;
    public Vector3 ClosestPointOnPlane(Vector3 p) => p - normal * GetDistanceToPoint(p);
}
