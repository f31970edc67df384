using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// Autopilot: steers a car, bus or motorbike along a list of points and picks a speed for each
/// stretch. A point may carry its own target speed (a ramp that must be cleared fast); elsewhere the
/// speed follows from how sharply the path bends, and the driver brakes in time for slower points
/// ahead. It takes the controller's inputs (switching off the player's), backs out when stuck and
/// puts the vehicle back on the path when it is lost or upside down.
/// </summary>
[ExecutionOrder(-50)]
public class WaypointDriver : Behaviour
{
    public List<Vector3> Points = new();
    /// <summary>Target speed in km/h at each point (above <see cref="MaxSpeedKmh"/> if need be); 0 or missing = worked out from the bend.</summary>
    public List<float> SpeedsKmh = new();
    /// <summary>
    /// Points on a loop-the-loop (same index as <see cref="Points"/>; missing = false). There the path
    /// climbs over the vehicle's head: points are reached and aimed at in three dimensions, not
    /// from above, and the driver keeps its foot down (braking on the climb would drop it off the top).
    /// </summary>
    public List<bool> LoopPoints = new();
    public bool Loop = true;
    public float MaxSpeedKmh = 150f;
    public float MinSpeedKmh = 25f;
    /// <summary>A point counts as reached within this many metres (or once driven past).</summary>
    public float ReachRadius = 7f;
    /// <summary>Sideways acceleration the driver is willing to corner at (m/s²).</summary>
    public float CorneringAccel = 7.5f;
    /// <summary>Deceleration planned for braking ahead of slow points (m/s²).</summary>
    public float BrakingDecel = 6f;
    /// <summary>Metres off the path after which the vehicle is put back on it.</summary>
    public float LostDistance = 45f;
    /// <summary>Below this height the vehicle has fallen off the world.</summary>
    public float FallHeight = -30f;
    /// <summary>Called instead of the built-in reset when set (the game may use its own vehicle reset).</summary>
    public Action<WaypointDriver>? ResetHandler;

    public CarController? Car;
    public BikeController? Bike;

    // ---- progress ------------------------------------------------------------------------

    /// <summary>Index of the point driven towards.</summary>
    public int NextIndex { get; private set; }
    public int PointsReached { get; private set; }
    public int Laps { get; private set; }
    public int Resets { get; private set; }
    public bool Finished { get; private set; }
    public bool Recovering => reverseTimer > 0f;
    public float TargetSpeedKmh { get; private set; }
    public float DistanceToNext { get; private set; }
    /// <summary>Share of the route covered in this lap, 0..1.</summary>
    public float LapProgress => Points.Count == 0 ? 0f : (float)((NextIndex + Points.Count - 1) % Points.Count) / Points.Count;
    /// <summary>Raised with the index of each point reached.</summary>
    public event Action<int>? PointReached;

    private float stuckTime, reverseTimer, upsideDownTime;
    private int stuckCount;
    private int lastReached = -1;
    private Vector3 startPosition;

    protected override void Start()
    {
        Car ??= GetComponent<CarController>();
        Bike ??= GetComponent<BikeController>();
        startPosition = Transform.Position;
        if (Points.Count > 0) NextIndex = nearestStart = NearestAhead();
    }

