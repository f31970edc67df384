/*
 * Builds the world that the vehicle tests run in and steps it by hand. A test creates a rig, adds
 * vehicles and boxes, writes their inputs and advances time through Run, which RunSeconds and
 * RunUntil both go through. The rig owns the world, the physics and the host, so it must be
 * disposed when the test ends.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles.Tests;

/// <summary>A headless world with physics and flat ground, stepped at 50 fixed steps a second, one per frame.</summary>
internal sealed class DriveRig : IDisposable
{
    public const float Dt = 0.02f;

    public DriveRig(bool ground = true)
    {
        // Exceptions thrown inside component hooks are passed on, so they fail the test that
        // caused them.
        World = new World(new WorldOptions { RethrowHookExceptions = true });
        Physics = PhysicsWorld.Attach(World);
        Host = new GameHost(World, fixedDeltaTime: Dt);
        if (ground) Ground();
    }

    public World World { get; }
    public PhysicsWorld Physics { get; }
    public GameHost Host { get; }

    /// <summary>
    /// The host takes a total frame count, not a number of extra frames: after 10 frames, Run(5)
    /// asks for 15.
    /// </summary>
    public void Run(int frames) => Host.Run(Host.FramesRun + frames);
    /// <summary>
    /// Rounded, because a quotient such as 74.9999 would lose a frame if it were cut off.
    /// </summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Dt));

    /// <summary>Runs until the condition holds or the time is up; returns the seconds it took (or +inf).</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        // The condition is tested after a frame, never before, so the shortest result is 0.02 s. A
        // limit under one step runs nothing and returns infinity.
        for (int i = 0; i < (int)(maxSeconds / Dt); i++)
        {
            Run(1);
            if (done()) return (i + 1) * Dt;
        }
        return float.PositiveInfinity;
    }

    public GameObject Ground(float y = 0f, float size = 5000f)
    {
        var g = new GameObject("ground");
        // The box is 1 m thick, so its centre sits half a metre down to put the top face at y.
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return g;
    }

    public GameObject Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var g = new GameObject(name);
        g.Transform.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        g.AddComponent(new BoxCollider { Size = size });
        return g;
    }

    public CarController Car(Vector3? at = null, Quaternion? facing = null)
    {
        var go = VehicleFactory.CreateCar("car", at ?? new Vector3(0, 0.1f, 0), facing ?? Quaternion.Identity, Color.White);
        var car = go.GetComponent<CarController>()!;
        // Player input is switched off so that it cannot overwrite what the test sets.
        car.ReadPlayerInput = false;
        return car;
    }

    public CarController Bus(Vector3? at = null)
    {
        var go = VehicleFactory.CreateBus("bus", at ?? new Vector3(0, 0.1f, 0), Quaternion.Identity, Color.White);
        var bus = go.GetComponent<CarController>()!;
        bus.ReadPlayerInput = false;
        return bus;
    }

    public BikeController Bike(Vector3? at = null, Quaternion? facing = null)
    {
        var go = VehicleFactory.CreateBike("bike", at ?? new Vector3(0, 0.1f, 0), facing ?? Quaternion.Identity, Color.White);
        var bike = go.GetComponent<BikeController>()!;
        bike.ReadPlayerInput = false;
        return bike;
    }

    public void Dispose()
    {
        // Taken down in the reverse of the order they were built in.
        Host.Dispose();
        Physics.Dispose();
        World.Dispose();
    }
}
