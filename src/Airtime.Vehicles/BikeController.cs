using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// Riding physics of a motorbike: two raycast wheels, a lean into turns that matches the corner,
/// self-righting on the ground, wheelies under hard throttle at low speed, and a rider who shifts
/// his weight. Wheels are found as children "WheelFront" and "WheelRear" unless set; the rider's
/// "Pelvis" bone is found below the bike for the camera and the game.
/// </summary>
public class BikeController : DrivenVehicle
{

    /// <summary>Forward speed in km/h; writing it sets the body's forward velocity (0 stops the bike).</summary>
    public override float Speed
    {
        get => speedKmh;
        set
        {
            speedKmh = float.IsFinite(value) ? value : 0f;
            if (body is not null) ForwardSpeed.Set(body, Transform.Forward, speedKmh);
        }
    }

    /// <summary>Air control rates and the levelling assist that lands jumps on both wheels.</summary>
    public AirTuning AirTuning = AirTuning.Bike;

    // ---- tuning ----------------------------------------------------------------------------

    public Wheel? Front, Rear;
    public float SuspensionTravel = 0.25f;
    public float RestCompression = 0.5f;
    public float SuspensionFrequency = 1.5f;
    public float SuspensionDamping = 0.55f;
    /// <summary>Pull at the rear tyre (N) in the lowest part of the range, fading to none at the top speed.</summary>
    public float DriveForce = 4200f;
    public float TopSpeedKmh = 170f;
    public float BrakeForce = 4800f;
    public float ReverseSpeedKmh = 12f;
    public float Grip = 1.3f;
    public float TractionGrip = 1.2f;
    public float MaxSteerAngle = 30f;
    public float HighSpeedSteer = 0.18f;
    public float SteerFalloffKmh = 120f;
    public float SteerSpeed = 3.5f;
    public float MaxLean = 48f;
    /// <summary>How hard the bike is held on its lean (1/s²) and how much the lean motion is damped (1/s).</summary>
    public float LeanStiffness = 45f, LeanDamping = 12f;
    /// <summary>How firmly the heading follows the steering (1/s); lower lets the rear slide.</summary>
    public float YawHold = 6f;
    /// <summary>
    /// Share of the wheelbase the tyres' sideways forces act over (0 = all at the centre of mass):
    /// enough for the tyres to line the bike up with its path, not so much that the rear's slide
    /// swings the nose round faster than the steering asks.
    /// </summary>
    public float TyreLever = 0.5f;
    public float WheelieAngle = 22f;
    /// <summary>Wheelies lift only below this speed.</summary>
    public float WheelieMaxKmh = 75f;
    public float AirDrag = 0.3f;
    public float RollingResistance = 25f;
    public float Downforce = 0.08f;

    // ---- state -----------------------------------------------------------------------------

    /// <summary>Current lean from the road's normal in degrees, positive to the right.</summary>
    public float Lean { get; private set; }
    public float TargetLean { get; private set; }
    /// <summary>Nose-up angle of the bike from the road in degrees (a wheelie shows as positive).</summary>
    public float Pitch { get; private set; }
    /// <summary>
    /// The normal of the road under the wheels (world up in the air). Balance, lean and heading are
    /// held against it, so a banked turn, a wall ride or a loop is just more road.
    /// </summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public bool IsWheelie { get; private set; }
    public float AirTime { get; private set; }
    /// <summary>
    /// Steering lock at the current speed: it narrows with speed, and never asks for more corner than
    /// the tyres can hold (a bike that slides out is no fun).
    /// </summary>
    public float CurrentMaxSteerAngle
    {
        get
        {
            float byFeel = MaxSteerAngle * Mathf.Lerp(1f, HighSpeedSteer, MathF.Abs(speedKmh) / SteerFalloffKmh);
            float v = speedKmh / 3.6f;
            if (v * v < 1f || Front is null || Rear is null) return byFeel;
            float wheelBase = MathF.Max(Vector3.Distance(Front.Anchor, Rear.Anchor), 0.5f);
            float byGrip = MathF.Atan(0.85f * Grip * 9.81f * wheelBase / (v * v)) * Mathf.Rad2Deg;
            return MathF.Min(byFeel, byGrip);
        }
    }
    public Transform? Pelvis { get; private set; }
    public Rigidbody? Body => body;

    [NotCloned] private Rigidbody? body;
    [NotCloned] private bool setUp;
    [NotCloned] private Transform? rider;
    private float speedKmh;
    private float steer;
    private float tippedTime;
    private float landingTimer;

