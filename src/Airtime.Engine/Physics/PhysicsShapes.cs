using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Airtime.Engine;

/// <summary>A simulated shape that knows the collider it was made from.</summary>
internal interface IColliderShape
{
    PhysicsWorld.ColliderRecord? Owner { get; set; }
}

internal sealed class ColliderBox(JVector size) : BoxShape(size), IColliderShape
{
    public PhysicsWorld.ColliderRecord? Owner { get; set; }
}

internal sealed class ColliderSphere(float radius) : SphereShape(radius), IColliderShape
{
    public PhysicsWorld.ColliderRecord? Owner { get; set; }
}

internal sealed class ColliderCapsule(float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public PhysicsWorld.ColliderRecord? Owner { get; set; }
}

internal sealed class ColliderHull(ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public PhysicsWorld.ColliderRecord? Owner { get; set; }
}

internal sealed class ColliderTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public PhysicsWorld.ColliderRecord? Owner { get; set; }
}

internal sealed class ColliderTransformed(RigidBodyShape inner, JVector translation, JMatrix transform) : TransformedShape(inner, translation, transform), IColliderShape
{
    public PhysicsWorld.ColliderRecord? Owner { get; set; }
}

/// <summary>Turns colliders into simulated shapes in the frame of the body that carries them.</summary>
internal static class ShapeBuilder
{
    private const float MinExtent = 1e-3f;

    /// <param name="bodyPos">World position of the body's object.</param>
    /// <param name="bodyRot">World rotation of the body's object.</param>
    public static void Build(Collider c, Vector3 bodyPos, Quaternion bodyRot, PhysicsWorld.BodyKind kind, List<RigidBodyShape> into, DiagnosticLog log, SurfaceCache surfaces)
    {
        var t = c.Transform;
        var inv = Quaternion.Inverse(bodyRot);
        Quaternion rel = Quaternion.Normalize(inv * t.Rotation);
        Vector3 scale = Vector3.Abs(t.LossyScale);
        Vector3 Local(Vector3 localPoint) => Vector3.Transform(t.TransformPoint(localPoint) - bodyPos, inv);

        switch (c)
        {
            case BoxCollider b:
            {
                Vector3 size = Vector3.Max(b.Size * scale, new Vector3(MinExtent));
                into.Add(Place(new ColliderBox(size), Local(b.Center), rel));
                break;
            }
            case SphereCollider s:
            {
                float r = MathF.Max(s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinExtent);
                into.Add(Place(new ColliderSphere(r), Local(s.Center), Quaternion.Identity));
                break;
            }
            case CapsuleCollider k:
            {
                float r = MathF.Max(k.Radius * MathF.Max(scale.X, scale.Z), MinExtent);
                float length = k.Height * scale.Y - 2f * r;
                RigidBodyShape shape = length > MinExtent ? new ColliderCapsule(r, length) : new ColliderSphere(r);
                into.Add(Place(shape, Local(k.Center), rel));
                break;
            }
            case MeshCollider m when m.Mesh is { } mesh:
            {
                var points = new JVector[mesh.Vertices.Length];
                for (int i = 0; i < points.Length; i++) points[i] = Local(mesh.Vertices[i]);
                bool hull = m.Convex || kind == PhysicsWorld.BodyKind.Dynamic || c.IsTrigger;
                if (hull)
                {
                    if (!m.Convex && kind == PhysicsWorld.BodyKind.Dynamic)
                        log.Warning($"mesh collider on '{c.GameObject.Name}' moves with a dynamic body: its convex hull is used");
                    into.Add(new ColliderHull(points));
                }
                else
                {
                    // Track pieces repeat: a surface on its own object depends only on the mesh and the scale.
                    bool shareable = IsIdentity(rel) && Vector3.Transform(t.Position - bodyPos, inv).LengthSquared() < 1e-12f;
                    var tm = shareable ? surfaces.Get(mesh, scale, points) : Surface(mesh, points);
                    for (int i = 0; i < tm.Indices.Length; i++) into.Add(new ColliderTriangle(tm, i));
                }
                m.builtMeshVersion = mesh.Version;
                m.builtMeshHash = SurfaceCache.Hash(mesh);
                break;
            }
        }
    }

    internal static TriangleMesh Surface(Mesh mesh, JVector[] points)
    {
        var indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)points.Length)
                throw new ArgumentException($"mesh '{mesh.Name}' has index {indices[i]} past its {points.Length} vertices");
        return new TriangleMesh(points, indices.AsSpan(0, indices.Length / 3 * 3), true);
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) <= 1e-6f;

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (!moved && !turned) return shape;
        return new ColliderTransformed(shape, offset, JMatrix.CreateFromQuaternion(rotation));
    }

    /// <summary>The same shape moved by <paramref name="offset"/> in the body frame.</summary>
    public static RigidBodyShape Shift(RigidBodyShape shape, Vector3 offset)
    {
        switch (shape)
        {
            case ColliderTransformed tr:
                tr.Translation += offset;
                return tr;
            case ColliderHull hull:
                hull.Shift += offset;
                return hull;
            case ColliderTriangle:
                return shape; // triangles only sit on static or kinematic bodies, whose origin never moves
            default:
                return new ColliderTransformed(shape, offset, JMatrix.Identity);
        }
    }
}

/// <summary>
/// Triangle surfaces shared by every static collider with the same mesh and scale. A surface lives
/// as long as its mesh: the meshes of a level that has been unloaded take theirs with them, so a long
/// session of level after level does not keep every course it ever built.
/// </summary>
internal sealed class SurfaceCache
{
    private readonly ConditionalWeakTable<Mesh, Dictionary<Vector3, (int Version, TriangleMesh Surface)>> surfaces = new();

    public TriangleMesh Get(Mesh mesh, Vector3 scale, JVector[] points)
    {
        var ofMesh = surfaces.GetOrCreateValue(mesh);
        if (ofMesh.TryGetValue(scale, out var hit) && hit.Version == mesh.Version) return hit.Surface;
        var surface = ShapeBuilder.Surface(mesh, points);
        ofMesh[scale] = (mesh.Version, surface);
        return surface;
    }

    /// <summary>Positions and triangles only: a colour or normal edit does not need a new surface.</summary>
    public static int Hash(Mesh mesh)
    {
        var h = new HashCode();
        foreach (var v in mesh.Vertices) h.Add(v);
        foreach (var i in mesh.Indices) h.Add(i);
        return h.ToHashCode();
    }
}
