/*
 * Plays short levels from spawn to their end state and checks the states passed, the stored cash
 * and unlocks, the panels and the advert request. Some tests put the vehicle into the gates with
 * DriveInto, one lets a WaypointDriver steer there, and others reach game over or pause with no
 * gate at all. Order matters throughout, because payout and adverts come only after timed delays,
 * and the end panels slow game time to a crawl.
 */
using Airtime.Engine;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>Whole runs of a three-checkpoint level, the vehicle driven through the trigger gates.</summary>
public class FullRunTests
{
    /// <summary>
    /// The stored PlayerRef selects the vehicle: 0, 1 and 2 spawn a car, a bus and a bike, which
    /// must agree with the class of the level.
    /// </summary>
    [Theory]
    [InlineData(VehicleClass.Car, 0, "car_vortex")]
    [InlineData(VehicleClass.Bus, 1, "truck_hauler")]
    [InlineData(VehicleClass.Bike, 2, "bike_fury")]
    public void Each_class_completes_three_checkpoints_with_payout_unlock_and_advert_request(VehicleClass cls, int playerRef, string spawned)
    {
        using var level = new TestLevel(new LevelSetup
        {
            Class = cls,
            Reward = 500,
            LevelIndex = 2,
            Stored = { ["cash"] = 1000, ["PlayerRef"] = playerRef, ["openLevelsCheckPoints"] = 3 },
        });
        level.Frames(2);
        Assert.Equal(spawned, level.Vehicle.GameObject.Name);
        level.Seconds(1.2f); // the reset finds the vehicle after a second

        // The gates are taken as 1, 0, 2, so the run may not depend on their order. A passed gate
        // leaves the parent, hence one child after two gates.
        level.DriveInto(level.Checkpoints[1]);
        Assert.Equal("checkPoint", level.Screen.txtMsg.Text);
        level.DriveInto(level.Checkpoints[0]);
        Assert.Equal(1, level.CheckpointParent.ChildCount);

        level.DriveInto(level.Checkpoints[2]);
        Assert.Equal("Finished", level.Screen.txtMsg.Text);
        Assert.Equal(GameManage.GameState.DelayTime, level.Gm.gameState);
        // The reward is not paid at the gate; cash stays at 1000 until the delay is over.
        Assert.Equal(1000, level.Stored("cash"));

        // Just over the 4 second delay between the last gate and the complete state.
        level.Seconds(4.1f);
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        // 1000 stored plus the reward of 500, and the open level count goes from 3 to 4.
        Assert.Equal(1500, level.Stored("cash"));
        Assert.Equal(4, level.Stored("openLevelsCheckPoints"));
        Assert.True(level.Logged("2 < 3"));
        // Bikes have a complete panel and score text of their own; cars and buses share the other
        // pair.
        var panel = cls == VehicleClass.Bike ? level.Gm.uIGameCompleteBike : level.Gm.uIGameComplete;
        var score = cls == VehicleClass.Bike ? level.Gm.txtScoreMissionCompleteBike : level.Gm.txtScoreMissionComplete;
        level.Frames(1);
        Assert.True(level.Shown(panel));
        Assert.Equal("$1500", score!.Text); // the balance with the reward in it, counted once, as cash shows everywhere
        Assert.Equal(0.001f, level.World.Time.TimeScale);
        Assert.Equal(0, level.CheckpointParent.ChildCount);

        // The advert wait must run on real time: at a scale of 0.001 a game second would take 1000
        // real ones.
        level.Seconds(1.05f); // one real second at the crawling time scale
        Assert.Equal(new[] { "video" }, level.Adverts.Shown);

        string report = level.Host.BuildReport();
        Assert.Contains("\"gameState\": \"GameComplete\"", report);
        Assert.Contains("\"checkpointsLeft\": 0", report);
        Assert.Contains("\"objective\": \"FuelCheck\"", report);
    }

