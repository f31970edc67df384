using System.Globalization;

namespace Airtime.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double RealTime)
{
    public override string ToString() => Level == LogLevel.Info ? Text : $"{Level.ToString().ToLowerInvariant()}: {Text}";
}

/// <summary>Where log lines go besides the in-memory tail: a file, the console, a test.</summary>
public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>The diagnostic log: info, warning and error lines, a tail kept in memory, and sinks.</summary>
public sealed class DiagnosticLog
{
    private readonly LogLine[] ring;
    private int count, head;
    private readonly List<ILogSink> sinks = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    public DiagnosticLog(int keep = 500) => ring = new LogLine[Math.Max(1, keep)];

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, clock.Elapsed.TotalSeconds);
        lock (ring)
        {
            ring[(head + count) % ring.Length] = line;
            if (count < ring.Length) count++; else head = (head + 1) % ring.Length;
        }
        foreach (var s in sinks)
        {
            try { s.Write(line); } catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    /// <summary>The last <paramref name="max"/> lines, oldest first.</summary>
    public List<LogLine> Tail(int max = int.MaxValue)
    {
        lock (ring)
        {
            int n = Math.Min(max, count);
            var list = new List<LogLine>(n);
            for (int i = count - n; i < count; i++) list.Add(ring[(head + i) % ring.Length]);
            return list;
        }
    }

    public bool Contains(string text) => Tail().Exists(l => l.Text == text);
}

/// <summary>Keeps every line in a list; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<LogLine> Lines { get; } = new();
    public void Write(LogLine line) => Lines.Add(line);
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
}

public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Warning) : ILogSink
{
    public void Write(LogLine line)
    {
        if (line.Level >= minimum) Console.Error.WriteLine(line.ToString());
    }
}

/// <summary>Appends to a log file, rotating it to ".1" when it grows past a size.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string path;
    private readonly long maxBytes;
    private StreamWriter? writer;
    private bool failed;

    public FileLogSink(string path, long maxBytes = 2 * 1024 * 1024)
    {
        this.path = path;
        this.maxBytes = maxBytes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path) && new FileInfo(path).Length > maxBytes) Rotate();
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = true; }
    }

    private void Open() => writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        File.Move(path, path + ".1", overwrite: true);
    }

    public void Write(LogLine line)
    {
        if (failed || writer is null) return;
        try
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line.Level,-7} {line.Text}"));
            if (writer.BaseStream.Length > maxBytes) { Rotate(); Open(); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = true; }
    }

    public void Dispose()
    {
        // Late lines (a flush on the way out) must not hit a closed file.
        failed = true;
        writer?.Dispose();
        writer = null;
    }
}

/// <summary>Static view of the current world's log.</summary>
public static class Log
{
    private static DiagnosticLog? L => World.CurrentOrNull?.Log;
    public static void Info(string text) => L?.Info(text);
    public static void Warning(string text) => L?.Warning(text);
    public static void Error(string text) => L?.Error(text);
}
