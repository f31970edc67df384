/*
 * Checks which promotional cards HouseCards offers and in what order it deals them. Candidates
 * builds the full set from the vehicle catalogue, the level table and the modes, and Next deals
 * one card per call from a stored turn. Both work on the current world, so the constructor makes a
 * fresh one current for each test before any setting is written.
 */
using Airtime.Engine;
using Airtime.Game.Ads;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Tests;

/// <summary>What the house cards offer: the game's own vehicles, modes and courses, in turns.</summary>
public sealed class HouseCardContentTests : IDisposable
{
    private readonly World world = new(new WorldOptions { RethrowHookExceptions = true });

    public HouseCardContentTests() => world.MakeCurrent();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Owned_and_free_vehicles_are_not_offered_and_the_price_is_weighed_against_the_cash()
    {
        var raptor = VehicleCatalog.Cars[1];
        var phantom = VehicleCatalog.Cars[2];
        // Cash covers the first car with 500 to spare, so its card says it can be bought; the
        // dearer car's card must show its price less that whole sum.
        world.Settings.SetInt(StoredKeys.Cash, raptor.Price + 500);
        world.Settings.SetInt(VehicleCatalog.Bikes[1].Key, 1);

        var cards = HouseCards.Candidates();
        var vehicles = cards.Where(c => c.Tag == HouseCards.VehicleTag).ToList();
        var expected = VehicleCatalog.All.Where(e => e.Price > 0 && e.Key != VehicleCatalog.Bikes[1].Key).Select(e => e.DisplayName.ToUpperInvariant());
        // Both sides are sorted, so vehicle order is left open, unlike the mode titles below.
        Assert.Equal(expected.OrderBy(n => n), vehicles.Select(v => v.Title).OrderBy(n => n));
        Assert.Equal($"${raptor.Price}: you can buy it now", vehicles.Single(v => v.Title == raptor.DisplayName.ToUpperInvariant()).Detail);
        Assert.Equal($"${phantom.Price}: ${phantom.Price - raptor.Price - 500} to go", vehicles.Single(v => v.Title == phantom.DisplayName.ToUpperInvariant()).Detail);

        // Every course of the level table and every mode has its card too.
        Assert.Equal(LevelScenes.All.Count, cards.Count(c => c.Tag == HouseCards.CourseTag));
        Assert.Equal(new[] { "STUNTS", "TIME ATTACK", "DON'T CRASH", "FREE ROAM" }, cards.Where(c => c.Tag == HouseCards.ModeTag).Select(c => c.Title));
    }

    [Fact]
    public void Cards_take_turns_kind_after_kind_and_come_round_again()
    {
        int count = HouseCards.Candidates().Count;
        // ToList makes each draw happen exactly once and in order. One draw more than there are
        // cards shows the round starting again.
        var shown = Enumerable.Range(0, count + 1).Select(_ => HouseCards.Next()).ToList();
        Assert.Equal(count, shown.Take(count).Select(c => c.Title).Distinct().Count());
        Assert.Equal(shown[0].Title, shown[count].Title);
        Assert.Equal(3, shown.Take(3).Select(c => c.Tag).Distinct().Count());
        // A stored turn past the end (fewer cards since, say) wraps instead of failing.
        world.Settings.SetInt(StoredKeys.HouseCardNext, 10_000);
        Assert.NotNull(HouseCards.Next());
    }
}
