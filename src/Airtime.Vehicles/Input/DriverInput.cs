using System.Numerics;
using System.Runtime.CompilerServices;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// What the driver asks for this frame: throttle and brake 0..1, steer -1 (left) .. 1 (right), and
/// the air controls the game reads in flight (<see cref="Air"/>).
/// </summary>
public readonly record struct DriverCommand(float Throttle, float Brake, float Steer, bool Handbrake, bool Nitro)
{
    /// <summary>Air controls, each -1..1: pitch + nose up, roll + right side down, yaw + spin right.</summary>
    public AirCommand Air { get; init; }
}

/// <summary>
/// The player's controls, merged: keyboard (the player's key bindings: arrows or WASD, Space handbrake,
/// Shift nitro; in the air A/D flip, Q/E roll, Z/C spin), gamepad (triggers, left stick, X handbrake,
/// A nitro; the right stick flips and rolls, the pad's left and right spin) and the on-screen scheme the global settings pick
/// (buttons, tilt, or the steering wheel). The strongest of them wins on each axis.
/// </summary>
public static class DriverInput
{
    /// <summary>Stick and tilt readings below this count as centred.</summary>
    public const float DeadZone = 0.12f;

    public static DriverCommand Read() => ThisFrame(World.Current);

    private sealed class Reading
    {
        public int Frame = -1;
        public DriverCommand Command;
    }

    private static readonly ConditionalWeakTable<World, Reading> Readings = new();

    /// <summary>
    /// The player's command for the current frame: read from the devices the first time it is asked
    /// for in a frame, the same reading for everyone else who asks in that frame.
    /// </summary>
    public static DriverCommand ThisFrame(World world)
    {
        var r = Readings.GetOrCreateValue(world);
        if (r.Frame != world.Time.FrameCount)
        {
            r.Frame = world.Time.FrameCount;
            r.Command = Read(world, VehicleSettings.Of(world));
        }
        return r.Command;
    }

    public static DriverCommand Read(World world, VehicleSettings settings)
    {
        var input = world.Input;
        var keys = KeyBindings.Of(world);
        float throttle = Key(input, keys, DriveAction.Throttle);
        float brake = Key(input, keys, DriveAction.Brake);
        float steer = Key(input, keys, DriveAction.SteerRight) - Key(input, keys, DriveAction.SteerLeft);
        bool handbrake = keys.Held(input, DriveAction.Handbrake);
        bool nitro = keys.Held(input, DriveAction.Nitro);
        // The nose-up key lifts the nose and the nose-down key drops it, like pulling back and pushing
        // on a stick; with both held the drop wins, as the rotation buttons have it.
        float pitch = keys.Held(input, DriveAction.NoseDown) ? -1f : Key(input, keys, DriveAction.NoseUp);
        float roll = Key(input, keys, DriveAction.RollRight) - Key(input, keys, DriveAction.RollLeft);
        float yaw = Key(input, keys, DriveAction.SpinRight) - Key(input, keys, DriveAction.SpinLeft);

        if (input.GamepadConnected)
        {
            throttle = MathF.Max(throttle, Trigger(input.GetGamepadAxis(GamepadAxis.RightTrigger)));
            brake = MathF.Max(brake, Trigger(input.GetGamepadAxis(GamepadAxis.LeftTrigger)));
            steer = Strongest(steer, Stick(input.GetGamepadAxis(GamepadAxis.LeftX)));
            handbrake |= input.GetGamepadButton(GamepadButton.X);
            nitro |= input.GetGamepadButton(GamepadButton.A) || input.GetGamepadButton(GamepadButton.RightBumper);
            // The right stick flies the body (pulled back, y positive, lifts the nose); the pad's
            // left and right spin it, away from the steering a rider holds over the lip.
            pitch = Strongest(pitch, Stick(input.GetGamepadAxis(GamepadAxis.RightY)));
            roll = Strongest(roll, Stick(input.GetGamepadAxis(GamepadAxis.RightX)));
            float pad = (input.GetGamepadButton(GamepadButton.DPadRight) ? 1f : 0f) - (input.GetGamepadButton(GamepadButton.DPadLeft) ? 1f : 0f);
            yaw = Strongest(yaw, pad);
        }

        var screen = OnScreenControls.Of(world);
        screen.Tick(world);
        throttle = MathF.Max(throttle, screen.Throttle);
        brake = MathF.Max(brake, screen.Brake);
        handbrake |= screen.Handbrake;
        nitro |= screen.Nitro;
        switch (settings.Scheme)
        {
            case SteeringScheme.Tilt:
                steer = Strongest(steer, Tilt(world));
                break;
            case SteeringScheme.Wheel:
                steer = Strongest(steer, screen.Wheel.Steer);
                break;
            default:
                steer = Strongest(steer, screen.Steer);
                break;
        }
        return new DriverCommand(Math.Clamp(throttle, 0f, 1f), Math.Clamp(brake, 0f, 1f), Math.Clamp(steer, -1f, 1f), handbrake, nitro)
        {
            Air = new AirCommand(Math.Clamp(pitch, -1f, 1f), Math.Clamp(roll, -1f, 1f), Math.Clamp(yaw, -1f, 1f)),
        };
    }

    /// <summary>Whether the player holds a nitro control this frame.</summary>
    public static bool NitroHeld => Read().Nitro;

