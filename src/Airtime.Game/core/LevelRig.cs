using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>Everything of level play a gameplay scene needs, wired together; the level builder adds the track and the checkpoints.</summary>
public sealed class LevelRig
{
    public required GameManage GameManage { get; init; }
    public required Objectives Objectives { get; init; }
    public required GamePlayMode Mode { get; init; }
    public required ResetCar ResetCar { get; init; }
    public required GameplayScreenParts Screen { get; init; }
    public required ChaseCamera VehicleCamera { get; init; }
    public required BikeCamera BikeCamera { get; init; }
    /// <summary>The level start: spawn point and, until a checkpoint is passed, the reset target.</summary>
    public required Transform Start { get; init; }
    /// <summary>The hidden checkpoint template; copy it once per checkpoint marker.</summary>
    public required GameObject CheckpointTemplate { get; init; }
    /// <summary>The hidden container of every template.</summary>
    public required Transform Templates { get; init; }

    /// <summary>
    /// Builds the level controller, objectives, mode switch, vehicle reset, gameplay screen, the two
    /// vehicle cameras, the vehicle templates of every class and the checkpoint template. Call it
    /// from a scene builder (creation hooks wait until the scene is built).
    /// </summary>
    public static LevelRig Build(VehicleClass vehicleClass, bool dropLoadingCover = true)
    {
        var gm = new GameObject("GameManage").AddComponent<GameManage>();
        gm.isCutScene = false;
        gm.isEmpty = true;
        gm.isCar = vehicleClass == VehicleClass.Car;
        gm.isBus = vehicleClass == VehicleClass.Bus;
        gm.isBike = vehicleClass == VehicleClass.Bike;
        gm.BrakeValue = 0.06f;

        var objectives = new GameObject("Objectives").AddComponent<Objectives>();
        objectives.filAmoutPerCheckPoint = 25f;
        objectives.maxCrashes = 5;
        objectives.decDamage = 1;
        objectives.maxCrasheBarrir = 5;
        objectives.decCrasheBarrir = 1;
        objectives.incCrasheBarrir = 1;
        objectives.incPercheckpointEarning = 250;
        objectives.incPercheckpointTime = 10f;
        objectives.crashMsg = "Too many crashes!";

        var mode = new GameObject("GamePlayMode").AddComponent<GamePlayMode>();
        var screen = GameplayScreen.Build(gm, objectives, mode, dropLoadingCover);

        // The camera that draws sits on the follow camera of the class in play; the other one only
        // keeps its links (the spawn shows both objects for a motorbike).
        bool bike = vehicleClass == VehicleClass.Bike;
        var chaseObject = new GameObject(bike ? "VehicleCamera" : "Main Camera");
        var bikeCamObject = new GameObject(bike ? "Main Camera" : "BikeCamera");
        var eye = bike ? bikeCamObject : chaseObject;
        eye.Tag = Camera.MainCameraTag;
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1200f;
        var chase = chaseObject.AddComponent<ChaseCamera>();
        if (vehicleClass == VehicleClass.Bus)
        {
            // Buses and trucks are three times a car's length: sit further back and higher.
            chase.Distance = 15f;
            chase.Height = 5.5f;
            chase.LookHeight = 2.6f;
        }
        var bikeCam = bikeCamObject.AddComponent<BikeCamera>();
        bikeCam.IsBike = bike;
        bikeCamObject.SetActive(false);
        gm.vhc_Camera = chase;
        gm.bikeCamera = bikeCam;

        var start = new GameObject("LevelStart").Transform;
        start.Position = new Vector3(0, 0.05f, 0);
        gm.instantiatePoint = start;
        gm.instantiatePoint2 = start;

        var reset = new GameObject("ResetCar").AddComponent<ResetCar>();
        reset.resetPoints2 = start;
        gm.resetCar = reset;

        var templates = new GameObject("Templates");
        templates.SetActive(false);
        gm.vehicles = VehiclePrefabs.Build(VehicleClass.Car, templates.Transform);
        gm.bus = VehiclePrefabs.Build(VehicleClass.Bus, templates.Transform);
        gm.bikes = VehiclePrefabs.Build(VehicleClass.Bike, templates.Transform);
        gm.vehiclesTruckTrailer = VehiclePrefabs.BuildReplacements(ReplacementKind.TruckTrailer, templates.Transform);
        gm.vehiclesOilTankers = VehiclePrefabs.BuildReplacements(ReplacementKind.OilTanker, templates.Transform);
        gm.vehiclesContainers = VehiclePrefabs.BuildReplacements(ReplacementKind.Container, templates.Transform);
        var checkpoint = CheckpointPrefab.Build(screen, gm, objectives, reset, templates.Transform);

        return new LevelRig
        {
            GameManage = gm,
            Objectives = objectives,
            Mode = mode,
            ResetCar = reset,
            Screen = screen,
            VehicleCamera = chase,
            BikeCamera = bikeCam,
            Start = start,
            CheckpointTemplate = checkpoint,
            Templates = templates.Transform,
        };
    }

    /// <summary>Places a live checkpoint (a copy of the template) under <paramref name="parent"/>.</summary>
    public CheckPoints AddCheckpoint(Transform parent, Vector3 position, Quaternion rotation)
    {
        var copy = Behaviour.Instantiate(CheckpointTemplate, position, rotation);
        copy.Transform.SetParent(parent, true);
        copy.SetActive(true);
        return copy.GetComponent<CheckPoints>()!;
    }
}
