using System.Text.Json;

namespace Airtime.EndToEnd.Tests;

/// <summary>
/// The ghost of the best run, as a player meets it: a first run of the first car course (in the
/// quickest car) leaves its ghost in the data folder; the second run, in a window, races it.
/// </summary>
public sealed class GhostRunTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string Data => Path.Combine(dir.Path, "data");

    private void Store(int playerRef)
    {
        string path = Path.Combine(Data, "settings.json");
        var ints = new Dictionary<string, int>();
        if (File.Exists(path))
            foreach (var p in JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("ints").EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
        ints["PlayerRef"] = playerRef;
        Directory.CreateDirectory(Data);
        File.WriteAllText(path, JsonSerializer.Serialize(new { version = 1, ints, strings = new Dictionary<string, string>() }));
    }

    [WindowFact]
    public void A_second_run_races_the_first_runs_ghost_and_shows_its_splits()
    {
        Store(2);
        var first = AirtimeRun.Run(new[] { "--headless", "--scene", "2", "--autopilot", "--quit-on-end", "--fixed-dt", "0.02", "--frames", "30000",
            "--seed", "7", "--data-dir", Data, "--report", dir.File("first.json") }, TimeSpan.FromMinutes(3));
        Assert.True(first.ExitCode == 0, first.StdErr);
        using (var report = JsonDocument.Parse(File.ReadAllText(dir.File("first.json"))))
        {
            var run = report.RootElement.GetProperty("run");
            Assert.True(run.GetProperty("ghost").GetProperty("saved").GetBoolean());
            Assert.False(run.GetProperty("ghost").GetProperty("raced").GetBoolean());
        }
        Assert.True(File.Exists(Path.Combine(Data, "ghosts", "level-0.ghost")));

        // The second run in the first car, slower than the ghost: just past the first gate the ghost
        // is a few car lengths ahead and the split under the clock says by how much.
        Store(0);
        string shot = dir.File("second.png");
        var second = AirtimeRun.Run(new[] { "--scene", "2", "--autopilot", "--fixed-dt", "0.02", "--frames", "330", "--seed", "7",
            "--width", "1280", "--height", "720", "--data-dir", Data, "--screenshot", shot, "--report", dir.File("second.json") },
            TimeSpan.FromMinutes(3), VirtualScreen.Instance.Environment());
        Assert.True(second.ExitCode == 0, second.StdErr);
        using var again = JsonDocument.Parse(File.ReadAllText(dir.File("second.json")));
        var ghost = again.RootElement.GetProperty("run").GetProperty("ghost");
        Assert.True(ghost.GetProperty("raced").GetBoolean());
        Assert.True(ghost.GetProperty("shown").GetBoolean());
        var labels = again.RootElement.GetProperty("labels").EnumerateArray().Select(l => l.GetString()!).ToList();
        Assert.Contains(labels, l => l.Length > 1 && l[0] == '+' && char.IsDigit(l[1]));
        var png = Png.Read(shot);
        Assert.Equal(1280, png.Width);
        Assert.True(png.DistinctColours() > 2000, "the picture is blank");
    }
}
