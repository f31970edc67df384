using System.Globalization;

namespace Airtime;

/// <summary>The executable's options. Parse errors carry a message for the user.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public float? FixedDt { get; private set; }
    public int? Seed { get; private set; }
    public bool Autopilot { get; private set; }
    public bool QuitOnEnd { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? ReportFile { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Hidden: time our renderer against Raylib drawing the same meshes, print both medians and quit.</summary>
    public bool BenchRender { get; private set; }

    public const string Usage = """
        usage: Airtime [options]
          --data-dir DIR      stored settings, screenshots and logs (default ~/.local/share/airtime)
          --headless          no window and no audio: simulate only
          --scene N|NAME      start at build index N or at the named scene
          --frames N          quit after N frames
          --fixed-dt S        advance S seconds of real time per frame (deterministic runs)
          --seed N            seed the random numbers
          --autopilot         the bot drives the player's vehicle in gameplay scenes
          --quit-on-end       quit once a level reaches its complete or game-over panel
          --script FILE       timed input: '<frame> press|release|tap <Key>' or '<frame> click <Name>'
          --screenshot FILE   write a PNG of the last frame, the window's own pixels as shown
          --report FILE       at exit, write a JSON report of the run
          --width W --height H --fullscreen
          --help              show this text
        """;

    public sealed class ParseException(string message) : Exception(message);

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ParseException($"option {a} needs a value");
                return args[++i];
            }
            int PositiveInt(int min)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ParseException($"option {a} expects a whole number of at least {min}, got '{v}'");
                return n;
            }
            switch (a)
            {
                case "--data-dir": c.DataDir = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--scene": c.Scene = Value(); break;
                case "--frames": c.Frames = PositiveInt(1); break;
                case "--fixed-dt":
                    {
                        string v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 1f)
                            throw new ParseException($"option --fixed-dt expects seconds per frame above 0 and at most 1, got '{v}'");
                        c.FixedDt = s;
                        break;
                    }
                case "--seed":
                    {
                        string v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                            throw new ParseException($"option --seed expects a whole number, got '{v}'");
                        c.Seed = s;
                        break;
                    }
                case "--autopilot": c.Autopilot = true; break;
                case "--quit-on-end": c.QuitOnEnd = true; break;
                case "--script": c.ScriptFile = Value(); break;
                case "--screenshot": c.ScreenshotFile = Value(); break;
                case "--report": c.ReportFile = Value(); break;
                case "--width": c.Width = PositiveInt(320); break;
                case "--height": c.Height = PositiveInt(200); break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--bench-render": c.BenchRender = true; break;
                default: throw new ParseException($"unknown option '{a}'");
            }
        }
        if (c.Headless && c.ScreenshotFile is not null) throw new ParseException("--screenshot needs a window; it cannot be used with --headless");
        if (c.Headless && c.BenchRender) throw new ParseException("--bench-render needs a window; it cannot be used with --headless");
        return c;
    }

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "airtime");
    }
}
