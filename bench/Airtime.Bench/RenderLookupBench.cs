using Airtime.Engine;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Airtime.Bench;

/// <summary>
/// What the renderer asks the scene every frame before it draws (the cameras in drawing order, the main camera, the
/// sun, the post effects in force), on a shipped level at its own length and with its course laid eight times over.
/// Beside it the same questions answered by scanning every object, as they were before the world kept rosters:
/// that way grows with the course, the rosters do not.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --filter '*RenderLookup*'
/// </summary>
[Config(typeof(Cfg))]
[MemoryDiagnoser]
public class RenderLookupBench
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
    }

    [Params(1, 8)]
    public int CourseLaps;

    private World world = null!;
    private readonly List<Camera> cameras = new();

    [GlobalSetup]
    public void Setup()
    {
        world = LevelStepBench.LevelWorld(CourseLaps);
        world.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public int ScanningEveryObject()
    {
        var all = world.FindObjectsOfType<Camera>().Where(c => c.Enabled).ToList();
        all.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
        Camera? main = null;
        foreach (var go in world.FindAllWithTag(Camera.MainCameraTag))
            if (go.GetComponent<Camera>() is { IsActiveAndEnabled: true } cam && (main is null || cam.Depth > main.Depth)) main = cam;
        Light? sun = null;
        foreach (var l in world.FindObjectsOfType<Light>()) if (l.Type == LightType.Directional) { sun = l; break; }
        PostProcessVolume? best = null;
        foreach (var v in world.FindObjectsOfType<PostProcessVolume>()) if (v.IsActiveAndEnabled && (best is null || v.Priority > best.Priority)) best = v;
        return all.Count + (main is null ? 0 : 1) + (sun is null ? 0 : 1) + (best is null ? 0 : 1);
    }

    [Benchmark]
    public int FromTheRosters()
    {
        var all = Camera.AllEnabled(world, cameras);
        var main = Camera.MainOf(world);
        var sun = world.Graphics.Environment.FindSun(world);
        var fx = PostEffects.Resolve(world, main);
        return all.Count + (main is null ? 0 : 1) + (sun is null ? 0 : 1) + (fx.Bloom is null ? 0 : 1);
    }

    /// <summary>Objects in the scene, for the README.</summary>
    public int Objects => world.AllObjects.Count;
}
