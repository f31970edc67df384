using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// The finish: once the last gate is passed the vehicle is no longer the driver's. It is braked to a
/// stop along the course's line on the run-out after the gate, hard enough to come to rest before
/// the end of the deck, and held there on the handbrake while the complete panel shows. Whoever
/// drove (a player flat out, the bot) stops the same way, so nothing runs off the end.
/// </summary>
public class FinishRunOut : Behaviour
{
    /// <summary>Braking a player would call firm but comfortable (m/s²), used wherever the run-out allows it.</summary>
    public const float ComfortDeceleration = 7f;
    /// <summary>The hardest the finish brakes (m/s²), when the deck left is short for the speed.</summary>
    public const float HardestDeceleration = 20f;
    /// <summary>Deck kept free at the end of the run-out: half a truck rig and a little more (m).</summary>
    public const float EndMargin = 10f;

    /// <summary>
    /// Road a course lays after its last gate (m): with the brakes this stops a vehicle from about
    /// 200 km/h, far more than any course's last gate is passed at.
    /// </summary>
    public const float MinimumRunOut = 45f;

    public GameManage? gameManage;
    /// <summary>The course's centre line, start to end (the bot's route).</summary>
    public List<Vector3> line = new();
    /// <summary>Half the road's width (m): further off the line than this and a little, the vehicle is off the course.</summary>
    public float halfWidth = 5f;

    /// <summary>The run's end has taken the controls.</summary>
    public bool engaged;
    /// <summary>The vehicle has come to rest since.</summary>
    public bool stopped;
    /// <summary>The vehicle was put somewhere else after the finish (a fall or a reset).</summary>
    public bool movedAway;
    public float speedAtGate;

    [NotCloned] private Vector3 lastPosition;
    [NotCloned] private Transform? vehicle;

    protected override void Awake() => World.ReportSections["finish"] = Report;

    protected override void OnDestroy()
    {
        if (World.ReportSections.TryGetValue("finish", out var s) && s == (Func<object?>)Report) World.ReportSections.Remove("finish");
    }

    private bool Finishing => gameManage.IsAlive() && gameManage!.gameState is GameManage.GameState.DelayTime or GameManage.GameState.GameComplete;

    protected override void FixedUpdate()
    {
        if (!Finishing) return;
        var gm = gameManage!;
        var v = gm.tempPlayerPre;
        if (!v.IsAlive()) return;
        var car = v!.GameObject.GetComponent<CarController>();
        var bike = v.GameObject.GetComponent<BikeController>();
        var body = car?.Body ?? bike?.Body;
        if (body is null) return;
        if (!engaged || vehicle != v) TakeOver(v, body);

        // Nothing pushes any more: no nitro, no air turns, no autopilot.
        foreach (var nos in v.GameObject.GetComponents<NitroDrive>()) { nos.isReady = false; nos.rotateActive = false; }
        if (v.GameObject.GetComponent<WaypointDriver>() is { Enabled: true } driver) driver.Enabled = false;

        var pos = v.Position;
        if (Vector3.Distance(pos, lastPosition) > 12f) movedAway = true;
        lastPosition = pos;

        bool grounded = car?.IsGrounded ?? bike!.IsGrounded;
        float speed = Vector3.Dot(body.Velocity, v.Forward);
        // A gate passed away from the line (a course whose gates may be taken in any order) has no run-out to follow.
        bool onLine = line.Count >= 2 && OnCourse(pos);
        float steer = grounded && onLine ? Steer(v, speed, car?.CurrentMaxSteerAngle ?? bike!.CurrentMaxSteerAngle) : 0f;
        bool rolling = speed > 1f;
        if (car is not null) Controls(car, rolling, steer);
        if (bike is not null) Controls(bike, rolling, steer);
        if (!rolling) stopped = true;
        if (!grounded || !rolling) return;

        // The brakes alone may not stop a fast vehicle on the deck left: help them, only as much as needed.
        float left = onLine ? MathF.Max(DistanceLeft(pos) - EndMargin, 1f) : float.MaxValue;
        float decel = Math.Clamp(speed * speed / (2f * left), ComfortDeceleration, HardestDeceleration);
        var flat = new Vector3(body.Velocity.X, 0f, body.Velocity.Z);
        float flatSpeed = flat.Length();
        if (flatSpeed < 0.01f) return;
        float change = MathF.Min(decel * Time.FixedDeltaTime, flatSpeed);
        body.Velocity -= flat / flatSpeed * change;
    }

