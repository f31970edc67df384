using System.Text.Json;
using Airtime.Game.Ads;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.EndToEnd.Tests;

/// <summary>
/// A new player's first session, played through the executable as a user would: the menu is
/// clicked by object name, the bot drives, and every run is checked through its report. The runs
/// share a data folder, so what one run earns is what the next one finds.
/// </summary>
public class ProgressionFlowTests
{
    private const int MenuGap = 30;          // frames between menu clicks: every screen is up long before
    private const int LevelBudget = 30000;   // ten minutes of game time per level; the run quits at the result
    private const string LockCaption = "FINISH THE PREVIOUS LEVEL TO UNLOCK";
    private const string NotEnoughCash = "Not enough cash to buy this vehicle.";

    private static readonly string[] ToGarage = { "BtnPlay", "BtnMode0" };
    private static readonly string[] ToLevels = { "BtnPlay", "BtnMode0", "BtnGarageNext" };

    [Fact]
    public void A_new_player_clears_levels_from_the_menu_returns_to_it_and_buys_a_car_with_the_rewards()
    {
        using var probe = new TempDir();
        using var data = new TempDir();
        using var scripts = new TempDir();
        var session = new Session(scripts);

        var levels = Enumerable.Range(0, LevelDirectory.Shipped.CountOf(0)).Select(i => LevelDirectory.Shipped.Get(0, i)!).ToArray();
        var firstCar = VehicleCatalog.Cars[0];
        var secondCar = VehicleCatalog.Cars[1];

        // First visit: the first-run state, and the second level behind its lock (its card takes no click).
        var fresh = session.Play("first visit: level selection before any level", probe.Path,
            Menu(ToLevels.Concat(new[] { "BtnLevelNext", "BtnLevel2" })), frames: 8 * MenuGap);
        fresh.ExpectScene("Menu", 0);
        fresh.ExpectSetting("cash", MenuScene.InitialCash);
        fresh.ExpectSetting("openLevelsCheckPoints", 1);
        fresh.ExpectSetting(firstCar.Key, 1);
        fresh.ExpectSetting("LevelIndex", 1);
        fresh.ExpectLabel(levels[1].Title);
        fresh.ExpectLabel(LockCaption);
        fresh.ExpectLabel("$" + MenuScene.InitialCash);
        Assert.False(fresh.Settings.TryGetProperty(secondCar.Key, out var owned) && owned.GetInt32() >= 1,
            $"first visit: {secondCar.Key} is owned before it was bought\n{fresh}");

        // The main folder starts where the probe started its first level, so both replay the same drive.
        File.Copy(probe.File("settings.json"), data.File("settings.json"));

        // First level, started from the menu; the bot drives until the complete panel is up.
        var startFirst = Menu(ToLevels.Concat(new[] { "BtnLevel1", "BtnStart" }));
        var first = session.Play("first level: menu -> mode 0 -> garage -> level 1 -> start, bot drives", probe.Path,
            startFirst, frames: LevelBudget, quitOnEnd: true);
        first.ExpectScene(SceneNameOf(levels[0]), levels[0].BuildIndex);
        first.ExpectGameState("GameComplete");
        int cash = MenuScene.InitialCash + levels[0].Reward;
        first.ExpectSetting("cash", cash);
        first.ExpectSetting("openLevelsCheckPoints", 2);
        first.ExpectLabel("LEVEL COMPLETE");
        first.ExpectLabel("MAIN MENU");
        // A moment after the panel, a house card about the game comes up over it.
        Assert.True(first.Labels.Any(HouseCards.Tags.Contains), $"first level: no house card after the completion\n{first}");

        // The same drive again, then the complete panel's main-menu button. The panel came up on the
        // probe's last frame; clicks keep coming for a while, densely and then sparsely, so a panel
        // that takes a moment to accept them (or a drive a little slower than the probe's) still gets one.
        int panelUp = first.Frames;
        var clickFrames = Enumerable.Range(1, 20).Select(k => panelUp + 10 * k)
            .Concat(Enumerable.Range(1, 10).Select(k => panelUp + 200 + 100 * k));
        var back = startFirst.Concat(clickFrames.Select(f => $"{f} click MenuButton"));
        var menu = session.Play("first level again, then the complete panel's MAIN MENU", data.Path,
            back, frames: panelUp + 1400);
        menu.ExpectScene("Menu", 0);
        Assert.True(menu.Log.Any(l => l.Contains("scene loaded: " + SceneNameOf(levels[0]))),
            $"first level again: the level never loaded\n{menu}");
        menu.ExpectLabel("PLAY");
        menu.ExpectLabel("$" + cash);
        menu.ExpectSetting("cash", cash);
        menu.ExpectSetting("openLevelsCheckPoints", 2);

        // The menu now shows the second level open: its card takes the click and chooses the level.
        var open = session.Play("second level open in the level selection", data.Path,
            Menu(ToLevels.Concat(new[] { "BtnLevelNext", "BtnLevel2" })), frames: 8 * MenuGap);
        open.ExpectScene("Menu", 0);
        open.ExpectLabel(levels[1].Title);
        open.ExpectLabel("$" + cash);
        open.ExpectNoLabel(LockCaption);
        open.ExpectSetting("LevelIndex", levels[1].BuildIndex);

        // Earn until the second car is affordable; while short, the garage refuses it and keeps the cash.
        for (int next = 1; cash < secondCar.Price; next++)
        {
            var refused = session.Play($"garage refuses {secondCar.Key} at ${cash}", data.Path,
                Menu(ToGarage.Concat(new[] { "BtnVehicleNext", "BtnBuy" })), frames: 6 * MenuGap);
            refused.ExpectLabel(NotEnoughCash);
            refused.ExpectSetting("cash", cash);
            Assert.False(refused.Settings.TryGetProperty(secondCar.Key, out var bought) && bought.GetInt32() >= 1,
                $"garage refuses {secondCar.Key}: it was handed over for ${cash} of ${secondCar.Price}\n{refused}");

            Assert.True(next < levels.Length, $"all {levels.Length} levels of the stunts mode pay ${cash}, short of {secondCar.Key}'s ${secondCar.Price}");
            var level = levels[next];
            var pages = Enumerable.Repeat("BtnLevelNext", next);
            var run = session.Play($"level {next + 1}: started from the level selection, bot drives", data.Path,
                Menu(ToLevels.Concat(pages).Concat(new[] { "BtnLevel" + (next + 1), "BtnStart" })), frames: LevelBudget, quitOnEnd: true);
            run.ExpectScene(SceneNameOf(level), level.BuildIndex);
            run.ExpectGameState("GameComplete");
            cash += level.Reward;
            run.ExpectSetting("cash", cash);
            run.ExpectSetting("openLevelsCheckPoints", next + 2);
        }

        // The purchase: the second car is owned, its price is paid, and the cash label says so.
        var buy = session.Play($"garage sells {secondCar.Key} for ${secondCar.Price}", data.Path,
            Menu(ToGarage.Concat(new[] { "BtnVehicleNext", "BtnBuy" })), frames: 6 * MenuGap);
        buy.ExpectScene("Menu", 0);
        buy.ExpectSetting(secondCar.Key, 1);
        buy.ExpectSetting(firstCar.Key, 1);
        buy.ExpectSetting("cash", cash - secondCar.Price);
        buy.ExpectLabel("$" + (cash - secondCar.Price));
        buy.ExpectLabel(secondCar.DisplayName);
        buy.ExpectNoLabel(NotEnoughCash);
    }

