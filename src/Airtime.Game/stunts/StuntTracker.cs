using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Prefabs;
using Airtime.Vehicles;

namespace Airtime.Game.Stunts;

/// <summary>The figures of one run so far, as the complete panel and the report show them.</summary>
public sealed class RunStats
{
    public int Score;
    public int Tricks, Flips, Rolls, Spins, NearMisses, Wheelies;
    public int CleanLandings, SketchyLandings, Crashes, Resets;
    public float AirTime, LongestAir, MaxSpeedKmh, Distance;
    public int BestCombo;
    /// <summary>How many of each trick, by its kind's name.</summary>
    public readonly SortedDictionary<string, int> ByKind = new(StringComparer.Ordinal);
}

/// <summary>
/// Watches the player's vehicle through a run: feeds the trick detector every fixed step, keeps the
/// combo score and the run's figures, and tells the HUD what happened. It counts only while the
/// level is being driven, from the end of the intro to the last checkpoint.
/// </summary>
public class StuntTracker : Behaviour
{
    public GameManage? gameManage;
    /// <summary>The common parent of the checkpoints: each one gone from it is a split.</summary>
    public Transform? checkpointParent;

    public event Action<Trick>? TrickDone;
    public event Action<LandingKind>? Landed;
    public event Action? Crashed;
    public event Action<int, int>? ComboBanked;
    public event Action<int>? ComboLost;
    /// <summary>A checkpoint passed: its number (from 0) and the run time there.</summary>
    public event Action<int, float>? SplitPassed;
    /// <summary>The last checkpoint is passed: the run is complete and its figures final.</summary>
    public event Action? RunFinished;

    public RunStats Stats { get; } = new();
    public ComboScore Score { get; } = new();
    public bool Finished { get; private set; }
    public TrickDetector? Detector => detector;
    /// <summary>The run time: the level's clock, which runs while the level is driven.</summary>
    public float RunTime => gameManage.IsAlive() ? gameManage!.presentLevelTimer : 0f;
    public List<float> Splits { get; } = new();
    /// <summary>The vehicle's pose at every counted fixed step, for the ghost and the replay.</summary>
    public List<(Vector3 Position, Quaternion Rotation)> Poses { get; } = new();
    /// <summary>Checkpoint skips spent in this run (the stored stock went down): such a run did not drive every gate.</summary>
    public int SkipsUsed { get; private set; }
    /// <summary>The vehicle the run is driven in (the replacement truck once it takes over).</summary>
    public Transform? Vehicle => vehicle;

    [NotCloned] private TrickDetector? detector;
    [NotCloned] private Transform? vehicle;
    [NotCloned] private Rigidbody? body;
    [NotCloned] private CarController? car;
    [NotCloned] private BikeController? bike;
    [NotCloned] private readonly NearMisses misses = new();
    private Vector3 lastPosition;
    private float halfWidth = 1f;
    private int gatesLeft = -1, skipStock = -1;

    protected override void Awake()
    {
        Score.ComboBanked += (points, multiplier) =>
        {
            Stats.Score = Score.Banked;
            Stats.BestCombo = Math.Max(Stats.BestCombo, points);
            ComboBanked?.Invoke(points, multiplier);
        };
        Score.ComboLost += points => ComboLost?.Invoke(points);
    }

    /// <summary>The run's figures so far, for the report.</summary>
    public Dictionary<string, object?> Figures()
    {
        var s = Stats;
        return new Dictionary<string, object?>
        {
            ["time"] = Math.Round(RunTime, 2),
            ["score"] = Score.Total,
            ["tricks"] = s.Tricks,
            ["byKind"] = new Dictionary<string, int>(s.ByKind),
            ["flips"] = s.Flips,
            ["rolls"] = s.Rolls,
            ["spins"] = s.Spins,
            ["nearMisses"] = s.NearMisses,
            ["bestCombo"] = s.BestCombo,
            ["airTime"] = Math.Round(s.AirTime, 2),
            ["longestAir"] = Math.Round(s.LongestAir, 2),
            ["maxSpeedKmh"] = Math.Round(s.MaxSpeedKmh, 1),
            ["distance"] = Math.Round(s.Distance, 1),
            ["landings"] = new Dictionary<string, int> { ["clean"] = s.CleanLandings, ["sketchy"] = s.SketchyLandings },
            ["crashes"] = s.Crashes,
            ["resets"] = s.Resets,
            ["skips"] = SkipsUsed,
            ["splits"] = Splits.Select(x => Math.Round(x, 2)).ToArray(),
            ["finished"] = Finished,
        };
    }

