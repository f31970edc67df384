using System.Globalization;
using System.Runtime.InteropServices;
using Airtime;
using Airtime.Engine;
using Airtime.Engine.Desktop;
using Airtime.Game.Graphics;
using Airtime.Game.Scenes;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLine.ParseException e)
{
    Launcher.Say(e.Message);
    Console.Error.WriteLine("Run with --help for the list of options.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine(CommandLine.VersionText());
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

        /// <summary>A message for the player on the terminal. It may quote file text or names, so it is escaped.</summary>
        public static void Say(string message) => Console.Error.WriteLine("Airtime: " + LogText.Escape(message));

        public static int Run(CommandLine options)
        {
            string? chosen = options.DataDir ?? CommandLine.DefaultDataDir();
            if (chosen is null)
            {
                Launcher.Say("cannot find a folder for the game's data (no home folder is set); name one with --data-dir");
                return 2;
            }
            string dataDir;
            try
            {
                dataDir = Path.GetFullPath(chosen);
                Directory.CreateDirectory(dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Launcher.Say($"cannot use the data folder {chosen}: {e.Message}");
                return 2;
            }
            // Output files are checked now, so a run never ends with nowhere to put them.
            foreach (var (option, file) in new[] { ("--report", options.ReportFile), ("--screenshot", options.ScreenshotFile) })
            {
                if (file is not null && OutputFileProblem(file) is { } problem)
                {
                    Launcher.Say($"{option} {file}: {problem}");
                    return 2;
                }
            }

            InputScript? script = null;
            if (options.ScriptFile is not null)
            {
                try { script = InputScript.Load(options.ScriptFile); }
                catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException)
                {
                    Launcher.Say(e.Message);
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
                        Launcher.Say($"--scene {n} is outside the build list (0..{buildList.Count - 1})");
                        return 2;
                    }
                    startIndex = n;
                }
                else
                {
                    startIndex = buildList.IndexOf(options.Scene);
                    if (startIndex < 0)
                    {
                        Launcher.Say($"no scene named '{options.Scene}'; scenes: {string.Join(", ", buildList.Names)}");
                        return 2;
                    }
                }
            }

            using var world = new World(new WorldOptions { BuildList = buildList, DataDirectory = dataDir, Seed = options.Seed, Log = log });
            using var physics = PhysicsWorld.Attach(world);
            world.Application.DataDirectory = dataDir;
            world.Application.Autopilot = options.Autopilot || options.CycleLevels;
            world.Graphics.FullDetail = options.FullDetail;
            Airtime.Game.Graphics.DesktopDefaults.FirstRun(world.Settings);
            world.Application.QuitOnEnd = options.QuitOnEnd;
            world.Application.DrawsNothing = options.Headless;
            world.Application.PauseWhenAway = options.FixedDt is null;
            log.Info($"{CommandLine.VersionText()} starting; data folder {dataDir}");
            // The player should hear about a damaged settings file, not only the log.
            if (world.Settings.LoadWarning is { } warning) Launcher.Say($"warning: {warning}");

            IBackend? backend = null;
            if (!options.Headless)
            {
                try
                {
                    var display = world.Application.Display;
                    if (options.WindowGiven)
                    {
                        display.SetByCommandLine = true;
                        display.WindowWidth = options.Width;
                        display.WindowHeight = options.Height;
                        display.Mode = options.Fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed;
                    }
                    else Airtime.Game.Settings.DisplaySettings.LoadStored(world.Settings, display);
                    // The stored vertical sync holds either way; the window opens as it will stay.
                    display.VSync = world.Settings.GetInt(Airtime.Game.StoredKeys.VSync, 1) != 0;
                    backend = new DesktopBackend(new DesktopOptions
                    {
                        Width = display.WindowWidth, Height = display.WindowHeight, Mode = display.Mode, VSync = display.VSync,
                        Log = log, Icons = GameIcon.All(),
                    });
                }
                catch (Exception e) when (e is NoDisplayException or DllNotFoundException)
                {
                    log.Warning($"no window: {e.Message}");
                    Launcher.Say($"cannot open a window: {e.Message}. Run it on a desktop, or use --headless to run without a window.");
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
            // A polite stop from the system (a shutdown, a script, a run started in the background,
            // where Ctrl+C does not reach) is taken the same way: a second one stops at once.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
            {
                if (world.Application.QuitRequested) return;
                signal.Cancel = true;
                world.Application.Quit();
            });

            int status = 0;
            try
            {
                if (options.CycleLevels)
                    Airtime.Game.Bot.LevelCycle.Attach(world, LevelScenes.All.Select(e => e.BuildIndex), line => Console.WriteLine(line));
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
                Launcher.Say($"stopped on an internal error: {e.Message} (details in {Path.Combine(dataDir, "airtime.log")})");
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
                    Launcher.Say($"cannot write the report {options.ReportFile}: {e.Message}");
                    return 1;
                }
            }
            return status;
        }

        /// <summary>Why a file could not be written at this path, or null when it can be.</summary>
        private static string? OutputFileProblem(string file)
        {
            string full;
            try { full = Path.GetFullPath(file); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"not a usable path ({e.Message})"; }
            if (Directory.Exists(full)) return "it is a folder; name a file";
            // The nearest folder that exists must be a folder, so the missing ones can be made.
            for (string? dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            {
                if (Directory.Exists(dir)) return null;
                if (File.Exists(dir)) return $"{dir} is a file, so no folder can be made there";
            }
            return null;
        }
    }
}
