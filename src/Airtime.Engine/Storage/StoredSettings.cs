using System.Text;
using System.Text.Json;

namespace Airtime.Engine;

/// <summary>
/// The persistent key-value store of integers and strings. Reads are dictionary lookups; writes
/// are visible at once and reach disk write-behind, at most one atomic file replace per frame.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DiagnosticLog log;
    private bool dirty;
    private bool lastWriteFailed;
    private DateTime nextRetry = DateTime.MinValue;

    /// <param name="path">The settings file; null keeps everything in memory.</param>
    public StoredSettings(string? path, DiagnosticLog log)
    {
        this.path = path;
        this.log = log;
        if (path is not null) Load();
    }

    public string? FilePath => path;
    public bool IsDirty => dirty;
    /// <summary>Completed file replaces since start: the write-behind promise is at most one a frame.</summary>
    public int FileWrites { get; private set; }
    public int Count => values.Count;
    public IEnumerable<string> Keys => values.Keys;

    public int GetInt(string key) => values.TryGetValue(key, out var e) && !e.IsString ? e.Int : 0;
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var e) && !e.IsString ? e.Int : defaultValue;
    public string GetString(string key) => values.TryGetValue(key, out var e) && e.IsString ? e.Str! : "";
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var e) && e.IsString ? e.Str! : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var e) && !e.IsString && e.Int == value) return;
        values[key] = StoredValue.Of(value);
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (values.TryGetValue(key, out var e) && e.IsString && e.Str == value) return;
        values[key] = StoredValue.Of(value);
        dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    /// <summary>Every key with its value (int or string), for reports.</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, e) in values) d[k] = e.IsString ? e.Str! : e.Int;
        return d;
    }

    /// <summary>Called once per frame by the world: writes when something changed.</summary>
    public void FlushIfDirty()
    {
        if (!dirty || path is null) return;
        if (lastWriteFailed && DateTime.UtcNow < nextRetry) return;
        Flush();
    }

    /// <summary>Write now (quit, tests). Failures are logged, never thrown: the previous file stays as it was.</summary>
    public void Flush()
    {
        if (!dirty || path is null) return;
        string? tmp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            byte[] bytes = Serialize();
            tmp = CreateTemp(out var fs);
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // A rename replaces a link at the name rather than writing through it.
            File.Move(tmp, path, overwrite: true);
            FileWrites++;
            dirty = false;
            if (lastWriteFailed) log.Info($"settings saved again to {path}");
            lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (tmp is not null) DataFiles.ClearForNewFile(tmp);
            if (!lastWriteFailed) log.Error($"could not save settings to {path}: {e.Message}; keeping the previous file");
            lastWriteFailed = true;
            nextRetry = DateTime.UtcNow.AddSeconds(2);
        }
    }

    /// <summary>
    /// A new temporary file beside the settings file. Whatever lies at the usual name (a stale
    /// file, a planted link) is removed first; a folder there makes us use the next name instead.
    /// </summary>
    private string CreateTemp(out FileStream stream)
    {
        IOException? last = null;
        for (int n = 0; n < 8; n++)
        {
            string tmp = n == 0 ? path + ".tmp" : $"{path}.tmp-{n}";
            if (!DataFiles.ClearForNewFile(tmp)) continue;
            try
            {
                // CreateNew never follows a link that appears at the name after the check.
                stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return tmp;
            }
            catch (IOException e) when (e is not PathTooLongException && DataFiles.Inspect(tmp) != DataFiles.Kind.Missing) { last = e; }
        }
        throw last ?? new IOException($"every temporary name beside {path} is taken by a folder");
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var (k, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) if (!e.IsString) w.WriteNumber(k, e.Int);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) if (e.IsString) w.WriteString(k, e.Str);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Larger than any real store (a few kilobytes), small enough to read at every start.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// What was wrong with the file at start and what was done about it; null when it was read
    /// cleanly or was not there. The executable shows it on the terminal too.
    /// </summary>
    public string? LoadWarning { get; private set; }

    private void Load()
    {
        string file = path!;
        byte[] bytes;
        try
        {
            if (!DataFiles.TryReadSmall(file, MaxFileBytes, out bytes, out string? problem))
            {
                if (problem is not null) MoveAside(problem);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
            return;
        }

        var read = SettingsFileReader.Read(bytes);
        foreach (var (k, v) in read.Entries) values[k] = v;
        if (read.Problem is null) return;
        if (read.Entries.Count == 0)
        {
            MoveAside(read.Problem);
            return;
        }

        // Keep what could be read, keep the whole file beside it, and write a sound file at once.
        string aside = DataFiles.FreeName(file, "corrupt");
        try
        {
            File.Copy(file, aside, overwrite: false);
            Warn($"settings file {file} was damaged ({read.Problem}); kept the {read.Entries.Count} entries that could be read and saved a copy of the file as {aside}");
            dirty = true;
            Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"settings file {file} was damaged ({read.Problem}); kept the {read.Entries.Count} entries that could be read, but could not save a copy of it ({e.Message})");
        }
    }

    private void Warn(string text)
    {
        LoadWarning = text;
        log.Warning(text);
    }

    private void MoveAside(string problem)
    {
        values.Clear();
        try
        {
            // Never over an earlier file set aside: it may be the one worth rescuing.
            string aside = DataFiles.MoveAside(path!, "corrupt");
            Warn($"settings file {path} could not be read ({problem}); moved it to {aside} and started fresh");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"settings file {path} could not be read ({problem}) nor moved aside ({ex.Message}); starting fresh");
        }
    }
}

/// <summary>Static view of the current world's stored settings, in the style behaviours are written in.</summary>
public static class PlayerPrefs
{
    private static StoredSettings S => World.Current.Settings;
    public static int GetInt(string key) => S.GetInt(key);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static string GetString(string key) => S.GetString(key);
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