    protected override void Start()
    {
        misses.Watch(GameObject.FindGameObjectsWithTag(StuntKit.ObstacleTag));
        // Rails line the road: only the blocks set on it are something to miss.
        misses.Watch(GameObject.FindGameObjectsWithTag(StuntKit.BarrierTag).Where(g => g.Name != "Rail"));
    }

    private bool Counting => gameManage.IsAlive() && !gameManage!.isCutScene && gameManage.gameState == GameManage.GameState.GamePlay;

    protected override void FixedUpdate()
    {
        if (Finished || !gameManage.IsAlive()) return;
        if (gameManage!.gameState is GameManage.GameState.DelayTime or GameManage.GameState.GameComplete or GameManage.GameState.GameOver)
        {
            Finish();
            return;
        }
        if (!Counting || !Follow()) return;
        float dt = Time.FixedDeltaTime;
        var pos = vehicle!.Position;
        var v = body!.Velocity;
        Poses.Add((pos, vehicle.Rotation));

        // A jump of many metres in one step is a reset, not driving.
        if (Vector3.Distance(pos, lastPosition) > 8f + v.Length() * dt * 2f)
        {
            Stats.Resets++;
            detector!.Teleported();
            Score.Crash();
            lastPosition = pos;
            return;
        }
        Stats.Distance += Vector3.Distance(pos, lastPosition);
        lastPosition = pos;
        Stats.MaxSpeedKmh = MathF.Max(Stats.MaxSpeedKmh, v.Length() * 3.6f);

        bool wasAirborne = detector!.Airborne;
        foreach (var e in detector.Step(Sample(), dt)) Handle(e);
        if (detector.Airborne) Stats.AirTime += dt;
        if (wasAirborne && !detector.Airborne) Stats.LongestAir = MathF.Max(Stats.LongestAir, detector.AirTime);

        int near = misses.Step(body.WorldCenterOfMass, v, halfWidth);
        for (int i = 0; i < near; i++) Handle(StuntEvent.Of(new Trick(TrickKind.NearMiss, 1, 0f, TrickDetector.Points.NearMiss)));
        Score.Tick(dt, detector.Busy);
        Stats.Score = Score.Banked;
    }

    protected override void Update()
    {
        if (Finished || !Counting) return;
        // Checkpoints leave their parent as they are passed (skipped ones too).
        int left = GatesLeft();
        if (gatesLeft >= 0)
            for (int i = left; i < gatesLeft; i++) Split();
        gatesLeft = left;
        int stock = PlayerPrefs.GetInt(StoredKeys.SkipCheckpoint);
        if (skipStock >= 0 && stock < skipStock) SkipsUsed += skipStock - stock;
        skipStock = stock;
    }

    private void Split()
    {
        Splits.Add(RunTime);
        SplitPassed?.Invoke(Splits.Count - 1, RunTime);
    }

    private int GatesLeft()
    {
        if (!checkpointParent.IsAlive()) return 0;
        int n = 0;
        foreach (var c in checkpointParent!.Children)
            if (!c.GameObject.IsDestroyPending && c.GameObject.GetComponent<CheckPoints>() is { isOver: false }) n++;
        return n;
    }

    /// <summary>
    /// The run is over: the open combo is banked and nothing more counts. Reaching the last
    /// checkpoint completes it (its split is the run time); a failure only stops the counting.
    /// </summary>
    public void Finish()
    {
        if (Finished) return;
        Finished = true;
        if (detector is { Busy: false }) Score.Bank();
        Stats.Score = Score.Banked;
        var state = gameManage.IsAlive() ? gameManage!.gameState : GameManage.GameState.GameOver;
        if (state is GameManage.GameState.DelayTime or GameManage.GameState.GameComplete)
        {
            Split();
            RunFinished?.Invoke();
        }
    }

