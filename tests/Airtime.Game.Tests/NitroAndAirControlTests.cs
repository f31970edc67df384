/*
 * Checks the nitro push, the nitro bar, the boost pad and mid-air rotation by setting up a
 * vehicle's state by hand, running frames and reading what comes out. Most tests take a level from
 * Spawned, set the ground flag before pressing a key or calling a handler, because that flag
 * decides whether rotation may start, and then read the result. Input ends up in upRotbool and
 * downRotbool on the game manager and in rotateActive, rotValue and rollValue on the nitro
 * component, which passes a request on to the controller's Air. Cars use NosSystem and
 * carController, motorbikes NosSystem1 and bikeControl.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Vehicles;
using Airtime.Vehicles;

namespace Airtime.Game.Tests;

public class NitroAndAirControlTests
{
    /// <summary>
    /// Gives a level without physics, two frames in, with the vehicle's controller switched off so
    /// that ground flags and speeds stay as a test sets them. The caller must dispose the level.
    /// </summary>
    private static TestLevel Spawned(VehicleClass cls)
    {
        var level = new TestLevel(new LevelSetup { Class = cls, WithPhysics = false, Objective = Objectives.Objective.Earning });
        level.Frames(2);
        // The tests stand in for the driving physics: its wheel probes would overwrite the ground
        // flags and its engine would add forces of its own.
        if (level.Gm.carController is { } car) car.Enabled = false;
        if (level.Gm.bikeControl is { } bike) bike.Enabled = false;
        return level;
    }

    // ---- nitro push --------------------------------------------------------------------------

    [Theory]
    [InlineData(true, true, 10f, 40f, true, true)]
    [InlineData(true, true, 50f, 40f, false, true)]
    [InlineData(true, true, 10f, 30f, false, true)]
    [InlineData(true, false, 10f, 40f, false, false)]
    [InlineData(false, true, 10f, 40f, false, false)] // in the air: no push, effects as they were (hidden)
    public void Car_nitro_pushes_only_on_the_ground_below_50_ms_and_above_30_kmh(bool grounded, bool ready, float velocity, float speed, bool pushes, bool effects)
    {
        // Both limits are strict: exactly 50 m/s and exactly 30 km/h give no push, yet the effects
        // still show in those rows because on the ground they follow isReady alone. The body's
        // velocity and the controller's Speed are set separately and need not agree: 10 m/s is 36
        // km/h, while the first row sets 40.
        using var level = Spawned(VehicleClass.Car);
        var nos = level.Gm.NosSystem!;
        var rb = nos.rigidbody!;
        TestLevel.SetGrounded(level.Gm.carController!, grounded);
        level.Gm.carController!.Speed = speed;
        rb.Velocity = new Vector3(0, 0, velocity);
        // Cleared so that the force read afterwards comes from the one frame below.
        rb.pendingForce = Vector3.Zero;
        nos.isReady = ready;
        level.Frames(1);
        Assert.Equal(effects, nos.nos1!.ActiveSelf);
        Assert.Equal(effects, nos.nos2!.ActiveSelf);
        if (pushes)
        {
            // An acceleration of forward x speed x multiplier, whatever the mass.
            var expected = level.Vehicle.Forward * speed * nos.speedController * rb.Mass;
            // The factor is the controller's Speed, 40 in the pushing row, not the body's 10 m/s.
            // The mass is multiplied in because pendingForce holds a force, not an acceleration.
            Assert.Equal(expected.Z, rb.pendingForce.Z, 1);
        }
        else Assert.Equal(Vector3.Zero, rb.pendingForce);
    }

    [Fact]
    public void In_the_air_the_car_nitro_effects_keep_the_last_grounded_state()
    {
        using var level = Spawned(VehicleClass.Car);
        var nos = level.Gm.NosSystem!;
        TestLevel.SetGrounded(level.Gm.carController!, true);
        nos.isReady = true;
        level.Frames(1);
        // The order matters: the car leaves the ground while nitro is still ready, and only then
        // is isReady dropped. The effects are not updated in the air, so they stay on for all
        // three frames.
        TestLevel.SetGrounded(level.Gm.carController!, false);
        nos.isReady = false;
        level.Frames(3);
        Assert.True(nos.nos1!.ActiveSelf);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(6f, true)]
    public void Motorbike_nitro_pushes_above_5_ms_even_in_the_air(float velocity, bool pushes)
    {
        using var level = Spawned(VehicleClass.Bike);
        var nos = level.Gm.NosSystem1!;
        var rb = nos.rigidbody!;
        TestLevel.SetGrounded(level.Gm.bikeControl!, false);
        rb.Velocity = new Vector3(0, 0, velocity);
        rb.pendingForce = Vector3.Zero;
        nos.isReady = true;
        level.Frames(1);
        Assert.True(nos.nos1!.ActiveSelf);
        // The limit is strict and the factor is the body's velocity, unlike the car's: 5 m/s gives
        // nothing, 6 m/s gives 6 x multiplier x mass. The effects show in both rows, push or not.
        float expected = pushes ? velocity * nos.speedController * rb.Mass : 0f;
        Assert.Equal(expected, rb.pendingForce.Z, 1);
    }

    [Fact]
    public void A_boost_pad_gives_a_car_a_real_boost_once()
    {
        // Returns the speed one second later, with or without the pad. The two runs are otherwise
        // the same, each in a level of its own, so subtracting them removes what the car loses by
        // coasting.
        float After(bool pad)
        {
            using var level = new TestLevel(new LevelSetup());
            level.Frames(5);
            var car = level.Gm.carController!;
            car.Speed = 80f;
            level.Frames(1);
            if (pad)
            {
                var push = PropPrefabs.BoostPad().GetComponentInChildren<pushCar>()!;
                level.Frames(1);
                ((Behaviour)push).OnCollisionEnter(CrowdStage.HitBy(level.Vehicle.GameObject));
                ((Behaviour)push).OnCollisionEnter(CrowdStage.HitBy(level.Vehicle.GameObject));
            }
            level.Seconds(1f);
            return car.Speed;
        }
        float coasting = After(false), boosted = After(true);
        // About the nitro's push for half a second: a few km/h, and only once however often it is touched.
        Assert.InRange(boosted - coasting, 3f, 12f);
    }

    [Fact]
    public void The_standalone_pusher_pushes_along_its_forward()
    {
        using var world = new World();
        var go = new GameObject("pusher");
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        var n = go.AddComponent<Nitrous>();
        n.rigidbody = rb;
        // A quarter turn about the vertical axis takes forward from Z to X, which is why X is
        // checked. No frame is run, so the force is still pending when it is read.
        go.Transform.Rotation = Rotations.Euler(0, 90, 0);
        n.Nitrou();
        Assert.Equal(2000f, rb.pendingForce.X, 1);
    }

    // ---- the nitro bar ------------------------------------------------------------------------

    [Fact]
    public void A_held_bar_drains_in_30_s_switches_nitro_off_and_covers_the_button_until_past_a_fifth()
    {
        using var level = Spawned(VehicleClass.Car);
        var button = level.Gm.nosActive1!;
        var nos = level.Gm.NosSystem!;
        button.press(true);
        button.onOff(true);
        Assert.True(nos.isReady);
        level.Seconds(15f);
        // Draining takes 1/30 of the bar per second, so 15 s leave half.
        Assert.InRange(button.EndPointImage!.FillAmount, 0.49f, 0.51f);
        Assert.True(button.nitro!.ActiveSelf);
        level.Seconds(15.1f);
        // Refilling also takes 30 s here: the 0.1 s since the bar ran empty gives 0.1 / 30 =
        // 0.0033, just under the limit.
        Assert.InRange(button.EndPointImage.FillAmount, 0f, 0.004f); // empty at 30 s, refilling since
        Assert.True(level.Logged("empty"));
        // Nobody called press(false); running empty lets go of the button by itself.
        Assert.False(button.isPressed);
        Assert.False(nos.isReady);
        Assert.True(button.btn!.ActiveSelf);

        // 5.8 s after empty the bar is at 5.8 / 30 = 0.193, still under a fifth, so the cover
        // stays. The 0.4 s that follow bring it to 0.207 and uncover the button.
        level.Seconds(5.7f);
        Assert.True(button.btn.ActiveSelf);
        Assert.False(button.nitro.ActiveSelf);
        level.Seconds(0.4f);
        Assert.False(button.btn.ActiveSelf);
        level.Seconds(24f);
        // By now 30.2 s of refilling have passed, so an exact 1 also shows that the fill stops at
        // full.
        Assert.Equal(1f, button.EndPointImage.FillAmount);
    }

    [Fact]
    public void Releasing_halfway_keeps_the_level_and_refills_from_there()
    {
        using var level = Spawned(VehicleClass.Bike);
        var button = level.Gm.nosActive4!;
        // Changes the refill only: 15 s of holding still drain half the bar, as at 30 s per full
        // bar, while 2.5 s of refilling add 2.5 / 10 = 0.25.
        button.fillTime = 10f;
        button.press(true);
        level.Seconds(15f);
        button.press(false);
        // Measured rather than assumed to be 0.5, so the tolerance of the drain does not add to
        // that of the refill.
        float left = button.EndPointImage!.FillAmount;
        Assert.InRange(left, 0.49f, 0.51f);
        level.Seconds(2.5f);
        Assert.InRange(button.EndPointImage.FillAmount, left + 0.24f, left + 0.26f);
    }

    [Fact]
    public void Buttons_take_the_refill_time_of_the_vehicle_they_are_given_at_start()
    {
        using var world = new World();
        var go = new GameObject("car");
        var nos = go.AddComponent<nosSystem>();
        nos.fillTime = 12f;
        var button = new GameObject("button").AddComponent<nosActive>();
        button.nosSystem = nos;
        // The refill time is copied during this first frame, so the nitro system has to be
        // assigned before it.
        world.Frame(0.02f);
        Assert.Equal(12f, button.fillTime);
    }

    // ---- air control ----------------------------------------------------------------------------

    [Theory]
    [InlineData(VehicleClass.Car, KeyCode.A, -1f)]
    [InlineData(VehicleClass.Car, KeyCode.D, 1f)]
    [InlineData(VehicleClass.Bike, KeyCode.A, 1f)]
    [InlineData(VehicleClass.Bike, KeyCode.D, -1f)]
    public void A_and_D_in_the_air_rotate_with_the_class_sign_until_released(VehicleClass cls, KeyCode key, float rotValue)
    {
        using var level = Spawned(cls);
        // Only one of the two controllers is present, depending on the class; the cast gives both
        // a common type for SetGrounded.
        var controller = (Behaviour?)level.Gm.carController ?? level.Gm.bikeControl!;
        TestLevel.SetGrounded(controller, false);
        level.Press(key);
        bool active = cls == VehicleClass.Bike ? level.Gm.NosSystem1!.rotateActive : level.Gm.NosSystem!.rotateActive;
        float value = cls == VehicleClass.Bike ? level.Gm.NosSystem1!.rotValue : level.Gm.NosSystem!.rotValue;
        Assert.True(active);
        Assert.Equal(rotValue, value);
        // The flags follow the key and not the sign: A sets upRotbool for both classes, though it
        // gives a car -1 and a motorbike +1.
        Assert.True(key == KeyCode.A ? level.Gm.upRotbool : level.Gm.downRotbool);

        level.Release(key);
        // Read again because the local is a copy taken before the release.
        active = cls == VehicleClass.Bike ? level.Gm.NosSystem1!.rotateActive : level.Gm.NosSystem!.rotateActive;
        Assert.False(active);
        Assert.False(level.Gm.upRotbool || level.Gm.downRotbool);
    }

    [Fact]
    public void With_both_keys_held_the_car_ends_on_the_down_rotation()
    {
        using var level = Spawned(VehicleClass.Car);
        TestLevel.SetGrounded(level.Gm.carController!, false);
        // Both keys are set directly so that they go down before the same frame. D's +1 is what
        // remains, so its step has the last word over A's -1.
        level.World.Input.SetKey(KeyCode.A, true);
        level.World.Input.SetKey(KeyCode.D, true);
        level.Frames(1);
        Assert.Equal(1f, level.Gm.NosSystem!.rotValue);
    }

    [Fact]
    public void On_the_ground_keys_and_buttons_do_not_start_rotation_but_release_always_clears()
    {
        using var level = Spawned(VehicleClass.Car);
        TestLevel.SetGrounded(level.Gm.carController!, true);
        level.Press(KeyCode.A);
        Assert.False(level.Gm.upRotbool);
        // The on-screen button's handler is held back on the ground just as the key is.
        level.Gm.MoveRotRightDwon();
        Assert.False(level.Gm.upRotbool);
        Assert.False(level.Gm.NosSystem!.rotateActive);

        TestLevel.SetGrounded(level.Gm.carController!, false);
        // For a car the Left handler stands for the same turn as D: downRotbool and a value of +1.
        level.Gm.MoveRotLeftDwon();
        Assert.True(level.Gm.downRotbool);
        // Landing alone does not clear a car's air control; the release does.
        TestLevel.SetGrounded(level.Gm.carController!, true);
        level.Frames(2);
        Assert.True(level.Gm.downRotbool);
        Assert.Equal(1f, level.Gm.NosSystem.rotValue);
        // The release is called while the car is grounded; if it needed the air, as the press
        // does, the turn would carry over into the next jump.
        level.Gm.MoveRotLeftUp();
        Assert.False(level.Gm.downRotbool);
        Assert.False(level.Gm.NosSystem.rotateActive);
    }

    [Fact]
    public void A_grounded_motorbike_skips_the_rotation_step_and_keeps_its_flags()
    {
        using var level = Spawned(VehicleClass.Bike);
        TestLevel.SetGrounded(level.Gm.bikeControl!, false);
        level.Gm.MoveRotRightDwonBike();
        TestLevel.SetGrounded(level.Gm.bikeControl!, true);
        // Zero serves as a marker. Had the grounded press of D been handled, it would have written
        // -1 here and moved the flag from up to down; instead the flags from the air stay.
        level.Gm.NosSystem1!.rotValue = 0f;
        level.Press(KeyCode.D);
        Assert.True(level.Gm.upRotbool);
        Assert.False(level.Gm.downRotbool);
        Assert.Equal(0f, level.Gm.NosSystem1.rotValue);
    }

    [Theory]
    [InlineData(VehicleClass.Car, -1f, 1f)]  // A on a car: the nose comes up
    [InlineData(VehicleClass.Car, 1f, -1f)]
    [InlineData(VehicleClass.Bike, 1f, 1f)]  // A on a motorbike gives +1: the nose comes up too
    [InlineData(VehicleClass.Bike, -1f, -1f)]
    public void Air_control_asks_the_controller_for_a_turn_and_never_shoves_the_body_sideways(VehicleClass cls, float rotValue, float noseUp)
    {
        // The sign is turned for cars only: -1 on a car and +1 on a motorbike both ask for nose
        // up. The nitro fields are set directly, so no key handling is involved.
        using var level = Spawned(cls);
        var v = level.Vehicle;
        var rb = v.GetComponent<Rigidbody>()!;
        var controller = (Behaviour?)level.Gm.carController ?? level.Gm.bikeControl!;
        TestLevel.SetGrounded(controller, false);
        // Starts from rest, so any shove by the air control would show up as a velocity.
        rb.Velocity = Vector3.Zero;
        NitroDrive nos = cls == VehicleClass.Bike ? level.Gm.NosSystem1! : level.Gm.NosSystem!;
        nos.rotateActive = true;
        nos.rotValue = rotValue;
        nos.rollValue = 1f;
        level.Frames(1);
        var asked = cls == VehicleClass.Bike ? level.Gm.bikeControl!.Air : level.Gm.carController!.Air;
        Assert.Equal(new AirCommand(noseUp, 1f, 0f), asked);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // rotValue and rollValue keep their values, so an empty request afterwards shows that
        // rotateActive alone switches both off.
        nos.rotateActive = false;
        level.Frames(1);
        asked = cls == VehicleClass.Bike ? level.Gm.bikeControl!.Air : level.Gm.carController!.Air;
        Assert.True(asked.IsNone);
    }

    [Fact]
    public void Air_control_with_no_direction_asks_for_nothing_and_a_grounded_car_asks_for_nothing()
    {
        using var level = Spawned(VehicleClass.Car);
        var car = level.Gm.carController!;
        // Stays true through both halves, so the empty requests come first from the missing
        // direction and then from the ground.
        level.Gm.NosSystem!.rotateActive = true;
        level.Gm.NosSystem.rotValue = 0f;
        TestLevel.SetGrounded(car, false);
        level.Frames(2);
        Assert.True(car.Air.IsNone);
        // This direction would count in the air, which leaves the ground flag as the only thing
        // holding it back.
        level.Gm.NosSystem.rotValue = 1f;
        TestLevel.SetGrounded(car, true);
        level.Frames(2);
        Assert.True(car.Air.IsNone);
    }

    [Theory]
    [InlineData(VehicleClass.Car)]
    [InlineData(VehicleClass.Bike)]
    public void A_key_held_from_before_the_lip_turns_once_airborne_and_a_release_after_landing_clears_it(VehicleClass cls)
    {
        using var level = Spawned(cls);
        var controller = (Behaviour?)level.Gm.carController ?? level.Gm.bikeControl!;
        NitroDrive nos = cls == VehicleClass.Bike ? level.Gm.NosSystem1! : level.Gm.NosSystem!;
        TestLevel.SetGrounded(controller, true);
        // Pressed on the ground and never again: the turn after take-off must come from the key
        // being held, not from the moment it went down.
        level.Press(KeyCode.A);
        level.Press(KeyCode.Q);
        level.Frames(3);
        Assert.False(nos.rotateActive);

        TestLevel.SetGrounded(controller, false);
        level.Frames(1);
        Assert.True(nos.rotateActive);
        Assert.True(level.Gm.upRotbool);
        // Q rolls with -1 for both classes, unlike A, whose sign depends on the class.
        Assert.Equal(-1f, nos.rollValue);

        // Down with the keys still held, let go on the ground: the next jump starts clean.
        TestLevel.SetGrounded(controller, true);
        level.Frames(2);
        // Released on the ground on purpose. A grounded motorbike ignores a new press, but a
        // release must still get through, or the old turn and roll would start again at the next
        // take-off.
        level.Release(KeyCode.A);
        level.Release(KeyCode.Q);
        Assert.False(level.Gm.upRotbool);
        Assert.False(nos.rotateActive);
        Assert.Equal(0f, nos.rollValue);
    }
}