    protected override void Awake() => Setup();
    protected override void Start() => Setup();

    private void Setup()
    {
        body ??= GetComponent<Rigidbody>();
        if (setUp || body is null) return;
        Front ??= FromChild("WheelFront", rear: false);
        Rear ??= FromChild("WheelRear", rear: true);
        if (Front is null || Rear is null) return;
        setUp = true;
        WheelPhysics.ExcludeFromQueries(GameObject);
        rider = Transform.Find("Rider");
        Pelvis = Transform.FindDeep("Pelvis");
    }

    private Wheel? FromChild(string name, bool rear)
    {
        var t = Transform.Find(name);
        if (t is null) return null;
        return new Wheel { Name = name, Visual = t, Anchor = t.LocalPosition, Radius = WheelPhysics.RadiusOf(t, 0.33f), Steers = !rear, Driven = rear, Rear = rear };
    }

    protected override void FixedUpdate()
    {
        if (!setUp) Setup();
        if (body is null || !setUp || Front is null || Rear is null) return;
        float dt = Time.FixedDeltaTime;
        if (!(dt > 0f)) return;

        var t = Transform;
        float mass = body.Mass;
        float share = mass / 2f;
        float omega = 2f * MathF.PI * SuspensionFrequency;
        float spring = MathF.Max(share * omega * omega, share * 9.81f / (SuspensionTravel * RestCompression));
        float damper = 2f * SuspensionDamping * MathF.Sqrt(spring * share);
        float maxForce = share * 9.81f * 7f;

        var up = t.Up;
        var fwd = t.Forward;
        var v = body.Velocity;
        float forward = Vector3.Dot(v, fwd);
        speedKmh = forward * 3.6f;

        float target = Math.Clamp(SteerInput, -1f, 1f);
        steer = Mathf.MoveTowards(steer, target, SteerSpeed * dt);
        float steerAngle = steer * CurrentMaxSteerAngle;

        foreach (var w in new[] { Front, Rear })
        {
            float f = WheelPhysics.Suspension(w, t, SuspensionTravel, RestCompression, spring, damper, maxForce, dt, body, share, stopAtCentre: true);
            // Support along the ground's normal, lifted to the height of the centre of mass along the
            // bike: a leaned bike is not shoved sideways by its own springs, and the lean stays ours.
            if (w.Grounded)
            {
                var com0 = body.WorldCenterOfMass;
                body.AddForceAtPosition(w.ContactNormal * f, w.ContactPoint + up * Vector3.Dot(com0 - w.ContactPoint, up));
            }
        }
        IsGrounded = Front.Grounded || Rear.Grounded;
        AirTime = IsGrounded ? 0f : AirTime + dt;
        GroundNormal = Front.Grounded && Rear.Grounded ? Rotations.SafeNormalize(Front.ContactNormal + Rear.ContactNormal)
            : Front.Grounded ? Front.ContactNormal : Rear.Grounded ? Rear.ContactNormal : Vector3.UnitY;

        // Drive at the rear, brakes on both; the pull fades towards the top speed like a real power curve.
        float throttle = Math.Clamp(ThrottleInput, 0f, 1f);
        float brake = Math.Clamp(BrakeInput, 0f, 1f);
        float drive = 0f;
        if (throttle > 0f && forward < TopSpeedKmh / 3.6f)
        {
            float x = Math.Clamp(forward / (TopSpeedKmh / 3.6f), 0f, 1f);
            drive = DriveForce * throttle * (1f - 0.8f * x * x);
        }
        else if (brake > 0f && forward < 0.5f && throttle <= 0f && forward > -ReverseSpeedKmh / 3.6f)
        {
            drive = -DriveForce * 0.25f * brake;
            brake = 0f;
        }

        var com = body.WorldCenterOfMass;
        // The steering stays in the lean target while a bump lifts one wheel: dropping it there stood
        // the bike up mid-corner and sent it wide.
        foreach (var w in new[] { Front, Rear })
        {
            w.SteerAngle = w.Steers ? steerAngle : 0f;
            float groundSpeed = forward;
            if (w.Grounded)
            {
                // Steer about the ground's normal, not the bike's own up: turned about a leaned axis the
                // tyre would point along the road by only cos(lean) of the lock, and fight the turn the
                // lean and yaw are set up for, so the bike runs wide in every leaned corner.
                var heading = w.Steers ? Vector3.Transform(Rotations.ProjectOnPlane(fwd, w.ContactNormal), Quaternion.CreateFromAxisAngle(w.ContactNormal, steerAngle * Mathf.Deg2Rad)) : fwd;
                float speedHere = Vector3.Dot(body.GetPointVelocity(w.ContactPoint), heading);
                float along = w.Driven ? drive : 0f;
                float stop = BrakeForce * brake * (w.Rear ? 0.4f : 0.6f) + RollingResistance * mass / 1000f;
                if (HandbrakeInput && w.Rear) stop += BrakeForce * 0.5f;
                along -= MathF.Sign(speedHere) * MathF.Min(stop, MathF.Abs(speedHere) * share / dt);
                var force = WheelPhysics.Tyre(w, body, heading, along, Grip, TractionGrip, share, dt, out groundSpeed);
                // Tyre forces at the height of the centre of mass, the lean is ours to control; over part
                // of the wheelbase only, so a fast corner does not spin the bike into a slide. On one
                // wheel (a hop, a kink in the road) they act at the centre itself, so a lone front
                // tyre cannot swing the bike round.
                bool both = Front.Grounded && Rear.Grounded;
                var at = both ? com + (w.ContactPoint + up * Vector3.Dot(com - w.ContactPoint, up) - com) * TyreLever : com;
                body.AddForceAtPosition(force, at);
            }
            WheelPhysics.UpdateVisual(w, SuspensionTravel, RestCompression, groundSpeed, dt);
        }

        if (v.LengthSquared() > 1e-4f) body.AddForce(-Vector3.Normalize(v) * AirDrag * v.LengthSquared());
        if (IsGrounded) body.AddForce(-up * Downforce * mass * forward * forward / 100f);

        Balance(dt, forward, steerAngle, throttle);
        PoseRider(dt, throttle);
    }

