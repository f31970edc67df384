using System.Globalization;
using System.Text;
using Airtime.Engine;
using Airtime.Game;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Airtime.Bench;

/// <summary>
/// One headless frame of a level scene (built as the game builds one, with physics) whose course
/// carries a number of spectator stands, either beside the waiting car or 600 m and more down the
/// road. Stands far from the view are hidden, so their animators and bodies cost nothing: the
/// far rows should match the row without stands, while the near rows pay for every spectator.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --filter '*CrowdFrame*'
/// </summary>
[Config(typeof(Cfg))]
[MemoryDiagnoser]
[MedianColumn]
public class CrowdFrameBench
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
    }

    [Params(0, 8, 32)]
    public int Stands;

    [Params(false, true)]
    public bool Near;

    private World world = null!;
    private GameHost host = null!;

    /// <summary>A straight course 1.5 km long with the stands in pairs, 10 m apart, from <paramref name="from"/> metres on.</summary>
    public static string Course(int stands, float from)
    {
        var track = new StringBuilder();
        track.Append("""{ "piece": "platform", "length": 30 },""");
        for (int i = 0; i < stands; i++)
        {
            string x = (i % 2 == 0 ? 9.5f : -9.5f).ToString(CultureInfo.InvariantCulture);
            string z = (from + (i / 2) * 10f).ToString(CultureInfo.InvariantCulture);
            track.Append($$"""{ "piece": "prop", "thing": "crowd", "offset": [{{x}}, 0, {{z}}] },""");
        }
        track.Append("""{ "piece": "straight", "length": 1500 }, { "piece": "checkpoint" }""");
        return $$"""
            { "name": "Crowd Bench", "class": "car", "level": 0,
              "start": { "position": [0, 10, 0], "heading": 0 },
              "rule": { "objective": "stopwatch" },
              "track": [ {{track}} ] }
            """;
    }

    [GlobalSetup]
    public void Setup()
    {
        var file = LevelFileReader.Parse(Course(Stands, Near ? 5f : 600f), "crowd-bench.json");
        var list = new BuildList();
        list.Add("Menu", _ => new GameObject("MenuRoot"));
        list.Add("World", _ => new GameObject("WorldRoot"));
        list.Add("GamePlay", _ => GameplayScene.BuildFrom(new[] { file }, 0, lastOfClass: true));
        world = new World(new WorldOptions { BuildList = list });
        PhysicsWorld.Attach(world);
        host = new GameHost(world, fixedDeltaTime: 0.02f);
        world.Scenes.LoadScene(2);
        host.Run(2);
        world.FindObjectOfType<CutsceneTimeline>()!.Finish();
        // Past the crowd groups' first tests (2 s to find the reference point, then once a second).
        host.Run(250);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        world.Dispose();
    }

    [Benchmark]
    public void Frame() => host.Run(host.FramesRun + 1);
}
