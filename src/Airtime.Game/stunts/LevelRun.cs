using System.Globalization;
using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Stunts;

/// <summary>
/// The run of a level against its records: the ghost of the best run raced beside the player,
/// and at the finish the best time and score stored, the medals worked out and, for a new best
/// time, the ghost replaced by this run.
/// </summary>
public class LevelRun : Behaviour
{
    public StuntTracker? tracker;
    public GameManage? gameManage;
    /// <summary>The level's number (cars from 0, buses from 10, motorbikes from 20).</summary>
    public int level;
    public int vehicleClass;
    public uint course;
    public MedalTargets? medals;
    public GhostPlayer? ghostPlayer;

    /// <summary>The best run so far, raced as a ghost; none on a first run or when its file could not be used.</summary>
    public GhostRun? Ghost { get; private set; }
    /// <summary>How the finished run went against the records (null until the finish).</summary>
    public RecordResult? Outcome { get; private set; }
    public bool GhostSaved { get; private set; }
    /// <summary>The finished run as recorded, for the instant replay.</summary>
    public GhostRun? LastRun { get; private set; }
    public event Action<RecordResult>? Recorded;

    protected override void Awake() => World.ReportSections["run"] = Report;

    protected override void OnDestroy()
    {
        if (World.ReportSections.TryGetValue("run", out var section) && section == (Func<object?>)Report) World.ReportSections.Remove("run");
    }

    protected override void Start()
    {
        if (tracker.IsAlive()) tracker!.RunFinished += OnFinished;
        Ghost = LoadGhost();
        if (Ghost is not null) ShowGhost(Ghost);
    }

    private string? GhostPath => GhostFile.PathFor(World.Application.DataDirectory, level);

    private GhostRun? LoadGhost()
    {
        if (GhostPath is not { } path) return null;
        var run = GhostFile.Load(path, World.Log);
        if (run is null) return null;
        string? problem = run.Level != level ? $"it is the ghost of level {run.Level}"
            : run.VehicleClass != vehicleClass ? "it was driven in another class of vehicle"
            : run.Course != course ? "the course has changed since it was driven"
            : null;
        if (problem is null) return run;
        Log.Warning($"ghost {path} ignored: {problem}");
        return null;
    }

    private void ShowGhost(GhostRun run)
    {
        var templates = VehicleTemplates();
        if (templates.Length == 0) return;
        var template = templates[Math.Clamp(run.VehicleIndex, 0, templates.Length - 1)];
        if (!template.IsAlive()) return;
        var car = GhostCar.Build(template, "Ghost", GhostCar.GhostMaterial());
        car.SetActive(false);
        ghostPlayer = new GameObject("GhostPlayer").AddComponent<GhostPlayer>();
        ghostPlayer.tracker = tracker;
        ghostPlayer.run = run;
        ghostPlayer.car = car;
    }

    /// <summary>The level's own vehicle templates, in the order "PlayerRef" indexes them.</summary>
    public Transform[] VehicleTemplates()
    {
        if (!gameManage.IsAlive()) return Array.Empty<Transform>();
        var gm = gameManage!;
        return gm.isBike ? gm.bikes : gm.isBus ? gm.bus : gm.vehicles;
    }

    private void OnFinished()
    {
        var t = tracker!;
        float time = t.RunTime;
        int score = t.Score.Banked;
        bool whole = t.SkipsUsed == 0;
        Outcome = RunRecords.Submit(level, time, score, timeCounts: whole, medals);
        LastRun = new GhostRun
        {
            Level = level,
            VehicleClass = vehicleClass,
            VehicleIndex = PlayerPrefs.GetInt(StoredKeys.PlayerRef),
            Course = course,
            StepSeconds = Time.FixedDeltaTime,
            TimeSeconds = time,
            Score = score,
            Splits = new List<float>(t.Splits),
            Poses = new List<(System.Numerics.Vector3, System.Numerics.Quaternion)>(t.Poses),
        };
        // The ghost is the quickest whole run there has been: a ghost quicker than the stored best
        // (settings cleared, say) stays until it is beaten.
        if (whole && (Ghost is null || time < Ghost.TimeSeconds) && GhostPath is { } path) GhostSaved = GhostFile.Save(path, LastRun, World.Log);
        if (Outcome.NewBestTime) Log.Info($"new best time on level {level}: {FormatTime(time)}");
        if (Outcome.NewBestScore) Log.Info($"new best stunt score on level {level}: {score}");
        Recorded?.Invoke(Outcome);
    }

    /// <summary>The run's figures, its medals and the level's records, for the report.</summary>
    private object? Report()
    {
        if (IsDestroyed || !tracker.IsAlive()) return null;
        var figures = tracker!.Figures();
        var (bestTime, bestScore) = (RunRecords.BestTime(level), RunRecords.BestScore(level));
        figures["level"] = level;
        figures["medals"] = Outcome is { } o
            ? new Dictionary<string, string> { ["time"] = o.TimeMedal.ToString(), ["score"] = o.ScoreMedal.ToString() }
            : null;
        figures["best"] = new Dictionary<string, object?> { ["time"] = bestTime is { } bt ? Math.Round(bt, 2) : null, ["score"] = bestScore };
        figures["newRecord"] = Outcome is { } r ? new Dictionary<string, bool> { ["time"] = r.NewBestTime, ["score"] = r.NewBestScore } : null;
        figures["ghost"] = new Dictionary<string, object?>
        {
            ["raced"] = Ghost is not null,
            ["shown"] = ghostPlayer.IsAlive() && ghostPlayer!.car.IsAlive() && ghostPlayer.car!.ActiveSelf,
            ["time"] = Ghost is { } g ? Math.Round(g.TimeSeconds, 2) : null,
            ["saved"] = GhostSaved,
        };
        return figures;
    }

    /// <summary>A run time as a player reads it: minutes, seconds and hundredths.</summary>
    public static string FormatTime(float seconds)
    {
        int cs = (int)MathF.Round(Math.Max(seconds, 0f) * 100f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2:00}", cs / 6000, cs / 100 % 60, cs % 100);
    }

    /// <summary>A split against the best run's, as the HUD shows it: "+1.24" behind, "-0.50" ahead.</summary>
    public static string FormatDelta(float seconds)
    {
        string sign = seconds >= 0f ? "+" : "-";
        return sign + Math.Abs(seconds).ToString("0.00", CultureInfo.InvariantCulture);
    }
}
