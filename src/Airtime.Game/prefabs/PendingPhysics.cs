using System.Numerics;

// Stand-ins until the physics branch lands its colliders (same names and members); removed on merge.
namespace Airtime.Engine
{
    public sealed class BoxCollider : Collider
    {
        public Vector3 Center { get; set; }
        public Vector3 Size { get; set; } = Vector3.One;
    }

    public sealed class MeshCollider : Collider
    {
        public Mesh? Mesh { get; set; }
        public bool Convex { get; set; }
    }
}
