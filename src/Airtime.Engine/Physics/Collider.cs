using System.Numerics;

namespace Airtime.Engine;

/// <summary>
/// Base of every collision shape. A trigger reports overlaps instead of colliding. A collider on
/// an object (or a child of an object) with a <see cref="Rigidbody"/> moves with that body;
/// without one it is static scenery. The object's scale is honoured.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool enabled = true;
    private float friction = 0.6f;
    private float bounciness;

    /// <summary>Physics bookkeeping of the adapter.</summary>
    [NotCloned] internal object? physicsRecord;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; Changed(); } } }

    /// <summary>A disabled collider takes no part in collisions, triggers or queries.</summary>
    public bool Enabled { get => enabled; set { if (enabled != value) { enabled = value; Changed(); } } }

    /// <summary>Surface friction 0..1 (the physics adapter maps it).</summary>
    public float Friction { get => friction; set { float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 2f) : 0.6f; if (v == friction) return; friction = v; Changed(); } }

    /// <summary>Restitution 0 (dead) .. 1 (bounces back at full speed).</summary>
    public float Bounciness { get => bounciness; set { float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (v == bounciness) return; bounciness = v; Changed(); } }

    /// <summary>The rigid body this collider moves with: on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds of the shape (as the physics sees it).</summary>
    public (Vector3 Min, Vector3 Max) Bounds => PhysicsWorld.BoundsOf(this);

    /// <summary>Tells the physics that a field of the shape changed.</summary>
    protected void Changed()
    {
        if (IsAttached && !IsDestroyed && GameObject.World.Physics is PhysicsWorld pw) pw.MarkDirty(GameObject);
    }

    /// <summary>True when the shape has no volume to collide with (a zero size).</summary>
    internal abstract bool IsDegenerate { get; }
}

/// <summary>
/// What a behaviour learns about a collision: the other party and how hard they met. Like common
/// engines, the object, transform and tag are those of the other party's rigid body when its
/// collider sits on a child of that body.
/// </summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => (Collider.AttachedRigidbody?.GameObject) ?? Collider.GameObject;
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other party relative to the receiver just before they met.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>Contact points; each normal points from the other party towards the receiver.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = Array.Empty<ContactPoint>();
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
