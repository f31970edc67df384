using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// One raycast wheel: where it hangs on the body, what it does (steers, drives) and, at run time, what
/// its suspension and tyre are doing. The visual is a child object that the controller turns and moves.
/// </summary>
[Serializable]
public sealed class Wheel
{
    public string Name = "wheel";
    /// <summary>The child object drawn as the wheel (optional).</summary>
    public Transform? Visual;
    /// <summary>Wheel centre at static ride height, in the body's local coordinates.</summary>
    public Vector3 Anchor;
    public float Radius = 0.35f;
    public bool Steers;
    public bool Driven = true;
    public bool Rear;
    public bool Left;

    // Run-time state, read by the controller, the cameras and the tests.
    [NonSerialized] public bool Grounded;
    [NonSerialized] public float Compression;        // metres, 0 = fully extended
    [NonSerialized] public float Load;               // newtons the suspension pushes with
    [NonSerialized] public Vector3 ContactPoint, ContactNormal;
    [NonSerialized] public float SlipSideways;       // m/s across the tyre
    [NonSerialized] public float SpinAngle;          // degrees, for the visual
    [NonSerialized] public float SteerAngle;         // degrees
    [NonSerialized] public Collider? Ground;
}

/// <summary>Suspension and tyre forces shared by cars and motorbikes.</summary>
internal static class WheelPhysics
{
    /// <summary>Layer mask of what wheels stand on: everything but vehicles and pick-up triggers.</summary>
    public const int GroundMask = Physics.DefaultMask;

    /// <summary>Puts a vehicle and its parts on the layer its own wheel rays and the cameras skip.</summary>
    public static void ExcludeFromQueries(GameObject root)
    {
        root.Layer = Physics.IgnoreRaycastLayer;
        foreach (var child in root.Transform.Children) ExcludeFromQueries(child.GameObject);
    }

    /// <summary>
    /// Casts the suspension ray of a wheel and works out spring and damper: returns the force along the
    /// body's up axis (0 when the wheel hangs free). The ray starts at the top of the travel, so a wheel
    /// compressed to its stop still sees the ground. With <paramref name="stopAtCentre"/> the bump stop
    /// pushes at the height of the centre of mass (a motorbike, whose lean is its own controller's).
    /// </summary>
    public static float Suspension(Wheel w, Transform body, float travel, float restFraction, float stiffness, float damping, float maxForce, float dt, Rigidbody? rb = null, float massShare = 0f, bool stopAtCentre = false)
    {
        var up = body.Up;
        // The ray starts a wheel radius above the top of the travel, so a body resting on its belly
        // (or sunk a little into soft contact) still sees the ground under each wheel.
        var top = body.TransformPoint(w.Anchor + Vector3.UnitY * (travel * restFraction + w.Radius));
        float reach = travel + 2f * w.Radius;
        float previous = w.Compression;
        if (Physics.Raycast(top, -up, out var hit, reach, GroundMask) && Vector3.Dot(hit.Normal, up) > 0.35f)
        {
            float raw = reach - hit.Distance;
            float compression = Math.Clamp(raw, 0f, travel);
            bool bottomed = raw > travel && rb is not null && massShare > 0f;
            if (bottomed)
            {
                // Bottomed out: the bump stop takes the blow dead, so no energy is stored to bounce back.
                float sink = Vector3.Dot(rb!.GetPointVelocity(hit.Point), up);
                if (sink < 0f)
                {
                    float impulse = -sink * massShare * 0.8f;
                    var at = stopAtCentre ? hit.Point + up * Vector3.Dot(rb.WorldCenterOfMass - hit.Point, up) : hit.Point;
                    rb.AddForceAtPosition(up * impulse, at, ForceMode.Impulse);
                }
            }
            float rate = (compression - previous) / dt;
            // Firmer on the rebound than on the bump: landings are soaked up, not bounced back.
            float force = stiffness * compression + damping * rate * (rate < 0f ? 1.6f : 1f);
            // A bump rubber over the last quarter of the travel, stiffening to the most the spring may
            // push with: a load the spring alone cannot carry (the foot of a loop, a banked turn taken
            // flat out) rides on it instead of sinking through to the body. It gives back little of a
            // blow: springing out faster than half a metre a second it pushes with a quarter.
            float rubber = (compression - travel * 0.75f) / (travel * 0.25f);
            if (rubber > 0f) force += MathF.Max(maxForce - stiffness * travel, 0f) * rubber * rubber * Math.Clamp(1f + rate * 1.5f, 0.25f, 1f);
            // The spring only ever pushes, and never launches.
            force = Math.Clamp(force, 0f, maxForce);
            // Sunk past the stop, the spring only lifts the body back out gently.
            if (bottomed) force = MathF.Min(force, massShare * 9.81f * 1.5f);
            w.Grounded = true;
            w.Compression = compression;
            w.Load = force;
            w.ContactPoint = hit.Point;
            w.ContactNormal = hit.Normal;
            w.Ground = hit.Collider;
            return force;
        }
        w.Grounded = false;
        w.Compression = 0f;
        w.Load = 0f;
        w.Ground = null;
        w.SlipSideways = 0f;
        return 0f;
    }

