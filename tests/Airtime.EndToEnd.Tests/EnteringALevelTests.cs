using System.Text.Json;
using Airtime.Game.Scenes;

namespace Airtime.EndToEnd.Tests;

/// <summary>One run of the game: what it was, what it reported and, in a window, the picture it showed last.</summary>
public sealed record EntryRun(string Name, int ExitCode, string Output, JsonElement? Report, Png? Picture)
{
    public string SceneName => Report?.GetProperty("scene").GetProperty("name").GetString() ?? "";
    public int BuildIndex => Report?.GetProperty("scene").GetProperty("buildIndex").GetInt32() ?? -1;
    public int Frames => Report?.GetProperty("frames").GetInt32() ?? 0;
    public double TimeScale => Report?.GetProperty("timeScale").GetDouble() ?? -1;
    public IReadOnlyList<string> Log => Report?.GetProperty("log").EnumerateArray().Select(l => l.GetString() ?? "").ToArray() ?? Array.Empty<string>();
    public string? Objective => Report is { } r && r.TryGetProperty("level", out var l) && l.TryGetProperty("objective", out var o) ? o.GetString() : null;
    public string? State => Report is { } r && r.TryGetProperty("level", out var l) && l.TryGetProperty("gameState", out var s) ? s.GetString() : null;

    public override string ToString() => $"{Name}: exit {ExitCode}, scene {SceneName} (#{BuildIndex}) after {Frames} frames\n{string.Join("\n", Log.TakeLast(12))}\n{Output}";
}

/// <summary>
/// Every way a player gets into a level, each run once through the executable from an empty data
/// folder: START from the menu, RESTART from the pause panel, NEXT LEVEL and REPLAY from the complete
/// panel, TRY AGAIN from the failure panel, beside `--scene N` for the same levels. Two quick headless
/// probes first find the frame on which the bot clears the first level and on which a car left
/// standing runs dry; the window runs then replay those drives (same seed, same frame time) and
/// click on. The window runs go in parallel on the shared virtual screen.
/// </summary>
public sealed class LevelEntries : IDisposable
{
    public const int Width = 640, Height = 360;
    private const int After = 150;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "airtime-entries-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, Task<EntryRun>> runs = new();

    public static readonly int First = LevelDirectory.Shipped.BuildIndexOf(0, 0);
    public static readonly int Second = LevelDirectory.Shipped.BuildIndexOf(0, 1);
    public const string CardClose = "HouseCardClose";
    private static readonly string[] ToStart = { "10 click BtnPlay", "20 click BtnMode0", "30 click BtnGarageNext", "40 click BtnStart" };
    // The intro takes a key (the bot skips it by itself).
    private static IEnumerable<string> SkipIntro(int from) => Enumerable.Range(0, 6).Select(i => $"{from + 15 * i} tap Space");

    public EntryRun this[string name] => runs[name].GetAwaiter().GetResult();

