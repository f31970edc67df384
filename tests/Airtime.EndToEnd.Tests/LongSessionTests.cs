using System.Runtime.InteropServices;
using System.Text.Json;
using Airtime.Game.Scenes;

namespace Airtime.EndToEnd.Tests;

/// <summary>
/// The soak run's way through the game, shortened: one process plays every level with the bot, the
/// menu between them, and reports a round; a SIGTERM then ends it as Ctrl+C would, with the
/// settings and the report written.
/// </summary>
public class LongSessionTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    [Fact]
    public async Task One_process_plays_every_level_in_turn_and_a_terminate_signal_ends_it_cleanly()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var dir = new TempDir();
        using var game = AirtimeRun.Start(new[] { "--headless", "--cycle-levels", "--fixed-dt", "0.02", "--seed", "3", "--data-dir", dir.Path, "--report", dir.File("report.json") });
        string? round = null;
        var reading = Task.Run(() =>
        {
            for (string? line; (line = game.StandardOutput.ReadLine()) is not null;)
                if (line.StartsWith("round 1:", StringComparison.Ordinal)) { round = line; return; }
        });
        var first = await Task.WhenAny(reading, Task.Delay(TimeSpan.FromMinutes(5)));
        Assert.True(first == reading, "a round of every level within five minutes");
        int levels = LevelScenes.All.Count;
        Assert.NotNull(round);
        Assert.Contains($"{levels} levels ({levels} complete, 0 failed, 0 timed out, 0 not loaded)", round);
        Assert.Matches(@"resident \d+\.\d MB, managed heap \d+\.\d MB", round!);

        Assert.Equal(0, kill(game.Id, SigTerm));
        var result = AirtimeRun.Wait(game, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("report.json")));
        // Each level cleared opened the next: the progress of the session is in the settings.
        var settings = report.RootElement.GetProperty("settings");
        Assert.True(settings.GetProperty("openLevelsCheckPoints").GetInt32() > 1);
        Assert.True(File.Exists(dir.File("settings.json")));
    }
}
