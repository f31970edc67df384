using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>Global steering options shared by every car and bus (one instance for the whole run).</summary>
public sealed class VehicleSettings
{
    public static VehicleSettings Instance { get; } = new();

    /// <summary>Steer by tilting (on the desktop: mouse x or the gamepad stick).</summary>
    public bool UseAccelerometer;
    /// <summary>Steer with the on-screen wheel dragged by the pointer.</summary>
    public bool UseSteeringWheel;
}

/// <summary>Driving physics of a car, bus or truck.</summary>
public class CarController : Behaviour
{
    /// <summary>Current forward speed in km/h; writable (nitro and resets set it).</summary>
    public float Speed { get; set; }
    /// <summary>Set true to ask for a repair; the controller clears it once done.</summary>
    public bool RepairRequested;
    /// <summary>Whether the rear-left wheel touches the ground.</summary>
    public bool RearLeftWheelGrounded { get; protected set; }

    // Driver input for this frame, -1..1 (throttle and brake 0..1).
    public float ThrottleInput, BrakeInput, SteerInput;
    public bool HandbrakeInput;
    /// <summary>When false the controller ignores the keyboard (the bot or a cutscene drives).</summary>
    public bool ReadPlayerInput = true;
}

/// <summary>Chase camera for cars and buses.</summary>
public class ChaseCamera : Behaviour
{
    public Transform? Target;
}

/// <summary>Riding physics of a motorbike.</summary>
public class BikeController : Behaviour
{
    public bool IsGrounded { get; protected set; }
    public float Speed { get; set; }
    public float ThrottleInput, BrakeInput, SteerInput;
    public bool ReadPlayerInput = true;
}

/// <summary>Camera for motorbikes: follows the bike, watches the rider.</summary>
public class BikeCamera : Behaviour
{
    public Transform? Target;
    public BikeController? Controller;
    /// <summary>The rider's pelvis bone.</summary>
    public Transform? Rider;
    public bool IsBike;
}
