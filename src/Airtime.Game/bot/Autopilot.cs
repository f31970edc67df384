using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Vehicles;

namespace Airtime.Game.Bot;

/// <summary>A point of the bot's driving line, with the course's hints for it.</summary>
/// <param name="Speed">Speed to hold here in km/h; 0 leaves it to the bot.</param>
/// <param name="Nitro">Fire the nitro here (the run-up to a jump that needs it).</param>
/// <param name="Checkpoint">How many checkpoints lie before this point on the course.</param>
/// <param name="Air">Over a gap: hold the line, no steering corrections.</param>
public readonly record struct RoutePoint(Vector3 Position, float Speed, bool Nitro, int Checkpoint, bool Air, bool Loop);

/// <summary>
/// The bot (switched on by --autopilot): drives the spawned vehicle along the course's line through
/// the checkpoints in order, with nitro where the course asks for it, and puts the vehicle back on
/// its reset pose when it falls, flips or sticks. It skips the intro cutscene.
/// </summary>
public class Autopilot : Behaviour
{
    public GameManage? gameManage;
    public List<RoutePoint> route = new();
    public CutsceneTimeline? cutscene;
    /// <summary>Cruising speed where the course gives none (km/h).</summary>
    public float cruise = 95f;
    public bool forceOn;

    public int index;
    public int resets;
    private float stuckFor, flippedFor;
    private bool nitroHeld;
    private float introFor;

    public bool Active => forceOn || World.Application.Autopilot;

    protected override void Update()
    {
        if (!Active || !gameManage.IsAlive()) return;
        var gm = gameManage!;
        if (gm.isCutScene)
        {
            introFor += Time.DeltaTime;
            if (introFor > 0.5f) cutscene?.Finish();
            return;
        }
        var vehicle = gm.tempPlayerPre;
        if (!vehicle.IsAlive() || route.Count == 0) return;
        var car = vehicle!.GameObject.GetComponent<CarController>();
        var bike = vehicle.GameObject.GetComponent<BikeController>();
        if (gm.gameState != GameManage.GameState.GamePlay)
        {
            Drive(car, bike, 0f, 0f, 1f);
            Nitro(gm, false);
            return;
        }

        Vector3 pos = vehicle.Position;
        index = Nearest(pos, index);
        var here = route[index];
        float speed = car?.Speed ?? bike?.Speed ?? 0f;

        // Look further ahead the faster we go, so the line is smooth at speed.
        float look = Math.Clamp(speed / 3.6f * 0.55f, 7f, 26f);
        var target = Ahead(index, look);
        Vector3 to = target - pos;
        Vector3 fwd = vehicle.Forward;
        float angle = Rotations.SignedAngle(new Vector3(fwd.X, 0, fwd.Z), new Vector3(to.X, 0, to.Z), Vector3.UnitY);
        float steer = here.Air || here.Loop ? 0f : Math.Clamp(angle / 28f, -1f, 1f);

        float want = here.Speed > 0 ? here.Speed : cruise;
        // Slow down for sharp bends ahead.
        float bend = MathF.Abs(Rotations.SignedAngle(Dir(index, 10f), Dir(index + 6, 10f), Vector3.UnitY));
        if (here.Speed <= 0 && bend > 25f) want = MathF.Min(want, 70f);
        float throttle = speed < want ? 1f : speed < want + 8f ? 0.3f : 0f;
        float brake = speed > want + 12f && !here.Air ? 0.6f : 0f;
        Drive(car, bike, throttle, steer, brake);
        // The nitro pushes hard: only up to the speed the jump wants, never past it.
        Nitro(gm, here.Nitro && speed > 20f && speed < want - 4f);

        Recover(gm, vehicle, speed, here);
    }

    private static void Drive(CarController? car, BikeController? bike, float throttle, float steer, float brake)
    {
        if (car is not null)
        {
            car.ReadPlayerInput = false;
            car.ThrottleInput = throttle; car.SteerInput = steer; car.BrakeInput = brake; car.HandbrakeInput = false;
        }
        if (bike is not null)
        {
            bike.ReadPlayerInput = false;
            bike.ThrottleInput = throttle; bike.SteerInput = steer; bike.BrakeInput = brake;
        }
    }

    private void Nitro(GameManage gm, bool on)
    {
        if (on == nitroHeld) return;
        nitroHeld = on;
        if (gm.isBike) { if (gm.nosActive4.IsAlive()) { gm.nosActive4!.press(on); gm.nosActive4.onOff(on); } }
        else if (gm.nosActive1.IsAlive()) { gm.nosActive1!.press(on); gm.nosActive1.onOff(on); }
    }

    /// <summary>Fallen far below the line, upside down or stuck: back to the reset pose.</summary>
    private void Recover(GameManage gm, Transform vehicle, float speed, RoutePoint here)
    {
        float dt = Time.DeltaTime;
        stuckFor = MathF.Abs(speed) < 3f ? stuckFor + dt : 0f;
        flippedFor = vehicle.Up.Y < 0.2f ? flippedFor + dt : 0f;
        bool fell = vehicle.Position.Y < here.Position.Y - 8f && !here.Air;
        if (stuckFor < 3f && flippedFor < 1.5f && !fell) return;
        stuckFor = flippedFor = 0f;
        if (!gm.resetCar.IsAlive()) return;
        gm.resetCar!.resetCarNow();
        resets++;
        // Pick the line up again from where the reset put us, not before the last checkpoint.
        var at = gm.resetCar.resetPoints2?.Position ?? vehicle.Position;
        index = NearestAnywhere(at);
    }

    /// <summary>The nearest route point at or a little ahead of the current one (never backwards).</summary>
    private int Nearest(Vector3 pos, int from)
    {
        int best = from;
        float bestD = float.PositiveInfinity;
        for (int i = from; i < Math.Min(route.Count, from + 40); i++)
        {
            float d = Vector3.DistanceSquared(pos, route[i].Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private int NearestAnywhere(Vector3 pos)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Vector3.DistanceSquared(pos, route[i].Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private Vector3 Ahead(int from, float distance)
    {
        float left = distance;
        for (int i = from; i + 1 < route.Count; i++)
        {
            float seg = Vector3.Distance(route[i].Position, route[i + 1].Position);
            if (seg >= left) return Vector3.Lerp(route[i].Position, route[i + 1].Position, left / MathF.Max(seg, 1e-3f));
            left -= seg;
        }
        return route[^1].Position + Dir(route.Count - 2, 5f) * left;
    }

    private Vector3 Dir(int from, float distance)
    {
        from = Math.Clamp(from, 0, route.Count - 1);
        var a = route[from].Position;
        var b = Ahead(from, distance);
        var d = b - a;
        d.Y = 0;
        return Rotations.SafeNormalize(d) is var n && n != Vector3.Zero ? n : Vector3.UnitZ;
    }
}
