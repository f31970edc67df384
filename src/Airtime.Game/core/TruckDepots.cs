using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game;

/// <summary>
/// Truck courses: a depot gantry over the road where the bus is swapped for the level's truck (its
/// trailer, tanker or container waits parked beside the road and is gone once hitched), and crane
/// gantries that lower crates or logs onto the trailer as it passes under.
/// </summary>
public static class TruckDepots
{
    /// <summary>Clear height under a gantry: a loaded truck stands about 4 m tall.</summary>
    public const float Clearance = 6f;

    /// <summary>The scene step: hands the level's truck to the level controller and wires the depot and the loaders to it.</summary>
    public static void AddTo(GameplaySceneParts level)
    {
        if (level.Level.Truck is not { } truck || level.Course is not { } course) return;
        var gm = level.GameManage;
        gm.isWithTruckTrailerReplace = truck.Load == ReplacementKind.TruckTrailer;
        gm.isWithOilTankerReplace = truck.Load == ReplacementKind.OilTanker;
        gm.isWithContainerReplace = truck.Load == ReplacementKind.Container;
        gm.isCantainCargoTruckTrailer = truck.Cargo;
        gm.isCantainWoodTruckTrailer = truck.Wood;
        // The truck appears where the vehicle is as it drives in, so the swap keeps its line.
        var swap = new GameObject("TruckSwapPoint").Transform;
        gm.instantiatePoint2 = swap;
        foreach (var depot in course.Level.GetComponentsInChildren<TruckDepot>(true))
        {
            depot.gameManage = gm;
            depot.swapPoint = swap;
            if (depot.bay.IsAlive()) gm.desObject = ParkedLoad(truck, depot.bay!);
        }
        foreach (var loader in course.Level.GetComponentsInChildren<TruckLoader>(true)) loader.gameManage = gm;
    }

    /// <summary>
    /// A depot gantry across a road <paramref name="width"/> wide whose deck stands <paramref name="height"/>
    /// above the ground, with the bay beside it, on a deck of its own, where the load waits.
    /// </summary>
    public static GameObject Depot(float width, float height)
    {
        var go = Gantry("TruckDepot", width, height, KitLook.Get.Hazard);
        var bay = Marker(go.Transform, "LoadBay", new Vector3(width * 0.5f + 4.5f, 0, 4f));
        StuntKit.StandDeck(go, bay.LocalPosition + new Vector3(0, 0, -1.7f - VehiclePrefabs.TrailerLength * 0.5f), 90f, VehiclePrefabs.TrailerLength + 3f, 5f, -height);
        go.AddComponent<TruckDepot>().bay = bay;
        return go;
    }

    /// <summary>A crane gantry holding crates or logs over the road, to lower them onto a passing trailer.</summary>
    public static GameObject Loader(float width, float height, bool wood)
    {
        var go = Gantry(wood ? "WoodLoader" : "CargoLoader", width, height, KitLook.Get.MegaDeck);
        var mesh = VehiclePrefabs.LoadMesh(ReplacementKind.TruckTrailer, Color.White)[wood ? 1 : 0];
        var (min, max) = mesh.Bounds();
        var hanging = MeshParts.Add(go.Transform, "HangingLoad", mesh, LoadLook.Value);
        // Centred under the beam, its top a metre below it.
        hanging.Transform.LocalPosition = new Vector3(-(min.X + max.X) * 0.5f, Clearance - 1f - max.Y, -(min.Z + max.Z) * 0.5f);
        var cable = MeshParts.Add(go.Transform, "Cable", Meshes.Box(new Vector3(0.08f, 1f, 0.08f)), KitLook.Get.Pillar);
        cable.Transform.LocalPosition = new Vector3(0, Clearance - 0.5f, 0);
        var loader = go.AddComponent<TruckLoader>();
        loader.wood = wood;
        loader.hanging = hanging;
        return go;
    }

    private static readonly Lazy<Material> LoadLook = new(() => new Material("hanging load", Color.White) { Glossiness = 0.1f });

