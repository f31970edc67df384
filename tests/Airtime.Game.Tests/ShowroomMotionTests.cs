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
        f.Frame((int)(2f / MenuFixture.Dt));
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
        var near = drone.Position - first.Position;
        Assert.Equal(ShowroomMotion.DroneHeight, drone.Position.Y, 3);
        Assert.InRange(new Vector2(near.X, near.Z).Length(), 1.5f, 6f);
        Assert.True(Vector3.Dot(body.Forward, Vector3.Normalize(camera.Position - body.Position)) > 0.99f, "the lens looks at the camera");

        f.RunScript("5 click BtnVehicleNext", 10);
        var second = f.Menu.CurrentVehicle!.Vehicle!;
        Assert.NotEqual(first, second);
        f.Frame(180);
        Assert.Equal(ShowroomMotion.DroneHeight, drone.Position.Y, 3);
        Assert.True(Vector3.Distance(drone.Position, second.Position) < Vector3.Distance(drone.Position, first.Position));
        var offset = ShowroomDrone.OffsetFor(second);
        Assert.Equal(second.Position.X + offset.X, drone.Position.X, 1);
        Assert.Equal(second.Position.Z + offset.Z, drone.Position.Z, 1);
    }
}
