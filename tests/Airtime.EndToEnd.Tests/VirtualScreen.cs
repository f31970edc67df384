using System.Diagnostics;

namespace Airtime.EndToEnd.Tests;

/// <summary>A test that needs a virtual X screen; skipped (with the reason) where Xvfb is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualScreen.Available) Skip = VirtualScreen.SkipReason;
    }
}

/// <summary>A table of window cases; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualScreen.Available) Skip = VirtualScreen.SkipReason;
    }
}

/// <summary>
/// One Xvfb server for the whole test run. Several games draw on it at once, each in its own window:
/// the window tests read a window's own back buffer, which other windows on the screen cannot touch.
/// </summary>
public sealed class VirtualScreen
{
    public const string SkipReason = "Xvfb is not installed; install the xvfb package to run the window tests (CI does)";

    private static readonly Lazy<VirtualScreen> Shared = new(() => new VirtualScreen(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool Available => FindOnPath("Xvfb") is not null;

    /// <summary>The running server, started on first use and stopped when the test process exits.</summary>
    public static VirtualScreen Instance => Shared.Value;

    private readonly Process server;

    /// <summary>The DISPLAY value of the server, ":N".</summary>
    public string Display { get; }

    private VirtualScreen()
    {
        // -displayfd: the server picks a free display number itself and prints it, so parallel runs never collide.
        var psi = new ProcessStartInfo(FindOnPath("Xvfb") ?? throw new InvalidOperationException(SkipReason))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int display))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"Xvfb did not report its display: {(errors.IsCompleted ? errors.Result : "")}");
        }
        Display = ":" + display;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (!server.HasExited) server.Kill(); } catch (InvalidOperationException) { }
        };
    }

    /// <summary>Environment for a game drawing on this screen. Software GL gets few threads, as several games share the machine.</summary>
    public Dictionary<string, string> Environment() => new()
    {
        ["DISPLAY"] = Display,
        ["LP_NUM_THREADS"] = "4",
    };

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
