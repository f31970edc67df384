using System.Numerics;

namespace Airtime.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Axes a body may not move along or turn about; world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body the physics simulation moves. Its object's transform follows it after every step;
/// writing the transform teleports it. Colliders on the object and on children without a body
/// of their own make up its shape.
/// </summary>
public class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 centerOfMass;
    private bool centerOfMassSet;

    [NotCloned] internal Vector3 velocity;
    [NotCloned] internal Vector3 angularVelocity;
    [NotCloned] internal Vector3 pendingForce, pendingTorque;
    /// <summary>Centre of mass the adapter worked out from the colliders (local coordinates).</summary>
    [NotCloned] internal Vector3 computedCenterOfMass;

    /// <summary>Set by the physics adapter; a plain body without one just keeps its values.</summary>
    [NotCloned] internal IRigidbodyDriver? driver;
    [NotCloned] internal object? physicsRecord;

    /// <summary>Kilograms; kept above zero.</summary>
    public float Mass
    {
        get => mass;
        set { float v = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f; if (v == mass) return; mass = v; Changed(false); }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set { float v = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f; if (v == drag) return; drag = v; Changed(false); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { float v = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f; if (v == angularDrag) return; angularDrag = v; Changed(false); }
    }

    public bool UseGravity { get => useGravity; set { if (useGravity == value) return; useGravity = value; Changed(false); } }

    /// <summary>A kinematic body follows its transform and pushes dynamic bodies aside; forces do not move it.</summary>
    public bool IsKinematic { get => isKinematic; set { if (isKinematic == value) return; isKinematic = value; Changed(false); } }

    public RigidbodyConstraints Constraints { get => constraints; set { if (constraints == value) return; constraints = value; Changed(false); } }

    /// <summary>
    /// Centre of mass in local coordinates. Until set, it is the volume centre of the body's
    /// colliders; <see cref="ResetCenterOfMass"/> goes back to that.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassSet ? centerOfMass : computedCenterOfMass;
        set { if (centerOfMassSet && centerOfMass == value) return; centerOfMass = value; centerOfMassSet = true; Changed(true); }
    }

    internal bool HasExplicitCenterOfMass => centerOfMassSet;

    public void ResetCenterOfMass() { if (!centerOfMassSet) return; centerOfMassSet = false; Changed(true); }

    private void Changed(bool reshape) => driver?.ConfigChanged(this, reshape);

    public virtual Vector3 Velocity
    {
        get => driver?.GetVelocity(this) ?? velocity;
        set { velocity = value; driver?.SetVelocity(this, value); }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public virtual Vector3 AngularVelocity
    {
        get => driver?.GetAngularVelocity(this) ?? angularVelocity;
        set { angularVelocity = value; driver?.SetAngularVelocity(this, value); }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        if (driver is not null) { driver.AddForce(this, force, mode); return; }
        switch (mode)
        {
            case ForceMode.VelocityChange: velocity += force; break;
            case ForceMode.Impulse: velocity += force / Mass; break;
            default: pendingForce += mode == ForceMode.Acceleration ? force * Mass : force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(localForce), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        if (driver is not null) { driver.AddTorque(this, torque, mode); return; }
        if (mode == ForceMode.VelocityChange) angularVelocity += torque; else pendingTorque += torque;
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>A force at a world point: pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint)) return;
        if (driver is not null) { driver.AddForceAtPosition(this, force, worldPoint, mode); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of the body at a world point, rotation included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity at a point given in the body's local coordinates.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>Position of the body (its object's position).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Moves the body to a pose now (a teleport for dynamic bodies, a push for kinematic ones): velocity is kept.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Stops the body and lets it rest until something touches or pushes it.</summary>
    public void Sleep()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        driver?.Sleep(this);
    }

    public void WakeUp() => driver?.WakeUp(this);

    public bool IsSleeping() => driver?.IsSleeping(this) ?? false;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>How the physics adapter plugs into bodies; game code never sees it.</summary>
internal interface IRigidbodyDriver
{
    Vector3 GetVelocity(Rigidbody body);
    void SetVelocity(Rigidbody body, Vector3 v);
    Vector3 GetAngularVelocity(Rigidbody body);
    void SetAngularVelocity(Rigidbody body, Vector3 w);
    void AddForce(Rigidbody body, Vector3 force, ForceMode mode);
    void AddTorque(Rigidbody body, Vector3 torque, ForceMode mode);
    void AddForceAtPosition(Rigidbody body, Vector3 force, Vector3 point, ForceMode mode);
    void WakeUp(Rigidbody body);
    void Sleep(Rigidbody body);
    bool IsSleeping(Rigidbody body);
    /// <summary>Mass, drag, gravity, kinematic flag or constraints changed; <paramref name="reshape"/> when the centre of mass moved.</summary>
    void ConfigChanged(Rigidbody body, bool reshape);
}