    public LevelEntries()
    {
        Directory.CreateDirectory(folder);
        // Headless probes: the bot clears the first level; a car left standing runs out of fuel (at a coarser frame time).
        var cleared = Play("probe: the bot clears the first level", ToStart, 30000, autopilot: true, quitOnEnd: true, window: false);
        var dry = Play("probe: the first level runs dry", ToStart.Concat(SkipIntro(80)), 30000, autopilot: false, quitOnEnd: true, window: false, dt: "0.05");
        runs["probe-cleared"] = Task.FromResult(cleared);
        runs["probe-dry"] = Task.FromResult(dry);
        int c = cleared.Frames, d = dry.Frames;
        // A probe that did not get there stands in for the runs that depend on it, so their tests say why.
        var failed = new Dictionary<string, EntryRun>();
        if (cleared.State != "GameComplete") foreach (var n in new[] { "next", "replay", "menu-from-complete" }) failed[n] = cleared;
        if (dry.State != "GameOver") foreach (var n in new[] { "try-again", "menu-from-failure" }) failed[n] = dry;
        foreach (var (n, probe) in failed) runs[n] = Task.FromResult(probe);

        // Clicks on a panel keep coming for a moment, in case it takes a frame or two to accept them.
        static IEnumerable<string> Clicks(string name, int from) => new[] { 0, 10, 25 }.Select(k => $"{from + k} click {name}");
        // The pause and a completion show a house card first: the player closes it once it lets them
        // (after a real second and a half; at 50 frames a second that is 75 frames), then uses the panel.
        static IEnumerable<string> PastTheCard(string name, int shown) => Clicks(LevelEntries.CardClose, shown + 80).Concat(Clicks(name, shown + 125));

        var window = new (string Name, string Scene, IEnumerable<string> Script, int Frames, bool Autopilot, string Dt)[]
        {
            ("scene-first", First.ToString(), Array.Empty<string>(), After, true, "0.02"),
            ("scene-second", Second.ToString(), Array.Empty<string>(), After, true, "0.02"),
            ("start", "0", ToStart, 40 + After, true, "0.02"),
            ("restart", "0", ToStart.Concat(new[] { "200 tap Escape" }).Concat(PastTheCard("RestartButton", 200)), 360 + After, true, "0.02"),
            ("next", "0", ToStart.Concat(PastTheCard("NextButton", c)), c + 160 + After, true, "0.02"),
            ("replay", "0", ToStart.Concat(PastTheCard("RestartButton", c)), c + 160 + After, true, "0.02"),
            ("try-again", "0", ToStart.Concat(SkipIntro(80)).Concat(Clicks("RestartButton", d + 2)).Concat(SkipIntro(d + 40)), d + 2 + 140, false, "0.05"),
        };
        // And back to the menu from each panel (headless): the menu must not crawl at the panel's time scale.
        var menu = new (string Name, IEnumerable<string> Script, int Frames, bool Autopilot, string Dt)[]
        {
            ("menu-from-pause", ToStart.Concat(new[] { "200 tap Escape" }).Concat(PastTheCard("MenuButton", 200)), 360 + 60, true, "0.02"),
            ("menu-from-complete", ToStart.Concat(PastTheCard("MenuButton", c)), c + 160 + 60, true, "0.02"),
            ("menu-from-failure", ToStart.Concat(SkipIntro(80)).Concat(Clicks("MenuButton", d + 2)), d + 2 + 30, false, "0.05"),
        };

        foreach (var m in menu.Where(m => !failed.ContainsKey(m.Name))) runs[m.Name] = Task.Run(() => Play(m.Name, m.Script, m.Frames, m.Autopilot, quitOnEnd: false, window: false, dt: m.Dt));
        if (!VirtualScreen.Available) return;
        var gate = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 3, 2, 7));
        foreach (var w in window.Where(w => !failed.ContainsKey(w.Name)))
            runs[w.Name] = Task.Run(async () =>
            {
                await gate.WaitAsync();
                try { return Play(w.Name, w.Script, w.Frames, w.Autopilot, quitOnEnd: false, window: true, dt: w.Dt, scene: w.Scene); }
                finally { gate.Release(); }
            });
    }

    private EntryRun Play(string name, IEnumerable<string> script, int frames, bool autopilot, bool quitOnEnd, bool window, string dt = "0.02", string scene = "0")
    {
        string dir = Path.Combine(folder, new string(name.Select(ch => char.IsLetterOrDigit(ch) ? ch : '-').ToArray()));
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string scriptFile = Path.Combine(dir, "script.txt"), report = Path.Combine(dir, "report.json"), shot = Path.Combine(dir, "shot.png");
        File.WriteAllLines(scriptFile, script.Prepend("# " + name));
        var args = new List<string>
        {
            "--scene", scene, "--data-dir", data, "--fixed-dt", dt, "--seed", "7", "--frames", frames.ToString(),
            "--script", scriptFile, "--report", report,
        };
        if (autopilot) args.Add("--autopilot");
        if (quitOnEnd) args.Add("--quit-on-end");
        if (window) args.AddRange(new[] { "--width", Width.ToString(), "--height", Height.ToString(), "--screenshot", shot });
        else args.Add("--headless");
        var r = AirtimeRun.Run(args, TimeSpan.FromMinutes(window ? 10 : 2), window ? VirtualScreen.Instance.Environment() : null);
        JsonElement? root = null;
        if (File.Exists(report))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            root = doc.RootElement.Clone();
        }
        return new EntryRun(name, r.ExitCode, r.StdOut + r.StdErr, root, File.Exists(shot) ? Png.Read(shot) : null);
    }

    public void Dispose()
    {
        try { Task.WaitAll(runs.Values.ToArray<Task>(), TimeSpan.FromMinutes(12)); } catch (AggregateException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class EnteringALevelTests(LevelEntries runs) : IClassFixture<LevelEntries>
{
    public static TheoryData<string, int> Ways() => new()
    {
        { "start", LevelEntries.First },
        { "restart", LevelEntries.First },
        { "next", LevelEntries.Second },
        { "replay", LevelEntries.First },
        { "try-again", LevelEntries.First },
    };

    private static bool Sky(byte r, byte g, byte b) => b > r + 50 && b > 160;
    private static bool Grass(byte r, byte g, byte b) => g > r + 20 && g > b + 10;

    /// <summary>The world scene was added right after the level was built, and the level is the one expected.</summary>
    private static void InItsWorld(EntryRun run, int buildIndex)
    {
        Assert.True(run.ExitCode == 0 && run.BuildIndex == buildIndex, $"expected the level #{buildIndex}\n{run}");
        var loads = run.Log.Where(l => l.Contains("scene loaded: ", StringComparison.Ordinal)).ToList();
        Assert.True(loads.Count >= 2 && loads[^2].Contains($"(#{buildIndex}, Single)") && loads[^1].Contains($"{SharedWorld.SceneName} (#1, Additive)"),
            $"the level's world was not added after it\n{run}");
    }

    /// <summary>Sky above and grass (the world's ground) below.</summary>
    private static void ShowsGroundAndSky(EntryRun run)
    {
        var png = run.Picture ?? throw new Xunit.Sdk.XunitException($"no screenshot\n{run}");
        int w = png.Width, h = png.Height;
        double sky = png.Share(0, h / 10, w, h * 2 / 5, Sky);
        double ground = png.Share(0, h / 3, w, h, Grass);
        Assert.True(sky > 0.15 && ground > 0.02, $"{run.Name}: sky {sky:P0} of the top, grass {ground:P1} of the rest");
    }

    [WindowTheory]
    [MemberData(nameof(Ways))]
    public void Every_way_into_a_level_gives_the_level_in_its_world_as_scene_n_does(string way, int buildIndex)
    {
        var reference = runs[buildIndex == LevelEntries.First ? "scene-first" : "scene-second"];
        InItsWorld(reference, buildIndex);
        ShowsGroundAndSky(reference);

        var run = runs[way];
        InItsWorld(run, buildIndex);
        Assert.Equal(reference.SceneName, run.SceneName);
        Assert.Equal(reference.Objective, run.Objective);
        ShowsGroundAndSky(run);
    }

    [Theory]
    [InlineData("menu-from-pause")]
    [InlineData("menu-from-complete")]
    [InlineData("menu-from-failure")]
    public void The_menu_after_any_panel_runs_at_normal_speed(string name)
    {
        var run = runs[name];
        Assert.True(run.ExitCode == 0 && run.BuildIndex == 0, $"expected the menu\n{run}");
        Assert.Equal(1.0, run.TimeScale);
    }
}
