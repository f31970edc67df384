using System.Text;
using System.Text.Json;

namespace Airtime.Engine;

/// <summary>One stored value: an integer, or a string when <see cref="Str"/> is set.</summary>
internal readonly record struct StoredValue(int Int, string? Str)
{
    public bool IsString => Str is not null;
    public static StoredValue Of(int value) => new(value, null);
    public static StoredValue Of(string value) => new(0, value);
}

/// <summary>
/// Reads the stored-settings file, keeping every entry that can be read: a damaged entry (a key
/// or text that is not valid Unicode, a number that is not a 32-bit integer) is skipped and the
/// rest kept, and where the file itself breaks off, everything before the break is kept.
/// </summary>
internal static class SettingsFileReader
{
    /// <param name="Entries">In file order; a later duplicate replaces an earlier one.</param>
    /// <param name="Problem">What was wrong, for the log; null for a sound file.</param>
    public sealed record Result(Dictionary<string, StoredValue> Entries, string? Problem);

    private static readonly JsonReaderOptions Options = new()
    {
        // A hand-edited file is still read.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static Result Read(ReadOnlySpan<byte> bytes)
    {
        var entries = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];

        var reader = new Utf8JsonReader(bytes, isFinalBlock: true, new JsonReaderState(Options));
        int skipped = 0;
        string? firstSkipped = null;
        void Damaged(string why)
        {
            skipped++;
            firstSkipped ??= why;
        }

        // An entry is kept only once the token after it has been read, so a file cut off in the
        // middle of a number ("15" of "1500") never keeps the cut value.
        (string Key, StoredValue Value)? pending = null;
        bool Next(ref Utf8JsonReader r)
        {
            if (!r.Read()) return false;
            if (pending is { } p) { entries[p.Key] = p.Value; pending = null; }
            return true;
        }

        try
        {
            if (!Next(ref reader) || reader.TokenType != JsonTokenType.StartObject)
                return new(entries, "the top level is not an object");
            while (Next(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool ints = reader.ValueTextEquals("ints"u8), strings = reader.ValueTextEquals("strings"u8);
                if (!Next(ref reader)) break;
                if (!ints && !strings)
                {
                    reader.Skip(); // "version" and anything a later version adds
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    Damaged($"\"{(ints ? "ints" : "strings")}\" is not an object");
                    reader.Skip();
                    continue;
                }
                while (Next(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string? key = TryGetString(ref reader);
                    if (!Next(ref reader)) break;
                    if (key is null)
                    {
                        Damaged("a key that is not valid text");
                        reader.Skip();
                        continue;
                    }
                    if (ints && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v))
                        pending = (key, StoredValue.Of(v));
                    else if (strings && reader.TokenType == JsonTokenType.String && TryGetString(ref reader) is { } text)
                        pending = (key, StoredValue.Of(text));
                    else
                    {
                        Damaged(ints ? $"\"{key}\" is not a 32-bit integer" : $"\"{key}\" is not valid text");
                        reader.Skip();
                    }
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0)
                return new(entries, Describe(skipped, firstSkipped, "it breaks off before its end"));
            if (Next(ref reader)) return new(entries, Describe(skipped, firstSkipped, "there is more after the end"));
        }
        catch (JsonException e)
        {
            return new(entries, Describe(skipped, firstSkipped, $"it breaks off at byte {e.BytePositionInLine ?? 0} of line {(e.LineNumber ?? 0) + 1}"));
        }
        return new(entries, skipped == 0 ? null : Describe(skipped, firstSkipped, null));
    }

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        // Invalid UTF-8 or an escaped lone surrogate cannot become a string.
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string Describe(int skipped, string? first, string? structure)
    {
        var parts = new List<string>();
        if (structure is not null) parts.Add(structure);
        if (skipped == 1) parts.Add($"one entry could not be read: {first}");
        else if (skipped > 1) parts.Add($"{skipped} entries could not be read, the first: {first}");
        return string.Join("; ", parts);
    }
}
