using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// Driving physics of a car, bus or truck: raycast wheels on springs, an engine with a torque curve
/// and an automatic gearbox, brakes and a handbrake, steering that calms down with speed, anti-roll,
/// downforce and an arcade-leaning tyre model. One class serves every size; the fields tune it.
/// Needs a <see cref="Rigidbody"/> on the same object; wheels are found as children named
/// "WheelFL", "WheelFR", "WheelRL", "WheelRR" unless <see cref="Wheels"/> is filled in.
/// </summary>
public class CarController : DrivenVehicle
{
    // ---- what the game reads and writes ------------------------------------------------------

    /// <summary>
    /// Forward speed in km/h (negative when reversing). Writing it sets the body's forward
    /// velocity; writing 0 stops the vehicle.
    /// </summary>
    public override float Speed
    {
        get => speedKmh;
        set
        {
            speedKmh = float.IsFinite(value) ? value : 0f;
            if (body is not null) ForwardSpeed.Set(body, Transform.Forward, speedKmh);
        }
    }

    /// <summary>Set true to ask for a repair; the controller clears it once done.</summary>
    public bool RepairRequested;
    /// <summary>Whether the rear-left wheel touches the ground.</summary>
    public bool RearLeftWheelGrounded { get; protected set; }


    // ---- tuning ----------------------------------------------------------------------------

    public List<Wheel> Wheels = new();
    public float SuspensionTravel = 0.32f;
    /// <summary>Share of the travel the spring is compressed by when the vehicle stands still.</summary>
    public float RestCompression = 0.55f;
    /// <summary>Bounce frequency of the body on its springs (Hz); the spring rate follows from the mass.</summary>
    public float SuspensionFrequency = 1.6f;
    /// <summary>Damping as a share of critical.</summary>
    public float SuspensionDamping = 0.5f;
    /// <summary>Newtons per metre of left/right compression difference on an axle, per tonne.</summary>
    public float AntiRoll = 9000f;

    public float PeakTorque = 360f;            // N·m at the top of the curve
    public float IdleRpm = 900f, PeakRpm = 4800f, RedlineRpm = 7000f;
    public float[] GearRatios = { 3.2f, 2.15f, 1.6f, 1.25f, 1.0f, 0.82f };
    /// <summary>Final drive; 0 works it out so the top gear meets the red line at <see cref="TopSpeedKmh"/>.</summary>
    public float FinalDrive;
    public float TopSpeedKmh = 180f;
    public float ShiftTime = 0.18f;
    public float ReverseSpeedKmh = 35f;
    public float BrakeForce = 18000f;          // newtons for the whole vehicle
    public float HandbrakeForce = 9000f;
    /// <summary>Rear sideways grip while the handbrake is held, as a share of normal.</summary>
    public float HandbrakeGrip = 0.42f;
    public float Grip = 1.25f;                 // tyre friction coefficient, sideways
    public float TractionGrip = 1.15f;         // along the tyre
    public float MaxSteerAngle = 34f;
    /// <summary>Steering angle left at high speed, as a share of the full lock.</summary>
    public float HighSpeedSteer = 0.28f;
    public float SteerFalloffKmh = 150f;
    public float SteerSpeed = 4.5f;            // full lock per second
    public float Downforce = 1.2f;             // newtons per (m/s)², per tonne
    public float AirDrag = 0.42f;              // newtons per (m/s)²
    public float RollingResistance = 120f;     // newtons per tonne
    /// <summary>How far tyre forces act up towards the centre of mass (1 = at it: no body roll).</summary>
    public float RollResistance = 0.55f;
    /// <summary>Air control rates and the levelling assist that lands jumps wheels-down.</summary>
    public AirTuning AirTuning = AirTuning.Car;
    /// <summary>Impacts across the body faster than this (m/s) dent it.</summary>
    public float CrashSpeed = 9f;
    /// <summary>Top speed and pull lost at full damage.</summary>
    public float DamagePenalty = 0.35f;

    // ---- state the game, HUD, cameras and tests read --------------------------------------

    public int Gear { get; private set; } = 1;     // 0 reverse, 1.. forward
    public float EngineRpm { get; private set; }
    public bool IsShifting => shiftTimer > 0f;
    public int GroundedWheels { get; private set; }
    /// <summary>0 (new) .. 1 (wrecked): dents the body and costs speed until repaired.</summary>
    public float Damage { get; private set; }
    /// <summary>Seconds since the last wheel left the ground (0 while grounded).</summary>
    public float AirTime { get; private set; }
    /// <summary>The steering angle the front wheels may reach at the current speed (degrees).</summary>
    public float CurrentMaxSteerAngle => MaxSteerAngle * Mathf.Lerp(1f, HighSpeedSteer, MathF.Abs(speedKmh) / SteerFalloffKmh);
    public int Repairs { get; private set; }
    public Rigidbody? Body => body;