    /// <summary>
    /// Two legs beside the road standing on the ground <paramref name="height"/> below the deck, a beam
    /// over the road, and the volume under it that the player drives into.
    /// </summary>
    private static GameObject Gantry(string name, float width, float height, Material beam)
    {
        var go = new GameObject(name);
        float half = width * 0.5f + 0.9f, tall = Clearance + 0.8f + height;
        foreach (float x in new[] { -half, half })
        {
            var leg = MeshParts.Add(go.Transform, "Leg", Meshes.Box(new Vector3(0.6f, tall, 0.6f)), KitLook.Get.Pillar);
            leg.Transform.LocalPosition = new Vector3(x, Clearance + 0.8f - tall * 0.5f, 0);
            leg.AddComponent(new BoxCollider { Size = new Vector3(0.6f, tall, 0.6f) });
        }
        var top = MeshParts.Add(go.Transform, "Beam", Meshes.Box(new Vector3(half * 2f + 0.6f, 0.8f, 0.8f)), beam);
        top.Transform.LocalPosition = new Vector3(0, Clearance + 0.4f, 0);
        go.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width, 5f, 3f), Center = new Vector3(0, 2.5f, 0) });
        return go;
    }

    private static Transform Marker(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    /// <summary>The truck's load waiting in the bay: its trailer on a stand, loaded as it will leave.</summary>
    private static GameObject ParkedLoad(TruckSwap truck, Transform bay)
    {
        var go = new GameObject("ParkedLoad");
        go.Transform.SetParent(bay, false);
        var paint = VehicleCatalog.Buses[0];
        MeshParts.Add(go.Transform, "Trailer", VehiclePrefabs.TrailerMesh(paint.TrimColor), new Material("parked trailer", Color.White) { Glossiness = 0.5f });
        var stand = MeshParts.Add(go.Transform, "Stand", Meshes.Box(new Vector3(2f, 1.05f, 0.3f)), KitLook.Get.Pillar);
        stand.Transform.LocalPosition = new Vector3(0, 0.52f, -2.6f);
        var loads = VehiclePrefabs.LoadMesh(truck.Load, paint.BodyColor);
        if (truck.Load != ReplacementKind.TruckTrailer) MeshParts.Add(go.Transform, "Load", loads[0], LoadLook.Value);
        else
        {
            if (truck.Cargo) MeshParts.Add(go.Transform, "Cargo", loads[0], LoadLook.Value);
            if (truck.Wood) MeshParts.Add(go.Transform, "Wood", loads[1], LoadLook.Value);
        }
        go.AddComponent(new BoxCollider { Size = new Vector3(2.6f, 3.2f, VehiclePrefabs.TrailerLength), Center = new Vector3(0, 1.6f, -1.7f - VehiclePrefabs.TrailerLength * 0.5f) });
        return go;
    }

    /// <summary>The player's vehicle behind a collider, or none.</summary>
    internal static Transform? PlayerRoot(Collider other)
    {
        var body = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        return body.Tag == "Player" ? body.Transform.Root : null;
    }
}

/// <summary>The depot gantry: driving in under it swaps the vehicle for the level's truck.</summary>
public class TruckDepot : Behaviour
{
    public GameManage? gameManage;
    /// <summary>Where the truck appears: moved onto the vehicle as it drives in.</summary>
    public Transform? swapPoint;
    /// <summary>Where the truck's load waits beside the road.</summary>
    public Transform? bay;

    protected override void OnTriggerEnter(Collider other)
    {
        if (TruckDepots.PlayerRoot(other) is not { } vehicle || !gameManage.IsAlive()) return;
        // The truck itself is spawned inside the volume: it must not be swapped again.
        if (vehicle == gameManage!.tempPlayerNew) return;
        if (swapPoint.IsAlive()) swapPoint.SetPositionAndRotation(vehicle.Position, vehicle.Rotation);
        gameManage.instantiateVehicleReplace();
    }
}

/// <summary>A crane gantry: the trailer passing under it takes its crates or its logs.</summary>
public class TruckLoader : Behaviour
{
    public GameManage? gameManage;
    public bool wood;
    public GameObject? hanging;

    protected override void OnTriggerEnter(Collider other)
    {
        if (TruckDepots.PlayerRoot(other) is not { } vehicle || !gameManage.IsAlive() || vehicle != gameManage!.tempPlayerNew) return;
        if (wood) gameManage.PlaceWood();
        else gameManage.PlaceBala();
        if (hanging.IsAlive()) hanging.SetActive(false);
    }
}
