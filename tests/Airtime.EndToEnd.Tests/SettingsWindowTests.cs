using System.Text.Json;

namespace Airtime.EndToEnd.Tests;

/// <summary>
/// The screen settings as the window shows them: chosen in the settings panel in one run, in force
/// from the first frame of the next; F11 flips full screen and is remembered.
/// </summary>
public sealed class SettingsWindowTests
{
    private sealed record Run(int ExitCode, string Output, JsonElement Report, Png? Picture);

    private static Run Play(TempDir data, string script, int frames)
    {
        string scriptFile = Path.Combine(data.Path, $"script-{Guid.NewGuid():N}.txt");
        string report = Path.Combine(data.Path, "report.json"), shot = Path.Combine(data.Path, "shot.png");
        File.WriteAllText(scriptFile, script.Replace('|', '\n'));
        var r = AirtimeRun.Run(new[]
        {
            "--scene", "0", "--frames", frames.ToString(), "--fixed-dt", "0.02", "--data-dir", data.Path,
            "--script", scriptFile, "--report", report, "--screenshot", shot,
        }, TimeSpan.FromMinutes(2), VirtualScreen.Instance.Environment());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdOut}{r.StdErr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return new Run(r.ExitCode, r.StdOut + r.StdErr, doc.RootElement.Clone(), File.Exists(shot) ? Png.Read(shot) : null);
    }

    private static (string Mode, bool VSync, int Width, int Height) Window(Run run)
    {
        var w = run.Report.GetProperty("window");
        return (w.GetProperty("mode").GetString()!, w.GetProperty("vsync").GetBoolean(), w.GetProperty("width").GetInt32(), w.GetProperty("height").GetInt32());
    }

    [WindowFact]
    public void A_window_size_and_vertical_sync_chosen_in_one_run_open_the_next()
    {
        using var data = new TempDir();
        // A measured preset would change mid-run; the choice here is the player's.
        File.WriteAllText(data.File("settings.json"), """{"version":1,"ints":{"GraphicSettingVal":0},"strings":{}}""");
        // SETTINGS, SCREEN: vertical sync off, large text.
        var first = Play(data, "5 click BtnSettings|10 click BtnTabScreen|15 click BtnVSync|20 click BtnText2", 30);
        Assert.Equal(("Windowed", false), (Window(first).Mode, Window(first).VSync));

        // The virtual screen is 1280x720, the smallest size offered: a smaller window is stored as a run on
        // a larger monitor would have left it, beside the choices made above.
        var stored = JsonDocument.Parse(File.ReadAllText(data.File("settings.json"))).RootElement;
        Assert.Equal(0, stored.GetProperty("ints").GetProperty("VSync").GetInt32());
        Assert.Equal(2, stored.GetProperty("ints").GetProperty("TextSize").GetInt32());
        var ints = stored.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        ints["WindowWidth"] = 960;
        ints["WindowHeight"] = 540;
        File.WriteAllText(data.File("settings.json"), JsonSerializer.Serialize(new { version = 1, ints, strings = new Dictionary<string, string>() }));

        var second = Play(data, "", 20);
        Assert.Equal(("Windowed", false, 960, 540), Window(second));
        Assert.Equal((960, 540), (second.Picture!.Width, second.Picture.Height));
    }

    [WindowFact]
    public void F11_goes_full_screen_and_the_next_run_opens_full_screen()
    {
        using var data = new TempDir();
        File.WriteAllText(data.File("settings.json"), """{"version":1,"ints":{"GraphicSettingVal":0,"WindowWidth":960,"WindowHeight":540},"strings":{}}""");
        var first = Play(data, "10 tap F11", 30);
        // Full screen takes the whole (virtual) monitor.
        Assert.Equal(("Fullscreen", 1280, 720), (Window(first).Mode, Window(first).Width, Window(first).Height));

        var second = Play(data, "", 20);
        Assert.Equal(("Fullscreen", 1280, 720), (Window(second).Mode, Window(second).Width, Window(second).Height));
        var back = Play(data, "10 tap F11", 30);
        Assert.Equal(("Windowed", 960, 540), (Window(back).Mode, Window(back).Width, Window(back).Height));
    }
}
