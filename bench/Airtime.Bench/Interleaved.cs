using System.Diagnostics;
using System.Globalization;

namespace Airtime.Bench;

/// <summary>
/// The physics benchmarks measured step by step in turn, engine and bare Jitter2 alternating in
/// one process after a long warm-up, so that a shared, busy machine slows both alike: the ratio
/// is what to read. BenchmarkDotNet runs each method in a process of its own, at another moment.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --interleaved
/// </summary>
public static class Interleaved
{
    public const string Flag = "--interleaved";
    private const int Warm = 20000, Measured = 10000;

    public static void Run()
    {
        Console.WriteLine($"load average: {CourseGrowth.LoadAverage()}");
        Console.WriteLine("| benchmark | bare Jitter2 (us, median) | engine (us, median) | ratio |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (bool restless in new[] { false, true })
        {
            var b = new PhysicsStepBench { Restless = restless };
            b.Setup();
            Row($"PhysicsStepBench, props {(restless ? "never sleep" : "settled")}", b.RawJitter, b.Adapter);
            b.Cleanup();
        }
        foreach (int laps in new[] { 1, 8 })
        {
            var b = new LevelStepBench { CourseLaps = laps };
            b.Setup();
            var c = b.Census;
            Row($"LevelStepBench, {LevelStepBench.LevelFileName} x{laps} ({c.Static} static, {c.Dynamic} dynamic, {c.Kinematic} kinematic, {c.Triggers} with triggers)", b.RawJitter, b.Adapter);
            b.Cleanup();
        }
    }

    private static void Row(string name, Action raw, Action engine)
    {
        for (int i = 0; i < Warm; i++) { raw(); engine(); }
        var (r, e) = (new double[Measured], new double[Measured]);
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            raw();
            long t1 = Stopwatch.GetTimestamp();
            engine();
            long t2 = Stopwatch.GetTimestamp();
            r[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            e[i] = (t2 - t1) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(r);
        Array.Sort(e);
        double mr = r[Measured / 2], me = e[Measured / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {mr:0.0} | {me:0.0} | {me / mr:0.00} |"));
    }
}
