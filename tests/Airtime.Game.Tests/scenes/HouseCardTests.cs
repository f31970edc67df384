/*
 * Plays the second car level headless and checks HouseCard.IsOpen after a pause, after the sixth
 * reset and after a completion. Each test loads the level through Drive, then alternates scripted
 * input with a set number of frames of Dt. Moment and Lifetime turn the card's own times into
 * frame counts, so the tests follow those constants when they change. Game state and time scale
 * are checked along with the card, because input meant for the card must not act on the level
 * below it.
 */
using Airtime.Engine;
using Airtime.Game.Ads;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Scenes;

/// <summary>House cards in a real level: when they come up, what closes them, and that they never cover a drive.</summary>
public sealed class HouseCardTests : LevelSceneTest
{
    /// <summary>
    /// The division is cut to whole frames and two are added, so the wait ends past CloseAfter; a
    /// time of 0.5 s would give 25 + 2 = 27 frames.
    /// </summary>
    private static readonly int Moment = (int)(HouseCard.CloseAfter / Dt) + 2;
    private static readonly int Lifetime = (int)(HouseCard.Seconds / Dt) + 3;

    private bool CardUp => HouseCard.IsOpen(world);

    // The second car level: the first one teaches the controls on a first run.
    private void Drive() => Drive(LevelScenes.BuildIndexOf(VehicleClass.Car, 1));

    [Fact]
    public void A_pause_brings_a_card_that_a_key_closes_only_after_a_moment_and_that_key_leaves_the_game_paused()
    {
        Drive();
        Run("1 tap Escape", 3);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);
        Assert.True(CardUp);
        Assert.Equal(0, world.Settings.GetInt(StoredKeys.AdPause));

        // This press comes a few frames after the card opened, so it must neither close the card
        // nor resume the game underneath.
        Run("1 tap Escape", 3);
        Assert.True(CardUp, "closed before its moment");
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);

        Run("", Moment);
        Run("1 tap Escape", 3);
        Assert.False(CardUp);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);
        // Closing the card must hand back the slowed clock of the pause, not the normal one; only
        // the next Escape reaches the level and restores 1.
        Assert.Equal(0.001f, world.Time.TimeScale);
        Run("1 tap Escape", 3);
        Assert.Equal(GameManage.GameState.GamePlay, Gm.gameState);
        Assert.Equal(1f, world.Time.TimeScale);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("pad")]
    [InlineData("wait")]
    public void A_card_closes_on_a_click_the_pad_or_by_itself(string how)
    {
        Drive();
        Run("1 click PauseButton", 3);
        Assert.True(CardUp);
        // Too early, the pause panel under the card takes no click through it either.
        Run("1 click ResumeButton", 3);
        Assert.True(CardUp);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);

        Run("", Moment);
        switch (how)
        {
            case "click": Run($"1 click {HouseCard.RootName}Close", 3); break;
            case "pad":
                // The button is held over two frames so that the running game sees it down, then
                // released so it cannot act on the pause panel.
                world.Input.SetGamepadButton(GamepadButton.A, true);
                Run("", 2);
                world.Input.SetGamepadButton(GamepadButton.A, false);
                break;
            default: Run("", Lifetime); break;
        }
        Assert.False(CardUp);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);
        Run("1 click ResumeButton", 3);
        Assert.Equal(GameManage.GameState.GamePlay, Gm.gameState);
    }

    [Fact]
    public void The_sixth_reset_holds_the_drive_under_a_card_until_it_closes()
    {
        Drive();
        var reset = Gm.resetCar!;
        for (int i = 1; i <= 5; i++)
        {
            reset.resetCarNow();
            Run("", 2);
            Assert.False(CardUp, $"a card after reset {i}");
        }
        reset.resetCarNow();
        Run("", 2);
        Assert.True(CardUp);
        Assert.Equal(GameManage.GameState.GamePlay, Gm.gameState);
        // The state stays GamePlay under this card, so the time scale alone holds the drive; it
        // must be back at 1 after closing.
        Assert.Equal(HouseCard.HoldTimeScale, world.Time.TimeScale);
        // The pause key does not reach the level while the card is up.
        Run("", Moment);
        Run("1 tap Escape", 2);
        Assert.False(CardUp);
        Assert.Equal(GameManage.GameState.GamePlay, Gm.gameState);
        Assert.Equal(1f, world.Time.TimeScale);
    }

    [Fact]
    public void A_completion_brings_a_card_a_real_second_later_over_the_complete_panel()
    {
        Drive();
        Gm.addCash();
        Gm.ArrivedDist();
        Run("", 10);
        Assert.True(Gm.uIGameComplete!.ActiveInHierarchy);
        Assert.False(CardUp, "the card waits a second");
        // These 52 frames suffice only on the real clock: at a time scale of 0.001 a game second
        // would take 50,000 frames.
        Run("", (int)(1f / Dt) + 2);
        Assert.True(CardUp);
        // Enter is for the card, not for the next level.
        Run("1 tap Enter", 3);
        Assert.False(Gm.IsLeaving);
        Run("", Lifetime);
        Assert.False(CardUp);
        Assert.True(Gm.uIGameComplete.ActiveInHierarchy);
        Assert.Equal(0.001f, world.Time.TimeScale);
    }

    [Fact]
    public void Switched_off_no_card_shows_and_the_request_is_dropped()
    {
        world.Settings.SetInt(StoredKeys.HouseCardsOff, 1);
        Drive();
        Run("1 tap Escape", 3);
        Assert.Equal(GameManage.GameState.Pause, Gm.gameState);
        Assert.False(CardUp);
        Assert.Equal(0, world.Settings.GetInt(StoredKeys.AdPause));
        // With no card in the way a single Escape resumes, where the first test needs one press to
        // close the card and another to resume.
        Run("1 tap Escape", 3);
        Assert.Equal(GameManage.GameState.GamePlay, Gm.gameState);
    }
}