    protected override void FixedUpdate()
    {
        var body = Car?.Body ?? Bike?.Body ?? GetComponent<Rigidbody>();
        if (body is null || Points.Count == 0) return;
        if (Car is not null) Car.ReadPlayerInput = false;
        if (Bike is not null) Bike.ReadPlayerInput = false;
        float dt = Time.FixedDeltaTime;
        var t = Transform;
        var pos = t.Position;
        var v = body.Velocity;
        float speed = Vector3.Dot(v, t.Forward);

        if (Finished) { Stop(speed); return; }
        Advance(pos);
        if (Finished) { Stop(speed); return; }

        if (NeedsReset(pos, t, dt)) { Reset(); return; }

        bool grounded = Car?.IsGrounded ?? Bike?.IsGrounded ?? true;
        float steer = SteerTowards(pos, t, speed);
        TargetSpeedKmh = PlanSpeed(pos);

        if (reverseTimer > 0f)
        {
            reverseTimer -= dt;
            Drive(0f, 1f, -steer, false);
            return;
        }

        float error = TargetSpeedKmh - speed * 3.6f;
        float throttle = 0f, brake = 0f;
        // A light bike pulls hard even on a part throttle: ease off as the target comes up.
        if (error > 2f) throttle = Math.Clamp(error / 10f, 0.3f, 1f);
        else if (error > 0f) throttle = 0.15f;
        else if (error < -4f) brake = Math.Clamp(-error / 20f, 0.15f, 1f);
        if (InLoop(NextIndex)) { throttle = 1f; brake = 0f; }
        // Wheels straight in flight, so the vehicle lands pointing along its arc. A bike hopping off a
        // bump mid-corner keeps its bars, so the hop does not undo the turn.
        bool hop = Bike is not null && Bike.AirTime < 0.25f;
        if (!grounded) { throttle = MathF.Max(throttle, 0.3f); brake = 0f; if (!hop) steer = 0f; }
        // No wheelies for the bot: a front wheel in the air cannot steer.
        if (Bike is not null && speed * 3.6f < Bike.WheelieMaxKmh) throttle = MathF.Min(throttle, 0.8f);

        // Stuck: pushing but not moving, so back out the other way for a moment.
        stuckTime = grounded && MathF.Abs(speed) < 1f && throttle > 0.3f ? stuckTime + dt : 0f;
        if (stuckTime > 2f)
        {
            stuckTime = 0f;
            reverseTimer = 1.6f;
            if (++stuckCount >= 3) { Reset(); return; }
        }
        if (speed > 5f) stuckCount = 0;
        Drive(throttle, brake, steer, false);
    }

    /// <summary>
    /// Comes to rest and stays there: the brake pedal while rolling forward, then the handbrake, since
    /// the pedal of a stopped vehicle selects reverse.
    /// </summary>
    private void Stop(float speed)
    {
        if (speed > 1f) Drive(0f, 1f, 0f, false);
        else Drive(0f, 0f, 0f, true);
    }

    private void Drive(float throttle, float brake, float steer, bool handbrake)
    {
        if (Car is not null)
        {
            Car.ThrottleInput = throttle; Car.BrakeInput = brake; Car.SteerInput = steer; Car.HandbrakeInput = handbrake;
        }
        if (Bike is not null)
        {
            Bike.ThrottleInput = throttle; Bike.BrakeInput = brake; Bike.SteerInput = steer; Bike.HandbrakeInput = handbrake;
        }
    }

    /// <summary>Moves on to the next point once within reach or driven past (beyond the plane through it).</summary>
    private void Advance(Vector3 pos)
    {
        for (int guard = 0; guard < Points.Count; guard++)
        {
            var p = Points[NextIndex];
            // Seen from above, except round a loop, where the path passes over itself.
            bool loop = InLoop(NextIndex);
            Vector3 Seen(Vector3 v) => loop ? v : Flat(v);
            DistanceToNext = Vector3.Distance(Seen(pos), Seen(p));
            // Past the plane through the point, across the way we came: reached, even if wide of it.
            var inDir = Seen(p - PreviousPoint());
            if (inDir.LengthSquared() < 1e-4f) inDir = Seen(OutgoingDirection(NextIndex));
            bool passed = Vector3.Dot(Seen(pos) - Seen(p), inDir) > 0f && DistanceToNext < LostDistance * 0.8f;
            // Round a loop the points stand close: each is taken in turn, as the line is steered along.
            if (DistanceToNext > (loop ? 2f : ReachRadius) && !passed) return;
            lastReached = NextIndex;
            PointsReached++;
            PointReached?.Invoke(NextIndex);
            if (NextIndex == Points.Count - 1)
            {
                if (!Loop) { Finished = true; return; }
                Laps++;
            }
            NextIndex = (NextIndex + 1) % Points.Count;
        }
    }

