using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>
/// Life in the showroom: every turntable turns slowly with its vehicle, and a camera drone hovers
/// beside the vehicle on show, follows it along the row as the player browses, circles gently in
/// its hover and keeps its lens on the garage camera.
/// </summary>
public static class ShowroomMotion
{
    public const string DroneName = "ShowroomDrone";
    /// <summary>Degrees a second the turntables turn.</summary>
    public const float TurntableRate = 9f;
    /// <summary>Hover height when there is no vehicle to hover beside.</summary>
    public const float DroneHeight = 2.2f;

    public static void Add(MenuScript menu, Transform garageCamera)
    {
        foreach (var list in new[] { menu.vehicleDetail, menu.Buses, menu.Bikes })
            foreach (var detail in list)
                if (detail.Vehicle is { Parent: { } bay } model) SpinTurntable(bay, model);
        AddDrone(menu, garageCamera);
    }

    /// <summary>The disc, its ring and the vehicle turn together about the bay's centre.</summary>
    private static void SpinTurntable(Transform bay, Transform model)
    {
        var spinner = new GameObject("TurntableSpin");
        spinner.Transform.SetParent(bay, false);
        foreach (var name in new[] { "Turntable", "TurntableRing" })
            if (bay.Find(name) is { } part)
            {
                // Moving now: no longer merged with the hall.
                if (part.GameObject.GetComponent<MeshRenderer>() is { } r) r.IsStatic = false;
                part.SetParent(spinner.Transform, true);
            }
        model.SetParent(spinner.Transform, true);
        spinner.AddComponent<rotate>().axis = new Vector3(0f, TurntableRate, 0f);
    }

    private static void AddDrone(MenuScript menu, Transform garageCamera)
    {
        var first = menu.CurrentVehicle?.Vehicle;
        var rig = new GameObject(DroneName);
        // Its target and offsets come from the vehicle on show, first thing every frame.
        var follow = rig.AddComponent<CameraController>();
        var placement = rig.AddComponent<ShowroomDrone>();
        placement.menu = menu;
        placement.follow = follow;
        var start = first is null ? Vector3.Zero : first.Position + ShowroomDrone.OffsetFor(first);
        rig.Transform.Position = new Vector3(start.X, first is null ? DroneHeight : ShowroomDrone.HoverHeightFor(first), start.Z);
        placement.transitHeight = TallestOf(menu) + 0.8f;

        // A small circle in the hover; the body turns its lens to the camera.
        var hover = new GameObject("DroneHover");
        hover.Transform.SetParent(rig.Transform, false);
        hover.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var circle = hover.AddComponent<CircularMotion>();
        circle.center = rig.Transform;
        circle.radius = 0.5f;
        circle.rotationSpeed = 45f;

        var body = new GameObject("DroneBody");
        body.Transform.SetParent(hover.Transform, false);
        body.Transform.LocalScale = Vector3.One * 1.6f;
        body.AddComponent<LookAt>().mainCamera = garageCamera.GameObject;
        BuildDrone(body.Transform);
    }

    private static float TallestOf(MenuScript menu)
    {
        float top = 0f;
        foreach (var list in new[] { menu.vehicleDetail, menu.Buses, menu.Bikes })
            foreach (var d in list)
                if (d.Vehicle is { } v) top = MathF.Max(top, ShowroomDrone.Bounds(v).Max.Y);
        return top;
    }

