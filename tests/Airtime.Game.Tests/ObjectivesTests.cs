/*
 * Checks the driving rules in Objectives one at a time, each in a small level built by TestLevel
 * and disposed at the end of its using scope. Run builds a level for one rule and steps it until
 * the vehicle can report crashes; tests then pass time with Frames and Seconds, cross gates with
 * DriveInto, and feed contacts to the vehicle's Crashes component through Hit or Touch. Results
 * are read from the counters and labels on Objectives and from the game state on Gm. A contact
 * changes its counter at once, but the rule judges that counter on a later frame, so a frame must
 * run between the event and a check for GameOver.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Tests;

public class ObjectivesTests
{
    /// <summary>
    /// The optional configure callback changes the Objectives of the level under construction, so a
    /// test can start with an allowance of 1 or 0. Frames already run here count against the rule:
    /// two frames of fuel are gone before a test begins.
    /// </summary>
    private static TestLevel Run(Objectives.Objective rule, Action<Objectives>? configure = null, int checkpoints = 3)
    {
        var level = new TestLevel(new LevelSetup { Objective = rule, Checkpoints = checkpoints, Configure = l => configure?.Invoke(l.Objectives) });
        level.Frames(2); // the level spawns the vehicle, whose crash reporter starts a frame later
        return level;
    }

    /// <summary>
    /// Calls the collision hook directly and makes a new object each time, so repeated calls are
    /// knocks against different things. Use Touch to hit the same thing again.
    /// </summary>
    private static void Hit(TestLevel level, string tag)
    {
        // Far from everything, so the physics never reports it on its own.
        var other = new GameObject("thing") { Tag = tag };
        other.Transform.Position = new Vector3(500, -300, 500);
        var collider = other.AddComponent(new BoxCollider());
        ((Behaviour)level.Vehicle.GetComponent<Crashes>()!).OnCollisionEnter(new Collision { Collider = collider });
    }

    [Fact]
    public void Fuel_lasts_30_scaled_seconds_and_a_checkpoint_tops_up_a_quarter_never_past_full()
    {
        // A full tank falls to about 0.5 after 15 of its 30 seconds. The gate adds 0.25, giving
        // about 0.75 less the few frames burned around it, which is why the ranges are loose.
        using var level = Run(Objectives.Objective.FuelCheck);
        level.Seconds(15f);
        Assert.InRange(level.Objectives.imgfuelImage!.FillAmount, 0.49f, 0.51f);
        level.DriveInto(level.Checkpoints[0], frames: 1);
        level.Frames(1);
        Assert.InRange(level.Objectives.imgfuelImage.FillAmount, 0.73f, 0.76f);
        Assert.False(level.Objectives.isFuelPoint);
        Assert.True(level.Objectives.isCheck); // the fuel rule leaves the pass flag alone
        level.DriveInto(level.Checkpoints[1], frames: 1);
        // A crossed gate may be gone by now, so the third one is used unless the second still
        // lives. Two more quarters on top of 0.75 would make 1.25, so the check below needs the
        // cap at full.
        level.DriveInto(level.Checkpoints[1].IsAlive() ? level.Checkpoints[1] : level.Checkpoints[2], frames: 1);
        level.Frames(1);
        Assert.True(level.Objectives.imgfuelImage.FillAmount <= 1f);
    }

    [Fact]
    public void A_refill_on_the_frame_the_tank_runs_dry_comes_too_late()
    {
        using var level = Run(Objectives.Objective.FuelCheck);
        // One 0.02 s frame burns 0.02 / 30, about 0.00067, which is more than is left. The refill
        // flag is already up on that frame, yet the run ends: the empty tank is judged without
        // counting the refill.
        level.Objectives.imgfuelImage!.FillAmount = 0.0001f;
        level.Objectives.isFuelPoint = true;
        level.Frames(1);
        Assert.Equal(GameManage.GameState.GameOver, level.Gm.gameState);
    }

    [Fact]
    public void The_stopwatch_counts_frames_and_shows_minutes_seconds_and_frames()
    {
        using var level = new TestLevel(new LevelSetup { Objective = Objectives.Objective.Timeout, WithPhysics = false });
        var o = level.Objectives;
        // The last field counts frames, 60 to a second, and the carry comes a frame late: frame 60
        // shows 0:00:00 and frame 61 shows 0:01:01.
        level.Frames(1);
        Assert.Equal("0:00:01", o.txtTime!.Text);
        level.Frames(58);
        Assert.Equal("0:00:59", o.txtTime.Text);
        level.Frames(1);
        Assert.Equal("0:00:00", o.txtTime.Text);
        level.Frames(1);
        Assert.Equal("0:01:01", o.txtTime.Text);
        // Jumps to the edge of a minute. The first frame wraps the frame count, and the second
        // carries the seconds from 59 to 60, which reads 1:00:01.
        o.presentLevelTimer = 59;
        o.countMilliSecond = 59;
        level.Frames(2);
        Assert.Equal("1:00:01", o.txtTime.Text);
        // Never ends the run.
        level.Seconds(40f);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
    }

    [Fact]
    public void The_rules_stop_while_paused_and_once_the_level_is_complete()
    {
        using var level = new TestLevel(new LevelSetup { Objective = Objectives.Objective.Timeout, WithPhysics = false });
        level.Frames(5);
        level.Gm.callPause();
        level.Frames(20);
        Assert.Equal("0:00:05", level.Objectives.txtTime!.Text);
        level.Gm.callGamePlay();
        // Set before any frame runs after resuming, so the clock cannot tick in between and must
        // still read 5 frames.
        level.Objectives.isCompelet = true;
        level.Frames(20);
        Assert.Equal("0:00:05", level.Objectives.txtTime.Text);
    }

    [Fact]
    public void The_second_barrier_hit_ends_the_run_unless_a_checkpoint_came_in_between()
    {
        using (var level = Run(Objectives.Objective.Barriers))
        {
            Assert.Equal("2", level.Objectives.txtBarrir!.Text);
            Hit(level, "Barriers");
            // Waits long enough for the next contact to count as a new hit, the same gap the
            // scrape test below uses on one rail.
            level.Seconds(0.6f);
            Hit(level, "Barriers");
            Assert.Equal("0", level.Objectives.txtBarrir.Text);
            // The counter is already 0, but the run goes on until the rule looks at it in the next
            // frame.
            Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
            level.Frames(1);
            Assert.Equal(GameManage.GameState.GameOver, level.Gm.gameState);
            Assert.Equal(GameOverReasons.Barriers, level.Gm.txtReasonGameOver!.Text);
        }
        using (var level = Run(Objectives.Objective.Barriers))
        {
            Hit(level, "Barriers");
            // The gate puts the allowance back to 2, so the second hit leaves 1 and the run
            // survives.
            level.DriveInto(level.Checkpoints[0], frames: 2);
            Assert.Equal("2", level.Objectives.txtBarrir!.Text);
            level.Seconds(0.6f);
            Hit(level, "Barriers");
            level.Frames(2);
            Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        }
    }

    /// <summary>
    /// Reuses the given object and its collider, adding one on first contact, so Crashes sees the
    /// same thing touched again.
    /// </summary>
    private static void Touch(TestLevel level, GameObject other)
        => ((Behaviour)level.Vehicle.GetComponent<Crashes>()!).OnCollisionEnter(new Collision { Collider = other.GetComponent<Collider>() ?? other.AddComponent(new BoxCollider()) });

    [Fact]
    public void A_scrape_that_touches_again_and_again_is_one_hit_and_a_knock_after_a_clear_moment_another()
    {
        using (var level = Run(Objectives.Objective.Barriers))
        {
            var rail = new GameObject("Rail") { Tag = "Barriers" };
            rail.Transform.Position = new Vector3(500, -300, 500);
            // Sliding along a rail: the contact breaks and makes every few steps for a second.
            for (int i = 0; i < 16; i++) { Touch(level, rail); level.Frames(3); }
            // Contacts come every 0.06 s, the last 0.9 s after the first, and cost one hit in all.
            // The next touch follows 0.66 s after the last and does count, so the quiet time runs
            // from the latest contact, not from the first.
            Assert.Equal(1, level.Objectives.maxCrasheBarrir);
            Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
            level.Seconds(0.6f);
            Touch(level, rail);
            Assert.Equal(0, level.Objectives.maxCrasheBarrir);
        }
        using (var level = Run(Objectives.Objective.NoCrashes))
        {
            GameObject Cone(int i) { var c = new GameObject("cone" + i) { Tag = "obsticals" }; c.Transform.Position = new Vector3(500 + 5 * i, -300, 500); return c; }
            var (a, b) = (Cone(0), Cone(1));
            Touch(level, a);
            level.Frames(2);
            Touch(level, a); // the same cone bouncing off the bumper
            Touch(level, b); // another cone is another knock
            // From 3, the first cone takes one and the second another. The repeat on the first
            // cone is free because repeats are told apart by the object hit.
            Assert.Equal(1, level.Objectives.maxCrashes);
        }
    }

    [Fact]
    public void Barrier_hits_outside_the_barrier_rule_change_nothing_and_an_empty_allowance_fails_at_once()
    {
        using (var level = Run(Objectives.Objective.Earning))
        {
            int allowance = level.Objectives.maxCrasheBarrir;
            Hit(level, "Barriers");
            Assert.Equal(allowance, level.Objectives.maxCrasheBarrir);
        }
        using (var level = Run(Objectives.Objective.Barriers, o => o.maxCrasheBarrir = 0))
        {
            // No hit is needed to fail: the rule checks the allowance on a frame, and zero is
            // already used up.
            level.Frames(1);
            Assert.Equal(GameManage.GameState.GameOver, level.Gm.gameState);
        }
    }

    [Fact]
    public void Earnings_add_per_checkpoint_and_stay_out_of_the_cash()
    {
        using var level = new TestLevel(new LevelSetup { Objective = Objectives.Objective.Earning, Checkpoints = 4, Stored = { ["cash"] = 5 } });
        level.Frames(1);
        // Three of the four gates pay 50 each. The fourth is left uncrossed, so the level's finish
        // plays no part in the sums.
        for (int i = 0; i < 3; i++) level.DriveInto(level.Checkpoints[i], frames: 2);
        Assert.Equal("$150", level.Objectives.txtEarning!.Text);
        Assert.Equal(150, level.Objectives.earningVal);
        Assert.Equal(5, level.Stored("cash"));
    }

    [Fact]
    public void Using_up_the_crash_allowance_shows_the_message_then_fails_three_scaled_seconds_later()
    {
        using var level = Run(Objectives.Objective.NoCrashes, o => o.maxCrashes = 1);
        Assert.Equal("1", level.Objectives.txtCrash!.Text);
        Hit(level, "obsticals");
        Assert.True(level.Logged("obsticals"));
        level.Frames(1);
        Assert.True(level.Objectives.crashCanvas!.ActiveSelf);
        Assert.Equal("Too many crashes!", level.Objectives.txtCrashMsg!.Text);
        Hit(level, "obsticals");
        Hit(level, "obsticals");
        // The count goes 1, 0, -1 and the third hit leaves it there. Hits after the allowance is
        // gone neither end the run sooner nor restart the wait.
        Assert.Equal(-1, level.Objectives.maxCrashes);
        Assert.Equal("-1", level.Objectives.txtCrash.Text);

        level.Seconds(2.9f);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        level.Seconds(0.2f);
        Assert.Equal(GameManage.GameState.GameOver, level.Gm.gameState);
        Assert.False(level.Objectives.crashCanvas.ActiveSelf);
    }

    [Fact]
    public void Checkpoints_do_nothing_for_the_crash_rule_and_other_tags_are_ignored()
    {
        using var level = Run(Objectives.Objective.NoCrashes);
        level.DriveInto(level.Checkpoints[0], frames: 2);
        Assert.False(level.Objectives.isCheck);
        Assert.Equal(3, level.Objectives.maxCrashes);
        Hit(level, "Untagged");
        Assert.Equal(3, level.Objectives.maxCrashes);
    }

    [Fact]
    public void Real_collisions_with_obstacles_reach_the_crash_counter()
    {
        using var level = Run(Objectives.Objective.NoCrashes);
        level.Frames(5);
        var wall = new GameObject("wall") { Tag = "obsticals" };
        wall.Transform.Position = level.Start.Position + new Vector3(0, 1, 8);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10, 2, 1) });
        // The wall's near face is 7.5 units ahead, so at 15 units a second the vehicle meets it in
        // about half a second. The check asks only for a drop, since the number of knocks depends
        // on the physics.
        level.Vehicle.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 15);
        level.Seconds(1f);
        Assert.True(level.Objectives.maxCrashes < 3);
    }

    [Theory]
    [InlineData(12.52f, "Time Left:  12")]
    [InlineData(13.52f, "Time Left:  14")]
    public void The_countdown_rounds_halves_to_even(float left, string shown)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Earning });
        // The zero in slot 0 would fail the run, so the test also shows that leftTimeIndex picks
        // the entry.
        level.Objectives.timeLeft = new[] { 0f, left };
        level.Objectives.leftTimeIndex = 1;
        level.Frames(1); // one 0.02 s frame
        // Called by hand because the Earning rule is the one running. It takes off the last
        // frame's 0.02 s, so 12.52 becomes 12.5 and shows 12, while 13.52 becomes 13.5 and shows
        // 14.
        level.Objectives.Timeout();
        Assert.Equal(shown, level.Objectives.txtTime!.Text);
    }

    [Fact]
    public void The_countdown_fails_below_zero_and_gains_time_per_checkpoint()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Earning });
        var o = level.Objectives;
        o.timeLeft = new[] { 0.01f };
        o.incPercheckpointTime = 5f;
        level.Frames(1);
        // The time goes from 0.01 to -0.01 and fails before the gate's 5 seconds are added, which
        // then leave 4.99. Adding first would have saved the run.
        o.isCheck = true;
        o.Timeout();
        Assert.Equal(GameManage.GameState.GameOver, level.Gm.gameState);
        Assert.InRange(o.timeLeft[0], 4.98f, 5f);
        Assert.False(o.isCheck);
    }

    [Fact]
    public void Time_attack_switches_to_the_stopwatch_and_the_never_called_switch_marks_crashes()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        // The setup names no objective. After this call the stopwatch rule is in force with
        // isWithCrashes raised beside it.
        level.Objectives.chagneToDontCrash();
        Assert.True(level.Objectives.isWithCrashes);
        Assert.Equal(Objectives.Objective.Timeout, level.Objectives.objectiveState);
    }
}
