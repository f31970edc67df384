/*
 * Runs levels through TestLevel to check how GameManage puts the player's vehicle into play and
 * links it to cameras, nitro buttons and panels, then how vehicles are replaced, paused, braked,
 * bought and driven. A LevelSetup picks the class, the stored values and late changes to the
 * manager; the test then advances frames and reads the manager's fields. Spawning happens during
 * the frames, so at least one must pass before the vehicle is read. SpawningTests turns physics
 * off and checks wiring and state, while VehicleTuningTests leaves that setting alone and compares
 * speeds.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

public class SpawningTests
{
    [Theory]
    [InlineData(VehicleClass.Car, 0, "car_vortex")]
    [InlineData(VehicleClass.Car, 2, "car_phantom")]
    [InlineData(VehicleClass.Bus, 2, "truck_titan")]
    [InlineData(VehicleClass.Bike, 1, "bike_viper")]
    public void Each_class_spawns_its_chosen_vehicle_wired_to_camera_nitro_buttons_and_panels(VehicleClass cls, int playerRef, string name)
    {
        // Starting in ControlSelection makes the classes differ visibly: a motorbike level moves
        // on to GamePlay by itself, while cars and buses stay in this state until a control is
        // chosen.
        using var level = new TestLevel(new LevelSetup { Class = cls, WithPhysics = false, StartState = GameManage.GameState.ControlSelection, Stored = { ["PlayerRef"] = playerRef } });
        // A car level must leave the motorbike panel and camera as the scene has them: give them a marked state.
        level.Gm.bikeCanvas!.SetActive(true);
        level.Frames(1);
        var gm = level.Gm;
        var v = level.Vehicle;
        Assert.Equal(name, v.GameObject.Name);
        Assert.True(v.GameObject.ActiveSelf);
        Assert.Equal("Player", v.GameObject.Tag);
        Assert.Same(v, level.VehicleCamera.Target);
        Assert.True(level.VehicleCamera.GameObject.ActiveSelf);

        switch (cls)
        {
            case VehicleClass.Bike:
                // Motorbikes carry nosSystem1 where cars and buses carry nosSystem, so the manager
                // has a separate field and separate buttons for each kind.
                Assert.Same(v.GetComponent<nosSystem1>(), gm.NosSystem1);
                Assert.Same(gm.NosSystem1, gm.nosActive4!.nosSystem1);
                Assert.Equal(gm.NosSystem1!.fillTime, gm.nosActiveBike!.fillTime);
                Assert.Same(v, level.BikeCamera.Target);
                Assert.Same(v.GetComponent<BikeController>(), level.BikeCamera.Controller);
                // The camera's rider is the object that holds the Pelvis component, and it must
                // belong to the spawned bike rather than to a template.
                Assert.NotNull(level.BikeCamera.Rider!.GetComponent<Pelvis>());
                Assert.True(level.BikeCamera.Rider.IsChildOf(v));
                Assert.True(level.BikeCamera.GameObject.ActiveSelf);
                Assert.True(gm.bikeCanvas.ActiveSelf);
                Assert.False(gm.vhcCanvas!.ActiveSelf);
                Assert.True(level.Reset.isBike);
                Assert.Equal(GameManage.GameState.GamePlay, gm.gameState);
                // These two fields are filled for cars and buses only, so code that uses them must
                // cope with null on a motorbike.
                Assert.Null(gm.myRigidbody);
                Assert.Null(gm.playerAudio);
                break;
            default:
                Assert.Same(v.GetComponent<CarController>(), gm.carController);
                Assert.Same(v.GetComponent<nosSystem>(), gm.NosSystem);
                Assert.Same(gm.NosSystem, gm.nosActive1!.nosSystem);
                Assert.Same(gm.NosSystem, gm.nosActive2!.nosSystem);
                Assert.Equal(gm.nosActive1.fillTime, gm.nosActiveCarBus!.fillTime);
                Assert.Same(v.GetComponent<Rigidbody>(), gm.myRigidbody);
                Assert.Same(v.Find("All Audio Sources")!.GameObject, gm.playerAudio);
                Assert.Equal(GameManage.GameState.ControlSelection, gm.gameState);
                Assert.False(level.Reset.isBike);
                Assert.True(gm.vhcCanvas!.ActiveSelf);
                // Only a bus level switches the motorbike panel off. A car level leaves it alone,
                // so the panel switched on before the first frame is still on here.
                if (cls == VehicleClass.Bus)
                {
                    Assert.False(gm.bikeCanvas.ActiveSelf);
                    Assert.False(level.BikeCamera.GameObject.ActiveSelf);
                }
                else
                {
                    Assert.True(gm.bikeCanvas.ActiveSelf);
                    Assert.False(level.BikeCamera.GameObject.ActiveSelf);
                }
                break;
        }
    }

    [Theory]
    [InlineData(VehicleClass.Car, 7)]
    [InlineData(VehicleClass.Bike, -1)]
    public void A_player_ref_outside_the_list_spawns_entry_zero_with_a_warning(VehicleClass cls, int playerRef)
    {
        // One index lies past the end of the list and the other below its start; both must fall
        // back to entry 0 instead of throwing.
        using var level = new TestLevel(new LevelSetup { Class = cls, WithPhysics = false, Stored = { ["PlayerRef"] = playerRef } });
        level.Frames(1);
        Assert.Equal(VehicleCatalog.Of(cls)[0].Key, level.Vehicle.GameObject.Name);
        Assert.Contains(level.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"PlayerRef {playerRef}"));
    }

    [Fact]
    public void Nothing_spawns_without_the_spawn_switch_or_a_class()
    {
        // Configure changes the manager before the frames run. Here the class is still set and
        // only the spawn switch is off; the level below does the reverse.
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Configure = l => l.Gm.isEmpty = false });
        level.Frames(2);
        Assert.Null(level.Gm.tempPlayerPre);
        using var classless = new TestLevel(new LevelSetup { WithPhysics = false, Configure = l => l.Gm.isCar = false });
        classless.Frames(2);
        Assert.Null(classless.Gm.tempPlayerPre);
        // Both calls come with no vehicle in play, so they must do nothing rather than throw.
        classless.Gm.handbrakeDown();
        classless.Gm.PlaceWood();
        classless.Frames(2); // the rotation step and the handbrake have nothing to act on
    }

    [Fact]
    public void Spawn_arrays_follow_the_catalogue_in_order_and_length()
    {
        using var world = new World();
        foreach (var cls in Enum.GetValues<VehicleClass>())
        {
            var templates = VehiclePrefabs.Build(cls);
            // The stored PlayerRef is an index into this array, so a different order or length
            // would spawn another vehicle than the one chosen.
            Assert.Equal(VehicleCatalog.Of(cls).Select(e => e.Key), templates.Select(t => t.GameObject.Name));
            // Templates stay inactive, so they do not act as vehicles in the scene; the spawned
            // copy is the one that gets switched on.
            Assert.All(templates, t => Assert.False(t.GameObject.ActiveSelf));
            // Distinct to drive: no two entries share a tuning.
            Assert.Equal(templates.Length, templates.Select(t => t.GetComponent<VehicleProfile>()!.Tuning).Distinct().Count());
        }
        // Other tests here use indexes 0 to 2 of every class, so each list needs at least three
        // entries.
        Assert.True(VehicleCatalog.Cars.Count >= 3 && VehicleCatalog.Buses.Count >= 3 && VehicleCatalog.Bikes.Count >= 3);
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    public void The_trailer_replacement_keeps_only_the_loads_asked_for_and_happens_once(bool keepCargo, bool keepWood, bool cargoShown, bool woodShown)
    {
        // PlayerRef 1 chooses truck_hauler, and the replacement is named after it with a suffix,
        // which shows that the chosen truck is swapped for its own trailer version.
        using var level = new TestLevel(new LevelSetup
        {
            Class = VehicleClass.Bus, WithPhysics = false, Stored = { ["PlayerRef"] = 1 },
            Configure = l => { l.Gm.isWithTruckTrailerReplace = true; l.Gm.isCantainCargoTruckTrailer = keepCargo; l.Gm.isCantainWoodTruckTrailer = keepWood; },
        });
        level.Frames(1);
        // Held in a local because the manager's field may point to another vehicle after the
        // replacement.
        var first = level.Gm.tempPlayerPre!;
        level.Gm.instantiateVehicleReplace();
        level.Frames(1);
        Assert.False(first.IsAlive());
        var truck = level.Gm.tempPlayerNew!;
        Assert.Equal("truck_hauler_TruckTrailer", truck.GameObject.Name);
        Assert.Same(truck, level.VehicleCamera.Target);
        var load = truck.GetComponent<HideCargo>()!;
        Assert.Equal(cargoShown, load.cargo!.ActiveSelf);
        Assert.Equal(woodShown, load.wood!.ActiveSelf);
        // The loads can still be shown after the swap, whatever the keep switches said: with both
        // switches false, both start hidden and these two calls reveal them.
        level.Gm.PlaceWood();
        level.Gm.PlaceBala();
        Assert.True(load.cargo.ActiveSelf && load.wood.ActiveSelf);

        // The second request must change nothing: the same truck stays in play and the once flag
        // stays set.
        level.Gm.instantiateVehicleReplace();
        level.Frames(1);
        Assert.Same(truck, level.Gm.tempPlayerNew);
        Assert.True(level.Gm.once);
    }

    [Theory]
    [InlineData("oil", 1)]
    [InlineData("container", 2)]
    public void Oil_tankers_replace_once_and_container_trucks_every_time(string kind, int replacements)
    {
        using var level = new TestLevel(new LevelSetup
        {
            Class = VehicleClass.Bus, WithPhysics = false,
            Configure = l => { if (kind == "oil") l.Gm.isWithOilTankerReplace = true; else l.Gm.isWithContainerReplace = true; },
        });
        level.Frames(1);
        // Collects the truck in play after each of two requests, and a set counts equal references
        // once. The oil tanker is the same object both times, giving 1; the container truck is a
        // new object each time, giving 2.
        var seen = new HashSet<Transform>();
        for (int i = 0; i < 2; i++)
        {
            level.Gm.instantiateVehicleReplace();
            level.Frames(1);
            seen.Add(level.Gm.tempPlayerNew!);
        }
        Assert.Equal(replacements, seen.Count);
        // The links follow the truck in play, and a second container truck replaces the first one
        // rather than leaving it standing beside it.
        var rig = level.Gm.tempPlayerNew!;
        Assert.Same(rig, level.Gm.tempPlayerPre);
        Assert.Same(rig.GetComponent<Rigidbody>(), level.Gm.myRigidbody);
        Assert.Same(rig.GetComponent<nosSystem>(), level.Gm.nosActive1!.nosSystem);
        // Counts only live, active root objects tagged Player, so child parts and inactive
        // templates do not disturb the result. Exactly one may remain after two requests.
        Assert.Single(level.World.AllObjects, o => !o.IsDestroyed && o.Tag == "Player" && o.Transform.Parent is null && o.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    [InlineData(5, true, true)] // unchanged from the previous choice
    public void The_control_choice_sets_the_steering_options_and_starts_driving(int index, bool tilt, bool wheel)
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, StartState = GameManage.GameState.ControlSelection });
        var settings = VehicleSettings.Of(level.World);
        // Both options start on, so a choice that must switch one off is seen to do so. Choices 0
        // and 1 clear both, 2 keeps only tilt, 3 keeps only the wheel, and 5 matches no choice and
        // leaves both on.
        settings.UseAccelerometer = true;
        settings.UseSteeringWheel = true;
        level.Gm.setController(index);
        Assert.Equal(tilt, settings.UseAccelerometer);
        Assert.Equal(wheel, settings.UseSteeringWheel);
        // Driving starts even for an index that matches no choice.
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
    }

    [Fact]
    public void The_handbrake_removes_its_share_of_the_velocity_each_fixed_step()
    {
        using var level = new TestLevel(new LevelSetup { WithPhysics = false });
        level.Frames(1);
        var rb = level.Gm.myRigidbody!;
        // Each step keeps 1 - 0.1 = 0.9 of the velocity: 10 becomes 9 after one step and 8.1 after
        // two. The exact figures also rely on one fixed step per test frame and on physics being
        // off, so that nothing else slows the body.
        level.Gm.BrakeValue = 0.1f;
        rb.Velocity = new Vector3(0, 0, 10);
        level.Gm.handbrakeDown();
        level.Frames(1);
        Assert.Equal(9f, rb.Velocity.Z, 4);
        level.Frames(1);
        Assert.Equal(8.1f, rb.Velocity.Z, 4);
        level.Gm.handbrakeUp();
        // With the handbrake released the speed must hold, which shows that braking ends with the
        // release and does not run on.
        level.Frames(2);
        Assert.Equal(8.1f, rb.Velocity.Z, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_a_motorbike_puts_its_controls_away_under_the_pause_panel_and_resuming_brings_them_back(bool keys)
    {
        using var level = new TestLevel(new LevelSetup { Class = VehicleClass.Bike, WithPhysics = false });
        level.Frames(3);
        var bc = level.Screen.BikeCanvas;
        Assert.True(bc.mnMain!.ActiveInHierarchy);
        // The same steps run once by key and once by button, so both routes must lead to the same
        // state. Escape pauses and also resumes.
        if (keys) level.Tap(KeyCode.Escape);
        else level.Screen.PauseButton.GetComponent<Button>()!.Click();
        level.Frames(1);
        Assert.Equal(GameManage.GameState.Pause, level.Gm.gameState);
        Assert.False(bc.mnMain.ActiveSelf);
        Assert.True(level.Gm.uIPause!.ActiveInHierarchy);
        // Pausing slows time to a thousandth instead of stopping it, so code that divides by the
        // time scale or waits on scaled time still moves on.
        Assert.Equal(0.001f, level.World.Time.TimeScale);

        if (keys) level.Tap(KeyCode.Escape);
        else level.Gm.uIPause.Transform.FindDeep("ResumeButton")!.GetComponent<Button>()!.Click();
        level.Frames(1);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.True(bc.mnMain.ActiveInHierarchy);
        Assert.False(level.Gm.uIPause.ActiveSelf);
        Assert.Equal(1f, level.World.Time.TimeScale);
    }

    [Fact]
    public void The_motorbike_panel_pause_only_slows_time()
    {
        using var level = new TestLevel(new LevelSetup { Class = VehicleClass.Bike, WithPhysics = false });
        level.Frames(1);
        var bc = level.Screen.BikeCanvas;
        // This pause belongs to the motorbike panel alone: it swaps the panel's own two parts and
        // slows time, but the manager stays in GamePlay and the adss_pause count does not rise.
        // Code that checks gameState will therefore not notice it.
        bc.callPause();
        Assert.Equal(0.001f, level.World.Time.TimeScale);
        Assert.False(bc.mnMain!.ActiveSelf);
        Assert.True(bc.mnPause!.ActiveSelf);
        Assert.Equal(GameManage.GameState.GamePlay, level.Gm.gameState);
        Assert.Equal(0, level.Stored("adss_pause"));
        bc.backFromPause();
        Assert.Equal(1f, level.World.Time.TimeScale);
        Assert.True(bc.mnMain.ActiveSelf);
        Assert.False(bc.mnPause.ActiveSelf);
    }

    [Fact]
    public void A_buy_button_unlocks_charges_and_selects_even_past_zero()
    {
        // The price is above the stored cash, so the balance goes to 100 - 150 = -50 and the
        // purchase still goes through.
        using var level = new TestLevel(new LevelSetup { WithPhysics = false, Stored = { ["cash"] = 100 } });
        var buy = new GameObject("buy").AddComponent<buyNewCar>();
        buy.carName = "car_raptor";
        buy.price = 150;
        buy.carIndex = 1;
        buy.buyCar();
        // Ownership is stored as 1 under the vehicle's own name, and the bought index becomes
        // PlayerRef, the value the next spawn reads.
        Assert.Equal(1, level.Stored("car_raptor"));
        Assert.Equal(-50, level.Stored("cash"));
        Assert.Equal(1, level.Stored("PlayerRef"));
    }
}

public class VehicleTuningTests
{
    /// <summary>
    /// Drives one vehicle of the class at full throttle in a straight line for the given time and
    /// returns its final speed. Each call builds and disposes its own level, so runs do not affect
    /// one another.
    /// </summary>
    private static float SpeedAfter(VehicleClass cls, int index, float seconds)
    {
        using var level = new TestLevel(new LevelSetup { Class = cls, Checkpoints = 0, Objective = Objectives.Objective.Earning, Stored = { ["PlayerRef"] = index } });
        // The controllers are set when the vehicle spawns, so they are read only after these
        // frames; reading them earlier would give null for both.
        level.Frames(2);
        var car = level.Gm.carController;
        var bike = level.Gm.bikeControl;
        for (int i = 0; i < (int)(seconds / TestLevel.Dt); i++)
        {
            // Inputs are written again before every frame with player input turned off, so nothing
            // can reset the throttle during the run. Just one of the two controllers is expected
            // to be set, depending on the class.
            if (car is not null) { car.ReadPlayerInput = false; car.ThrottleInput = 1f; car.SteerInput = 0f; car.BrakeInput = 0f; }
            if (bike is not null) { bike.ReadPlayerInput = false; bike.ThrottleInput = 1f; bike.SteerInput = 0f; bike.BrakeInput = 0f; }
            level.Frames(1);
        }
        // Without a car controller the left side is null, and the bike's speed is used instead.
        return car?.Speed ?? bike!.Speed;
    }

    [Theory]
    [InlineData(VehicleClass.Car)]
    [InlineData(VehicleClass.Bus)]
    [InlineData(VehicleClass.Bike)]
    public void Dearer_vehicles_of_a_class_pull_harder(VehicleClass cls)
    {
        var speeds = Enumerable.Range(0, 3).Select(i => SpeedAfter(cls, i, 6f)).ToArray();
        // The floor catches a class that hardly moves, where tiny differences could still pass the
        // ordering check below.
        Assert.All(speeds, s => Assert.True(s > 20f, $"{cls} barely moves: {string.Join(", ", speeds)}"));
        // The order is strict, so two entries with equal speeds fail. It relies on the catalogue
        // listing each class from weakest to strongest; reordering the entries or retuning one can
        // break it.
        Assert.True(speeds[0] < speeds[1] && speeds[1] < speeds[2], $"{cls} speeds after 6 s: {string.Join(", ", speeds)}");
    }
}
