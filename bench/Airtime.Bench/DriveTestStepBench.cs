using Airtime.Engine;
using Airtime.Game.Scenes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Airtime.Bench;

/// <summary>
/// One fixed step of the DriveTest scene with the autopilot lapping it: physics (the whole track,
/// three vehicles), the car, bus and bike controllers, the waypoint driver, telemetry and the follow
/// camera, headless. Each call runs one 50 Hz frame, which is exactly one fixed step.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --filter '*DriveTestStep*'
/// </summary>
[Config(typeof(Cfg))]
[MemoryDiagnoser]
[MedianColumn]
public class DriveTestStepBench
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
    }

    private World world = null!;
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList() });
        world.Application.Autopilot = true;
        host = new GameHost(world, fixedDeltaTime: 0.02f);
        world.Scenes.LoadScene(DriveTestScene.Name);
        // Out of the start and up to speed, as in a running lap.
        host.Run(300);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        world.Dispose();
    }

    [Benchmark]
    public void FixedStep() => host.Run(host.FramesRun + 1);
}
