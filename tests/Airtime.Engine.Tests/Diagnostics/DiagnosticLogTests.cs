/*
 * Exercises the diagnostic log, its memory and file sinks, and the escaping applied to text on its
 * way in. The first class checks what the log keeps, what sinks receive and how file sinks behave
 * at their limits. The second passes awkward text through LogText.Escape, directly and by way of a
 * log, then looks at how a multi-line entry is laid out on disk. A test that reads a log file back
 * disposes the sink first, so the file is closed and complete by then.
 */
namespace Airtime.Engine.Tests.Diagnostics;

public sealed class DiagnosticLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so the GUID gives each test its own
    /// folder and parallel runs cannot collide. Nothing creates the folder here: FileLogSink has to
    /// do that for its path.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "airtime-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, since the first test writes no file. That raises
        // DirectoryNotFoundException, which is an IOException, so cleanup cannot fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_tail_keeps_the_last_lines_oldest_first_and_sinks_see_every_line()
    {
        // With room for 3 of the 5 lines, "one" and "two" are pushed out, while the sink still
        // receives all 5.
        var log = new DiagnosticLog(keep: 3);
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.Info("one");
        log.Warning("two");
        log.Error("three");
        log.Info("four");
        log.Info("five");
        Assert.Equal(new[] { "three", "four", "five" }, log.Tail().Select(l => l.Text));
        // A count picks the newest lines but keeps them oldest first, hence "four" before "five".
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
            // The messages alone come to about 830 characters, so the 400-byte limit is passed at
            // least once even before timestamps are added.
            for (int i = 0; i < 20; i++) log.Info($"line {i} with some padding to fill the file");
        }
        Assert.True(File.Exists(path + ".1"));
        // The 200 spare bytes leave room for one line that crosses the limit.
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
        // The sink stays registered with the log, so the next Info really reaches a closed sink.
        sink.Dispose();
        log.Info("after");
        Assert.DoesNotContain("after", File.ReadAllText(Path.Combine(dir, "airtime.log")));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_skipped_silently()
    {
        Directory.CreateDirectory(dir);
        // An ordinary file stands where a folder would be needed, so opening a path below it fails
        // without relying on permissions.
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        using var sink = new FileLogSink(Path.Combine(blocker, "airtime.log"));
        var log = new DiagnosticLog();
        log.AddSink(sink);
        log.Error("still fine");
        Assert.True(log.Contains("still fine"));
    }
}

/// <summary>Text from files reaches log lines: it must not forge lines or drive the terminal.</summary>
public sealed class LogTextTests
{
    /// <summary>
    /// A CR LF pair is reduced to LF, but a CR on its own is spelled out as \r, because it could
    /// move the cursor back over text already printed.
    /// </summary>
    [Theory]
    [InlineData("Rooftop Rookie", "Rooftop Rookie")]
    [InlineData("Crème brûlée 🚗", "Crème brûlée 🚗")]                                // accents and a surrogate pair pass
    [InlineData("a\u001b[31mred", "a\\u001B[31mred")]                               // terminal escape sequence
    [InlineData("name\r\nerror: forged", "name\nerror: forged")]                    // line breaks stay, see Indent
    [InlineData("tab\there\rback\0nul\u007f\u0085", "tab\\there\\rback\\u0000nul\\u007F\\u0085")]
    [InlineData("evil\u202egnp.exe", "evil\\u202Egnp.exe")]                         // text direction override
    public void Escape_makes_controls_and_lone_surrogates_visible_and_leaves_text_alone(string text, string expected)
    {
        Assert.Equal(expected, LogText.Escape(text));
        var log = new DiagnosticLog();
        log.Warning(text);
        Assert.Equal(expected, log.Tail()[0].Text);
    }

    [Fact]
    public void Lone_surrogates_are_escaped_wherever_they_stand()
    {
        // Not in attribute data: attributes cannot hold a lone surrogate.
        Assert.Equal("lone \\uD800 high, lone \\uDC00 low, \\uDC00\\uD800 reversed, a \uD83D\uDE97 pair",
            LogText.Escape("lone \ud800 high, lone \udc00 low, \udc00\ud800 reversed, a \uD83D\uDE97 pair"));
        // A high surrogate at the very end has no next character to pair with, so looking ahead
        // must stop at the end of the text.
        Assert.Equal("at the end \\uD800", LogText.Escape("at the end \ud800"));
    }

    [Fact]
    public void A_huge_text_is_cut_and_says_how_long_it_was()
    {
        string text = new string('x', 100_000);
        string escaped = LogText.Escape(text);
        // The extra 100 characters are room for the closing note that gives the full length.
        Assert.True(escaped.Length < LogText.MaxLength + 100);
        Assert.EndsWith("(100000 characters in all)", escaped);
    }

    [Fact]
    public void In_the_file_a_multi_line_entry_is_indented_so_no_text_can_pass_for_an_entry()
    {
        string dir = Directory.CreateTempSubdirectory("airtime-logtext-").FullName;
        try
        {
            string path = Path.Combine(dir, "airtime.log");
            using (var sink = new FileLogSink(path))
            {
                var log = new DiagnosticLog();
                log.AddSink(sink);
                log.Info("level 'x\n2030-01-01 00:00:00.000 Error   forged' loaded");
                log.Info("next");
            }
            var fileLines = File.ReadAllLines(path);
            // Two entries make three physical lines, as the first holds a line break. Its
            // continuation is indented by four spaces, so the forged timestamp does not start in
            // the first column.
            Assert.Equal(3, fileLines.Length);
            Assert.StartsWith("    2030-01-01", fileLines[1]);
            Assert.EndsWith("Info    next", fileLines[2]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
