using System.Diagnostics;
using System.Text.Json;
using Airtime.Game.Scenes;

namespace Airtime.EndToEnd.Tests;

/// <summary>
/// Runs the game as a user would, headless, with the bot driving: every shipped level must be
/// completed within its rule, pay its reward and open the next level, with every jump landed on
/// the wheels and at least a bronze medal. A level the bot cannot finish so is a broken level.
/// </summary>
public class BotPlaysEveryLevelTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var e in LevelScenes.All) data.Add(e.BuildIndex);
        return data;
    }

    /// <summary>A level's run: its data folder (the report is in it), exit code and output.</summary>
    private sealed record BotRun(string Dir, int Code, string Output);

    // Every level's run starts on first use, a few at a time, so the thirty take the time of a
    // handful rather than of all of them end to end; each case then waits for its own.
    private static readonly Lazy<Dictionary<int, Task<BotRun>>> Runs = new(() =>
    {
        var gate = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        return LevelScenes.All.ToDictionary(e => e.BuildIndex, e => Task.Run(async () =>
        {
            await gate.WaitAsync();
            try { return RunBot(e.BuildIndex); }
            finally { gate.Release(); }
        }));
    });

    private static BotRun RunBot(int buildIndex)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"airtime-bot-{buildIndex}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        // Ten minutes of game time at most; the run quits as soon as the result is up.
        var (code, output) = Run(dir, "--headless", "--scene", buildIndex.ToString(), "--autopilot", "--quit-on-end",
            "--fixed-dt", "0.02", "--frames", "30000", "--seed", "7", "--report", Path.Combine(dir, "report.json"));
        return new BotRun(dir, code, output);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task The_bot_completes_the_level_and_it_pays_and_unlocks(int buildIndex)
    {
        var entry = LevelScenes.All.Single(e => e.BuildIndex == buildIndex);
        var file = GameplayScene.LoadChecked(entry);
        var (dir, code, output) = await Runs.Value[buildIndex];
        try
        {
            Assert.True(code == 0, $"exit {code}: {output}");
            using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "report.json")));
            var root = report.RootElement;
            string log = string.Join("\n", root.GetProperty("log").EnumerateArray().Select(l => l.GetString()));
            var level = root.GetProperty("level");
            Assert.True(level.GetProperty("gameState").GetString() == "GameComplete",
                $"{file.Name}: ended in {level.GetProperty("gameState").GetString()} after {root.GetProperty("frames").GetInt32()} frames, " +
                $"{level.GetProperty("checkpointsLeft").GetInt32()} checkpoints left\n{log}");
            var settings = root.GetProperty("settings");
            Assert.Equal(file.Reward, settings.GetProperty("cash").GetInt32());
            Assert.Equal(1, settings.GetProperty("openLevelsCheckPoints").GetInt32());

            // The levelling assist lands every jump on the wheels; the medal targets leave the bot a bronze.
            var run = root.GetProperty("run");
            Assert.True(run.GetProperty("finished").GetBoolean());
            Assert.Equal(0, run.GetProperty("flips").GetInt32() + run.GetProperty("rolls").GetInt32());
            Assert.True(run.GetProperty("crashes").GetInt32() == 0, $"{file.Name}: {run.GetProperty("crashes").GetInt32()} crashes\n{log}");
            // After the last gate the vehicle comes to rest on the run-out: nothing falls off the end.
            var finish = root.GetProperty("finish");
            Assert.True(finish.GetProperty("stopped").GetBoolean() && finish.GetProperty("onCourse").GetBoolean() && !finish.GetProperty("movedAway").GetBoolean(),
                $"{file.Name}: the finish left the vehicle {finish}");
            var medals = run.GetProperty("medals");
            Assert.True(medals.GetProperty("time").GetString() != "None" || medals.GetProperty("score").GetString() != "None",
                $"{file.Name}: no medal for {run.GetProperty("time").GetDouble()} s and {run.GetProperty("score").GetInt32()} points");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static (int Code, string Output) Run(string dataDir, params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Airtime.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
