using System.Globalization;

namespace Airtime.Engine;

public enum ScriptAction { Press, Release, Tap, Click, Axis }

/// <summary>
/// One scripted event: a key or pad button (<see cref="Pad"/> set) pressed, released or tapped, a
/// click on the element named <see cref="Target"/>, or a pad axis moved to <see cref="Value"/>.
/// </summary>
public readonly record struct ScriptEvent(int Frame, ScriptAction Action, KeyCode Key, string? Target, int Line)
{
    public GamepadButton? Pad { get; init; }
    public GamepadAxis Axis { get; init; }
    public float Value { get; init; }
}

/// <summary>
/// Timed input for automated runs, one event a line: "&lt;frame&gt; press|release|tap &lt;Key&gt;" (a key,
/// or a pad button such as PadA or PadStart), "&lt;frame&gt; axis &lt;Axis&gt; &lt;value&gt;" (a pad axis held at
/// -1..1 until moved again) or "&lt;frame&gt; click &lt;ObjectName&gt;"; '#' starts a comment.
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptEvent> events;

    private InputScript(List<ScriptEvent> events) => this.events = events;

    public IReadOnlyList<ScriptEvent> Events => events;

    public static InputScript Empty { get; } = new(new List<ScriptEvent>());

    /// <summary>Far more than any run needs (a million events).</summary>
    public const int MaxScriptChars = 32 * 1024 * 1024;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            // A pipe is fine (its writer ends it); a device that never ends is cut off.
            using var reader = new StreamReader(path);
            var sb = new System.Text.StringBuilder();
            var chunk = new char[64 * 1024];
            for (int n; (n = reader.Read(chunk, 0, chunk.Length)) > 0;)
            {
                sb.Append(chunk, 0, n);
                if (sb.Length > MaxScriptChars) throw new FormatException($"{path}: cannot read the script: it is longer than {MaxScriptChars} characters");
            }
            text = sb.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot read the script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{source}:{i + 1}";
            bool click = parts.Length >= 3 && parts[1].Equals("click", StringComparison.OrdinalIgnoreCase);
            bool axis = parts.Length >= 2 && parts[1].Equals("axis", StringComparison.OrdinalIgnoreCase);
            if (axis ? parts.Length != 4 : parts.Length != 3 && !click)
                throw new FormatException($"{where}: expected '<frame> press|release|tap <Key>', '<frame> axis <Axis> <value>' or '<frame> click <Name>', got '{line.Trim()}'");
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw new FormatException($"{where}: the frame '{parts[0]}' is not a whole number of 0 or more");
            ScriptAction action = parts[1].ToLowerInvariant() switch
            {
                "press" => ScriptAction.Press,
                "release" => ScriptAction.Release,
                "tap" => ScriptAction.Tap,
                "click" => ScriptAction.Click,
                "axis" => ScriptAction.Axis,
                _ => throw new FormatException($"{where}: unknown action '{parts[1]}' (expected press, release, tap, axis or click)"),
            };
            if (action == ScriptAction.Click)
            {
                // Object names may hold spaces: the name is the rest of the line.
                int start = line.IndexOf(parts[1], line.IndexOf(parts[0], StringComparison.Ordinal) + parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
                list.Add(new ScriptEvent(frame, action, KeyCode.None, line[start..].Trim(), i + 1));
                continue;
            }
            if (action == ScriptAction.Axis)
            {
                if (!InputState.TryParseGamepadAxis(parts[2], out var a))
                    throw new FormatException($"{where}: unknown axis '{parts[2]}' (axes: LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger)");
                if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < -1f || v > 1f)
                    throw new FormatException($"{where}: the axis value '{parts[3]}' is not a number from -1 to 1");
                list.Add(new ScriptEvent(frame, action, KeyCode.None, null, i + 1) { Axis = a, Value = v });
                continue;
            }
            if (InputState.TryParseGamepadButton(parts[2], out var button))
            {
                list.Add(new ScriptEvent(frame, action, KeyCode.None, null, i + 1) { Pad = button });
                continue;
            }
            if (!InputState.TryParseKey(parts[2], out var key))
                throw new FormatException($"{where}: unknown key '{parts[2]}' (keys: A..Z, 0..9, Escape, Enter, Space, Backspace, Left, Right, Up, Down, LeftShift, Tab, F1..F12; pad buttons: PadA, PadB, PadX, PadY, PadStart, PadBack, PadUp, PadDown, PadLeft, PadRight, PadLeftBumper, PadRightBumper)");
            list.Add(new ScriptEvent(frame, action, key, null, i + 1));
        }
        list.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return new InputScript(list);
    }

    /// <summary>Events of one frame, in file order.</summary>
    public IEnumerable<ScriptEvent> At(int frame)
    {
        foreach (var e in events) if (e.Frame == frame) yield return e;
    }
}
