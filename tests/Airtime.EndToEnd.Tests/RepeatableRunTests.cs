using Airtime.Game.Scenes;

namespace Airtime.EndToEnd.Tests;

/// <summary>
/// The same start, seed and steps give the same run in every process: a bot proof, a ghost and a
/// replay mean nothing otherwise. Two processes drive a course with breaking glass, a boost pad and
/// a crowd, side by side, and must leave the same ghost to the byte.
/// </summary>
public sealed class RepeatableRunTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Two_processes_given_the_same_run_leave_the_same_ghost()
    {
        var entry = LevelScenes.All.FirstOrDefault(e => GameplayScene.LoadChecked(e).Name == "Farmland Flyer")
            ?? LevelScenes.All.Last(e => GameplayScene.LoadChecked(e).Class == Airtime.Game.Vehicles.VehicleClass.Car);
        var runs = Enumerable.Range(0, 2).Select(i =>
        {
            string data = dir.File($"data{i}");
            var p = AirtimeRun.Start(new[] { "--headless", "--scene", entry.BuildIndex.ToString(), "--autopilot", "--quit-on-end",
                "--fixed-dt", "0.02", "--frames", "30000", "--seed", "7", "--data-dir", data });
            return (p, data);
        }).ToList();
        var ghosts = new List<byte[]>();
        foreach (var (p, data) in runs)
        {
            var result = AirtimeRun.Wait(p, TimeSpan.FromMinutes(3));
            Assert.True(result.ExitCode == 0, result.StdErr);
            var files = Directory.GetFiles(Path.Combine(data, "ghosts"));
            Assert.Single(files);
            ghosts.Add(File.ReadAllBytes(files[0]));
        }
        Assert.True(ghosts[0].AsSpan().SequenceEqual(ghosts[1]), $"the two runs parted: ghosts of {ghosts[0].Length} and {ghosts[1].Length} bytes");
    }
}
