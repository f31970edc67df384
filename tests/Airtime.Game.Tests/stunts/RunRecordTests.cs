/*
 * Drives whole runs through a TestLevel and checks what remains afterwards: stored bests, medals,
 * the ghost file, the complete panel's texts and the instant replay. Two things link one run to
 * the next: integer records, handed over through LevelSetup.Stored, and the ghost, left in a data
 * folder that the levels of one test share. Drive plays a level to its complete panel, and Run and
 * Text look up what the assertions need. The replay test plays its own run, then follows the
 * replay through play, pause, skip and its natural end.
 */
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Stunts;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Stunts;

/// <summary>
/// A run against the level's records, on the test course: the finish stores the bests and the
/// ghost, the next run races that ghost with its splits, and the complete panel tells the player.
/// </summary>
public sealed class RunRecordTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. A test that saves no ghost leaves nothing to
    /// delete, and the DirectoryNotFoundException that Dispose then meets is an IOException.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "airtime-records-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Times fall and scores rise from one medal to the next, starting at bronze: 20 s or less is
    /// silver, and a score of 1000 is gold.
    /// </summary>
    private static readonly MedalTargets Targets = new(new[] { 60f, 20f, 12f, 6f }, new[] { 0, 500, 1000, 5000 });

    /// <summary>A level on the test course with the data folder and medals set, its gates driven <paramref name="gap"/> seconds apart.</summary>
    private TestLevel Drive(float gap, VehicleClass cls = VehicleClass.Car)
    {
        // The level goes back to the caller still alive, so the caller must dispose it.
        var level = new TestLevel(new LevelSetup
        {
            Class = cls,
            Configure = l =>
            {
                l.World.Application.DataDirectory = data;
                l.World.FindObjectOfType<LevelRun>()!.medals = Targets;
            },
        });
        level.Seconds(1.2f);
        foreach (var gate in level.Checkpoints)
        {
            level.Seconds(gap);
            level.DriveInto(gate);
        }
        level.Seconds(4.2f);
        // Checked here so that callers can count on a finished run with its panel up.
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        return level;
    }

    private static LevelRun Run(TestLevel l) => l.World.FindObjectOfType<LevelRun>()!;

    private static string Text(TestLevel l, string name) => l.Screen.Canvas.Transform.FindDeep(name)!.GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void The_first_finish_sets_the_bests_and_the_ghost_and_a_slower_run_races_it_and_keeps_them()
    {
        float firstTime;
        string ghostPath = GhostFile.PathFor(data, 0)!;
        // The bests travel to the second level by hand through this dictionary, while the ghost
        // travels through the data folder.
        var stored = new Dictionary<string, int>();
        using (var first = Drive(gap: 1f))
        {
            var run = Run(first);
            var tracker = first.World.FindObjectOfType<StuntTracker>()!;
            firstTime = tracker.RunTime;
            Assert.Null(run.Ghost);
            Assert.True(run.Outcome!.NewBestTime && run.Outcome.NewBestScore);
            // Times are stored as whole milliseconds, rounded: 4.5674 s becomes 4567.
            Assert.Equal((int)MathF.Round(firstTime * 1000f), first.Stored(RunRecords.BestTimeKey(0)));
            Assert.Equal(Targets.ForTime(firstTime), run.Outcome.TimeMedal);
            Assert.Equal(3, tracker.Splits.Count);
            Assert.True(run.GhostSaved && File.Exists(ghostPath));

            // The panel's labels are read only after one more frame.
            first.Frames(1);
            Assert.Equal(LevelRun.FormatTime(firstTime), Text(first, "TimeValue"));
            Assert.Equal("FIRST TIME SET", Text(first, "TimeBest"));
            Assert.Equal(ResultsCard.MedalName(run.Outcome.TimeMedal), Text(first, "TimeMedalText"));
            foreach (var key in new[] { RunRecords.BestTimeKey(0), RunRecords.BestScoreKey(0) }) stored[key] = first.Stored(key);
        }
        // Taken once the first level is gone, and compared at the end to show that the slower run
        // left the file alone.
        var ghostBytes = File.ReadAllBytes(ghostPath);

        // Played step by step instead of through Drive, because the ghost and the split have to be
        // looked at in the middle of the run.
        using (var second = new TestLevel(new LevelSetup { Stored = stored, Configure = l => l.World.Application.DataDirectory = data }))
        {
            var run = Run(second);
            second.Frames(1);
            Assert.NotNull(run.Ghost);
            Assert.Equal(firstTime, run.Ghost!.TimeSeconds, 2);

            // The ghost drives the first run's line, a picture with nothing to collide with.
            second.Seconds(1.2f);
            var ghost = run.ghostPlayer!.car!;
            Assert.True(ghost.ActiveSelf);
            Assert.Empty(ghost.GetComponentsInChildren<Collider>());
            Assert.True(ghost.GetComponentsInChildren<MeshRenderer>().All(r => r.Material!.Transparent));

            // Slower to the first gate: the split says by how much, in red.
            second.Seconds(2.5f);
            // The first run waited 1.2 + 1 s before this gate and this one waits 1.2 + 2.5 s, so
            // the split is about 1.5 s behind.
            second.DriveInto(second.Checkpoints[0]);
            var split = second.Gm.uIGamePlay!.Transform.FindDeep("SplitText")!.GameObject.GetComponent<Label>()!;
            Assert.StartsWith("+", split.Text);
            Assert.Equal(GameplayScreen.Bad, split.Color);

            // The other gates keep the first run's pace of one second, so the lost time is never
            // made up and the finish is slower too.
            foreach (var gate in second.Checkpoints.Skip(1)) { second.Seconds(1f); second.DriveInto(gate); }
            second.Seconds(4.2f);
            second.Frames(1);
            Assert.False(run.Outcome!.NewBestTime);
            Assert.False(run.GhostSaved);
            Assert.Equal((int)MathF.Round(firstTime * 1000f), second.Stored(RunRecords.BestTimeKey(0)));
            Assert.Equal($"best {LevelRun.FormatTime(firstTime)}", Text(second, "TimeBest"));
            Assert.Equal("", Text(second, "NewRecord"));
        }
        Assert.Equal(ghostBytes, File.ReadAllBytes(ghostPath));
    }

    [Fact]
    public void A_ghost_of_another_course_or_class_is_ignored_with_a_warning()
    {
        // It is stored at level 0's own path and carries that level's number, so a load does find
        // it. The course value is what the expected warning is about.
        var stray = new GhostRun { Level = 0, VehicleClass = (int)VehicleClass.Car, Course = 12345, TimeSeconds = 3f, Poses = { (default, System.Numerics.Quaternion.Identity), (default, System.Numerics.Quaternion.Identity) } };
        // Saved with a log of its own, so the level's log holds only what the level itself wrote.
        GhostFile.Save(GhostFile.PathFor(data, 0)!, stray, new DiagnosticLog(10));
        using var level = new TestLevel(new LevelSetup { Configure = l => l.World.Application.DataDirectory = data });
        level.Frames(1);
        Assert.Null(Run(level).Ghost);
        Assert.Contains(level.LogLines.Texts, t => t.Contains("ignored") && t.Contains("the course has changed"));
    }

    [Fact]
    public void A_run_that_skipped_a_gate_keeps_its_score_but_sets_no_time()
    {
        // The RunRecords calls are static and take no world, so one has to be made current first.
        using var world = new World();
        world.MakeCurrent();
        // 30 s would be within the bronze time of 60 s, but timeCounts is false, so there is no
        // medal and nothing is stored. The score of 900 lies between 500 and 1000: silver.
        var r = RunRecords.Submit(4, 30f, 900, timeCounts: false, Targets);
        Assert.False(r.NewBestTime);
        Assert.Equal(Medal.None, r.TimeMedal);
        Assert.True(r.NewBestScore);
        Assert.Equal(Medal.Silver, r.ScoreMedal);
        Assert.Null(RunRecords.BestTime(4));
        // A better score later is a record; the same score is not.
        Assert.True(RunRecords.Submit(4, 20f, 1200, true, Targets).NewBestScore);
        Assert.False(RunRecords.Submit(4, 25f, 1200, true, Targets).NewBestScore);
        // Read from the stored bests, not the last run: 20 s just meets the silver time, and 1200
        // passes the gold score of 1000.
        Assert.Equal((Medal.Silver, Medal.Gold), RunRecords.Earned(4, Targets));
    }
}