    [NotCloned] private Rigidbody? body;
    private float speedKmh;
    private float steer;
    private float shiftTimer;
    private float spring, damper, maxSpringForce;
    [NotCloned] private Transform? bodyVisual;
    [NotCloned] private Material? paint;
    [NotCloned] private Color paintColor;
    [NotCloned] private Vector3 bodyVisualScale = Vector3.One;

    protected override void Awake() => Setup();

    protected override void Start() => Setup();

    [NotCloned] private bool setUp;

    /// <summary>Finds the body and wheels; runs once, as late as the first step if the vehicle was assembled after waking.</summary>
    private void Setup()
    {
        body ??= GetComponent<Rigidbody>();
        if (setUp || body is null) return;
        if (Wheels.Count == 0) FindWheels();
        if (Wheels.Count == 0) return;
        setUp = true;
        foreach (var w in Wheels)
            if (w.Visual is not null && w.Radius <= 0f) w.Radius = WheelPhysics.RadiusOf(w.Visual, 0.35f);
        WheelPhysics.ExcludeFromQueries(GameObject);
        if (FinalDrive <= 0f && GearRatios.Length > 0 && Wheels.Count > 0)
        {
            float topRatio = GearRatios[^1];
            float r = Wheels[0].Radius;
            FinalDrive = RedlineRpm / 60f * 2f * MathF.PI * r / (TopSpeedKmh / 3.6f * topRatio);
        }
        bodyVisual = Transform.Find("Body");
        if (bodyVisual?.GameObject.GetComponent<MeshRenderer>() is { Material: { } m } renderer)
        {
            // Our own copy, so dents and soot on this car do not spread to its siblings.
            paint = m.Clone();
            renderer.Material = paint;
            paintColor = paint.Color;
            bodyVisualScale = bodyVisual.LocalScale;
        }
    }

    private void FindWheels()
    {
        foreach (var (name, left, rear) in new[] { ("WheelFL", true, false), ("WheelFR", false, false), ("WheelRL", true, true), ("WheelRR", false, true) })
        {
            var t = Transform.Find(name);
            if (t is null) continue;
            Wheels.Add(new Wheel
            {
                Name = name, Visual = t, Anchor = t.LocalPosition, Radius = WheelPhysics.RadiusOf(t, 0.35f),
                Steers = !rear, Driven = true, Rear = rear, Left = left,
            });
        }
    }

