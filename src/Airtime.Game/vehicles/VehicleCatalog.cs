using Airtime.Engine;

namespace Airtime.Game.Vehicles;

/// <summary>Vehicle classes in the order the menu and the level builder number them.</summary>
public enum VehicleClass { Car = 0, Bus = 1, Bike = 2 }

/// <summary>
/// One vehicle the player can own. <see cref="Key"/> is the name of its garage display object and
/// therefore its ownership key in the stored settings: never rename a shipped vehicle's key.
/// </summary>
public sealed record VehicleEntry(
    string Key,
    string DisplayName,
    VehicleClass Class,
    int Price,
    float NosRating,
    float BrakeRating,
    float SpeedRating,
    Color BodyColor,
    Color TrimColor);

/// <summary>
/// The single list of vehicles. The garage's display objects and the gameplay spawn arrays are both
/// made from it, so their order and length can never disagree ("PlayerRef" indexes both).
/// </summary>
public static class VehicleCatalog
{
    public static readonly IReadOnlyList<VehicleEntry> Cars = new[]
    {
        new VehicleEntry("car_vortex", "Vortex GT", VehicleClass.Car, 0, 0.55f, 0.6f, 0.6f, Color.FromHex(0xE63946), Color.FromHex(0x1D1D1F)),
        new VehicleEntry("car_raptor", "Raptor R", VehicleClass.Car, 12000, 0.7f, 0.7f, 0.78f, Color.FromHex(0xFFB703), Color.FromHex(0x222831)),
        new VehicleEntry("car_phantom", "Phantom X", VehicleClass.Car, 30000, 0.9f, 0.85f, 0.95f, Color.FromHex(0x3A86FF), Color.FromHex(0xF1F1F1)),
    };

    public static readonly IReadOnlyList<VehicleEntry> Buses = new[]
    {
        new VehicleEntry("bus_metro", "Metro Bus", VehicleClass.Bus, 0, 0.5f, 0.5f, 0.45f, Color.FromHex(0xFFD166), Color.FromHex(0x2B2D42)),
        new VehicleEntry("truck_hauler", "Hauler", VehicleClass.Bus, 15000, 0.65f, 0.6f, 0.55f, Color.FromHex(0x06D6A0), Color.FromHex(0x1B1B1B)),
        new VehicleEntry("truck_titan", "Titan", VehicleClass.Bus, 35000, 0.85f, 0.75f, 0.7f, Color.FromHex(0xEF476F), Color.FromHex(0xDDDDDD)),
    };

    public static readonly IReadOnlyList<VehicleEntry> Bikes = new[]
    {
        new VehicleEntry("bike_sprint", "Sprint 250", VehicleClass.Bike, 0, 0.55f, 0.6f, 0.6f, Color.FromHex(0xFB5607), Color.FromHex(0x111111)),
        new VehicleEntry("bike_viper", "Viper 600", VehicleClass.Bike, 12000, 0.72f, 0.7f, 0.8f, Color.FromHex(0x8338EC), Color.FromHex(0xEEEEEE)),
        new VehicleEntry("bike_fury", "Fury 1000", VehicleClass.Bike, 28000, 0.92f, 0.85f, 0.97f, Color.FromHex(0x00B4D8), Color.FromHex(0x101820)),
    };

    public static IReadOnlyList<VehicleEntry> Of(VehicleClass c) => c switch
    {
        VehicleClass.Car => Cars,
        VehicleClass.Bus => Buses,
        _ => Bikes,
    };

    /// <summary>Every entry, class by class, for menus and tests.</summary>
    public static IEnumerable<VehicleEntry> All => Cars.Concat(Buses).Concat(Bikes);
}
