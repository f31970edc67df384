using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Hud;
using Airtime.Game.Level;
using Airtime.Game.Menu;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Scenes;

/// <summary>
/// Builds the gameplay scene of one level: the level-play rig (<see cref="LevelRig"/>), then the
/// intro, the course (the level builder with one definition per level of the class, the checkpoint
/// parent with the route guidance) and the extras, each added by its own small step. A level file
/// that cannot be read sends the game back to the menu.
/// </summary>
public static class GameplayScene
{
    public const string BotObjectName = "Autopilot";

    /// <summary>
    /// The shipped path: reads this level's file (and, for a level that redirects, the file it
    /// redirects to, which is what gets built) and builds the scene from it. A file that cannot be
    /// used, or a build that fails on what a file holds, leaves nothing of the level behind: the game
    /// goes back to the menu, which says what is wrong with which file.
    /// </summary>
    public static void Build(Scene scene, LevelSceneEntry entry, IReadOnlyList<LevelSceneEntry> table)
    {
        var ofClass = LevelScenes.OfClass(table, entry.Class).ToList();
        var files = new LevelFile?[ofClass.Count];
        string title = LevelScenes.Summary(entry).Title;
        try
        {
            var own = LevelScenes.Load(entry);
            title = own.Name;
            files[entry.IndexInClass] = own;
            int target = entry.IndexInClass + own.Redirect;
            if (own.Redirect != 0)
            {
                if (target < 0 || target >= files.Length)
                    throw new LevelFormatException(entry.FilePath, "redirect",
                        $"a redirect to another level of its class: {own.Redirect} from level {entry.IndexInClass + 1} is no level of the {ofClass.Count}");
                files[target] = LevelScenes.Load(ofClass[target]);
            }
        }
        catch (LevelFormatException e)
        {
            ReturnToMenu(scene, entry, title, e.Fault);
            return;
        }
        try
        {
            BuildFrom(files, entry.IndexInClass, entry.IsLastOfClass);
        }
        catch (Exception e) when (!World.Current.RethrowHookExceptions)
        {
            // A fault of ours that this file's content brings out: still only this level is lost.
            World.Current.Log.Error($"building the level {entry.FilePath} failed: {e}");
            ReturnToMenu(scene, entry, title, new LevelFault(Path.GetFileName(entry.FilePath), "", $"a course the game can build (building it failed: {e.Message})"));
        }
    }

    /// <summary>Reads a level file and checks that it is the level its name promises.</summary>
    public static LevelFile LoadChecked(LevelSceneEntry e) => LevelScenes.Load(e);

    /// <summary>
    /// What the player gets instead of a crash or an empty level: whatever the build made goes, the
    /// reason is logged, and the menu comes back with the reason on screen.
    /// </summary>
    private static void ReturnToMenu(Scene scene, LevelSceneEntry entry, string title, LevelFault fault)
    {
        var world = World.Current;
        foreach (var root in scene.GetRootGameObjects()) world.DestroyImmediate(root);
        world.Log.Error($"cannot build the level: {fault with { File = entry.FilePath }}; back to the menu");
        LevelLoadFailure.Report(title, fault);
    }

    /// <summary>
    /// Builds the scene for the level at <paramref name="indexInClass"/>. <paramref name="files"/> has
    /// one entry per level of the class; only the level itself (and the level it redirects to) need
    /// to be there, the others stand as empty definitions.
    /// </summary>
    public static GameplaySceneParts BuildFrom(IReadOnlyList<LevelFile?> files, int indexInClass, bool lastOfClass)
    {
        var level = files[indexInClass] ?? throw new ArgumentException($"no level file at index {indexInClass}", nameof(files));
        var rig = LevelRig.Build(level.Class, lastOfClass);
        ConfigureRule(rig.Objectives, files, level);
        var intro = AddIntro(rig, level, files.Count, indexInClass);
        var parts = AddCourse(rig, intro, files, indexInClass);

        AddGraphicsSettings(parts);
        AddRadar(parts);
        AddSkips(parts);
        AddFirstRunTutorial(parts);
        AddJumpCameras(parts);
        var orbit = LevelShowpieces.AddTo(parts);
        AddCountdown(parts);
        TruckDepots.AddTo(parts);
        BuyOffer.AddTo(parts);
        HornKey.AddTo(parts);
        SceneryDetail.AddTo(parts);
        Stunts.LevelStunts.AddTo(parts, orbit);
        AddBot(parts);
        AddTelemetry(parts);
        AddFinish(parts);
        AddScenery(parts);
        return parts;
    }

