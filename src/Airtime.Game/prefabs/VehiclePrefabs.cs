/*
 * Assembles vehicle templates in code from catalogue entries, as hierarchies of game objects with
 * meshes, physics bodies, controllers, nitro, effects and sound. Build picks the car or the
 * motorbike path by class; both start from a tagged root with profile and rigid body, scale the
 * controller's default figures by the entry, then add body, collider, wheels, flames and audio.
 * Replacement trucks run through the car path first and are then stretched over a trailer and
 * given a load. Order matters within a path: the nitro component must exist before the flames are
 * wired to it, and later steps find wheels and flames by child name.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Prefabs;

/// <summary>The catalogue entry a vehicle was built from: its tuning for the driving physics and menus.</summary>
public class VehicleProfile : Component
{
    /// <summary>
    /// Set by NewVehicleRoot. On a replacement truck it holds a changed copy of the catalogue
    /// entry, with its style set to Semi, so comparing it with the catalogue by identity or by
    /// value can fail.
    /// </summary>
    public VehicleEntry? Entry;
    /// <summary>
    /// Without an entry this answers with the default tuning, so readers need no null check on
    /// Entry.
    /// </summary>
    public VehicleTuning Tuning => Entry?.Tuning ?? VehicleTuning.Default;
}

/// <summary>Which replacement truck a template is.</summary>
public enum ReplacementKind { TruckTrailer, OilTanker, Container }

/// <summary>
/// Vehicle templates made from <see cref="VehicleCatalog"/>, in catalogue order, so "PlayerRef"
/// picks the same vehicle in the garage and in the spawn arrays. Templates are hidden objects under
/// one hidden container; spawning copies them.
///
/// Every car, bus and truck carries a <see cref="CarController"/>, a rigid body, <see cref="nosSystem"/>,
/// <see cref="Crashes"/> and a child "All Audio Sources"; every motorbike a <see cref="BikeController"/>,
/// a rigid body, <see cref="nosSystem1"/>, <see cref="Crashes"/> and a rider whose "Pelvis" child holds
/// the <see cref="Pelvis"/> marker. Wheels are children named "WheelFL", "WheelFR", "WheelRL", "WheelRR"
/// (motorbikes "WheelFront", "WheelRear"); the nitro flames are "Nitro1" and "Nitro2".
/// </summary>
public static class VehiclePrefabs
{
    /// <summary>
    /// NewVehicleRoot puts this tag on the root of cars, buses, trucks and motorbikes alike.
    /// </summary>
    public const string PlayerTag = "Player";

    public static Transform[] Build(VehicleClass vehicleClass, Transform? container = null)
    {
        // Resolved once, outside the query, so that a call without a container makes one holder
        // for the whole class and not one per entry.
        var holder = container ?? Container();
        // ToArray runs the builds at once and keeps the catalogue order, which is what lets an
        // index into the result stand for the entry at the same index.
        return VehicleCatalog.Of(vehicleClass).Select(e => Build(e, holder)).ToArray();
    }

    /// <summary>Replacement trucks, one per entry of the bus and truck list (the arrays index like "PlayerRef").</summary>
    public static Transform[] BuildReplacements(ReplacementKind kind, Transform? container = null)
    {
        // As in Build, a missing container is created once and shared by the whole array. Each
        // call without one makes a new holder, so pass the same container to keep all three kinds
        // together.
        var holder = container ?? Container();
        return VehicleCatalog.Buses.Select(e => BuildReplacement(e, kind, holder)).ToArray();
    }

    /// <summary>
    /// The holder itself is switched off, which hides whatever is parented under it.
    /// </summary>
    private static Transform Container()
    {
        var go = new GameObject("VehicleTemplates");
        go.SetActive(false);
        return go.Transform;
    }

    /// <summary>
    /// Builds one template and files it under the container. The root is complete before it is
    /// parented, so the build steps work on a root that stands at the origin.
    /// </summary>
    public static Transform Build(VehicleEntry entry, Transform container)
    {
        var root = entry.Class == VehicleClass.Bike ? BuildBike(entry) : BuildCarOrBus(entry);
        root.SetParent(container, false);
        // The template's own switch is turned off too, so it stays hidden even under a container
        // passed in that is active.
        root.GameObject.SetActive(false);
        return root;
    }

    // ---- cars, buses and trucks ------------------------------------------------------------------

    private static Transform BuildCarOrBus(VehicleEntry e)
    {
        // Order of the first three steps: the root brings the mass and the profile, Tune
        // multiplies the fresh controller's defaults, and the nitro component has to be there
        // before AddNitroFlames looks it up.
        var root = NewVehicleRoot(e, angularDrag: 0.3f);
        Tune(root.GameObject.AddComponent<CarController>(), e);
        AddNitroAndCrashes<nosSystem>(root, e.Tuning);

        // Layout in metres round the root's origin, with +Z forward. The track is half the
        // distance between left and right wheels: Muscle gives x = -0.82 and 0.82, and axles at
        // 1.45 and -1.45, a wheelbase of 2.9. The exhaust is the right-hand flame's place,
        // mirrored for the left one. Styles not listed take the last row. BuildReplacement repeats
        // the Semi figures, so change them together.
        var (wheelRadius, track, front, rear, exhaust) = e.Style switch
        {
            BodyStyle.Muscle => (0.38f, 0.82f, 1.45f, -1.45f, new Vector3(0.45f, 0.35f, -2.35f)),
            BodyStyle.Supercar => (0.36f, 0.9f, 1.4f, -1.35f, new Vector3(0.35f, 0.42f, -2.2f)),
            BodyStyle.CityBus => (0.52f, 1.05f, 3.7f, -3.2f, new Vector3(0.8f, 0.5f, -5.6f)),
            BodyStyle.BoxTruck => (0.5f, 1.05f, 2.8f, -2.2f, new Vector3(1.1f, 3.1f, 1.7f)),
            BodyStyle.Semi => (0.55f, 1.1f, 2.9f, -1.8f, new Vector3(1.15f, 3.6f, 1.3f)),
            _ => (0.35f, 0.78f, 1.25f, -1.2f, new Vector3(0.4f, 0.3f, -2.05f)),
        };
        var body = VehicleBodies.For(e);
        var paint = Paint(e);
        // AddMesh gives the renderer the single paint material; the list from VehicleBodies then
        // takes its place.
        AddMesh(root, "Body", body, paint).GetComponent<MeshRenderer>()!.Materials = VehicleBodies.Materials(paint);
        var (min, max) = body.Bounds();
        // The body box stops short of the ground: the wheels (the controller's) carry the vehicle.
        float bottom = MathF.Max(min.Y, wheelRadius * 0.9f);
        // Size and centre come from the same corners, so raising the bottom both shortens the box
        // and lifts its centre. With a city bus the bottom is at least 0.52 * 0.9 = 0.468; if the
        // body's top were at 3, the box would be 2.532 high and centred at 1.734.
        root.GameObject.AddComponent(new BoxCollider { Size = new Vector3(max.X - min.X, max.Y - bottom, max.Z - min.Z), Center = new Vector3((min.X + max.X) / 2f, (bottom + max.Y) / 2f, (min.Z + max.Z) / 2f) });
        AddWheels(root, wheelRadius, track, front, rear, e.Class == VehicleClass.Bus ? 0.42f : 0.26f);
        // Box trucks and semis have their exhaust points high up near the cab, so their flames
        // stand upright; the other styles blow backwards from the tail.
        AddNitroFlames(root, exhaust, e.Class == VehicleClass.Bus ? 1.6f : 1f, upright: e.Style is BodyStyle.BoxTruck or BodyStyle.Semi);
        EffectPrefabs.AddToVehicle(root, e.Class == VehicleClass.Bus ? 1.6f : 1f, e.Class == VehicleClass.Bus ? 0.4f : 0.24f);
        AddAudio(root);
        return root;
    }

    /// <summary>Where the trailer's rear axle stands behind the cab's origin: the rig rides on the cab's front axle and this one.</summary>
    public const float TrailerAxleZ = -8.4f;

    /// <summary>
    /// A tractor with its trailer as one rigid rig: the rear wheels stand under the trailer and the body
    /// box covers it, so the load never dips through a ramp as the rig pitches over a kicker.
    /// </summary>
    private static Transform BuildReplacement(VehicleEntry e, ReplacementKind kind, Transform container)
    {
        // The copy changes the style alone. Class and tuning stay the entry's own, so the rig
        // keeps that vehicle's mass, power and top speed while getting the Semi body, wheels and
        // exhausts. The catalogue entry is left as it was.
        var root = BuildCarOrBus(e with { Style = BodyStyle.Semi });
        root.GameObject.Name = $"{e.Key}_{kind}";
        AddMesh(root, "Trailer", TrailerMesh(e.TrimColor), Paint(e));
        // The cab's drive axle stays as decoration; the rear pair of the physics moves under the trailer.
        AddMesh(root, "DriveAxle", AxleMesh(0.55f, 1.1f), Matte("wheel"));
        // The height equals the tyre radius, so the wheels touch y = 0, and Z is the Semi rear
        // axle from BuildCarOrBus, the place the physics wheels are about to leave.
        root.Find("DriveAxle")!.LocalPosition = new Vector3(0, 0.55f, -1.8f);
        AddMesh(root, "TrailerAxle", AxleMesh(0.55f, 1.05f), Matte("wheel"));
        // A second, purely visual axle 1.4 behind the physics pair, at Z = -9.8, which makes the
        // trailer look like a tandem.
        root.Find("TrailerAxle")!.LocalPosition = new Vector3(0, 0.55f, TrailerAxleZ - 1.4f);
        foreach (var wheel in new[] { "WheelRL", "WheelRR" })
        {
            var w = root.Find(wheel)!;
            // Z alone changes; the half track of 1.1 and the height of 0.55 set by AddWheels
            // remain.
            w.LocalPosition = w.LocalPosition with { Z = TrailerAxleZ };
        }
        var box = root.GetComponent<BoxCollider>()!;
        // The front edge has to be read before Size and Center are overwritten, since it is
        // derived from both. The back is the end of the trailer bed: -9 - 1.7 = -10.7.
        float front = box.Center.Z + box.Size.Z * 0.5f, back = -TrailerLength - 1.7f;
        box.Size = box.Size with { Z = front - back };
        box.Center = box.Center with { Z = (front + back) * 0.5f };
        // Balanced between the axles, so both carry the rig alike.
        var body = root.GetComponent<Rigidbody>()!;
        // 2.9 is the Semi front axle in BuildCarOrBus. The midpoint is (2.9 - 8.4) / 2 = -2.75,
        // which lies 5.65 from either axle. The height set from the tuning is kept.
        body.CenterOfMass = body.CenterOfMass with { Z = (2.9f + TrailerAxleZ) * 0.5f };

        var load = LoadMesh(kind, e.BodyColor);
        if (kind == ReplacementKind.TruckTrailer)
        {
            // Crates and logs are separate objects here so that HideCargo can refer to each one.
            // The array order from LoadMesh counts: crates first, logs second.
            var hide = root.GameObject.AddComponent<HideCargo>();
            hide.cargo = AddMesh(root, "Cargo", load[0], Matte("cargo"));
            hide.wood = AddMesh(root, "Wood", load[1], Matte("wood"));
        }
        else AddMesh(root, kind == ReplacementKind.OilTanker ? "Tank" : "Container", load[0], kind == ReplacementKind.OilTanker ? Metal("tank") : Matte("container"));
        // BuildCarOrBus leaves its root without a parent, so the filing and hiding done by Build
        // for plain vehicles is repeated here.
        root.SetParent(container, false);
        root.GameObject.SetActive(false);
        return root;
    }

    /// <summary>Length of the trailer's bed, which starts 1.7 m behind the cab's origin.</summary>
    public const float TrailerLength = 9f;

    /// <summary>
    /// All parts are placed relative to the cab's origin, so the mesh needs no offset of its own.
    /// The bed is 0.3 thick and centred at 1.2, which puts its top at 1.35; LoadMesh uses that
    /// height for its loads, so the two must move together.
    /// </summary>
    public static Mesh TrailerMesh(Color trim) => Meshes.Merge(new List<(Mesh, Matrix4x4, Color?)>
    {
        (Meshes.Box(new Vector3(2.5f, 0.3f, TrailerLength)), Meshes.Pose(new Vector3(0, 1.2f, -1.7f - TrailerLength * 0.5f)), trim),
        (Meshes.Box(new Vector3(2.2f, 0.5f, 0.2f)), Meshes.Pose(new Vector3(0, 0.85f, -1.7f - TrailerLength + 0.1f)), Color.FromHex(0x2B2B33)),
        (Meshes.Box(new Vector3(0.3f, 0.2f, 0.05f)), Meshes.Pose(new Vector3(-1f, 1f, -1.7f - TrailerLength - 0.01f)), Taillight),
        (Meshes.Box(new Vector3(0.3f, 0.2f, 0.05f)), Meshes.Pose(new Vector3(1f, 1f, -1.7f - TrailerLength - 0.01f)), Taillight),
    }, "trailer");

    /// <summary>
    /// Two tyres at -x and x, turned 90 degrees about Z so that their axis runs across the vehicle.
    /// The mesh is centred on the axle line, and the caller lifts it by the radius.
    /// </summary>
    private static Mesh AxleMesh(float radius, float x)
    {
        var parts = new List<(Mesh, Matrix4x4, Color?)>();
        foreach (float side in new[] { -x, x })
            parts.Add((Meshes.Cylinder(radius, 0.45f, 16), Meshes.Pose(new Vector3(side, 0, 0), new Vector3(0, 0, 90)), Tyre));
        return Meshes.Merge(parts, "axle");
    }

    /// <summary>
    /// What a replacement truck carries, placed on its trailer: for the truck with trailer its crates
    /// (front half of the bed) and its logs (rear half), so both loads fit at once; otherwise the tank
    /// or the container. Parked loads at the depot use the same meshes.
    /// </summary>
    public static Mesh[] LoadMesh(ReplacementKind kind, Color paint)
    {
        // Top surface of the trailer bed and its front edge, both measured from the cab's origin.
        // The loads are laid out from these two, and they have to agree with TrailerMesh.
        const float bed = 1.35f, from = -1.7f;
        switch (kind)
        {
            case ReplacementKind.TruckTrailer:
            {
                var crates = new List<(Mesh, Matrix4x4, Color?)>();
                // Centres at Z = -2.95 and -5.2 with a length of 2.1 leave a gap of 0.15 between
                // the crates; the second ends at -6.25, just before the logs begin at -6.4.
                for (int i = 0; i < 2; i++)
                    crates.Add((Meshes.Box(new Vector3(2.2f, 1.6f, 2.1f)), Meshes.Pose(new Vector3(0, bed + 0.8f, from - 1.25f - i * 2.25f)), Color.FromHex(i % 2 == 0 ? 0xC68642u : 0xA86B32u)));
                var logs = new List<(Mesh, Matrix4x4, Color?)>();
                // Even logs lie on the bed at x = -0.8, 0 and 0.8; odd ones are raised by 0.52 and
                // sit over the gaps at -0.4 and 0.4. Centred at -8.45 and 4.1 long, they end at
                // -10.5, inside the bed's end at -10.7.
                for (int i = 0; i < 5; i++)
                    logs.Add((Meshes.Cylinder(0.36f, 4.1f, 12), Meshes.Pose(new Vector3(-0.8f + i * 0.4f, bed + 0.36f + (i % 2) * 0.52f, from - 6.75f), new Vector3(90, 0, 0)), Color.FromHex(0x7A4E2D)));
                return new[] { Meshes.Merge(crates, "cargo"), Meshes.Merge(logs, "wood") };
            }
            case ReplacementKind.OilTanker:
                // The centre height of 2.5 is the bed's 1.35 plus the radius of 1.15, so the tank
                // rests on the bed. The two bands are 2.34 wide against a diameter of 2.3 and so
                // show 0.02 on each side. This is the one load that uses the paint colour.
                return new[] { Meshes.Merge(new List<(Mesh, Matrix4x4, Color?)>
                {
                    (Meshes.Capsule(1.15f, 8.6f, 20, 10), Meshes.Pose(new Vector3(0, 2.5f, from - 4.5f), new Vector3(90, 0, 0)), new Color(0.85f, 0.87f, 0.9f)),
                    (Meshes.Box(new Vector3(2.34f, 0.5f, 0.3f)), Meshes.Pose(new Vector3(0, 2.5f, from - 2.5f)), paint),
                    (Meshes.Box(new Vector3(2.34f, 0.5f, 0.3f)), Meshes.Pose(new Vector3(0, 2.5f, from - 6.5f)), paint),
                }, "tank") };
            default:
            {
                var box = new List<(Mesh, Matrix4x4, Color?)>
                {
                    (Meshes.Box(new Vector3(2.45f, 2.6f, 8.6f)), Meshes.Pose(new Vector3(0, 2.65f, from - 4.5f)), Color.FromHex(0x1F7A8C)),
                };
                // Ribs every 0.6 from Z = -2.2 to -10, within the box's -1.9 to -10.5. They are
                // 0.05 wider than the box, so 0.025 stands out on each side and reads as
                // corrugation.
                for (int i = 0; i < 14; i++)
                    box.Add((Meshes.Box(new Vector3(2.5f, 2.4f, 0.08f)), Meshes.Pose(new Vector3(0, 2.65f, from - 0.5f - i * 0.6f)), Color.FromHex(0x17606E)));
                return new[] { Meshes.Merge(box, "container") };
            }
        }
    }

    // ---- motorbikes ------------------------------------------------------------------------------

    private static Transform BuildBike(VehicleEntry e)
    {
        // Same order as for cars: root, tuned controller and nitro first, because AddNitroFlames
        // needs the nitro component on the root.
        var root = NewVehicleRoot(e, angularDrag: 0.5f);
        Tune(root.GameObject.AddComponent<BikeController>(), e);
        AddNitroAndCrashes<nosSystem1>(root, e.Tuning);

        // Sets both axles, half of it ahead of the origin and half behind, and stretches the
        // collider, the body and the exhaust position with them.
        float wheelBase = e.Style switch { BodyStyle.Superbike => 1.5f, BodyStyle.Sport => 1.42f, _ => 1.35f };
        AddMesh(root, "Body", BikeBody(e, wheelBase), Paint(e));
        // Spans heights 0.35 to 1.15, so its underside is just above the axles, and reaches 0.25
        // past each axle. The rider is not covered.
        root.GameObject.AddComponent(new BoxCollider { Size = new Vector3(0.45f, 0.8f, wheelBase + 0.5f), Center = new Vector3(0, 0.75f, 0) });
        foreach (var (name, z) in new[] { ("WheelFront", wheelBase / 2f), ("WheelRear", -wheelBase / 2f) })
        {
            var parts = new List<(Mesh, Matrix4x4, Color?)>
            {
                (Meshes.Torus(0.27f, 0.07f, 28, 10), Meshes.Pose(Vector3.Zero, new Vector3(0, 0, 90)), Tyre),
                (Meshes.Cylinder(0.2f, 0.06f, 18), Meshes.Pose(Vector3.Zero, new Vector3(0, 0, 90)), e.TrimColor),
                (Meshes.Cylinder(0.06f, 0.16f, 10), Meshes.Pose(Vector3.Zero, new Vector3(0, 0, 90)), Chrome),
            };
            var wheel = AddMesh(root, name, Meshes.Merge(parts, name), Matte("bike wheel"));
            // 0.34 is the tyre's ring radius of 0.27 plus its tube of 0.07, so the wheel touches y
            // = 0.
            wheel.Transform.LocalPosition = new Vector3(0, 0.34f, z);
        }
        AddRider(root, e, wheelBase);
        AddNitroFlames(root, new Vector3(0.18f, 0.45f, -wheelBase / 2f - 0.35f), 0.7f, upright: false);
        EffectPrefabs.AddToVehicle(root, 0.7f, 0.14f);
        AddAudio(root);
        return root;
    }

    /// <summary>
    /// Builds a seated figure under Rider and Pelvis. The whole figure is one mesh below the
    /// pelvis, so moving the pelvis carries all of it, and the part positions are relative to the
    /// pelvis rather than to the bike.
    /// </summary>
    private static void AddRider(Transform root, VehicleEntry e, float wheelBase)
    {
        var rider = new GameObject("Rider");
        rider.Transform.SetParent(root, false);
        // Tilt of the torso in degrees. It also slides helmet and visor forward by 0.006 per
        // degree: a superbike's 38 adds 0.228, putting the helmet at Z = 0.448, while 12 gives
        // 0.292. Arms and legs keep the same pose for all styles.
        float lean = e.Style switch { BodyStyle.Superbike => 38f, BodyStyle.Sport => 28f, _ => 12f };
        var pelvis = new GameObject("Pelvis");
        pelvis.Transform.SetParent(rider.Transform, false);
        pelvis.Transform.LocalPosition = new Vector3(0, 0.98f, -0.25f);
        pelvis.AddComponent<Pelvis>();
        var suit = new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Capsule(0.17f, 0.62f, 12, 8), Meshes.Pose(new Vector3(0, 0.3f, 0.05f), new Vector3(lean, 0, 0)), Color.FromHex(0x1E1E24)),
            (Meshes.Sphere(0.16f, 14, 10), Meshes.Pose(new Vector3(0, 0.72f, 0.22f + lean * 0.006f)), e.BodyColor),
            (Meshes.Box(new Vector3(0.22f, 0.07f, 0.06f)), Meshes.Pose(new Vector3(0, 0.72f, 0.37f + lean * 0.006f)), Glass),
            (Meshes.Capsule(0.07f, 0.55f, 8, 6), Meshes.Pose(new Vector3(-0.2f, 0.32f, 0.32f), new Vector3(70, 0, 0)), Color.FromHex(0x1E1E24)),
            (Meshes.Capsule(0.07f, 0.55f, 8, 6), Meshes.Pose(new Vector3(0.2f, 0.32f, 0.32f), new Vector3(70, 0, 0)), Color.FromHex(0x1E1E24)),
            (Meshes.Capsule(0.09f, 0.7f, 8, 6), Meshes.Pose(new Vector3(-0.18f, -0.2f, 0.18f), new Vector3(-35, 0, 0)), Color.FromHex(0x2B2B33)),
            (Meshes.Capsule(0.09f, 0.7f, 8, 6), Meshes.Pose(new Vector3(0.18f, -0.2f, 0.18f), new Vector3(-35, 0, 0)), Color.FromHex(0x2B2B33)),
        };
        var suitMat = new Material("rider", Color.White) { Glossiness = 0.35f };
        AddMesh(pelvis.Transform, "RiderBody", Meshes.Merge(suit, "rider"), suitMat);
    }

    /// <summary>
    /// Parts placed by wb / 2, such as forks, handlebar and headlight, follow the front wheel when
    /// the wheelbase changes; engine, tank and seat stay put round the origin, where the rider's
    /// pelvis is also fixed.
    /// </summary>
    private static Mesh BikeBody(VehicleEntry e, float wb)
    {
        var p = e.BodyColor;
        var k = e.TrimColor;
        var parts = new List<(Mesh, Matrix4x4, Color?)>
        {
            // frame spine, engine block, tank, seat, tail
            (Meshes.Box(new Vector3(0.12f, 0.12f, wb * 0.75f)), Meshes.Pose(new Vector3(0, 0.72f, 0.05f), new Vector3(-12, 0, 0)), k),
            (Meshes.Box(new Vector3(0.32f, 0.32f, 0.45f)), Meshes.Pose(new Vector3(0, 0.5f, 0.05f)), Color.FromHex(0x3A3A40)),
            (Meshes.Box(new Vector3(0.34f, 0.22f, 0.5f)), Meshes.Pose(new Vector3(0, 0.9f, 0.18f), new Vector3(-8, 0, 0)), p),
            (Meshes.Box(new Vector3(0.26f, 0.08f, 0.5f)), Meshes.Pose(new Vector3(0, 0.9f, -0.3f)), Color.FromHex(0x151515)),
            (Meshes.Box(new Vector3(0.22f, 0.12f, 0.35f)), Meshes.Pose(new Vector3(0, 0.95f, -0.62f), new Vector3(12, 0, 0)), p),
            // forks and bars
            (Meshes.Cylinder(0.03f, 0.8f, 8), Meshes.Pose(new Vector3(-0.1f, 0.7f, wb / 2f - 0.12f), new Vector3(-22, 0, 0)), Chrome),
            (Meshes.Cylinder(0.03f, 0.8f, 8), Meshes.Pose(new Vector3(0.1f, 0.7f, wb / 2f - 0.12f), new Vector3(-22, 0, 0)), Chrome),
            (Meshes.Cylinder(0.022f, 0.62f, 8), Meshes.Pose(new Vector3(0, 1.07f, wb / 2f - 0.28f), new Vector3(0, 0, 90)), k),
            // swing arm and exhaust
            (Meshes.Box(new Vector3(0.08f, 0.07f, wb * 0.5f)), Meshes.Pose(new Vector3(0.12f, 0.4f, -wb / 4f), new Vector3(10, 0, 0)), k),
            (Meshes.Cylinder(0.06f, 0.55f, 10), Meshes.Pose(new Vector3(0.18f, 0.45f, -0.55f), new Vector3(80, 0, 0)), Chrome),
            // headlight and tail light
            (Meshes.Box(new Vector3(0.16f, 0.1f, 0.04f)), Meshes.Pose(new Vector3(0, 0.95f, wb / 2f - 0.05f)), Headlight),
            (Meshes.Box(new Vector3(0.14f, 0.05f, 0.03f)), Meshes.Pose(new Vector3(0, 0.98f, -0.8f)), Taillight),
        };
        // The styles build on each other: a plain bike has the parts above, a Sport gets fairing,
        // screen and belly pan, and a Superbike passes this test and the next one, so it gets both
        // sets.
        if (e.Style is BodyStyle.Sport or BodyStyle.Superbike)
        {
            // full fairing and a tinted screen
            parts.Add((Meshes.Box(new Vector3(0.4f, 0.42f, 0.7f)), Meshes.Pose(new Vector3(0, 0.78f, wb / 2f - 0.42f), new Vector3(-18, 0, 0)), p));
            parts.Add((Meshes.Box(new Vector3(0.3f, 0.2f, 0.04f)), Meshes.Pose(new Vector3(0, 1.08f, wb / 2f - 0.25f), new Vector3(-40, 0, 0)), Glass));
            parts.Add((Meshes.Box(new Vector3(0.36f, 0.06f, 0.6f)), Meshes.Pose(new Vector3(0, 0.5f, 0.1f)), k));
        }
        if (e.Style == BodyStyle.Superbike)
        {
            parts.Add((Meshes.Box(new Vector3(0.5f, 0.03f, 0.12f)), Meshes.Pose(new Vector3(0, 0.86f, wb / 2f - 0.5f)), k));
            parts.Add((Meshes.Box(new Vector3(0.02f, 0.3f, 0.9f)), Meshes.Pose(new Vector3(0.2f, 0.75f, 0.05f)), k));
        }
        return Meshes.Merge(parts, e.Key + " body");
    }

    // ---- driving figures ---------------------------------------------------------------------------

    /// <summary>Cars start from the controller's sports-car defaults, buses and trucks from a diesel; the entry scales them.</summary>
    private static void Tune(CarController c, VehicleEntry e)
    {
        var t = e.Tuning;
        // Must come before the scaling below, which multiplies whatever base figures the
        // controller holds at that point.
        if (e.Class == VehicleClass.Bus) VehicleFactory.UseDiesel(c);
        // Torque and brakes follow the mass so that the pull per tonne is the entry's own.
        float massScale = e.Class == VehicleClass.Bus ? t.Mass / 7500f : t.Mass / 1250f;
        // The multiplications compound, so Tune may run just once on a controller. A bus of mass
        // 15000 has a scale of 2; with an engine power of 1.1 its torque becomes 2.2 times the
        // base. Grip is not scaled by mass, and top speed and steering angle replace the defaults
        // outright.
        c.PeakTorque *= t.EnginePower * massScale;
        c.BrakeForce *= t.BrakeForce * massScale;
        c.HandbrakeForce *= massScale;
        c.TopSpeedKmh = t.TopSpeedKmh;
        c.Grip *= t.Grip;
        c.TractionGrip *= t.Grip;
        c.MaxSteerAngle = t.SteerAngle;
    }

    private static void Tune(BikeController b, VehicleEntry e)
    {
        var t = e.Tuning;
        // The reference mass for motorbikes is 260, so a bike of mass 520 gets twice the drive and
        // brake force before the entry's own factors apply.
        float massScale = t.Mass / 260f;
        b.DriveForce *= t.EnginePower * massScale;
        b.BrakeForce *= t.BrakeForce * massScale;
        b.TopSpeedKmh = t.TopSpeedKmh;
        b.Grip *= t.Grip;
        b.TractionGrip *= t.Grip;
        b.MaxSteerAngle = t.SteerAngle;
    }

    // ---- shared pieces --------------------------------------------------------------------------------

    private static readonly Color Glass = new(0.12f, 0.18f, 0.26f);
    private static readonly Color Chrome = new(0.82f, 0.84f, 0.88f);
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Headlight = new(1f, 0.97f, 0.85f);
    private static readonly Color Taillight = new(0.9f, 0.05f, 0.08f);
    private static readonly Color Gold = Color.FromHex(0xFFB000);

    /// <summary>The tagged root with its profile and a rigid body of the entry's mass.</summary>
    private static Transform NewVehicleRoot(VehicleEntry e, float angularDrag)
    {
        var go = new GameObject(e.Key) { Tag = PlayerTag };
        go.AddComponent<VehicleProfile>().Entry = e;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = e.Tuning.Mass;
        // Centred across and along the vehicle; BuildReplacement later moves it back along Z for
        // the longer rig.
        rb.CenterOfMass = new Vector3(0, e.Tuning.CentreOfMassHeight, 0);
        rb.AngularDrag = angularDrag;
        return go.Transform;
    }

    /// <summary>
    /// The type parameter lets cars and motorbikes carry different nitro components, while the
    /// shared base type lets this method and AddNitroFlames set up either in the same way.
    /// </summary>
    private static void AddNitroAndCrashes<TNitro>(Transform root, VehicleTuning t) where TNitro : NitroDrive, new()
    {
        var nos = root.GameObject.AddComponent<TNitro>();
        nos.speedController = t.NitroPush;
        // Converts km/h to metres per second: 270 becomes 75. The controllers' TopSpeedKmh takes
        // its figure unconverted.
        nos.topSpeed = t.NitroCeilingKmh / 3.6f;
        nos.fillTime = t.NitroFillTime;
        root.GameObject.AddComponent<Crashes>();
        root.GameObject.AddComponent<Stunts.StuntContacts>();
    }

    private static Material Paint(VehicleEntry e) => new(e.Key + " paint", Color.White) { Glossiness = 0.75f };
    /// <summary>
    /// White, because the colours are given part by part when the meshes are merged; the helpers
    /// differ in glossiness alone.
    /// </summary>
    private static Material Matte(string name) => new(name, Color.White) { Glossiness = 0.1f };
    private static Material Metal(string name) => new(name, Color.White) { Glossiness = 0.9f };

    private static GameObject AddMesh(Transform parent, string name, Mesh mesh, Material material) => MeshParts.Add(parent, name, mesh, material);

    private static void AddWheels(Transform root, float radius, float track, float front, float rear, float width)
    {
        // One mesh and one material serve all four wheels. The 0.45 limit separates the large
        // wheels of buses and trucks (0.5 to 0.55, eight spokes) from car wheels (0.35 to 0.38,
        // five).
        var mesh = VehicleBodies.Wheel(radius, width, Chrome, spokes: radius > 0.45f ? 8 : 5);
        var mat = new Material("wheel", Color.White) { Glossiness = 0.35f };
        foreach (var (name, x, z) in new[] { ("WheelFL", -track, front), ("WheelFR", track, front), ("WheelRL", -track, rear), ("WheelRR", track, rear) })
        {
            var w = AddMesh(root, name, mesh, mat);
            // A height equal to the radius puts the tyre's lowest point at y = 0. Negative x is
            // the left side, matching the L and R in the names.
            w.Transform.LocalPosition = new Vector3(x, radius, z);
        }
    }

    /// <summary>
    /// Adds a mirrored pair of flames and hands them to the nitro component, which must already be
    /// on the root; without it the assignments at the end would throw.
    /// </summary>
    private static void AddNitroFlames(Transform root, Vector3 at, float size, bool upright)
    {
        var flame = Meshes.Merge(new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Capsule(0.09f * size, 0.7f * size, 10, 6), Meshes.Pose(Vector3.Zero, new Vector3(upright ? 0 : 90, 0, 0)), Color.White),
            (Meshes.Capsule(0.05f * size, 0.4f * size, 8, 4), Meshes.Pose(Vector3.Zero, new Vector3(upright ? 0 : 90, 0, 0)), Color.White),
        }, "nitro flame");
        var mat = new Material("nitro flame", new Color(0.35f, 0.75f, 1f, 0.85f)) { Lit = false, Transparent = true, Emission = new Color(0.3f, 0.7f, 1f) };
        for (int i = 0; i < 2; i++)
        {
            var go = AddMesh(root, i == 0 ? "Nitro1" : "Nitro2", flame, mat);
            // Shifts the flame away from the exhaust so that it starts near the opening and not
            // halfway inside: up for stacks, backwards otherwise. At size 1.6 that is 0.72 up or
            // 0.64 back.
            var offset = upright ? new Vector3(0, 0.45f * size, 0) : new Vector3(0, 0, -0.4f * size);
            go.Transform.LocalPosition = new Vector3(i == 0 ? at.X : -at.X, at.Y, at.Z) + offset;
            EffectPrefabs.AddFlame(go, size, upright);
            // Flames start switched off. The lookups below therefore rely on Find returning
            // inactive children.
            go.SetActive(false);
        }
        var nos = root.GetComponent<NitroDrive>()!;
        nos.nos1 = root.Find("Nitro1")!.GameObject;
        nos.nos2 = root.Find("Nitro2")!.GameObject;
    }

    /// <summary>
    /// The engine loop sits on a child of its own, so it can be switched off without touching the
    /// vehicle's root. It is set to start by itself and repeat; nothing in the building code plays
    /// it.
    /// </summary>
    private static void AddAudio(Transform root)
    {
        var audio = new GameObject("All Audio Sources");
        audio.Transform.SetParent(root, false);
        var engine = audio.AddComponent<AudioSource>();
        engine.Clip = SoundBank.EngineLoop;
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.5f;
    }
}
