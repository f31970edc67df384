using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// What the car and the motorbike share for the game: their speed, whether they touch the ground,
/// and the driver's command for this frame (pedals, steering, handbrake, nitro and the air
/// controls). The player's controls fill the command once a frame (keyboard, pad and the on-screen
/// controls, read together); the bot writes it instead. The game's nitro and air rotation read it
/// from here, so the player and the bot reach the vehicle the same way.
/// </summary>
public abstract class DrivenVehicle : Behaviour
{
    /// <summary>Forward speed in km/h (negative when reversing); writing it sets the body's forward velocity, 0 stops it.</summary>
    public abstract float Speed { get; set; }

    /// <summary>A wheel touches the ground.</summary>
    public bool IsGrounded { get; protected set; }

    /// <summary>What the driver asks for this frame.</summary>
    public DriverCommand Command;

    /// <summary>When false the player's controls leave the command alone (the bot or a cutscene drives).</summary>
    public bool ReadPlayerInput = true;

    /// <summary>Air control the game asks of the body (its nitro behaviour hands it over each fixed step); acts in the air only.</summary>
    public AirCommand Air;

    // The command's parts, for the physics and for whoever drives without a whole command (the bot).
    public float ThrottleInput { get => Command.Throttle; set => Command = Command with { Throttle = value }; }
    public float BrakeInput { get => Command.Brake; set => Command = Command with { Brake = value }; }
    public float SteerInput { get => Command.Steer; set => Command = Command with { Steer = value }; }
    public bool HandbrakeInput { get => Command.Handbrake; set => Command = Command with { Handbrake = value }; }
    /// <summary>The nitro control is held (a key, the pad, the bot); the game's nitro follows it.</summary>
    public bool NitroHeld { get => Command.Nitro; set => Command = Command with { Nitro = value }; }

    /// <summary>
    /// The command as it stands in this frame, whichever hook asks first: the player's reading of
    /// this frame (taken once, shared by everyone), or what the bot last wrote.
    /// </summary>
    public DriverCommand CommandThisFrame => ReadPlayerInput ? DriverInput.ThisFrame(World) : Command;

    protected override void Update()
    {
        // Keyboard edges and on-screen buttons are per frame; the fixed step reads the command.
        if (ReadPlayerInput) Command = DriverInput.ThisFrame(World);
    }
}
