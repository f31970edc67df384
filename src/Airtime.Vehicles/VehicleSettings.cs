namespace Airtime.Vehicles;

/// <summary>Global steering options shared by every car, bus and motorbike (one instance for the whole run).</summary>
public sealed class VehicleSettings
{
    public static VehicleSettings Instance { get; } = new();

    /// <summary>Steer by tilting (on the desktop: the mouse's horizontal position or the gamepad stick).</summary>
    public bool UseAccelerometer;
    /// <summary>Steer with the on-screen wheel dragged by the pointer.</summary>
    public bool UseSteeringWheel;

    /// <summary>Which on-screen scheme the two options pick; tilt wins when both are on.</summary>
    public SteeringScheme Scheme => UseAccelerometer ? SteeringScheme.Tilt : UseSteeringWheel ? SteeringScheme.Wheel : SteeringScheme.Buttons;
}

public enum SteeringScheme { Buttons, Tilt, Wheel }
