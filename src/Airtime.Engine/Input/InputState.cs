using System.Numerics;

namespace Airtime.Engine;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Enter, Space, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons by position (A is the bottom face button).</summary>
public enum GamepadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick }

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// Keys, pointer and gamepad for the current frame: held, went down this frame, went up this frame.
/// A backend or a script sets the held state before the frame; down and up follow from the change.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.F12 + 1;
    private readonly bool[] held = new bool[KeyCount], prevHeld = new bool[KeyCount];
    private readonly bool[] downEdge = new bool[KeyCount], upEdge = new bool[KeyCount];
    private readonly bool[] pointerHeld = new bool[3], pointerDown = new bool[3], pointerUp = new bool[3];
    private const int PadButtonCount = (int)GamepadButton.RightStick + 1;
    private readonly bool[] padHeld = new bool[PadButtonCount], padPrev = new bool[PadButtonCount];
    private readonly float[] axes = new float[6];
    private bool deviceGamepad;

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }
    public float ScrollDelta { get; set; }
    /// <summary>A pad is there to read: the device the backend found, or the script's own.</summary>
    public bool GamepadConnected { get => deviceGamepad || VirtualGamepad; set => deviceGamepad = value; }
    /// <summary>Set once a script presses a pad button or moves an axis: the pad is read from then on, with or without a device.</summary>
    public bool VirtualGamepad { get; set; }

    public bool GetKey(KeyCode k) => held[(int)k];
    public bool GetKeyDown(KeyCode k) => downEdge[(int)k];
    public bool GetKeyUp(KeyCode k) => upEdge[(int)k];
    public bool AnyKeyDown { get; private set; }

    public bool GetPointer(PointerButton b) => pointerHeld[(int)b];
    public bool GetPointerDown(PointerButton b) => pointerDown[(int)b];
    public bool GetPointerUp(PointerButton b) => pointerUp[(int)b];

    public bool GetGamepadButton(GamepadButton b) => padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => padHeld[(int)b] && !padPrev[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !padHeld[(int)b] && padPrev[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => axes[(int)a];

    /// <summary>Set the held state of a key for the coming frame; edges are worked out in <see cref="BeginFrame"/>.</summary>
    public void SetKey(KeyCode k, bool down) => held[(int)k] = down;

    /// <summary>A press that goes down and up within one frame still shows as down that frame.</summary>
    public void TapKey(KeyCode k) { held[(int)k] = true; pendingRelease.Add(k); }
    private readonly List<KeyCode> pendingRelease = new();

    public void SetPointer(PointerButton b, bool down)
    {
        if (down && !pointerHeld[(int)b]) pointerDown[(int)b] = true;
        if (!down && pointerHeld[(int)b]) pointerUp[(int)b] = true;
        pointerHeld[(int)b] = down;
    }

    public void SetGamepadButton(GamepadButton b, bool down) => padHeld[(int)b] = down;
    public void SetGamepadAxis(GamepadAxis a, float value) => axes[(int)a] = Math.Clamp(value, -1f, 1f);

    /// <summary>Work out this frame's edges from the held state set since the last frame.</summary>
    public void BeginFrame()
    {
        bool any = false;
        for (int i = 0; i < KeyCount; i++)
        {
            downEdge[i] = held[i] && !prevHeld[i];
            upEdge[i] = !held[i] && prevHeld[i];
            any |= downEdge[i];
        }
        for (int i = 0; i < PadButtonCount; i++) any |= padHeld[i] && !padPrev[i];
        AnyKeyDown = any || pointerDown[0];
    }

    /// <summary>After the frame: remember the held state, clear pointer edges, release taps.</summary>
    internal void EndFrame()
    {
        Array.Copy(held, prevHeld, KeyCount);
        Array.Copy(padHeld, padPrev, padHeld.Length);
        Array.Clear(pointerDown); Array.Clear(pointerUp);
        Array.Clear(downEdge); Array.Clear(upEdge);
        AnyKeyDown = false;
        ScrollDelta = 0f;
        foreach (var k in pendingRelease) held[(int)k] = false;
        pendingRelease.Clear();
    }

    /// <summary>
    /// Parses the pad button names scripts use: "Pad" and the button (PadA, PadB, PadX, PadY,
    /// PadLeftBumper, PadRightBumper, PadBack, PadStart, PadUp, PadDown, PadLeft, PadRight,
    /// PadLeftStick, PadRightStick), in any case.
    /// </summary>
    public static bool TryParseGamepadButton(string name, out GamepadButton button)
    {
        button = default;
        if (!name.StartsWith("Pad", StringComparison.OrdinalIgnoreCase) || name.Length <= 3) return false;
        string rest = name[3..];
        if (!rest.All(char.IsAsciiLetter)) return false;
        // The direction pad reads best without its own prefix: PadUp rather than PadDPadUp.
        if (Enum.TryParse("DPad" + rest, ignoreCase: true, out button) && Enum.IsDefined(button)) return true;
        return Enum.TryParse(rest, ignoreCase: true, out button) && Enum.IsDefined(button);
    }

    /// <summary>Parses axis names: LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger (a "Pad" prefix is allowed).</summary>
    public static bool TryParseGamepadAxis(string name, out GamepadAxis axis)
    {
        axis = default;
        string rest = name.StartsWith("Pad", StringComparison.OrdinalIgnoreCase) ? name[3..] : name;
        if (rest.Length == 0 || !rest.All(char.IsAsciiLetter)) return false;
        return Enum.TryParse(rest, ignoreCase: true, out axis) && Enum.IsDefined(axis);
    }

    /// <summary>Parses the key names scripts use (A..Z, 0..9, Escape, Enter, Space, arrows, LeftShift, Tab, F1..F12...).</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { key = KeyCode.A + (char.ToUpperInvariant(name[0]) - 'A'); return true; }
        if (string.Equals(name, "Return", StringComparison.OrdinalIgnoreCase)) { key = KeyCode.Enter; return true; }
        if (string.Equals(name, "Esc", StringComparison.OrdinalIgnoreCase)) { key = KeyCode.Escape; return true; }
        if (string.Equals(name, "Shift", StringComparison.OrdinalIgnoreCase)) { key = KeyCode.LeftShift; return true; }
        // Enum parsing also takes numbers and "A,B" flag lists; a key name is letters and digits only.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool GetPointer(PointerButton b) => S.GetPointer(b);
    public static bool GetPointerDown(PointerButton b) => S.GetPointerDown(b);
    public static bool GetPointerUp(PointerButton b) => S.GetPointerUp(b);
    public static float GetGamepadAxis(GamepadAxis a) => S.GetGamepadAxis(a);
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => S.GetGamepadButtonUp(b);
}
