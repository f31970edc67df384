using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Scenes;
using Airtime.Game.Tests.Scenes;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests.Stunts;

/// <summary>The first car course, the bot at the wheel and the player holding A from before the first kicker's lip.</summary>
public sealed class AirRotationRunTests : LevelSceneTest
{
    [Fact]
    public void Held_from_before_the_lip_the_flip_control_turns_the_car_without_moving_it_sideways()
    {
        world.Application.Autopilot = true;
        using var physics = PhysicsWorld.Attach(world);
        world.Scenes.LoadScene(LevelScenes.BuildIndexOf(VehicleClass.Car, 0));
        var host = new GameHost(world, null, null, Dt);
        host.Run(host.FramesRun + 60);
        var route = world.FindObjectOfType<Game.Bot.Autopilot>()!.route;
        int air = route.FindIndex(p => p.Air);
        var lip = route[air - 1].Position;

        var car = Gm.carController!;
        var body = car.Body!;
        var flight = new List<Vector3>();
        float nose = 0f, fall = 0f;
        bool held = false;
        for (int i = 0; i < 3000 && !(flight.Count > 10 && car.IsGrounded); i++)
        {
            // Let go near a whole turn, as a player would, and let the assist set it down.
            if (nose > 320f) world.Input.SetKey(KeyCode.A, false);
            var p = body.WorldCenterOfMass;
            if (!held && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(lip.X, lip.Z)) < 20f)
            {
                world.Input.SetKey(KeyCode.A, true);
                held = true;
            }
            host.Run(host.FramesRun + 1);
            if (held && !car.IsGrounded)
            {
                // Something stopped the fall: the flight is over.
                if (flight.Count > 0 && body.Velocity.Y > fall + 1f) break;
                fall = body.Velocity.Y;
                flight.Add(body.WorldCenterOfMass);
                nose += -Vector3.Dot(body.AngularVelocity, car.Transform.Right) * Dt * Mathf.Rad2Deg;
            }
        }
        world.Input.SetKey(KeyCode.A, false);
        host.Run(host.FramesRun + 100);
        var stats = world.FindObjectOfType<Game.Stunts.StuntTracker>()!.Stats;

        Assert.True(flight.Count > 25, $"only {flight.Count} steps in the air");
        Assert.True(nose > 300f, $"the nose came up only {nose:F0} degrees");
        // Seen from above the centre of mass flies a straight line from the lip to the landing.
        var a = new Vector2(flight[0].X, flight[0].Z);
        var b = new Vector2(flight[^1].X, flight[^1].Z);
        var across = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));
        float sideways = flight.Max(q => MathF.Abs(Vector2.Dot(new Vector2(q.X, q.Z) - a, across)));
        Assert.True(sideways < 1f, $"moved {sideways:F2} m sideways");
        // Let go in time, it is a back flip landed on the wheels.
        Assert.Equal(1, stats.ByKind.GetValueOrDefault("BackFlip"));
        Assert.Equal(0, stats.Crashes);
    }
}
