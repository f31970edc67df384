using System.Diagnostics;

namespace Airtime.EndToEnd.Tests;

/// <summary>Runs the built game as a user would: `dotnet Airtime.dll ...` in a child process.</summary>
public static class AirtimeRun
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The game's entry assembly, copied next to this test assembly by the project reference.</summary>
    public static string GameDll
    {
        get
        {
            string here = Path.Combine(AppContext.BaseDirectory, "Airtime.dll");
            if (File.Exists(here)) return here;
            throw new FileNotFoundException($"Airtime.dll is not next to the tests in {AppContext.BaseDirectory}; build the solution first");
        }
    }

    /// <summary>The dotnet host that runs these tests, so the game runs on the same runtime.</summary>
    private static string DotnetHost
    {
        get
        {
            string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
            string? self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }

    public static Result Run(IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string>? environment = null)
    {
        using var p = Start(args, environment);
        return Wait(p, timeout);
    }

    /// <summary>Starts the game and returns at once; finish with <see cref="Wait"/>.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;

        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
    }

    /// <summary>Waits for a started game to exit (killing it after the timeout) and collects its output.</summary>
    public static Result Wait(Process p, TimeSpan? timeout = null)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromSeconds(90);
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the game did not exit within {limit.TotalSeconds} s: {stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static Result Run(params string[] args) => Run((IEnumerable<string>)args);
}

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "airtime-e2e-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
