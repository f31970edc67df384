using System.Numerics;

namespace Airtime.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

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

/// <summary>A body the physics simulation moves. Its object's transform follows it after every step.</summary>
public class Rigidbody : Component
{
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;
    /// <summary>Centre of mass in local coordinates.</summary>
    public Vector3 CenterOfMass;

    [NotCloned] internal Vector3 velocity;
    [NotCloned] internal Vector3 angularVelocity;
    [NotCloned] internal Vector3 pendingForce, pendingTorque;

    /// <summary>Set by the physics adapter; a plain body without one just keeps its values.</summary>
    [NotCloned] internal IRigidbodyDriver? driver;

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
        if (driver is not null) { driver.AddForce(this, force, mode); return; }
        switch (mode)
        {
            case ForceMode.VelocityChange: velocity += force; break;
            case ForceMode.Impulse: velocity += force / MathF.Max(Mass, 1e-6f); break;
            default: pendingForce += mode == ForceMode.Acceleration ? force * Mass : force; break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(localForce), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (driver is not null) { driver.AddTorque(this, torque, mode); return; }
        if (mode == ForceMode.VelocityChange) angularVelocity += torque; else pendingTorque += torque;
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(localTorque), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (driver is not null) { driver.AddForceAtPosition(this, force, worldPoint, mode); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - Transform.Position, force), mode);
    }

    /// <summary>Velocity of the body at a world point, rotation included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>Moves the body to a pose now (a teleport): velocity is kept.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void Sleep() { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
    public void WakeUp() => driver?.WakeUp(this);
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
}
