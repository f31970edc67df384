using Airtime.Engine;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;

namespace Airtime.Game.Tests;

/// <summary>
/// The menu follows the level files: a folder with four car levels, two bus levels and one
/// motorbike level gives carousels of four, two and one, with the files' names and rewards.
/// </summary>
public sealed class MenuLevelTableTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "airtime-menu-levels-" + Guid.NewGuid().ToString("N"));
    private readonly LevelDirectory levels;

    public MenuLevelTableTests()
    {
        Directory.CreateDirectory(dir);
        // Courses from the test files, each given its place, a name and a reward of its own.
        foreach (var (cls, n) in new[] { ("car", 4), ("bus", 2), ("bike", 1) })
            for (int i = 1; i <= n; i++)
            {
                int first = cls switch { "car" => 0, "bus" => 10, _ => 20 };
                string text = File.ReadAllText(TestLevel.CoursePath(cls switch { "car" => Vehicles.VehicleClass.Car, "bus" => Vehicles.VehicleClass.Bus, _ => Vehicles.VehicleClass.Bike }))
                    .Replace("\"name\": \"Gates\"", $"\"name\": \"{cls} course {i}\", \"reward\": {1000 * i + first}")
                    .Replace($"\"level\": {first}", $"\"level\": {first + i - 1}");
                // The second car course has medals to win; the fourth cannot be read.
                if (cls == "car" && i == 2)
                    text = text.Replace("\"crashAllowance\"", "\"medals\": { \"time\": { \"bronze\": 54, \"silver\": 44, \"gold\": 39, \"platinum\": 35 }, \"score\": { \"bronze\": 1500, \"silver\": 3000, \"gold\": 5000, \"platinum\": 8000 } },\n  \"crashAllowance\"");
                if (cls == "car" && i == 4) text = text.Replace("\"rule\"", "\"rules\"");
                File.WriteAllText(Path.Combine(dir, $"{cls}-{i}-course.json"), text);
            }
        levels = new LevelDirectory(LevelScenes.Discover(dir, null));
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private static string Text(MenuFixture f, string name) => f.Get<Label>(name).Text;

    [Fact]
    public void Carousels_titles_rewards_and_locks_follow_the_files_of_each_class()
    {
        using var f = new MenuFixture(levels: levels);
        var m = f.Menu;
        Assert.Equal(new[] { 4, 2, 1 }, new[] { m.maxOpenLevelsCheckPointsList.Length, m.maxOpenLevelsTimeAttackList.Length, m.maxOpenLevelsDontCrashList.Length });
        Assert.Equal(new[] { 4, 2, 1 }, new[] { m.selectedLevelLocks1.Length, m.selectedLevelLocks2.Length, m.selectedLevelLocks3.Length });
        // The mode cards say how many levels each has.
        Assert.Contains("4 LEVELS", f.Object("BtnMode0").GetComponentsInChildren<Label>(true).Single(l => l.GameObject.Name == "Class").Text);
        Assert.Contains("1 LEVEL", f.Object("BtnMode2").GetComponentsInChildren<Label>(true).Single(l => l.GameObject.Name == "Class").Text);
        // Cards are numbered through the modes, each with its file's name and reward.
        var bus2 = f.Object("BtnLevel6");
        Assert.Equal("bus course 2", bus2.GetComponentsInChildren<Label>(true).Single(l => l.GameObject.Name == "Title").Text);
        Assert.Equal("REWARD  $2010", bus2.GetComponentsInChildren<Label>(true).Single(l => l.GameObject.Name == "Reward").Text);
        Assert.Null(f.World.FindIncludingInactive("BtnLevel8"));

        // Cars: four places, the carousel stops at the fourth.
        f.RunScript("5 click BtnPlay\n15 click BtnMode0\n25 click BtnGarageNext", 35);
        Assert.Equal("1 / 4", Text(f, "TxtLevelPage"));
        f.RunScript(string.Join('\n', Enumerable.Range(0, 5).Select(i => $"{5 + 10 * i} click BtnLevelNext")), 60);
        Assert.Equal("4 / 4", Text(f, "TxtLevelPage"));
        Assert.True(f.Visible("BtnLevel4"));

        // Buses have two: the carousel is bounded by their own list, not the cars'.
        f.RunScript("5 click BtnLevelBack\n15 click BtnGarageBack\n25 click BtnMode1\n35 click BtnGarageNext", 45);
        f.RunScript(string.Join('\n', Enumerable.Range(0, 4).Select(i => $"{5 + 10 * i} click BtnLevelNext")), 50);
        Assert.Equal("2 / 2", Text(f, "TxtLevelPage"));
        Assert.True(f.Visible("BtnLevel6"));
    }

    [Fact]
    public void Start_takes_the_level_in_view_and_a_locked_one_says_why_it_cannot()
    {
        using var f = new MenuFixture(levels: levels);
        f.RunScript("5 click BtnPlay\n15 click BtnMode0\n25 click BtnGarageNext\n35 click BtnLevelNext", 45);
        // The second level is in view and locked: START says so, and pressing it explains.
        Assert.Equal("LOCKED", f.Get<Button>("BtnStart").GetComponentInChildren<Label>()!.Text);
        f.RunScript("5 click BtnStart", 15);
        Assert.Equal(0, f.World.Scenes.ActiveScene!.BuildIndex);
        Assert.True(f.Visible("BuyMsg"));
        Assert.Equal("Finish the previous level to unlock this one.", f.Menu.txtBuy!.Text);

        // Back to the first, never clicked: START names it and starts it.
        f.RunScript("5 click BtnMsgOk\n15 click BtnLevelPrev", 25);
        Assert.Equal("START  CAR COURSE 1", f.Get<Button>("BtnStart").GetComponentInChildren<Label>()!.Text);
        f.RunScript("5 click BtnStart", 20);
        Assert.Equal(levels.BuildIndexOf(0, 0), f.World.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(levels.BuildIndexOf(0, 0), f.Settings.GetInt(StoredKeys.LevelIndex));
    }

    [Fact]
    public void Each_card_shows_its_own_course_its_rule_its_length_and_its_medals()
    {
        using var f = new MenuFixture(levels: levels);
        string Label(string card, string name) => f.Object(card).GetComponentsInChildren<Label>(true).First(l => l.GameObject.Name == name).Text;
        Texture Art(string card) => f.Object(card).GetComponentsInChildren<Image>(true).Single(i => i.GameObject.Name == "Art").Picture!;

        // The level's own rule in stunts, the stopwatch in time attack; the course's length and gates.
        Assert.Equal("Fuel for 30 s, every gate tops it up  ·  600 m  ·  5 gates", Label("BtnLevel1", "Facts"));
        Assert.Equal("Against the stopwatch  ·  600 m  ·  5 gates", Label("BtnLevel5", "Facts"));

        // Medals bronze to platinum: the time to beat and the stunt score to reach; none where the file sets none.
        var medals = f.Object("BtnLevel2").Transform.FindDeep("Medals")!;
        Assert.Equal(new[] { "0:54  ·  1,500", "0:44  ·  3,000", "0:39  ·  5,000", "0:35  ·  8,000" },
            medals.GetComponentsInChildren<Label>(true).Where(l => l.GameObject.Name == "Targets").Select(l => l.Text));
        Assert.Equal("No medals on this course", Label("BtnLevel1", "NoMedals"));

        // The picture is drawn from the card's own file.
        var file = LevelScenes.FileOf(levels.Table.Single(e => e.Class == Vehicles.VehicleClass.Car && e.IndexInClass == 1))!;
        Assert.Equal(CoursePicture.Of(file).Pixels, Art("BtnLevel2").Pixels);

        // A file that cannot be read still gives a card: the mode's postcard, and in place of the rule and medals the file, the field and what was expected.
        Assert.Equal("car-4-course.json  ·  rules", Label("BtnLevel4", "Facts"));
        Assert.StartsWith("Expected ", Label("BtnLevel4", "Problem"));
        Assert.StartsWith("level art", Art("BtnLevel4").Name);
        Assert.Null(f.Object("BtnLevel4").Transform.FindDeep("Medals"));
    }

    [Fact]
    public void A_level_with_a_broken_file_says_why_on_its_card_and_at_start_and_the_others_still_start()
    {
        // The second car level's name holds a lone surrogate; every car level is open.
        string second = Path.Combine(dir, "car-2-course.json");
        File.WriteAllText(second, File.ReadAllText(second).Replace("\"car course 2\"", "\"car \\ud800course\""));
        var table = new LevelDirectory(LevelScenes.Discover(dir, null));
        using var f = new MenuFixture(levels: table, seed: s => s.SetInt(StoredKeys.OpenLevelsCheckPoints, 4));

        // The carousel keeps all four, and the broken one's card says what is wrong instead of its reward.
        f.RunScript("5 click BtnPlay\n15 click BtnMode0\n25 click BtnGarageNext\n35 click BtnLevelNext", 45);
        Assert.Equal("2 / 4", Text(f, "TxtLevelPage"));
        Assert.Equal("FILE DAMAGED", f.Object("BtnLevel2").GetComponentsInChildren<Label>(true).Single(l => l.GameObject.Name == "Reward").Text);
        Assert.Equal("CANNOT BE LOADED", f.Get<Button>("BtnStart").GetComponentInChildren<Label>()!.Text);

        // START names the file and the field, and stays in the menu.
        f.RunScript("5 click BtnStart", 15);
        Assert.Equal(0, f.World.Scenes.ActiveScene!.BuildIndex);
        Assert.True(f.Visible("LevelFaultMsg"));
        Assert.Equal("car-2-course.json", Text(f, "TxtFaultFile"));
        Assert.Equal("name", Text(f, "TxtFaultField"));
        Assert.Contains("whole characters", Text(f, "TxtFaultExpected"));

        // OK closes it, and the next level of the class starts as ever.
        f.RunScript("5 click BtnFaultOk", 15);
        Assert.False(f.Visible("LevelFaultMsg"));
        f.RunScript("5 click BtnLevelNext\n15 click BtnStart", 30);
        Assert.Equal(levels.BuildIndexOf(0, 2), f.World.Scenes.ActiveScene!.BuildIndex);
    }
}
