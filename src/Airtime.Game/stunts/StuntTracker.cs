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

    public event Action<Trick>? TrickDone;
    public event Action<LandingKind>? Landed;
    public event Action? Crashed;
    public event Action<int, int>? ComboBanked;
    public event Action<int>? ComboLost;

    public RunStats Stats { get; } = new();
    public ComboScore Score { get; } = new();
    public bool Finished { get; private set; }
    public TrickDetector? Detector => detector;

    [NotCloned] private TrickDetector? detector;
    [NotCloned] private Transform? vehicle;
    [NotCloned] private Rigidbody? body;
    [NotCloned] private CarController? car;
    [NotCloned] private BikeController? bike;
    [NotCloned] private readonly NearMisses misses = new();
    private Vector3 lastPosition;
    private float halfWidth = 1f;

    protected override void Awake()
    {
        World.ReportSections["run"] = Report;
        Score.ComboBanked += (points, multiplier) =>
        {
            Stats.Score = Score.Banked;
            Stats.BestCombo = Math.Max(Stats.BestCombo, points);
            ComboBanked?.Invoke(points, multiplier);
        };
        Score.ComboLost += points => ComboLost?.Invoke(points);
    }

    protected override void OnDestroy()
    {
        if (World.ReportSections.TryGetValue("run", out var section) && section == (Func<object?>)Report) World.ReportSections.Remove("run");
    }

    /// <summary>The run's figures for the report, so runs can be compared from the command line.</summary>
    private object? Report()
    {
        if (IsDestroyed) return null;
        var s = Stats;
        return new Dictionary<string, object?>
        {
            ["time"] = gameManage.IsAlive() ? Math.Round(gameManage!.presentLevelTimer, 2) : 0.0,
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
        if (gameManage!.gameState == GameManage.GameState.DelayTime || gameManage.gameState == GameManage.GameState.GameComplete)
        {
            Finish();
            return;
        }
        if (!Counting || !Follow()) return;
        float dt = Time.FixedDeltaTime;
        var pos = vehicle!.Position;
        var v = body!.Velocity;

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

    /// <summary>The run is over: the open combo is banked and nothing more counts.</summary>
    public void Finish()
    {
        if (Finished) return;
        Finished = true;
        if (detector is { Busy: false }) Score.Bank();
        Stats.Score = Score.Banked;
    }

    /// <summary>A body contact reported by the vehicle.</summary>
    internal void OnVehicleCollision(Collision c)
    {
        misses.Touched(c.GameObject);
        if (detector is null || c.ContactCount == 0) return;
        var n = c.GetContact(0).Normal;
        detector.Impact(n, MathF.Abs(Vector3.Dot(c.RelativeVelocity, n)));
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
