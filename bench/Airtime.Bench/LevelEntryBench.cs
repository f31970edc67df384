using Airtime.Engine;
using Airtime.Game;
using Airtime.Game.Menu;
using Airtime.Game.Scenes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Airtime.Bench;

/// <summary>
/// From START on the level selection to the first frame the player drives, the intro skipped by a
/// key as soon as it shows, headless (no drawing): the menu's load request, the level scene's build
/// (rig, course, extras, the class's vehicles), the shared world's additive load and the hand-over.
/// Each invocation starts from a fresh menu on the level screen of the mode.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --filter '*LevelEntry*'
/// </summary>
[Config(typeof(Cfg))]
[MemoryDiagnoser]
[MedianColumn]
public class LevelEntryBench
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(2).WithIterationCount(15).WithInvocationCount(1).WithUnrollFactor(1));
    }

    private const float Dt = 1f / 60f;

    /// <summary>The mode: 0 cars, 1 buses and trucks, 2 motorbikes (their first level).</summary>
    [Params(0, 1, 2)]
    public int Mode;

    private World world = null!;
    private MenuScript menu = null!;

    /// <summary>Frames from START to driving in the last invocation (reported with the figures).</summary>
    public int Frames { get; private set; }

    [IterationSetup]
    public void ToLevelScreen()
    {
        world = new World(new WorldOptions { BuildList = GameScenes.CreateBuildList() });
        PhysicsWorld.Attach(world);
        world.Settings.SetInt(StoredKeys.TutorialShown, 1);
        world.Scenes.LoadScene(0);
        world.Frame(Dt);
        menu = world.FindObjectOfType<MenuScript>()!;
        menu.callModeSelection();
        menu.callModeIndex(Mode);
        menu.callLevelSelection();
        world.Frame(Dt);
    }

    [IterationCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public int StartToDriving()
    {
        menu.callStartGame();
        int frames = 0;
        while (frames < 120)
        {
            frames++;
            var gm = world.FindObjectOfType<GameManage>();
            // The intro takes a key as soon as it shows.
            world.Input.SetKey(KeyCode.Space, gm is { isCutScene: true } && frames % 2 == 0);
            world.Input.BeginFrame();
            world.Frame(Dt);
            if (gm is { isCutScene: false, gameState: GameManage.GameState.GamePlay } && gm.tempPlayerPre.IsAlive() && gm.uIGamePlay is { ActiveSelf: true }
                && world.Scenes.LoadedScenes.Any(s => s.Name == SharedWorld.SceneName))
                break;
        }
        Frames = frames;
        return frames;
    }
}
