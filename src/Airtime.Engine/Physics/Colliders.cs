using System.Numerics;

namespace Airtime.Engine;

/// <summary>An oriented box: <see cref="Size"/> full extents around <see cref="Center"/> (local coordinates).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; Changed(); } }
    public Vector3 Size { get => size; set { var v = Vector3.Abs(value); if (v == size) return; size = v; Changed(); } }

    internal override bool IsDegenerate => size.X <= 0 || size.Y <= 0 || size.Z <= 0;
}

public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; Changed(); } }
    public float Radius { get => radius; set { float v = MathF.Abs(value); if (v == radius) return; radius = v; Changed(); } }

    internal override bool IsDegenerate => !(radius > 0);
}

/// <summary>A capsule along the local Y axis; <see cref="Height"/> is the full height, end caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; Changed(); } }
    public float Radius { get => radius; set { float v = MathF.Abs(value); if (v == radius) return; radius = v; Changed(); } }
    public float Height { get => height; set { float v = MathF.Abs(value); if (v == height) return; height = v; Changed(); } }

    internal override bool IsDegenerate => !(radius > 0);
}

/// <summary>
/// A mesh as collision shape: a static triangle surface (one-sided: the front faces collide), or,
/// with <see cref="Convex"/>, the convex hull of its vertices, which may move on a dynamic body.
/// A non-convex mesh on a dynamic body is simulated by its hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convex;

    public Mesh? Mesh { get => mesh; set { if (mesh == value) return; mesh = value; Changed(); } }
    public bool Convex { get => convex; set { if (convex == value) return; convex = value; Changed(); } }

    [NotCloned] internal int builtMeshVersion = -1;
    [NotCloned] internal int builtMeshHash;

    internal override bool IsDegenerate => mesh is null || mesh.Vertices.Length < 3 || (mesh.Indices.Length < 3 && !convex);
}
