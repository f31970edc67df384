/*
 * Carries out the velocity, force and sleep requests of a Rigidbody on its simulated body. The
 * writing calls first go through Dynamic, which brings pending structure and settings up to date
 * and returns a body only when it may be pushed; the velocity getters sync structure alone.
 * Impulses and velocity changes act on the velocity at once, while forces and torques are added to
 * the body's accumulators. Constraints are applied by masking the velocity or the change to it.
 */
using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Airtime.Engine;

// What a Rigidbody asks of the simulation: velocities, forces in the four modes, sleep.
public sealed partial class PhysicsWorld
{
    /// <summary>The simulated body of a dynamic rigid body, building pending ones first; null when hidden or kinematic.</summary>
    private JBody? Dynamic(Rigidbody rb, out BodyRecord? rec)
    {
        rec = null;
        if (disposed) return null;
        using var entry = Enter();
        // Sync before reading physicsRecord, since a rebuild may create or replace the record.
        if (dirtyObjects.Count > 0) SyncStructure();
        rec = rb.physicsRecord as BodyRecord;
        if (rec?.Body is not { } body) return null;
        // Remove returns true only if this record was waiting, so its settings are applied once
        // and other records stay queued.
        if (configDirty.Count > 0 && configDirty.Remove(rec)) ApplyConfig(rec);
        // For a kinematic body rec is still set although the result is null, so callers must test
        // the returned body and not rec.
        return rec.Kind == BodyKind.Dynamic ? body : null;
    }

    Vector3 IRigidbodyDriver.GetVelocity(Rigidbody rb)
    {
        if (dirtyObjects.Count > 0) SyncStructure();
        // Without a simulated body the answer is the value stored on the component.
        return rb.physicsRecord is BodyRecord { Body: { } b } ? b.Velocity : rb.velocity;
    }

    Vector3 IRigidbodyDriver.GetAngularVelocity(Rigidbody rb)
    {
        if (dirtyObjects.Count > 0) SyncStructure();
        return rb.physicsRecord is BodyRecord { Body: { } b } ? b.AngularVelocity : rb.angularVelocity;
    }

