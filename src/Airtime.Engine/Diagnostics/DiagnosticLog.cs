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

    public void AddSink(ILogSink sink) { lock (ring) sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (ring) sinks.Remove(sink); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Adds a line. The text is made safe first (see <see cref="LogText.Escape"/>): lines often
    /// carry names from files, which must not be able to forge lines or drive the terminal.
    /// Safe from any thread: the window library's audio thread writes here too.
    /// </summary>
    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, LogText.Escape(text ?? ""), clock.Elapsed.TotalSeconds);
        lock (ring)
        {
            ring[(head + count) % ring.Length] = line;
            if (count < ring.Length) count++; else head = (head + 1) % ring.Length;
            foreach (var s in sinks)
            {
                try { s.Write(line); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* a full disk must not stop the game */ }
            }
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

/// <summary>Lines of a level or worse on the terminal: the first line of each, details (a stack trace) stay in the log file.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Warning) : ILogSink
{
    public void Write(LogLine line)
    {
        if (line.Level < minimum) return;
        string text = line.ToString();
        int end = text.IndexOf('\n');
        Console.Error.WriteLine(end < 0 ? text : text[..end]);
    }
}

/// <summary>
/// Appends to a log file, rotating it to ".1" when it grows past a size. It never writes through
/// a link planted at its name and never throws: a full disk or a broken file stops the file
/// logging, not the game.
/// </summary>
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
            var kind = DataFiles.Inspect(path, out long length);
            if (kind == DataFiles.Kind.Folder) DataFiles.MoveAside(path, "aside");
            else if (kind == DataFiles.Kind.File && length > maxBytes) Rotate();
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed = true; }
    }

    /// <summary>True once the file could not be opened or written; later lines are dropped.</summary>
    public bool Failed => failed;

    // The writer is the only buffer, so text a full disk refused is never flushed again by a finaliser.
    private const int Unbuffered = 1;

    private void Open()
    {
        FileStream stream;
        if (DataFiles.Inspect(path) == DataFiles.Kind.File)
        {
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, Unbuffered);
        }
        else
        {
            // A link, a pipe or an empty file at the name is replaced by a file of our own.
            if (!DataFiles.ClearForNewFile(path)) throw new IOException($"{path} cannot be replaced by a log file");
            stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite, Unbuffered);
        }
        writer = new StreamWriter(stream) { AutoFlush = true };
    }

    private void Rotate()
    {
        Close();
        // When ".1" cannot take the old lines (a folder there), they are dropped: the file stays bounded.
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (IOException) { File.Delete(path); }
    }

    public void Write(LogLine line)
    {
        if (failed || writer is null) return;
        try
        {
            writer.WriteLine(LogText.Indent(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line.Level,-7} {line.Text}")));
            if (writer.BaseStream.Length > maxBytes) { Rotate(); Open(); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Close();
        }
    }

    /// <summary>Closes the file; text that a full disk refused is dropped, not thrown.</summary>
    private void Close()
    {
        var w = writer;
        writer = null;
        if (w is null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writer still holds what the disk refused; drop it so closing the stream cannot throw again.
            try { w.BaseStream.Dispose(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        // Late lines (a flush on the way out) must not hit a closed file.
        failed = true;
        Close();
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
