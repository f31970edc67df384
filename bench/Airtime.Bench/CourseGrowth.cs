using System.Diagnostics;
using System.Globalization;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Scenes;

namespace Airtime.Bench;

/// <summary>
/// How building and running a course grows with its length: generated car courses of 100, 1,000
/// and 3,000 pieces, each built in a fresh process (so memory figures are its own), then driven by
/// the bot. Prints build time, memory after the build, the process's peak, the physics step once
/// the course's loose props have settled (and how many bodies are still awake), and a whole frame.
/// Run: dotnet run -c Release --project bench/Airtime.Bench -- --courses [sizes...]
/// or, for one course or level file: -- --course-one (pieces | file.json)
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
            else RunOne(-1, File.ReadAllText(args[1]), args[1]);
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
        Console.WriteLine("| pieces | objects | bodies | build (s) | managed after build (MB) | peak working set (MB) | physics step, settled (ms) | bodies awake | frame (ms) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var rows = new List<string[]>();
        foreach (int n in sizes)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!, $"{OneFlag} {n}") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            string line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
            p.WaitForExit();
            var f = line.Split(' ');
            rows.Add(f);
            Console.WriteLine($"| {string.Join(" | ", f)} |");
        }
        if (rows.Count > 1)
        {
            double Ratio(int col) => double.Parse(rows[^1][col], CultureInfo.InvariantCulture) / double.Parse(rows[0][col], CultureInfo.InvariantCulture);
            Console.WriteLine(FormattableString.Invariant(
                $"growth {rows[0][0]} -> {rows[^1][0]} pieces (x{Ratio(0):0}): build x{Ratio(3):0.0}, managed x{Ratio(4):0.0}, physics step x{Ratio(6):0.00}, frame x{Ratio(8):0.00}"));
        }
    }

    private static void RunOne(int pieces, string json, string source)
    {
        var file = LevelFileReader.Parse(json, source);
        file.Level = LevelNumbers.FirstOf(file.Class); // the one level of its scene's list
        if (pieces < 0) pieces = file.Track.Count;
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
        var frames = Timed(300, host.RunFrame);
        int awake = 0;
        foreach (var b in physics.Simulation.RigidBodies.Active) if (b.Tag is PhysicsWorld.BodyRecord) awake++;
        // The physics step alone, the bot's car rolling on: what a fixed step costs with everything else at rest.
        var steps = Timed(300, () => physics.Step(world, Dt));
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine(FormattableString.Invariant(
            $"{pieces} {world.AllObjects.Count} {physics.BodyCount} {build.Elapsed.TotalSeconds:0.00} {managed / 1e6:0} {peak / 1e6:0} {steps:0.000} {awake} {frames:0.000}"));
    }

    /// <summary>Median milliseconds of <paramref name="n"/> calls.</summary>
    private static double Timed(int n, Action a)
    {
        var ms = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return ms[n / 2];
    }

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