    /// <summary>
    /// Holds the bike on the lean that balances the corner (and upright when going straight), lifts
    /// the front under hard throttle, and picks the bike up when it lies on its side.
    /// </summary>
    private void Balance(float dt, float forward, float steerAngle, float throttle)
    {
        if (body is null) return;
        var t = Transform;
        var fwd = t.Forward;
        var up = t.Up;
        var right = t.Right;
        var n = GroundNormal;

        // The road's own frame: along it under the nose, and across it.
        var flatFwd = Rotations.SafeNormalize(Rotations.ProjectOnPlane(fwd, n));
        if (flatFwd == Vector3.Zero) flatFwd = Rotations.SafeNormalize(Rotations.ProjectOnPlane(-up, n));
        if (flatFwd == Vector3.Zero) flatFwd = Vector3.UnitZ;
        var flatRight = Vector3.Cross(n, flatFwd);
        // Turn rates measured against the road, which itself turns under a bike riding round a loop
        // or into a bank: holding the lean and pitch still against the world would fight it.
        var w = body.AngularVelocity - RoadSpin(forward, flatFwd, flatRight);
        // Positive lean = leaning right (up axis tipped towards the right).
        float lean = MathF.Atan2(Vector3.Dot(up, flatRight), Vector3.Dot(up, n));
        Lean = lean * Mathf.Rad2Deg;
        Pitch = MathF.Asin(Math.Clamp(Vector3.Dot(fwd, n), -1f, 1f)) * Mathf.Rad2Deg;

        float wheelBase = MathF.Max(Vector3.Distance(Front!.Anchor, Rear!.Anchor), 0.5f);
        float turnRate = forward * MathF.Tan(steerAngle * Mathf.Deg2Rad) / wheelBase;   // rad/s, + = right
        // How hard the road presses the tyres, in g (1 on the level, several at the foot of a loop):
        // the lean that balances a turn is against that, and the heading is held that much firmer.
        float press = Math.Clamp((Front.Load + Rear.Load) / (body.Mass * 9.81f), 1f, 6f);
        float balance = MathF.Atan(forward * turnRate / (9.81f * press));
        float maxLean = MaxLean * Mathf.Deg2Rad;
        TargetLean = Math.Clamp(balance, -maxLean, maxLean) * Mathf.Rad2Deg;

        if (IsGrounded)
        {
            // Lean about the forward axis: a positive lean turns about -forward.
            float leanRate = -Vector3.Dot(w, fwd);
            float accel = (TargetLean * Mathf.Deg2Rad - lean) * LeanStiffness - leanRate * LeanDamping;
            body.AddTorque(-fwd * accel * dt, ForceMode.VelocityChange);

            // Yaw follows the steering geometry: the rear does not step out into a spin.
            if (Front.Grounded && Rear!.Grounded && MathF.Abs(forward) > 2f)
            {
                // About the road's normal: the bike's own up is tipped by the lean.
                float yawRate = Vector3.Dot(body.AngularVelocity, n);
                body.AddTorque(n * (turnRate - yawRate) * MathF.Min(YawHold * press * dt, 1f), ForceMode.VelocityChange);
            }

            // Wheelie: hard throttle at low speed lifts the front to a held angle.
            float pitch = Pitch * Mathf.Deg2Rad;
            float pitchRate = -Vector3.Dot(w, right);
            bool wheelie = throttle > 0.85f && forward > 1.5f && forward * 3.6f < WheelieMaxKmh && Rear!.Grounded && SteerInput * SteerInput < 0.25f;
            IsWheelie = wheelie && !Front.Grounded;
            if (wheelie)
            {
                float want = WheelieAngle * Mathf.Deg2Rad * Math.Clamp((throttle - 0.85f) / 0.15f, 0f, 1f);
                float pa = (want - pitch) * 130f - pitchRate * 22f;
                body.AddTorque(-right * pa * dt, ForceMode.VelocityChange);
                // No spinning round in flight: the bike lands pointing where it took off.
                body.AddTorque(-up * Vector3.Dot(w, up) * MathF.Min(3f * dt, 1f), ForceMode.VelocityChange);
            }
            else if (!Front.Grounded && pitch > 0.05f)
            {
                // Let the front down gently when the throttle is eased.
                body.AddTorque(right * (pitch * 6f + pitchRate * 2f) * dt, ForceMode.VelocityChange);
            }
        }
        else
        {
            // In the air: the player's air control, and the assist that brings the bike down on both wheels.
            AirAttitude.Step(body, t, Air, AirTuning, dt, AirTime);
        }
        if (!IsGrounded) landingTimer = 0.35f;
        else if (landingTimer > 0f)
        {
            // Just down: soak up the pitch so the bike does not buck off its own suspension (but not
            // the turn the road itself makes under it, as round a loop).
            landingTimer -= dt;
            float pitchRate = -Vector3.Dot(w, right);
            body.AddTorque(right * pitchRate * MathF.Min(12f * dt, 1f), ForceMode.VelocityChange);
        }

        // Fallen over (lying on its side, nothing but the frame on the ground): stand it back up.
        tippedTime = MathF.Abs(lean) > 1.1f && body.Velocity.Length() < 4f ? tippedTime + dt : 0f;
        if (tippedTime > 0.8f)
        {
            body.AddForce(Vector3.UnitY * 9.81f * 1.4f, ForceMode.Acceleration);
            float accel = -lean * 8f + Vector3.Dot(body.AngularVelocity, fwd) * 3f;
            body.AddTorque(-fwd * accel * dt, ForceMode.VelocityChange);
        }
    }

