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
            var art = card.GetComponentsInChildren<Image>(true).Single(img => img.GameObject.Name == "Art").Picture!;
            Assert.Same(CoursePicture.Of(file), art);
            Assert.DoesNotContain(art, seen);
            seen.Add(art);

            // The card's facts are the ones a player sees, and they are this level's.
            string facts = LabelOf(card, "Facts");
            Assert.Contains(facts, game.Labels);
            Assert.Contains(LevelFacts.LengthText(file), facts);
            Assert.StartsWith(LevelFacts.RuleText(file, (GamePlayMode.Mode)mode), facts, StringComparison.OrdinalIgnoreCase);
            if (mode == 1) Assert.StartsWith("Against the stopwatch", facts);
            Assert.Equal(file.Medals is null ? 0 : 4, card.GetComponentsInChildren<Label>(true).Count(l => l.GameObject.Name == "Targets"));
            Assert.Contains($"{i + 1} / {count}", game.Labels);
            game.Click("BtnLevelNext");
        }
        // The last card holds; paging back returns through the same cards to the first.
        Assert.Same(seen[^1], CardInView(game, mode).GetComponentsInChildren<Image>(true).Single(img => img.GameObject.Name == "Art").Picture);
        for (int i = count - 2; i >= 0; i--)
        {
            game.Click("BtnLevelPrev");
            Assert.Same(seen[i], CardInView(game, mode).GetComponentsInChildren<Image>(true).Single(img => img.GameObject.Name == "Art").Picture);
        }
    }

    [Fact]
    public void A_menu_built_again_after_a_level_shows_the_pictures_it_painted_before()
    {
        using var game = new PlayerPath();
        game.Click("BtnPlay", "BtnMode0", "BtnGarageNext");
        var first = CardInView(game, 0).GetComponentsInChildren<Image>(true).Single(img => img.GameObject.Name == "Art").Picture!;
        _ = first.Pixels; // as a window shows it
        // Back to the menu, as every level's end does: it is built anew.
        game.World.Scenes.LoadScene(0);
        game.Run("", 2);
        game.Click("BtnPlay", "BtnMode0", "BtnGarageNext");
        Assert.Same(first, CardInView(game, 0).GetComponentsInChildren<Image>(true).Single(img => img.GameObject.Name == "Art").Picture);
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
