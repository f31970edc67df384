namespace Airtime.Engine.Tests.Diagnostics;

public sealed class DiagnosticLogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "airtime-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_tail_keeps_the_last_lines_oldest_first_and_sinks_see_every_line()
    {
        var log = new DiagnosticLog(keep: 3);
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.Info("one");
        log.Warning("two");
        log.Error("three");
        log.Info("four");
        log.Info("five");
        Assert.Equal(new[] { "three", "four", "five" }, log.Tail().Select(l => l.Text));
        Assert.Equal(new[] { "four", "five" }, log.Tail(2).Select(l => l.Text));
        Assert.Equal(5, sink.Lines.Count);
        Assert.Equal("error: three", log.Tail()[0].ToString());
        Assert.Equal("four", log.Tail()[1].ToString());
        Assert.True(log.Contains("five"));
        Assert.False(log.Contains("one"));
    }

    [Fact]
    public void The_log_file_rotates_past_its_size_and_keeps_writing()
    {
        string path = Path.Combine(dir, "airtime.log");
        using (var sink = new FileLogSink(path, maxBytes: 400))
        {
            var log = new DiagnosticLog();
            log.AddSink(sink);
            for (int i = 0; i < 20; i++) log.Info($"line {i} with some padding to fill the file");
        }
        Assert.True(File.Exists(path + ".1"));
        Assert.True(new FileInfo(path).Length <= 400 + 200);
        Assert.Contains("line 19", File.ReadAllText(path));
    }

    [Fact]
    public void Lines_after_the_file_is_closed_are_dropped_not_thrown()
    {
        var sink = new FileLogSink(Path.Combine(dir, "airtime.log"));
        var log = new DiagnosticLog();
        log.AddSink(sink);
        log.Info("before");
        sink.Dispose();
        log.Info("after");
        Assert.DoesNotContain("after", File.ReadAllText(Path.Combine(dir, "airtime.log")));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_skipped_silently()
    {
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        using var sink = new FileLogSink(Path.Combine(blocker, "airtime.log"));
        var log = new DiagnosticLog();
        log.AddSink(sink);
        log.Error("still fine");
        Assert.True(log.Contains("still fine"));
    }
}
