using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Bot;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Airtime.Bench;

/// <summary>
/// One physics step of a whole shipped level: the course, its gates, props, crowd stands and the
/// shared world around it, with a car-sized body driven along the bot's line at 90 km/h and four
/// wheel rays. The same bodies once through the engine and once copied, in the state the engine
/// has them in once the props have settled, into a bare Jitter2 world (trigger shapes and jointed
/// neighbours kept out of its solver, as ours are). At the level's own length and with its course
/// laid eight times over, so that any cost that grows with the course shows.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --filter '*LevelStep*'
/// </summary>
[Config(typeof(Cfg))]
[MedianColumn]
public class LevelStepBench
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
    }

    public const string LevelFileName = "car-2-canyon-cross.json";
    private const float Dt = 0.02f;
    private const float Speed = 25f;
    private static readonly Vector3[] WheelOffsets = { new(-0.8f, -0.3f, 1.4f), new(0.8f, -0.3f, 1.4f), new(-0.8f, -0.3f, -1.4f), new(0.8f, -0.3f, -1.4f) };
    private const float RayLength = 1.2f;

    [Params(1, 8)]
    public int CourseLaps;

    private World world = null!;
    private PhysicsWorld physics = null!;
    private Rigidbody car = null!;
    private JWorld raw = null!;
    private JBody rawCar = null!;
    private Route route = null!;
    private float adapterDistance, rawDistance;

    /// <summary>Bodies of each kind in the engine's world after the set-up, for the README.</summary>
    public (int Static, int Dynamic, int Kinematic, int Triggers) Census { get; private set; }

    /// <summary>
    /// The benchmarks' level: <see cref="LevelFileName"/> with its course laid <paramref name="laps"/> times over, built
    /// with the shared world; <paramref name="beforeLoad"/> sees the world before the scenes are built.
    /// </summary>
    public static World LevelWorld(int laps, Action<World>? beforeLoad = null)
    {
        var file = LevelFileReader.Load(Path.Combine(LevelScenes.DefaultDirectory, LevelFileName));
        file.Track = Enumerable.Repeat(file.Track, laps).SelectMany(t => t).ToList();
        file.Level = LevelNumbers.FirstOf(file.Class); // the one level of its scene's list

        var list = new BuildList();
        list.Add("Menu", _ => { });
        list.Add(SharedWorld.SceneName, SharedWorld.Build);
        list.Add("Level", _ => GameplayScene.BuildFrom(new[] { file }, 0, lastOfClass: true));
        var log = new DiagnosticLog();
        log.AddSink(new ConsoleLogSink(LogLevel.Warning));
        var world = new World(new WorldOptions { BuildList = list, Seed = 1, Log = log });
        beforeLoad?.Invoke(world);
        world.Scenes.LoadScene(2);
        world.Scenes.LoadScene(1, LoadSceneMode.Additive);
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = LevelWorld(CourseLaps, w => physics = PhysicsWorld.Attach(w));

        var line = world.Find(GameplayScene.BotObjectName)!.GetComponent<Autopilot>()!.route;
        route = new Route(line);
        var carGo = new GameObject("BenchCar") { Layer = Physics.IgnoreRaycastLayer };
        carGo.AddComponent(new BoxCollider { Size = new Vector3(2f, 1.4f, 4.5f) });
        var (pos, rot) = route.Pose(0f);
        carGo.Transform.SetPositionAndRotation(pos, rot);
        car = carGo.AddComponent(new Rigidbody { Mass = 1200f, CenterOfMass = Vector3.Zero, AngularDrag = 0.5f });

        // Props settle and fall asleep, as they have by the time a player gets there; then the bare
        // world gets the same bodies in the same state (asleep or not, swept or not).
        for (int i = 0; i < 150; i++) AdapterStep();
        raw = Mirror(physics.Simulation, out rawCar, car);
        rawDistance = adapterDistance;
        Census = CountBodies(physics.Simulation);
        for (int i = 0; i < 50; i++) { AdapterStep(); RawStep(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        physics.Dispose();
        world.Dispose();
        raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawJitter() => RawStep();

    [Benchmark]
    public void Adapter() => AdapterStep();

    private void AdapterStep()
    {
        world.MakeCurrent();
        adapterDistance = route.Advance(adapterDistance, Speed * Dt);
        var (target, targetRot) = route.Pose(adapterDistance);
        var t = car.Transform;
        if (adapterDistance < Speed * Dt) t.SetPositionAndRotation(target, targetRot); // a new lap starts at the start
        Vector3 up = t.Up;
        foreach (var off in WheelOffsets)
            Physics.Raycast(t.TransformPoint(off), -up, out _, RayLength);
        car.Velocity = (target - t.Position) / Dt;
        car.AngularVelocity = Steer(t.Rotation, targetRot);
        physics.Step(world, Dt);
    }

    private void RawStep()
    {
        rawDistance = route.Advance(rawDistance, Speed * Dt);
        var (target, targetRot) = route.Pose(rawDistance);
        if (rawDistance < Speed * Dt) { rawCar.Position = target; rawCar.Orientation = targetRot; }
        Quaternion rot = rawCar.Orientation;
        Vector3 pos = rawCar.Position;
        JVector down = -Vector3.Transform(Vector3.UnitY, rot);
        foreach (var off in WheelOffsets)
        {
            JVector origin = pos + Vector3.Transform(off, rot);
            raw.DynamicTree.RayCast(origin, down, RayLength, RawRayFilter, static r => r.Lambda > 0f, out _, out _, out _);
        }
        rawCar.Velocity = (target - pos) / Dt;
        rawCar.AngularVelocity = Steer(rot, targetRot);
        rawCar.SetActivationState(true);
        raw.Step(Dt, false);
    }

    private HashSet<IDynamicTreeProxy> rawTriggers = new(ReferenceEqualityComparer.Instance);

    private bool RawRayFilter(IDynamicTreeProxy p) => p is RigidBodyShape s && s.RigidBody != rawCar && !rawTriggers.Contains(p);

    private static Vector3 Steer(Quaternion from, Quaternion to) => PhysicsWorld.AngularVelocityBetween(from, to, 1f / Dt);

    /// <summary>A copy of every body of <paramref name="from"/> (shapes, pose, motion, mass and surface) and of the joints between them.</summary>
    private JWorld Mirror(JWorld from, out JBody mirroredCar, Rigidbody carBody)
    {
        var to = new JWorld { SubstepCount = from.SubstepCount, SolverIterations = from.SolverIterations, CcdIterations = from.CcdIterations, Gravity = from.Gravity, SolveMode = from.SolveMode };
        var triggers = rawTriggers;
        var jointed = new HashSet<(JBody, JBody)>();
        to.BroadPhaseFilter = new RawFilter(triggers, jointed);
        var carRecord = (PhysicsWorld.BodyRecord)carBody.physicsRecord!;
        var copies = new Dictionary<JBody, JBody> { [from.NullBody] = to.NullBody };
        mirroredCar = null!;
        foreach (var b in from.RigidBodies)
        {
            if (b == from.NullBody) continue;
            var c = to.CreateRigidBody();
            copies[b] = c;
            var shapes = new List<RigidBodyShape>();
            foreach (var s in b.Shapes)
            {
                var copy = Copy(s);
                if (s is IColliderShape { Owner.IsTrigger: true }) triggers.Add(copy);
                shapes.Add(copy);
            }
            c.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            c.MotionType = b.MotionType;
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
            if (b.MotionType == MotionType.Dynamic) c.SetMassInertia(b.InverseInertia, b.Mass, true);
            c.AffectedByGravity = b.AffectedByGravity;
            c.Damping = b.Damping;
            c.AllowedMotion = b.AllowedMotion;
            c.EnableCcd = b.EnableCcd;
            c.DeactivationTime = b.DeactivationTime;
            if (b.MotionType != MotionType.Static)
            {
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
                if (!b.IsActive) c.SetActivationState(false);
            }
            if (b.Tag == carRecord) mirroredCar = c;
        }
        // The ragdolls standing in the level (flag marshals) keep their joints.
        foreach (var j in world.FindObjectsOfType<Joint>())
        {
            if (j.physicsRecord is not PhysicsWorld.JointRecord jr) continue;
            var own = copies[jr.Own.Body!];
            var other = copies[jr.Other?.Body ?? from.NullBody];
            PhysicsWorld.JointConstraints(to, j, other, own);
            if (jr.Other is not null && !j.EnableCollision) { jointed.Add((own, other)); jointed.Add((other, own)); }
        }
        return to;
    }

    private static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape k => new CapsuleShape(k.Radius, k.Length),
        PointCloudShape p => p.Clone(),
        TransformedShape tr => new TransformedShape(Copy(tr.OriginalShape), tr.Translation, tr.Transformation),
        _ => throw new NotSupportedException($"no copy for {s.GetType().Name}"),
    };

    private static (int, int, int, int) CountBodies(JWorld w)
    {
        int st = 0, dy = 0, ki = 0, tr = 0;
        foreach (var b in w.RigidBodies)
        {
            if (b == w.NullBody) continue;
            if (b.MotionType == MotionType.Static) st++; else if (b.MotionType == MotionType.Dynamic) dy++; else ki++;
            foreach (var s in b.Shapes) if (s is IColliderShape { Owner.IsTrigger: true }) { tr++; break; }
        }
        return (st, dy, ki, tr);
    }

    /// <summary>Triggers and jointed neighbours take no part in the bare world's collisions, as in ours.</summary>
    private sealed class RawFilter(HashSet<IDynamicTreeProxy> triggers, HashSet<(JBody, JBody)> jointed) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (triggers.Contains(a) || triggers.Contains(b)) return false;
            return jointed.Count == 0 || a is not RigidBodyShape sa || b is not RigidBodyShape sb || !jointed.Contains((sa.RigidBody, sb.RigidBody));
        }
    }

    /// <summary>The bot's line as a polyline walked by distance, 1.1 m above the road, facing along it.</summary>
    private sealed class Route
    {
        private readonly Vector3[] points;
        private readonly float[] at;

        public Route(List<RoutePoint> line)
        {
            points = line.Select(p => p.Position + Vector3.UnitY * 1.1f).ToArray();
            at = new float[points.Length];
            for (int i = 1; i < points.Length; i++) at[i] = at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }

        public float Length => at[^1];

        public float Advance(float d, float by) => d + by >= Length ? 0f : d + by;

        public (Vector3, Quaternion) Pose(float d)
        {
            int i = Array.BinarySearch(at, d);
            if (i < 0) i = ~i;
            i = Math.Clamp(i, 1, points.Length - 1);
            Vector3 a = points[i - 1], b = points[i];
            float t = (d - at[i - 1]) / MathF.Max(at[i] - at[i - 1], 1e-4f);
            Vector3 dir = b - a;
            var flat = new Vector3(dir.X, 0f, dir.Z);
            var rot = flat.LengthSquared() > 1e-6f ? Rotations.LookRotation(flat, Vector3.UnitY) : Quaternion.Identity;
            return (Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f)), rot);
        }
    }
}
