/*
 * Puts a known number of skips in the settings, drives a level and clicks the SKIP button by
 * script. With skips in hand, a click must use one up and take away the checkpoint ahead. With
 * none, it must open a box whose button leads to the bonus card, and the card adds three. The
 * tests compare the stored count, the label on the HUD and the checkpoints left, so the three have
 * to stay in step.
 */
using Airtime.Engine;
using Airtime.Game.Ads;
using Airtime.Game.Hud;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Scenes;

/// <summary>The skip controls in a real level: where they sit, what a click spends, and topping up when empty.</summary>
public sealed class RewardAdHudTests : LevelSceneTest
{
    /// <summary>
    /// A passed checkpoint leaves CheckPoints with one child fewer, so a count taken before a click
    /// shows what it did.
    /// </summary>
    private int CheckpointsLeft => world.Find("CheckPoints")!.Transform.ChildCount;

    private void Drive(int buildIndex, int skips)
    {
        // Stored before the level is driven, so that its HUD already starts from this count.
        world.Settings.SetInt("SkipCheckpoint", skips);
        Drive(buildIndex);
    }

    [Theory]
    [MemberData(nameof(FirstOfEachClass))]
    public void A_click_on_SKIP_spends_one_and_passes_the_checkpoint_ahead_twice_in_a_row(int buildIndex)
    {
        Drive(buildIndex, skips: 2);
        var skip = Hud(RewardAdHud.SkipButtonName);
        var a = Bounds(skip);
        foreach (var other in new[] { Hud(MinimapHud.RootName), Hud("PauseButton") })
        {
            var b = Bounds(other);
            // Two boxes overlap only when they do so on both axes; the strict comparisons let
            // edges touch.
            Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"SKIP overlaps {other.GameObject.Name}");
        }
        Assert.Equal("2", Hud("SkipCount").GetComponent<Label>()!.Text);
        int left = CheckpointsLeft;
        Run($"1 click {RewardAdHud.SkipButtonName}", 3);
        Assert.Equal(left - 1, CheckpointsLeft);
        Run($"1 click {RewardAdHud.SkipButtonName}", 3); // the chain has moved on: the next one goes too
        Assert.Equal(left - 2, CheckpointsLeft);
        Assert.Equal(0, world.Settings.GetInt("SkipCheckpoint"));
        Assert.Equal("0", Hud("SkipCount").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void With_none_left_the_box_offers_the_bonus_card_which_adds_three()
    {
        Drive(LevelScenes.BuildIndexOf(VehicleClass.Car, 0), skips: 0);
        int left = CheckpointsLeft;
        Run($"1 click {RewardAdHud.SkipButtonName}", 3);
        Assert.True(Hud(RewardAdHud.NoSkipsBoxName).GameObject.ActiveSelf);
        // The click on an empty stock must not pass a checkpoint for free.
        Assert.Equal(left, CheckpointsLeft);
        Run($"1 click {RewardAdHud.GetSkipsButtonName}", 3);
        Assert.False(Hud(RewardAdHud.NoSkipsBoxName).GameObject.ActiveSelf);
        Assert.NotNull(world.Find("BonusCard"));
        // Seconds / Dt is the card's running time in frames; the cast drops a fraction, and five
        // frames more let it close.
        Run("", (int)(BonusCard.Seconds / Dt) + 5);
        Assert.Null(world.Find("BonusCard"));
        Assert.Equal(3, world.Settings.GetInt("SkipCheckpoint"));
        Assert.Equal("3", Hud("SkipCount").GetComponent<Label>()!.Text);
    }
}
