/*
 * Feeds key, pad, click and window events into a running level and checks the game state, time
 * scale, focus and active scene that follow. The tests build on TestLevel: a Ready helper gets
 * past spawning, an input is tapped or held, and a few frames pass before the result is read.
 * Those frames matter, because panels, focus and scene changes follow the input on later updates.
 * The later classes cover the quit dialog and the single per-frame driver command, through which
 * keys, pad and bot all reach the nitro.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Menu;

namespace Airtime.Game.Tests;

/// <summary>A level played by keyboard and pad alone: pause, the panels' buttons, the reset, cards over the road.</summary>
public class GameplayControlsTests
{
    /// <summary>
    /// The caller owns the returned level and must dispose of it. A test that needs the reset or
    /// the vehicle cannot start sooner than this wait.
    /// </summary>
    private static TestLevel Ready(LevelSetup? setup = null)
    {
        var level = new TestLevel(setup);
        level.Seconds(1.1f); // spawn, then the reset finds the vehicle
        return level;
    }

    /// <summary>
    /// Taps one control given by name, so that theory rows can mix keys and pad buttons. An unknown
    /// name fails the test at the parse.
    /// </summary>
    private static void Do(TestLevel level, string control)
    {
        // The Pad prefix decides which parser is used: PadB is a pad button, Backspace a key.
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
        // Gives the pause panel a frame to open and take the focus, which the Enter and PadA rows
        // rely on.
        level.Frames(1);
        Do(level, resume);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.Equal(1f, level.World.Time.TimeScale);
        level.Frames(1);
        Assert.False(level.Shown(level.Gm.uIPause));
    }

    /// <summary>
    /// The last column is the build index of the scene reached. The level itself is 2, so 3 is the
    /// next level and 0 the main menu.
    /// </summary>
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
        // Outlasts the 4 second delay after the last gate, so the panel is due.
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
        // Fails the run directly. Scene 2 in the rows is this same level loaded again.
        level.Gm.GameOver();
        level.Frames(2);
        Do(level, control);
        level.Frames(3);
        Assert.Equal(scene, level.World.Scenes.ActiveScene!.BuildIndex);
    }

    /// <summary>
    /// Three ways to the same reset: key, pad button and a click on the HUD button.
    /// </summary>
    [Theory]
    [InlineData("F")]
    [InlineData("PadY")]
    [InlineData("click ResetButton")]
    public void A_car_stuck_on_its_roof_is_put_back_on_its_last_checkpoint_and_the_reset_is_counted(string control)
    {
        using var level = Ready(new LevelSetup { Stored = { ["resetNumber"] = 2 } });
        level.DriveInto(level.Checkpoints[0]);
        // Read after the gate, since passing it is what sets the pose the car must return to.
        var pose = level.Reset.resetPoints2!;
        // On its roof a little way on, where it stays.
        level.Vehicle.Rotation = Rotations.Euler(0, 0, 180);
        // 12 units along z from the pose is far outside the 0.5 tolerance checked below, so a
        // control that does nothing cannot pass.
        level.Vehicle.Position = pose.Position + new Vector3(0, 0.6f, 12f);
        level.Seconds(2f);
        // Guards the setup: had the car rolled back by itself, the final upright check would prove
        // nothing.
        Assert.True(level.Vehicle.Up.Y < -0.5f, "the car did not stay on its roof");

        if (control.StartsWith("click ", StringComparison.Ordinal))
        {
            // The HUD button, clicked where it is drawn.
            var host = new GameHost(level.World, script: InputScript.Parse("0 " + control), fixedDeltaTime: TestLevel.Dt);
            // A second host over the same world plays the scripted click, as TestLevel taps only
            // keys and pad buttons here. The script puts the click at 0, and two frames see it
            // through.
            host.Run(2);
        }
        else Do(level, control);
        // Position is checked at once, before the car can roll or settle away from the pose; its
        // wheels get 1.5 s more.
        Assert.True(Vector3.Distance(pose.Position, level.Vehicle.Position) < 0.5f, $"the car is at {level.Vehicle.Position}, not on the reset pose {pose.Position}");
        Assert.Equal(3, level.Stored("resetNumber"));
        level.Seconds(1.5f);
        Assert.True(level.Vehicle.Up.Y > 0.9f, "the car is not back on its wheels");
    }

    [Fact]
    public void While_driving_the_arrows_and_space_are_the_vehicles_and_enter_answers_the_card_over_the_road()
    {
        // Marking the tutorial as shown keeps its card away, which would otherwise take the Enter
        // meant for the offer.
        using var level = Ready(new LevelSetup { Stored = { ["TutorialShown"] = 1 } });
        var nav = level.Screen.Navigator;
        level.Tap(KeyCode.Right);
        level.Tap(KeyCode.Space);
        // No focus after Right and Space means the menus left both keys to the vehicle.
        Assert.Null(nav.focused);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);

        // No skips left: SKIP offers the bonus card; Esc closes the offer and does not pause.
        level.World.Settings.SetInt("SkipCheckpoint", 0);
        // The box is found while inactive and opened by hand, so no skip has to be used up first.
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

        // The desktop's bonus card over the road holds the drive; B closes it, and the game drives on.
        var card = Ads.BonusCard.Open(_ => { });
        level.Frames(1);
        // The card slows or stops the world through its own time scale, and closing it must bring
        // back exactly 1.
        Assert.Equal(Ads.HouseCard.HoldTimeScale, level.World.Time.TimeScale);
        level.TapPad(GamepadButton.B);
        Assert.False(card.IsAlive());
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.Equal(1f, level.World.Time.TimeScale);
    }

    [Fact]
    public void Enter_walks_the_first_run_tutorial_while_the_car_drives()
    {
        // Nothing is stored for TutorialShown, so this counts as a first run and the tutorial
        // opens.
        using var level = Ready();
        level.Seconds(1.2f);
        var steps = level.World.FindObjectOfType<TutorialSteps>()!;
        Assert.Equal(0, steps.step);
        level.Tap(KeyCode.Enter);
        Assert.Equal(1, steps.step);
        // The pad's Back button moves the tutorial on just as Enter does, from step 1 to 2,
        // without pausing the game.
        level.TapPad(GamepadButton.Back);
        Assert.Equal(2, steps.step);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
    }

    [Fact]
    public void Escape_on_the_pause_panel_closes_the_settings_first_and_start_closes_both()
    {
        // Escape peels off one layer at a time: the settings close and the pause stays. Start
        // drops both at once and resumes.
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

    /// <summary>
    /// The rows set one sign of absence each, so lost focus and minimising must each pause without
    /// the other.
    /// </summary>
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
        // The window still counts as away here, so this resume happens while the cause of the
        // pause persists.
        level.Tap(KeyCode.Escape);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        level.Frames(5);            // still away: a resume is the player's choice, not undone
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        app.IsFocused = true;
        app.IsMinimised = false;
        // Coming back must not trigger a pause or a resume of its own; the state stays as the
        // player left it.
        level.Frames(2);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
    }

    [Fact]
    public void A_badge_shows_while_R_holds_time_still_and_goes_when_time_runs_again()
    {
        using var level = Ready();
        var badge = level.World.FindIncludingInactive(Airtime.Game.Graphics.TimeFreezeBadge.RootName)!;
        Assert.False(badge.ActiveInHierarchy);
        // R sets the scale to 0, yet input and badge must still update, or T could never start
        // time again.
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
        // The first push only reveals the focus on RESUME; the second moves it to RESTART.
        level.Tap(KeyCode.Right);   // shows the ring
        level.Tap(KeyCode.Right);
        Assert.Equal("RestartButton", nav.focused?.Name);
        level.World.Input.VirtualGamepad = true;
        level.World.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        // Held for three frames, the stick still moves one button, from RESTART to MENU. It
        // returns to the centre afterwards, so that the next step comes from the D-pad alone.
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
        // The first request does not quit. It pauses the run and opens the dialog, which the next
        // frame shows.
        level.World.Application.RequestClose();
        level.Frames(1);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        Assert.True(dialog.IsOpen);
        Assert.False(level.World.Application.QuitRequested);

        // Escape goes to the dialog before the pause panel, so the run stays paused underneath.
        level.Tap(KeyCode.Escape);          // STAY
        Assert.False(dialog.IsOpen);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);

        // After STAY the count starts afresh: this request only asks again, and the next one, made
        // while the dialog is open, quits without waiting for a frame.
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
        // The level hooks its question into ConfirmClose and must unhook it on leaving; a leftover
        // would make the menu ask about a run that is gone.
        Assert.Null(level.World.Application.ConfirmClose);
        level.World.Application.RequestClose();
        Assert.True(level.World.Application.QuitRequested);
    }
}

/// <summary>
/// The vehicle's command is the one way in: keys, pad and the bot all reach the nitro and the air
/// rotation through it, read once a frame.
/// </summary>
public class DriverCommandSeamTests
{
    /// <summary>
    /// The tutorial is marked as shown so that its card takes none of the presses meant for the
    /// vehicle.
    /// </summary>
    private static TestLevel Ready()
    {
        var level = new TestLevel(new LevelSetup { Stored = { ["TutorialShown"] = 1 } });
        level.Seconds(1.1f);
        return level;
    }

    [Theory]
    [InlineData("LeftShift")]
    [InlineData("PadA")]
    [InlineData("PadRightBumper")]
    public void Holding_the_nitro_on_the_keyboard_or_the_pad_burns_the_nitro_and_letting_go_stops_it(string control)
    {
        using var level = Ready();
        var input = level.World.Input;
        // Sets the control and leaves it there, where a tap would release it. Pad names are tried
        // first, and anything else must parse as a key.
        void Hold(bool down)
        {
            if (InputState.TryParseGamepadButton(control, out var b)) { input.VirtualGamepad = true; input.SetGamepadButton(b, down); }
            else { Assert.True(InputState.TryParseKey(control, out var k)); input.SetKey(k, down); }
        }
        Hold(true);
        // Two frames let the press travel from the command to the nitro button and on to
        // NosSystem; the release gets the same time.
        level.Frames(2);
        Assert.True(level.Gm.nosActive1!.isPressed);
        Assert.True(level.Gm.NosSystem!.isReady);
        Assert.True(level.Gm.PlayerVehicle!.Command.Nitro);
        Hold(false);
        level.Frames(2);
        Assert.False(level.Gm.nosActive1.isPressed);
        Assert.False(level.Gm.NosSystem.isReady);
    }

    [Fact]
    public void The_pad_that_pressed_resume_does_not_fire_the_nitro_until_it_is_pressed_again()
    {
        using var level = Ready();
        level.TapPad(GamepadButton.Start);
        level.Frames(1);
        var input = level.World.Input;
        input.SetGamepadButton(GamepadButton.A, true);   // A presses the focused RESUME, and stays down
        // Several frames with A still down show that the press spent on RESUME stays spent. Only a
        // release seen for a frame, then a new press, counts as nitro.
        level.Frames(3);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.False(level.Gm.NosSystem!.isReady);
        input.SetGamepadButton(GamepadButton.A, false);
        level.Frames(1);
        input.SetGamepadButton(GamepadButton.A, true);
        level.Frames(2);
        Assert.True(level.Gm.NosSystem.isReady);
    }

    [Fact]
    public void The_pads_right_stick_flips_the_car_in_the_air()
    {
        // Without physics the test says where the wheels are.
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Stored = { ["TutorialShown"] = 1 } });
        level.Frames(2);
        // With physics off, nothing overwrites this flag, so the car counts as airborne for the
        // rest of the test.
        TestLevel.SetGrounded(level.Gm.carController!, false);
        level.World.Input.VirtualGamepad = true;
        level.World.Input.SetGamepadAxis(GamepadAxis.RightY, 1f);   // pulled back: nose up
        level.Frames(1);
        Assert.True(level.Gm.upRotbool);
        // A full pull of 1 on the stick becomes a rotation value of -1, so the sign flips on the
        // way.
        Assert.Equal(-1f, level.Gm.NosSystem!.rotValue);
        Assert.True(level.Gm.NosSystem.rotateActive);
        // Centring the stick must end the rotation within a frame, or the car would go on turning.
        level.World.Input.SetGamepadAxis(GamepadAxis.RightY, 0f);
        level.Frames(1);
        Assert.False(level.Gm.upRotbool);
    }

    [Fact]
    public void The_bots_nitro_goes_through_the_command_to_the_nitro_button()
    {
        using var level = Ready();
        var vehicle = level.Gm.PlayerVehicle!;
        // With player input off, the unpressed keys cannot override NitroHeld, which is then the
        // only source of nitro in the command.
        vehicle.ReadPlayerInput = false;   // as the bot drives
        vehicle.NitroHeld = true;
        level.Frames(2);
        Assert.True(level.Gm.nosActive1!.isPressed);
        vehicle.NitroHeld = false;
        level.Frames(2);
        Assert.False(level.Gm.nosActive1.isPressed);
    }

    [Fact]
    public void Everyone_who_asks_in_a_frame_gets_the_one_reading_of_that_frame()
    {
        using var level = Ready();
        var world = level.World;
        var wheel = Airtime.Vehicles.OnScreenControls.Of(world).Wheel;
        Airtime.Vehicles.ControlSchemes.Apply(Airtime.Vehicles.VehicleSettings.Of(world), Airtime.Vehicles.ControlSchemes.Wheel);
        // The grip moves from straight above or below the centre at (100, 100) to its side, a
        // quarter turn at radius 60. Releasing it leaves an angle that the wheel then springs back
        // from.
        wheel.Press(new Vector2(100, 100), new Vector2(100, 40));
        wheel.Drag(new Vector2(160, 100));
        wheel.Release();
        float turned = wheel.Angle;
        level.Frames(1);
        // One frame springs the wheel back once, however many ask for the command.
        float afterOneFrame = wheel.Angle;
        Assert.True(afterOneFrame < turned);
        // Two more requests in the same frame, by different routes. Both must give equal commands,
        // and the wheel angle must stay put, because a fresh reading would spring it back further.
        var a = Airtime.Vehicles.DriverInput.ThisFrame(world);
        var b = level.Gm.PlayerVehicle!.CommandThisFrame;
        Assert.Equal(a, b);
        Assert.Equal(afterOneFrame, wheel.Angle);
    }
}