    /// <summary>
    /// The desktop's stand-in for tilting the device: the gamepad stick when it is pushed, else the
    /// pointer's horizontal position (centre of the screen = straight on, the outer sixths = full lock).
    /// </summary>
    public static float Tilt(World world)
    {
        var input = world.Input;
        if (input.GamepadConnected)
        {
            float stick = Stick(input.GetGamepadAxis(GamepadAxis.LeftX));
            if (stick != 0f) return stick;
        }
        float width = MathF.Max(world.Application.ScreenWidth, 1);
        float x = input.PointerPosition.X / width * 2f - 1f;
        float tilt = Math.Clamp(x * 1.5f, -1f, 1f);
        return MathF.Abs(tilt) < DeadZone * 0.5f ? 0f : tilt;
    }

    private static float Key(InputState input, KeyBindings keys, DriveAction action) => keys.Held(input, action) ? 1f : 0f;

    private static float Trigger(float raw)
    {
        // Some pads report triggers -1..1 (rest at -1), others 0..1.
        float v = raw < 0f ? (raw + 1f) * 0.5f : raw;
        return v < 0.05f ? 0f : v;
    }

    private static float Stick(float raw)
    {
        float a = MathF.Abs(raw);
        if (a < DeadZone) return 0f;
        return MathF.Sign(raw) * (a - DeadZone) / (1f - DeadZone);
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}

/// <summary>
/// The on-screen controls' side of the input: the game's buttons call these while they are held
/// (press sets, release clears). One set per world.
/// </summary>
public sealed class OnScreenControls
{
    private static readonly ConditionalWeakTable<World, OnScreenControls> PerWorld = new();

    public static OnScreenControls Of(World world) => PerWorld.GetValue(world, static _ => new OnScreenControls());
    public static OnScreenControls Current => Of(World.Current);

    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public bool Handbrake { get; private set; }
    public bool Nitro { get; private set; }
    /// <summary>Steer from the left and right buttons: -1, 0 or 1 (both held cancel out).</summary>
    public float Steer => (right ? 1f : 0f) - (left ? 1f : 0f);
    public SteeringWheelControl Wheel { get; } = new();

    private bool left, right;
    private int tickedFrame = -1;

    internal void Tick(World world)
    {
        if (tickedFrame == world.Time.FrameCount) return;
        tickedFrame = world.Time.FrameCount;
        Wheel.Tick(world.Time.UnscaledDeltaTime);
    }

    public void SetThrottle(bool held) => Throttle = held ? 1f : 0f;
    public void SetThrottle(float amount) => Throttle = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 1f);
    public void SetBrake(bool held) => Brake = held ? 1f : 0f;
    public void SetHandbrake(bool held) => Handbrake = held;
    public void SetNitro(bool held) => Nitro = held;
    public void SetSteerLeft(bool held) => left = held;
    public void SetSteerRight(bool held) => right = held;
    /// <summary>Steer from a held button pair in one call: negative left, positive right, 0 none.</summary>
    public void SetSteer(float direction)
    {
        left = direction < -0.01f;
        right = direction > 0.01f;
    }

    /// <summary>Lets go of everything (a panel hidden while held, a pause).</summary>
    public void ReleaseAll()
    {
        Throttle = Brake = 0f;
        Handbrake = Nitro = left = right = false;
        Wheel.Release();
    }
}

/// <summary>
/// A steering wheel turned by dragging the pointer around its centre. It turns up to
/// <see cref="MaxAngle"/> either way and springs back to centre when let go.
/// </summary>
public sealed class SteeringWheelControl
{
    public float MaxAngle = 180f;
    /// <summary>Degrees per second the wheel returns at once released.</summary>
    public float ReturnSpeed = 540f;

    /// <summary>Wheel angle in degrees, positive clockwise on screen (steering right).</summary>
    public float Angle { get; private set; }
    public bool Held { get; private set; }
    public float Steer => Math.Clamp(Angle / MaxAngle, -1f, 1f);

    private Vector2 centre;
    private float grabAngle, grabWheelAngle;

    /// <summary>The pointer went down on the wheel (screen pixels, y down).</summary>
    public void Press(Vector2 wheelCentre, Vector2 pointer)
    {
        centre = wheelCentre;
        Held = true;
        grabAngle = PointerAngle(pointer);
        grabWheelAngle = Angle;
    }

    public void Drag(Vector2 pointer)
    {
        if (!Held) return;
        if (Vector2.Distance(pointer, centre) < 4f) return; // too close to the hub to read an angle
        float delta = Mathf.DeltaAngle(grabAngle, PointerAngle(pointer));
        // Keep winding past half a turn: follow the pointer step by step.
        float target = grabWheelAngle + delta;
        if (MathF.Abs(target - Angle) > 90f) target = Angle + Mathf.DeltaAngle(Angle % 360f, target % 360f);
        Angle = Math.Clamp(target, -MaxAngle, MaxAngle);
        grabAngle = PointerAngle(pointer);
        grabWheelAngle = Angle;
    }

    public void Release() => Held = false;

    /// <summary>Springs the wheel back towards centre while it is not held; call once a frame.</summary>
    public void Tick(float dt)
    {
        if (!Held) Angle = Mathf.MoveTowards(Angle, 0f, ReturnSpeed * dt);
    }

    // Screen y grows downwards, so atan2(x, -y) is clockwise from twelve o'clock.
    private float PointerAngle(Vector2 p) => MathF.Atan2(p.X - centre.X, -(p.Y - centre.Y)) * Mathf.Rad2Deg;
}