    // ---- the intro -------------------------------------------------------------------------------

    /// <summary>
    /// The intro's camera, title card and hand-over: an animator whose first clip carries the end
    /// event. The driving panels and the HUD wait for the end of the intro (the level controller's
    /// play layout shows the HUD again once the intro releases it).
    /// </summary>
    private static IntroParts AddIntro(LevelRig rig, LevelFile level, int count, int indexInClass)
    {
        var gm = rig.GameManage;
        var cutScenes = new GameObject("CutScenes");
        // While the intro flies it is the main camera: the landscape's detail and the post effects follow it.
        var cutCam = new GameObject("CutsceneCamera") { Tag = Camera.MainCameraTag };
        cutCam.Transform.SetParent(cutScenes.Transform, false);
        cutCam.AddComponent(new Camera { FieldOfView = 55f, FarClipPlane = 2600f, Depth = 10f });

        var cutControl = new GameObject("CutsceneController");
        var animator = cutControl.AddComponent<Animator>();
        animator.runtimeAnimatorController = CutsceneEndController();
        var csc = cutControl.AddComponent<cutSceneController>();
        csc.animator = animator;
        csc.CutScenes = cutScenes;
        csc.VHCMainCamera = rig.VehicleCamera.GameObject;
        csc.VHCCanvas = gm.vhcCanvas;
        csc.bikeCanvas = gm.bikeCanvas;
        csc.bikeCamera = rig.BikeCamera;
        gm.uIGamePlay?.SetActive(false);
        gm.vhcCanvas?.SetActive(false);
        gm.bikeCanvas?.SetActive(false);

        return new IntroParts(csc, cutCam.Transform, animator, TitleCard(level, count, indexInClass));
    }

    private sealed record IntroParts(cutSceneController Controller, Transform Camera, Animator EndAnimator, GameObject TitleCard);

    // ---- the course -------------------------------------------------------------------------------

    /// <summary>
    /// The level builder and its definitions, the checkpoint parent with the route guidance and its
    /// arrow. Only the level this scene shows (after its redirect) gets its geometry built.
    /// </summary>
    private static GameplaySceneParts AddCourse(LevelRig rig, IntroParts intro, IReadOnlyList<LevelFile?> files, int indexInClass)
    {
        var level = files[indexInClass]!;
        var gm = rig.GameManage;
        var cls = level.Class;

        var checkpointParent = new GameObject("CheckPoints");
        var guidance = checkpointParent.AddComponent<AssignGameManage>();
        // Keeps the list of the course's checkpoints for whoever asks for it.
        checkpointParent.AddComponent<UpdateCheckPoints>().update = true;
        guidance.gameManage = gm;
        guidance.objectives = rig.Objectives;
        rig.Mode.checkpointsHide = checkpointParent;
        guidance.arrow = GuidanceArrow.Build(cls).Transform;
        rig.Mode.hiddenInFreeRoam.Add(guidance.arrow.GameObject);

        var root = new GameObject("LevelDefinitions");
        root.SetActive(false);

        var builderObject = new GameObject("StuntsGenerator");
        var builder = builderObject.AddComponent<stuntsGenerato>();
        builder.gameType = (int)cls;
        builder.stuntIndex = level.Level;
        builder.parent = checkpointParent.Transform;
        builder.InstantiatePoint = rig.Start;
        builder.objectives = rig.Objectives;
        builder.gameManage = gm;
        builder.cutSceneControllerV = intro.Controller;
        builder.bikeCamera = rig.BikeCamera;
        builder.mainCutsceneCam = intro.Camera;
        builder.root = root;
        guidance.generato = builder;

        int chosen = indexInClass + level.Redirect;
        var list = cls switch { VehicleClass.Car => builder.stunts, VehicleClass.Bus => builder.busStunts, _ => builder.bikeStunts };
        CourseBuild? course = null;
        for (int i = 0; i < files.Count; i++)
        {
            if (files[i] is not { } file)
            {
                list.Add(new stuntsGenerato.Stunts());
                continue;
            }
            var (def, built) = LevelDefinition.Create(file, rig.CheckpointTemplate.Transform, rig.ResetCar, root.Transform, intro.Camera, gm, intro.EndAnimator,
                i == chosen, rig.VehicleCamera.GameObject, rig.BikeCamera.GameObject);
            list.Add(def);
            if (built is not null) course = built;
            def.cutsceneStart!.titleCard = intro.TitleCard;
        }
        if (course is null) Log.Warning($"level {level.Name} redirects to {chosen}, which is not a level of its class");

        return new GameplaySceneParts(rig, builder, guidance, intro.Controller, checkpointParent, level, course);
    }

