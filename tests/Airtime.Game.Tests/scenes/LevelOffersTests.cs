/*
 * Checks the buy offer on the complete panel, the horn of the larger vehicles and scenery that
 * depends on the quality level. The offer tests share Completed, which stores a player's cash and
 * vehicles, drives through the checkpoints and waits for the payout; Card then finds the offer on
 * the panel of the vehicle's class. Purchases are read back from stored settings, since those
 * carry over to the next run.
 */
using Airtime.Engine;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests.Scenes;

/// <summary>What a level offers beside the run: the vehicle the payout makes affordable, and scenery that follows the graphics preset.</summary>
public sealed class LevelOffersTests
{
    private static TestLevel Completed(int cash, VehicleClass cls = VehicleClass.Car, Dictionary<string, int>? owned = null)
    {
        // The player starts with the first vehicle of the class owned and selected. Entries in
        // owned are written last, so they can add vehicles or replace these values.
        var stored = new Dictionary<string, int> { ["cash"] = cash, ["PlayerRef"] = 0, [VehicleCatalog.Of(cls)[0].Key] = 1 };
        foreach (var (k, v) in owned ?? new()) stored[k] = v;
        var level = new TestLevel(new LevelSetup { Class = cls, Reward = 500, Stored = stored });
        level.Frames(2);
        // The loop runs over a copy, so it holds even if driving through a gate changes the
        // collection.
        foreach (var gate in level.Checkpoints.ToList()) level.DriveInto(gate);
        level.Seconds(4.2f);
        Assert.Equal(GameManage.GameState.GameComplete, level.Gm.gameState);
        return level;
    }

    private static Transform Card(TestLevel level)
        => (level.Gm.isBike ? level.Gm.uIGameCompleteBike : level.Gm.uIGameComplete)!.Transform.Find("BuyOffer")!;

    /// <summary>
    /// With the payout, 11800 becomes 12300 and covers the price of 12000, while 11000 becomes
    /// 11500 and falls short.
    /// </summary>
    [Theory]
    // cash before the payout of 500, what the card offers (null: no card)
    [InlineData(11800, "RAPTOR R  $12000")]
    [InlineData(11000, null)]
    [InlineData(40000, "RAPTOR R  $12000")] // the cheapest one not owned yet
    public void Once_the_payout_makes_a_car_affordable_the_complete_panel_offers_the_cheapest(int cash, string? offered)
    {
        using var level = Completed(cash);
        var card = Card(level);
        Assert.Equal(offered is not null, card.GameObject.ActiveInHierarchy);
        if (offered is not null) Assert.EndsWith(offered, card.Find("BuyOfferText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Buy_unlocks_charges_and_selects_the_vehicle_for_the_next_run()
    {
        // The payout brings the cash to 28100. The first bike is owned through Completed and
        // bike_viper through the argument, which leaves Bikes[2] as the cheapest offer.
        using var level = Completed(27600, VehicleClass.Bike, new() { ["bike_viper"] = 1 });
        var card = Card(level);
        var next = VehicleCatalog.Bikes[2];
        Assert.EndsWith($"${next.Price}", card.Find("BuyOfferText")!.GetComponent<Label>()!.Text);
        card.Find("BuyOfferButton")!.GetComponent<Button>()!.Click();
        level.Frames(1);
        Assert.Equal(1, level.Stored(next.Key));
        Assert.Equal(28100 - next.Price, level.Stored("cash"));
        // The selection is stored as an index into the class's catalogue, here the bike just
        // bought.
        Assert.Equal(2, level.Stored("PlayerRef"));
        Assert.True(card.GameObject.ActiveInHierarchy);
        // The card stays up to confirm the purchase, but without its button it cannot be bought a
        // second time.
        Assert.False(card.Find("BuyOfferButton")!.GameObject.ActiveSelf);
        Assert.Contains("IS YOURS", card.Find("BuyOfferText")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(VehicleClass.Bus, true)]
    [InlineData(VehicleClass.Car, false)]
    public void Buses_and_trucks_sound_their_horn_on_H_or_the_HORN_button(VehicleClass cls, bool hasHorn)
    {
        using var level = new TestLevel(new LevelSetup { Class = cls, WithPhysics = false });
        level.Frames(2);
        var button = level.Gm.vhcCanvas!.Transform.Find("HornButton");
        Assert.Equal(hasHorn, button is not null);
        if (!hasHorn) return;
        Assert.True(button!.GameObject.ActiveInHierarchy);
        // The list of recent sounds is static and may already hold horns, so the test counts the
        // increase: one from the key, one from the button.
        int before = AudioSystem.Recent.Count(r => r.Clip == Prefabs.SoundBank.Horn);
        level.Tap(KeyCode.H);
        button.GetComponent<Button>()!.Click();
        Assert.Equal(before + 2, AudioSystem.Recent.Count(r => r.Clip == Prefabs.SoundBank.Horn));
    }

    /// <summary>
    /// The two props are what the test expects to find in extra; adding one here changes the count
    /// it checks.
    /// </summary>
    private const string Yard = """
        {
          "name": "Scenic Yard", "class": "car", "level": 0,
          "start": { "position": [0, 10, 0], "heading": 0 },
          "rule": { "objective": "stopwatch" },
          "track": [ { "piece": "straight", "length": 60 }, { "piece": "checkpoint" } ],
          "props": [ { "kind": "tower", "position": [-40, 0, 20] }, { "kind": "tree", "position": [30, 0, 40] } ]
        }
        """;

    [Fact]
    public void The_scenery_hides_on_the_lowest_preset_and_comes_back_on_a_higher_one()
    {
        using var scene = TestLevel.Of(Yard, bot: false);
        scene.Frames(3);
        var extra = scene.Gm.extra;
        Assert.Equal(2, extra.Length);
        Assert.Equal(0, scene.World.Graphics.Quality.CurrentLevel); // nothing stored: very low
        Assert.All(extra, e => Assert.False(e.ActiveSelf));
        // The level is changed while the scene runs, so the scenery must follow within a frame and
        // not only at loading.
        scene.World.Graphics.Quality.CurrentLevel = 2;
        scene.Frames(1);
        Assert.All(extra, e => Assert.True(e.ActiveSelf));
    }
}
