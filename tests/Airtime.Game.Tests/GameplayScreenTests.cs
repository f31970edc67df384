/*
 * Drives the gameplay screen of a simulated level through pointer and keyboard input, then checks
 * the game state, the visible labels and the active scene. Each test builds its own TestLevel with
 * physics off and sends input through PointerDown, PointerUp and Click or through the level's key
 * methods. The pointer helpers run one frame after each change, so a test can assert as soon as
 * they return. Scene changes need further frames before they are read.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>The gameplay screen as a player uses it: pointer on its buttons, labels it shows.</summary>
public class GameplayScreenTests
{
    /// <summary>
    /// Leaves the left button down, so a test can inspect the held state before calling PointerUp.
    /// An element with no visible centre fails here by name instead of sending the press somewhere
    /// else.
    /// </summary>
    private static void PointerDown(TestLevel level, string element)
    {
        Assert.True(level.World.Ui!.TryGetScreenCenter(level.World, element, out var c), $"no visible '{element}'");
        level.World.Input.PointerPosition = c;
        level.World.Input.SetPointer(PointerButton.Left, true);
        level.Frames(1);
    }

    /// <summary>
    /// The pointer is not moved, so the release lands where the press was made.
    /// </summary>
    private static void PointerUp(TestLevel level)
    {
        level.World.Input.SetPointer(PointerButton.Left, false);
        level.Frames(1);
    }

    /// <summary>
    /// Press and release fall in separate frames, so a click costs two frames.
    /// </summary>
    private static void Click(TestLevel level, string element)
    {
        PointerDown(level, element);
        PointerUp(level);
    }

    /// <summary>
    /// The list is a snapshot: call again after a change, since an earlier result does not follow
    /// the screen.
    /// </summary>
    private static List<string> Labels(TestLevel level) => level.World.Ui!.VisibleLabels(level.World).ToList();

    [Fact]
    public void The_pause_button_and_the_resume_button_work_with_the_pointer()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Earning });
        level.Frames(2);
        Assert.Contains("TIME", Labels(level));
        Click(level, "PauseButton");
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        Assert.Contains("PAUSED", Labels(level));
        Click(level, "ResumeButton");
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.DoesNotContain("PAUSED", Labels(level));
    }

    [Fact]
    public void Holding_the_nitro_button_engages_nitro_and_letting_go_stops_it()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Earning });
        level.Frames(2);
        PointerDown(level, "NitroButtonPress");
        Assert.True(level.Gm.nosActive1!.isPressed);
        Assert.True(level.Gm.NosSystem!.isReady);
        // The button is still held during this second. The check below only asks for a fill under
        // 0.98, which leaves the exact drain rate open.
        level.Seconds(1f);
        Assert.True(level.Gm.nosActive1.EndPointImage!.FillAmount < 0.98f);
        PointerUp(level);
        Assert.False(level.Gm.nosActive1.isPressed);
        Assert.False(level.Gm.NosSystem.isReady);
    }

    [Fact]
    public void Shift_holds_the_nitro_of_the_vehicle_in_play()
    {
        // With a bike in play the nitro state is read from NosSystem1, whereas the tests that
        // leave Class unset read NosSystem.
        using var level = new TestLevel(new LevelSetup { Class = VehicleClass.Bike, WithPhysics = false, Objective = Objectives.Objective.Earning });
        level.Frames(2);
        level.Press(KeyCode.LeftShift);
        Assert.True(level.Gm.NosSystem1!.isReady);
        level.Release(KeyCode.LeftShift);
        Assert.False(level.Gm.NosSystem1.isReady);
    }

    [Fact]
    public void The_rotation_buttons_hold_air_control_while_pressed()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Earning });
        level.Gm.setController(Airtime.Vehicles.ControlSchemes.Buttons); // the mouse player's buttons
        level.Frames(2);
        // The car is put off the ground before the press, because the button is tested as an air
        // control; up is expected to give -1.
        TestLevel.SetGrounded(level.Gm.carController!, false);
        PointerDown(level, "RotateUpButton");
        Assert.True(level.Gm.upRotbool);
        Assert.Equal(-1f, level.Gm.NosSystem!.rotValue);
        PointerUp(level);
        Assert.False(level.Gm.upRotbool);
    }

    [Fact]
    public void The_control_choice_panel_starts_driving_with_the_chosen_scheme()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, StartState = GameManage.GameState.ControlSelection, Objective = Objectives.Objective.Earning });
        level.Frames(2);
        Assert.Contains("CHOOSE YOUR CONTROLS", Labels(level));
        Click(level, "TiltControl");
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.True(Airtime.Vehicles.VehicleSettings.Of(level.World).UseAccelerometer);
        // Click has already run two frames; this extra one means the panel need not vanish in the
        // very frame the state changes.
        level.Frames(1);
        Assert.DoesNotContain("CHOOSE YOUR CONTROLS", Labels(level));
    }

    /// <summary>
    /// The last value is the build index expected afterwards: Restart gives 2 and Next gives 3,
    /// consistent with a level at index 2, while Menu gives 0. The first value picks the ending,
    /// since Restart is pressed after a game over and the other two after an arrival.
    /// </summary>
    [Theory]
    [InlineData(false, "NextButton", 3)]
    [InlineData(false, "MenuButton", 0)]
    [InlineData(true, "RestartButton", 2)]
    public void End_panel_buttons_leave_the_level(bool failed, string button, int scene)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Earning });
        level.Frames(2);
        if (failed) level.Gm.GameOver(); else level.Gm.ArrivedDist();
        level.Frames(1);
        Click(level, button);
        // The flag is read straight after the click, but the active scene only after three more
        // frames, because leaving starts before the scene has changed.
        Assert.True(level.Gm.IsLeaving);
        level.Frames(3);
        Assert.Equal(scene, level.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 2)]
    public void Enter_on_an_end_panel_takes_the_next_level_or_tries_again(bool failed, int scene)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Earning });
        level.Frames(2);
        if (failed) level.Gm.GameOver(); else level.Gm.ArrivedDist();
        level.Tap(KeyCode.Enter);
        level.Frames(3);
        Assert.Equal(scene, level.World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void The_objective_card_shows_only_the_gauge_of_the_rule_in_play()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Objective = Objectives.Objective.Barriers });
        level.Frames(2);
        var labels = Labels(level);
        Assert.Contains("BARRIER HITS LEFT", labels);
        Assert.DoesNotContain("FUEL", labels);
        Assert.DoesNotContain("TIME ATTACK", labels);
        // The rule is switched in mid-level, so the labels are fetched again after a frame; the
        // earlier list would still show the barrier gauge.
        level.Objectives.chagneToTimeAttack();
        level.Frames(1);
        Assert.Contains("TIME ATTACK", Labels(level));
    }

    [Fact]
    public void The_screen_wires_every_panel_label_and_button_the_level_needs()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        var gm = level.Gm;
        // Holding fields of different types as nullable objects lets one Assert.All check them
        // together and report each null by its index.
        object?[] refs =
        {
            gm.uIGamePlay, gm.uIControlSelection, gm.uIGameComplete, gm.uIGameCompleteBike, gm.uIGameOver, gm.uIPause, gm.uIBgBlack, gm.uILoadingPanel,
            gm.gameTime, gm.txtTimeGameOver, gm.txtScoreGameOver, gm.txtTimeMissionComplete, gm.txtScoreMissionComplete,
            gm.txtTimeMissionCompleteBike, gm.txtScoreMissionCompleteBike, gm.txtTimePause, gm.txtScorePause,
            gm.buttonSound, gm.missionCompleteSound, gm.audioSource, gm.nitro, gm.vhcCanvas, gm.bikeCanvas,
            gm.nosActive1, gm.nosActive2, gm.nosActive4, gm.nosActiveCarBus, gm.nosActiveBike,
            level.Objectives.imgfuelImage, level.Objectives.txtTime, level.Objectives.txtEarning, level.Objectives.txtCrash,
            level.Objectives.txtCrashMsg, level.Objectives.crashCanvas, level.Objectives.txtBarrir,
            level.Mode.Timeout, level.Mode.dontCrash,
        };
        Assert.All(refs, Assert.NotNull);
        Assert.NotSame(gm.nosActive1!.EndPointImage, gm.nosActive2!.EndPointImage); // two bars: one would refill twice as fast
        Assert.Equal("Loading", gm.uILoadingPanel!.Tag);
        // Every checkpoint must share the screen's own message label object, hence Same and not
        // Equal.
        Assert.All(level.Checkpoints, c => Assert.Same(level.Screen.txtMsg, c.txtMsg));
    }
}
