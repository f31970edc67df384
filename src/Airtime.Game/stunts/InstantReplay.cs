using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Stunts;

/// <summary>
/// The instant replay of the run just finished, started from the complete panel (its button, or P):
/// the vehicle drives its recorded line again while a chase camera follows it and trackside
/// cameras beside the jumps and along the course take over as it passes them. PAUSE is the focused
/// button and SKIP the back button, so Space or Enter pauses and Escape skips back to the panel;
/// the panel's own keys wait until it is over.
/// </summary>
[ExecutionOrder(100)] // after the panel's keys, which stand aside while it plays
public class InstantReplay : Behaviour
{
    public const string ButtonName = "InstantReplayButton";
    /// <summary>Over everything else that draws the world (the driving, action and panel cameras).</summary>
    public const float CameraDepth = 50f;

    public const KeyCode PlayKey = KeyCode.P;

    public LevelRun? run;
    /// <summary>The screen's keyboard and pad navigator, which presses PAUSE and SKIP; without one the replay reads its keys itself.</summary>
    public Menu.MenuNavigator? navigator;
    public StuntTracker? tracker;
    public GameManage? gameManage;
    public Camera? replayCamera;
    public GameObject? overlay;
    public Label? clock;
    public Label? pauseCaption;
    /// <summary>The run's result card, faded with the panels while the replay runs.</summary>
    public GameObject? resultsCard;
    /// <summary>Other screen pieces left up at the finish (the chequered banner), hidden while it runs.</summary>
    public GameObject[] alsoHidden = Array.Empty<GameObject>();
    /// <summary>Where the trackside cameras stand (beside the jumps and along the course).</summary>
    public List<Vector3> trackside = new();

    public bool Playing { get; private set; }
    public bool Paused { get; private set; }
    public float PlayTime { get; private set; }
    /// <summary>The camera in use: -1 the chase camera, else the trackside camera's index.</summary>
    public int Shot { get; private set; } = -1;

    [NotCloned] private GameObject? car;
    [NotCloned] private readonly List<Renderer> hiddenRenderers = new();
    [NotCloned] private readonly List<Camera> quietCameras = new();
    [NotCloned] private readonly List<CanvasGroup> faded = new();
    [NotCloned] private readonly List<GameObject> hidden = new();
    private Vector3 eye;

    protected override void Start()
    {
        if (replayCamera.IsAlive()) replayCamera!.Enabled = false;
        if (overlay.IsAlive()) overlay!.SetActive(false);
    }

    private GhostRun? Recording => run.IsAlive() ? run!.LastRun : null;

    public bool CanPlay => Recording is { Poses.Count: > 1 } && gameManage.IsAlive() && gameManage!.gameState == GameManage.GameState.GameComplete;

    /// <summary>Plays the last run from its start (the complete panel's WATCH REPLAY).</summary>
    public void Play()
    {
        if (Playing || !CanPlay) return;
        var rec = Recording!;
        car ??= BuildCar(rec);
        if (car is null) return;
        Playing = true;
        Paused = false;
        PlayTime = 0f;
        Shot = -1;
        car.SetActive(true);
        GhostCar.Pose(car, rec.PoseAt(0f));
        eye = ChaseEye(rec, 0f);

        // The replay has the screen: the panels fade out, the vehicle at the finish and the ghost hide.
        foreach (var panel in new[] { gameManage!.uIGameComplete, gameManage.uIGameCompleteBike, gameManage.uIBgBlack, resultsCard })
            if (panel.IsAlive()) Fade(panel!);
        if (tracker.IsAlive() && tracker!.Vehicle is { } vehicle && vehicle.IsAlive())
            foreach (var r in vehicle.GameObject.GetComponentsInChildren<Renderer>())
                if (r.Enabled) { r.Enabled = false; hiddenRenderers.Add(r); }
        foreach (var go in alsoHidden)
            if (go.IsAlive() && go.ActiveSelf) { go.SetActive(false); hidden.Add(go); }
        if (run!.ghostPlayer.IsAlive()) run.ghostPlayer!.Hide();
        // The lap of honour round the finished vehicle steps aside while the replay runs.
        foreach (var orbit in FindObjectsOfType<FinishOrbit>()) orbit.suspended = true;
        foreach (var c in FindObjectsOfType<Camera>())
            if (c != replayCamera && c.Enabled) { c.Enabled = false; quietCameras.Add(c); }
        if (replayCamera.IsAlive()) replayCamera!.Enabled = true;
        if (overlay.IsAlive()) overlay!.SetActive(true);
        Place(rec);
    }