/// <summary>The instant replay from the complete panel: it takes the screen, runs in real time, pauses, skips and gives the panel back.</summary>
public sealed class InstantReplayTests
{
    [Fact]
    public void P_on_the_complete_panel_replays_the_run_in_real_time_pausable_and_skippable()
    {
        using var level = new TestLevel(new LevelSetup());
        level.Seconds(1.2f);
        foreach (var gate in level.Checkpoints) { level.Seconds(1f); level.DriveInto(gate); }
        level.Seconds(4.2f);
        var gm = level.Gm;
        Assert.Equal(GameManage.GameState.GameComplete, gm.gameState);
        var replay = level.World.FindObjectOfType<InstantReplay>()!;
        var recording = level.World.FindObjectOfType<LevelRun>()!.LastRun!;
        var carRenderers = level.Vehicle.GameObject.GetComponentsInChildren<Renderer>();
        // The states are noted before the replay starts, as it switches these cameras off and must
        // later restore each one as it was, not simply switch them all on.
        var cameras = level.World.FindObjectsOfType<Camera>().Where(c => c != replay.replayCamera).ToList();
        var before = cameras.Select(c => c.Enabled).ToList();
        // Without a camera that was on, the checks on switching off and restoring would prove
        // nothing.
        Assert.Contains(true, before);

        level.Tap(InstantReplay.PlayKey);
        Assert.True(replay.Playing);
        Assert.Equal(0f, gm.uIGameComplete!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(gm.uIGameComplete.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.True(replay.replayCamera!.Enabled);
        Assert.All(cameras, c => Assert.False(c.Enabled));
        Assert.All(carRenderers, r => Assert.False(r.Enabled));

        // A second of real time is a second of the run, though the panel keeps the world crawling.
        level.Seconds(1f);
        // At this scale a real second moves game time by only 0.001 s, so a PlayTime near 1 shows
        // that the replay does not run on scaled time.
        Assert.Equal(0.001f, level.World.Time.TimeScale);
        Assert.InRange(replay.PlayTime, 0.9f, 1.1f);
        var shown = level.World.Find("ReplayVehicle")!.Transform.Position;
        // The shown vehicle is held against the recording at the replay's own time, with half a
        // metre of slack.
        Assert.True(System.Numerics.Vector3.Distance(recording.PoseAt(replay.PlayTime).Position, shown) < 0.5f);

        level.Tap(KeyCode.Space);
        float paused = replay.PlayTime;
        level.Seconds(0.5f);
        // Exact equality is meant: a paused replay may not creep at all.
        Assert.Equal(paused, replay.PlayTime);

        // Enter presses PAUSE again, not the panel's next level; Escape skips the replay.
        level.Tap(KeyCode.Enter);
        Assert.True(replay.Playing);
        Assert.False(replay.Paused);
        Assert.False(gm.IsLeaving);
        level.Tap(KeyCode.Escape);
        Assert.False(replay.Playing);
        Assert.False(gm.IsLeaving);
        Assert.Equal(1f, gm.uIGameComplete.GetComponent<CanvasGroup>()!.Alpha);
        // The cameras and renderers are checked a frame after the skip, whereas the panel's alpha
        // must be back at once.
        level.Frames(1);
        Assert.Equal(before, cameras.Select(c => c.Enabled));
        Assert.False(replay.replayCamera.Enabled);
        Assert.All(carRenderers, r => Assert.True(r.Enabled));

        // Left alone it runs to the end of the run and hands back by itself.
        replay.Play();
        // Two seconds more than the recording lasts, so the end is reached without a key press.
        level.Seconds(recording.TimeSeconds + 2f);
        Assert.False(replay.Playing);
        level.Tap(KeyCode.Enter);
        // The same key that only toggled the pause during the replay now reaches the panel, which
        // proves that input was handed back.
        Assert.True(gm.IsLeaving);
    }
}
