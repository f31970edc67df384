using System.Numerics;

namespace Airtime.Engine;

/// <summary>Base of every collision shape. A trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public bool Enabled = true;
    /// <summary>Surface friction 0..1 (the physics adapter maps it).</summary>
    public float Friction = 0.6f;
    public float Bounciness;

    /// <summary>The rigid body this collider moves with: on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>What a behaviour learns about a collision: the other party and how hard they met.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.GameObject.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity { get; init; }
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = Array.Empty<ContactPoint>();
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