    // ---- extras: each adds one thing to the level ----------------------------------------------------

    /// <summary>The stored settings (graphics, screen, sound, keys) apply as the level starts; the pause panel can change them.</summary>
    private static void AddGraphicsSettings(GameplaySceneParts level)
    {
        var graphics = new GameObject("GraphicSetting").AddComponent<GraphicSetting>();
        GameplayScreen.AddSettings(level.Rig.Screen, level.GameManage, graphics);
    }

    /// <summary>The radar belongs to the driving HUD, so it shows only while the player drives.</summary>
    private static void AddRadar(GameplaySceneParts level)
        => MinimapHud.Build(level.Rig.Screen.Hud, checkpointParent: level.CheckpointParent.Transform);

    /// <summary>The SKIP button with its stock, and the level's ad dispatcher that serves the bonus card.</summary>
    private static void AddSkips(GameplaySceneParts level)
    {
        var reward = Ads.RewardAdHud.Build(level.Rig.Screen.Hud, level.Rig.ResetCar, level.CheckpointParent.Transform, out var skip);
        level.Rig.Mode.hiddenInFreeRoam.Add(skip);
        Ads.RewardAdHud.AddDispatcher(reward.txtSkips!);
    }

    /// <summary>The countdown rule runs the objectives' countdown while the level is driven.</summary>
    private static void AddCountdown(GameplaySceneParts level)
    {
        var countdown = level.GameManage.GameObject.AddComponent<CountdownClock>();
        countdown.objectives = level.Objectives;
        countdown.mode = level.Rig.Mode;
        countdown.Enabled = level.Level.Rule.Kind == RuleKind.Countdown;
        level.Rig.Screen.ObjectiveHud.countdown = countdown;
    }

    /// <summary>The land the shared world shapes round the course, and the course's own scenery.</summary>
    private static void AddScenery(GameplaySceneParts level)
    {
        if (level.Course is { } course) CourseScenery.Add(level.Level, course);
    }

    /// <summary>The report's "player" section: where the vehicle in play is, how fast it goes, how it sits.</summary>
    private static void AddTelemetry(GameplaySceneParts level)
        => level.GameManage.GameObject.AddComponent<PlayerTelemetry>().gameManage = level.GameManage;

    /// <summary>The bot (switched on by --autopilot) with the course's line and its hints.</summary>
    private static void AddBot(GameplaySceneParts level)
    {
        var pilot = new GameObject(BotObjectName).AddComponent<Bot.Autopilot>();
        pilot.gameManage = level.GameManage;
        pilot.route = level.Course?.Route ?? new List<Bot.RoutePoint>();
        pilot.cutscene = level.Course?.Cutscene;
        pilot.cruise = level.Rig.Class switch { VehicleClass.Bus => 85f, VehicleClass.Bike => 100f, _ => 110f };
    }

    /// <summary>After the last gate the vehicle brakes to a stop on the run-out, along the line from that gate on.</summary>
    private static void AddFinish(GameplaySceneParts level)
    {
        var finish = level.GameManage.GameObject.AddComponent<FinishRunOut>();
        finish.gameManage = level.GameManage;
        int gates = level.Level.Track.Count(p => p.Kind == PieceKind.Checkpoint);
        if (level.Course is { } course) finish.line = course.Route.Where(p => p.Checkpoint >= gates).Select(p => p.Position).ToList();
        finish.halfWidth = level.Level.RoadWidth * 0.5f;
    }

    /// <summary>Jumps at least this long get a trackside camera that watches the flight.</summary>
    public const float JumpCameraMinGap = 14f;

