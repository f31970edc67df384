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
    Color TrimColor)
{
    /// <summary>How the vehicle is built and how it drives; every entry has its own.</summary>
    public VehicleTuning Tuning { get; init; } = VehicleTuning.Default;
    public BodyStyle Style { get; init; }
}

/// <summary>The look of a vehicle's generated body.</summary>
public enum BodyStyle { Hatch, Muscle, Supercar, CityBus, BoxTruck, Semi, Street, Sport, Superbike }

/// <summary>
/// Driving figures of one vehicle: body mass, top speed, engine pull, grip and steering, brakes,
/// and the nitro push and bar refill its nitro behaviour gets. The push is an acceleration per
/// unit of speed (per km/h on cars and buses, per m/s on motorbikes), so about 3 to 4 m/s² at jump
/// speeds: half as much again as the engine, not a catapult past the landing.
/// </summary>
public sealed record VehicleTuning(
    float Mass,
    float TopSpeedKmh,
    float EnginePower,
    float Grip,
    float SteerAngle,
    float BrakeForce,
    float NitroPush,
    float NitroFillTime,
    float CentreOfMassHeight)
{
    public static readonly VehicleTuning Default = new(1200f, 180f, 1f, 1f, 32f, 1f, 0.04f, 30f, 0.35f);

    /// <summary>The nitro stops pushing at this speed: the courses' jumps are built for what lies below it.</summary>
    public float NitroCeilingKmh { get; init; } = 135f;
}

/// <summary>
/// The single list of vehicles. The garage's display objects and the gameplay spawn arrays are both
/// made from it, so their order and length can never disagree ("PlayerRef" indexes both).
/// </summary>
public static class VehicleCatalog
{
    public static readonly IReadOnlyList<VehicleEntry> Cars = new[]
    {
        new VehicleEntry("car_vortex", "Vortex GT", VehicleClass.Car, 0, 0.55f, 0.6f, 0.6f, Color.FromHex(0xE63946), Color.FromHex(0x1D1D1F))
        { Style = BodyStyle.Hatch, Tuning = new(1050f, 175f, 0.85f, 1.1f, 36f, 1.0f, 0.035f, 30f, 0.3f) },
        new VehicleEntry("car_raptor", "Raptor R", VehicleClass.Car, 12000, 0.7f, 0.7f, 0.78f, Color.FromHex(0xFFB703), Color.FromHex(0x222831))
        { Style = BodyStyle.Muscle, Tuning = new(1450f, 215f, 1.15f, 0.9f, 30f, 1.1f, 0.042f, 26f, 0.38f) },
        new VehicleEntry("car_phantom", "Phantom X", VehicleClass.Car, 30000, 0.9f, 0.85f, 0.95f, Color.FromHex(0x3A86FF), Color.FromHex(0xF1F1F1))
        { Style = BodyStyle.Supercar, Tuning = new(1300f, 260f, 1.4f, 1.25f, 28f, 1.3f, 0.05f, 22f, 0.25f) },
    };

    public static readonly IReadOnlyList<VehicleEntry> Buses = new[]
    {
        new VehicleEntry("bus_metro", "Metro Bus", VehicleClass.Bus, 0, 0.5f, 0.5f, 0.45f, Color.FromHex(0xFFD166), Color.FromHex(0x2B2D42))
        { Style = BodyStyle.CityBus, Tuning = new(9000f, 110f, 0.7f, 0.85f, 30f, 0.8f, 0.03f, 34f, 0.9f) { NitroCeilingKmh = 100f } },
        new VehicleEntry("truck_hauler", "Hauler", VehicleClass.Bus, 15000, 0.65f, 0.6f, 0.55f, Color.FromHex(0x06D6A0), Color.FromHex(0x1B1B1B))
        { Style = BodyStyle.BoxTruck, Tuning = new(7000f, 125f, 0.85f, 0.9f, 32f, 0.9f, 0.035f, 30f, 0.8f) { NitroCeilingKmh = 100f } },
        new VehicleEntry("truck_titan", "Titan", VehicleClass.Bus, 35000, 0.85f, 0.75f, 0.7f, Color.FromHex(0xEF476F), Color.FromHex(0xDDDDDD))
        { Style = BodyStyle.Semi, Tuning = new(8500f, 140f, 1.1f, 1.0f, 28f, 1.05f, 0.04f, 26f, 0.85f) { NitroCeilingKmh = 100f } },
    };

    public static readonly IReadOnlyList<VehicleEntry> Bikes = new[]
    {
        new VehicleEntry("bike_sprint", "Sprint 250", VehicleClass.Bike, 0, 0.55f, 0.6f, 0.6f, Color.FromHex(0xFB5607), Color.FromHex(0x111111))
        { Style = BodyStyle.Street, Tuning = new(160f, 150f, 0.8f, 1.0f, 38f, 1.0f, 0.12f, 30f, 0.55f) { NitroCeilingKmh = 125f } },
        new VehicleEntry("bike_viper", "Viper 600", VehicleClass.Bike, 12000, 0.72f, 0.7f, 0.8f, Color.FromHex(0x8338EC), Color.FromHex(0xEEEEEE))
        { Style = BodyStyle.Sport, Tuning = new(185f, 205f, 1.1f, 1.05f, 34f, 1.15f, 0.14f, 27f, 0.5f) { NitroCeilingKmh = 125f } },
        new VehicleEntry("bike_fury", "Fury 1000", VehicleClass.Bike, 28000, 0.92f, 0.85f, 0.97f, Color.FromHex(0x00B4D8), Color.FromHex(0x101820))
        { Style = BodyStyle.Superbike, Tuning = new(200f, 255f, 1.4f, 1.15f, 30f, 1.3f, 0.16f, 24f, 0.48f) { NitroCeilingKmh = 125f } },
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
