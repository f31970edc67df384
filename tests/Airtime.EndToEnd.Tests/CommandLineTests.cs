/*
 * Runs the built game in child processes and checks what a caller sees from outside: the exit
 * code, the text on both output streams and the files left in the data folder. xUnit makes a new
 * instance of the class for each test case, so each starts with an empty folder in data, which
 * Dispose removes. A typical test puts an input file there, runs the game through AirtimeRun with
 * --data-dir set to that folder, and reads the JSON report once the process has exited. Exit code
 * 0 means a finished run, 2 a refused option, script or path, and 1 a window that cannot open. The
 * tests of the default data folder start no process and call CommandLine.DefaultDataDir directly.
 */
using System.Text.Json;

namespace Airtime.EndToEnd.Tests;

/// <summary>The executable's command line, run headless as an automated run would.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempDir data = new();

    public void Dispose() => data.Dispose();

    private JsonElement ReadReport(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // Clone copies the element out of the document, which is disposed on return; without it,
        // callers would get an ObjectDisposedException on their first read.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void A_headless_run_of_ten_frames_exits_0_and_writes_the_report()
    {
        string report = Path.Combine(data.Path, "out", "report.json"); // its folder is made as needed
        var r = AirtimeRun.Run("--headless", "--frames", "10", "--fixed-dt", "0.02", "--data-dir", data.Path, "--report", report);
        // Passing StdErr as the message makes a failure show the game's own explanation, which a
        // plain comparison of exit codes would hide.
        Assert.True(r.ExitCode == 0, r.StdErr);

        var json = ReadReport(report);
        var scene = json.GetProperty("scene");
        Assert.False(string.IsNullOrEmpty(scene.GetProperty("name").GetString()));
        // No --scene was given, so Launcher.Run keeps its start index of 0.
        Assert.Equal(0, scene.GetProperty("buildIndex").GetInt32());
        Assert.Equal(10, json.GetProperty("frames").GetInt32());
        Assert.True(json.GetProperty("timeScale").GetDouble() > 0);
        Assert.Equal(JsonValueKind.Object, json.GetProperty("settings").ValueKind);
        Assert.Equal(JsonValueKind.Array, json.GetProperty("log").ValueKind);
        Assert.True(json.GetProperty("log").GetArrayLength() > 0);
        Assert.True(File.Exists(data.File("airtime.log")));
    }

    /// <summary>
    /// The stored numbers are choices, not frame rates: 2 stands for the 60 frames a second cap.
    /// With no settings file the first-run defaults fill it in; with a stored 1 they must leave it
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]                  // a first run on the desktop: 60 frames a second
    [InlineData("\"Fps\":1", 1)]           // the player's own choice stays
    public void A_first_run_is_capped_at_60_frames_a_second_and_a_choice_made_stays(string? stored, int fps)
    {
        // The fragment is pasted into the ints object, so the second case writes
        // {"version":1,"ints":{"Fps":1},"strings":{}}.
        if (stored is not null) File.WriteAllText(data.File("settings.json"), "{\"version\":1,\"ints\":{" + stored + "},\"strings\":{}}");
        string report = data.File("r.json");
        var r = AirtimeRun.Run("--headless", "--frames", "3", "--scene", "2", "--data-dir", data.Path, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal(fps, ReadReport(report).GetProperty("settings").GetProperty("Fps").GetInt32());
    }

    [Fact]
    public void The_start_scene_can_be_named_by_index_or_by_name()
    {
        (string Name, int Index) StartAt(string scene)
        {
            // The scene is part of the file name, so the second run cannot pass by reading the
            // report the first one left in the same folder.
            string report = data.File($"r-{scene}.json");
            var r = AirtimeRun.Run("--headless", "--frames", "2", "--seed", "7", "--scene", scene, "--data-dir", data.Path, "--report", report);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var s = ReadReport(report).GetProperty("scene");
            return (s.GetProperty("name").GetString()!, s.GetProperty("buildIndex").GetInt32());
        }
        var byIndex = StartAt("0");
        Assert.Equal(0, byIndex.Index);
        // The name comes from the first run's report, so renaming the scene does not break the
        // test. Passing it back takes the lookup by name in Launcher.Run instead of the number
        // branch, and the tuples compare by value, so both name and index must agree.
        Assert.Equal(byIndex, StartAt(byIndex.Name));
    }

    [Fact]
    public void Settings_written_by_one_run_are_in_the_next_run_report()
    {
        // Keys the game never writes on its own, and cash, which the first run keeps when present.
        File.WriteAllText(data.File("settings.json"), """{"version":1,"ints":{"cash":1234,"probeZero":0},"strings":{"probeText":"x"}}""");
        string report = data.File("r.json");
        var r = AirtimeRun.Run("--headless", "--frames", "3", "--data-dir", data.Path, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var settings = ReadReport(report).GetProperty("settings");
        Assert.Equal(1234, settings.GetProperty("cash").GetInt32());
        // GetProperty throws when the key is absent, so this also proves that a stored zero is
        // kept as an entry and not dropped as a default.
        Assert.Equal(0, settings.GetProperty("probeZero").GetInt32());
        Assert.Equal("x", settings.GetProperty("probeText").GetString());
    }

    /// <summary>
    /// The cases fail at two stages. Bad syntax and ranges are refused while parsing, before a data
    /// folder is touched; the scene cases and "--report /" parse well and are refused by checks in
    /// Launcher.Run. So "--scene -1" is taken as a value and fails the range check, while "--frames
    /// --headless" counts as a missing value.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames expects a whole number", "--frames", "abc")]
    [InlineData("--frames expects a whole number", "--frames", "0")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--fixed-dt expects", "--fixed-dt", "fast")]
    [InlineData("--seed expects a whole number", "--seed", "1.5")]
    [InlineData("no scene named 'Nowhere'", "--scene", "Nowhere")]
    [InlineData("--scene 9999 is outside the build list", "--scene", "9999")]
    [InlineData("--scene -1 is outside the build list", "--scene", "-1")]
    [InlineData("unknown option 'stray'", "stray")]
    [InlineData("--screenshot needs a window", "--screenshot", "shot.png")]
    [InlineData("--width expects a whole number from 320 to 7680", "--width", "10")]
    [InlineData("--height expects a whole number from 200 to 4320", "--height", "100000")]
    [InlineData("--data-dir needs a path, got ''", "--data-dir", "")]
    [InlineData("--script needs a path, got ''", "--script", "")]
    [InlineData("--report needs a path, got ' '", "--report", " ")]
    [InlineData("--screenshot needs a path", "--screenshot", "")]
    [InlineData("--report /: it is a folder; name a file", "--report", "/")]
    public void Bad_options_exit_2_with_a_clear_message(string message, params string[] args)
    {
        // The case's own options come last. The --data-dir case therefore gives that option twice,
        // and the second, empty value must still be refused.
        var all = new List<string> { "--headless", "--data-dir", data.Path };
        all.AddRange(args);
        var r = AirtimeRun.Run(all);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
        // The .NET runtime prints this phrase when an exception escapes the program, so its
        // absence shows the error was handled.
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
    }

    /// <summary>
    /// Launcher.Run catches format, argument and not-supported exceptions from InputScript.Load,
    /// but not IOException. The null case, which leaves the file missing, passes only while Load
    /// reports a failed read as one of those.
    /// </summary>
    [Theory]
    [InlineData("1 press Banana\n", "unknown key 'Banana'")]
    [InlineData("1 press Ban\u001b[2Jana\n", "unknown key 'Ban\\u001B[2Jana'")] // no terminal control from a file
    [InlineData("soon press A\n", "not a whole number")]
    [InlineData(null, "cannot read the script")]
    public void A_bad_script_file_exits_2_and_names_the_problem(string? content, string message)
    {
        string script = data.File("input.txt");
        if (content is not null) File.WriteAllText(script, content);
        var r = AirtimeRun.Run("--headless", "--frames", "2", "--data-dir", data.Path, "--script", script);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {file} and {folder} stand for paths known only at
    /// run time. For {file}/deeper/report.json, OutputFileProblem walks upwards: "deeper" does not
    /// exist, then a-file turns out to be a file, which gives the message.
    /// </summary>
    [Theory]
    [InlineData("--report", "{file}/report.json", "is a file, so no folder can be made there")]
    [InlineData("--report", "{file}/deeper/report.json", "is a file, so no folder can be made there")]
    [InlineData("--data-dir", "{file}/data", "cannot use the data folder")]
    [InlineData("--script", "{folder}", "cannot read the script")]
    public void A_path_that_cannot_be_used_exits_2_before_the_run_starts(string option, string value, string message)
    {
        string file = data.File("a-file");
        File.WriteAllText(file, "x");
        var r = AirtimeRun.Run("--headless", "--frames", "1", "--data-dir", data.Path, option, value.Replace("{file}", file).Replace("{folder}", data.Path));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
        Assert.DoesNotContain("   at ", r.StdErr); // no stack trace
        // A missing log passes too, because these checks can return before the log file is
        // created.
        Assert.False(File.Exists(data.File("airtime.log")) && File.ReadAllText(data.File("airtime.log")).Contains("scene loaded"), "the run started");
    }

    [Fact]
    public void Version_prints_the_version_the_menu_shows_and_exits_0()
    {
        var r = AirtimeRun.Run("--version");
        Assert.Equal(0, r.ExitCode);
        // Only the first two numbers are captured, since the menu label leaves out the third:
        // "Airtime 1.4.2" would have to match a label "v1.4".
        var m = System.Text.RegularExpressions.Regex.Match(r.StdOut, @"^Airtime (\d+)\.(\d+)\.\d+");
        Assert.True(m.Success, r.StdOut);

        string report = data.File("r.json");
        Assert.Equal(0, AirtimeRun.Run("--headless", "--frames", "2", "--data-dir", data.Path, "--report", report).ExitCode);
        // Contains on a sequence looks for an equal item, so a label must be exactly this text,
        // not merely include it.
        Assert.Contains($"v{m.Groups[1].Value}.{m.Groups[2].Value}", ReadReport(report).GetProperty("labels").EnumerateArray().Select(l => l.GetString()));
    }

    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME falls back to the home folder, and macOS ignores
    /// the variable. With no home folder either, the result is null, which Launcher.Run turns into
    /// a message and exit code 2.
    /// </summary>
    [Theory]
    [InlineData(CommandLine.Platform.Linux, null, "/home/p", "/home/p/.local/share/airtime")]
    [InlineData(CommandLine.Platform.Linux, "/data/xdg", "/home/p", "/data/xdg/airtime")]
    [InlineData(CommandLine.Platform.Linux, "relative/xdg", "/home/p", "/home/p/.local/share/airtime")] // ignored, as the XDG rules say
    [InlineData(CommandLine.Platform.Linux, "", "/home/p", "/home/p/.local/share/airtime")]
    [InlineData(CommandLine.Platform.Linux, null, "", null)]
    [InlineData(CommandLine.Platform.MacOS, "/data/xdg", "/Users/p", "/Users/p/Library/Application Support/Airtime")]
    public void The_default_data_folder_follows_the_platform(CommandLine.Platform platform, string? xdg, string home, string? expected)
    {
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(expected, CommandLine.DefaultDataDir(platform, Env, home));
    }

    [Fact]
    public void On_windows_the_default_data_folder_is_in_local_app_data()
    {
        // Windows paths are only fully qualified on Windows; check the choice of variable there.
        if (!OperatingSystem.IsWindows()) return;
        // Answers for this one variable only, so a lookup of any other name gets null.
        string? Env(string name) => name == "LOCALAPPDATA" ? @"C:\Users\p\AppData\Local" : null;
        Assert.Equal(@"C:\Users\p\AppData\Local\Airtime", CommandLine.DefaultDataDir(CommandLine.Platform.Windows, Env, @"C:\Users\p"));
    }

    [Theory]
    [InlineData("", "there is no display (DISPLAY is not set)")]
    [InlineData(":54321", "the display ':54321' does not answer")]
    public void Without_a_display_the_game_says_so_and_exits_1(string display, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        // There is no --headless here, so the game really tries to open a window. WAYLAND_DISPLAY
        // is emptied because a Wayland session on the machine running the tests could otherwise
        // supply one.
        var r = AirtimeRun.Run(new[] { "--frames", "2", "--data-dir", data.Path }, environment: new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"cannot open a window: {why}", r.StdErr);
        Assert.Contains("--headless", r.StdErr);
        Assert.DoesNotContain("GLFW", r.StdErr + r.StdOut); // the window library's own lines went to the log
        // The log line and the terminal message are built from the same exception text, so the
        // reason must appear in both.
        Assert.Contains($"no window: {why}", File.ReadAllText(data.File("airtime.log")));
    }

    [Fact]
    public void A_settings_file_with_a_damaged_entry_keeps_the_rest_and_says_so_on_the_terminal()
    {
        // One flipped bit: the key "gold" with an invalid UTF-8 byte in it.
        var bytes = System.Text.Encoding.UTF8.GetBytes("""{"version":1,"ints":{"cash":4321,"gXld":7},"strings":{"probeText":"x"}}""");
        // The capital X occurs once in the text, so only the key is damaged; 0xFF is never valid
        // in UTF-8.
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;
        File.WriteAllBytes(data.File("settings.json"), bytes);
        string report = data.File("r.json");
        var r = AirtimeRun.Run("--headless", "--frames", "3", "--data-dir", data.Path, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("warning: settings file", r.StdErr);
        var settings = ReadReport(report).GetProperty("settings");
        Assert.Equal(4321, settings.GetProperty("cash").GetInt32());
        Assert.Equal("x", settings.GetProperty("probeText").GetString());
        // Assert.Single returns the only match and fails on none or several. The bytes must equal
        // the damaged input, so the player's file is kept exactly as it was found.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(data.Path, "settings.json.corrupt-*"))));
    }

    [Fact]
    public void A_good_script_runs()
    {
        string script = data.File("input.txt");
        // A line holds a frame number, an action and a key, and # starts a comment. The last entry
        // is for frame 3, within the five frames of the run.
        File.WriteAllText(script, "# warm up\n0 press Space\n2 release Space\n3 tap Escape\n");
        var r = AirtimeRun.Run("--headless", "--frames", "5", "--fixed-dt", "0.02", "--data-dir", data.Path, "--script", script);
        Assert.True(r.ExitCode == 0, r.StdErr);
    }

    [Fact]
    public void A_corrupt_settings_file_is_moved_aside_and_the_run_still_exits_0()
    {
        // The text ends inside two open objects, so it is not JSON at all. Unlike the damaged
        // entry in the test above, nothing is salvaged from it.
        File.WriteAllText(data.File("settings.json"), "{\"ints\":{\"cash\":15");
        string report = data.File("r.json");
        var r = AirtimeRun.Run("--headless", "--frames", "3", "--data-dir", data.Path, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Single(Directory.GetFiles(data.Path, "settings.json.corrupt-*"));
        var json = ReadReport(report);
        // Nothing of the torn file survives: the first run starts afresh.
        Assert.False(json.GetProperty("settings").TryGetProperty("cash", out var cash) && cash.GetInt32() == 15);
        // Whatever the first run wrote since is a sound file again.
        if (File.Exists(data.File("settings.json"))) JsonDocument.Parse(File.ReadAllText(data.File("settings.json"))).Dispose();
        // The warning must reach both the log in the report and the terminal, where a player would
        // see it.
        Assert.Contains(json.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("warning: settings file") && l.GetString()!.Contains("moved it to"));
        Assert.Contains("warning: settings file", r.StdErr);
    }

    [Fact]
    public void Ctrl_c_ends_the_run_after_the_frame_and_still_writes_the_report()
    {
        if (!OperatingSystem.IsLinux()) return;
        string report = data.File("r.json");
        // No --frames is given, so it is the signal that has to end this run.
        using var game = AirtimeRun.Start(new[] { "--headless", "--data-dir", data.Path, "--report", report });
        // Wait until the game is running frames (its log file has the scene line), then interrupt it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Launcher.Run installs its Ctrl+C handler before it loads the scene, so once this line is
        // logged the signal will be handled; sent earlier, it could end the process with no
        // report. After the deadline the test goes on and lets the checks below decide.
        while (DateTime.UtcNow < deadline && !(File.Exists(data.File("airtime.log")) && File.ReadAllText(data.File("airtime.log")).Contains("scene loaded")))
            Thread.Sleep(100);
        // Leaves time for some frames to be counted, which the last check needs.
        Thread.Sleep(300);
        // SIGINT is what a terminal sends for Ctrl+C. Process.Kill would not do, as it ends the
        // process without running the handler.
        using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-INT", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
            kill.WaitForExit();
        var r = AirtimeRun.Wait(game, TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(ReadReport(report).GetProperty("frames").GetInt32() > 0);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        // Help is answered before Launcher.Run, so no data folder has to be named.
        var r = AirtimeRun.Run("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--data-dir", "--headless", "--scene", "--frames", "--fixed-dt", "--seed", "--script", "--report", "--version" })
            Assert.Contains(o, r.StdOut);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_exits_2()
    {
        string blocker = data.File("file");
        File.WriteAllText(blocker, "x");
        // A folder cannot be made beneath a regular file, so CreateDirectory throws and
        // Launcher.Run turns that into exit code 2.
        var r = AirtimeRun.Run("--headless", "--frames", "1", "--data-dir", Path.Combine(blocker, "sub"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot use the data folder", r.StdErr);
    }
}
