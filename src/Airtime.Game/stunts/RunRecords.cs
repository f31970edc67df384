using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Stunts;

/// <summary>How a finished run compares with the level's records.</summary>
public sealed record RecordResult(float? PreviousTime, int? PreviousScore, bool NewBestTime, bool NewBestScore, Medal TimeMedal, Medal ScoreMedal)
{
    public bool AnyRecord => NewBestTime || NewBestScore;
}

/// <summary>
/// The best time and best stunt score of each level, kept in the stored settings under the level's
/// number (cars from 0, buses from 10, motorbikes from 20), and the medals they earn.
/// </summary>
public static class RunRecords
{
    /// <summary>Best run time in milliseconds; absent until the level is first completed.</summary>
    public static string BestTimeKey(int level) => StoredKeys.BestTimePrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>Best stunt score of a completed run.</summary>
    public static string BestScoreKey(int level) => StoredKeys.BestScorePrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static float? BestTime(int level)
    {
        int ms = PlayerPrefs.GetInt(BestTimeKey(level));
        return ms > 0 ? ms / 1000f : null;
    }

    public static int? BestScore(int level) => PlayerPrefs.HasKey(BestScoreKey(level)) ? Math.Max(0, PlayerPrefs.GetInt(BestScoreKey(level))) : null;

    /// <summary>
    /// Stores a completed run where it beats the records. A run that skipped a gate keeps its score
    /// but sets no time: it did not drive the whole course.
    /// </summary>
    public static RecordResult Submit(int level, float seconds, int score, bool timeCounts, MedalTargets? medals)
    {
        var oldTime = BestTime(level);
        var oldScore = BestScore(level);
        int ms = (int)Math.Clamp(MathF.Round(seconds * 1000f), 1f, int.MaxValue);
        bool newTime = timeCounts && (oldTime is not { } t || ms < (int)MathF.Round(t * 1000f));
        bool newScore = oldScore is not { } s || score > s;
        if (newTime) PlayerPrefs.SetInt(BestTimeKey(level), ms);
        if (newScore) PlayerPrefs.SetInt(BestScoreKey(level), score);
        return new RecordResult(oldTime, oldScore, newTime, newScore, timeCounts ? MedalFor(medals, seconds) : Medal.None, medals?.ForScore(score) ?? Medal.None);
    }

    private static Medal MedalFor(MedalTargets? medals, float seconds) => medals?.ForTime(seconds) ?? Medal.None;

    /// <summary>Medals a level's bests count for: each medal counts with the ones below it (a gold is three), two kinds a level.</summary>
    public static int MedalCount(int level, MedalTargets? medals)
    {
        var (t, s) = Earned(level, medals);
        return (int)t + (int)s;
    }

    /// <summary>The medals a level's bests have earned so far.</summary>
    public static (Medal Time, Medal Score) Earned(int level, MedalTargets? medals)
    {
        if (medals is null) return (Medal.None, Medal.None);
        var time = BestTime(level) is { } t ? medals.ForTime(t) : Medal.None;
        var score = BestScore(level) is { } s ? medals.ForScore(s) : Medal.None;
        return (time, score);
    }
}
