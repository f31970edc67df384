using System.Text;
using System.Text.Json;

namespace Airtime.Engine;

/// <summary>
/// The persistent key-value store of integers and strings. Reads are dictionary lookups; writes
/// are visible at once and reach disk write-behind, at most one atomic file replace per frame.
/// </summary>
public sealed class StoredSettings
{
    private readonly struct Entry
    {
        public readonly int Int;
        public readonly string? Str;
        public Entry(int i) { Int = i; Str = null; }
        public Entry(string s) { Int = 0; Str = s; }
        public bool IsString => Str is not null;
    }

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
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
        values[key] = new Entry(value);
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (values.TryGetValue(key, out var e) && e.IsString && e.Str == value) return;
        values[key] = new Entry(value);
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
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            byte[] bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            FileWrites++;
            dirty = false;
            if (lastWriteFailed) log.Info($"settings saved again to {path}");
            lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            if (!lastWriteFailed) log.Error($"could not save settings to {path}: {e.Message}; keeping the previous file");
            lastWriteFailed = true;
            nextRetry = DateTime.UtcNow.AddSeconds(2);
        }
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

    private void Load()
    {
        if (Directory.Exists(path!))
        {
            // Something made a folder of that name: no write could ever land, so clear the way.
            MoveAside(new IOException("it is a folder, not a file"));
            return;
        }
        if (!File.Exists(path!)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(path!);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) throw new FormatException("\"ints\" is not an object");
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                        throw new FormatException($"\"{p.Name}\" is not a 32-bit integer");
                    loaded[p.Name] = new Entry(v);
                }
            }
            if (root.TryGetProperty("strings", out var strs))
            {
                if (strs.ValueKind != JsonValueKind.Object) throw new FormatException("\"strings\" is not an object");
                foreach (var p in strs.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{p.Name}\" is not a string");
                    loaded[p.Name] = new Entry(p.Value.GetString()!);
                }
            }
            foreach (var (k, v) in loaded) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            MoveAside(e);
        }
    }

    private void MoveAside(Exception e)
    {
        // Never over an earlier file set aside: it may be the one worth rescuing.
        string stamp = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        string aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            if (Directory.Exists(path!)) Directory.Move(path!, aside);
            else File.Move(path!, aside, overwrite: false);
            log.Warning($"settings file {path} could not be read ({e.Message}); moved it to {aside} and started fresh");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings file {path} could not be read ({e.Message}) nor moved aside ({ex.Message}); starting fresh");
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
