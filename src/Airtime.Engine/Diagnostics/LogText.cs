using System.Globalization;
using System.Text;

namespace Airtime.Engine;

/// <summary>
/// Makes text safe for the log file and the terminal. Names and values from files reach log lines;
/// a control character could forge a line or drive the terminal, and a lone surrogate cannot be
/// written as text at all.
/// </summary>
public static class LogText
{
    /// <summary>Longer lines are cut: a stack trace fits, a megabyte-long name from a file does not.</summary>
    public const int MaxLength = 16 * 1024;

    /// <summary>
    /// Control characters (but the line break), lone surrogates and the characters that reorder or
    /// break lines on screen become visible escapes such as \u001B; "\r\n" becomes "\n".
    /// </summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text, first)) first++;
        if (first == text.Length && text.Length <= MaxLength) return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, Math.Min(first, MaxLength));
        for (int i = first; i < text.Length && sb.Length < MaxLength; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (!NeedsEscape(text, i)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        if (sb.Length >= MaxLength)
            sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length} characters in all)");
        return sb.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c == '\n') return false;
        if (c < ' ' || c is >= '\u007F' and <= '\u009F') return true;
        if (c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')) return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }

    /// <summary>
    /// Indents the continuation lines of a multi-line entry (a stack trace), so every line that
    /// starts at the margin is an entry of its own and no text can pass for one.
    /// </summary>
    public static string Indent(string line) => line.Contains('\n') ? line.Replace("\n", "\n    ") : line;
}
