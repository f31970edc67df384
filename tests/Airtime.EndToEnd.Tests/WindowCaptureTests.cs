using System.Numerics;
using System.Text.Json;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;

namespace Airtime.EndToEnd.Tests;

/// <summary>One game run in a window whose last presented picture is checked.</summary>
public sealed record WindowCase(string Key, string Scene, int Preset, int Frames, bool Autopilot = false, string Script = "");

/// <summary>What a window run left: its exit, its output, the picture the window showed last and the visible labels.</summary>
public sealed record WindowCapture(int ExitCode, string Output, Png? Picture, IReadOnlyList<string> Labels)
{
    public Png Shown()
    {
        Assert.True(ExitCode == 0, $"exit code {ExitCode}: {Output}");
        return Picture ?? throw new Xunit.Sdk.XunitException($"no screenshot was written: {Output}");
    }
}

/// <summary>
/// Starts every window case at once on the shared virtual screen (a few at a time), so the whole set costs
/// about as much as its slowest few runs. Each run starts from a fresh data folder holding only the preset.
/// </summary>
public sealed class WindowCaptures : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "airtime-captures-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, Task<WindowCapture>> runs = new();

    public WindowCaptures()
    {
        if (!VirtualScreen.Available) return;
        Directory.CreateDirectory(folder);
        var gate = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 3, 2, 6));
        foreach (var c in WindowCaptureTests.AllCases())
            runs[c.Key] = Task.Run(async () =>
            {
                await gate.WaitAsync();
                try { return Run(c); }
                finally { gate.Release(); }
            });
    }

    public WindowCapture this[string key] => runs[key].GetAwaiter().GetResult();

    private WindowCapture Run(WindowCase c)
    {
        string dir = Path.Combine(folder, c.Key);
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The tutorial would cover the first car level on a first run; it has its own tests.
        File.WriteAllText(Path.Combine(data, "settings.json"),
            $$$"""{"version":1,"ints":{"GraphicSettingVal":{{{c.Preset}}},"TutorialShown":1},"strings":{}}""");
        string shot = Path.Combine(dir, "shot.png"), report = Path.Combine(dir, "report.json");
        var args = new List<string>
        {
            "--scene", c.Scene, "--frames", c.Frames.ToString(), "--fixed-dt", "0.02", "--seed", "7",
            "--width", "1280", "--height", "720", "--data-dir", data, "--screenshot", shot, "--report", report,
        };
        if (c.Autopilot) args.Add("--autopilot");
        if (c.Script.Length > 0)
        {
            string script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, c.Script);
            args.AddRange(new[] { "--script", script });
        }
        // Generous: a software rasteriser shared by several windows at once can take a long menu-to-pause
        // run past three minutes on a busy machine; a hang still fails.
        var r = AirtimeRun.Run(args, TimeSpan.FromMinutes(6), VirtualScreen.Instance.Environment());
        var labels = new List<string>();
        if (File.Exists(report))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            labels.AddRange(doc.RootElement.GetProperty("labels").EnumerateArray().Select(l => l.GetString() ?? ""));
        }
        return new WindowCapture(r.ExitCode, r.StdOut + r.StdErr, File.Exists(shot) ? Png.Read(shot) : null, labels);
    }

    public void Dispose()
    {
        try { Task.WaitAll(runs.Values.ToArray<Task>(), TimeSpan.FromMinutes(5)); } catch (AggregateException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The pictures a player sees, read from the window itself: the menu and the levels at every graphics preset,
/// and every screen a player opens, each with its scene and its interface where they belong.
/// </summary>
public sealed class WindowCaptureTests(WindowCaptures captures) : IClassFixture<WindowCaptures>
{
    private const int Presets = 4;

    // ---- the cases --------------------------------------------------------------------------------------

    public static IEnumerable<WindowCase> AllCases()
    {
        for (int q = 0; q < Presets; q++) yield return new WindowCase($"menu-q{q}", "0", q, 30);
        foreach (var (scene, q) in LevelRuns())
            yield return new WindowCase($"level-{scene}-q{q}", scene.ToString(), q, 120, Autopilot: true);
        foreach (var s in Screens) yield return new WindowCase("screen-" + s.Name, s.Scene, s.Preset, s.Frames, s.Autopilot, s.Script);
    }

    /// <summary>The first level of each class at every preset; the other levels each at one preset, so all four are seen.</summary>
    private static IEnumerable<(int Scene, int Preset)> LevelRuns()
    {
        foreach (var e in LevelScenes.All)
        {
            if (e.IndexInClass == 0)
                for (int q = 0; q < Presets; q++) yield return (e.BuildIndex, q);
            else yield return (e.BuildIndex, e.BuildIndex % Presets);
        }
    }

    /// <summary>A screen reached by clicks or keys, with its title and the box (1280x720 pixels) the title sits in.</summary>
    private sealed record Screen(string Name, string Scene, string Script, string Title, (int X0, int Y0, int X1, int Y1) TitleBox,
        int Preset = 1, int Frames = 40, bool Autopilot = false);

    private static readonly Screen[] Screens =
    {
        new("modes", "0", "5 click BtnPlay\n", "CHOOSE A MODE", (420, 70, 860, 150)),
        new("garage", "0", "5 click BtnPlay\n15 click BtnMode0\n", VehicleCatalog.Cars[0].DisplayName, (50, 130, 360, 195), Frames: 60),
        new("levels", "0", "5 click BtnPlay\n15 click BtnMode0\n40 click BtnGarageNext\n", "SELECT LEVEL", (470, 55, 820, 120), Preset: 2, Frames: 90),
        new("store", "0", "5 click BtnStore\n", "STORE", (35, 25, 205, 90), Preset: 3),
        new("settings", "0", "5 click BtnSettings\n", "SETTINGS", (540, 72, 750, 118), Preset: 0),
        // The pause brings a house card; a key closes it once it has been up for a moment.
        new("pause", LevelScenes.BuildIndexOf(VehicleClass.Bus, 0).ToString(), "30 tap Escape\n110 tap Enter\n", "PAUSED", (367, 175, 567, 240), Preset: 3, Frames: 130, Autopilot: true),
        new("house-card", LevelScenes.BuildIndexOf(VehicleClass.Car, 1).ToString(), "30 tap Escape\n", VehicleCatalog.Cars[1].DisplayName.ToUpperInvariant(),
            (680, 262, 900, 312), Preset: 1, Frames: 60, Autopilot: true),
        // A new player's pause, from the menu by clicks: the course map beside the pause panel's buttons.
        new("pause-map", "0", PauseFromTheMenu, "PAUSED", (367, 175, 567, 240), Preset: 1, Frames: 760),
        new("intro", LevelScenes.BuildIndexOf(VehicleClass.Bike, 0).ToString(), "",
            GameplayScene.LoadChecked(LevelScenes.All.Single(e => e.BuildIndex == LevelScenes.BuildIndexOf(VehicleClass.Bike, 0))).Name.ToUpperInvariant(),
            (476, 540, 814, 600), Preset: 2, Frames: 60),
    };

    private const string PauseFromTheMenu = """
        30 click BtnPlay
        60 click BtnMode0
        90 click BtnGarageNext
        120 click BtnLevel1
        150 click BtnStart
        # any key ends the intro; Enter does nothing else while driving
        260 tap Enter
        300 tap Enter
        340 tap Enter
        360 press W
        600 release W
        620 tap Escape
        720 tap Enter

        """;

    public static TheoryData<int> MenuPresets() => new(Enumerable.Range(0, Presets));

    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        foreach (var (scene, q) in LevelRuns()) data.Add(scene, q);
        return data;
    }

    public static TheoryData<string> ScreenNames() => new(Screens.Select(s => s.Name));

    // ---- colour tests -----------------------------------------------------------------------------------

    private static bool Sky(byte r, byte g, byte b) => b > r + 60 && b > 170;
    // The HUD's dark glass cards, over whatever is behind them.
    private static bool Glass(byte r, byte g, byte b) => r < 75 && g < 85 && b < 110;
    private static bool White(byte r, byte g, byte b) => r > 225 && g > 225 && b > 225;
    private const int NitroCyan = 0x2EC4FF;

    private static void ShowsAPicture(Png png)
    {
        Assert.Equal((1280, 720), (png.Width, png.Height));
        int colours = png.DistinctColours();
        double spread = png.LuminanceSpread();
        Assert.True(colours > 600 && spread > 15, $"a flat picture: {colours} colours, luminance spread {spread:F1}");
    }

    // ---- the tests --------------------------------------------------------------------------------------

    [WindowTheory]
    [MemberData(nameof(MenuPresets))]
    public void The_menu_shows_the_lit_showroom_under_its_main_screen(int preset)
    {
        var png = captures[$"menu-q{preset}"].Shown();
        ShowsAPicture(png);
        double play = png.Share(90, 262, 180, 312, (r, g, b) => r > 200 && g is > 60 and < 160 && b < 80);
        double title = png.Share(70, 90, 450, 160, White);
        // The turntable under the first car: its glowing ring and a lit, varied floor.
        double ring = png.Share(470, 380, 1040, 560, (r, g, b) => r > 200 && g > 190 && b < 160);
        Assert.True(play > 0.8 && title > 0.15 && ring > 0.02, $"PLAY orange {play:P0}, title white {title:P0}, turntable ring {ring:P1}");
    }

    /// <summary>
    /// A pixel of the level's own sky: the blue of a clear day, or a colour between the top and the
    /// horizon of a dusk, night or overcast sky.
    /// </summary>
    private static Func<byte, byte, byte, bool> SkyOf(SkyKind kind)
    {
        if (kind == SkyKind.Day) return Sky;
        var light = SharedWorld.LightOf(kind);
        Vector3 a = new(light.Top.R, light.Top.G, light.Top.B), b = new(light.Horizon.R, light.Horizon.G, light.Horizon.B);
        return (r, g, bl) =>
        {
            var p = new Vector3(r, g, bl) / 255f;
            float t = Math.Clamp(Vector3.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, a + (b - a) * t) < 0.12f;
        };
    }

    [WindowTheory]
    [MemberData(nameof(Levels))]
    public void A_level_shows_sky_above_the_course_below_and_the_driving_HUD(int scene, int preset)
    {
        var png = captures[$"level-{scene}-q{preset}"].Shown();
        ShowsAPicture(png);
        var level = GameplayScene.LoadChecked(LevelScenes.All.Single(e => e.BuildIndex == scene));
        var sky = SkyOf(level.Sky);
        // Sky between the top cards (a city's towers or the mountains stand in part of it), the course and the vehicle at the bottom centre.
        double skyAbove = png.Share(330, 80, 950, 200, sky);
        double skyBelow = png.Share(400, 560, 880, 620, sky);
        // HUD: the time card at the top (on a stopwatch course the clock is the objective card at the top left),
        // the speed card at the bottom, the nitro ring at the bottom right.
        double timeCard = level.Rule.Kind == RuleKind.Stopwatch ? png.Share(24, 22, 60, 60, Glass) : png.Share(548, 24, 580, 64, Glass);
        double speedCard = png.Share(560, 630, 572, 680, Glass);
        double nitro = png.ShareNear(1090, 380, 1280, 620, NitroCyan, 45);
        // A grey sky is the colour of the grey deck under it, a night sky as dark as the road: only the sky above is looked for then.
        Assert.True(skyAbove > 0.15 && (skyBelow < 0.2 || level.Sky is SkyKind.Overcast or SkyKind.Night), $"{level.Sky} sky above {skyAbove:P0}, sky at the bottom {skyBelow:P0}");
        Assert.True(timeCard > 0.8 && speedCard > 0.8 && nitro > 0.03,
            $"time card {timeCard:P0}, speed card {speedCard:P0}, nitro ring {nitro:P1}");
    }

    [WindowTheory]
    [MemberData(nameof(ScreenNames))]
    public void Every_screen_a_player_opens_is_drawn_with_its_title_in_place(string name)
    {
        var screen = Screens.Single(s => s.Name == name);
        var capture = captures["screen-" + name];
        var png = capture.Shown();
        ShowsAPicture(png);
        Assert.Contains(screen.Title, capture.Labels);
        var (x0, y0, x1, y1) = screen.TitleBox;
        double title = png.Share(x0, y0, x1, y1, White);
        Assert.True(title > 0.05, $"the title '{screen.Title}' is not drawn in its box ({title:P1} white)");
    }

    [WindowFact]
    public void The_pause_panel_shows_the_whole_course_with_the_gates_and_the_player()
    {
        var capture = captures["screen-pause-map"];
        var png = capture.Shown();
        Assert.Contains("PAUSED", capture.Labels);
        Assert.DoesNotContain("CLOSE", capture.Labels);
        // The map: 300 px square right of the panel's buttons (the panel moves left to make room).
        const int x0 = 788, y0 = 214, x1 = 1068, y1 = 494;
        double ground = png.Share(x0, y0, x1, y1, (r, g, b) => g > r + 15 && g > b + 10);
        double road = png.Share(x0, y0, x1, y1, (r, g, b) => r > 70 && Math.Abs(r - g) < 14 && Math.Abs(g - b) < 16);
        double gates = png.Share(x0, y0, x1, y1, (r, g, b) => r > 200 && g is > 120 and < 200 && b < 80);
        double arrow = png.Share(x0, y0, x1, y1, (r, g, b) => b > 200 && g > 160 && r < 140);
        Assert.True(ground > 0.3 && road > 0.003 && gates > 0.0005 && arrow > 0.0002,
            $"ground {ground:P1}, road {road:P2}, gate icons {gates:P2}, player's arrow {arrow:P2}");
    }
}
