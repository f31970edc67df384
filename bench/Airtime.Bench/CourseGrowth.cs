using System.Diagnostics;
using System.Globalization;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;

namespace Airtime.Bench;

/// <summary>
/// How building and running a course grows with its length: generated car courses of 100, 1,000
/// and 3,000 pieces, each built in a fresh process (so memory figures are its own), then driven by
/// the bot. Prints build time, memory after the build, the process's peak, and the fixed step once
/// the course's loose props have settled.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --courses [sizes...]
/// </summary>
public static class CourseGrowth
{
    public const string Flag = "--courses";
    private const string OneFlag = "--course-one";
    private const float Dt = 0.02f;

    public static bool TryRun(string[] args)
    {
        if (args.Length >= 2 && args[0] == OneFlag)
        {
            if (int.TryParse(args[1], CultureInfo.InvariantCulture, out int n)) RunOne(n, CourseGenerator.Json(n), $"generated-{n}.json");
            else RunOne(0, File.ReadAllText(args[1]), args[1]);
            return true;
        }
        if (args.Length == 0 || args[0] != Flag) return false;
        var sizes = args.Length > 1 ? args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 100, 1000, 3000 };
        RunAll(sizes);
        return true;
    }

    private static void RunAll(int[] sizes)
    {
        Console.WriteLine($"load average: {LoadAverage()}");
        Console.WriteLine("| pieces | bodies | build (s) | managed after build (MB) | peak working set (MB) | fixed step, settled (ms, median) | p95 (ms) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        var rows = new List<string[]>();
        foreach (int n in sizes)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!, $"{OneFlag} {n}") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            string line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
            p.WaitForExit();
            var f = line.Split(' ');
            rows.Add(f);
            Console.WriteLine($"| {f[0]} | {f[1]} | {f[2]} | {f[3]} | {f[4]} | {f[5]} | {f[6]} |");
        }
        if (rows.Count > 1)
        {
            double Ratio(int col) => double.Parse(rows[^1][col], CultureInfo.InvariantCulture) / double.Parse(rows[0][col], CultureInfo.InvariantCulture);
            double size = double.Parse(rows[^1][0], CultureInfo.InvariantCulture) / double.Parse(rows[0][0], CultureInfo.InvariantCulture);
            Console.WriteLine(FormattableString.Invariant($"growth {rows[0][0]} -> {rows[^1][0]} pieces (x{size:0}): build x{Ratio(2):0.0}, managed x{Ratio(3):0.0}, step x{Ratio(5):0.00}"));
        }
    }

    private static void RunOne(int pieces, string json, string source)
    {
        var file = LevelFileReader.Parse(json, source);
        var list = GameScenes.CreateBuildList();
        int index = list.Count;
        list.Add("Generated", _ => GameplayScene.BuildFrom(new[] { file }, 0, lastOfClass: true));
        var world = new World(new WorldOptions { BuildList = list, Seed = 1 });
        var physics = PhysicsWorld.Attach(world);
        world.Application.Autopilot = true;
        var host = new GameHost(world, fixedDeltaTime: Dt);

        var build = Stopwatch.StartNew();
        world.Scenes.LoadScene(index);
        host.Run(2); // the first frame adds the shared world and spawns the vehicle
        build.Stop();
        long managed = GC.GetTotalMemory(true);

        // The bot drives off and the loose props settle; then one frame is one fixed step.
        host.Run(host.FramesRun + 400);
        var steps = new double[300];
        for (int i = 0; i < steps.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            steps[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(steps);
        if (Environment.GetEnvironmentVariable("AWAKE") is not null)
            foreach (var g in physics.Simulation.RigidBodies.Active.ToArray().Select(b => (b.Tag as PhysicsWorld.BodyRecord)?.Owner.Name ?? "?").GroupBy(n => n).OrderByDescending(g => g.Count()).Take(10))
                Console.Error.WriteLine($"awake: {g.Key} x{g.Count()}");
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine(FormattableString.Invariant(
            $"{pieces} {physics.BodyCount} {build.Elapsed.TotalSeconds:0.00} {managed / 1e6:0} {peak / 1e6:0} {steps[steps.Length / 2]:0.000} {steps[(int)(steps.Length * 0.95)]:0.000}"));
    }

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
