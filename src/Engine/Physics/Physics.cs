using System.Numerics;

namespace Engine;

public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// Ray casts against the colliders of the current runtime (boxes and spheres, turned and scaled with their
/// objects), and the world's settings. A collider counts while it is enabled and its object is active; a
/// layer mask has bit n set for objects on layer n. A ray that starts inside a collider does not hit it.
/// </summary>
public static class Physics
{
    public const int IGNORE_RAYCAST_LAYER = 2;
    public const int ALL_LAYERS = -1;
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << IGNORE_RAYCAST_LAYER);

    private static PhysicsWorld World => Runtime.Current.Physics;

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.CastNearest(ray, maxDistance, layerMask, queryTriggerInteraction, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.CastNearest(ray, maxDistance, layerMask, queryTriggerInteraction, out _);

    /// <summary>A zero direction hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return direction.LengthSquared() > 0 && Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var hits = new List<RaycastHit>();
        World.Cast(ray, maxDistance, layerMask, queryTriggerInteraction, hits);
        return hits.ToArray();
    }

    /// <summary>The same into a list the caller keeps between frames (cleared first).</summary>
    internal static void RaycastAll(in Ray ray, float maxDistance, int layerMask, List<RaycastHit> into)
    {
        into.Clear();
        World.Cast(ray, maxDistance, layerMask, QueryTriggerInteraction.UseGlobal, into);
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => direction.LengthSquared() > 0 ? RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction) : [];
}