    protected override void FixedUpdate()
    {
        if (!setUp) Setup();
        if (body is null || !setUp) return;
        float dt = Time.FixedDeltaTime;
        if (!(dt > 0f)) return;
        if (RepairRequested) Repair();

        float mass = body.Mass;
        float share = mass / Wheels.Count;
        // Spring rate from the wanted bounce frequency; rest compression sets the ride height.
        float omega = 2f * MathF.PI * SuspensionFrequency;
        spring = MathF.Max(share * omega * omega, share * 9.81f / (SuspensionTravel * RestCompression));
        damper = 2f * SuspensionDamping * MathF.Sqrt(spring * share);
        maxSpringForce = share * 9.81f * 7f;

        var t = Transform;
        var up = t.Up;
        var fwd = t.Forward;
        var v = body.Velocity;
        float forward = Vector3.Dot(v, fwd);
        speedKmh = forward * 3.6f;

        float targetSteer = Math.Clamp(SteerInput, -1f, 1f);
        steer = Mathf.MoveTowards(steer, targetSteer, SteerSpeed * dt * (MathF.Sign(targetSteer) != MathF.Sign(steer) ? 2f : 1f));
        float steerAngle = steer * CurrentMaxSteerAngle;

        float penalty = 1f - DamagePenalty * Damage;
        float drive = EngineForce(forward, dt, penalty, out float brake);

        // Suspension first: the tyre forces need each wheel's load.
        int grounded = 0, driven = 0;
        foreach (var w in Wheels)
        {
            float f = WheelPhysics.Suspension(w, t, SuspensionTravel, RestCompression, spring, damper, maxSpringForce, dt, body, share);
            if (w.Grounded)
            {
                grounded++;
                if (w.Driven) driven++;
                body.AddForceAtPosition(up * f, w.ContactPoint);
            }
        }
        ApplyAntiRoll(up, mass);

        var com = body.WorldCenterOfMass;
        foreach (var w in Wheels)
        {
            w.SteerAngle = w.Steers ? steerAngle : 0f;
            float groundSpeed = forward;
            if (w.Grounded)
            {
                var heading = w.Steers ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, steerAngle * Mathf.Deg2Rad)) : fwd;
                bool locked = HandbrakeInput && w.Rear;
                float latGrip = Grip * (locked ? HandbrakeGrip : 1f);
                float along = (w.Driven && driven > 0 ? drive / driven : 0f);
                float wheelSpeed = Vector3.Dot(body.GetPointVelocity(w.ContactPoint), heading);
                // Brakes and rolling resistance oppose the motion but never push it backwards.
                float stop = brake / Wheels.Count + RollingResistance * mass / 1000f / Wheels.Count + (locked ? HandbrakeForce / 2f : 0f);
                float stopCap = MathF.Abs(wheelSpeed) * share / dt;
                along -= MathF.Sign(wheelSpeed) * MathF.Min(stop, stopCap);
                var force = WheelPhysics.Tyre(w, body, heading, along, latGrip, TractionGrip, share, dt, out groundSpeed);
                if (locked) groundSpeed = 0f;
                // Tyre forces act partway up towards the centre of mass: less body roll, no trips over kerbs.
                var at = w.ContactPoint + up * (Vector3.Dot(com - w.ContactPoint, up) * RollResistance);
                body.AddForceAtPosition(force, at);
            }
            WheelPhysics.UpdateVisual(w, SuspensionTravel, RestCompression, groundSpeed, dt);
        }

        GroundedWheels = grounded;
        IsGrounded = grounded > 0;
        RearLeftWheelGrounded = Wheels.Find(w => w.Rear && w.Left)?.Grounded ?? IsGrounded;
        AirTime = IsGrounded ? 0f : AirTime + dt;

        float drag = AirDrag * forward * forward;
        if (v.LengthSquared() > 1e-4f) body.AddForce(-Vector3.Normalize(v) * drag);
        if (IsGrounded) { body.AddForce(-up * Downforce * mass / 1000f * forward * forward); TakeOffAssist(dt, forward); }
        else AirAttitude.Step(body, t, Air, AirTuning, dt, AirTime);
    }

    /// <summary>Engine and gearbox: returns the drive force at the tyres and the brake force asked for.</summary>
    private float EngineForce(float forward, float dt, float penalty, out float brake)
    {
        float throttle = Math.Clamp(ThrottleInput, 0f, 1f);
        float brakePedal = Math.Clamp(BrakeInput, 0f, 1f);
        float r = Wheels[0].Radius;
        brake = 0f;
        if (shiftTimer > 0f) shiftTimer -= dt;

        // The brake pedal reverses once the car has stopped; the throttle brakes while rolling back.
        if (Gear == 0)
        {
            if (throttle > 0.05f && forward > -0.6f) Gear = 1;
            else if (throttle > 0.05f) { brake = BrakeForce * throttle; throttle = 0f; }
        }
        else if (brakePedal > 0.05f && forward < 0.6f && throttle < 0.05f) Gear = 0;

        if (Gear == 0)
        {
            float revRatio = GearRatios[0] * FinalDrive;
            EngineRpm = MathF.Max(IdleRpm, MathF.Abs(forward) / r * revRatio * 60f / (2f * MathF.PI));
            if (forward > -ReverseSpeedKmh / 3.6f) return -PeakTorque * 0.8f * revRatio / r * brakePedal * penalty;
            return 0f;
        }

        brake = BrakeForce * brakePedal;
        int g = Math.Clamp(Gear - 1, 0, GearRatios.Length - 1);
        float ratio = GearRatios[g] * FinalDrive;
        float wheelRpm = MathF.Max(forward, 0f) / r * 60f / (2f * MathF.PI);
        float rpm = wheelRpm * ratio;
        // A slipping clutch lets the engine rev up from a standstill.
        float launch = IdleRpm + (PeakRpm - IdleRpm) * 0.6f * throttle;
        EngineRpm = Mathf.Lerp(EngineRpm, MathF.Max(rpm, Gear == 1 ? launch : IdleRpm), 0.5f);

        if (shiftTimer <= 0f && IsGrounded)
        {
            if (rpm > RedlineRpm * 0.95f && Gear < GearRatios.Length) { Gear++; shiftTimer = ShiftTime; }
            else if (Gear > 1 && rpm < RedlineRpm * 0.42f)
            {
                float lower = GearRatios[Gear - 2] * FinalDrive;
                if (wheelRpm * lower < RedlineRpm * 0.85f) { Gear--; shiftTimer = ShiftTime * 0.5f; }
            }
        }
        if (shiftTimer > 0f || throttle <= 0f) return -EngineBraking(rpm, ratio, r, forward);

        float limit = RedlineRpm * (Gear == GearRatios.Length ? penalty : 1f);
        if (rpm >= limit) return 0f;
        float torque = PeakTorque * TorqueCurve(MathF.Max(EngineRpm, rpm)) * throttle * penalty;
        return torque * ratio * 0.9f / r;
    }

    private float EngineBraking(float rpm, float ratio, float r, float forward)
        => forward > 1f ? PeakTorque * 0.12f * (rpm / RedlineRpm) * ratio / r : 0f;

    /// <summary>Share of peak torque at an engine speed: rises from idle, flat around the peak, falls towards the red line.</summary>
    public float TorqueCurve(float rpm)
    {
        if (rpm <= PeakRpm)
        {
            float x = Math.Clamp((rpm - IdleRpm) / MathF.Max(PeakRpm - IdleRpm, 1f), 0f, 1f);
            return 0.62f + 0.38f * (1f - (1f - x) * (1f - x));
        }
        float y = Math.Clamp((rpm - PeakRpm) / MathF.Max(RedlineRpm - PeakRpm, 1f), 0f, 1f);
        return 1f - 0.3f * y * y;
    }

    private void ApplyAntiRoll(Vector3 up, float mass)
    {
        if (body is null) return;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var a = Wheels[i];
            if (!a.Left) continue;
            var b = Wheels.Find(w => !w.Left && w.Rear == a.Rear);
            if (b is null) continue;
            float diff = (a.Compression - b.Compression) * AntiRoll * mass / 1000f;
            if (a.Grounded) body.AddForceAtPosition(up * diff, a.ContactPoint);
            if (b.Grounded) body.AddForceAtPosition(-up * diff, b.ContactPoint);
        }
    }

    /// <summary>
    /// At a ramp's lip the front wheels drop off first and the rear springs flick the nose down;
    /// soak up that flick so the car leaves in a clean arc.
    /// </summary>
    private void TakeOffAssist(float dt, float forward)
    {
        if (body is null || forward < 12f) return;
        bool frontOff = true, rearOn = false;
        foreach (var w in Wheels) { if (!w.Rear && w.Grounded) frontOff = false; if (w.Rear && w.Grounded) rearOn = true; }
        if (!frontOff || !rearOn) return;
        var right = Transform.Right;
        float pitchRate = Vector3.Dot(body.AngularVelocity, right);
        if (pitchRate > 0f) body.AddTorque(-right * pitchRate * MathF.Min(10f * dt, 1f), ForceMode.VelocityChange);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0 || body is null) return;
        var n = collision.GetContact(0).Normal;
        // Landings on the wheels or the belly are the suspension's business, not a crash.
        if (MathF.Abs(Vector3.Dot(n, Transform.Up)) > 0.7f) return;
        float impact = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, n));
        if (impact <= CrashSpeed) return;
        SetDamage(Damage + (impact - CrashSpeed) / 22f);
    }

    /// <summary>Clears dents and the speed penalty; what a repair request does.</summary>
    public void Repair()
    {
        RepairRequested = false;
        Repairs++;
        SetDamage(0f);
    }

    public void SetDamage(float value)
    {
        Damage = Math.Clamp(value, 0f, 1f);
        if (paint is not null)
        {
            var soot = new Color(0.16f, 0.15f, 0.14f, paintColor.A);
            float k = Damage * 0.55f;
            paint.Color = new Color(paintColor.R + (soot.R - paintColor.R) * k, paintColor.G + (soot.G - paintColor.G) * k, paintColor.B + (soot.B - paintColor.B) * k, paintColor.A);
        }
        if (bodyVisual is not null)
        {
            // A crumpled look: squashed a little and knocked askew.
            bodyVisual.LocalScale = bodyVisualScale * new Vector3(1f, 1f - 0.06f * Damage, 1f - 0.05f * Damage);
            bodyVisual.LocalRotation = Rotations.Euler(-2.5f * Damage, 0f, 3f * Damage);
        }
    }
}