    public void TogglePause()
    {
        if (!Playing) return;
        Paused = !Paused;
        if (pauseCaption.IsAlive()) pauseCaption!.Text = Paused ? "PLAY" : "PAUSE";
    }

    /// <summary>Ends the replay and gives the panel back.</summary>
    public void Stop()
    {
        if (!Playing) return;
        Playing = false;
        if (car.IsAlive()) car!.SetActive(false);
        foreach (var g in faded) if (g.IsAlive()) { g.Alpha = 1f; g.BlocksRaycasts = true; }
        faded.Clear();
        foreach (var go in hidden) if (go.IsAlive()) go.SetActive(true);
        hidden.Clear();
        foreach (var r in hiddenRenderers) if (r.IsAlive()) r.Enabled = true;
        hiddenRenderers.Clear();
        foreach (var c in quietCameras) if (c.IsAlive()) c.Enabled = true;
        quietCameras.Clear();
        foreach (var orbit in FindObjectsOfType<FinishOrbit>()) orbit.suspended = false;
        if (replayCamera.IsAlive()) replayCamera!.Enabled = false;
        if (overlay.IsAlive()) overlay!.SetActive(false);
        if (pauseCaption.IsAlive()) pauseCaption!.Text = "PAUSE";
    }

    protected override void Update()
    {
        if (!Playing)
        {
            if (Input.GetKeyDown(PlayKey) && CanPlay && !Ads.HouseCard.BlocksInput(World)) Play();
            return;
        }
        if (!gameManage.IsAlive() || gameManage!.IsLeaving || gameManage.gameState != GameManage.GameState.GameComplete) { Stop(); return; }
        if (!navigator.IsAlive())
        {
            if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Enter)) TogglePause();
            if (Input.GetKeyDown(KeyCode.Escape)) { Stop(); return; }
        }
        var rec = Recording!;
        // Real time: the panel behind keeps the world crawling at its time scale.
        if (!Paused) PlayTime += Time.UnscaledDeltaTime;
        if (PlayTime > rec.TimeSeconds + 1.5f) { Stop(); return; }
        GhostCar.Pose(car!, rec.PoseAt(PlayTime));
        Place(rec);
        if (clock.IsAlive())
            clock!.Text = $"{LevelRun.FormatTime(Math.Min(PlayTime, rec.TimeSeconds))}  /  {LevelRun.FormatTime(rec.TimeSeconds)}";
    }

    /// <summary>The director: a trackside camera while the vehicle passes near one, the chase camera otherwise.</summary>
    private void Place(GhostRun rec)
    {
        if (!replayCamera.IsAlive()) return;
        var (at, _) = rec.PoseAt(PlayTime);
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < trackside.Count; i++)
        {
            float d = Vector2.Distance(new Vector2(trackside[i].X, trackside[i].Z), new Vector2(at.X, at.Z));
            if (d < best) { best = d; nearest = i; }
        }
        // Hold a trackside shot a little longer than it took to start, so it does not flicker.
        bool holding = Shot >= 0 && Vector2.Distance(new Vector2(trackside[Shot].X, trackside[Shot].Z), new Vector2(at.X, at.Z)) < 60f;
        if (!holding) Shot = nearest >= 0 && best < 42f ? nearest : -1;

        var t = replayCamera!.Transform;
        var look = at + Vector3.UnitY;
        if (Shot >= 0)
        {
            eye = trackside[Shot];
            replayCamera.FieldOfView = 48f;
        }
        else
        {
            // Follow the line of travel, not the body: a flip does not spin the camera round.
            float k = Paused ? 0f : 1f - MathF.Exp(-6f * Time.UnscaledDeltaTime);
            eye = Vector3.Lerp(eye, ChaseEye(rec, PlayTime), k);
            replayCamera.FieldOfView = 62f;
        }
        t.Position = eye;
        var view = Rotations.SafeNormalize(look - eye);
        if (view != Vector3.Zero) t.Rotation = Rotations.LookRotation(view);
    }

    private static Vector3 ChaseEye(GhostRun rec, float time)
    {
        var (p, r) = rec.PoseAt(time);
        var ahead = rec.PoseAt(time + 0.25f).Position - p;
        var flat = new Vector3(ahead.X, 0f, ahead.Z);
        if (flat.LengthSquared() < 0.01f) flat = Vector3.Transform(Vector3.UnitZ, r) with { Y = 0f };
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        return p - flat * 9f + Vector3.UnitY * 3.5f;
    }

    private GameObject? BuildCar(GhostRun rec)
    {
        if (!run.IsAlive()) return null;
        var templates = run!.VehicleTemplates();
        if (templates.Length == 0) return null;
        var template = templates[Math.Clamp(rec.VehicleIndex, 0, templates.Length - 1)];
        if (!template.IsAlive()) return null;
        var built = GhostCar.Build(template, "ReplayVehicle", paint: null);
        built.SetActive(false);
        return built;
    }

    private void Fade(GameObject panel)
    {
        var g = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        g.Alpha = 0f;
        g.BlocksRaycasts = false;
        faded.Add(g);
    }

    /// <summary>Builds the replay's camera and its overlay (the clock, PAUSE and SKIP).</summary>
    public static InstantReplay Build(LevelRun run, StuntTracker tracker, GameManage gm, IEnumerable<Vector3> trackside)
    {
        var go = new GameObject("InstantReplay");
        var camObject = new GameObject("ReplayCamera");
        camObject.Transform.SetParent(go.Transform, false);
        var cam = camObject.AddComponent(new Camera { FieldOfView = 62f, NearClipPlane = 0.3f, FarClipPlane = 1400f, Depth = CameraDepth });
        var replay = go.AddComponent<InstantReplay>();
        replay.run = run;
        replay.tracker = tracker;
        replay.gameManage = gm;
        replay.replayCamera = cam;
        replay.trackside = trackside.ToList();

        var canvas = Ui.CreateCanvas("ReplayCanvas", sortOrder: 30);
        var top = Ui.Panel(canvas.Transform, "ReplayBand", Anchor.Top, new Vector2(0, -16), new Vector2(420, 52), GameplayScreen.Glass, 18);
        Ui.Label(top.Transform, "ReplayTitle", "REPLAY", Anchor.Left, new Vector2(18, 0), new Vector2(120, 40), 22, GameplayScreen.Bad, TextAnchor.MiddleLeft, bold: true);
        replay.clock = Ui.Label(top.Transform, "ReplayClock", "", Anchor.Right, new Vector2(-18, 0), new Vector2(260, 40), 22, Color.White, TextAnchor.MiddleRight, bold: true);
        var pause = Ui.Button(canvas.Transform, "ReplayPauseButton", "PAUSE", Anchor.Bottom, new Vector2(-90, 40), new Vector2(160, 52), GameplayScreen.GlassLight, Color.White, 20, 16);
        pause.OnClick.Bind(replay, nameof(TogglePause));
        // Above whatever the panel beneath would focus: while the replay runs its buttons are the keys'.
        pause.GameObject.AddComponent<Menu.MenuFocusDefault>().Priority = 100;
        replay.pauseCaption = pause.GameObject.GetComponentInChildren<Label>();
        var skip = Ui.Button(canvas.Transform, "ReplaySkipButton", "SKIP", Anchor.Bottom, new Vector2(90, 40), new Vector2(160, 52), GameplayScreen.Accent, Color.White, 20, 16);
        skip.OnClick.Bind(replay, nameof(Stop));
        skip.GameObject.AddComponent<Menu.MenuBackButton>();
        Ui.Label(canvas.Transform, "ReplayKeys", "SPACE  pause     ESC  skip", Anchor.Bottom, new Vector2(0, 12), new Vector2(400, 18), 13, GameplayScreen.Muted.WithAlpha(0.8f));
        replay.overlay = canvas.GameObject;
        return replay;
    }
}
