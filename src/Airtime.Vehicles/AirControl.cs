using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// What the player asks of a vehicle in the air, each -1..1: pitch + lifts the nose (a back flip),
/// roll + drops the right side, yaw + turns the nose right (a spin).
/// </summary>
public readonly record struct AirCommand(float Pitch, float Roll, float Yaw)
{
    public bool IsNone => Pitch == 0f && Roll == 0f && Yaw == 0f;
}

/// <summary>
/// How a vehicle turns in the air: the turn rates the player's controls reach, how quickly they
/// get there, and how firmly the levelling assist brings the axes the player leaves alone to a
/// landing attitude (wheels down, nose along the arc, no spin).
/// </summary>
public struct AirTuning
{
    /// <summary>Turn rates at full input, degrees per second; 0 leaves the axis to the assist.</summary>
    public float PitchRate, RollRate, YawRate;
    /// <summary>How quickly a held control reaches its rate (and a reversed one turns round), degrees per second squared.</summary>
    public float SpinUp;
    /// <summary>Levelling: angular acceleration per radian of attitude error (1/s²) and per rad/s of turn (1/s).</summary>
    public float LevelStiffness, LevelDamping;
    /// <summary>Most the assist turns the body by, degrees per second squared: it guides, it does not snap.</summary>
    public float LevelMaxAccel;
    /// <summary>Share of the flight path's angle the nose follows: 1 points it along the arc, 0 keeps it level.</summary>
    public float FlightPitch;

    public static AirTuning Car => new()
    {
        PitchRate = 300f, RollRate = 320f, YawRate = 0f, SpinUp = 1100f,
        LevelStiffness = 14f, LevelDamping = 6.5f, LevelMaxAccel = 900f, FlightPitch = 0.55f,
    };

    public static AirTuning Bus => new()
    {
        PitchRate = 170f, RollRate = 170f, YawRate = 0f, SpinUp = 520f,
        LevelStiffness = 12f, LevelDamping = 6f, LevelMaxAccel = 600f, FlightPitch = 0.5f,
    };

    public static AirTuning Bike => new()
    {
        PitchRate = 340f, RollRate = 300f, YawRate = 300f, SpinUp = 1300f,
        LevelStiffness = 8f, LevelDamping = 4f, LevelMaxAccel = 1000f, FlightPitch = 0.35f,
    };
}

/// <summary>
/// Turns a vehicle's body in the air: the player's controls drive the turn rate about the body's own
/// axes, and the levelling assist works on the others. Every change is a change of spin about the
/// centre of mass, so turning never pushes the vehicle off its line.
/// </summary>
public static class AirAttitude
{
    /// <summary>
    /// Slower than this (m/s) after a moment with no wheel down, a vehicle is lying on its roof or
    /// side, not flying: the assist leaves it there (a reset puts it back; the player's own air
    /// control may still roll it over).
    /// </summary>
    public const float RestingSpeed = 3f;

    /// <summary>Whether a vehicle with no wheel down is lying somewhere rather than flying.</summary>
    public static bool Resting(Rigidbody body, float airTime) => airTime > 0.3f && body.Velocity.LengthSquared() < RestingSpeed * RestingSpeed;

    /// <summary>One fixed step with every wheel off the ground, <paramref name="airTime"/> seconds after the last left it.</summary>
    public static void Step(Rigidbody body, Transform t, AirCommand command, in AirTuning k, float dt, float airTime)
    {
        var w = body.AngularVelocity;
        var right = t.Right;
        var fwd = t.Forward;
        var up = t.Up;
        bool pitch = command.Pitch != 0f && k.PitchRate > 0f;
        bool roll = command.Roll != 0f && k.RollRate > 0f;
        bool yaw = command.Yaw != 0f && k.YawRate > 0f;

        // About +right the nose goes down and about +forward the right side goes up, so the player's
        // nose-up and right-down rates are the negative components.
        var change = Vector3.Zero;
        float spinUp = k.SpinUp * Mathf.Deg2Rad * dt;
        if (pitch) change -= right * Toward(-Vector3.Dot(w, right), Math.Clamp(command.Pitch, -1f, 1f) * k.PitchRate * Mathf.Deg2Rad, spinUp);
        if (roll) change -= fwd * Toward(-Vector3.Dot(w, fwd), Math.Clamp(command.Roll, -1f, 1f) * k.RollRate * Mathf.Deg2Rad, spinUp);
        if (yaw) change += up * Toward(Vector3.Dot(w, up), Math.Clamp(command.Yaw, -1f, 1f) * k.YawRate * Mathf.Deg2Rad, spinUp);

        if (k.LevelStiffness > 0f && !Resting(body, airTime))
        {
            var accel = LevelingAccel(body, t, w, k) - w * k.LevelDamping;
            // The player's axes are the player's: the assist only works on the others.
            if (pitch) accel -= right * Vector3.Dot(accel, right);
            if (roll) accel -= fwd * Vector3.Dot(accel, fwd);
            if (yaw) accel -= up * Vector3.Dot(accel, up);
            float max = k.LevelMaxAccel * Mathf.Deg2Rad;
            if (accel.LengthSquared() > max * max) accel = Vector3.Normalize(accel) * max;
            change += accel * dt;
        }
        if (change != Vector3.Zero) body.AddTorque(change, ForceMode.VelocityChange);
    }

    /// <summary>The attitude a vehicle should land in: heading along its travel, nose partly along the arc, no roll.</summary>
    public static Quaternion LandingAttitude(Vector3 velocity, Vector3 forward, float flightPitch)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float across = flat.LengthSquared() > 1e-6f ? flat.Length() : 0f;
        // Slow or falling straight down, the travel says nothing about heading or arc: keep the nose's
        // heading and come down level.
        if (across < 3f) flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        float arc = MathF.Atan2(velocity.Y, MathF.Max(across, 1e-3f)) * Math.Clamp((across - 3f) / 7f, 0f, 1f);
        float nose = arc * flightPitch;
        var aim = flat * MathF.Cos(nose) + Vector3.UnitY * MathF.Sin(nose);
        return Rotations.LookRotation(aim, Vector3.UnitY);
    }

    /// <summary>
    /// The spring of the assist's angular acceleration, from the body's attitude to the landing
    /// attitude. Past half a turn away it finishes the way the body already turns, so a flip let go
    /// of late is carried round rather than wound back.
    /// </summary>
    private static Vector3 LevelingAccel(Rigidbody body, Transform t, Vector3 w, in AirTuning k)
    {
        var target = LandingAttitude(body.Velocity, t.Forward, k.FlightPitch);
        var error = target * Quaternion.Conjugate(t.Rotation);
        if (error.W < 0f) error = new Quaternion(-error.X, -error.Y, -error.Z, -error.W);
        float angle = 2f * MathF.Acos(Math.Clamp(error.W, -1f, 1f));
        var axis = Rotations.SafeNormalize(new Vector3(error.X, error.Y, error.Z));
        if (axis == Vector3.Zero) return Vector3.Zero;
        if (angle > 2f && Vector3.Dot(axis, w) < -1f)
        {
            axis = -axis;
            angle = 2f * MathF.PI - angle;
        }
        return axis * angle * k.LevelStiffness;
    }

    private static float Toward(float current, float target, float maxStep) => Mathf.MoveTowards(current, target, maxStep) - current;
}
