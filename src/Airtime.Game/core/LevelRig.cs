using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game;

/// <summary>
/// The level-play half of every gameplay scene, wired together: the level controller with its
/// bootstrap (mode switch, shared-scene load, loading cover, time reset, screenshot keys), the
/// objectives, the vehicle reset, the gameplay screen, the two follow cameras, the vehicle templates
/// of the class in play and the checkpoint template. The level scene adds the course, the intro and
/// the extras; the level builder hands over the class, the start pose and the reward.
/// </summary>
public sealed class LevelRig
{
    public required VehicleClass Class { get; init; }
    public required GameManage GameManage { get; init; }
    public required Objectives Objectives { get; init; }
    public required GamePlayMode Mode { get; init; }
    public required ResetCar ResetCar { get; init; }
    public required GameplayScreenParts Screen { get; init; }
    public required ChaseCamera VehicleCamera { get; init; }
    public required BikeCamera BikeCamera { get; init; }
    /// <summary>The camera that draws the driving view: on the follow camera of the class in play.</summary>
    public required Camera DrivingCamera { get; init; }
    /// <summary>The level start: spawn point and, until a checkpoint is passed, the reset target.</summary>
    public required Transform Start { get; init; }
    /// <summary>The hidden checkpoint template; the level builder copies it once per checkpoint marker.</summary>
    public required GameObject CheckpointTemplate { get; init; }
    /// <summary>The hidden container of every template.</summary>
    public required Transform Templates { get; init; }

    /// <summary>
    /// Builds the rig for a level of <paramref name="vehicleClass"/>. Call it from a scene builder
    /// (creation hooks wait until the scene is built). Only that class's vehicles are made; bus and
    /// truck levels also get the replacement trucks.
    /// </summary>
    public static LevelRig Build(VehicleClass vehicleClass, bool lastOfClass = false)
    {
        var control = new GameObject("GameManage");
        var gm = control.AddComponent<GameManage>();
        gm.isEmpty = true;
        gm.gameState = GameManage.GameState.GamePlay;
        var objectives = control.AddComponent<Objectives>();
        var mode = control.AddComponent<GamePlayMode>();
        control.AddComponent<LoadLevel>().levelName = Scenes.SharedWorld.SceneName;
        control.AddComponent<DisableLoading>();
        control.AddComponent<LosdEnvironment>();
        Graphics.TimeFreezeBadge.Build(control.AddComponent<takeScreenShot>());

        var screen = GameplayScreen.Build(gm, objectives, mode, lastOfClass);

        // One camera draws: the one on the follow camera of the class in play. The other object
        // only keeps its links (a motorbike spawn shows both).
        bool bike = vehicleClass == VehicleClass.Bike;
        var chaseObject = new GameObject("VehicleCamera");
        var bikeCamObject = new GameObject("BikeCamera");
        var eye = bike ? bikeCamObject : chaseObject;
        eye.Tag = Camera.MainCameraTag;
        var cam = eye.AddComponent(new Camera { FieldOfView = bike ? 64f : 62f, NearClipPlane = 0.3f, FarClipPlane = 1400f });
        var chase = chaseObject.AddComponent<ChaseCamera>();
        if (vehicleClass == VehicleClass.Bus)
        {
            // Buses and trucks are three times a car's length: sit further back and higher.
            chase.Distance = 15f;
            chase.Height = 5.5f;
            chase.LookHeight = 2.6f;
        }
        var bikeCam = bikeCamObject.AddComponent<BikeCamera>();
        // The spawn shows the cameras the vehicle needs.
        chaseObject.SetActive(false);
        bikeCamObject.SetActive(false);
        gm.vhc_Camera = chase;
        gm.bikeCamera = bikeCam;

        var start = new GameObject("LevelStart").Transform;
        gm.instantiatePoint = start;
        gm.instantiatePoint2 = start;

        var reset = new GameObject("ResetCar").AddComponent<ResetCar>();
        reset.resetPoints2 = start;
        gm.resetCar = reset;
        screen.ResetButton.OnClick.Bind(reset, nameof(ResetCar.resetCarNow));

        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var own = VehiclePrefabs.Build(vehicleClass, templates.Transform);
        switch (vehicleClass)
        {
            case VehicleClass.Car: gm.vehicles = own; break;
            case VehicleClass.Bus:
                gm.bus = own;
                gm.vehiclesTruckTrailer = VehiclePrefabs.BuildReplacements(ReplacementKind.TruckTrailer, templates.Transform);
                gm.vehiclesOilTankers = VehiclePrefabs.BuildReplacements(ReplacementKind.OilTanker, templates.Transform);
                gm.vehiclesContainers = VehiclePrefabs.BuildReplacements(ReplacementKind.Container, templates.Transform);
                break;
            default: gm.bikes = own; break;
        }
        var checkpoint = CheckpointPrefab.Build(screen, gm, objectives, reset, templates.Transform);

        return new LevelRig
        {
            Class = vehicleClass,
            GameManage = gm,
            Objectives = objectives,
            Mode = mode,
            ResetCar = reset,
            Screen = screen,
            VehicleCamera = chase,
            BikeCamera = bikeCam,
            DrivingCamera = cam,
            Start = start,
            CheckpointTemplate = checkpoint,
            Templates = templates.Transform,
        };
    }
}
