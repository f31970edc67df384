using System.Numerics;
using Airtime.Engine;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Airtime.Bench;

/// <summary>
/// One fixed step of a small driving scene: a triangle-mesh ground, three ramps, a car-sized
/// body held up by four wheel rays with spring forces and driven round a 25 m circle on the ground
/// (up the first ramp and through the loose props), and 30 props (some stacked). The same
/// bodies once through the engine's physics and once on Jitter2 directly.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --filter '*PhysicsStep*'
/// </summary>
[Config(typeof(Cfg))]
public class PhysicsStepBench
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
    }

    private const float Dt = 0.02f;
    private static readonly Vector3[] WheelOffsets = { new(-0.8f, -0.3f, 1.4f), new(0.8f, -0.3f, 1.4f), new(-0.8f, -0.3f, -1.4f), new(0.8f, -0.3f, -1.4f) };
    private const float CarMass = 1200f, Rest = 0.7f, Stiffness = 40000f, Damper = 4000f;
    private const float CircleRadius = 25f, DriveSpeed = 12f;
    private static readonly Vector3 CircleCentre = new(5f, 0f, 0f);

    /// <summary>False: props fall asleep once settled, as in a level. True: no prop ever sleeps (the worst case).</summary>
    [Params(false, true)]
    public bool Restless;

    private World world = null!;
    private PhysicsWorld physics = null!;
    private Rigidbody car = null!;

    private JWorld raw = null!;
    private JBody rawCar = null!;
    private readonly Vector3 rawCom = Vector3.Zero;

    [GlobalSetup]
    public void Setup()
    {
        SetupAdapter();
        SetupRaw();
        // Let the props settle and the car get going, as in a running level.
        for (int i = 0; i < 150; i++) { AdapterStep(); RawStep(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The timed steps must have been steps of a car on the ground.
        foreach (var p in new[] { car.Transform.Position, (Vector3)rawCar.Position })
            if (p.Y > 4f || p.Y < 0f || MathF.Abs(p.X) > 100f || MathF.Abs(p.Z) > 100f)
                Console.Error.WriteLine($"warning: a car left the ground during the run (at {p}); the figures are not of a car driving");
        physics.Dispose();
        world.Dispose();
        raw.Dispose();
    }

    internal static Mesh Grid(int cells, float size)
    {
        var mesh = new Mesh("ground") { Vertices = new Vector3[(cells + 1) * (cells + 1)], Indices = new int[cells * cells * 6] };
        float step = size / cells, h = size / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                mesh.Vertices[z * (cells + 1) + x] = new Vector3(x * step - h, 0.05f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z * step - h);
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + cells + 1, c = a + 1, d = b + 1;
                mesh.Indices[k++] = a; mesh.Indices[k++] = b; mesh.Indices[k++] = c;
                mesh.Indices[k++] = c; mesh.Indices[k++] = b; mesh.Indices[k++] = d;
            }
        return mesh;
    }

    internal static IEnumerable<(Vector3 Pos, Quaternion Rot, Vector3 Size)> Ramps()
    {
        yield return (new Vector3(30, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), new Vector3(6, 0.3f, 8));
        yield return (new Vector3(-30, 1, 10), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), new Vector3(8, 0.3f, 6));
        yield return (new Vector3(0, 1.5f, 40), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f), new Vector3(10, 0.3f, 10));
    }

    internal static IEnumerable<(Vector3 Pos, float Size)> Props()
    {
        // Four stacks of three crates and 18 loose ones.
        for (int s = 0; s < 4; s++)
            for (int level = 0; level < 3; level++)
                yield return (new Vector3(-12 + s * 8, 0.5f + level * 1.0f, -20), 1f);
        for (int i = 0; i < 18; i++)
            yield return (new Vector3(-20 + (i % 6) * 4, 0.3f, 20 + (i / 6) * 4), 0.6f);
    }

    private void SetupAdapter()
    {
        world = new World();
        physics = PhysicsWorld.Attach(world);
        physics.AllowSleeping = !Restless;
        var ground = new GameObject("ground");
        ground.AddComponent(new MeshCollider { Mesh = Grid(40, 200) });
        foreach (var (pos, rot, size) in Ramps())
        {
            var r = new GameObject("ramp");
            r.Transform.SetPositionAndRotation(pos, rot);
            r.AddComponent(new BoxCollider { Size = size });
        }
        foreach (var (pos, size) in Props())
        {
            var p = new GameObject("prop");
            p.Transform.Position = pos;
            p.AddComponent(new BoxCollider { Size = new Vector3(size) });
            p.AddComponent(new Rigidbody { Mass = 20 });
        }
        var carGo = new GameObject("car") { Layer = Physics.IgnoreRaycastLayer };
        carGo.Transform.Position = CircleCentre + new Vector3(-CircleRadius, 1.2f, 0);
        carGo.AddComponent(new BoxCollider { Size = new Vector3(2, 1.4f, 4.5f) });
        car = carGo.AddComponent(new Rigidbody { Mass = CarMass, CenterOfMass = Vector3.Zero, AngularDrag = 0.5f });
        physics.Step(world, Dt);
    }

    private void SetupRaw()
    {
        raw = new JWorld { SubstepCount = 2, SolverIterations = (8, 4), SolveMode = Jitter2.SolveMode.Deterministic };
        var ground = raw.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var g = Grid(40, 200);
        var verts = g.Vertices.Select(v => (JVector)v).ToArray();
        var tm = new TriangleMesh(verts, g.Indices, true);
        ground.AddShapes(TriangleShape.CreateAllShapes(tm), MassInertiaUpdateMode.Preserve);
        ground.Friction = 0.6f;
        foreach (var (pos, rot, size) in Ramps())
        {
            var r = raw.CreateRigidBody();
            r.MotionType = MotionType.Static;
            r.Position = pos;
            r.Orientation = rot;
            r.AddShape(new BoxShape(size), MassInertiaUpdateMode.Preserve);
            r.Friction = 0.6f;
        }
        foreach (var (pos, size) in Props())
        {
            var p = raw.CreateRigidBody();
            p.Position = pos;
            p.AddShape(new BoxShape(size));
            p.SetMassInertia(20);
            p.Friction = 0.6f;
            p.Damping = (0f, 1f - 1f / (1f + Dt * 0.05f));
            p.EnableCcd = true;
            if (Restless) p.DeactivationTime = TimeSpan.FromDays(365);
        }
        rawCar = raw.CreateRigidBody();
        rawCar.Position = CircleCentre + new Vector3(-CircleRadius, 1.2f, 0);
        rawCar.AddShape(new BoxShape(2, 1.4f, 4.5f));
        rawCar.SetMassInertia(CarMass);
        rawCar.Friction = 0.6f;
        rawCar.Damping = (0f, 1f - 1f / (1f + Dt * 0.5f));
        rawCar.EnableCcd = true;
        rawCar.Tag = "car";
    }

    [Benchmark(Baseline = true)]
    public void RawJitter() => RawStep();

    [Benchmark]
    public void Adapter() => AdapterStep();

    private void AdapterStep()
    {
        world.MakeCurrent();
        var t = car.Transform;
        foreach (var off in WheelOffsets)
        {
            var origin = t.TransformPoint(off);
            var down = -t.Up;
            if (Physics.Raycast(origin, down, out var hit, Rest))
            {
                float compression = Rest - hit.Distance;
                float speed = Vector3.Dot(car.GetPointVelocity(origin), t.Up);
                car.AddForceAtPosition(t.Up * (compression * Stiffness - speed * Damper), origin);
            }
        }
        car.AddForce(Drive(t.Position, car.Velocity));
        physics.Step(world, Dt);
    }

    private void RawStep()
    {
        Quaternion rot = rawCar.Orientation;
        Vector3 pos = rawCar.Position;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        foreach (var off in WheelOffsets)
        {
            JVector origin = pos + Vector3.Transform(off, rot);
            JVector down = -up;
            if (raw.DynamicTree.RayCast(origin, down, Rest, static p => p is RigidBodyShape s && s.RigidBody.Tag is not "car", null, out _, out _, out float lambda))
            {
                float compression = Rest - lambda;
                Vector3 arm = (Vector3)origin - (Vector3)rawCar.Position;
                float speed = Vector3.Dot((Vector3)rawCar.Velocity + Vector3.Cross(rawCar.AngularVelocity, arm), up);
                JVector f = up * (compression * Stiffness - speed * Damper);
                rawCar.AddForce(f, origin);
            }
        }
        JVector push = Drive(pos, rawCar.Velocity);
        rawCar.AddForce(push);
        raw.Step(Dt, false);
    }

    /// <summary>
    /// The horizontal force that holds the car on its circle at the driving speed: what tyres would
    /// do, so that every timed step is a car on the ground.
    /// </summary>
    private static Vector3 Drive(Vector3 position, Vector3 velocity)
    {
        var flat = new Vector3(position.X - CircleCentre.X, 0f, position.Z - CircleCentre.Z);
        float r = MathF.Max(flat.Length(), 1f);
        Vector3 outward = flat / r;
        // Anticlockwise seen from above: the first ramp is met at its foot.
        Vector3 along = new(-outward.Z, 0f, outward.X);
        Vector3 wanted = along * DriveSpeed + outward * ((CircleRadius - r) * 0.5f);
        Vector3 change = wanted - new Vector3(velocity.X, 0f, velocity.Z);
        // Steering towards the wanted velocity, plus the pull towards the centre that a circle needs.
        return change * (CarMass / 0.5f) - outward * (CarMass * DriveSpeed * DriveSpeed / r);
    }
}
