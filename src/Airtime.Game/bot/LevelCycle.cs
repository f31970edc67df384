using System.Diagnostics;
using System.Globalization;
using Airtime.Engine;

namespace Airtime.Game.Bot;

/// <summary>
/// A long session in one process (--cycle-levels): the bot plays every level in turn, with a visit to
/// the menu between levels, until the run is stopped, and after each round of every level it reports
/// the time, the loads and the memory the process holds. What grows from round to round is a leak.
/// </summary>
public sealed class LevelCycle : Behaviour
{
    /// <summary>Build indices of the levels, in the order they are played.</summary>
    public int[] levels = Array.Empty<int>();
    /// <summary>Frames spent in the menu between two levels (it is built, woken and drawn meanwhile).</summary>
    public int menuFrames = 60;
    /// <summary>A bot that has not settled a level in this many frames is moved on (ten minutes at 50 a second).</summary>
    public int levelFrameLimit = 30000;
    /// <summary>Where the round lines go (the terminal).</summary>
    public Action<string>? report;

    public int Round { get; private set; }
    public int LevelsPlayed { get; private set; }
    public int SceneLoads { get; private set; }

    [NotCloned] private readonly Stopwatch clock = new();
    [NotCloned] private int position;
    [NotCloned] private int framesHere;
    [NotCloned] private int settledFrames;
    [NotCloned] private bool loading;
    [NotCloned] private bool roundDue;
    [NotCloned] private GameManage? level;
    [NotCloned] private int complete, failed, timedOut, broken;

    /// <summary>Starts the cycle in a world; it lives across scene loads until the world ends.</summary>
    public static LevelCycle Attach(World world, IEnumerable<int> levelBuildIndices, Action<string> report)
    {
        world.MakeCurrent();
        var go = new GameObject("LevelCycle");
        var cycle = go.AddComponent<LevelCycle>();
        cycle.levels = levelBuildIndices.ToArray();
        cycle.report = report;
        DontDestroyOnLoad(go);
        return cycle;
    }

    protected override void Awake()
    {
        clock.Start();
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        SceneLoads++;
        loading = false;
        framesHere = 0;
        settledFrames = 0;
        level = FindObjectOfType<GameManage>();
        // A cycle that starts in a level goes on from there.
        int at = Array.IndexOf(levels, scene.BuildIndex);
        if (at < 0) return;
        position = at;
        // A level that could not be built is on its way back to the menu: the cycle goes on past it.
        if (level is null) Settled(ref broken);
    }

    protected override void LateUpdate()
    {
        if (levels.Length == 0 || loading) return;
        framesHere++;
        if (level.IsAlive())
        {
            var gm = level!;
            bool settled = gm.RunSettled;
            // Two frames on the result, as a quit on the end waits, so the panel has been drawn.
            settledFrames = settled ? settledFrames + 1 : 0;
            if (settledFrames < 2 && framesHere < levelFrameLimit) return;
            if (!settled) Settled(ref timedOut);
            else if (gm.gameState == GameManage.GameState.GameComplete) Settled(ref complete);
            else Settled(ref failed);
            Load(0);
        }
        else
        {
            // Figures are taken in the menu, with the last level gone: the same point every round.
            if (roundDue) EndRound();
            if (framesHere >= menuFrames) Load(levels[position]);
        }
    }

    private void Settled(ref int outcome)
    {
        outcome++;
        LevelsPlayed++;
        position = (position + 1) % levels.Length;
        roundDue = position == 0;
    }

    private void Load(int buildIndex)
    {
        loading = true;
        level = null;
        World.Scenes.LoadSceneAsync(buildIndex);
    }

    private void EndRound()
    {
        roundDue = false;
        Round++;
        static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
        // A full collection first, so the figures are what the process still holds, not garbage
        // that happens to be waiting: what grows from round to round is then a leak.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long live = GC.GetTotalMemory(false);
        string line = string.Create(CultureInfo.InvariantCulture,
            $"round {Round}: {clock.Elapsed.TotalSeconds:0} s, {LevelsPlayed} levels ({complete} complete, {failed} failed, {timedOut} timed out, {broken} not loaded), "
            + $"{SceneLoads} scene loads; resident {Mb(Environment.WorkingSet)} MB, managed heap {Mb(live)} MB");
        Log.Info(line);
        report?.Invoke(line);
    }
}
