using System.Globalization;
using Airtime;
using Airtime.Engine;
using Airtime.Engine.Desktop;
using Airtime.Game.Scenes;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLine.ParseException e)
{
    Console.Error.WriteLine($"Airtime: {e.Message}");
    Console.Error.WriteLine("Run with --help for the list of options.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
return Launcher.Run(options);

namespace Airtime
{
    internal static class Launcher
    {
        /// <summary>
        /// Switches a scene to a graphics preset the way a player does, through its graphics settings (a level's);
        /// a scene without them gets the quality level alone. The player's stored choice is put back afterwards.
        /// </summary>
        private static Action<int> ApplyPreset(World world)
        {
            const string key = Airtime.Game.Graphics.GraphicSetting.GraphicSettingKey;
            bool had = world.Settings.HasKey(key);
            int stored = world.Settings.GetInt(key);
            return preset =>
            {
                if (world.FindObjectOfType<Airtime.Game.Graphics.GraphicSetting>(includeInactive: true) is { } gs)
                {
                    gs.SetttingCall(preset);
                    if (had) world.Settings.SetInt(key, stored);
                }
                else world.Graphics.Quality.CurrentLevel = preset;
            };
        }

        public static int Run(CommandLine options)
        {
            string dataDir = Path.GetFullPath(options.DataDir ?? CommandLine.DefaultDataDir());
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Airtime: cannot use the data folder {dataDir}: {e.Message}");
                return 2;
            }

            InputScript? script = null;
            if (options.ScriptFile is not null)
            {
                try { script = InputScript.Load(options.ScriptFile); }
                catch (FormatException e)
                {
                    Console.Error.WriteLine($"Airtime: {e.Message}");
                    return 2;
                }
            }

            var log = new DiagnosticLog();
            using var fileSink = new FileLogSink(Path.Combine(dataDir, "airtime.log"));
            log.AddSink(fileSink);
            log.AddSink(new ConsoleLogSink(LogLevel.Error));

            var buildList = GameScenes.CreateBuildList();
            int startIndex = 0;
            if (options.Scene is not null)
            {
                if (int.TryParse(options.Scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                {
                    if (n < 0 || n >= buildList.Count)
                    {
                        Console.Error.WriteLine($"Airtime: --scene {n} is outside the build list (0..{buildList.Count - 1})");
                        return 2;
                    }
                    startIndex = n;
                }
                else
                {
                    startIndex = buildList.IndexOf(options.Scene);
                    if (startIndex < 0)
                    {
                        Console.Error.WriteLine($"Airtime: no scene named '{options.Scene}'; scenes: {string.Join(", ", buildList.Names)}");
                        return 2;
                    }
                }
            }

            using var world = new World(new WorldOptions { BuildList = buildList, DataDirectory = dataDir, Seed = options.Seed, Log = log });
            using var physics = PhysicsWorld.Attach(world);
            world.Application.DataDirectory = dataDir;
            world.Application.Autopilot = options.Autopilot;
            world.Application.QuitOnEnd = options.QuitOnEnd;
            log.Info($"Airtime starting; data folder {dataDir}");

            IBackend? backend = null;
            if (!options.Headless)
            {
                try
                {
                    backend = new DesktopBackend(new DesktopOptions { Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen });
                }
                catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
                {
                    Console.Error.WriteLine($"Airtime: cannot open a window ({e.Message}); use --headless to run without one");
                    return 1;
                }
            }

            using var host = new GameHost(world, backend, script, options.FixedDt)
            {
                FinalScreenshot = options.ScreenshotFile is { } shot ? Path.GetFullPath(shot) : null,
            };
            // Ctrl+C ends the run after the current frame, so progress and the report are written;
            // a second Ctrl+C stops at once.
            Console.CancelKeyPress += (_, e) =>
            {
                if (world.Application.QuitRequested) return;
                e.Cancel = true;
                world.Application.Quit();
            };

            int status = 0;
            try
            {
                world.Scenes.LoadScene(startIndex);
                if (options.BenchRender && backend is DesktopBackend desktop)
                {
                    var result = RenderBenchmark.Run(world, desktop, options.Frames ?? 240, new[] { 0, 1, 2, 3 }, ApplyPreset(world));
                    Console.WriteLine(result);
                    log.Info(result.ToString());
                    return 0;
                }
                host.Run(options.Frames);
            }
            catch (Exception e)
            {
                // Hooks already log their own failures; this is the engine itself failing. Keep the
                // player's progress and the report, and say what happened rather than dump a trace.
                log.Error($"the game stopped on an internal error: {e}");
                Console.Error.WriteLine($"Airtime: stopped on an internal error: {e.Message} (details in {Path.Combine(dataDir, "airtime.log")})");
                status = 1;
            }

            host.FinishFinalScreenshot();
            world.Settings.Flush();
            if (options.ReportFile is not null)
            {
                try
                {
                    string reportPath = Path.GetFullPath(options.ReportFile);
                    Directory.CreateDirectory(Path.GetDirectoryName(reportPath)!);
                    File.WriteAllText(reportPath, host.BuildReport());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Airtime: cannot write the report {options.ReportFile}: {e.Message}");
                    return 1;
                }
            }
            return status;
        }
    }
}
