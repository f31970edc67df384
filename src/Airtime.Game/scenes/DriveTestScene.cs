/*
 * Builds a closed driving lap and three vehicles in code, then hands them to a component that
 * decides which one is live. Build lays the track first, then adds vehicles, cameras and waypoint
 * drivers, and last fills the switcher. The jump and cone pieces and the autopilot's points come
 * from the same constants, so moving one moves the other, but the target speeds are written by
 * hand. When the switcher starts it selects the first vehicle; each later Select gives control,
 * camera and telemetry to one vehicle and brakes the rest. Its Vehicles and StartPoses arrays must
 * keep the same order: car, bus, bike.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Vehicles;

namespace Airtime.Game.Scenes;

/// <summary>
/// A test track for the driving: a long straight with a gap jump (kicker, gap, landing ramp), a
/// banked right-hander, a slalom of cones along a wall on the back straight, a flat hairpin home, and
/// a small ramp beside the start. A car, a bus and a motorbike stand at the start; keys 1, 2 and 3
/// switch between them, R puts the current one back on the start. With the autopilot the waypoint
/// driver laps the track in the current vehicle.
/// </summary>
public static class DriveTestScene
{
    public const string Name = "DriveTest";

    // The lap: up the main straight (x = 0, +Z), banked turn round (45, 300), back down x = 90, hairpin round (45, -10).
    private const float StraightEnd = 300f, StraightStart = -10f, TurnRadius = 45f, BackX = 90f;
    /// <summary>
    /// Along +Z the kicker runs from 120 to 136, the gap to 162 and the landing ramp to 190.
    /// </summary>
    private const float KickerStart = 120f, KickerLength = 16f, KickerHeight = 3f, GapLength = 26f, LandingLength = 28f;
    /// <summary>
    /// In driving order, so descending: the back straight is driven towards -Z. Route and
    /// BuildSlalom both take a cone's side from its index, so the two parity rules must stay the
    /// same.
    /// </summary>
    private static readonly float[] ConeZ = { 255f, 230f, 205f, 180f, 155f };

    public static void Build(Scene scene)
    {
        var world = World.Current;
        PhysicsWorld.Attach(world);
        world.Time.TargetFrameRate = 60;
        Environment(world);

        var m = new TrackMaterials();
        BuildGround(m);
        BuildJump(m);
        BuildBankedTurn(m);
        BuildSlalom(m);
        BuildHairpin(m);
        BuildSideRamp(m);

        var car = VehicleFactory.CreateCar("Car", new Vector3(0, 0.1f, 0), Quaternion.Identity, new Color(0.85f, 0.12f, 0.1f));
        var bus = VehicleFactory.CreateBus("Bus", new Vector3(-9, 0.1f, -2), Quaternion.Identity, new Color(0.95f, 0.72f, 0.1f));
        var bike = VehicleFactory.CreateBike("Bike", new Vector3(-4.5f, 0.1f, 0), Quaternion.Identity, new Color(0.1f, 0.45f, 0.9f));

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 3, -8);
        var cam = camera.AddComponent<Camera>();
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 900f;
        // Both camera components sit on the one camera object; the switcher enables one of them to
        // suit the vehicle it selects.
        var chase = camera.AddComponent<ChaseCamera>();
        var bikeCam = camera.AddComponent<BikeCamera>();
        bikeCam.Controller = bike.GetComponent<BikeController>();
        bikeCam.Rider = bikeCam.Controller?.Transform.FindDeep("Pelvis");
        bikeCam.IsBike = true;

        var points = Route(out var speeds);
        // This order decides which key picks which vehicle, and both switcher arrays below are
        // made from it.
        var vehicles = new[] { car, bus, bike };
        foreach (var v in vehicles)
        {
            var driver = v.AddComponent<WaypointDriver>();
            // Each driver gets its own copies, so the bike's lower speeds below do not change the
            // car's. The drivers stay disabled until Select turns on the current one under
            // autopilot.
            driver.Points = new List<Vector3>(points);
            driver.SpeedsKmh = new List<float>(speeds);
            driver.Enabled = false;
            v.Tag = "Player";
        }
        // The bus cannot reach jump speed: it takes the lane beside the jump.
        // The bike is lighter in the air: it clears the gap a little slower.
        var bikeDriver = bike.GetComponent<WaypointDriver>()!;
        // Only the jump's speeds are above 100: 120, 118, 118 and 110 become 110, 108, 108 and
        // 100. The 70 after the turn and the 62 at the cones stay.
        for (int i = 0; i < bikeDriver.SpeedsKmh.Count; i++)
            if (bikeDriver.SpeedsKmh[i] > 100f) bikeDriver.SpeedsKmh[i] -= 10f;
        var busDriver = bus.GetComponent<WaypointDriver>()!;
        // The bypass route has one point fewer than the jump route, so points and speeds are
        // replaced together; keeping the old speeds would shift every value after the jump.
        busDriver.Points = Route(out var busSpeeds, bypassJump: true);
        busDriver.SpeedsKmh = busSpeeds;
        busDriver.MaxSpeedKmh = 95f;
        busDriver.CorneringAccel = 4.5f;

        var rig = new GameObject("DriveTest");
        var telemetry = rig.AddComponent<DriveTelemetry>();
        var switcher = rig.AddComponent<DriveTestSwitcher>();
        switcher.Vehicles = vehicles.Select(v => v.Transform).ToArray();
        switcher.Chase = chase;
        switcher.BikeCam = bikeCam;
        switcher.Telemetry = telemetry;
        // Taken while the vehicles still stand where they were created, as these are the poses R
        // returns to.
        switcher.StartPoses = vehicles.Select(v => (v.Transform.Position, v.Transform.Rotation)).ToArray();
    }

    /// <summary>The autopilot's lap, with the speeds that clear the gap and thread the cones.</summary>
    internal static List<Vector3> Route(out List<float> speeds, bool bypassJump = false)
    {
        var pts = new List<Vector3>();
        // A local function cannot capture an out parameter, so Add writes to this local. It is the
        // same list as speeds, so the caller sees everything added later.
        var kmhs = new List<float>();
        speeds = kmhs;
        // Fills both lists at once, so a point and its speed share an index; a point without a
        // speed of its own stores 0.
        void Add(float x, float z, float kmh = 0f) { pts.Add(new Vector3(x, 0, z)); kmhs.Add(kmh); }

        Add(0, 20);
        if (bypassJump)
        {
            Add(0, 70);
            // The lane runs at x = -14 from z = 105 to z = 200, clear of the kicker, whose half
            // width is 5, and of the landing ramp, whose half width is 6.
            Add(-14, KickerStart - 15f, 60);
            Add(-14, KickerStart + KickerLength + GapLength + LandingLength + 10f, 60);
        }
        else
        {
            Add(0, 70, 120);
            Add(0, KickerStart, 118);
            Add(0, KickerStart + KickerLength, 118);
            // At z = 172 this point lies on the landing ramp, 10 m past its high edge.
            Add(0, KickerStart + KickerLength + GapLength + 10f, 110);
        }
        Add(0, 230);
        Add(0, 275);
        // Nine points clockwise round (45, 300), from about (0.7, 308) over (45, 345) to about
        // (89.3, 308). The centre's x is written as 45 here and in the turn builders, so a change
        // of TurnRadius or BackX must change those too.
        for (int a = 170; a >= 10; a -= 20)
        {
            float r = a * Mathf.Deg2Rad;
            Add(45f + TurnRadius * MathF.Cos(r), StraightEnd + TurnRadius * MathF.Sin(r), 0f);
        }
        Add(BackX, 280, 70);
        for (int i = 0; i < ConeZ.Length; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;          // cones alternate right/left of the line
            // The line passes each cone on the side away from its offset: the first cone stands at
            // x = 91.2 and is passed at 85.8, the second at 88.8 and is passed at 94.2, still
            // about 5 m short of the wall.
            Add(BackX - side * 4.2f, ConeZ[i], 62);
        }
        Add(BackX, 120, 0);
        Add(BackX, 40, 0);
        // Negative angles take the lower half of the circle round (45, -10), through (45, -55) and
        // back to x = 0, where the last point leads into the first.
        for (int a = -10; a >= -170; a -= 20)
        {
            float r = a * Mathf.Deg2Rad;
            Add(45f + TurnRadius * MathF.Cos(r), StraightStart + TurnRadius * MathF.Sin(r), 0f);
        }
        Add(0, -5);
        return pts;
    }

    private static void Environment(World world)
    {
        var env = world.Graphics.Environment;
        env.SetSky(new Color(0.22f, 0.45f, 0.85f), new Color(0.72f, 0.84f, 0.96f), new Color(0.5f, 0.58f, 0.55f));
        // The fog's far distance of 650 is inside the camera's far plane of 900, so distant ground
        // fades out before it is cut off.
        env.SetLinearFog(new Color(0.72f, 0.82f, 0.93f), 120f, 650f);
        env.AmbientColor = new Color(0.38f, 0.42f, 0.5f);
        env.AmbientIntensity = 1f;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1f;
        env.Sun = light;
    }

    /// <summary>
    /// Made once per Build and shared by the pieces, so changing a material here changes each piece
    /// that uses it.
    /// </summary>
    private sealed class TrackMaterials
    {
        public readonly Material Grass = new("grass", Color.White, Textures.Grass(256)) { Glossiness = 0f };
        public readonly Material Asphalt = new("asphalt", Color.White, Textures.Asphalt(256)) { Glossiness = 0.15f };
        public readonly Material Ramp = new("ramp", Color.White, Textures.Stripes(new Color(0.98f, 0.55f, 0.1f), new Color(0.95f, 0.92f, 0.85f), 64, 2)) { Glossiness = 0.25f };
        public readonly Material Kicker = new("kicker", Color.White, Textures.Stripes(new Color(0.85f, 0.18f, 0.2f), new Color(0.95f, 0.95f, 0.95f), 64, 3)) { Glossiness = 0.25f };
        public readonly Material Cone = new("cone", Color.White, Textures.Stripes(new Color(1f, 0.45f, 0.05f), new Color(0.97f, 0.97f, 0.97f), 64, 3)) { Glossiness = 0.3f };
        public readonly Material Wall = new("wall", Color.White, Textures.Stripes(new Color(0.85f, 0.1f, 0.1f), new Color(0.95f, 0.95f, 0.95f), 64, 8)) { Glossiness = 0.2f };
        public readonly Material Concrete = new("concrete", new Color(0.62f, 0.62f, 0.6f), Textures.Noise(new Color(0.8f, 0.8f, 0.78f), Color.White, 64, 6)) { Glossiness = 0.05f };
    }

    /// <summary>
    /// Adds no collider: what should be solid gets one from the caller. The renderer is marked
    /// static, so use this for pieces that stay where they are put. The rotation is nullable
    /// because Quaternion.Identity cannot be a default parameter value.
    /// </summary>
    private static GameObject Place(string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material;
        r.IsStatic = true;
        return go;
    }

    private static void BuildGround(TrackMaterials m)
    {
        var ground = Place("Ground", Meshes.Plane(1200, 1200, 12, 12, uvPerMetre: 0.1f), m.Grass, new Vector3(45, 0, 150));
        // The box is 1 m thick and centred half a metre down, which puts its top at y = 0, level
        // with the drawn plane.
        ground.AddComponent(new BoxCollider { Size = new Vector3(1200, 1, 1200), Center = new Vector3(0, -0.5f, 0) });
        // Asphalt strips for the straights (drawn only: the ground carries the cars).
        Place("Main straight", Meshes.Box(new Vector3(14, 0.02f, StraightEnd - StraightStart), uvPerMetre: 0.1f), m.Asphalt, new Vector3(0, 0.01f, (StraightEnd + StraightStart) / 2f));
        // 310 m long and centred at z = 145, so it ends where the turns begin. Its top lies 2 cm
        // above the grass, which keeps the two surfaces from sharing a plane.
        Place("Back straight", Meshes.Box(new Vector3(14, 0.02f, StraightEnd - StraightStart), uvPerMetre: 0.1f), m.Asphalt, new Vector3(BackX, 0.01f, (StraightEnd + StraightStart) / 2f));
    }

    /// <summary>
    /// Route follows these lengths and positions, but its speeds do not: a longer gap or a
    /// different kicker height needs them tuned again.
    /// </summary>
    private static void BuildJump(TrackMaterials m)
    {
        var kicker = Place("Kicker", Meshes.WedgeRamp(10, KickerLength, KickerHeight), m.Kicker, new Vector3(0, 0, KickerStart));
        kicker.AddComponent(new MeshCollider { Mesh = kicker.GetComponent<MeshFilter>()!.Mesh, Convex = true });
        // The landing ramp falls away along +Z: a wedge turned round, its high end towards the kicker.
        float landingTop = KickerStart + KickerLength + GapLength;
        // The wedge rises along its own +Z from its origin. Turned by 180 degrees it must
        // therefore stand at its far, low end: origin at z = 190, high edge at 162, where the gap
        // ends.
        var landing = Place("Landing ramp", Meshes.WedgeRamp(12, LandingLength, KickerHeight), m.Ramp, new Vector3(0, 0, landingTop + LandingLength), Rotations.Euler(0, 180, 0));
        landing.AddComponent(new MeshCollider { Mesh = landing.GetComponent<MeshFilter>()!.Mesh, Convex = true });
        // A concrete pit between the two makes the gap read as a gap.
        Place("Gap", Meshes.Box(new Vector3(12, 0.04f, GapLength), uvPerMetre: 0.25f), m.Concrete, new Vector3(0, 0.03f, KickerStart + KickerLength + GapLength / 2f));
    }

    private static void BuildBankedTurn(TrackMaterials m)
    {
        var path = new List<PathPoint>();
        for (int a = 180; a >= 0; a -= 6)
        {
            float r = a * Mathf.Deg2Rad;
            // Bank builds up and eases off over the first and last 45 degrees.
            float s = Mathf.SmoothStep(0f, 1f, MathF.Min(180 - a, a) / 45f);
            // Height and bank grow together from the same s: none at 180 degrees, about 0.55 at
            // 156 (8.8 degrees of bank), full from 132 to 48 (16 degrees, centre line at 1.13 m).
            // In the middle the ratio passes 1, reaching 2 at 90 degrees, so the full bank depends
            // on SmoothStep holding at its upper end.
            path.Add(new PathPoint(new Vector3(45f + TurnRadius * MathF.Cos(r), 0.03f + 1.1f * s, StraightEnd + TurnRadius * MathF.Sin(r)), 16f * s));
        }
        var road = Meshes.Road(path, 15f, 0.4f, 0.1f, "banked turn");
        // The path is already in world coordinates, so the object stays at the origin. The
        // collider uses the same path and width, to keep the wheels on the road that is drawn.
        var go = Place("Banked turn", road, m.Asphalt, Vector3.Zero);
        // Only the riding surface collides: the slab's skirts would snag wheels where it meets the ground.
        go.AddComponent(new MeshCollider { Mesh = Meshes.Road(path, 15f, 0f, 0.1f, "banked turn surface") });
    }

    private static void BuildSlalom(TrackMaterials m)
    {
        // One mesh serves all the cones. Each part is raised by half its height, so the cone's
        // origin is on the ground and Place can use y = 0.
        var cone = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
        {
            (Meshes.Cylinder(0.45f, 1.1f, 16), Meshes.Pose(new Vector3(0, 0.55f, 0)), null),
            (Meshes.Box(new Vector3(1.0f, 0.08f, 1.0f)), Meshes.Pose(new Vector3(0, 0.04f, 0)), new Color(0.2f, 0.2f, 0.2f)),
        }, "cone");
        for (int i = 0; i < ConeZ.Length; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            var c = Place($"Cone {i + 1}", cone, m.Cone, new Vector3(BackX + side * 1.2f, 0, ConeZ[i]));
            // As wide as the cone's foot and as tall as the cone; the dark base plate sticks out 5
            // cm beyond it on each side. No rigid body is added here.
            c.AddComponent(new BoxCollider { Size = new Vector3(0.9f, 1.1f, 0.9f), Center = new Vector3(0, 0.55f, 0) });
        }
        // A wall along the outside of the back straight: the camera must stay on our side of it.
        var wall = Place("Slalom wall", Meshes.Box(new Vector3(0.6f, 1.6f, 160f), uvPerMetre: 0.5f), m.Wall, new Vector3(BackX + 9.5f, 0.8f, 200f));
        // The wall's origin is at its middle, so the collider needs no offset. It spans z = 120 to
        // 280, past both ends of the slalom, with its inner face at x = 99.2.
        wall.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 1.6f, 160f) });
    }

    /// <summary>
    /// Flat and without a collider on the road, since the ground box carries the wheels; only the
    /// barriers are solid.
    /// </summary>
    private static void BuildHairpin(TrackMaterials m)
    {
        var path = new List<PathPoint>();
        for (int a = 0; a >= -180; a -= 6)
        {
            float r = a * Mathf.Deg2Rad;
            path.Add(new PathPoint(new Vector3(45f + TurnRadius * MathF.Cos(r), 0.02f, StraightStart + TurnRadius * MathF.Sin(r))));
        }
        Place("Hairpin", Meshes.Road(path, 14f, 0.1f, 0.1f, "hairpin"), m.Asphalt, Vector3.Zero);
        // Barrier blocks round the outside of the hairpin.
        for (int a = -15; a >= -165; a -= 15)
        {
            float r = a * Mathf.Deg2Rad;
            var p = new Vector3(45f + 56f * MathF.Cos(r), 0.7f, StraightStart + 56f * MathF.Sin(r));
            // Looks along the circle's tangent, so the 12 m side of the block follows the curve;
            // at -90 degrees that is +X. At a radius of 56 the blocks stand about 3.6 m outside
            // the road's edge, with short openings between them.
            var rot = Rotations.LookRotation(new Vector3(-MathF.Sin(r), 0, MathF.Cos(r)), Vector3.UnitY);
            var b = Place("Barrier", Meshes.Box(new Vector3(0.8f, 1.4f, 12f), uvPerMetre: 0.5f), m.Wall, p, rot);
            b.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1.4f, 12f) });
        }
    }

    private static void BuildSideRamp(TrackMaterials m)
    {
        // Climbs along +Z from z = 10, well to the left of both autopilot routes, so it is only
        // met when steered to.
        var ramp = Place("Ramp", Meshes.WedgeRamp(7, 9, 1.4f), m.Ramp, new Vector3(-22, 0, 10));
        ramp.AddComponent(new MeshCollider { Mesh = ramp.GetComponent<MeshFilter>()!.Mesh, Convex = true });
    }
}

/// <summary>
/// Runs the drive test: switches vehicles on 1, 2, 3 (the camera follows; the others park), puts the
/// current one back on its start with R, hands it to the autopilot when asked, and feeds the report.
/// </summary>
public class DriveTestSwitcher : Behaviour
{
    public Transform[] Vehicles = Array.Empty<Transform>();
    public (Vector3 Position, Quaternion Rotation)[] StartPoses = Array.Empty<(Vector3, Quaternion)>();
    public ChaseCamera? Chase;
    public BikeCamera? BikeCam;
    public DriveTelemetry? Telemetry;
    /// <summary>
    /// Starts at -1, so the first Select(0) is not turned away as already selected.
    /// </summary>
    public int Current { get; private set; } = -1;

    protected override void Start()
    {
        Telemetry?.RegisterReport();
        Select(0);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) Select(0);
        if (Input.GetKeyDown(KeyCode.Alpha2)) Select(1);
        if (Input.GetKeyDown(KeyCode.Alpha3)) Select(2);
        if (Input.GetKeyDown(KeyCode.R)) ResetCurrent();
    }

    /// <summary>
    /// An index out of range or the current one changes nothing, so a key for a vehicle that is not
    /// there is harmless, and pressing the current vehicle's key does not disturb its inputs.
    /// </summary>
    public void Select(int index)
    {
        if (index < 0 || index >= Vehicles.Length || index == Current) return;
        Current = index;
        // Read on each switch, so a change of the autopilot setting takes effect at the next one.
        bool autopilot = World.Application.Autopilot;
        for (int i = 0; i < Vehicles.Length; i++)
        {
            var v = Vehicles[i];
            bool active = i == index;
            if (v.GetComponent<CarController>() is { } car)
            {
                car.ReadPlayerInput = active && !autopilot;
                // A parked vehicle has neither player input nor a running driver, so the full
                // brake set once here is left in place by this class. The active vehicle's inputs
                // are left to whichever source now drives it.
                if (!active) { car.ThrottleInput = 0f; car.SteerInput = 0f; car.BrakeInput = 1f; }
            }
            if (v.GetComponent<BikeController>() is { } bike)
            {
                bike.ReadPlayerInput = active && !autopilot;
                if (!active) { bike.ThrottleInput = 0f; bike.SteerInput = 0f; bike.BrakeInput = 1f; }
            }
            if (v.GetComponent<WaypointDriver>() is { } driver) driver.Enabled = active && autopilot;
        }
        var current = Vehicles[index];
        var bikeController = current.GetComponent<BikeController>();
        // The target is set even when this camera is off; the bike controller alone decides which
        // camera runs, so the bus shares the chase camera with the car.
        if (Chase is not null) { Chase.Enabled = bikeController is null; Chase.Target = current; }
        if (BikeCam is not null)
        {
            BikeCam.Enabled = bikeController is not null;
            BikeCam.Target = current;
            BikeCam.Controller = bikeController;
            // Prefers the pelvis the controller knows, and searches the vehicle by name when there
            // is no controller or it has none.
            BikeCam.Rider = bikeController?.Pelvis ?? current.FindDeep("Pelvis");
        }
        if (Telemetry is not null) Telemetry.Vehicle = current;
    }

    private void ResetCurrent()
    {
        // Covers the time before the first selection, when Current is -1, and a StartPoses array
        // shorter than Vehicles.
        if (Current < 0 || Current >= StartPoses.Length) return;
        var v = Vehicles[Current];
        // Cleared with the move, or the vehicle would arrive at the start still carrying its old
        // speed and spin.
        if (v.GetComponent<Rigidbody>() is { } rb) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        // Half a metre above the stored pose, so the vehicle drops onto its wheels instead of
        // being set into the ground.
        v.SetPositionAndRotation(StartPoses[Current].Position + Vector3.UnitY * 0.5f, StartPoses[Current].Rotation);
    }
}
