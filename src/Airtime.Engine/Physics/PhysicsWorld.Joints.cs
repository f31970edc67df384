/*
 * Turns the joint components of the world into solver constraints and keeps them matched to the
 * simulated bodies. Each fixed step calls SyncJoints after the bodies are synced; when jointsDirty
 * is set, it asks Wanted which bodies a joint should link now, keeps a record that still fits, and
 * otherwise goes through RemoveJoint and CreateJoint. The resulting JointRecord is shared by the
 * joint and its bodies, so removal must clear each of these places. RemoveRecord takes a body's
 * joints out before it removes the body from the solver.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Airtime.Engine;

// Joints between bodies: made once both bodies are simulated, dropped when either leaves.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Holds joints from component added to component removed, including inactive ones and those
    /// with no constraints yet.
    /// </summary>
    private readonly HashSet<Joint> joints = new();
    private bool jointsDirty;

    // Stiffer than the solver's defaults: a ragdoll's knee must not bend backwards when a car hits it.
    private const float LimitSoftness = 0.0001f;
    private const float LimitBias = 0.3f;

    internal sealed class JointRecord
    {
        public required Joint Joint;
        public required BodyRecord Own;
        /// <summary>
        /// Null means the joint is fixed to the world, through the solver's null body.
        /// </summary>
        public BodyRecord? Other;
        public readonly List<Constraint> Constraints = new();
    }

    private void SyncJoints()
    {
        if (!jointsDirty) return;
        // Cleared before the loop because RemoveJoint sets it again; a replaced joint thus costs
        // one more pass next step, which finds it matching and leaves the flag down.
        jointsDirty = false;
        foreach (var j in joints)
        {
            var (own, other, wanted) = Wanted(j);
            if (j.physicsRecord is JointRecord jr)
            {
                // Records are compared by identity: a body rebuilt in place keeps its joint, while
                // one given a new record gets the joint made anew.
                if (wanted && jr.Own == own && jr.Other == other && jr.Own.Body is not null) continue;
                RemoveJoint(j);
            }
            if (wanted) CreateJoint(j, own!, other);
        }
    }

    private static (BodyRecord? Own, BodyRecord? Other, bool Wanted) Wanted(Joint j)
    {
        if (j.IsDestroyed || !j.GameObject.ActiveInHierarchy) return (null, null, false);
        if (j.GetComponent<Rigidbody>()?.physicsRecord is not BodyRecord { Body: not null } own) return (null, null, false);
        BodyRecord? other = null;
        if (j.ConnectedBody is { } cb)
        {
            // A connected body that is set but not simulated makes the joint wait, rather than
            // fall back to the world as an unset one does.
            if (cb.IsDestroyed || cb.physicsRecord is not BodyRecord { Body: not null } o || o == own) return (null, null, false);
            other = o;
        }
        return (own, other, true);
    }

    private void CreateJoint(Joint j, BodyRecord own, BodyRecord? other)
    {
        var constraints = JointConstraints(sim, j, other?.Body ?? sim.NullBody, own.Body!);
        if (constraints is null) return;
        var rec = new JointRecord { Joint = j, Own = own, Other = other };
        rec.Constraints.AddRange(constraints);
        // Entered on both sides because PairFilter looks only in the first body's set, and either
        // body may come first.
        if (other is not null && !j.EnableCollision)
        {
            (own.Jointed ??= new()).Add(other);
            (other.Jointed ??= new()).Add(own);
        }
        (own.Joints ??= new()).Add(rec);
        if (other is not null) (other.Joints ??= new()).Add(rec);
        j.physicsRecord = rec;
        own.Body!.SetActivationState(true);
    }

    /// <summary>
    /// The solver constraints that make a joint in a simulation, between <paramref name="b1"/> (the
    /// connected body, or the world's null body) and <paramref name="b2"/> (the joint's own); null
    /// for a kind of joint the simulation has no constraints for.
    /// </summary>
    internal static List<Constraint>? JointConstraints(JWorld sim, Joint j, JBody b1, JBody b2)
    {
        var t = j.Transform;
        JVector anchor = t.TransformPoint(j.Anchor);
        Vector3 axisV = t.TransformDirection(j.Axis);
        // Normalising an axis of near zero length would give NaN, so the object's right axis
        // stands in.
        if (axisV.LengthSquared() < 1e-12f) axisV = t.Right;
        JVector axis = Vector3.Normalize(axisV);
        var made = new List<Constraint>();
        switch (j)
        {
            case HingeJoint h:
            {
                // Limits given in reverse are put in order: 30 and -10 become -10 to 30.
                var limit = h.UseLimits ? AngularLimit.FromDegree(MathF.Min(h.MinAngle, h.MaxAngle), MathF.Max(h.MinAngle, h.MaxAngle)) : AngularLimit.Full;
                var hinge = new JHinge(sim, b1, b2, anchor, axis, limit, JointDrive.None);
                hinge.HingeAngle.LimitSoftness = LimitSoftness;
                hinge.HingeAngle.LimitBias = LimitBias;
                made.AddRange(hinge.Constraints);
                break;
            }
            case CharacterJoint c:
            {
                var socket = sim.CreateConstraint<BallSocket>(b1, b2);
                socket.Initialize(anchor);
                made.Add(socket);
                float swing = Math.Clamp(c.SwingLimit, 0f, 179f);
                var cone = sim.CreateConstraint<ConeLimit>(b1, b2);
                cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
                cone.Softness = LimitSoftness;
                cone.Bias = LimitBias;
                made.Add(cone);
                // Ordered, then clamped: 40 and -200 give -179 to 40.
                float low = Math.Clamp(MathF.Min(c.LowTwistLimit, c.HighTwistLimit), -179f, 179f);
                float high = Math.Clamp(MathF.Max(c.LowTwistLimit, c.HighTwistLimit), -179f, 179f);
                var twist = sim.CreateConstraint<TwistAngle>(b1, b2);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
                twist.Softness = LimitSoftness;
                twist.Bias = LimitBias;
                made.Add(twist);
                break;
            }
            default:
                return null;
        }
        return made;
    }

    private void RemoveJoint(Joint j)
    {
        if (j.physicsRecord is not JointRecord jr) return;
        j.physicsRecord = null;
        foreach (var c in jr.Constraints) if (c.IsValid) sim.Remove(c);
        if (jr.Other is { } other)
        {
            jr.Own.Jointed?.Remove(other);
            other.Jointed?.Remove(jr.Own);
            other.Joints?.Remove(jr);
        }
        jr.Own.Joints?.Remove(jr);
        jointsDirty = true;
    }

    /// <summary>Each body knows its joints: taking one out does not look through every joint of the world.</summary>
    private void RemoveJointsOf(BodyRecord rec)
    {
        if (rec.Joints is not { Count: > 0 } mine) return;
        // RemoveJoint takes the record out of this same list, so the loop walks a copy.
        foreach (var jr in mine.ToArray()) RemoveJoint(jr.Joint);
    }
}