    /// <summary>
    /// An action camera for the course's big jumps: leaving the lip of a long gap switches the view for a
    /// moment to a camera beside the gap, which follows the vehicle through the air, then hands back.
    /// </summary>
    private static void AddJumpCameras(GameplaySceneParts level)
    {
        if (level.Course is not { } course) return;
        float roadWidth = level.Level.RoadWidth;
        var rig = new GameObject("ActionCam");
        var cam = new GameObject("ActionCamera");
        cam.Transform.SetParent(rig.Transform, false);
        var actionCamera = cam.AddComponent(new Camera { FieldOfView = 50f, FarClipPlane = 2600f, Depth = 15f });
        actionCamera.Enabled = false;
        var action = rig.AddComponent<ActionCam>();
        action.mainCam = level.Rig.DrivingCamera;
        action.actionCam = actionCamera;

        var route = course.Route;
        for (int i = 1; i < route.Count; i++)
        {
            if (!route[i].Air || route[i - 1].Air) continue;
            int end = i;
            while (end + 1 < route.Count && route[end + 1].Air) end++;
            Vector3 lip = route[i - 1].Position, far = route[Math.Min(end + 1, route.Count - 1)].Position;
            Vector3 span = far - lip;
            if (new Vector2(span.X, span.Z).Length() < JumpCameraMinGap) continue;
            Vector3 along = Vector3.Normalize(new Vector3(span.X, 0f, span.Z));
            Vector3 side = new(along.Z, 0f, -along.X);

            var volume = new GameObject($"JumpCam {i}");
            volume.Transform.SetParent(course.Level.Transform, false);
            volume.Transform.Position = lip + Vector3.UnitY * 2f;
            volume.Transform.Rotation = Rotations.LookRotation(along);
            volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(roadWidth + 2f, 5f, 3f) });
            var point = new GameObject("CamPoint");
            point.Transform.SetParent(volume.Transform, false);
            // Beside the middle of the gap, a little below the lip, so the vehicle crosses the sky.
            point.Transform.Position = (lip + far) * 0.5f + side * (roadWidth + 16f) - Vector3.UnitY * 1.5f;
            var start = volume.AddComponent<ActionStart>();
            start.actionCam = action;
            start.camPoint = point.Transform;
            start.delayTime = 1.6f;
        }
    }

    /// <summary>
    /// The first car level teaches the controls on a player's first run. It lives in the driving HUD so it
    /// waits for the end of the intro; the bot needs no lessons, and a card over the screen would only get in its way.
    /// </summary>
    private static void AddFirstRunTutorial(GameplaySceneParts level)
    {
        if (level.Rig.Class != VehicleClass.Car || level.Level.IndexInClass != 0) return;
        if (World.Current.Application.Autopilot) return;
        var screen = level.Rig.Screen;
        var tutorial = TutorialPanels.Build(screen.Canvas, new TutorialTargets
        {
            Steering = screen.HandbrakeButton,
            Nitro = screen.NitroButton,
            Rotation = screen.RotateUpButton,
            Pause = screen.PauseButton,
        }, firstRunOnly: true, levelBuildIndex: -1);
        tutorial.Transform.SetParent(screen.Hud, false);
        tutorial.GameObject.AddComponent<CanvasGroup>();
        tutorial.GameObject.AddComponent<ShowWhileDriving>().gameManage = level.GameManage;
    }

    /// <summary>The intro's title: class and number, the level's name, its rule, and how to skip.</summary>
    private static GameObject TitleCard(LevelFile level, int count, int index)
    {
        var canvas = Ui.CreateCanvas("IntroCanvas", sortOrder: 20);
        var card = Ui.Element(canvas.Transform, "IntroTitle", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        string cls = level.Class switch { VehicleClass.Car => "CAR", VehicleClass.Bus => "BUS & TRUCK", _ => "MOTORBIKE" };
        var band = Ui.Panel(card.Transform, "TitleBand", Anchor.Bottom, new Vector2(0, 70), new Vector2(760, 150), new Color(0.04f, 0.06f, 0.12f, 0.78f), 18);
        Ui.Label(band.Transform, "TitleClass", $"{cls} LEVEL {index + 1} OF {count}", Anchor.Top, new Vector2(0, -12), new Vector2(740, 26), 18, Color.FromHex(0xFFB02E), bold: true);
        Ui.Label(band.Transform, "TitleName", level.Name.ToUpperInvariant(), Anchor.Center, new Vector2(0, 4), new Vector2(740, 56), 46, Color.White, bold: true, shadow: true);
        Ui.Label(band.Transform, "TitleRule", RuleText(level), Anchor.Bottom, new Vector2(0, 14), new Vector2(740, 24), 17, new Color(0.8f, 0.86f, 0.95f));
        // On a pill of its own: bare, the hint was lost against a bright road.
        var pill = Ui.Panel(card.Transform, "SkipPill", Anchor.Bottom, new Vector2(0, 22), new Vector2(220, 26), new Color(0.04f, 0.06f, 0.12f, 0.7f), 13);
        pill.RaycastTarget = false;
        Ui.Label(pill.Transform, "SkipHint", "press any key to skip", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 14, new Color(1f, 1f, 1f, 0.85f));
        card.SetActive(false);
        return card;
    }

    /// <summary>The intro's line under the name: the gates, the rule of the mode being played (as the level's card says it) and the reward.</summary>
    private static string RuleText(LevelFile l)
    {
        var mode = GamePlayMode.Stored() ?? GamePlayMode.Mode.stunts;
        return $"{LevelFacts.GatesText(l)}  ·  {LevelFacts.RuleText(l, mode)}  ·  reward ${l.Reward}";
    }

    /// <summary>Sets the objectives from the level's rule (the mode switch may still pick the stopwatch).</summary>
    private static void ConfigureRule(Objectives o, IReadOnlyList<LevelFile?> files, LevelFile level)
    {
        var r = level.Rule;
        o.timeLeft = files.Select(f => f?.Rule.Kind == RuleKind.Countdown ? f.Rule.Seconds : 0f).ToArray();
        o.incPercheckpointTime = r.SecondsPerCheckpoint;
        o.waitTimePerReduce = r.FuelSeconds;
        o.filAmoutPerCheckPoint = r.RefillPercent;
        o.maxCrasheBarrir = r.Allowance;
        o.decCrasheBarrir = r.PerHit;
        o.incCrasheBarrir = r.PerCheckpoint;
        o.incPercheckpointEarning = r.EarningPerCheckpoint;
        o.maxCrashes = r.Kind == RuleKind.Crashes ? r.Allowance : level.CrashAllowance;
        o.decDamage = r.Kind == RuleKind.Crashes ? r.PerHit : 1;
        o.crashMsg = r.CrashMessage;
        o.objectiveState = r.Kind switch
        {
            RuleKind.Fuel => Objectives.Objective.FuelCheck,
            RuleKind.Stopwatch or RuleKind.Countdown => Objectives.Objective.Timeout,
            RuleKind.Barriers => Objectives.Objective.Barriers,
            RuleKind.Earnings => Objectives.Objective.Earning,
            _ => Objectives.Objective.NoCrashes,
        };
    }

    /// <summary>Idle until the flight ends, then one short state whose clip fires "EndCutscene".</summary>
    private static AnimatorController CutsceneEndController()
    {
        var c = new AnimatorController("cutscene end");
        c.AddParameter("Finish", AnimatorParameterType.Trigger);
        c.AddParameter("Start", AnimatorParameterType.Bool);
        var idle = c.AddState("Intro");
        var end = c.AddState("HandOver", new AnimationClip("cutscene end") { ExplicitLength = 0.2f });
        c.DefaultState = idle;
        idle.AddTransition(end).When("Finish");
        return c;
    }
}

/// <summary>
/// What a built gameplay scene is made of: the level-play rig, the course and the intro. The steps
/// that add extras to a level take it, and so do tests and tools.
/// </summary>
public sealed record GameplaySceneParts(LevelRig Rig, stuntsGenerato Builder, AssignGameManage Guidance,
    cutSceneController Cutscene, GameObject CheckpointParent, LevelFile Level, CourseBuild? Course)
{
    public GameManage GameManage => Rig.GameManage;
    public Objectives Objectives => Rig.Objectives;
}

/// <summary>The drive's numbers for the run report, following the vehicle in play (a replacement truck too).</summary>
public class PlayerTelemetry : DriveTelemetry
{
    public GameManage? gameManage;

    protected override void Start() => RegisterReport();

    protected override void FixedUpdate()
    {
        if (gameManage.IsAlive()) Vehicle = gameManage!.PlayerVehicle?.Transform ?? gameManage.tempPlayerPre;
        base.FixedUpdate();
    }

    protected override void OnDestroy()
    {
        if (World.ReportSections.TryGetValue("player", out var section) && section == (Func<object?>)Section) World.ReportSections.Remove("player");
    }
}
