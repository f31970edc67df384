using System.Text.Json;
using Airtime.Engine;

namespace Airtime.Engine.Tests.Rendering;

/// <summary>The renderer's figures in the report: present once something was drawn, start-up frames left out.</summary>
public sealed class RenderStatsTests
{
    [Fact]
    public void The_report_gives_the_middle_and_the_highest_of_each_figure_without_the_first_tenth()
    {
        using var world = new World(new WorldOptions());
        var host = new GameHost(world, fixedDeltaTime: 0.02f);
        Assert.DoesNotContain("renderer", JsonDocument.Parse(host.BuildReport()).RootElement.EnumerateObject().Select(p => p.Name));

        var stats = world.Graphics.Stats;
        // Ten frames: the first (the scene being built) is the heaviest and does not count.
        stats.Record(world, new RenderedFrame(900, 900000, 90, 9000));
        for (int i = 1; i <= 9; i++) stats.Record(world, new RenderedFrame(100 + i, 1000 * i, i, 10 * i));

        using var doc = JsonDocument.Parse(host.BuildReport());
        var r = doc.RootElement.GetProperty("renderer");
        Assert.Equal(10, r.GetProperty("frames").GetInt32());
        Assert.Equal(5000, r.GetProperty("triangles").GetProperty("median").GetInt32());
        Assert.Equal(9000, r.GetProperty("triangles").GetProperty("max").GetInt32());
        Assert.Equal(109, r.GetProperty("drawCalls").GetProperty("last").GetInt32());
        Assert.Equal(9, r.GetProperty("shadowCasters").GetProperty("max").GetInt32());
        Assert.Equal(50, r.GetProperty("particles").GetProperty("median").GetInt32());
    }
}
