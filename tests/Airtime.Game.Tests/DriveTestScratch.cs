using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Scenes;
using Airtime.Vehicles;
using Xunit.Abstractions;
namespace Airtime.Game.Tests;
public class DriveTestScratch(ITestOutputHelper o)
{
    [Fact]
    public void Trace()
    {
        var world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), RethrowHookExceptions = true });
        world.Application.Autopilot = true;
        var host = new GameHost(world, fixedDeltaTime: 1f / 60f);
        world.Scenes.LoadScene("DriveTest");
        for (int s = 0; s < 120; s++)
        {
            host.Run(host.FramesRun + 30);
            var car = world.Find("Car")!;
            var c = car.GetComponent<CarController>()!;
            var d = car.GetComponent<WaypointDriver>()!;
            o.WriteLine($"t={s*0.5f:F1} pos={car.Transform.Position} up={car.Transform.Up.Y:F2} v={c.Speed:F0} tgt={d.TargetSpeedKmh:F0} next={d.NextIndex} g={c.GroundedWheels} thr={c.ThrottleInput:F2} st={c.SteerInput:F2}");
        }
    }
}
