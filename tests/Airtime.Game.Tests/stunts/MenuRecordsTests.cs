using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Stunts;

namespace Airtime.Game.Tests.Stunts;

/// <summary>The menu's view of the records: each level card's bests in their medals' colours, and the total in the top bar.</summary>
public class MenuRecordsTests
{
    [Fact]
    public void Level_cards_show_their_bests_in_medal_colours_and_the_top_bar_counts_the_medals()
    {
        var first = LevelScenes.All.First(e => e.Class == Vehicles.VehicleClass.Car && e.IndexInClass == 0);
        var medals = LevelScenes.MedalsOf(first)!;
        // A gold time and a bronze score on the first car course; nothing anywhere else.
        int goldMs = (int)(medals.Time[2] * 1000f) - 500;
        using var menu = new MenuFixture(s =>
        {
            s.SetInt(RunRecords.BestTimeKey(first.LevelNumber), goldMs);
            s.SetInt(RunRecords.BestScoreKey(first.LevelNumber), medals.Score[0]);
        });
        var cards = menu.World.FindObjectsOfType<LevelCardRecords>(includeInactive: true).ToList();
        Assert.Equal(LevelScenes.All.Count, cards.Count);

        var card = cards.Single(c => c.level == first.LevelNumber);
        card.Refresh();
        Assert.Equal("TIME " + LevelRun.FormatTime(goldMs / 1000f), card.timeText!.Text);
        Assert.Equal(ResultsCard.MedalColor(Medal.Gold), card.timeChip!.Color);
        Assert.Equal(ResultsCard.MedalColor(Medal.Bronze), card.scoreChip!.Color);
        var other = cards.First(c => c.level != first.LevelNumber);
        other.Refresh();
        Assert.Equal("NO TIME YET", other.timeText!.Text);
        Assert.Equal(MenuRecords.NoMedal, other.timeChip!.Color);

        // Gold counts with the silver and bronze below it: three, and the bronze score one more.
        var total = menu.World.FindObjectOfType<MenuRecords>(includeInactive: true)!;
        total.Refresh();
        Assert.Equal($"4 / {LevelScenes.All.Count * 8}", total.total!.Text);
    }
}
