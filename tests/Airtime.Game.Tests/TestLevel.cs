using System.Numerics;
using System.Reflection;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>How a test level is put together: the course file's shape and the scene's own settings.</summary>
internal sealed class LevelSetup
{
    public VehicleClass Class { get; set; } = VehicleClass.Car;
    /// <summary>Gates kept on the course, 40 m apart (0: one gate far beyond the run-out, none to drive through).</summary>
    public int Checkpoints { get; set; } = 3;
    public bool Loop { get; set; }
    public Objectives.Objective Objective { get; set; } = Objectives.Objective.FuelCheck;
    /// <summary>The mode the scene falls back to when the stored "GameType" is no mode.</summary>
    public GamePlayMode.Mode Mode { get; set; } = GamePlayMode.Mode.stunts;
    public int Reward { get; set; } = 500;
    /// <summary>Index of the level in its class.</summary>
    public int LevelIndex { get; set; }
    public bool LastOfClass { get; set; }
    public bool WithPhysics { get; set; } = true;
    public GameManage.GameState StartState { get; set; } = GameManage.GameState.GamePlay;
    /// <summary>Skip the intro before the first frame, as a key press does.</summary>
    public bool SkipIntro { get; set; } = true;
    public Dictionary<string, int> Stored { get; set; } = new();
    /// <summary>Runs once the scene is built and woken, before its first frame.</summary>
    public Action<TestLevel>? Configure { get; set; }
    /// <summary>A course of the test's own, used as it is (the shaping above is for the gates course).</summary>
    public LevelFile? File { get; set; }
    /// <summary>The bot drives, as under --autopilot.</summary>
    public bool Bot { get; set; }
}

/// <summary>
/// A level scene built the way the game builds one: a small course file kept with the tests
/// ("test-levels/car-1-gates.json" and its bus and motorbike twins: a straight deck 2 m up with a
/// gate every 40 m along +Z) shaped by a <see cref="LevelSetup"/>, then the shipped level scene
/// builder, which adds the shared world as the game does. Frames run at 50 per second with one
/// physics step each.
/// </summary>
internal sealed class TestLevel : IDisposable
{
    public const float Dt = 0.02f;
    public const float GateSpacing = 40f;

    public World World { get; }
    public GameHost Host { get; }
    public GameplaySceneParts Parts { get; private set; } = null!;
    public GameManage Gm => Parts.GameManage;
    public Objectives Objectives => Parts.Objectives;
    public GamePlayMode Mode => Parts.Rig.Mode;
    public ResetCar Reset => Parts.Rig.ResetCar;
    public GameplayScreenParts Screen => Parts.Rig.Screen;
    public ChaseCamera VehicleCamera => Parts.Rig.VehicleCamera;
    public BikeCamera BikeCamera => Parts.Rig.BikeCamera;
    public Transform Start => Parts.Rig.Start;
    public Transform CheckpointParent => Parts.CheckpointParent.Transform;
    /// <summary>The course's gates in the order they are driven.</summary>
    public List<CheckPoints> Checkpoints { get; } = new();
    public MemoryLogSink LogLines { get; } = new();
    /// <summary>The advert service the level's dispatcher serves its requests with: what it was asked to show.</summary>
    public FakeAdService Adverts { get; } = new();

    /// <summary>A build list of empty stand-ins for tests that build their own objects.</summary>
    public static BuildList Scenes()
    {
        var list = new BuildList();
        list.Add("Menu", _ => new GameObject("MenuRoot"));
        list.Add("Shared", _ => new GameObject("SharedRoot"));
        list.Add("GamePlay", _ => new GameObject("Level1Root"));
        list.Add("Level2", _ => new GameObject("Level2Root"));
        return list;
    }

    public static string CoursePath(VehicleClass c) => Path.Combine(AppContext.BaseDirectory, "test-levels", $"{c.ToString().ToLowerInvariant()}-1-gates.json");

    /// <summary>A level of a course file the test keeps as text, driven by the bot unless asked otherwise.</summary>
    public static TestLevel Of(string json, bool bot = true, Dictionary<string, int>? stored = null)
    {
        var file = LevelFileReader.Parse(json, "course.json");
        return new TestLevel(new LevelSetup { File = file, Class = file.Class, Bot = bot, Stored = stored ?? new() });
    }