    /// <summary>
    /// How the road's own frame turns under the bike at this speed (rad/s, a world vector): from the
    /// change of the road's normal between the rear contact and the front one. Round a loop it
    /// pitches the bike nose-up; on a loop that slants, or into a bank, it also rolls it. Zero on
    /// flat road or with a wheel in the air.
    /// </summary>
    private Vector3 RoadSpin(float forward, Vector3 along, Vector3 across)
    {
        if (Front is not { Grounded: true } || Rear is not { Grounded: true }) return Vector3.Zero;
        float span = Vector3.Distance(Front.ContactPoint, Rear.ContactPoint);
        if (span < 0.3f) return Vector3.Zero;
        var bend = (Front.ContactNormal - Rear.ContactNormal) * (forward / span);
        return along * -Vector3.Dot(bend, across) + across * Vector3.Dot(bend, along);
    }

    /// <summary>The rider hangs off into the turn and tucks in under throttle.</summary>
    private void PoseRider(float dt, float throttle)
    {
        if (rider is null || !rider.IsAlive()) return;
        float hang = Math.Clamp(TargetLean * 0.35f, -16f, 16f);
        float tuck = throttle * 6f - (IsWheelie ? 8f : 0f);
        var current = rider.LocalRotation;
        var want = Rotations.Euler(tuck, 0f, -hang);
        rider.LocalRotation = Quaternion.Slerp(current, want, Math.Clamp(dt * 6f, 0f, 1f));
    }
}
