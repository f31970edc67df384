using System.Runtime.CompilerServices;
using Airtime.Engine;

namespace Airtime.Vehicles;

/// <summary>
/// Global steering options shared by every car, bus and motorbike: one set for the whole run (one
/// per world, so tests that run worlds side by side do not share it).
/// </summary>
public sealed class VehicleSettings
{
    private static readonly ConditionalWeakTable<World, VehicleSettings> PerWorld = new();

    public static VehicleSettings Of(World world) => PerWorld.GetValue(world, static _ => new VehicleSettings());

    /// <summary>The set of the world running on this thread.</summary>
    public static VehicleSettings Instance => Of(World.Current);

    /// <summary>Steer by tilting (on the desktop: the mouse's horizontal position or the gamepad stick).</summary>
    public bool UseAccelerometer;
    /// <summary>Steer with the on-screen wheel dragged by the pointer.</summary>
    public bool UseSteeringWheel;
    /// <summary>Drive with on-screen pedals and steering buttons clicked by the mouse.</summary>
    public bool UseOnScreenButtons;

    /// <summary>
    /// Which scheme the options pick: tilt wins when several are on, then the wheel, then the
    /// buttons; with none on the keyboard and the pad alone drive, and no on-screen pedals show.
    /// </summary>
    public SteeringScheme Scheme => UseAccelerometer ? SteeringScheme.Tilt : UseSteeringWheel ? SteeringScheme.Wheel
        : UseOnScreenButtons ? SteeringScheme.Buttons : SteeringScheme.Keys;
}

public enum SteeringScheme { Buttons, Tilt, Wheel, Keys }

/// <summary>The control-scheme choices by number, as the level's choice panel and the settings offer them.</summary>
public static class ControlSchemes
{
    public const int Keys = 0, Buttons = 1, Tilt = 2, Wheel = 3;

    /// <summary>Sets the options for choice <paramref name="index"/>; a number that is no choice changes nothing.</summary>
    public static void Apply(VehicleSettings settings, int index)
    {
        switch (index)
        {
            case Keys: settings.UseAccelerometer = false; settings.UseSteeringWheel = false; settings.UseOnScreenButtons = false; break;
            case Buttons: settings.UseAccelerometer = false; settings.UseSteeringWheel = false; settings.UseOnScreenButtons = true; break;
            case Tilt: settings.UseAccelerometer = true; settings.UseSteeringWheel = false; break;
            case Wheel: settings.UseAccelerometer = false; settings.UseSteeringWheel = true; break;
        }
    }

    /// <summary>The choice the options stand for now.</summary>
    public static int Current(VehicleSettings settings) => settings.Scheme switch
    {
        SteeringScheme.Buttons => Buttons,
        SteeringScheme.Tilt => Tilt,
        SteeringScheme.Wheel => Wheel,
        _ => Keys,
    };
}
