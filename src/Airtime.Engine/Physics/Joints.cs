using System.Numerics;

namespace Airtime.Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when none)
/// at <see cref="Anchor"/>. The joint's rest pose is the pose of the two bodies when the joint
/// comes into the simulation (scene build, spawn, or showing the object again). Values are read
/// then; change them before that. Joined bodies do not collide unless <see cref="EnableCollision"/>.
/// </summary>
public abstract class Joint : Component
{
    public Rigidbody? ConnectedBody;
    /// <summary>Joint point in this object's local coordinates.</summary>
    public Vector3 Anchor;
    /// <summary>Main axis in this object's local coordinates: the hinge axis, or the twist axis of a character joint.</summary>
    public Vector3 Axis = Vector3.UnitX;
    public bool EnableCollision;

    [NotCloned] internal object? physicsRecord;

    /// <summary>True while the joint is part of the simulation.</summary>
    public bool IsConnected => physicsRecord is not null;
}

/// <summary>A door-like joint: rotation about <see cref="Joint.Axis"/> only, optionally within limits (degrees).</summary>
public sealed class HingeJoint : Joint
{
    public bool UseLimits;
    public float MinAngle = -45f;
    public float MaxAngle = 45f;
}

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: the twist about <see cref="Joint.Axis"/> stays
/// between the twist limits and the axis swings at most <see cref="SwingLimit"/> away from its
/// rest direction (degrees).
/// </summary>
public sealed class CharacterJoint : Joint
{
    public float LowTwistLimit = -20f;
    public float HighTwistLimit = 70f;
    public float SwingLimit = 40f;
}