    /// <summary>Pure pursuit: aim at a point on the path some way ahead, further the faster we go.</summary>
    private float SteerTowards(Vector3 pos, Transform t, float speed)
    {
        // Measured in the road's plane: a leaned bike's own right points partly into the road.
        var n = Bike is { IsGrounded: true } ? Bike.GroundNormal : t.Up;
        var ahead = Rotations.SafeNormalize(Rotations.ProjectOnPlane(t.Forward, n));
        if (ahead == Vector3.Zero) ahead = t.Forward;
        var right = Vector3.Cross(n, ahead);
        float lockAngle = Car?.CurrentMaxSteerAngle ?? Bike?.CurrentMaxSteerAngle ?? 30f;
        if (InLoop(NextIndex)) return Math.Clamp(AlongLoop(pos, ahead, right, speed) / MathF.Max(lockAngle, 0.5f), -1f, 1f);

        float look = 6f + MathF.Abs(speed) * 0.45f;
        var to = PointAlongPath(pos, look) - pos;
        float x = Vector3.Dot(to, right), z = Vector3.Dot(to, ahead);
        if (z < 0.5f) return MathF.Sign(x == 0f ? 1f : x);   // aim behind us: full lock round
        // The arc through the aim point, and the wheel angle that drives it.
        float l2 = x * x + z * z;
        float curvature = 2f * x / MathF.Max(l2, 1f);
        float angle = MathF.Atan(curvature * WheelBase()) * Mathf.Rad2Deg;
        return Math.Clamp(angle / MathF.Max(lockAngle, 0.5f), -1f, 1f);
    }

    /// <summary>
    /// Steering angle (degrees) round a loop, where the path curls over the roof and a point ahead
    /// lies above the nose: the angle to the path's own direction, plus a pull back onto it.
    /// </summary>
    private float AlongLoop(Vector3 pos, Vector3 ahead, Vector3 right, float speed)
    {
        var a = PreviousPoint();
        var ab = Points[NextIndex] - a;
        float len = ab.Length();
        if (len < 1e-3f) return 0f;
        var dir = ab / len;
        var closest = a + dir * Math.Clamp(Vector3.Dot(pos - a, dir), 0f, len);
        float off = Vector3.Dot(closest - pos, right);
        float heading = MathF.Atan2(Vector3.Dot(dir, right), MathF.Max(Vector3.Dot(dir, ahead), 0.1f));
        float angle = heading + MathF.Atan(2f * off / MathF.Max(MathF.Abs(speed), 2f));
        return Math.Clamp(angle * Mathf.Rad2Deg, -90f, 90f);
    }

    private Vector3 PointAlongPath(Vector3 pos, float distance)
    {
        var a = PreviousPoint();
        var b = Points[NextIndex];
        // Start from our projection on the current stretch.
        var ab = b - a;
        float len = ab.Length();
        float along = len > 1e-3f ? Math.Clamp(Vector3.Dot(pos - a, ab) / len, 0f, len) : 0f;
        float left = distance;
        var from = len > 1e-3f ? a + ab / len * along : a;
        int next = NextIndex;
        for (int guard = 0; guard < Points.Count + 1; guard++)
        {
            var to = Points[next];
            float seg = Vector3.Distance(from, to);
            if (seg >= left) return from + (to - from) / MathF.Max(seg, 1e-3f) * left;
            left -= seg;
            from = to;
            if (!Loop && next == Points.Count - 1) return to;
            next = (next + 1) % Points.Count;
        }
        return from;
    }

