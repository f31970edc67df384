using System.Collections;
using Airtime.Engine;
using BenchmarkDotNet.Attributes;

namespace Airtime.Bench;

/// <summary>
/// The engine's two standing costs: an integer read from the stored settings (the advert
/// dispatcher reads four flags every frame) and one headless frame of a busy scene.
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private World world = null!;
    private StoredSettings settings = null!;

    private sealed class Busy : Behaviour
    {
        public int Frames;
        public int Steps;

        protected internal override void Start() => StartCoroutine(Every());
        protected internal override void Update() => Frames++;

        private IEnumerator Every()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions());
        settings = world.Settings;
        // A store the size of a played-in game.
        foreach (var k in new[] { "cash", "gold", "PlayerRef", "GameType", "LevelIndex", "OpenTimeAttack", "OpenDontCrash",
                     "openLevelsCheckPoints", "openLevelsTimeAttack", "openLevelsDontCrash", "SkipCheckpoint", "resetNumber",
                     "GraphicSettingVal", "Fps", "startSetting", "number", "adss_pause", "adss_clear", "adss_gameover", "adss_rewardVideo" })
            settings.SetInt(k, k.Length);
        for (int i = 0; i < 30; i++) settings.SetInt("openMeleeWeapon" + i, 1);

        for (int i = 0; i < 1000; i++) new GameObject("Busy" + i, world).AddComponent<Busy>();
        for (int i = 0; i < 3; i++) Frame(); // every Start has run
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public int StoredIntegerRead() => settings.GetInt("adss_pause");

    /// <summary>1,000 behaviours, each with a per-frame hook and a timed sequence that yields every frame.</summary>
    [Benchmark]
    public void HeadlessFrameOf1000Behaviours() => Frame();

    private void Frame()
    {
        world.Input.BeginFrame();
        world.Frame(1f / 60f);
    }
}
