namespace Airtime.Engine;

/// <summary>What the renderer drew in one frame: draw calls, triangles (camera passes), shadow casters and particles.</summary>
public readonly record struct RenderedFrame(int DrawCalls, int Triangles, int ShadowCasters, int Particles);

/// <summary>
/// The renderer's figures frame by frame, for the report: the last frame and, over the run, the middle and
/// the highest of each. The first tenth of the frames (start-up, the scene being built) is left out, as
/// the report's frame times do.
/// </summary>
public sealed class RenderStats
{
    private const int Window = 1 << 16;
    private readonly RenderedFrame[] frames = new RenderedFrame[Window];
    private long recorded;
    private World? reportedIn;

    public RenderedFrame Last { get; private set; }
    public long Frames => recorded;

    public void Record(World world, RenderedFrame frame)
    {
        Last = frame;
        frames[recorded++ % Window] = frame;
        if (reportedIn != world)
        {
            reportedIn = world;
            world.ReportSections["renderer"] = Report;
        }
    }

    public object? Report()
    {
        if (recorded == 0) return null;
        int n = (int)Math.Min(recorded, Window);
        int skip = recorded <= Window ? Math.Min(n - 1, n / 10) : 0;
        var kept = frames.AsSpan(skip, n - skip).ToArray();
        Dictionary<string, int> Figure(Func<RenderedFrame, int> of)
        {
            var values = kept.Select(of).Order().ToArray();
            return new() { ["median"] = values[values.Length / 2], ["max"] = values[^1], ["last"] = of(Last) };
        }
        return new Dictionary<string, object>
        {
            ["frames"] = recorded,
            ["drawCalls"] = Figure(f => f.DrawCalls),
            ["triangles"] = Figure(f => f.Triangles),
            ["shadowCasters"] = Figure(f => f.ShadowCasters),
            ["particles"] = Figure(f => f.Particles),
        };
    }
}
