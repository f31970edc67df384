using System.Numerics;
using System.Reflection;
using Airtime.Engine;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>How a test level is put together before its creation hooks run.</summary>
internal sealed class LevelSetup
{
    public VehicleClass Class { get; set; } = VehicleClass.Car;
    public int Checkpoints { get; set; } = 3;
    public bool Loop { get; set; }
    public Objectives.Objective Objective { get; set; } = Objectives.Objective.FuelCheck;
    public GamePlayMode.Mode Mode { get; set; } = GamePlayMode.Mode.stunts;
    public int Reward { get; set; } = 500;
    public int LevelIndex { get; set; }
    public bool WithPhysics { get; set; } = true;
    public GameManage.GameState StartState { get; set; } = GameManage.GameState.GamePlay;
    public Dictionary<string, int> Stored { get; set; } = new();
    public Action<TestLevel>? Configure { get; set; }
    /// <summary>Drop the loading cover at start, as every gameplay scene does.</summary>
    public bool DropLoadingCover { get; set; } = true;
}

/// <summary>
/// A gameplay scene built by hand the way the level builder will: ground, level controller,
/// objectives, mode switch, the real gameplay screen, cameras, vehicle and checkpoint templates,
/// and checkpoints 40 m apart along +Z under one parent. Frames run at 50 per second with one
/// physics step each.
/// </summary>
internal sealed class TestLevel : IDisposable
{
    public const float Dt = 0.02f;

    public World World { get; }
    public GameHost Host { get; }
    public GameManage Gm { get; private set; } = null!;
    public Objectives Objectives { get; private set; } = null!;
    public GamePlayMode Mode { get; private set; } = null!;
    public ResetCar Reset { get; private set; } = null!;
    public GameplayScreenParts Screen { get; private set; } = null!;
    public ChaseCamera VehicleCamera { get; private set; } = null!;
    public BikeCamera BikeCamera { get; private set; } = null!;
    public Transform Start { get; private set; } = null!;
    public Transform CheckpointParent { get; private set; } = null!;
    public List<CheckPoints> Checkpoints { get; } = new();
    public MemoryLogSink LogLines { get; } = new();

    public static BuildList Scenes()
    {
        var list = new BuildList();
        list.Add("Menu", _ => new GameObject("MenuRoot"));
        list.Add("Shared", _ => new GameObject("SharedRoot"));
        list.Add("GamePlay", _ => new GameObject("Level1Root"));
        list.Add("Level2", _ => new GameObject("Level2Root"));
        return list;
    }

    public TestLevel(LevelSetup? setup = null)
    {
        setup ??= new LevelSetup();
        var log = new DiagnosticLog(2000);
        log.AddSink(LogLines);
        World = new World(new WorldOptions { BuildList = Scenes(), Log = log, RethrowHookExceptions = true });
        if (setup.WithPhysics) PhysicsWorld.Attach(World);
        Host = new GameHost(World, fixedDeltaTime: Dt);
        World.Scenes.LoadScene(2);
        foreach (var (k, v) in setup.Stored) World.Settings.SetInt(k, v);
        using (World.DeferCreationHooks()) Build(setup);
    }

    private void Build(LevelSetup s)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 1200) });

        var rig = LevelRig.Build(s.Class, s.DropLoadingCover);
        Gm = rig.GameManage;
        Gm.gameState = s.StartState;
        Gm.LevelCompleteMoney = s.Reward;
        Gm.currentlevelIndex = s.LevelIndex;
        Gm.nextLevelName = World.Settings.GetInt("LevelIndex");
        Gm.BrakeValue = 0.1f;

        Objectives = rig.Objectives;
        Objectives.objectiveState = s.Objective;
        Objectives.maxCrashes = 3;
        Objectives.maxCrasheBarrir = 2;
        Objectives.incPercheckpointEarning = 50;

        Mode = rig.Mode;
        Mode.mode = s.Mode;
        Screen = rig.Screen;
        VehicleCamera = rig.VehicleCamera;
        BikeCamera = rig.BikeCamera;
        Start = rig.Start;
        Reset = rig.ResetCar;

        CheckpointParent = new GameObject("Checkpoints").Transform;
        Mode.checkpointsHide = CheckpointParent.GameObject;
        for (int i = 0; i < s.Checkpoints; i++)
        {
            var cp = rig.AddCheckpoint(CheckpointParent, new Vector3(0, 0, 40f * (i + 1)), Quaternion.Identity);
            cp.GameObject.Name = $"Checkpoint{i}";
            Checkpoints.Add(cp);
        }
        if (s.Loop)
        {
            for (int k = 0; k < Checkpoints.Count - 1; k++)
            {
                Checkpoints[k].nextPoint = Checkpoints[k + 1].GameObject;
                Checkpoints[k].isLoop = true;
                Checkpoints[k].GameObject.SetActive(false);
            }
            Checkpoints[^1].GameObject.SetActive(false);
            Checkpoints[0].GameObject.SetActive(true);
            Checkpoints[^1].isFinalCheckPoint = true;
        }
        s.Configure?.Invoke(this);
    }

    public void Dispose() => World.Dispose();

    // ---- running ---------------------------------------------------------------------------------

    public void Frames(int n) => Host.Run(Host.FramesRun + n);
    public void Seconds(float realSeconds) => Frames((int)MathF.Round(realSeconds / Dt));

    public int Stored(string key) => World.Settings.GetInt(key);
    public bool Logged(string text) => LogLines.Texts.Contains(text);

    public Transform Vehicle => Gm.tempPlayerPre ?? throw new InvalidOperationException("no vehicle spawned");

    /// <summary>Teleports the vehicle into a checkpoint's trigger volume and lets physics report it.</summary>
    public void DriveInto(CheckPoints cp, int frames = 3)
    {
        var rb = Vehicle.GetComponent<Rigidbody>();
        if (rb is not null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        Vehicle.Rotation = Quaternion.Identity;
        Vehicle.Position = cp.Transform.Position + new Vector3(0, 0.05f, 0);
        Frames(frames);
    }

    /// <summary>Moves the vehicle far away from every trigger.</summary>
    public void DriveAway(int frames = 3)
    {
        Vehicle.Position = new Vector3(60, 0.05f, -30);
        Frames(frames);
    }

    public bool Shown(GameObject? go) => go is not null && go.ActiveSelf;

    /// <summary>The car contract's ground flag is the controller's own; tests stand in for its wheel probes.</summary>
    public static void SetGrounded(Behaviour controller, bool grounded)
    {
        var prop = controller switch
        {
            CarController => typeof(CarController).GetProperty(nameof(CarController.RearLeftWheelGrounded)),
            BikeController => typeof(BikeController).GetProperty(nameof(BikeController.IsGrounded)),
            _ => null,
        };
        prop!.GetSetMethod(nonPublic: true)!.Invoke(controller, new object[] { grounded });
    }

    public void Press(KeyCode key)
    {
        World.Input.SetKey(key, true);
        Frames(1);
    }

    public void Release(KeyCode key)
    {
        World.Input.SetKey(key, false);
        Frames(1);
    }

    public void Tap(KeyCode key)
    {
        Press(key);
        Release(key);
    }
}
