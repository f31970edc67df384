using System.Text.Json;
using Airtime.Game.Scenes;

namespace Airtime.EndToEnd.Tests;

/// <summary>
/// A player without a mouse: from the main menu through the modes, the garage and the level choice
/// into the first level, which the bot drives to its complete panel, and back to the menu: once with
/// the keyboard, once with the pad, by the input script alone. A first run finds where the panel
/// comes up; the second plays the same run and answers the panel.
/// </summary>
public sealed class KeyboardAndPadFlowTests
{
    private const int LevelBudget = 30000;

    private sealed record Run(JsonElement Report)
    {
        public int Frames => Report.GetProperty("frames").GetInt32();
        public string Scene => Report.GetProperty("scene").GetProperty("name").GetString()!;
        public int Setting(string key) => Report.GetProperty("settings").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
        public string State => Report.TryGetProperty("level", out var l) ? l.GetProperty("gameState").GetString()! : "";
        public IEnumerable<string> Log => Report.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "");
    }

    private static Run Play(TempDir data, IEnumerable<string> script, int frames, bool quitOnEnd)
    {
        string scriptFile = data.File($"script-{Guid.NewGuid():N}.txt"), report = data.File($"report-{Guid.NewGuid():N}.json");
        File.WriteAllLines(scriptFile, script);
        var args = new List<string>
        {
            "--headless", "--data-dir", data.Path, "--fixed-dt", "0.02", "--seed", "7", "--autopilot",
            "--script", scriptFile, "--frames", frames.ToString(), "--report", report,
        };
        if (quitOnEnd) args.Add("--quit-on-end");
        var r = AirtimeRun.Run(args, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return new Run(doc.RootElement.Clone());
    }

    [Theory]
    // PLAY, STUNTS, the garage's NEXT, the level choice's START: each screen's default, pressed.
    [InlineData("Enter", "Backspace")]
    [InlineData("PadA", "PadB")]
    public void Menu_garage_level_complete_panel_and_back_without_a_mouse(string press, string back)
    {
        using var probeData = new TempDir();
        using var data = new TempDir();
        var toLevel = Enumerable.Range(1, 4).Select(i => $"{i * 30} tap {press}").ToList();

        var probe = Play(probeData, toLevel, LevelBudget, quitOnEnd: true);
        Assert.Equal("GameComplete", probe.State);
        Assert.Equal(LevelDirectory.Shipped.BuildIndexOf(0, 0), probe.Report.GetProperty("scene").GetProperty("buildIndex").GetInt32());

        // The same run, and the back control pressed again and again from the moment the panel was up
        // (while driving it does nothing); the menu again, with the reward paid and the next level open.
        int up = probe.Frames;
        var answer = toLevel.Concat(Enumerable.Range(0, 40).Select(k => $"{up + 5 + 10 * k} tap {back}"));
        var run = Play(data, answer, up + 500, quitOnEnd: false);
        Assert.Equal("Menu", run.Scene);
        Assert.Contains(run.Log, l => l.Contains("scene loaded: " + LevelScenes.All.Single(e => e.BuildIndex == LevelDirectory.Shipped.BuildIndexOf(0, 0)).SceneName));
        Assert.Equal(MenuScene.InitialCash + LevelDirectory.Shipped.Get(0, 0)!.Reward, run.Setting("cash"));
        Assert.Equal(2, run.Setting("openLevelsCheckPoints"));
    }
}

/// <summary>The reset control in a level run by the executable: the car goes back to its last gate, at rest, and the reset is counted.</summary>
public sealed class ResetControlFlowTests
{
    [Theory]
    [InlineData("F")]
    [InlineData("PadY")]
    public void The_reset_key_or_pad_button_puts_the_car_back_on_its_last_gate(string control)
    {
        using var data = new TempDir();
        // Any key skips the intro; flat out through the first gates, then the reset.
        string script = data.File("script.txt"), report = data.File("report.json");
        File.WriteAllLines(script, new[] { "1 tap Space", "20 press W", $"300 tap {control}", "301 release W" });
        var r = AirtimeRun.Run(new[]
        {
            "--headless", "--scene", LevelDirectory.Shipped.BuildIndexOf(0, 0).ToString(), "--frames", "305", "--fixed-dt", "0.02", "--seed", "7",
            "--data-dir", data.Path, "--script", script, "--report", report,
        }, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.StdOut}\n{r.StdErr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var player = root.GetProperty("player");
        Assert.Equal(1, root.GetProperty("settings").GetProperty("resetNumber").GetInt32());
        Assert.True(player.GetProperty("speedKmh").GetDouble() < 10, $"still moving at {player.GetProperty("speedKmh")} km/h");
        // Flat out it was past z = 100 m by now; the last gate lies behind.
        double z = player.GetProperty("position")[2].GetDouble();
        Assert.True(z < 95, $"at z = {z}");
        Assert.Equal(1.0, player.GetProperty("up").GetDouble(), 1);
    }
}
