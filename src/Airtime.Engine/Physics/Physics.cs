using System.Numerics;

namespace Airtime.Engine;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Ray and sphere queries against the colliders of the world; implemented by the physics adapter.</summary>
public interface IPhysicsQueries
{
    bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers);
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask);
    Vector3 Gravity { get; set; }
}

/// <summary>Static view of the current world's physics queries.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>Layer 2: ignored by default queries (triggers of pick-ups, vehicle bodies doing their own wheel rays).</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultMask = ~(1 << IgnoreRaycastLayer);

    private static IPhysicsQueries? Q => World.CurrentOrNull?.Physics as IPhysicsQueries;

    public static Vector3 Gravity
    {
        get => Q?.Gravity ?? new Vector3(0, -9.81f, 0);
        set { if (Q is { } q) q.Gravity = value; }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultMask, bool hitTriggers = false)
    {
        hit = default;
        return Q is { } q && q.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>Is anything between two points? The hit is the one nearest to <paramref name="start"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultMask)
    {
        hit = default;
        float length = Vector3.Distance(start, end);
        return length > 0f && Raycast(start, end - start, out hit, length, layerMask);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultMask)
    {
        hit = default;
        return Q is { } q && q.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
    }
}
