using System.Globalization;
using System.Numerics;

namespace Airtime.Game.Level;

/// <summary>What a level file says about its course in words and figures: its rule, its length, its gates.</summary>
public static class LevelFacts
{
    /// <summary>Metres of the course's own line from the start to its end (the jumps' gaps included, the forks' lines not).</summary>
    public static float Length(LevelFile level)
    {
        float length = 0f;
        var last = level.Start.Position;
        foreach (var (piece, before, _) in TrackLayout.Walk(level.Track, level.Start))
            foreach (var p in TrackLayout.Centerline(piece, before, 2f))
            {
                length += Vector3.Distance(last, p);
                last = p;
            }
        return length;
    }

    /// <summary>The length as a player reads it: "860 m", "1.2 km".</summary>
    public static string LengthText(LevelFile level)
    {
        float m = Length(level);
        return m < 1000f
            ? string.Format(CultureInfo.InvariantCulture, "{0:0} m", MathF.Round(m / 10f) * 10f)
            : string.Format(CultureInfo.InvariantCulture, "{0:0.0} km", m / 1000f);
    }

    public static int Gates(LevelFile level) => level.Track.Count(p => p.Kind == PieceKind.Checkpoint);

    /// <summary>The gates as a player reads them: "7 gates", "1 gate", "8 gates in a chain" (a course driven round again).</summary>
    public static string GatesText(LevelFile level)
    {
        int gates = Gates(level);
        return $"{gates} gate{(gates == 1 ? "" : "s")}{(level.Loop ? " in a chain" : "")}";
    }

    private static readonly LevelRule Stopwatch = new() { Kind = RuleKind.Stopwatch };

    /// <summary>The rule a level runs in a mode: time attack puts its stopwatch in place of the file's own.</summary>
    public static LevelRule RuleIn(LevelFile level, GamePlayMode.Mode mode) => mode == GamePlayMode.Mode.timeAttack ? Stopwatch : level.Rule;

    /// <summary>The rule a level runs in a mode, as its card and its intro both say it ("free roam: no rule, no clock" when none runs).</summary>
    public static string RuleText(LevelFile level, GamePlayMode.Mode mode)
        => mode == GamePlayMode.Mode.freeRoam ? "free roam: no rule, no clock" : RuleText(RuleIn(level, mode));

    /// <summary>The rule of a run in a few words ("fuel for 75 s, every gate tops it up").</summary>
    public static string RuleText(LevelRule r) => r.Kind switch
    {
        RuleKind.Fuel => $"fuel for {r.FuelSeconds:0} s, every gate tops it up",
        RuleKind.Stopwatch => "against the stopwatch",
        RuleKind.Barriers => $"{r.Allowance} barrier hits allowed",
        RuleKind.Earnings => $"${r.EarningPerCheckpoint} for every gate",
        RuleKind.Crashes => $"only {r.Allowance} knocks allowed",
        _ => $"{r.Seconds:0} s on the clock, +{r.SecondsPerCheckpoint:0} s a gate",
    };
}