    /// <summary>A quad-rotor about 70 cm across before scaling, lens forward (+Z), red light on top.</summary>
    private static void BuildDrone(Transform body)
    {
        var shell = new Material("drone shell", Color.FromHex(0xE8ECF2)) { Glossiness = 0.6f };
        var arm = new Material("drone arm", Color.FromHex(0x3A4050)) { Glossiness = 0.3f };
        var rotor = new Material("drone rotor", new Color(0.75f, 0.8f, 0.9f, 0.35f)) { Transparent = true, Lit = false };
        var lens = new Material("drone lens", Color.FromHex(0x0B0E14)) { Glossiness = 0.9f };
        var led = new Material("drone light", Color.FromHex(0xFF3B3B)) { Lit = false, Emission = Color.FromHex(0xFF2020) };

        Part(body, "Shell", Meshes.Box(new Vector3(0.26f, 0.1f, 0.3f)), shell, Vector3.Zero);
        Part(body, "ArmA", Meshes.Box(new Vector3(0.62f, 0.03f, 0.05f)), arm, Vector3.Zero).LocalRotation = Rotations.Euler(0, 45f, 0);
        Part(body, "ArmB", Meshes.Box(new Vector3(0.62f, 0.03f, 0.05f)), arm, Vector3.Zero).LocalRotation = Rotations.Euler(0, -45f, 0);
        float r = 0.22f;
        for (int i = 0; i < 4; i++)
        {
            float a = (45f + 90f * i) * Mathf.Deg2Rad;
            var hub = Part(body, "Rotor" + i, Meshes.Cylinder(0.13f, 0.01f, 20), rotor, new Vector3(MathF.Cos(a) * r, 0.05f, MathF.Sin(a) * r));
            hub.GameObject.AddComponent<rotate>().axis = new Vector3(0f, i % 2 == 0 ? 900f : -900f, 0f);
        }
        var gimbal = Part(body, "Lens", Meshes.Cylinder(0.05f, 0.08f, 16), lens, new Vector3(0f, -0.07f, 0.12f));
        gimbal.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        Part(body, "RecLight", Meshes.Sphere(0.018f, 8, 6), led, new Vector3(0.07f, 0.06f, 0.1f));
    }

    private static Transform Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent(new MeshRenderer { Material = material, CastShadows = false });
        return go.Transform;
    }
}

/// <summary>
/// Points the showroom drone's follow at the vehicle on show and sets where beside it the drone hovers.
/// The follow keeps its height, so this behaviour owns it: to move to another bay the drone first
/// climbs above the tallest vehicle, then crosses, then comes down beside the next one, so it never
/// flies through a vehicle turning on its turntable.
/// </summary>
[ExecutionOrder(-10)]
public class ShowroomDrone : Behaviour
{
    public MenuScript? menu;
    public CameraController? follow;
    /// <summary>Height for crossing the row: above every vehicle in it.</summary>
    public float transitHeight = 4.5f;
    /// <summary>Metres a second up and down.</summary>
    public float climbSpeed = 3f;
    /// <summary>Horizontal distance from the hover spot within which the drone comes down to it.</summary>
    public float arriveDistance = 1.5f;
    public float hoverHeight = ShowroomMotion.DroneHeight;

    [NotCloned] private Transform? target;
    [NotCloned] private Vector3 offset;

    /// <summary>Up and to the right of the vehicle as the garage camera sees it, clear of what it sweeps as it turns.</summary>
    public static Vector3 OffsetFor(Transform vehicle)
    {
        var (min, max) = Bounds(vehicle);
        float length = MathF.Max(max.X - min.X, max.Z - min.Z);
        if (length <= 0f) length = 4f;
        return new Vector3(length * 0.45f + 0.6f, 0f, -length * 0.35f - 0.9f);
    }

    /// <summary>A little under the vehicle's roof, where the garage camera frames it beside the vehicle.</summary>
    public static float HoverHeightFor(Transform vehicle) => Math.Clamp(Bounds(vehicle).Max.Y * 0.9f, 1.2f, 3f);

    /// <summary>What the vehicle draws, in the world, hidden or not.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(Transform vehicle)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var r in vehicle.GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var (lo, hi) = r.WorldBounds();
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        return min.X <= max.X ? (min, max) : (vehicle.Position, vehicle.Position);
    }

    protected override void Update()
    {
        if (!menu.IsAlive() || !follow.IsAlive()) return;
        var shown = menu!.CurrentVehicle?.Vehicle;
        if (!shown.IsAlive()) return;
        if (target != shown)
        {
            target = shown;
            offset = OffsetFor(shown!);
            hoverHeight = HoverHeightFor(shown!);
            follow!.player = shown!.GameObject;
            follow.offsetX = offset.X;
            follow.offsetZ = offset.Z;
        }
        var p = Transform.Position;
        var spot = shown!.Position + offset;
        bool away = new Vector2(spot.X - p.X, spot.Z - p.Z).Length() > arriveDistance;
        float wantY = away ? transitHeight : hoverHeight;
        float step = climbSpeed * Time.DeltaTime;
        float y = p.Y + Math.Clamp(wantY - p.Y, -step, step);
        if (y != p.Y) Transform.Position = new Vector3(p.X, y, p.Z);
        // Across only once above the row.
        follow!.Enabled = !away || y >= transitHeight - 0.01f;
    }
}
