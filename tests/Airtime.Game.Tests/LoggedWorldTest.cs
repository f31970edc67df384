using Airtime.Engine;

namespace Airtime.Game.Tests;

/// <summary>A bare world made current for the test, with its log lines kept, for behaviours whose warnings are part of what they do.</summary>
public abstract class LoggedWorldTest : IDisposable
{
    protected readonly MemoryLogSink log = new();
    protected readonly World world;

    protected LoggedWorldTest(int? seed = null)
    {
        var diagnostics = new DiagnosticLog();
        diagnostics.AddSink(log);
        world = new World(new WorldOptions { RethrowHookExceptions = true, Log = diagnostics, Seed = seed });
        world.MakeCurrent();
    }

    /// <summary>The warnings logged so far, in order.</summary>
    protected IEnumerable<string> Warnings => log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public virtual void Dispose() => world.Dispose();
}