    /// <summary>The fastest speed from which every point ahead (within braking reach) can still be made.</summary>
    private float PlanSpeed(Vector3 pos)
    {
        // A point's own target may lie above the cruising speed: a run-up to a long jump.
        float best = MathF.Max(MaxSpeedKmh, SpeedsKmh.Count > NextIndex ? SpeedsKmh[NextIndex] : 0f) / 3.6f;
        float distance = Vector3.Distance(pos, Points[NextIndex]);
        int i = NextIndex;
        for (int k = 0; k < Points.Count && distance < 250f; k++)
        {
            float vp = PointSpeed(i) / 3.6f;
            float reach = MathF.Sqrt(vp * vp + 2f * BrakingDecel * MathF.Max(distance - 4f, 0f));
            best = MathF.Min(best, reach);
            if (!Loop && i == Points.Count - 1) break;
            int n = (i + 1) % Points.Count;
            distance += Vector3.Distance(Points[i], Points[n]);
            i = n;
        }
        // A corner goes on past its point: keep its speed for a few metres after reaching it.
        if (lastReached >= 0 && Vector3.Distance(Flat(pos), Flat(Points[lastReached])) < 15f)
            best = MathF.Min(best, PointSpeed(lastReached) / 3.6f);
        // The stretch we are on carries its own target too (a run-up to a ramp holds its speed).
        float here = PointSpeed(NextIndex) / 3.6f;
        if (SpeedsKmh.Count > NextIndex && SpeedsKmh[NextIndex] > 0f) best = MathF.Min(best, here);
        return MathF.Max(best * 3.6f, MathF.Min(MinSpeedKmh, MaxSpeedKmh));
    }