    [Fact]
    public void Quit_on_end_stops_the_run_once_the_result_is_shown()
    {
        // A single gate makes the first DriveInto finish the run.
        using var level = new TestLevel(new LevelSetup { Checkpoints = 1, Stored = { ["openLevelsCheckPoints"] = 1 } });
        level.World.Application.QuitOnEnd = true;
        level.Frames(2);
        Assert.Contains("\"checkpointsLeft\": 1", level.Host.BuildReport());
        level.DriveInto(level.Checkpoints[0]);
        // 2000 is only a ceiling. The quit request ends the run early, and the frame range below
        // proves that it did so soon after the advert.
        level.Host.Run(2000);
        Assert.True(level.World.Application.QuitRequested);
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        Assert.Equal(2, level.Stored("openLevelsCheckPoints"));
        Assert.Equal(new[] { "video" }, level.Adverts.Shown);
        Assert.InRange(level.Host.FramesRun, 250, 270); // 4 s of delay, then the advert request's real second
    }

    [Theory]
    [InlineData(VehicleClass.Car)]
    [InlineData(VehicleClass.Bus)]
    [InlineData(VehicleClass.Bike)]
    public void The_waypoint_driver_drives_each_class_through_the_gates_to_the_payout(VehicleClass cls)
    {
        using var level = new TestLevel(new LevelSetup { Class = cls, Reward = 800, Stored = { ["cash"] = 100, ["openLevelsCheckPoints"] = 1 } });
        level.Frames(2);
        var driver = level.Vehicle.GameObject.AddComponent<WaypointDriver>();
        // The driver follows the gates in list order, then a point at z 200, so it still has a
        // target after the last gate. With Loop off it does not start over.
        driver.Points = level.Checkpoints.Select(c => c.Transform.Position).Append(new System.Numerics.Vector3(0, 0, 200)).ToList();
        driver.Loop = false;
        driver.MaxSpeedKmh = 70f;
        // At most 3000 frames. Running out is not an error here; the state check after the loop
        // reports it.
        for (int i = 0; i < 60 * 50 && level.Gm.gameState != GameManage.GameState.GameComplete; i++) level.Frames(1);
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        // 100 stored plus the reward of 800.
        Assert.Equal(900, level.Stored("cash"));
        Assert.Equal(2, level.Stored("openLevelsCheckPoints"));
        Assert.Equal(0, level.CheckpointParent.ChildCount);
    }

    [Fact]
    public void A_fuel_run_left_standing_ends_in_game_over()
    {
        using var level = new TestLevel(new LevelSetup { Objective = Objectives.Objective.FuelCheck, Stored = { ["cash"] = 700 } });
        // The two waits bracket the limit: still playing at 29.5 s, over by 30.5 s, and the panel
        // reads 0:30. Cash stays at 700, as a failed run pays nothing.
        level.Seconds(29.5f);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        level.Seconds(1f);
        Assert.Equal(GameManage.GameState.GameOver, level.Gm.gameState);
        level.Frames(1);
        Assert.True(level.Shown(level.Gm.uIGameOver));
        Assert.True(level.Shown(level.Gm.uIBgBlack));
        Assert.Equal("$700", level.Gm.txtScoreGameOver!.Text);
        Assert.Equal(GameOverReasons.Fuel, level.Gm.txtReasonGameOver!.Text);
        Assert.Equal("0:30", level.Gm.txtTimeGameOver!.Text);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_end_panel_keys_leave_the_level()
    {
        using var level = new TestLevel(new LevelSetup { Stored = { ["cash"] = 42 } });
        level.Seconds(2.5f);
        level.Tap(KeyCode.Escape);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        Assert.Equal(0.001f, level.World.Time.TimeScale);
        Assert.True(level.Shown(level.Gm.uIPause));
        // 2.5 s of play reads 0:02, so the clock drops the fraction and does not round up.
        Assert.Equal("0:02", level.Gm.txtTimePause!.Text);
        Assert.Equal("$42", level.Gm.txtScorePause!.Text);

        level.Tap(KeyCode.Escape);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.Equal(1f, level.World.Time.TimeScale);
        Assert.False(level.Shown(level.Gm.uIPause));

        // Ends the run directly, since only the key on the end panel matters here. The frames
        // after the tap let the scene change, and build index 0 is the main menu.
        level.Gm.GameOver();
        level.Tap(KeyCode.Backspace);
        level.Frames(3);
        Assert.Equal(0, level.World.Scenes.ActiveScene!.BuildIndex);
    }
}