    public TestLevel(LevelSetup? setup = null)
    {
        setup ??= new LevelSetup();
        var file = setup.File ?? Course(setup);
        var files = new LevelFile?[setup.LevelIndex + 1];
        files[setup.LevelIndex] = file;

        // The menu and the next level are stand-ins; the world and the level are the game's own.
        var list = new BuildList();
        list.Add("Menu", _ => new GameObject("MenuRoot"));
        list.Add(SharedWorld.SceneName, SharedWorld.Build);
        list.Add("GamePlay", _ =>
        {
            Parts = GameplayScene.BuildFrom(files, setup.LevelIndex, setup.LastOfClass);
            Parts.Rig.Mode.mode = setup.Mode;
            Parts.GameManage.gameState = setup.StartState;
        });
        list.Add("Level2", _ => new GameObject("Level2Root"));

        var log = new DiagnosticLog(2000);
        log.AddSink(LogLines);
        World = new World(new WorldOptions { BuildList = list, Log = log, RethrowHookExceptions = true });
        World.Application.Autopilot = setup.Bot;
        if (setup.WithPhysics) PhysicsWorld.Attach(World);
        Host = new GameHost(World, fixedDeltaTime: Dt);
        foreach (var (k, v) in setup.Stored) World.Settings.SetInt(k, v);
        World.Scenes.LoadScene(2);

        World.FindObjectOfType<Ads.AdsManager>()!.adService = Adverts;
        Checkpoints.AddRange(CheckpointParent.Children.Select(c => c.GameObject.GetComponent<CheckPoints>()!).Where(c => c.Transform.Position.Z < GateSpacing * 6).OrderBy(c => c.Transform.Position.Z));
        if (setup.SkipIntro) SkipIntro();
        setup.Configure?.Invoke(this);
    }

    /// <summary>The course file of the class, cut to the gates asked for, with the rule, reward and chain of the setup.</summary>
    private static LevelFile Course(LevelSetup s)
    {
        var file = LevelFileReader.Load(CoursePath(s.Class));
        file.Level = LevelNumbers.FirstOf(s.Class) + s.LevelIndex;
        file.Reward = s.Reward;
        file.Loop = s.Loop;
        file.Rule = s.Objective switch
        {
            Objectives.Objective.FuelCheck => new LevelRule { Kind = RuleKind.Fuel, FuelSeconds = 30f, RefillPercent = 25f },
            Objectives.Objective.Timeout => new LevelRule { Kind = RuleKind.Stopwatch },
            Objectives.Objective.Barriers => new LevelRule { Kind = RuleKind.Barriers, Allowance = 2, PerHit = 1, PerCheckpoint = 1 },
            Objectives.Objective.Earning => new LevelRule { Kind = RuleKind.Earnings, EarningPerCheckpoint = 50 },
            _ => new LevelRule { Kind = RuleKind.Crashes, Allowance = 3, PerHit = 1, CrashMessage = "Too many crashes!" },
        };
        int gates = file.Track.Count(p => p.Kind == PieceKind.Checkpoint);
        if (s.Checkpoints > gates) throw new ArgumentException($"the test course has {gates} gates");
        int seen = 0;
        file.Track.RemoveAll(p => p.Kind == PieceKind.Checkpoint && ++seen > s.Checkpoints);
        // A level needs a gate: with none asked for, it waits past the end of the run-out.
        if (s.Checkpoints == 0) file.Track.Add(new TrackPiece { Kind = PieceKind.Checkpoint, Index = file.Track.Count });
        return file;
    }

    /// <summary>What a key press during the intro leads to: the flight ends and the driving view takes over.</summary>
    public void SkipIntro()
    {
        Parts.Course!.Cutscene.Finish();
        Parts.Cutscene.EndCutscene();
    }

    public void Dispose() => World.Dispose();

    // ---- running ---------------------------------------------------------------------------------

    public void Frames(int n) => Host.Run(Host.FramesRun + n);
    public void Seconds(float realSeconds) => Frames((int)MathF.Round(realSeconds / Dt));

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="seconds"/> have passed; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (done()) return true;
            Frames(1);
        }
        return done();
    }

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

    /// <summary>A press and release of a pad button, as from a connected pad.</summary>
    public void TapPad(GamepadButton button)
    {
        World.Input.VirtualGamepad = true;
        World.Input.SetGamepadButton(button, true);
        Frames(1);
        World.Input.SetGamepadButton(button, false);
        Frames(1);
    }
}
