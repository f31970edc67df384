using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests;

/// <summary>
/// The level cards of the shipped game as a player pages through them: each card in view shows its
/// own course, the rule it runs in that mode, its length and its medals, and the level's intro says
/// the rule in the card's words.
/// </summary>
public class LevelCarouselTests
{
    private static GameObject CardInView(PlayerPath game, int mode)
    {
        var menu = game.World.FindObjectOfType<MenuScript>()!;
        var entries = mode switch { 0 => menu.maxOpenLevelsCheckPointsList, 1 => menu.maxOpenLevelsTimeAttackList, _ => menu.maxOpenLevelsDontCrashList };
        return Assert.Single(entries, e => e!.ActiveSelf)!;
    }

    private static string LabelOf(GameObject card, string name) => card.GetComponentsInChildren<Label>(true).First(l => l.GameObject.Name == name).Text;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Paging_right_then_left_shows_each_levels_own_card(int mode)
    {
        using var game = new PlayerPath();
        game.Click("BtnPlay", "BtnMode" + mode, "BtnGarageNext");
        int count = LevelDirectory.Shipped.CountOf(mode);
        var seen = new List<Texture>();
        for (int i = 0; i < count; i++)
        {
            var card = CardInView(game, mode);
            var info = LevelDirectory.Shipped.Get(mode, i)!;
            var file = Assert.IsType<LevelFile>(info.File);
            var art = ArtInView(game, mode)!;
            Assert.Same(CoursePicture.Of(file), art);
            Assert.DoesNotContain(art, seen);
            seen.Add(art);

            // The card's facts are the ones a player sees, and they are this level's.
            string facts = LabelOf(card, "Facts");
            Assert.Contains(facts, game.Labels);
            Assert.Contains(LevelFacts.LengthText(file), facts);
            Assert.StartsWith(LevelFacts.RuleText(file, (GamePlayMode.Mode)mode), facts, StringComparison.OrdinalIgnoreCase);
            Assert.EndsWith(LevelFacts.GatesText(file), facts);
            if (mode == 1) Assert.StartsWith("Against the stopwatch", facts);
            Assert.Equal(file.Medals is null ? 0 : 4, card.GetComponentsInChildren<Label>(true).Count(l => l.GameObject.Name == "Targets"));
            Assert.Contains($"{i + 1} / {count}", game.Labels);
            game.Click("BtnLevelNext");
        }
        // The last card holds; the Left key pages back through the same cards to the first.
        Assert.Same(seen[^1], ArtInView(game, mode));
        for (int i = count - 2; i >= 0; i--)
        {
            game.Run("1 tap Left", 4);
            Assert.Same(seen[i], ArtInView(game, mode));
        }
    }

    private static Texture? ArtInView(PlayerPath game, int mode) => CardInView(game, mode).GetComponentsInChildren<Image>(true).Single(img => img.GameObject.Name == "Art").Picture;

    [Fact]
    public void The_arrow_keys_page_the_cards_and_Enter_starts_the_one_in_view()
    {
        using var game = new PlayerPath(new() { [StoredKeys.OpenLevelsCheckPoints] = 10, [StoredKeys.TutorialShown] = 1 });
        game.Click("BtnPlay", "BtnMode0", "BtnGarageNext");
        string Page() => game.Labels.Single(l => l.EndsWith(" / 10", StringComparison.Ordinal));
        var pages = new List<string>();
        foreach (var k in new[] { "Right", "Right", "Left", "Right", "Right" }) { game.Run($"1 tap {k}", 4); pages.Add(Page()); }
        Assert.Equal(new[] { "2 / 10", "3 / 10", "2 / 10", "3 / 10", "4 / 10" }, pages);
        game.Run("1 tap Enter", 10);
        Assert.Equal(LevelDirectory.Shipped.BuildIndexOf(0, 3), game.ActiveBuildIndex);
    }

    [Fact]
    public void A_menu_built_again_after_a_level_shows_the_pictures_it_painted_before()
    {
        using var game = new PlayerPath();
        game.Click("BtnPlay", "BtnMode0", "BtnGarageNext");
        var first = ArtInView(game, 0)!;
        _ = first.Pixels; // as a window shows it
        // Back to the menu, as every level's end does: it is built anew.
        game.World.Scenes.LoadScene(0);
        game.Run("", 2);
        game.Click("BtnPlay", "BtnMode0", "BtnGarageNext");
        Assert.Same(first, ArtInView(game, 0));
    }

    /// <summary>The intro's line says the rule of the mode being played, as the card says it: time attack's stopwatch over the file's fuel.</summary>
    [Theory]
    [InlineData(0, "fuel for 30 s, every gate tops it up")]
    [InlineData(1, "against the stopwatch")]
    [InlineData(3, "free roam: no rule, no clock")]
    public void The_intro_says_the_rule_of_the_mode_being_played(int gameType, string rule)
    {
        using var level = new TestLevel(new LevelSetup { SkipIntro = false, WithPhysics = false, Stored = { [StoredKeys.GameType] = gameType } });
        var line = level.World.FindIncludingInactive("TitleRule")!.GetComponent<Label>()!.Text;
        Assert.Contains($"·  {rule}  ·", line);
    }
}