    /// <summary>A body contact reported by the vehicle.</summary>
    internal void OnVehicleCollision(Collision c)
    {
        misses.Touched(c.GameObject);
        if (detector is null || c.ContactCount == 0) return;
        // Shards, cones and barrels fly off: only the course itself or something heavy stops a vehicle.
        if (c.Rigidbody is { IsKinematic: false } other && body.IsAlive() && other.Mass < body!.Mass * 0.3f) return;
        var n = c.GetContact(0).Normal;
        detector.Impact(n, MathF.Abs(Vector3.Dot(c.RelativeVelocity, n)), c.GameObject.Name);
    }

    private void Handle(StuntEvent e)
    {
        switch (e.Kind)
        {
            case StuntEventKind.Trick:
                var t = e.Trick;
                Score.Add(t);
                if (t.Kind != TrickKind.CleanLanding) Stats.Tricks++;
                Stats.ByKind[t.Kind.ToString()] = Stats.ByKind.GetValueOrDefault(t.Kind.ToString()) + Math.Max(t.Count, 1);
                switch (t.Kind)
                {
                    case TrickKind.BackFlip or TrickKind.FrontFlip: Stats.Flips += t.Count; break;
                    case TrickKind.Roll: Stats.Rolls += t.Count; break;
                    case TrickKind.Spin: Stats.Spins += t.Count; break;
                    case TrickKind.NearMiss: Stats.NearMisses++; break;
                    case TrickKind.Wheelie or TrickKind.Stoppie: Stats.Wheelies++; break;
                }
                TrickDone?.Invoke(t);
                break;
            case StuntEventKind.Landing:
                if (e.Landing == LandingKind.Clean) Stats.CleanLandings++; else Stats.SketchyLandings++;
                Landed?.Invoke(e.Landing);
                break;
            default:
                Log.Info($"stunts: crash ({e.Reason})");
                Stats.Crashes++;
                Score.Crash();
                Crashed?.Invoke();
                break;
        }
    }

    /// <summary>Keeps hold of the vehicle in play (a replacement truck takes over from the first vehicle).</summary>
    private bool Follow()
    {
        var gm = gameManage!;
        var current = gm.tempPlayerNew.IsAlive() ? gm.tempPlayerNew : gm.tempPlayerPre;
        if (!current.IsAlive()) return false;
        if (current == vehicle && body.IsAlive()) return true;
        vehicle = current;
        body = current!.GetComponent<Rigidbody>();
        car = current.GetComponent<CarController>();
        bike = current.GetComponent<BikeController>();
        if (!body.IsAlive()) return false;
        detector = new TrickDetector(motorbike: bike is not null);
        halfWidth = bike is not null ? 0.45f : car is not null && car.Wheels.Count > 0 ? MathF.Abs(car.Wheels[0].Anchor.X) + 0.3f : 1f;
        (current.GetComponent<StuntContacts>() ?? current.GameObject.AddComponent<StuntContacts>()).tracker = this;
        lastPosition = current.Position;
        return true;
    }

    private BodySample Sample()
    {
        bool front = false, rear = false;
        var normal = Vector3.Zero;
        if (car.IsAlive())
        {
            foreach (var w in car!.Wheels)
            {
                if (!w.Grounded) continue;
                if (w.Rear) rear = true; else front = true;
                normal += w.ContactNormal;
            }
        }
        else if (bike.IsAlive())
        {
            if (bike!.Front is { Grounded: true } f) { front = true; normal += f.ContactNormal; }
            if (bike.Rear is { Grounded: true } r) { rear = true; normal += r.ContactNormal; }
        }
        var t = vehicle!;
        return new BodySample(t.Position, t.Rotation, body!.Velocity, body.AngularVelocity, front, rear,
            normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY);
    }
}

/// <summary>On the player's vehicle: hands its body contacts to the stunt tracker.</summary>
public class StuntContacts : Behaviour
{
    public StuntTracker? tracker;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (tracker.IsAlive() && collision is not null) tracker!.OnVehicleCollision(collision);
    }
}
