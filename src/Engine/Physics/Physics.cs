using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>What a ray hit: the collider, its object, the point, the surface normal and the distance.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the point (zero when the ray started inside the shape).</summary>
    public Vector3 Normal;
    public float Distance;

    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;
    public readonly PhysicsBody? PhysicsBody => Collider.AttachedRigidbody;
}

/// <summary>Queries of the running physics world.</summary>
public static class Physics
{
    static PhysicsWorld World => Runtime.Current?.Physics ?? throw new InvalidOperationException("no runtime is running");

    /// <summary>World gravity in m/s².</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether ray casts report trigger volumes (they do unless told otherwise); kept by the running world.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Nearest hit along a ray from a point, of any length unless maxDistance is given.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => World.Raycast(origin, direction, maxDistance, QueriesHitTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
        => World.Raycast(origin, direction, maxDistance, QueriesHitTriggers, out _);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => World.Raycast(ray.Origin, ray.Direction, maxDistance, QueriesHitTriggers, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity)
        => World.Raycast(ray.Origin, ray.Direction, maxDistance, QueriesHitTriggers, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool hitTriggers)
        => World.Raycast(origin, direction, maxDistance, hitTriggers, out hit);

    /// <summary>
    /// Nearest solid hit (trigger volumes never) along a ray, passing through one body's own shapes: a camera looks
    /// out from the vehicle or walker it follows without meeting it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, PhysicsBody? ignore)
    {
        hit = default;
        var world = World;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        world.Flush();
        var d = Vector3.Normalize(direction);
        if (!world.Cast(origin, d, maxDistance, false, ignore?.body, out var collider, out var normal, out float lambda)) return false;
        hit = new RaycastHit { Collider = collider!, Point = origin + d * lambda, Normal = normal, Distance = lambda };
        return true;
    }
}
