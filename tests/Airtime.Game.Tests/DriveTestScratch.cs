/*
 * Logs one line of bike telemetry for every 8 frames of the DriveTest scene, with the autopilot
 * on. It asserts nothing, so it fails only when something throws, such as a SEL that is not a
 * number.
 */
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
        // Two frames come first so that the switcher can be found. SEL picks the vehicle, 0 when
        // unset.
        host.Run(2); world.FindObjectOfType<DriveTestSwitcher>()!.Select(int.Parse(System.Environment.GetEnvironmentVariable("SEL") ?? "0"));
        for (int s = 0; s < 450; s++)
        {
            host.Run(host.FramesRun + 8);
            // The index must match the one given to Select; GetComponent then needs a bike there.
            var car = world.FindObjectOfType<DriveTestSwitcher>()!.Vehicles[int.Parse(System.Environment.GetEnvironmentVariable("SEL") ?? "0")].GameObject;
            var c = car.GetComponent<BikeController>()!;
            var d = car.GetComponent<WaypointDriver>()!;
            o.WriteLine($"t={s*0.5f:F1} pos={car.Transform.Position} up={car.Transform.Up.Y:F2} v={c.Speed:F0} tgt={d.TargetSpeedKmh:F0} next={d.NextIndex} g={c.IsGrounded} lean={c.Lean:F0} pitch={c.Pitch:F0} thr={c.ThrottleInput:F2} st={c.SteerInput:F2}");
        }
    }
}
