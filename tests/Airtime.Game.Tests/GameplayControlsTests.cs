using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Menu;

namespace Airtime.Game.Tests;

/// <summary>A level played by keyboard and pad alone: pause, the panels' buttons, the reset, cards over the road.</summary>
public class GameplayControlsTests
{
    private static TestLevel Ready(LevelSetup? setup = null)
    {
        var level = new TestLevel(setup);
        level.Seconds(1.1f); // spawn, then the reset finds the vehicle
        return level;
    }

    private static void Do(TestLevel level, string control)
    {
        if (control.StartsWith("Pad", StringComparison.Ordinal))
        {
            Assert.True(InputState.TryParseGamepadButton(control, out var b));
            level.TapPad(b);
        }
        else
        {
            Assert.True(InputState.TryParseKey(control, out var k));
            level.Tap(k);
        }
    }

    [Theory]
    // pause, then resume
    [InlineData("Escape", "Escape")]
    [InlineData("PadStart", "PadStart")]
    [InlineData("PadStart", "PadB")]
    [InlineData("Escape", "Enter")]   // RESUME has the focus
    [InlineData("PadStart", "PadA")]
    public void The_game_pauses_and_resumes_from_keyboard_or_pad(string pause, string resume)
    {
        using var level = Ready();
        Do(level, pause);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        Assert.Equal(0.001f, level.World.Time.TimeScale);
        level.Frames(1);
        Do(level, resume);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.Equal(1f, level.World.Time.TimeScale);
        level.Frames(1);
        Assert.False(level.Shown(level.Gm.uIPause));
    }

    [Theory]
    [InlineData("Enter", false, 3)]     // NEXT LEVEL has the focus: the next scene
    [InlineData("PadA", false, 3)]
    [InlineData("Escape", false, 0)]    // back: the main menu
    [InlineData("PadB", false, 0)]
    [InlineData("Backspace", false, 0)]
    [InlineData("Enter", true, 0)]      // the last level of a class offers the main menu first
    public void The_complete_panel_answers_keys_and_pad(string control, bool lastOfClass, int scene)
    {
        using var level = Ready(new LevelSetup { Checkpoints = 1, LastOfClass = lastOfClass });
        level.DriveInto(level.Checkpoints[0]);
        level.Seconds(4.5f);
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        level.Frames(2);
        Do(level, control);
        level.Frames(3);
        Assert.Equal(scene, level.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Theory]
    [InlineData("Enter", 2)]    // TRY AGAIN
    [InlineData("PadA", 2)]
    [InlineData("PadB", 0)]
    public void The_failure_panel_answers_keys_and_pad(string control, int scene)
    {
        using var level = Ready();
        level.Gm.GameOver();
        level.Frames(2);
        Do(level, control);
        level.Frames(3);
        Assert.Equal(scene, level.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Theory]
    [InlineData("F")]
    [InlineData("PadY")]
    [InlineData("click ResetButton")]
    public void A_car_stuck_on_its_roof_is_put_back_on_its_last_checkpoint_and_the_reset_is_counted(string control)
    {
        using var level = Ready(new LevelSetup { Stored = { ["resetNumber"] = 2 } });
        level.DriveInto(level.Checkpoints[0]);
        var pose = level.Reset.resetPoints2!;
        // On its roof a little way on, where it stays.
        level.Vehicle.Rotation = Rotations.Euler(0, 0, 180);
        level.Vehicle.Position = pose.Position + new Vector3(0, 0.6f, 12f);
        level.Seconds(2f);
        Assert.True(level.Vehicle.Up.Y < -0.5f, "the car did not stay on its roof");

        if (control.StartsWith("click ", StringComparison.Ordinal))
        {
            // The HUD button, clicked where it is drawn.
            var host = new GameHost(level.World, script: InputScript.Parse("0 " + control), fixedDeltaTime: TestLevel.Dt);
            host.Run(2);
        }
        else Do(level, control);
        Assert.True(Vector3.Distance(pose.Position, level.Vehicle.Position) < 0.5f, $"the car is at {level.Vehicle.Position}, not on the reset pose {pose.Position}");
        Assert.Equal(3, level.Stored("resetNumber"));
        level.Seconds(1.5f);
        Assert.True(level.Vehicle.Up.Y > 0.9f, "the car is not back on its wheels");
    }

    [Fact]
    public void While_driving_the_arrows_and_space_are_the_vehicles_and_enter_answers_the_card_over_the_road()
    {
        using var level = Ready(new LevelSetup { Stored = { ["TutorialShown"] = 1 } });
        var nav = level.Screen.Navigator;
        level.Tap(KeyCode.Right);
        level.Tap(KeyCode.Space);
        Assert.Null(nav.focused);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);

        // No skips left: SKIP offers the bonus card; Esc closes the offer and does not pause.
        level.World.Settings.SetInt("SkipCheckpoint", 0);
        var box = level.World.FindIncludingInactive(Ads.RewardAdHud.NoSkipsBoxName)!;
        box.SetActive(true);
        level.Frames(1);
        level.Tap(KeyCode.Escape);
        Assert.False(box.ActiveSelf);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);

        // Enter takes the offer: the bonus is asked for.
        box.SetActive(true);
        level.Frames(1);
        level.Tap(KeyCode.Enter);
        Assert.False(box.ActiveSelf);
        Assert.Equal(new[] { Ads.DesktopVideoAds.RewardedPlacement }, level.Adverts.Shown);

        // The desktop's bonus card over the road: B closes it, and the game drives on.
        var card = Ads.BonusCard.Open(_ => { });
        level.Frames(1);
        level.TapPad(GamepadButton.B);
        Assert.False(card.IsAlive());
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
    }

