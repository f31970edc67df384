/*
 * Exercises the level controller in small levels that TestLevel builds from a LevelSetup: panel
 * layouts, pause, payout, unlocking, leaving the level and the clocks. A test seeds the stored
 * settings, then either sets gameState and runs a frame or calls the controller's methods
 * directly, and reads back panels, settings, log and time scale. Panels follow the state on the
 * next frame, not at the moment it changes. Seconds passes real time while game time is multiplied
 * by TimeScale, so the expected effect of a wait depends on the scale in force.
 */
using Airtime.Engine;

namespace Airtime.Game.Tests;

public class LevelControllerTests
{
    /// <summary>
    /// Taken from the enum itself, so the cutscene test also covers a state added later.
    /// </summary>
    private static readonly GameManage.GameState[] States = Enum.GetValues<GameManage.GameState>();

    // Panels in order: gamePlay, bgBlack, pause, gameOver, complete, completeBike, controlSelection ('S' shown, 'H' hidden, '-' untouched).
    [Theory]
    [InlineData(GameManage.GameState.GamePlay, false, "SHHHH-H", 1f)]
    [InlineData(GameManage.GameState.ControlSelection, false, "HSHHH-S", 1f)]
    [InlineData(GameManage.GameState.GameComplete, false, "HSHHS-H", 0.001f)]
    [InlineData(GameManage.GameState.GameComplete, true, "HSHHHSH", 0.001f)]
    [InlineData(GameManage.GameState.GameOver, false, "HSHSH-H", 0.001f)]
    [InlineData(GameManage.GameState.Pause, false, "-SSHH-H", 1f)]
    [InlineData(GameManage.GameState.DelayTime, false, "HSHHH-H", 1f)]
    [InlineData(GameManage.GameState.DelayTime, true, "HHHHHHH", 1f)]
    public void Each_state_applies_its_panel_layout_every_frame(GameManage.GameState state, bool bike, string layout, float timeScale)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        // Lets the level start up before the test overrides its state.
        level.Frames(1);
        level.Gm.isBike = bike;
        var gm = level.Gm;
        // The order has to match the characters of the layout strings.
        var panels = new[] { gm.uIGamePlay!, gm.uIBgBlack!, gm.uIPause!, gm.uIGameOver!, gm.uIGameComplete!, gm.uIGameCompleteBike!, gm.uIControlSelection! };
        // Start from the opposite of what the layout wants, so untouched panels keep a known value.
        for (int i = 0; i < panels.Length; i++) panels[i].SetActive(layout[i] != 'S');
        // A '-' panel starts shown, since anything but 'S' is switched on above. For Pause that
        // means the gameplay panel must still be visible afterwards.
        var untouched = panels.Select(p => p.ActiveSelf).ToArray();
        gm.gameState = state;
        level.Frames(1);
        for (int i = 0; i < panels.Length; i++)
        {
            bool expected = layout[i] switch { 'S' => true, 'H' => false, _ => untouched[i] };
            Assert.True(expected == panels[i].ActiveSelf, $"{state} panel {panels[i].Name}: expected {(expected ? "shown" : "hidden")}");
        }
        // The complete and game over states slow time themselves. Pause expects 1 here because
        // only the state was set; the slowing is done by callPause.
        Assert.Equal(timeScale, level.World.Time.TimeScale);
    }

    [Fact]
    public void While_the_cutscene_runs_no_layout_is_applied_in_any_state()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        level.Frames(1);
        level.Gm.isCutScene = true;
        // The GamePlay layout would show this panel again, and GameOver would slow time, so either
        // change would reveal a layout applied during the cutscene.
        level.Gm.uIGamePlay!.SetActive(false);
        foreach (var s in States)
        {
            level.Gm.gameState = s;
            level.Frames(1);
            Assert.False(level.Gm.uIGamePlay.ActiveSelf);
            Assert.Equal(1f, level.World.Time.TimeScale);
        }
    }

    [Fact]
    public void Pause_crawls_at_a_thousandth_raises_the_advert_and_shows_time_and_cash()
    {
        using var level = new TestLevel(new LevelSetup { Stored = { ["cash"] = 1234 } });
        level.Seconds(3.1f);
        level.Gm.callPause();
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        Assert.Equal(0.001f, level.World.Time.TimeScale);
        // The pause advert is requested through a stored flag.
        Assert.Equal(1, level.Stored("adss_pause"));
        Assert.Equal("0:03", level.Gm.txtTimePause!.Text);
        Assert.Equal("$1234", level.Gm.txtScorePause!.Text);

        // Scaled waits crawl: ten real seconds are a hundredth of a second of game time.
        double before = level.World.Time.Time;
        // Ten seconds at a scale of 0.001 add 0.01 s of game time, so the clock below still reads
        // 0:03.
        level.Seconds(10f);
        Assert.InRange(level.World.Time.Time - before, 0.009, 0.011);
        Assert.Equal("0:03", level.Gm.gameTime!.Text);

        level.Gm.callGamePlay();
        Assert.Equal(1f, level.World.Time.TimeScale);
        // Time resumes at once, but the pause panel stays up until a frame applies the new state's
        // layout.
        Assert.True(level.Gm.uIPause!.ActiveSelf);
        level.Frames(1);
        Assert.False(level.Gm.uIPause.ActiveSelf);
    }

    [Fact]
    public void The_completion_wait_is_scaled_time_but_the_advert_request_is_real_time()
    {
        // With one checkpoint, driving into it completes the course and starts the delay.
        using var level = new TestLevel(new LevelSetup { Checkpoints = 1, Stored = { ["cash"] = 10 } });
        level.Frames(2);
        level.DriveInto(level.Checkpoints[0]);
        Assert.Equal(GameManage.GameState.DelayTime, level.Gm.gameState);

        // Paused during the delay: ten real seconds pay nothing.
        level.World.Time.TimeScale = 0.001f;
        // Only 0.01 s of the scaled delay passes here, so neither the payout nor the state change
        // may happen.
        level.Seconds(10f);
        Assert.Equal(10, level.Stored("cash"));
        Assert.Equal(GameManage.GameState.DelayTime, level.Gm.gameState);

        level.World.Time.TimeScale = 1f;
        level.Seconds(4f);
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        // The stored 10 plus a reward of 500, paid when the delay ends.
        Assert.Equal(510, level.Stored("cash"));
        // Time is slowed again in the complete state, so an advert that waited on game time would
        // not come within these seconds. It is absent after 0.9 s and there after 1.1 s.
        level.Seconds(0.9f);
        Assert.Empty(level.Adverts.Shown);
        level.Seconds(0.2f);
        Assert.Equal(new[] { "video" }, level.Adverts.Shown);
    }

    /// <summary>
    /// A balance of 2099997500 is still paid and one more is refused, leaving the stored value as
    /// it was. In the last row the balance is allowed but the sum exceeds the int range, so
    /// int.MaxValue is stored rather than a negative number.
    /// </summary>
    [Theory]
    [InlineData(2100000000 - 2500, 500, 2100000000 - 2000)]
    [InlineData(2100000000 - 2499, 500, 2100000000 - 2499)]
    [InlineData(int.MaxValue - 10, 500, int.MaxValue - 10)]
    [InlineData(2100000000 - 2500, int.MaxValue, int.MaxValue)]
    public void The_payout_guard_pays_up_to_the_ceiling_and_never_wraps(int cash, int reward, int expected)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Reward = reward, Stored = { ["cash"] = cash } });
        level.Gm.addCash();
        Assert.Equal(expected, level.Stored("cash"));
    }

    [Theory]
    [InlineData(1000, true, "$1500")]
    [InlineData(2100000000 - 2499, true, "$2099997501")] // refused by the guard: the panel shows what is stored
    [InlineData(1000, false, "$1500")] // completed without a payout step: the reward is still to come
    public void The_complete_panel_shows_the_balance_with_the_reward_counted_once(int cash, bool paid, string shown)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Reward = 500, Stored = { ["cash"] = cash } });
        // With a payout 1000 becomes 1500 in storage and the panel must not add the reward again;
        // without one the panel adds it to the stored 1000.
        if (paid) level.Gm.addCash();
        level.Gm.ArrivedDist();
        Assert.Equal(shown, level.Gm.txtScoreMissionComplete!.Text);
    }

    [Fact]
    public void The_payout_creates_the_cash_key_and_plays_the_payout_sound()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Reward = 300 });
        // Shows that a missing key counts as a balance of zero.
        Assert.False(level.World.Settings.HasKey("cash"));
        level.Gm.addCash();
        Assert.Equal(300, level.Stored("cash"));
        Assert.Contains(AudioSystem.Recent, r => r.Clip == level.Gm.missionCompleteSound);
    }

    /// <summary>
    /// The comparison is counter - 1 &lt; level index + 1. Counter 3 on index 2 gives 2 &lt; 3 and
    /// rises to 4; on index 1 it gives 2 &lt; 2 and stays. The last row shows that the counter
    /// rises by one and does not jump to the level reached.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "2 < 3", 4)]
    [InlineData(3, 0, "2 < 1", 3)]
    [InlineData(3, 1, "2 < 2", 3)]
    [InlineData(0, 0, "-1 < 1", 1)]
    [InlineData(5, 9, "4 < 10", 6)]
    public void The_unlock_rule_logs_its_comparison_and_raises_the_counter_only_from_the_highest_level(int counter, int levelIndex, string line, int after)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, LevelIndex = levelIndex, Stored = { ["openLevelsTimeAttack"] = counter } });
        // Holds the settings key of the counter to raise, set by hand so that the result does not
        // depend on the mode of the level.
        level.Gm.openLevels = "openLevelsTimeAttack";
        level.Gm.ArrivedDist();
        Assert.True(level.Logged(line), string.Join("; ", level.LogLines.Texts));
        Assert.Equal(after, level.Stored("openLevelsTimeAttack"));
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
    }

    [Fact]
    public void Free_roam_completes_without_touching_any_counter()
    {
        using var level = new TestLevel(new LevelSetup { Mode = GamePlayMode.Mode.freeRoam, Stored = { ["GameType"] = 3, ["openLevelsCheckPoints"] = 2 } });
        level.Frames(2);
        Assert.Null(level.Gm.openLevels);
        // Comparing the number of keys also catches a counter created under some other name.
        int keys = level.World.Settings.Count;
        level.Gm.ArrivedDist();
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        Assert.Equal(2, level.Stored("openLevelsCheckPoints"));
        Assert.Equal(keys, level.World.Settings.Count);
        // The unlock comparison is logged whenever it is made, so no such line means it was
        // skipped.
        Assert.DoesNotContain(level.LogLines.Texts, t => t.Contains(" < "));
    }

    [Fact]
    public void Completion_silences_the_car_drops_the_volume_and_hides_nitro()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        level.Frames(2);
        var audio = level.Gm.playerAudio!;
        Assert.Equal("All Audio Sources", audio.Name);
        level.Gm.ArrivedDist();
        Assert.False(audio.ActiveSelf);
        Assert.False(level.Gm.nitro!.ActiveSelf);
        Assert.Equal(0.2f, level.Gm.audioSource!.Volume);
    }

    [Fact]
    public void A_failure_during_the_completion_delay_replaces_it_with_the_failure_panel()
    {
        using var level = new TestLevel(new LevelSetup { Checkpoints = 1 });
        level.Frames(2);
        level.DriveInto(level.Checkpoints[0]);
        // Called while the completion delay is still running; one frame then applies the failure
        // layout and slows time.
        level.Gm.GameOver();
        level.Frames(1);
        Assert.True(level.Gm.uIGameOver!.ActiveSelf);
        Assert.Equal(0.001f, level.World.Time.TimeScale);
    }

    [Fact]
    public void Next_level_stores_the_level_number_and_loads_the_following_scene_behind_the_loading_cover()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Stored = { ["LevelIndex"] = 4 } });
        level.Frames(2);
        level.Gm.NextLevel();
        // The stored number goes from 4 to 5, while the log line below carries the value from
        // before the step.
        Assert.Equal(5, level.Stored("LevelIndex"));
        Assert.True(level.Gm.uILoadingPanel!.ActiveSelf);
        Assert.True(level.Logged("next levele target 4"));
        level.Frames(3);
        // The scene follows the active one, build index 2, and not the stored level number.
        Assert.Equal(3, level.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Theory]
    [InlineData("Restart", 2)]
    [InlineData("GoToMainMenu", 0)]
    public void Restart_and_main_menu_load_their_scenes(string method, int index)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        level.Frames(2);
        // Kept because a restart ends on the same build index; only the death of the old
        // controller proves that the scene was really loaded again.
        var before = level.Gm;
        MessageDispatch.Call(level.Gm, method);
        level.Frames(3);
        Assert.Equal(index, level.World.Scenes.ActiveScene!.BuildIndex);
        Assert.False(before.IsAlive());
        // A restart builds the level afresh; the menu has no level controller.
        Assert.Equal(index == 2, level.World.FindObjectOfType<GameManage>() is not null);
    }

    [Fact]
    public void Next_level_after_the_last_scene_returns_to_the_menu_instead_of_failing()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        level.World.Scenes.LoadScene(3);
        using (level.World.DeferCreationHooks())
        {
            // A bare controller for the last scene. Its cutscene flag is cleared inside the
            // deferral, before its hooks can run.
            var gm = new GameObject("gm").AddComponent<GameManage>();
            gm.isCutScene = false;
        }
        level.Frames(1);
        var last = level.World.FindObjectOfType<GameManage>()!;
        last.NextLevel();
        level.Frames(3);
        Assert.Equal(0, level.World.Scenes.ActiveScene!.BuildIndex);
        // The missing scene is 3 + 1 = 4; it is reported as a warning, and the menu is loaded in
        // its place.
        Assert.Contains(level.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("build index 4"));
    }

    [Fact]
    public void A_second_leave_request_while_loading_is_ignored()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        level.Frames(2);
        level.Gm.NextLevel();
        // The first request wins: had this one counted, the active scene would be 0 and not 3.
        level.Gm.GoToMainMenu();
        level.Frames(3);
        Assert.Equal(3, level.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void The_level_time_formatter_shows_seconds_and_a_falling_frame_count()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        var gm = level.Gm;
        // 65.5 s is one minute and 5 s. The text shows the 5 and a number that drops by one per
        // call; the minute is kept in mins only.
        gm.presentLevelTimer = 65.5f;
        gm.UpdateTime();
        Assert.Equal("05:59", gm.levelTime);
        gm.UpdateTime();
        Assert.Equal("05:58", gm.gameTime!.Text);
        // The two calls above reached 58, so 57 more reach 01. The next call goes to 60, not 00.
        for (int i = 0; i < 57; i++) gm.UpdateTime();
        Assert.Equal("05:01", gm.levelTime);
        gm.UpdateTime();
        Assert.Equal("05:60", gm.levelTime);
        Assert.Equal(1, gm.mins);
        Assert.Equal(5, gm.millisecs);

        // While paused a further call must leave the text as it was.
        gm.gameState = GameManage.GameState.Pause;
        gm.UpdateTime();
        Assert.Equal("05:60", gm.levelTime);
    }

    [Fact]
    public void The_run_clock_counts_driving_time_only()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Earning });
        level.Seconds(61f);
        Assert.Equal("1:01", level.Gm.gameTime!.Text);
        level.Gm.callPause();
        // At the pause's scale these thirty seconds add only 0.03 s of game time, so the clock
        // still reads 1:01.
        level.Seconds(30f);
        level.Gm.callGamePlay();
        level.Frames(1);
        Assert.Equal("1:01", level.Gm.gameTime.Text);
        Assert.Equal(GameManage.FormatRunTime(level.Gm.presentLevelTimer), level.Gm.levelTime);
    }

    [Fact]
    public void Extra_decoration_hides_and_shows_in_order()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        var a = new GameObject("a");
        var b = new GameObject("b");
        // Assigned by hand; both calls act on every entry of the array.
        level.Gm.extra = new[] { a, b };
        level.Gm.hideExtra();
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        level.Gm.ShowExtra();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }
}
