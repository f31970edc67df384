/*
 * Drives the garage menu through MenuFixture, which advances frames and plays scripted button
 * clicks, and checks the motion that results. One test measures how far the turntable turns the
 * vehicle on show; the others send the camera drone from vehicle to vehicle and look at where it
 * is. Both drone tests let frames pass after a click before they end in AssertHovering, because
 * the drone needs time to reach its new place.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Menu;

namespace Airtime.Game.Tests;

/// <summary>The showroom moves: turntables with their vehicles, and a camera drone that follows the vehicle on show.</summary>
public sealed class ShowroomMotionTests
{
    [Fact]
    public void The_turntable_turns_the_vehicle_on_show_at_its_rate()
    {
        using var f = new MenuFixture();
        var model = f.Menu.CurrentVehicle!.Vehicle!;
        var before = model.Forward;
        // The cast drops any part frame, so the simulated time can fall just short of two seconds.
        f.Frame((int)(2f / MenuFixture.Dt));
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos gives
        // NaN, hence the clamp. Acos also has no sign and stops at 180 degrees, so the direction
        // of turn is not checked.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, model.Forward), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.Equal(2f * ShowroomMotion.TurntableRate, turned, 0);
        // It turns in place.
        Assert.Equal(model.Parent!.Position.X, model.Position.X, 3);
    }

    [Fact]
    public void The_drone_hovers_beside_the_vehicle_on_show_follows_the_next_one_and_faces_the_camera()
    {
        using var f = new MenuFixture();
        f.RunScript("5 click BtnPlay\n20 click BtnMode0", 30);
        var drone = f.Object(ShowroomMotion.DroneName).Transform;
        var body = f.Object("DroneBody").Transform;
        var camera = f.Menu.moveToNextPoint!.Transform;
        f.Frame(120);
        var first = f.Menu.CurrentVehicle!.Vehicle!;
        AssertHovering(drone, first);
        // A dot product above 0.99 allows about 8 degrees between the lens and the line to the
        // camera.
        Assert.True(Vector3.Dot(body.Forward, Vector3.Normalize(camera.Position - body.Position)) > 0.99f, "the lens looks at the camera");

        f.RunScript("5 click BtnVehicleNext", 10);
        var second = f.Menu.CurrentVehicle!.Vehicle!;
        Assert.NotEqual(first, second);
        f.Frame(240);
        AssertHovering(drone, second);
    }

    [Fact]
    public void Between_classes_the_drone_goes_over_the_vehicles_never_through_one()
    {
        using var f = new MenuFixture();
        f.RunScript("5 click BtnPlay\n20 click BtnMode0", 30);
        f.Frame(120);
        var drone = f.Object(ShowroomMotion.DroneName).Transform;
        // Cars, then motorbikes: the bus on show stands between them.
        f.RunScript("5 click BtnGarageBack\n25 click BtnMode2", 30);
        var vehicles = new[] { f.Menu.vehicleDetail[0], f.Menu.Buses[0], f.Menu.Bikes[0] }.Select(d => d.Vehicle!).ToArray();
        for (int i = 0; i < 300; i++)
        {
            f.Frame(1);
            foreach (var v in vehicles.Where(v => v.GameObject.ActiveInHierarchy))
            {
                var (min, max) = ShowroomDrone.Bounds(v);
                // The box is widened by 0.4 on four sides and on top. It has no lower limit, so a
                // drone underneath a vehicle counts as inside too.
                bool inside = drone.Position.X > min.X - 0.4f && drone.Position.X < max.X + 0.4f && drone.Position.Z > min.Z - 0.4f
                    && drone.Position.Z < max.Z + 0.4f && drone.Position.Y < max.Y + 0.4f;
                Assert.False(inside, $"frame {i}: the drone at {drone.Position} is inside {v.GameObject.Name}");
            }
        }
        AssertHovering(drone, f.Menu.CurrentVehicle!.Vehicle!);
    }

    private static void AssertHovering(Transform drone, Transform vehicle)
    {
        // The offset is taken as the vehicle comes on show; it turns on, so its bounds move a little.
        var spot = vehicle.Position + ShowroomDrone.OffsetFor(vehicle);
        Assert.Equal(ShowroomDrone.HoverHeightFor(vehicle), drone.Position.Y, 1);
        Assert.True(new Vector2(spot.X - drone.Position.X, spot.Z - drone.Position.Z).Length() < 0.5f, $"the drone at {drone.Position} is not beside {vehicle.GameObject.Name} ({spot})");
    }
}
