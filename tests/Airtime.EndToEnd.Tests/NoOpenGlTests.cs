/*
 * Starts a separate X server with its GLX extension switched off, points the game at it through
 * DISPLAY, and expects exit code 1 with the reason on standard error.
 */
using System.Diagnostics;

namespace Airtime.EndToEnd.Tests;

/// <summary>A display without OpenGL: the window library cannot make a drawing context.</summary>
public sealed class NoOpenGlTests : IDisposable
{
    private readonly TempDir data = new();
    private Process? server;

    public void Dispose()
    {
        // Runs after a failed assertion too; server is still null if the test stopped before
        // starting it.
        try { if (server is { HasExited: false }) server.Kill(); } catch (InvalidOperationException) { }
        server?.Dispose();
        data.Dispose();
    }

    [WindowFact]
    public void On_a_display_without_opengl_the_game_says_why_and_exits_1()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-extension", "GLX" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        // Drained in the background, so a full error pipe cannot block the server.
        _ = server.StandardError.ReadToEndAsync();
        // With -displayfd 1 the server picks a free display number and prints it once it accepts
        // connections, so this read also waits for readiness.
        string? display = server.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrEmpty(display), "Xvfb did not report its display");

        var r = AirtimeRun.Run(new[] { "--frames", "2", "--data-dir", data.Path }, environment: new Dictionary<string, string> { ["DISPLAY"] = ":" + display });
        Assert.Equal(1, r.ExitCode); // not a crash inside the window library (139)
        Assert.Contains("cannot open a window: the window library says", r.StdErr);
        Assert.Contains("GLX", r.StdErr);
    }
}
