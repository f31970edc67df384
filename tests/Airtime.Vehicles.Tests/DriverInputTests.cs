/*
 * Checks how player input becomes throttle, brake, steer, handbrake and nitro values, from the raw
 * device state up to a car in a running world. Most tests build a new world and settings, set
 * keys, axes, buttons or the pointer on them, then call DriverInput.Read and compare what it
 * returns. The steering wheel test drives its control directly, with no world, and the last test
 * steps a rig so that the cars do the reading themselves.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles.Tests;

public class DriverInputTests
{
    /// <summary>
    /// Each call builds a new pair, so a key held down in one case can't leak into the next.
    /// </summary>
    private static (World World, VehicleSettings Settings) Fresh()
    {
        var world = new World(new WorldOptions { RethrowHookExceptions = true });
        return (world, new VehicleSettings());
    }

    [Theory]
    [InlineData(KeyCode.W, 1f, 0f, 0f)]
    [InlineData(KeyCode.Up, 1f, 0f, 0f)]
    [InlineData(KeyCode.S, 0f, 1f, 0f)]
    [InlineData(KeyCode.Down, 0f, 1f, 0f)]
    [InlineData(KeyCode.A, 0f, 0f, -1f)]
    [InlineData(KeyCode.Left, 0f, 0f, -1f)]
    [InlineData(KeyCode.D, 0f, 0f, 1f)]
    [InlineData(KeyCode.Right, 0f, 0f, 1f)]
    public void Keyboard_arrows_and_wasd_drive(KeyCode key, float throttle, float brake, float steer)
    {
        var (world, settings) = Fresh();
        world.Input.SetKey(key, true);
        var c = DriverInput.Read(world, settings);
        // Comparing all three as one tuple also proves that the key leaves the other two axes at
        // zero.
        Assert.Equal((throttle, brake, steer), (c.Throttle, c.Brake, c.Steer));
        Assert.False(c.Handbrake);
        Assert.False(c.Nitro);
    }

    [Fact]
    public void Space_is_the_handbrake_and_shift_the_nitro_and_opposite_keys_cancel()
    {
        var (world, settings) = Fresh();
        world.Input.SetKey(KeyCode.Space, true);
        world.Input.SetKey(KeyCode.LeftShift, true);
        // The opposing keys come from different sets, A (-1) and the right arrow (+1), so the zero
        // also shows that letters and arrows feed one sum.
        world.Input.SetKey(KeyCode.A, true);
        world.Input.SetKey(KeyCode.Right, true);
        var c = DriverInput.Read(world, settings);
        Assert.True(c.Handbrake);
        Assert.True(c.Nitro);
        Assert.Equal(0f, c.Steer);
    }

    [Fact]
    public void Gamepad_triggers_and_stick_drive_with_a_dead_zone()
    {
        var (world, settings) = Fresh();
        var input = world.Input;
        input.GamepadConnected = true;
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.8f);
        // A deflection of 0.05 must read as exactly 0, while the full -1 set below must still
        // reach full lock.
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.05f);
        var c = DriverInput.Read(world, settings);
        Assert.Equal(0.8f, c.Throttle, 3);
        Assert.Equal(0f, c.Steer);
        input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        input.SetGamepadButton(GamepadButton.X, true);
        c = DriverInput.Read(world, settings);
        Assert.Equal(-1f, c.Steer, 3);
        Assert.True(c.Handbrake);
    }

    [Fact]
    public void On_screen_buttons_steer_only_in_the_button_scheme()
    {
        var (world, settings) = Fresh();
        var screen = OnScreenControls.Of(world);
        screen.SetThrottle(true);
        screen.SetSteerRight(true);
        screen.SetNitro(true);
        var c = DriverInput.Read(world, settings);
        Assert.Equal((1f, 1f, true), (c.Throttle, c.Steer, c.Nitro));

        settings.UseSteeringWheel = true;
        Assert.Equal(0f, DriverInput.Read(world, settings).Steer);
        // Release comes before the button scheme returns; otherwise a zero steer could be due to
        // the wheel scheme ignoring the buttons.
        screen.ReleaseAll();
        settings.UseSteeringWheel = false;
        Assert.Equal(default, DriverInput.Read(world, settings));
    }

    [Theory]
    [InlineData(640f, 0f)]      // centre of a 1280-wide screen: straight on
    [InlineData(1280f, 1f)]     // right edge: full right
    [InlineData(0f, -1f)]
    [InlineData(853.3f, 0.5f)]  // a third of the way right of centre: half lock
    public void Tilt_follows_the_pointer_across_the_screen(float x, float steer)
    {
        var (world, settings) = Fresh();
        settings.UseAccelerometer = true;
        world.Input.PointerPosition = new Vector2(x, 300);
        Assert.Equal(steer, DriverInput.Read(world, settings).Steer, 2);
        // The pointer stays where it was, so the zero shows that the setting alone gates tilt
        // steering.
        settings.UseAccelerometer = false;
        Assert.Equal(0f, DriverInput.Read(world, settings).Steer);
    }

    [Fact]
    public void The_steering_wheel_turns_with_the_drag_stops_at_its_lock_and_springs_back()
    {
        var wheel = new SteeringWheelControl();
        var centre = new Vector2(200, 500);
        wheel.Press(centre, centre + new Vector2(0, -80));       // grab at twelve o'clock
        wheel.Drag(centre + new Vector2(80, 0));                 // to three o'clock: a quarter turn right
        Assert.Equal(90f, wheel.Angle, 1);
        Assert.Equal(0.5f, wheel.Steer, 2);
        // Stopping at six o'clock keeps each drag to a quarter turn; a straight jump from three to
        // nine is a half turn, whose direction is ambiguous.
        wheel.Drag(centre + new Vector2(0, 80));                 // six o'clock
        wheel.Drag(centre + new Vector2(-80, 0));                // nine o'clock: would be 270, held at the lock
        Assert.Equal(wheel.MaxAngle, wheel.Angle, 1);
        wheel.Release();
        wheel.Tick(0.1f);
        Assert.True(wheel.Angle < wheel.MaxAngle);
        // The long tick must land on exactly 0, without overshooting to the other side.
        wheel.Tick(1f);
        Assert.Equal(0f, wheel.Angle);
    }

    [Fact]
    public void A_car_reading_the_player_takes_the_keyboard_and_one_driven_by_the_bot_does_not()
    {
        using var rig = new DriveRig();
        var player = rig.Car();
        player.ReadPlayerInput = true;
        var bot = rig.Car(new Vector3(10, 0.1f, 0));
        rig.World.Input.SetKey(KeyCode.W, true);
        // The throttle inputs are checked only after the rig has run, since the test itself never
        // calls DriverInput.Read.
        rig.Run(3);
        Assert.Equal(1f, player.ThrottleInput);
        Assert.Equal(0f, bot.ThrottleInput);
    }
}
