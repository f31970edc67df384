/*
 * Checks the driving totals kept by DriveTelemetry and the report section it registers. One car is
 * dropped, driven and then placed upside down far away, and the totals are read after each stage,
 * so later checks build on the earlier ones.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles.Tests;

public class DriveTelemetryTests
{
    [Fact]
    public void Telemetry_counts_distance_top_speed_air_time_and_turns_over_for_the_report()
    {
        using var rig = new DriveRig();
        var car = rig.Car(new Vector3(0, 4f, 0));
        var telemetry = new GameObject("telemetry").AddComponent(new DriveTelemetry { Vehicle = car.Transform });
        telemetry.RegisterReport();
        rig.RunSeconds(2f);
        // Covers the drop from 4 m, about 0.9 s of free fall at normal gravity.
        Assert.InRange(telemetry.AirTime, 0.5f, 1.2f);
        Assert.True(telemetry.Grounded);
        car.ThrottleInput = 1f;
        rig.RunSeconds(5f);
        Assert.InRange(telemetry.Distance, car.Transform.Position.Z - 1f, car.Transform.Position.Z + 6f); // the drop counts too
        Assert.True(telemetry.MaxSpeedKmh >= car.Speed - 1f);
        Assert.Equal(0, telemetry.Flips);

        // Upside down counts once, however long it stays there; a reset-sized jump adds no distance.
        float before = telemetry.Distance;
        car.Transform.SetPositionAndRotation(new Vector3(0, 3f, 500f), Rotations.Euler(0, 0, 180));
        // With throttle and speed at zero, little but the fall can add distance, so the 10 m limit
        // would expose the jump to z 500.
        car.ThrottleInput = 0f;
        car.Speed = 0f;
        rig.RunSeconds(1.5f);
        Assert.Equal(1, telemetry.Flips);
        Assert.True(telemetry.Distance - before < 10f, $"{telemetry.Distance - before:F1} m added");

        var section = Assert.IsType<Dictionary<string, object?>>(rig.World.ReportSections["player"]());
        // The section is a function that is called here, after the run. Keys are compared in
        // order, so adding, renaming or moving one breaks this check.
        Assert.Equal(new[] { "position", "speedKmh", "maxSpeedKmh", "distance", "airTime", "flips", "grounded", "up" }, section.Keys);
        Assert.Equal(1, section["flips"]);
    }
}