    /// <summary>One click per line, <see cref="MenuGap"/> frames apart, the first after the menu has settled.</summary>
    private static IEnumerable<string> Menu(IEnumerable<string> buttons)
        => buttons.Select((name, i) => $"{(i + 1) * MenuGap} click {name}").ToArray();

    private static string SceneNameOf(LevelInfo level)
        => LevelScenes.All.Single(e => e.BuildIndex == level.BuildIndex).SceneName;

    private sealed class Session(TempDir scripts)
    {
        private int runs;

        /// <summary>Runs the game headless on a script and returns its report; a failed start or exit names the step.</summary>
        public Report Play(string step, string dataDir, IEnumerable<string> script, int frames, bool quitOnEnd = false)
        {
            string scriptFile = scripts.File($"run{++runs}.txt");
            string reportFile = scripts.File($"run{runs}.json");
            File.WriteAllLines(scriptFile, script.Prepend("# " + step));
            var args = new List<string>
            {
                "--headless", "--data-dir", dataDir, "--fixed-dt", "0.02", "--seed", "7", "--autopilot",
                "--script", scriptFile, "--frames", frames.ToString(), "--report", reportFile,
            };
            if (quitOnEnd) args.Add("--quit-on-end");

            var result = AirtimeRun.Run(args, TimeSpan.FromMinutes(2));
            Assert.True(result.ExitCode == 0, $"{step}: exit {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
            Assert.True(File.Exists(reportFile), $"{step}: no report written\n{result.StdOut}\n{result.StdErr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(reportFile));
            return new Report(step, doc.RootElement.Clone());
        }
    }

    private sealed class Report(string step, JsonElement root)
    {
        public int Frames => root.GetProperty("frames").GetInt32();
        public JsonElement Settings => root.GetProperty("settings");
        public IReadOnlyList<string> Labels { get; } = root.GetProperty("labels").EnumerateArray().Select(l => l.GetString() ?? "").ToArray();
        public IReadOnlyList<string> Log { get; } = root.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "").ToArray();

        private string SceneName => root.GetProperty("scene").GetProperty("name").GetString() ?? "";
        private int BuildIndex => root.GetProperty("scene").GetProperty("buildIndex").GetInt32();
        private string? GameState => root.TryGetProperty("level", out var l) && l.TryGetProperty("gameState", out var s) ? s.GetString() : null;

        public void ExpectScene(string name, int buildIndex)
            => Assert.True(SceneName == name && BuildIndex == buildIndex, $"{step}: expected scene {name} (#{buildIndex})\n{this}");

        public void ExpectGameState(string state)
            => Assert.True(GameState == state, $"{step}: expected the level in {state}\n{this}");

        public void ExpectSetting(string key, int value)
            => Assert.True(Settings.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.GetInt32() == value,
                $"{step}: expected setting \"{key}\" = {value}\n{this}");

        public void ExpectLabel(string text)
            => Assert.True(Labels.Contains(text), $"{step}: expected the label \"{text}\" on screen\n{this}");

        public void ExpectNoLabel(string text)
            => Assert.False(Labels.Contains(text), $"{step}: the label \"{text}\" should not be on screen\n{this}");

        /// <summary>What a failure message needs: where the run ended and what it showed and logged.</summary>
        public override string ToString()
        {
            string level = root.TryGetProperty("level", out var l) ? l.GetRawText() : "(no level)";
            return $"ended in {SceneName} (#{BuildIndex}) after {Frames} frames, level {level}\n" +
                   $"settings {Settings.GetRawText()}\nlabels [{string.Join(" | ", Labels)}]\nlog:\n  {string.Join("\n  ", Log.TakeLast(30))}";
        }
    }
}
