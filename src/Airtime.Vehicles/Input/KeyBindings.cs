using System.Runtime.CompilerServices;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>What the player does with a key while driving.</summary>
public enum DriveAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Nitro,
    NoseUp, NoseDown, RollLeft, RollRight, SpinLeft, SpinRight,
    Reset,
}

/// <summary>
/// The keyboard's driving keys: two keys for each action, the player's to change. The defaults are
/// the arrows or W A S D to drive, Space for the handbrake, Shift for nitro, A and D to lift and drop
/// the nose in the air, Q and E to roll, Z and C to spin, F to go back to the last checkpoint. One
/// set per world; the game loads it from the stored settings and saves it there.
/// </summary>
public sealed class KeyBindings
{
    public static readonly IReadOnlyList<DriveAction> Actions = Enum.GetValues<DriveAction>();

    /// <summary>
    /// Keys that are already the game's: pausing, confirming, the screenshot and time-freeze keys,
    /// full screen. Binding one of them to driving would make a key do two things.
    /// </summary>
    public static readonly IReadOnlySet<KeyCode> Reserved = new HashSet<KeyCode>
    {
        KeyCode.None, KeyCode.Escape, KeyCode.Enter, KeyCode.Backspace, KeyCode.G, KeyCode.R, KeyCode.T, KeyCode.F10, KeyCode.F11,
    };

    private static readonly ConditionalWeakTable<World, KeyBindings> PerWorld = new();

    public static KeyBindings Of(World world) => PerWorld.GetValue(world, static _ => new KeyBindings());

    private readonly KeyCode[,] keys = new KeyCode[Actions.Count, 2];

    /// <summary>Goes up with every change, so what shows the keys knows when to redraw.</summary>
    public int Version { get; private set; }

    public KeyBindings() => ResetToDefaults();

    public static (KeyCode First, KeyCode Second) Default(DriveAction action) => action switch
    {
        DriveAction.Throttle => (KeyCode.W, KeyCode.Up),
        DriveAction.Brake => (KeyCode.S, KeyCode.Down),
        DriveAction.SteerLeft => (KeyCode.A, KeyCode.Left),
        DriveAction.SteerRight => (KeyCode.D, KeyCode.Right),
        DriveAction.Handbrake => (KeyCode.Space, KeyCode.None),
        DriveAction.Nitro => (KeyCode.LeftShift, KeyCode.RightShift),
        DriveAction.NoseUp => (KeyCode.A, KeyCode.None),
        DriveAction.NoseDown => (KeyCode.D, KeyCode.None),
        DriveAction.RollLeft => (KeyCode.Q, KeyCode.None),
        DriveAction.RollRight => (KeyCode.E, KeyCode.None),
        DriveAction.SpinLeft => (KeyCode.Z, KeyCode.None),
        DriveAction.SpinRight => (KeyCode.C, KeyCode.None),
        DriveAction.Reset => (KeyCode.F, KeyCode.None),
        _ => (KeyCode.None, KeyCode.None),
    };

    public void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            var (first, second) = Default(a);
            keys[(int)a, 0] = first;
            keys[(int)a, 1] = second;
        }
        Version++;
    }

    /// <summary>The key in slot 0 (first) or 1 (second) of an action; <see cref="KeyCode.None"/> when empty.</summary>
    public KeyCode Get(DriveAction action, int slot) => keys[(int)action, Math.Clamp(slot, 0, 1)];

    /// <summary>Puts <paramref name="key"/> in a slot (None empties it). A reserved key is refused and changes nothing.</summary>
    public bool Set(DriveAction action, int slot, KeyCode key)
    {
        if (key != KeyCode.None && Reserved.Contains(key)) return false;
        keys[(int)action, Math.Clamp(slot, 0, 1)] = key;
        Version++;
        return true;
    }

    public bool Held(InputState input, DriveAction action)
        => IsHeld(input, keys[(int)action, 0]) || IsHeld(input, keys[(int)action, 1]);

    public bool Down(InputState input, DriveAction action)
        => IsDown(input, keys[(int)action, 0]) || IsDown(input, keys[(int)action, 1]);

    public bool Up(InputState input, DriveAction action)
        => (IsUp(input, keys[(int)action, 0]) || IsUp(input, keys[(int)action, 1])) && !Held(input, action);

    private static bool IsHeld(InputState input, KeyCode k) => k != KeyCode.None && input.GetKey(k);
    private static bool IsDown(InputState input, KeyCode k) => k != KeyCode.None && input.GetKeyDown(k);
    private static bool IsUp(InputState input, KeyCode k) => k != KeyCode.None && input.GetKeyUp(k);

    /// <summary>The two keys of an action as stored: names joined by a space ("W Up"); an empty slot is "-".</summary>
    public string Describe(DriveAction action) => $"{NameOf(Get(action, 0))} {NameOf(Get(action, 1))}";

    private static string NameOf(KeyCode k) => k == KeyCode.None ? "-" : k.ToString();

    /// <summary>
    /// Reads what <see cref="Describe"/> wrote. Anything that is not two key names or "-" (a hand
    /// edit, an older file) leaves the action as it was and says why.
    /// </summary>
    public bool TryLoad(DriveAction action, string stored, out string? problem)
    {
        problem = null;
        var parts = stored.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2)
        {
            problem = $"expected two key names, got '{stored}'";
            return false;
        }
        var read = new KeyCode[2];
        for (int i = 0; i < 2; i++)
        {
            if (parts[i] == "-") continue;
            if (!InputState.TryParseKey(parts[i], out read[i]) || Reserved.Contains(read[i]))
            {
                problem = $"'{parts[i]}' is not a key that can drive";
                return false;
            }
        }
        keys[(int)action, 0] = read[0];
        keys[(int)action, 1] = read[1];
        Version++;
        return true;
    }

    /// <summary>The keys of an action for a hint: "A", "W / UP", or "-" when it has none.</summary>
    public string Hint(DriveAction action)
    {
        var (a, b) = (Get(action, 0), Get(action, 1));
        if ((a, b) is (KeyCode.LeftShift, KeyCode.RightShift) or (KeyCode.RightShift, KeyCode.LeftShift)) return "SHIFT";
        if (a == KeyCode.None) return Label(b);
        return b == KeyCode.None ? Label(a) : $"{Label(a)} / {Label(b)}";
    }

    /// <summary>A short label for a key, as shown on the keys' buttons.</summary>
    public static string Label(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        KeyCode.LeftShift => "L SHIFT",
        KeyCode.RightShift => "R SHIFT",
        KeyCode.LeftControl => "L CTRL",
        KeyCode.RightControl => "R CTRL",
        KeyCode.LeftAlt => "L ALT",
        KeyCode.RightAlt => "R ALT",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };
}