    /// <summary>Target speed at a point: its own, or what the bend there allows.</summary>
    public float PointSpeed(int i)
    {
        if (i < SpeedsKmh.Count && SpeedsKmh[i] > 0f) return SpeedsKmh[i];
        // A loop turns the path over, not sideways: it is no bend to slow for.
        if (InLoop(i)) return MaxSpeedKmh;
        if (!Loop && (i == 0 || i == Points.Count - 1)) return i == 0 ? MaxSpeedKmh : MinSpeedKmh;
        var a = Points[PrevIndex(i)];
        var b = Points[i];
        var c = Points[(i + 1) % Points.Count];
        var d1 = Rotations.SafeNormalize(Flat(b - a));
        var d2 = Rotations.SafeNormalize(Flat(c - b));
        float cos = Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f);
        float turn = MathF.Acos(cos);
        if (turn < 0.03f) return MaxSpeedKmh;
        float span = MathF.Min(Vector3.Distance(a, b), Vector3.Distance(b, c));
        float radius = span / (2f * MathF.Tan(turn / 2f));
        float v = MathF.Sqrt(CorneringAccel * MathF.Max(radius, 1f)) * 3.6f;
        return Math.Clamp(v, MinSpeedKmh, MaxSpeedKmh);
    }

    private bool NeedsReset(Vector3 pos, Transform t, float dt)
    {
        if (pos.Y < FallHeight) return true;
        // Upside down with its wheels on the road is a loop, not a wreck.
        bool onWheels = Car?.IsGrounded ?? Bike?.IsGrounded ?? false;
        upsideDownTime = t.Up.Y < 0.3f && !onWheels ? upsideDownTime + dt : 0f;
        if (upsideDownTime > 2.5f) return true;
        return DistanceFromPath(pos) > LostDistance;
    }

    private float DistanceFromPath(Vector3 pos)
    {
        bool loop = InLoop(NextIndex);
        var a = loop ? PreviousPoint() : Flat(PreviousPoint());
        var b = loop ? Points[NextIndex] : Flat(Points[NextIndex]);
        var p = loop ? pos : Flat(pos);
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float s = l2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * s);
    }

    /// <summary>Puts the vehicle back on the last point reached, facing the next one, at rest.</summary>
    public void Reset()
    {
        Resets++;
        stuckTime = reverseTimer = upsideDownTime = 0f;
        stuckCount = 0;
        if (ResetHandler is not null) { ResetHandler(this); return; }
        int from = RestartPoint(lastReached >= 0 ? lastReached : PrevIndex(NextIndex));
        lastReached = from;
        NextIndex = (from + 1) % Points.Count;
        var p = Points[from];
        var dir = Flat(Points[NextIndex] - p);
        var body = Car?.Body ?? Bike?.Body ?? GetComponent<Rigidbody>();
        if (body is not null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        // Stand it on whatever surface is under the point (a banked road, a deck), not inside it.
        var place = p + Vector3.UnitY * 0.6f;
        if (Physics.Raycast(new Vector3(p.X, p.Y + 60f, p.Z), -Vector3.UnitY, out var hit, 200f)) place = hit.Point + Vector3.UnitY * 0.6f;
        Transform.SetPositionAndRotation(place, Rotations.LookRotation(dir == Vector3.Zero ? Vector3.UnitZ : dir, Vector3.UnitY));
        if (Car is not null) Car.Speed = 0f;
        if (Bike is not null) Bike.Speed = 0f;
        Log.Info($"autopilot put {GameObject.Name} back at point {from}");
    }

    private int NearestAhead()
    {
        var pos = Transform.Position;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Points.Count; i++)
        {
            float d = Vector3.DistanceSquared(Flat(pos), Flat(Points[i]));
            if (d < bestD) { bestD = d; best = i; }
        }
        // Nearest point behind us? Aim at the one after it.
        var dir = Flat(Points[best] - pos);
        if (Vector3.Dot(dir, Flat(Transform.Forward)) < 0f && (Loop || best < Points.Count - 1)) best = (best + 1) % Points.Count;
        return best;
    }

    private Vector3 OutgoingDirection(int i)
    {
        if (!Loop && i == Points.Count - 1) return Points[i] - Points[PrevIndex(i)];
        return Points[(i + 1) % Points.Count] - Points[i];
    }

    private float WheelBase()
    {
        if (Bike?.Front is { } f && Bike.Rear is { } r) return MathF.Max(Vector3.Distance(f.Anchor, r.Anchor), 0.5f);
        if (Car is { Wheels.Count: > 0 } car)
        {
            float front = car.Wheels.Where(w => !w.Rear).Select(w => w.Anchor.Z).DefaultIfEmpty(1.3f).Average();
            float rear = car.Wheels.Where(w => w.Rear).Select(w => w.Anchor.Z).DefaultIfEmpty(-1.3f).Average();
            return MathF.Max(front - rear, 0.5f);
        }
        return 2.6f;
    }

    /// <summary>
    /// The point to restart from: the last one reached, or, when that lies on a run-up to a ramp
    /// (points with their own speed) or in a loop, the point before the run-up, so there is room to
    /// get up to speed.
    /// </summary>
    private int RestartPoint(int from)
    {
        float walked = 0f;
        int i = from;
        for (int guard = 0; guard < Points.Count; guard++)
        {
            if (!InLoop(i) && (i >= SpeedsKmh.Count || SpeedsKmh[i] <= 0f)) return i;
            int prev = PrevIndex(i);
            if (prev == i) return i;
            walked += Vector3.Distance(Points[i], Points[prev]);
            if (walked > 200f) return i;
            i = prev;
        }
        return from;
    }

    /// <summary>Where the current stretch starts: the point before, or the start for the very first one.</summary>
    private Vector3 PreviousPoint()
    {
        if (lastReached < 0 && NextIndex == nearestStart) return startPosition;
        return Points[PrevIndex(NextIndex)];
    }

    private int nearestStart = -1;

    private bool InLoop(int i) => i >= 0 && i < LoopPoints.Count && LoopPoints[i];

    private int PrevIndex(int i) => Loop ? (i - 1 + Points.Count) % Points.Count : Math.Max(i - 1, 0);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
