using Airtime.Game.Level;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Airtime.Bench;

/// <summary>
/// What a level card's picture costs the first time the card shows: the course from the air,
/// painted from its level file at the card's size. Each iteration reads the file afresh (not
/// timed), since a file's picture is painted once and then kept. One shipped level of each class,
/// the first and the last.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --filter '*CoursePicture*'
/// </summary>
[Config(typeof(Cfg))]
[MemoryDiagnoser]
[MedianColumn]
public class CoursePictureBench
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(3).WithIterationCount(20));
    }

    [Params("car-1", "car-10", "bus-1", "bus-10", "bike-1", "bike-10")]
    public string Level = "";

    private LevelSceneEntry entry = null!;
    private LevelFile file = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Level.Split('-');
        var cls = parts[0] switch { "car" => VehicleClass.Car, "bus" => VehicleClass.Bus, _ => VehicleClass.Bike };
        entry = LevelScenes.All.Single(e => e.Class == cls && e.IndexInClass == int.Parse(parts[1]) - 1);
    }

    [IterationSetup]
    public void ReadFile() => file = LevelScenes.Load(entry);

    [Benchmark]
    public byte[] PaintCardPicture() => CoursePicture.Of(file).Pixels;
}
