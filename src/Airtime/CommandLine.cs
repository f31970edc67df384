/*
 * Turns the argument list into one object of options, and also works out the default data folder
 * and the version text. Parse walks the arguments once from left to right; its local helpers take
 * an option's value from the next argument and move the shared index past it. A bad option, value
 * or combination throws a ParseException worded for the user, so no half-filled object is
 * returned. The setters are private, so the options stay as Parse left them.
 */
using System.Globalization;

namespace Airtime;

/// <summary>The executable's options. Parse errors carry a message for the user.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Stays null without --data-dir; Parse does not put DefaultDataDir in its place, so a caller
    /// can tell a chosen folder from none.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Kept as typed, whether index or name: "--scene 3" gives the text "3", and Parse does not
    /// check that such a scene exists.
    /// </summary>
    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public float? FixedDt { get; private set; }
    /// <summary>
    /// Null means no seed was given, which keeps it apart from a seed of 0.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Autopilot { get; private set; }
    public bool QuitOnEnd { get; private set; }
    /// <summary>The bot plays every level in turn, through the menu, until the run is stopped (a soak run).</summary>
    public bool CycleLevels { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? ReportFile { get; private set; }
    /// <summary>
    /// Width and height default separately, so "--height 1080" alone gives 1280x1080.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    /// <summary>--width, --height or --fullscreen was given: this run's window is the command line's, not the stored one.</summary>
    public bool WindowGiven { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Hidden: time our renderer against Raylib drawing the same meshes, print both medians and quit.</summary>
    public bool BenchRender { get; private set; }
    /// <summary>Hidden: detail levels keep their full meshes everywhere, to measure in the report what they save.</summary>
    public bool FullDetail { get; private set; }

    /// <summary>
    /// Written by hand beside the cases in Parse: a new option needs a line here too, and the
    /// window limits are repeated as plain numbers. The hidden options are left out on purpose.
    /// </summary>
    public const string Usage = """
        usage: Airtime [options]
          --data-dir DIR      stored settings, screenshots and logs (default: the platform's local
                              data folder: ~/.local/share/airtime on Linux, %LOCALAPPDATA%\Airtime
                              on Windows, ~/Library/Application Support/Airtime on macOS)
          --headless          no window and no audio: simulate only (what is only ever seen, such as the
                              landscape round a course and the spectators' dancing, is left out)
          --scene N|NAME      start at build index N or at the named scene
          --frames N          quit after N frames
          --fixed-dt S        advance S seconds of real time per frame (deterministic runs; they do
                              not pause when the window loses the focus)
          --seed N            seed the random numbers
          --autopilot         the bot drives the player's vehicle in gameplay scenes
          --quit-on-end       quit once a level reaches its complete or game-over panel
          --cycle-levels      the bot plays every level in turn, with the menu between them, until
                              --frames or Ctrl+C; prints the memory in use after each round
          --script FILE       timed input: '<frame> press|release|tap <Key>' (a key, or a pad button
                              such as PadA), '<frame> axis <Axis> <value>' or '<frame> click <Name>'
          --screenshot FILE   write a PNG of the last frame, the window's own pixels as shown
          --report FILE       at exit, write a JSON report of the run
          --width W --height H --fullscreen   window size, 320x200 up to 7680x4320
          --version           print the version and exit
          --help              show this text
        """;

    public sealed class ParseException(string message) : Exception(message);

    public const int MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>
    /// Names must match exactly, including case, and "--frames=10" is an unknown option because
    /// values are separate arguments. When an option is repeated, the last value wins.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // A following argument that starts with two dashes counts as a missing value, so
                // "--scene --headless" fails instead of naming a scene "--headless". A single dash
                // passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ParseException($"option {a} needs a value");
                // Moves the loop's own index: in "--frames 10 --headless" it goes from 0 to 1
                // here, and the loop's step then lands on "--headless" at 2.
                return args[++i];
            }
            string PathValue()
            {
                string v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new ParseException($"option {a} needs a path, got '{v}'");
                // File calls in .NET throw on a NUL in a path; refusing it here gives the user a
                // message that names the option.
                if (v.Contains('\0')) throw new ParseException($"option {a} got a path with a NUL character in it");
                return v;
            }
            // Both bounds are inclusive. Leaving out max also selects the message that mentions
            // only the minimum.
            int PositiveInt(int min, int max = int.MaxValue)
            {
                string v = Value();
                // TryParse fails on overflow as well, so 3000000000 gets the same message as
                // "abc". The invariant culture keeps the result independent of the user's locale.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new ParseException(max == int.MaxValue
                        ? $"option {a} expects a whole number of at least {min}, got '{v}'"
                        : $"option {a} expects a whole number from {min} to {max}, got '{v}'");
                return n;
            }
            switch (a)
            {
                case "--data-dir": c.DataDir = PathValue(); break;
                case "--headless": c.Headless = true; break;
                case "--scene": c.Scene = Value(); break;
                case "--frames": c.Frames = PositiveInt(1); break;
                case "--fixed-dt":
                    {
                        string v = Value();
                        // Written as !(s > 0f) because NaN fails every comparison: "s <= 0f" would
                        // let it through. Infinity is stopped by the upper bound, and "0,02" is
                        // refused in every locale.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 1f)
                            throw new ParseException($"option --fixed-dt expects seconds per frame above 0 and at most 1, got '{v}'");
                        c.FixedDt = s;
                        break;
                    }
                case "--seed":
                    {
                        string v = Value();
                        // The whole int range is valid, negatives included, so PositiveInt does
                        // not fit here.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                            throw new ParseException($"option --seed expects a whole number, got '{v}'");
                        c.Seed = s;
                        break;
                    }
                case "--autopilot": c.Autopilot = true; break;
                case "--quit-on-end": c.QuitOnEnd = true; break;
                case "--cycle-levels": c.CycleLevels = true; break;
                case "--script": c.ScriptFile = PathValue(); break;
                case "--screenshot": c.ScreenshotFile = PathValue(); break;
                case "--report": c.ReportFile = PathValue(); break;
                // Up to 8K: the display server and the drawing targets refuse far larger windows.
                case "--width": c.Width = PositiveInt(320, MaxWidth); c.WindowGiven = true; break;
                case "--height": c.Height = PositiveInt(200, MaxHeight); c.WindowGiven = true; break;
                case "--fullscreen": c.Fullscreen = true; c.WindowGiven = true; break;
                // Only sets a flag; parsing goes on, so a bad option after --help still throws.
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--bench-render": c.BenchRender = true; break;
                case "--full-detail": c.FullDetail = true; break;
                default: throw new ParseException($"unknown option '{a}'");
            }
        }
        // Combinations are checked after the loop, when all flags are known, so the order of the
        // options does not matter.
        if (c.Headless && c.ScreenshotFile is not null) throw new ParseException("--screenshot needs a window; it cannot be used with --headless");
        if (c.CycleLevels && c.QuitOnEnd) throw new ParseException("--cycle-levels goes on from level to level; it cannot be used with --quit-on-end");
        if (c.Headless && c.BenchRender) throw new ParseException("--bench-render needs a window; it cannot be used with --headless");
        return c;
    }

    /// <summary>Which convention the default data folder follows.</summary>
    public enum Platform { Linux, Windows, MacOS }

    /// <summary>
    /// Whatever is neither Windows nor macOS counts as Linux and gets the XDG folders.
    /// </summary>
    public static Platform CurrentPlatform =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>
    /// The platform's local application data folder plus the game's folder: on Linux (and other
    /// Unix systems) $XDG_DATA_HOME/airtime, or ~/.local/share/airtime when XDG_DATA_HOME is unset
    /// or not an absolute path; %LOCALAPPDATA%\Airtime on Windows; ~/Library/Application
    /// Support/Airtime on macOS. Null when neither the variable nor a home folder is known.
    /// </summary>
    public static string? DefaultDataDir(Platform platform, Func<string, string?> environment, string? home)
    {
        // Follows the path rules of the system the code runs on, not of the platform argument: on
        // Linux, C:\Data does not count as absolute.
        bool Absolute(string? p) => !string.IsNullOrEmpty(p) && Path.IsPathFullyQualified(p);
        switch (platform)
        {
            case Platform.Windows:
                string? local = environment("LOCALAPPDATA");
                if (Absolute(local)) return Path.Combine(local!, "Airtime");
                // Without a usable variable, the same folder is built from its usual place under
                // the home folder.
                return Absolute(home) ? Path.Combine(home!, "AppData", "Local", "Airtime") : null;
            case Platform.MacOS:
                return Absolute(home) ? Path.Combine(home!, "Library", "Application Support", "Airtime") : null;
            default:
                // The XDG rule: a relative XDG_DATA_HOME is ignored.
                string? xdg = environment("XDG_DATA_HOME");
                if (Absolute(xdg)) return Path.Combine(xdg!, "airtime");
                return Absolute(home) ? Path.Combine(home!, ".local", "share", "airtime") : null;
        }
    }

    /// <summary>
    /// GetFolderPath returns an empty string when it finds no home; that fails the absolute check,
    /// so the result can be null.
    /// </summary>
    public static string? DefaultDataDir() =>
        DefaultDataDir(CurrentPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The game's version, as --version prints it.</summary>
    public static string VersionText()
    {
        var asm = typeof(CommandLine).Assembly;
        // Tries the informational version first, as it can carry the commit, then the plain
        // assembly version, then "unknown".
        string version = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "unknown";
        // The build appends the commit ("0.1.0+<40 hex digits>"); twelve digits name it well enough.
        int plus = version.IndexOf('+');
        // Keeps the plus sign and twelve characters after it: in "0.1.0+..." the plus is at 5, so
        // 18 characters remain. The length test leaves shorter suffixes whole and keeps the range
        // inside the string.
        if (plus >= 0 && version.Length > plus + 13) version = version[..(plus + 13)];
        return $"Airtime {version} (.NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})";
    }
}