    private void TakeOver(Transform v, Rigidbody body)
    {
        engaged = true;
        vehicle = v;
        lastPosition = v.Position;
        speedAtGate = body.Velocity.Length() * 3.6f;
        if (v.GameObject.GetComponent<CarController>() is { } car) car.ReadPlayerInput = false;
        if (v.GameObject.GetComponent<BikeController>() is { } bike) bike.ReadPlayerInput = false;
    }

    /// <summary>The brake pedal while rolling; at rest the handbrake, since the pedal of a stopped vehicle reverses.</summary>
    private static void Controls(CarController c, bool rolling, float steer)
    {
        c.ThrottleInput = 0f; c.BrakeInput = rolling ? 1f : 0f; c.HandbrakeInput = !rolling; c.SteerInput = steer; c.NitroHeld = false;
    }

    private static void Controls(BikeController b, bool rolling, float steer)
    {
        b.ThrottleInput = 0f; b.BrakeInput = rolling ? 0.6f : 0f; b.HandbrakeInput = !rolling; b.SteerInput = steer; b.NitroHeld = false;
    }

    /// <summary>Pure pursuit of the line a little ahead, so the vehicle stops on the deck's middle rather than against its edge.</summary>
    private float Steer(Transform v, float speed, float lockAngle)
    {
        if (line.Count < 2) return 0f;
        int i = Nearest(v.Position);
        float look = 5f + MathF.Abs(speed) * 0.4f;
        var aim = line[^1];
        float along = 0f;
        for (int k = i; k + 1 < line.Count; k++)
        {
            along += Vector3.Distance(line[k], line[k + 1]);
            if (along >= look) { aim = line[k + 1]; break; }
        }
        var to = aim - v.Position;
        float x = Vector3.Dot(to, v.Right), z = Vector3.Dot(to, v.Forward);
        if (z < 0.5f) return 0f;
        float curvature = 2f * x / MathF.Max(x * x + z * z, 1f);
        float angle = MathF.Atan(curvature * 2.6f) * Mathf.Rad2Deg;
        return Math.Clamp(angle / MathF.Max(lockAngle, 0.5f), -1f, 1f);
    }

    private int Nearest(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int k = 0; k < line.Count; k++)
        {
            float d = Vector3.DistanceSquared(line[k], p);
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    /// <summary>Metres of the course's line left from the nearest point to its end.</summary>
    public float DistanceLeft(Vector3 p)
    {
        if (line.Count == 0) return 0f;
        int i = Nearest(p);
        float d = 0f;
        for (int k = i; k + 1 < line.Count; k++) d += Vector3.Distance(line[k], line[k + 1]);
        return d;
    }

    /// <summary>Whether a point is over the course: near its line and not far below it.</summary>
    public bool OnCourse(Vector3 p)
    {
        if (line.Count == 0) return false;
        var q = line[Nearest(p)];
        var d = p - q;
        return new Vector2(d.X, d.Z).Length() <= halfWidth + 2f && d.Y > -2f && d.Y < 4f;
    }

    private object? Report()
    {
        if (IsDestroyed) return null;
        var v = gameManage.IsAlive() ? gameManage!.tempPlayerPre : null;
        var pos = v.IsAlive() ? v!.Position : Vector3.Zero;
        return new Dictionary<string, object?>
        {
            ["engaged"] = engaged,
            ["stopped"] = stopped,
            ["movedAway"] = movedAway,
            ["onCourse"] = v.IsAlive() && OnCourse(pos),
            ["speedAtGateKmh"] = MathF.Round(speedAtGate, 1),
            ["runOutLeft"] = v.IsAlive() ? MathF.Round(DistanceLeft(pos), 1) : 0f,
        };
    }
}