    /// <summary>Wheel centre in body coordinates for the current suspension state (for the visual).</summary>
    public static Vector3 VisualCentre(Wheel w, float travel, float restFraction)
        => w.Anchor + Vector3.UnitY * (travel * restFraction - (travel - w.Compression));

    /// <summary>
    /// Tyre force at a grounded wheel, inside the friction circle: <paramref name="longitudinal"/> is the
    /// drive or brake force asked for along the tyre; sideways grip cancels the slide up to the limit.
    /// </summary>
    public static Vector3 Tyre(Wheel w, Rigidbody rb, Vector3 heading, float longitudinal, float lateralGrip, float longGrip, float massShare, float dt, out float forwardSpeed)
    {
        var n = w.ContactNormal;
        var fwd = Rotations.SafeNormalize(Rotations.ProjectOnPlane(heading, n));
        var side = Vector3.Cross(n, fwd);
        var pv = rb.GetPointVelocity(w.ContactPoint);
        forwardSpeed = Vector3.Dot(pv, fwd);
        float sideSpeed = Vector3.Dot(pv, side);
        w.SlipSideways = sideSpeed;

        // Half the force that would stop the slide in one step: stiff, but no ringing between wheels.
        float lateral = -sideSpeed * massShare / dt * 0.5f;
        float maxLat = lateralGrip * w.Load;
        lateral = Math.Clamp(lateral, -maxLat, maxLat);
        float maxLong = longGrip * w.Load;
        longitudinal = Math.Clamp(longitudinal, -maxLong, maxLong);

        // Friction circle, a little wider than round so drifts keep some drive.
        float limit = MathF.Max(lateralGrip, longGrip) * w.Load * 1.05f;
        float total = MathF.Sqrt(lateral * lateral + longitudinal * longitudinal);
        if (total > limit && total > 0f)
        {
            float k = limit / total;
            lateral *= k;
            longitudinal *= k;
        }
        return fwd * longitudinal + side * lateral;
    }

    /// <summary>Turns and places a wheel's visual: steer about the body's up, spin about the axle.</summary>
    public static void UpdateVisual(Wheel w, float travel, float restFraction, float groundSpeed, float dt)
    {
        if (w.Visual is null || !w.Visual.IsAlive()) return;
        w.SpinAngle = (w.SpinAngle + groundSpeed / MathF.Max(w.Radius, 0.05f) * Mathf.Rad2Deg * dt) % 360f;
        w.Visual.LocalPosition = VisualCentre(w, travel, restFraction);
        w.Visual.LocalRotation = Rotations.Euler(0, w.SteerAngle, 0) * Rotations.Euler(w.SpinAngle, 0, 0);
    }

    /// <summary>Half the height of the visual's mesh, if it has one: a good guess at the wheel radius.</summary>
    public static float RadiusOf(Transform visual, float fallback)
    {
        var mesh = visual.GameObject.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.Vertices.Length == 0) return fallback;
        var (min, max) = mesh.Bounds();
        float r = (max.Y - min.Y) * 0.5f;
        return r > 0.05f ? r : fallback;
    }
}
