using System.Numerics;
using Airtime.Engine;
using Airtime.Game;
using Airtime.Game.Hud;
using Airtime.Game.Scenes;
using Airtime.Game.Vehicles;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Airtime.Bench;

/// <summary>
/// What the first pause of a level costs beyond the panel: the course map's picture, drawn from
/// the scene's geometry (the level and the shared world around it) at 512 x 512 when the map first
/// shows. One shipped level of each class.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --filter '*CourseMap*'
/// </summary>
[Config(typeof(Cfg))]
[MemoryDiagnoser]
[MedianColumn]
public class CourseMapBench
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
    }

    [Params(VehicleClass.Car, VehicleClass.Bus, VehicleClass.Bike)]
    public VehicleClass Class;

    private World world = null!;
    private GameHost host = null!;
    private List<Renderer> scenery = null!;
    private Vector2 centre;
    private float side;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList() });
        host = new GameHost(world, fixedDeltaTime: 0.02f);
        world.Scenes.LoadScene(LevelScenes.BuildIndexOf(Class, 0));
        host.Run(5);
        world.MakeCurrent();
        var course = world.FindObjectOfType<CourseMapLink>(includeInactive: true)!.course!;
        (centre, side) = MinimapArt.SquareAround(course)!.Value;
        scenery = MinimapArt.SceneryOf(world);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        world.Dispose();
    }

    [Benchmark]
    public Texture DrawCourseMap() => MinimapArt.DrawMap(scenery, new Vector2(side, side), 512, 512, 50f, centre);
}
