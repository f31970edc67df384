/*
 * Turns each chosen level into one printed row by simulating it four times. TryRun claims the
 * command line, filters the level table and hands the courses to parallel workers. For each
 * course, Course calls Drive once for the bot and three times flat out, then compares where each
 * run came down with the length of each landing. Each Drive owns its world and physics, so workers
 * share only the dictionary of rows.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Airtime.Engine;
using Airtime.Game;
using Airtime.Game.Bot;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Bench;

/// <summary>
/// The figures a course is designed and its medals set by: every level file (or the ones named)
/// driven headless at the fixed step, several courses at once. The bot drives the class's first
/// vehicle as under --autopilot; then the first and the quickest vehicle go flat out with a nitro
/// bar that never runs dry, and the first flat out without nitro. Prints, per course: its length
/// and gates, the bot's time, score, medals, flips, crashes and resets and how its finish ended, the
/// flat-out times, the furthest any landing was overshot and any nitro jump made without the nitro.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --course-runs [build index or file name part...]
/// </summary>
public static class CourseRuns
{
    public const string Flag = "--course-runs";
    private const float Dt = 0.02f;

    /// <summary>
    /// Returns false without doing anything when the first argument is not the flag, so the caller
    /// can try another command.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != Flag) return false;
        var filters = args.Skip(1).ToArray();
        var table = LevelScenes.All;
        // A filter matches a whole build index or any part of a file name, case-sensitively. So
        // "1" picks build index 1 and also each file with a 1 in its name; no filters means the
        // whole table.
        var chosen = table.Where(e => filters.Length == 0 || filters.Any(f => f == e.BuildIndex.ToString(CultureInfo.InvariantCulture) || Path.GetFileName(e.FilePath).Contains(f, StringComparison.Ordinal))).ToList();
        Console.WriteLine($"load average: {CourseGrowth.LoadAverage()}");
        var rows = new ConcurrentDictionary<int, string>();
        // Uses half the logical processors, but at least one: 8 give 4 courses at once, 1 gives 1.
        Parallel.ForEach(chosen, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, e =>
        {
            string row;
            // An exception becomes that course's row. The other courses carry on, and the ordered
            // print below finds a row for each chosen level.
            try { row = Course(e); }
            catch (Exception x) { row = $"{e.BuildIndex} {Path.GetFileName(e.FilePath)}: {x.GetType().Name}: {x.Message}"; }
            rows[e.BuildIndex] = row;
            Console.WriteLine(row);
        });
        Console.WriteLine();
        // The rows above came out in order of completion; this repeats them in table order.
        foreach (var e in chosen) Console.WriteLine(rows[e.BuildIndex]);
        return true;
    }

    /// <summary>
    /// Landed maps a jump's gap to the metres along its landing where the vehicle came down; a gap
    /// without an entry has no recorded landing. Done is true only for a completed level, not for a
    /// game over or a run that hit the frame limit.
    /// </summary>
    private sealed record Run(float Time, int Score, string Medals, int Flips, int Crashes, int Resets, bool Done, string Finish, Dictionary<int, float> Landed);

    private static string Course(LevelSceneEntry e)
    {
        var file = GameplayScene.LoadChecked(e);
        var jumps = TrackLayout.Jumps(file);
        // The last vehicle in the class's catalogue is taken as the quickest.
        int last = VehicleCatalog.Of(e.Class).Count - 1;
        var bot = Drive(e, 0, flatOut: false, nitro: false);
        var first = Drive(e, 0, flatOut: true, nitro: true);
        var quickest = Drive(e, last, flatOut: true, nitro: true);
        var bare = Drive(e, 0, flatOut: true, nitro: false);

        // Max passes over NaN while any number is present, so jumps without a landing don't hide
        // the others; NaN comes out only if none was landed. Touching down at 35 m on a 32 m
        // landing gives 3, and a negative result means every recorded landing was within its
        // length.
        float over = jumps.Count == 0 ? 0f : jumps.Max(j => quickest.Landed.TryGetValue(j.Gap, out float a) ? a - j.Length : float.NaN);
        var long_ = jumps.Where(j => quickest.Landed.TryGetValue(j.Gap, out float a) && a - j.Length > 0f)
            .Select(j => string.Create(CultureInfo.InvariantCulture, $"{j.Gap}:{quickest.Landed[j.Gap] - j.Length:0}")).ToList();
        // No entry and a negative distance both count as missed; an overshoot does not.
        var missed = jumps.Where(j => !bot.Landed.TryGetValue(j.Gap, out float a) || a < 0f).Select(j => j.Gap).ToList();
        string Reach(Run r, CourseJump j) => r.Landed.TryGetValue(j.Gap, out float a) ? a.ToString("0", CultureInfo.InvariantCulture) : "-";
        var nitroJumps = jumps.Where(j => j.NeedsNitro).Select(j => $"{j.Gap}: bot {Reach(bot, j)} bare {Reach(bare, j)} quickest {Reach(quickest, j)} of {j.Length:0}").ToList();
        var madeBare = jumps.Where(j => j.NeedsNitro && bare.Landed.TryGetValue(j.Gap, out float a) && a >= 0f).Select(j => j.Gap).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"{e.BuildIndex,3} {file.Name,-22} {LevelFacts.Length(file),5:0} m {LevelFacts.Gates(file),2} gates | bot {bot.Time,6:0.0} s {bot.Score,5} pts {bot.Medals,-15} flips {bot.Flips} crashes {bot.Crashes} resets {bot.Resets} {(bot.Done ? "done" : "NOT DONE")} finish {bot.Finish} missed [{string.Join(",", missed)}]"
            ) + string.Create(CultureInfo.InvariantCulture, $" | flat first {first.Time:0.0} s ({first.Score}) quickest {quickest.Time:0.0} s ({quickest.Score}, resets {quickest.Resets}, crashes {quickest.Crashes}, flips {quickest.Flips}) over {over:0.0} m [{string.Join(" ", long_)}] | bare made [{string.Join(",", madeBare)}] nitro jumps (m along the landing) [{string.Join("; ", nitroJumps)}]");
    }

    private static Run Drive(LevelSceneEntry e, int playerRef, bool flatOut, bool nitro)
    {
        var file = GameplayScene.LoadChecked(e);
        var jumps = TrackLayout.Jumps(file);
        using var world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList(), Seed = 7 });
        world.MakeCurrent();
        // Declared after the world, so it is disposed before it.
        using var physics = PhysicsWorld.Attach(world);
        world.Application.Autopilot = true;
        // Stored before the scene loads, so that whatever reads these settings during loading sees
        // them.
        world.Settings.SetInt(StoredKeys.PlayerRef, playerRef);
        world.Settings.SetInt(StoredKeys.HouseCardsOff, 1);
        world.Scenes.LoadScene(e.BuildIndex);
        var host = new GameHost(world, fixedDeltaTime: Dt);
        var gm = world.FindObjectOfType<GameManage>()!;
        var pilot = world.FindObjectOfType<Airtime.Game.Bot.Autopilot>()!;

        var landings = new JumpLandings(jumps);
        // Caps a run at 30000 frames, 600 s at 0.02 s each, so a stuck vehicle still yields a row.
        for (int frame = 0; frame < 30000; frame++)
        {
            host.Run(host.FramesRun + 1);
            // End states are ignored for frames 0 to 100, about the first two seconds.
            if (frame > 100 && gm.gameState is GameManage.GameState.GameComplete or GameManage.GameState.GameOver) break;
            if (pilot.driver is null || gm.gameState != GameManage.GameState.GamePlay) continue;
            // Applied again after each frame of play, so it acts on the frame that follows.
            if (flatOut) JumpLandings.FlatOut(pilot, gm, nitro);
            landings.Step(gm);
        }
        var run = world.ReportSections.TryGetValue("run", out var r) ? r() as Dictionary<string, object?> : null;
        var finish = world.ReportSections.TryGetValue("finish", out var fr) ? fr() as Dictionary<string, object?> : null;
        // Gives 0 when there is no run report or the value is not an int. A key missing from an
        // existing report throws, and the course's row then shows the error.
        int Int(string k) => run?[k] is int i ? i : 0;
        string medals = run?["medals"] is Dictionary<string, string> m ? $"{m["time"]}/{m["score"]}" : "-";
        // Equals on a boxed true treats null or a non-bool as false. Stopped but off the course
        // reads "stopped OFF".
        string end = finish is null ? "-" : $"{(true.Equals(finish["stopped"]) ? "stopped" : "ROLLING")}{(true.Equals(finish["onCourse"]) ? "" : " OFF")}{(true.Equals(finish["movedAway"]) ? " MOVED" : "")}";
        return new Run(gm.presentLevelTimer, Int("score"), medals, Int("flips") + Int("rolls"), Int("crashes"), Int("resets"),
            gm.gameState == GameManage.GameState.GameComplete, end, landings.Landed);
    }
}
