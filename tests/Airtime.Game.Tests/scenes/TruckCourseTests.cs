/*
 * Builds small truck courses from JSON and lets the vehicle drive them, to check the change from
 * bus to truck at the depot and the loading by the cranes. The tests run the scene until something
 * happens or a time limit passes, then look at the game manager's references. Before the depot
 * scene.Vehicle is the bus; afterwards it and tempPlayerNew are the same truck. Objects of the bus
 * must therefore be read before the swap, as it is destroyed there.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests.Scenes;

/// <summary>
/// Truck courses as a player drives them: the bus is swapped for the level's truck at the depot
/// without losing its way, and the cranes load the trailer as it passes under them.
/// </summary>
public sealed class TruckCourseTests
{
    // Heading 0 runs along +Z; the props after the platform are measured from its end (z = 36).
    private static string Course(string truck, bool loaders) => $$"""
        {
          "name": "Haul Yard", "class": "bus", "level": 10,
          "start": { "position": [0, 10, 0], "heading": 0 },
          "rule": { "objective": "stopwatch" },
          "truck": {{truck}},
          "track": [
            { "piece": "platform", "length": 36 },
            { "piece": "prop", "thing": "depot", "offset": [0, 0, 30] },
            {{(loaders ? """{ "piece": "prop", "thing": "cargoLoader", "offset": [0, 0, 90] }, { "piece": "prop", "thing": "woodLoader", "offset": [0, 0, 140] },""" : "")}}
            { "piece": "straight", "length": 180 },
            { "piece": "checkpoint" },
            { "piece": "straight", "length": 40 },
            { "piece": "checkpoint" }
          ]
        }
        """;

    private static float Speed(Transform vehicle) => vehicle.GetComponent<Rigidbody>()!.Velocity.Length();

    /// <summary>
    /// The load in the course decides the second half of the truck's name: oilTanker gives the
    /// bus's key followed by _OilTanker.
    /// </summary>
    [Theory]
    [InlineData("""{ "load": "trailer" }""", "TruckTrailer")]
    [InlineData("""{ "load": "oilTanker" }""", "OilTanker")]
    [InlineData("""{ "load": "container" }""", "Container")]
    public void Driving_under_the_depot_swaps_the_bus_for_the_truck_on_the_move_and_the_truck_finishes_the_course(string truck, string kind)
    {
        // PlayerRef 1 makes the player's bus VehicleCatalog.Buses[1], whose key the names below
        // are checked against.
        using var scene = TestLevel.Of(Course(truck, loaders: false), stored: new Dictionary<string, int> { ["PlayerRef"] = 1 });
        scene.Frames(5);
        var bus = scene.Vehicle;
        var parked = scene.Gm.desObject!;
        Assert.Equal(VehicleCatalog.Buses[1].Key, bus.GameObject.Name);
        Assert.True(parked.ActiveInHierarchy, "the load waits in the depot's bay");

        float before = 0f;
        // The condition notes the speed while the bus lives, so before ends up as its last speed;
        // once the bus is gone there is nothing left to measure.
        Assert.True(scene.RunUntil(() => { if (bus.IsAlive()) before = Speed(bus); return !bus.IsAlive(); }, 20f), "the bus reached the depot");
        scene.Frames(1);
        var rig = scene.Vehicle;
        Assert.Equal($"{VehicleCatalog.Buses[1].Key}_{kind}", rig.GameObject.Name);
        Assert.Same(rig, scene.Gm.tempPlayerNew);
        Assert.False(parked.IsAlive(), "the parked load went with the truck");
        // Counts only live, active root objects tagged Player, so a bus left behind or a second
        // truck would fail here.
        Assert.Single(scene.World.AllObjects, o => !o.IsDestroyed && o.Tag == "Player" && o.Transform.Parent is null && o.ActiveInHierarchy);
        // The truck must keep more than 80 % of the bus's speed: after 10 m/s it needs over 8. The
        // floor of 8 m/s rules out a bus that merely crept in.
        Assert.True(before > 8f && Speed(rig) > before * 0.8f, $"the truck went on at {Speed(rig)} m/s after the bus's {before}");
        // Its controls are the player's: nitro, handbrake, the speedometer, the reset and the camera follow it.
        Assert.Same(rig.GetComponent<nosSystem>(), scene.Gm.nosActive1!.nosSystem);
        Assert.Same(rig.GetComponent<Rigidbody>(), scene.Gm.myRigidbody);
        Assert.Same(rig.GetComponent<CarController>(), scene.Gm.carController);
        Assert.Same(rig, scene.Gm.resetCar!.player);
        Assert.Same(rig, scene.Gm.vhc_Camera!.Target);

        // Either state means the course was finished; a truck that gets stuck runs into the limit,
        // and the message says where.
        Assert.True(scene.RunUntil(() => scene.Gm.gameState is GameManage.GameState.DelayTime or GameManage.GameState.GameComplete, 30f),
            $"the truck stopped at {scene.Vehicle.Position}");
        Assert.Same(rig, scene.Vehicle);
    }

    [Fact]
    public void The_cranes_load_crates_then_logs_onto_the_trailer_as_it_passes_under_them()
    {
        using var scene = TestLevel.Of(Course("""{ "load": "trailer" }""", loaders: true));
        scene.Frames(5);
        // Keyed by wood: false is the crane with crates, true the one with logs. ToDictionary
        // throws on a repeated key, so the course may hold just one of each. The hanging loads are
        // fetched now, to be checked after the cranes let go.
        var hanging = scene.World.FindObjectsOfType<TruckLoader>().ToDictionary(l => l.wood, l => l.hanging!);
        // tempPlayerNew comes alive with the swap, so the trailer can be looked at only from here
        // on.
        Assert.True(scene.RunUntil(() => scene.Gm.tempPlayerNew.IsAlive(), 20f));
        var load = scene.Gm.tempPlayerNew!.GetComponent<HideCargo>()!;
        Assert.False(load.cargo!.ActiveSelf || load.wood!.ActiveSelf, "the trailer leaves the depot empty");

        // The platform ends at z = 36, so the cranes stand at 36 + 90 = 126 and 36 + 140 = 176.
        // The crates therefore come first, with a stretch between in which only they are aboard.
        Assert.True(scene.RunUntil(() => load.cargo.ActiveSelf, 20f), "the first crane loads the crates");
        Assert.False(load.wood!.ActiveSelf);
        Assert.False(hanging[false].ActiveSelf);
        // The second crane must still hold its logs while the first one loads.
        Assert.True(hanging[true].ActiveSelf);
        Assert.True(scene.RunUntil(() => load.wood.ActiveSelf, 20f), "the second crane loads the logs");
        // The logs are added to the crates and do not replace them.
        Assert.True(load.cargo.ActiveSelf);
        Assert.False(hanging[true].ActiveSelf);
    }

    [Fact]
    public void A_truck_put_back_before_the_depot_is_not_swapped_again()
    {
        using var scene = TestLevel.Of(Course("""{ "load": "container" }""", loaders: false));
        scene.Frames(5);
        Assert.True(scene.RunUntil(() => scene.Gm.tempPlayerNew.IsAlive(), 20f));
        var rig = scene.Gm.tempPlayerNew!;
        scene.Seconds(1f);
        // The reset pose is still the level start, behind the depot.
        scene.Gm.resetCar!.resetCarNow();
        // The depot stands at z = 36 + 30 = 66, so a truck put back at the start has to go under
        // it again to get past 90.
        Assert.True(scene.RunUntil(() => scene.Vehicle.Position.Z > 90f, 20f));
        Assert.Same(rig, scene.Vehicle);
        Assert.True(rig.IsAlive());
    }
}
