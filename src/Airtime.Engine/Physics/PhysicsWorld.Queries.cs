using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Airtime.Engine;

// Ray and sphere casts against the colliders, with a layer mask.
public sealed partial class PhysicsWorld
{
    private int queryMask;
    private bool queryTriggers;
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayPost;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepPost;

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Owner: { } cr }) return false;
        if (cr.IsTrigger && !queryTriggers) return false;
        int layer = cr.Collider.GameObject.Layer;
        return (queryMask & (1 << (layer & 31))) != 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (disposed || !Valid(origin) || !Valid(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        using var entry = Enter();
        SyncStructure();
        Vector3 d = Vector3.Normalize(direction);
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        rayPre ??= Accept;
        // A ray that starts inside a shape does not hit that shape (wheel rays start inside the car).
        rayPost ??= static r => r.Lambda > 0f;
        JVector o = origin, jd = d;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? sim.DynamicTree.RayCast(o, jd, rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : sim.DynamicTree.RayCast(o, jd, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape { Owner: { } cr }) return false;
        hit = new RaycastHit { Point = origin + d * lambda, Normal = normal, Distance = lambda, Collider = cr.Collider };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (disposed || !Valid(origin) || !Valid(direction) || direction.LengthSquared() < 1e-12f || !(radius > 0f) || !(maxDistance > 0f)) return false;
        using var entry = Enter();
        SyncStructure();
        Vector3 d = Vector3.Normalize(direction);
        queryMask = layerMask;
        queryTriggers = false;
        sweepPre ??= Accept;
        // Shapes the sphere already overlaps at its start are left out, as for rays.
        sweepPost ??= static r => r.Lambda > 0f;
        JVector o = origin, jd = d;
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        if (!sim.DynamicTree.SweepCastSphere(radius, o, jd, limit, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape { Owner: { } cr }) return false;
        // The sweep normal points from the sphere into the surface; a hit normal faces the caster.
        Vector3 n = -(Vector3)normal;
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = cr.Collider };
        return true;
    }

    private static bool Valid(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>World bounds of a collider as simulated; its transform's position when it is not simulated.</summary>
    internal static (Vector3 Min, Vector3 Max) BoundsOf(Collider c)
    {
        if (c.physicsRecord is ColliderRecord cr && cr.Shapes.Count > 0)
        {
            JBoundingBox box = cr.Shapes[0].WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            for (int i = 1; i < cr.Shapes.Count; i++)
            {
                var b = cr.Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            return (min, max);
        }
        var p = c.Transform.Position;
        return (p, p);
    }

    /// <summary>The triangle surface a mesh collider was built into (null for other shapes), for tests of sharing.</summary>
    internal object? SurfaceOf(Collider c)
    {
        SyncStructure();
        return c.physicsRecord is ColliderRecord { Shapes.Count: > 0 } cr && cr.Shapes[0] is TriangleShape t ? t.Mesh : null;
    }
}
