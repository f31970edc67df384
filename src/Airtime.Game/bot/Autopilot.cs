using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game.Bot;

/// <summary>A point of the bot's driving line, with the course's hints for it.</summary>
/// <param name="Speed">Speed to hold here in km/h; 0 leaves it to the driver (bends set it).</param>
/// <param name="Nitro">Fire the nitro here (the run-up to a jump that needs it).</param>
/// <param name="Checkpoint">How many checkpoints lie before this point on the course.</param>
/// <param name="Air">Over a gap.</param>
/// <param name="Loop">Round a loop-the-loop.</param>
public readonly record struct RoutePoint(Vector3 Position, float Speed, bool Nitro, int Checkpoint, bool Air, bool Loop);

/// <summary>
/// The bot (switched on by --autopilot): puts the waypoint driver on the spawned vehicle with the
/// course's line through the checkpoints in order and the course's speed hints, fires the nitro
/// where the course asks for it, and uses the level's own vehicle reset when the vehicle falls,
/// flips or sticks. It skips the intro cutscene.
/// </summary>
public class Autopilot : Behaviour
{
    public GameManage? gameManage;
    public List<RoutePoint> route = new();
    public CutsceneTimeline? cutscene;
    /// <summary>Fastest the driver goes where the course gives no speed (km/h).</summary>
    public float cruise = 100f;
    public bool forceOn;

    public WaypointDriver? driver;
    public int resets;
    private Vector3 lastPosition;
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
        // Past the last gate the finish has the controls.
        if (gm.gameState != GameManage.GameState.GamePlay) { Nitro(gm, false); return; }
        var vehicle = gm.tempPlayerPre;
        if (!vehicle.IsAlive() || route.Count < 2) return;
        var pos = vehicle!.Position;

        if (driver.IsAlive() && driver.Finished)
        {
            // Past the last point: stand still on the handbrake rather than the driver's brake, which reverses.
            driver.Enabled = false;
            Hold(vehicle);
            Nitro(gm, false);
            return;
        }
        if (!driver.IsAlive()) Attach(vehicle);
        else if (Vector3.Distance(pos, lastPosition) > 12f) Reseek(vehicle); // a reset moved it
        lastPosition = pos;

        // The bot drives on the ground; in the air the player's own flip, roll and spin controls still turn the body.
        if (gm.PlayerVehicle is { ReadPlayerInput: false } driven) driven.Command = driven.Command with { Air = DriverInput.ThisFrame(World).Air };
        float speed = gm.PlayerVehicle?.Speed ?? 0f;
        var next = route[Math.Clamp(driver!.NextIndex, 0, route.Count - 1)];
        float want = next.Speed > 0f ? next.Speed : cruise;
        // The nitro pushes hard: only up to the speed the jump wants, never past it.
        Nitro(gm, gm.gameState == GameManage.GameState.GamePlay && next.Nitro && speed > 20f && speed < want - 4f);
    }

    private void Attach(Transform vehicle)
    {
        driver = vehicle.GameObject.AddComponent<WaypointDriver>();
        driver.Points = route.Select(r => r.Position).ToList();
        driver.SpeedsKmh = route.Select(r => r.Speed).ToList();
        driver.LoopPoints = route.Select(r => r.Loop).ToList();
        driver.Loop = false;
        driver.MaxSpeedKmh = cruise;
        driver.ResetHandler = OnLost;
        // A motorbike leans into bends: it corners at less than a car's grip.
        if (gameManage is { isBike: true }) driver.CorneringAccel = 5f;
        lastPosition = vehicle.Position;
    }

    /// <summary>The driver gave up (fallen, flipped, stuck): the level's own reset puts it back.</summary>
    private void OnLost(WaypointDriver d)
    {
        var gm = gameManage;
        if (gm.IsAlive() && gm.resetCar.IsAlive()) gm.resetCar!.resetCarNow();
        resets++;
        if (gm.IsAlive() && gm.tempPlayerPre.IsAlive()) Reseek(gm.tempPlayerPre!);
    }

    /// <summary>A fresh driver picks the line up from the nearest point to where the vehicle now stands.</summary>
    private void Reseek(Transform vehicle)
    {
        if (driver.IsAlive()) DestroyImmediate(driver);
        Attach(vehicle);
    }

    private static void Hold(Transform vehicle)
    {
        if (vehicle.GameObject.GetComponent<CarController>() is { } car) { car.ThrottleInput = 0f; car.BrakeInput = 0f; car.HandbrakeInput = true; car.SteerInput = 0f; }
        if (vehicle.GameObject.GetComponent<BikeController>() is { } bike) { bike.ThrottleInput = 0f; bike.BrakeInput = 0f; bike.HandbrakeInput = true; bike.SteerInput = 0f; }
    }

    /// <summary>The bot holds the nitro through the vehicle's command, as a player's key would.</summary>
    private void Nitro(GameManage gm, bool on)
    {
        if (on == nitroHeld) return;
        nitroHeld = on;
        if (gm.PlayerVehicle is { } vehicle) vehicle.NitroHeld = on;
    }
}
