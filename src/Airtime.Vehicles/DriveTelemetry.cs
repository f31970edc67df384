using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// Keeps the numbers of a drive for the report and the HUD: where the vehicle is, how fast it goes
/// and has gone, how far it has driven, how long it has flown and how often it turned over. Follows
/// whichever vehicle <see cref="Vehicle"/> points at; the totals carry on across a switch.
/// </summary>
public class DriveTelemetry : Behaviour
{
    public Transform? Vehicle;

    public float MaxSpeedKmh { get; private set; }
    public float Distance { get; private set; }
    public float AirTime { get; private set; }
    /// <summary>Times the vehicle went upside down off its wheels (a roll or a loop in the air counts once per turn; a loop-the-loop on its wheels, none).</summary>
    public int Flips { get; private set; }
    public bool Grounded { get; private set; } = true;
    public float SpeedKmh { get; private set; }

    [NotCloned] private Transform? tracked;
    private Vector3 lastPosition;
    private bool inverted;

    /// <summary>Adds the "player" section to the world's report.</summary>
    public void RegisterReport() => World.ReportSections["player"] = Section;

    protected override void FixedUpdate()
    {
        var v = Vehicle;
        if (v is null || !v.IsAlive()) return;
        float dt = Time.FixedDeltaTime;
        var pos = v.Position;
        if (tracked != v) { tracked = v; lastPosition = pos; inverted = v.Up.Y < 0f; }
        float step = Vector3.Distance(pos, lastPosition);
        // A jump of many metres in one step is a reset or a switch, not driving.
        if (step < 15f) Distance += step;
        lastPosition = pos;

        var rb = v.GameObject.GetComponent<Rigidbody>();
        SpeedKmh = (rb?.Velocity.Length() ?? step / MathF.Max(dt, 1e-4f)) * 3.6f;
        if (step < 15f) MaxSpeedKmh = MathF.Max(MaxSpeedKmh, SpeedKmh);

        Grounded = v.GameObject.GetComponent<DrivenVehicle>()?.IsGrounded ?? true;
        if (!Grounded) AirTime += dt;

        float upY = v.Up.Y;
        if (!inverted && upY < -0.2f && !Grounded) { inverted = true; Flips++; }
        else if (inverted && upY > 0.5f) inverted = false;
    }

    public Dictionary<string, object?> Section()
    {
        var p = Vehicle is { } v && v.IsAlive() ? v.Position : Vector3.Zero;
        return new Dictionary<string, object?>
        {
            ["position"] = new[] { Round(p.X), Round(p.Y), Round(p.Z) },
            ["speedKmh"] = Round(SpeedKmh),
            ["maxSpeedKmh"] = Round(MaxSpeedKmh),
            ["distance"] = Round(Distance),
            ["airTime"] = Round(AirTime),
            ["flips"] = Flips,
            ["grounded"] = Grounded,
            // How the vehicle sits: 1 on its wheels, 0 on its side, -1 on its roof.
            ["up"] = Vehicle is { } u && u.IsAlive() ? Round(u.Up.Y) : 1.0,
        };
    }

    private static double Round(float x) => Math.Round(x, 2);
}
