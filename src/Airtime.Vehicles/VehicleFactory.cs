/*
 * Builds complete drivable vehicles as trees of game objects. Each Create method takes the same
 * path: NewRoot makes a placed root with a rigidbody, a list of coloured shapes is merged into one
 * body mesh, a box collider and a controller are added, and the wheels are attached last because
 * they are stored on the controller. A wheel exists twice, as a Wheel record the controller holds
 * and as a visual object linked from it, and both use the same anchor. UseDiesel and AddRider are
 * public, so a vehicle assembled elsewhere can take the same tuning or rider. Between calls the
 * class keeps nothing but its fixed colours.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// Ready-to-drive vehicles made from primitive meshes: a car, a bus and a motorbike with its rider.
/// The origin of each is on the ground between the wheels, +Z forward. Test scenes and tests use
/// them; the game's own templates may dress their own bodies around the same controllers.
/// </summary>
public static class VehicleFactory
{
    /// <summary>
    /// These tints stay the same whatever paint the caller picks. They are shared across vehicles
    /// and not tied to one kind of part: Rim also colours the bike's front tubes and Glass the
    /// rider's visor, so changing one shows up in several places.
    /// </summary>
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Rim = new(0.75f, 0.76f, 0.8f);
    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Dark = new(0.14f, 0.14f, 0.16f);

    /// <summary>
    /// Sets no tuning on the controller, so the car drives on CarController's own defaults. The bus
    /// starts from those same defaults and overrides them.
    /// </summary>
    public static GameObject CreateCar(string name, Vector3 position, Quaternion rotation, Color paint)
    {
        var root = NewRoot(name, position, rotation, mass: 1250f, centreOfMassHeight: 0.5f);
        // Poses are measured from the root, with y = 0 at the ground. A null colour marks a part
        // that names no tint of its own; the caller's paint goes only to the material the merged
        // mesh is given.
        var body = new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Box(new Vector3(1.8f, 0.55f, 4.2f)), Meshes.Pose(new Vector3(0, 0.62f, 0)), null),
            (Meshes.Box(new Vector3(1.5f, 0.5f, 2.0f)), Meshes.Pose(new Vector3(0, 1.12f, -0.25f)), null),
            (Meshes.Box(new Vector3(1.52f, 0.36f, 0.06f)), Meshes.Pose(new Vector3(0, 1.12f, 0.76f), new Vector3(-30, 0, 0)), Glass),
            (Meshes.Box(new Vector3(1.52f, 0.3f, 1.7f)), Meshes.Pose(new Vector3(0, 1.15f, -0.25f)), Glass),
            (Meshes.Box(new Vector3(1.84f, 0.16f, 0.2f)), Meshes.Pose(new Vector3(0, 0.45f, 2.12f)), Dark),
            (Meshes.Box(new Vector3(1.84f, 0.16f, 0.2f)), Meshes.Pose(new Vector3(0, 0.45f, -2.12f)), Dark),
            (Meshes.Box(new Vector3(0.35f, 0.12f, 0.05f)), Meshes.Pose(new Vector3(-0.6f, 0.72f, 2.11f)), new Color(1f, 0.97f, 0.8f)),
            (Meshes.Box(new Vector3(0.35f, 0.12f, 0.05f)), Meshes.Pose(new Vector3(0.6f, 0.72f, 2.11f)), new Color(1f, 0.97f, 0.8f)),
            (Meshes.Box(new Vector3(0.3f, 0.1f, 0.05f)), Meshes.Pose(new Vector3(-0.65f, 0.75f, -2.11f)), new Color(0.8f, 0.05f, 0.05f)),
            (Meshes.Box(new Vector3(0.3f, 0.1f, 0.05f)), Meshes.Pose(new Vector3(0.65f, 0.75f, -2.11f)), new Color(0.8f, 0.05f, 0.05f)),
            (Meshes.Box(new Vector3(1.6f, 0.06f, 0.3f)), Meshes.Pose(new Vector3(0, 1.05f, -2.0f)), Dark),
            (Meshes.Box(new Vector3(1.4f, 0.34f, 0.06f)), Meshes.Pose(new Vector3(0, 1.12f, -1.26f), new Vector3(25, 0, 0)), Glass),
        };
        AddPart(root, "Body", Meshes.Merge(body, "car body"), new Material("car paint", paint) { Glossiness = 0.6f });
        // The box spans y 0.35 to 1.25 (0.8 ± 0.45), so its underside hangs clear of the ground
        // and the wheels reach below it. The cabin's top, at 1.37, stands slightly above it.
        root.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.9f, 4.3f), Center = new Vector3(0, 0.8f, 0) });
        var car = root.AddComponent<CarController>();
        // Gives a wheelbase of 1.35 + 1.3 = 2.65 m. The tyres' outer faces lie at 0.8 + 0.13 =
        // 0.93, just outside the body's half width of 0.9, which keeps them visible.
        AddWheels(car, radius: 0.34f, width: 0.26f, track: 0.8f, front: 1.35f, rear: -1.3f);
        return root;
    }

    /// <summary>A city bus: five times the mass of a car, a long wheelbase, a diesel that runs out of breath at 110 km/h.</summary>
    public static GameObject CreateBus(string name, Vector3 position, Quaternion rotation, Color paint)
    {
        // The centre of mass is set at 1.0, well below the middle of the body box at 1.95, so the
        // tall body is less ready to tip over.
        var root = NewRoot(name, position, rotation, mass: 7500f, centreOfMassHeight: 1.0f);
        var body = new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Box(new Vector3(2.5f, 2.5f, 11f)), Meshes.Pose(new Vector3(0, 1.95f, 0)), null),
            (Meshes.Box(new Vector3(2.54f, 0.8f, 9.6f)), Meshes.Pose(new Vector3(0, 2.5f, -0.3f)), Glass),
            (Meshes.Box(new Vector3(2.3f, 1.1f, 0.06f)), Meshes.Pose(new Vector3(0, 2.35f, 5.5f)), Glass),
            (Meshes.Box(new Vector3(2.56f, 0.3f, 11.05f)), Meshes.Pose(new Vector3(0, 0.85f, 0)), Dark),
            (Meshes.Box(new Vector3(2.2f, 0.25f, 0.06f)), Meshes.Pose(new Vector3(0, 3.0f, 5.52f)), new Color(1f, 0.6f, 0.1f)),
            (Meshes.Box(new Vector3(0.4f, 0.15f, 0.05f)), Meshes.Pose(new Vector3(-0.9f, 1.0f, 5.52f)), new Color(1f, 0.97f, 0.8f)),
            (Meshes.Box(new Vector3(0.4f, 0.15f, 0.05f)), Meshes.Pose(new Vector3(0.9f, 1.0f, 5.52f)), new Color(1f, 0.97f, 0.8f)),
            (Meshes.Box(new Vector3(2.1f, 0.9f, 0.06f)), Meshes.Pose(new Vector3(0, 2.45f, -5.52f)), Glass),
            (Meshes.Box(new Vector3(0.3f, 0.35f, 0.05f)), Meshes.Pose(new Vector3(-1.0f, 1.1f, -5.52f)), new Color(0.85f, 0.06f, 0.05f)),
            (Meshes.Box(new Vector3(0.3f, 0.35f, 0.05f)), Meshes.Pose(new Vector3(1.0f, 1.1f, -5.52f)), new Color(0.85f, 0.06f, 0.05f)),
            (Meshes.Box(new Vector3(1.4f, 0.3f, 0.05f)), Meshes.Pose(new Vector3(0, 1.15f, -5.52f)), Dark),
        };
        AddPart(root, "Body", Meshes.Merge(body, "bus body"), new Material("bus paint", paint) { Glossiness = 0.45f });
        // Same size and centre as the main body box, so the two need to change together. The
        // underside is at 1.95 - 1.25 = 0.7.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.5f, 11f), Center = new Vector3(0, 1.95f, 0) });
        var bus = root.AddComponent<CarController>();
        // UseDiesel touches none of the four values set after it; without these lines they would
        // stay at the controller's defaults.
        UseDiesel(bus);
        bus.TopSpeedKmh = 112f;
        bus.MaxSteerAngle = 38f;
        bus.Grip = 1.1f;
        bus.TractionGrip = 1.0f;
        // The tyres' outer faces come to 1.05 + 0.2 = 1.25, flush with the side of the 2.5 wide
        // body. The wheelbase is 3.6 + 3.4 = 7 m.
        AddWheels(bus, radius: 0.52f, width: 0.4f, track: 1.05f, front: 3.6f, rear: -3.4f);
        return root;
    }

    /// <summary>
    /// The drivetrain, brakes, steering and springs of a heavy diesel (bus or truck), set on a car
    /// controller; top speed, steering lock and grip stay for the caller to choose.
    /// </summary>
    public static void UseDiesel(CarController c)
    {
        // The three engine speeds must stay in rising order: idle 600, peak 1500, redline 2600.
        c.PeakTorque = 1900f;
        c.IdleRpm = 600f;
        c.PeakRpm = 1500f;
        c.RedlineRpm = 2600f;
        // Ratios run from the shortest gear to the tallest. A new array is made on each call, so
        // editing one vehicle's gears leaves the others alone.
        c.GearRatios = new[] { 4.2f, 2.6f, 1.7f, 1.2f, 0.9f };
        c.ShiftTime = 0.35f;
        // The forces are absolute and ignore the body's mass. For the 7500 bus they come to 10 per
        // unit of mass for the brake and 4 for the handbrake; a heavier truck would get less from
        // the same numbers.
        c.BrakeForce = 75000f;
        c.HandbrakeForce = 30000f;
        c.HighSpeedSteer = 0.35f;
        c.SteerFalloffKmh = 100f;
        c.SteerSpeed = 3f;
        c.SuspensionTravel = 0.38f;
        // A car's bounce rate: softer, the foot of a bus loop (five to six times gravity at 150 km/h)
        // pushes the springs through the bump rubber and the body scrapes away the speed for the top.
        c.SuspensionFrequency = 1.6f;
        c.AirDrag = 2.4f;
        c.Downforce = 0.3f;
        c.AntiRoll = 14000f;
        c.RollResistance = 0.7f;
        // A truck gets the bus's air tuning too, unless its caller assigns another after this
        // call.
        c.AirTuning = AirTuning.Bus;
        c.CrashSpeed = 11f;
    }

    /// <summary>
    /// Does not go through AddWheels, because BikeController has a named Front and Rear wheel where
    /// a car has a list. Only the front wheel is set to steer and only the rear one to drive.
    /// </summary>
    public static GameObject CreateBike(string name, Vector3 position, Quaternion rotation, Color paint)
    {
        var root = NewRoot(name, position, rotation, mass: 260f, centreOfMassHeight: 0.62f);
        const float wheelBase = 1.45f, r = 0.33f;
        var frame = new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Box(new Vector3(0.16f, 0.12f, 1.1f)), Meshes.Pose(new Vector3(0, 0.72f, 0.05f), new Vector3(-8, 0, 0)), Dark),
            (Meshes.Box(new Vector3(0.34f, 0.36f, 0.5f)), Meshes.Pose(new Vector3(0, 0.5f, 0.05f)), new Color(0.3f, 0.3f, 0.33f)),
            (Meshes.Box(new Vector3(0.36f, 0.26f, 0.55f)), Meshes.Pose(new Vector3(0, 0.9f, 0.25f), new Vector3(-6, 0, 0)), null),
            (Meshes.Box(new Vector3(0.28f, 0.1f, 0.6f)), Meshes.Pose(new Vector3(0, 0.92f, -0.3f)), Dark),
            (Meshes.Box(new Vector3(0.26f, 0.18f, 0.45f)), Meshes.Pose(new Vector3(0, 0.92f, -0.65f), new Vector3(10, 0, 0)), null),
            (Meshes.Box(new Vector3(0.38f, 0.34f, 0.3f)), Meshes.Pose(new Vector3(0, 0.98f, 0.68f), new Vector3(-20, 0, 0)), null),
            (Meshes.Cylinder(0.03f, 0.75f, 8), Meshes.Pose(new Vector3(-0.09f, 0.66f, 0.62f), new Vector3(-25, 0, 0)), Rim),
            (Meshes.Cylinder(0.03f, 0.75f, 8), Meshes.Pose(new Vector3(0.09f, 0.66f, 0.62f), new Vector3(-25, 0, 0)), Rim),
            (Meshes.Cylinder(0.02f, 0.7f, 8), Meshes.Pose(new Vector3(0, 1.06f, 0.55f), new Vector3(0, 0, 90)), Dark),
            (Meshes.Cylinder(0.05f, 0.6f, 8), Meshes.Pose(new Vector3(0.16f, 0.45f, -0.45f), new Vector3(80, 0, 0)), Rim),
        };
        AddPart(root, "Body", Meshes.Merge(frame, "bike frame"), new Material("bike paint", paint) { Glossiness = 0.6f });
        // Reaches 0.15 past each axle, less than the wheel radius of 0.33, so the tyres stick out
        // in front and behind. Its underside is at 0.78 - 0.275 = 0.505.
        root.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.55f, wheelBase + 0.3f), Center = new Vector3(0, 0.78f, 0) });
        var bike = root.AddComponent<BikeController>();
        bike.Front = new Wheel { Name = "WheelFront", Anchor = new Vector3(0, r, wheelBase / 2f), Radius = r, Steers = true, Driven = false };
        bike.Rear = new Wheel { Name = "WheelRear", Anchor = new Vector3(0, r, -wheelBase / 2f), Radius = r, Driven = true, Rear = true };
        // Must follow the Front assignment, since it reads the anchor back from it. The rear tyre
        // is fatter (0.15 against 0.12), but both have the same outer radius.
        bike.Front.Visual = AddWheelVisual(root.Transform, "WheelFront", bike.Front.Anchor, r, 0.12f, torus: true);
        bike.Rear.Visual = AddWheelVisual(root.Transform, "WheelRear", bike.Rear.Anchor, r, 0.15f, torus: true);
        AddRider(root.Transform, paint);
        return root;
    }

    /// <summary>
    /// A rider of primitive meshes sitting on the bike: "Rider" holds the "Pelvis" bone, under which
    /// torso, head, arms and legs hang, so leaning the pelvis leans the whole figure.
    /// </summary>
    public static Transform AddRider(Transform bike, Color suitAccent)
    {
        var rider = new GameObject("Rider");
        rider.Transform.SetParent(bike, false);
        var pelvis = new GameObject("Pelvis");
        pelvis.Transform.SetParent(rider.Transform, false);
        // Puts the pelvis over the seat, which is also at z -0.3. The seat's top is at 0.97 and
        // the pelvis box's underside at 1.02 - 0.08 = 0.94, so the rider sinks in by 3 cm and no
        // gap shows.
        pelvis.Transform.LocalPosition = new Vector3(0, 1.02f, -0.3f);
        // White, because every part below names its own colour and none relies on the material for
        // paint.
        var suit = new Material("rider suit", Color.White) { Glossiness = 0.3f };
        var leather = new Color(0.12f, 0.12f, 0.14f);
        // Poses here are relative to the pelvis, not the ground: the head at y 0.63 ends up 1.65
        // above the road. All parts become one mesh, so the limbs cannot move separately.
        var parts = new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Box(new Vector3(0.34f, 0.16f, 0.24f)), Meshes.Pose(Vector3.Zero), leather),
            // Torso leans forward to the bars.
            (Meshes.Capsule(0.16f, 0.62f, 12, 8), Meshes.Pose(new Vector3(0, 0.27f, 0.16f), new Vector3(38, 0, 0)), suitAccent),
            (Meshes.Sphere(0.15f, 14, 10), Meshes.Pose(new Vector3(0, 0.63f, 0.42f)), suitAccent),
            (Meshes.Box(new Vector3(0.2f, 0.08f, 0.06f)), Meshes.Pose(new Vector3(0, 0.64f, 0.56f)), Glass),
            (Meshes.Capsule(0.055f, 0.55f, 8, 6), Meshes.Pose(new Vector3(-0.22f, 0.36f, 0.5f), new Vector3(62, 0, 0)), leather),
            (Meshes.Capsule(0.055f, 0.55f, 8, 6), Meshes.Pose(new Vector3(0.22f, 0.36f, 0.5f), new Vector3(62, 0, 0)), leather),
            (Meshes.Capsule(0.075f, 0.5f, 8, 6), Meshes.Pose(new Vector3(-0.16f, -0.05f, 0.22f), new Vector3(80, 0, 0)), leather),
            (Meshes.Capsule(0.075f, 0.5f, 8, 6), Meshes.Pose(new Vector3(0.16f, -0.05f, 0.22f), new Vector3(80, 0, 0)), leather),
            (Meshes.Capsule(0.065f, 0.5f, 8, 6), Meshes.Pose(new Vector3(-0.19f, -0.3f, 0.38f), new Vector3(-20, 0, 0)), leather),
            (Meshes.Capsule(0.065f, 0.5f, 8, 6), Meshes.Pose(new Vector3(0.19f, -0.3f, 0.38f), new Vector3(-20, 0, 0)), leather),
        };
        AddPart(pelvis.Transform, "RiderBody", Meshes.Merge(parts, "rider"), suit);
        return pelvis.Transform;
    }

    /// <summary>
    /// The height is measured from the root's origin, which is at ground level. Drag is zero, so
    /// the rigidbody adds no linear damping of its own.
    /// </summary>
    private static GameObject NewRoot(string name, Vector3 position, Quaternion rotation, float mass, float centreOfMassHeight)
    {
        var root = new GameObject(name);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.AddComponent(new Rigidbody { Mass = mass, CenterOfMass = new Vector3(0, centreOfMassHeight, 0), AngularDrag = 0.2f, Drag = 0f });
        return root;
    }

    /// <summary>
    /// The track is half the distance between left and right wheels: 0.8 puts them at x -0.8 and
    /// 0.8. Front and rear are signed z positions, so rear is passed as a negative number. Wheels
    /// are appended in the order FL, FR, RL, RR, and a second call on the same car would add four
    /// more.
    /// </summary>
    private static void AddWheels(CarController car, float radius, float width, float track, float front, float rear)
    {
        foreach (var (n, x, z, isRear) in new[] { ("WheelFL", -track, front, false), ("WheelFR", track, front, false), ("WheelRL", -track, rear, true), ("WheelRR", track, rear, true) })
        {
            // A height of one radius makes the tyre's lowest point touch y = 0, the ground plane
            // of the root.
            var anchor = new Vector3(x, radius, z);
            var w = new Wheel { Name = n, Anchor = anchor, Radius = radius, Steers = !isRear, Driven = true, Rear = isRear, Left = x < 0 };
            w.Visual = AddWheelVisual(car.Transform, n, anchor, radius, width, torus: false);
            car.Wheels.Add(w);
        }
    }

    /// <summary>
    /// The wheel's axle runs along x, which is why round shapes are turned 90 degrees about z while
    /// the spokes, already measured along x, are not.
    /// </summary>
    private static Transform AddWheelVisual(Transform parent, string name, Vector3 anchor, float radius, float width, bool torus)
    {
        var parts = new List<(Mesh, Matrix4x4, Color?)>();
        if (torus)
        {
            // The ring radius is reduced by half the width so the tyre's outer edge lands exactly
            // on the radius: for the bike's rear wheel, 0.255 + 0.075 = 0.33.
            parts.Add((Meshes.Torus(radius - width * 0.5f, width * 0.5f, 28, 10), Meshes.Pose(Vector3.Zero, new Vector3(0, 0, 90)), Tyre));
            parts.Add((Meshes.Cylinder(radius * 0.55f, 0.04f, 16), Meshes.Pose(Vector3.Zero, new Vector3(0, 0, 90)), Rim));
        }
        else
        {
            parts.Add((Meshes.Cylinder(radius, width, 24), Meshes.Pose(Vector3.Zero, new Vector3(0, 0, 90)), Tyre));
            // Slightly wider than the tyre, by 1 cm on each side; otherwise the rim would be
            // buried inside the solid tyre cylinder.
            parts.Add((Meshes.Cylinder(radius * 0.62f, width + 0.02f, 16), Meshes.Pose(Vector3.Zero, new Vector3(0, 0, 90)), Rim));
        }
        // Spokes make the spin visible.
        parts.Add((Meshes.Box(new Vector3(width + 0.03f, radius * 1.1f, radius * 0.14f)), Meshes.Pose(Vector3.Zero), Dark));
        // Crosses the first bar at a right angle. Both are wider than the tyre and the rim, so
        // they show on either side.
        parts.Add((Meshes.Box(new Vector3(width + 0.03f, radius * 0.14f, radius * 1.1f)), Meshes.Pose(Vector3.Zero), Dark));
        var go = AddPart(parent, name, Meshes.Merge(parts, name), new Material("wheel", Color.White) { Glossiness = 0.25f });
        // The mesh is built around its own origin and only then moved to the anchor, so turning
        // this transform spins the wheel about its axle.
        go.Transform.LocalPosition = anchor;
        return go.Transform;
    }

    private static GameObject AddPart(Transform parent, string name, Mesh mesh, Material material) => MeshParts.Add(parent, name, mesh, material);

    private static GameObject AddPart(GameObject parent, string name, Mesh mesh, Material material) => MeshParts.Add(parent.Transform, name, mesh, material);
}