    void IRigidbodyDriver.SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (Dynamic(rb, out var rec) is not { } b) return;
        b.Velocity = Mask(v, rb.Constraints, false);
        b.SetActivationState(true);
        Sweep(rec!, b);
    }

    void IRigidbodyDriver.SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        if (Dynamic(rb, out var rec) is not { } b) return;
        b.AngularVelocity = Mask(w, rb.Constraints, true);
        b.SetActivationState(true);
        Sweep(rec!, b);
    }

    void IRigidbodyDriver.AddForce(Rigidbody rb, Vector3 force, ForceMode mode)
    {
        if (Dynamic(rb, out var rec) is not { } b)
        {
            // The "or" belongs to the pattern, so the null test covers both modes. A kinematic
            // body has a record, so its force is dropped. Acceleration is stored as force: 3 on a
            // mass of 2 adds 6.
            if (rb.physicsRecord is null && mode is ForceMode.Force or ForceMode.Acceleration)
                rb.pendingForce += mode == ForceMode.Acceleration ? force * rb.Mass : force;
            return;
        }
        JVector f = force;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(f); break;
            case ForceMode.Acceleration: f = force * rb.Mass; b.AddForce(f); break;
            // Only the change is masked, so existing velocity is kept. An impulse of 10 on a mass
            // of 2 adds 5.
            case ForceMode.Impulse: b.Velocity = (Vector3)b.Velocity + Mask(force / rb.Mass, rb.Constraints, false); b.SetActivationState(true); Sweep(rec!, b); break;
            case ForceMode.VelocityChange: b.Velocity = (Vector3)b.Velocity + Mask(force, rb.Constraints, false); b.SetActivationState(true); Sweep(rec!, b); break;
        }
    }

    void IRigidbodyDriver.AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        if (Dynamic(rb, out var rec) is not { } b)
        {
            if (rb.physicsRecord is null && mode == ForceMode.Force) rb.pendingTorque += torque;
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: b.Torque += (JVector)torque; break;
            // Torque is inertia times angular acceleration, so the request is multiplied by the
            // world inertia.
            case ForceMode.Acceleration: b.Torque += (JVector)WorldInertia(b, torque); break;
            case ForceMode.Impulse: b.AngularVelocity = (Vector3)b.AngularVelocity + Mask(WorldInverseInertia(b, torque), rb.Constraints, true); break;
            case ForceMode.VelocityChange: b.AngularVelocity = (Vector3)b.AngularVelocity + Mask(torque, rb.Constraints, true); break;
        }
        b.SetActivationState(true);
        Sweep(rec!, b);
    }

    void IRigidbodyDriver.AddForceAtPosition(Rigidbody rb, Vector3 force, Vector3 point, ForceMode mode)
    {
        if (Dynamic(rb, out var rec) is not { } b)
        {
            if (rb.physicsRecord is null && mode == ForceMode.Force) rb.pendingForce += force;
            return;
        }
        Vector3 arm = point - (Vector3)b.Position;
        switch (mode)
        {
            case ForceMode.Force:
            {
                JVector f = force, p = point;
                b.AddForce(f, p);
                break;
            }
            case ForceMode.Acceleration:
            {
                JVector f = force * rb.Mass, p = point;
                b.AddForce(f, p);
                break;
            }
            default:
            {
                // Velocity change at a point is an impulse scaled by the mass.
                Vector3 impulse = mode == ForceMode.Impulse ? force : force * rb.Mass;
                // For VelocityChange the mass cancels here: 3 on a mass of 2 becomes impulse 6,
                // then 3 again. The spin below needs the full impulse.
                b.Velocity = (Vector3)b.Velocity + Mask(impulse / rb.Mass, rb.Constraints, false);
                b.AngularVelocity = (Vector3)b.AngularVelocity + Mask(WorldInverseInertia(b, Vector3.Cross(arm, impulse)), rb.Constraints, true);
                b.SetActivationState(true);
                Sweep(rec!, b);
                break;
            }
        }
    }

    void IRigidbodyDriver.WakeUp(Rigidbody rb)
    {
        if (Dynamic(rb, out _) is { } b) b.SetActivationState(true);
    }

    void IRigidbodyDriver.Sleep(Rigidbody rb)
    {
        if (Dynamic(rb, out _) is { } b) b.SetActivationState(false);
    }

    /// <summary>
    /// Answers from the present record without syncing; no body counts as not sleeping.
    /// </summary>
    bool IRigidbodyDriver.IsSleeping(Rigidbody rb) => rb.physicsRecord is BodyRecord { Body: { } b } && !b.IsActive;

    void IRigidbodyDriver.ConfigChanged(Rigidbody rb, bool reshape)
    {
        // A reshape goes through the structural rebuild; other settings wait in configDirty, where
        // Dynamic picks them up before the body is next used.
        if (reshape) { MarkDirty(rb.GameObject); return; }
        if (rb.physicsRecord is BodyRecord rec) configDirty.Add(rec);
    }

    // Inertia in world axes: R * I * R^T, with I from the body's local inverse inertia.
    private static Vector3 WorldInverseInertia(JBody b, Vector3 v)
    {
        Quaternion q = b.Orientation;
        // The inertia is stored in body axes, so the vector is turned into them, multiplied, and
        // turned back.
        Vector3 local = Vector3.Transform(v, Quaternion.Inverse(q));
        JVector jl = local;
        var inv = b.InverseInertia;
        Vector3 r = JVector.Transform(jl, inv);
        return Vector3.Transform(r, q);
    }

    private static Vector3 WorldInertia(JBody b, Vector3 v)
    {
        Quaternion q = b.Orientation;
        Vector3 local = Vector3.Transform(v, Quaternion.Inverse(q));
        var inv = b.InverseInertia;
        // An inverse inertia that cannot be inverted leaves the vector unchanged, as if the
        // inertia were one.
        if (!JSymmetricMatrix.Inverse(inv, out var inertia)) return v;
        JVector jl = local;
        Vector3 r = JVector.Transform(jl, inertia);
        return Vector3.Transform(r, q);
    }
}
