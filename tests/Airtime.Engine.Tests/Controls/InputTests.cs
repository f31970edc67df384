/*
 * Drives an InputState by hand and checks how presses turn into down, held and up answers, and how
 * names in scripts turn into keys and pad buttons. State is set between frames and read between
 * BeginFrame and EndFrame, which bound the one frame an edge lasts. The name tests use only the
 * static parsers and need no frame.
 */
namespace Airtime.Engine.Tests.Controls;

public sealed class InputTests
{
    private readonly InputState input = new();

    /// <summary>
    /// Plays one whole frame and returns its three answers for a key. The reads must sit between
    /// BeginFrame and EndFrame, since an edge is gone in the following frame.
    /// </summary>
    private (bool Down, bool Held, bool Up) Frame(KeyCode k)
    {
        input.BeginFrame();
        var r = (input.GetKeyDown(k), input.GetKey(k), input.GetKeyUp(k));
        input.EndFrame();
        return r;
    }

    [Fact]
    public void A_key_goes_down_once_is_held_while_pressed_and_goes_up_once()
    {
        input.SetKey(KeyCode.A, true);
        Assert.Equal((true, true, false), Frame(KeyCode.A));
        // Nothing was set since the last frame, so the key is still held but its down edge has
        // passed.
        Assert.Equal((false, true, false), Frame(KeyCode.A));
        input.SetKey(KeyCode.A, false);
        Assert.Equal((false, false, true), Frame(KeyCode.A));
        Assert.Equal((false, false, false), Frame(KeyCode.A));
    }

    [Fact]
    public void A_tap_is_down_on_its_frame_and_up_on_the_next()
    {
        // One call stands for press and release: the key counts as held for one full frame, and
        // the release shows in the next.
        input.TapKey(KeyCode.Space);
        Assert.Equal((true, true, false), Frame(KeyCode.Space));
        Assert.Equal((false, false, true), Frame(KeyCode.Space));
    }

    [Fact]
    public void Pointer_edges_last_one_frame()
    {
        input.SetPointer(PointerButton.Left, true);
        input.BeginFrame();
        Assert.True(input.GetPointerDown(PointerButton.Left));
        Assert.True(input.AnyKeyDown);
        input.EndFrame();
        input.BeginFrame();
        Assert.False(input.GetPointerDown(PointerButton.Left));
        Assert.True(input.GetPointer(PointerButton.Left));
        input.EndFrame();
        input.SetPointer(PointerButton.Left, false);
        input.BeginFrame();
        Assert.True(input.GetPointerUp(PointerButton.Left));
    }

    [Theory]
    [InlineData("A", KeyCode.A)]
    [InlineData("z", KeyCode.Z)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("enter", KeyCode.Enter)]
    [InlineData("LeftShift", KeyCode.LeftShift)]
    [InlineData("F12", KeyCode.F12)]
    [InlineData("Left", KeyCode.Left)]
    public void Script_key_names_parse(string name, KeyCode expected)
    {
        Assert.True(InputState.TryParseKey(name, out var k));
        Assert.Equal(expected, k);
    }

    /// <summary>
    /// "27" and "A,B" are forms that Enum.TryParse accepts, as a number and as a list of names, so
    /// a bare enum parse would let them through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("27")]
    [InlineData("A,B")]
    [InlineData("F13")]
    [InlineData("Shft")]
    public void Unknown_key_names_are_refused(string name) => Assert.False(InputState.TryParseKey(name, out _));

    /// <summary>
    /// The "Pad" prefix is matched without regard to case, and a direction works both as "PadUp"
    /// and with the full member name, as in "PadDPadLeft".
    /// </summary>
    [Theory]
    [InlineData("PadA", GamepadButton.A)]
    [InlineData("padstart", GamepadButton.Start)]
    [InlineData("PadUp", GamepadButton.DPadUp)]
    [InlineData("PadDPadLeft", GamepadButton.DPadLeft)]
    [InlineData("PadRightBumper", GamepadButton.RightBumper)]
    public void Script_pad_button_names_parse(string name, GamepadButton expected)
    {
        Assert.True(InputState.TryParseGamepadButton(name, out var b));
        Assert.Equal(expected, b);
    }

    /// <summary>
    /// "A" is a valid key name but lacks the prefix, and "Pad1" must not pass as an enum number.
    /// </summary>
    [Theory]
    [InlineData("Pad")]
    [InlineData("A")]
    [InlineData("Pad1")]
    [InlineData("PadLeftX")]
    public void Names_that_are_no_pad_button_are_refused(string name) => Assert.False(InputState.TryParseGamepadButton(name, out _));

    [Fact]
    public void A_pad_button_press_counts_as_any_key_so_it_skips_what_a_key_would()
    {
        input.SetGamepadButton(GamepadButton.B, true);
        input.BeginFrame();
        Assert.True(input.AnyKeyDown);
        input.EndFrame();
        input.BeginFrame();
        // AnyKeyDown reports the press edge only: the button is still held here, yet it no longer
        // counts.
        Assert.False(input.AnyKeyDown);
        Assert.True(input.GetGamepadButton(GamepadButton.B));
    }
}