    [Fact]
    public void Enter_walks_the_first_run_tutorial_while_the_car_drives()
    {
        using var level = Ready();
        level.Seconds(1.2f);
        var steps = level.World.FindObjectOfType<TutorialSteps>()!;
        Assert.Equal(0, steps.step);
        level.Tap(KeyCode.Enter);
        Assert.Equal(1, steps.step);
        level.TapPad(GamepadButton.Back);
        Assert.Equal(2, steps.step);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
    }

    [Fact]
    public void Escape_on_the_pause_panel_closes_the_settings_first_and_start_closes_both()
    {
        using var level = Ready();
        level.Tap(KeyCode.Escape);
        level.Frames(1);
        var settings = level.World.FindObjectOfType<Airtime.Game.Settings.SettingsPanelView>(includeInactive: true)!;
        settings.Show();
        level.Frames(1);
        level.Tap(KeyCode.Escape);
        Assert.False(settings.IsOpen);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        settings.Show();
        level.Frames(1);
        level.TapPad(GamepadButton.Start);
        Assert.False(settings.IsOpen);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
    }

    [Theory]
    [InlineData(false, false)]  // another window took the keyboard
    [InlineData(true, true)]    // minimised
    public void Leaving_the_window_pauses_the_run_and_coming_back_leaves_it_paused(bool focused, bool minimised)
    {
        using var level = Ready();
        var app = level.World.Application;
        app.IsFocused = focused;
        app.IsMinimised = minimised;
        level.Frames(2);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        level.Tap(KeyCode.Escape);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        level.Frames(5);            // still away: a resume is the player's choice, not undone
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        app.IsFocused = true;
        app.IsMinimised = false;
        level.Frames(2);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
    }

    [Fact]
    public void A_badge_shows_while_R_holds_time_still_and_goes_when_time_runs_again()
    {
        using var level = Ready();
        var badge = level.World.FindIncludingInactive(Airtime.Game.Graphics.TimeFreezeBadge.RootName)!;
        Assert.False(badge.ActiveInHierarchy);
        level.Tap(KeyCode.R);
        Assert.Equal(0f, level.World.Time.TimeScale);
        Assert.True(badge.ActiveInHierarchy);
        Assert.Contains(level.World.Ui!.VisibleLabels(level.World), l => l.Contains("T TO RESUME"));
        level.Tap(KeyCode.T);
        Assert.False(badge.ActiveInHierarchy);

        // A pause and resume sets the clock going as well.
        level.Tap(KeyCode.R);
        level.Tap(KeyCode.Escape);
        level.Tap(KeyCode.Escape);
        Assert.Equal(1f, level.World.Time.TimeScale);
        Assert.False(badge.ActiveInHierarchy);
    }

    [Fact]
    public void Arrows_and_the_stick_walk_the_pause_panel()
    {
        using var level = Ready();
        level.Tap(KeyCode.Escape);
        level.Frames(1);
        var nav = level.Screen.Navigator;
        Assert.Equal("ResumeButton", nav.focused?.Name);
        level.Tap(KeyCode.Right);   // shows the ring
        level.Tap(KeyCode.Right);
        Assert.Equal("RestartButton", nav.focused?.Name);
        level.World.Input.VirtualGamepad = true;
        level.World.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        level.Frames(3);            // one push, one step
        level.World.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        level.Frames(1);
        Assert.Equal("MenuButton", nav.focused?.Name);
        level.TapPad(GamepadButton.DPadLeft);
        Assert.Equal("RestartButton", nav.focused?.Name);
    }
}

/// <summary>Leaving the game by accident loses a run: the close button and EXIT ask first.</summary>
public class QuitConfirmationTests
{
    [Fact]
    public void Closing_the_window_mid_run_pauses_and_asks_staying_keeps_the_pause_and_a_second_close_quits()
    {
        using var level = new TestLevel();
        level.Seconds(1.1f);
        var dialog = level.World.FindObjectOfType<QuitDialog>(includeInactive: true)!;
        level.World.Application.RequestClose();
        level.Frames(1);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        Assert.True(dialog.IsOpen);
        Assert.False(level.World.Application.QuitRequested);

        level.Tap(KeyCode.Escape);          // STAY
        Assert.False(dialog.IsOpen);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);

        level.World.Application.RequestClose();
        level.Frames(1);
        level.World.Application.RequestClose();
        Assert.True(level.World.Application.QuitRequested);
    }

    [Fact]
    public void Once_the_level_is_gone_the_close_button_quits_at_once()
    {
        using var level = new TestLevel();
        level.Frames(2);
        level.Gm.GoToMainMenu();
        level.Frames(3);
        Assert.Null(level.World.Application.ConfirmClose);
        level.World.Application.RequestClose();
        Assert.True(level.World.Application.QuitRequested);
    }
}
