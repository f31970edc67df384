/*
 * Drives cars and a bus from the rig to check acceleration, gears, braking, steering, suspension,
 * jumps and crash damage. A test builds its own world, writes the controller's inputs or its
 * Speed, steps frames and then reads the state back. Speeds are in km/h and negative in reverse,
 * while the body's velocity is in m/s. Peaks and lows such as slip or tilt are gathered frame by
 * frame, since the state at the end would hide a short slide or a tip that recovered.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles.Tests;

public class CarControllerTests
{
    /// <summary>
    /// The first pair of numbers is the window in seconds for reaching 100 km/h, the second the
    /// window in km/h for the top speed.
    /// </summary>
    [Theory]
    [InlineData("car", 3.3f, 5.0f, 170f, 190f)]
    [InlineData("bus", 8f, 20f, 100f, 120f)]
    public void Full_throttle_reaches_100_in_its_window_and_tops_out_near_its_top_speed(string kind, float min100, float max100, float minTop, float maxTop)
    {
        using var rig = new DriveRig();
        var v = kind == "car" ? rig.Car() : rig.Bus();
        rig.RunSeconds(0.5f);
        v.ThrottleInput = 1f;
        // If 100 km/h is not reached in 30 s, RunUntil returns infinity, which falls outside the
        // window and fails the test.
        float t100 = rig.RunUntil(() => v.Speed >= 100f, 30f);
        Assert.InRange(t100, min100, max100);
        rig.RunSeconds(25f);
        Assert.InRange(v.Speed, minTop, maxTop);
        Assert.True(v.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void The_gearbox_shifts_up_with_speed_and_back_down_when_braking()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        car.ThrottleInput = 1f;
        var gears = new List<int>();
        // A gear is noted only when it differs from the last one, so the list is the sequence of
        // shifts. It has to be 1, 2, 3 and so on up to the number of ratios: a drop back from 3 to
        // 2 would give 1, 2, 3, 2, 3 and fail, as would a skipped gear.
        for (int i = 0; i < 600; i++) { rig.Run(1); if (gears.Count == 0 || gears[^1] != car.Gear) gears.Add(car.Gear); }
        Assert.Equal(Enumerable.Range(1, car.GearRatios.Length), gears);
        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        rig.RunUntil(() => car.Speed < 20f, 20f);
        Assert.True(car.Gear <= 2, $"still in gear {car.Gear} at {car.Speed:F0} km/h");
    }

    [Fact]
    public void Brake_from_a_standstill_reverses_up_to_the_reverse_limit()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        rig.RunSeconds(0.5f);
        car.BrakeInput = 1f;
        rig.RunSeconds(6f);
        // Gear 0 is reverse. For a limit of 40 km/h the range below would be -43 to -28.
        Assert.Equal(0, car.Gear);
        Assert.InRange(car.Speed, -car.ReverseSpeedKmh - 3f, -car.ReverseSpeedKmh * 0.7f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_right_turns_right_and_left_turns_left(float steer)
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        car.ThrottleInput = 0.5f;
        rig.RunSeconds(2f);
        car.SteerInput = steer;
        rig.RunSeconds(1.5f);
        Assert.Equal(MathF.Sign(steer), MathF.Sign(car.Transform.Position.X));
        Assert.Equal(MathF.Sign(steer), MathF.Sign(car.Transform.Forward.X));
        // The product is positive when angle and input have the same sign, so one check serves
        // both directions.
        Assert.True(car.Wheels[0].SteerAngle * steer > 0f, "the front wheel visual steers the same way");
    }

    [Fact]
    public void Steering_lock_narrows_with_speed()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        rig.Run(2);
        // Read before the speed is written, then compared after one more frame in which the
        // controller can work out the new lock.
        float standing = car.CurrentMaxSteerAngle;
        car.Speed = 150f;
        rig.Run(1);
        Assert.True(car.CurrentMaxSteerAngle < standing * 0.5f);
    }

    [Fact]
    public void Handbrake_lets_the_rear_slide_and_slows_the_car()
    {
        // Both runs build a fresh world and brake from the same speed, so the handbrake is the one
        // difference between them.
        float Slide(bool handbrake, out float speed)
        {
            using var rig = new DriveRig();
            var car = rig.Car();
            car.ThrottleInput = 1f;
            rig.RunUntil(() => car.Speed > 70f, 10f);
            car.ThrottleInput = 0f;
            car.SteerInput = 1f;
            car.HandbrakeInput = handbrake;
            float slip = 0f;
            // The largest rear slip in one second is kept, in absolute value, because the sign
            // depends on the side the car slides to.
            for (int i = 0; i < 50; i++) { rig.Run(1); slip = MathF.Max(slip, MathF.Abs(car.Wheels[2].SlipSideways)); }
            speed = car.Speed;
            return slip;
        }
        float plain = Slide(false, out float plainSpeed);
        float pulled = Slide(true, out float pulledSpeed);
        Assert.True(pulled > plain * 1.5f, $"rear slip {pulled:F2} m/s with the handbrake, {plain:F2} without");
        Assert.True(pulledSpeed < plainSpeed - 5f);
    }

    [Fact]
    public void A_ten_metre_drop_landed_level_stays_upright_and_drives_on()
    {
        using var rig = new DriveRig();
        var car = rig.Car(new Vector3(0, 10f, 0));
        // The 150 frames are 3 s, enough for the fall and the settling on the springs after it.
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++) { rig.Run(1); lowest = MathF.Min(lowest, car.Transform.Up.Y); }
        Assert.True(lowest > 0.8f, $"tipped to up.y {lowest:F2}");
        Assert.Equal(4, car.GroundedWheels);
        Assert.Equal(0f, car.Damage);
        car.ThrottleInput = 1f;
        rig.RunSeconds(3f);
        Assert.True(car.Speed > 60f);
        Assert.True(car.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void Off_a_kicker_it_flies_a_clean_arc_and_lands_without_bouncing()
    {
        using var rig = new DriveRig();
        var kicker = new GameObject("kicker");
        kicker.Transform.Position = new Vector3(0, 0, 140);
        kicker.AddComponent(new MeshCollider { Mesh = Meshes.WedgeRamp(10, 16, 3), Convex = true });
        var landing = new GameObject("landing");
        // Turned by 180 degrees, the ramp reaches 28 m back from z 210 to 182, so the car meets
        // its high end first and rolls down. The kicker ends at 156, which leaves a gap of 26 m.
        landing.Transform.SetPositionAndRotation(new Vector3(0, 0, 140 + 16 + 26 + 28), Rotations.Euler(0, 180, 0));
        landing.AddComponent(new MeshCollider { Mesh = Meshes.WedgeRamp(12, 28, 3), Convex = true });
        var car = rig.Car();
        car.ThrottleInput = 1f;
        rig.RunUntil(() => car.Speed > 110f, 10f);
        car.ThrottleInput = 0f;

        var flights = new List<float>();
        float flight = 0f, lowestUp = 1f;
        for (int i = 0; i < 450; i++)
        {
            rig.Run(1);
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            // Airborne frames add up to one flight, which is stored at the first grounded frame:
            // 50 frames in the air make 1.0 s. A flight still going on when the loop ends is not
            // stored.
            if (!car.IsGrounded) flight += DriveRig.Dt;
            else if (flight > 0f) { flights.Add(flight); flight = 0f; }
        }
        // Flights of 0.06, 1.2 and 0.1 s pass both checks: the longest is over 0.8, and after
        // dropping the short ones before the jump and the jump itself, 0.1 is left, under the 0.25
        // allowed.
        Assert.True(flights.Count > 0 && flights.Max() > 0.8f, $"flights {string.Join(", ", flights)} at z {car.Transform.Position.Z:F0} y {car.Transform.Position.Y:F1} speed {car.Speed:F0}");
        // After the jump itself, no second hop off the landing ramp.
        Assert.True(!flights.SkipWhile(f => f < 0.8f).Skip(1).Any(f => f > 0.25f), $"hopped after landing: flights {string.Join(", ", flights)}");
        Assert.True(lowestUp > 0.85f, $"tipped to up.y {lowestUp:F2}");
    }

    [Fact]
    public void At_250_kmh_it_rides_up_a_ramp_rather_than_through_it()
    {
        using var rig = new DriveRig();
        var ramp = new GameObject("ramp");
        ramp.Transform.Position = new Vector3(0, 0, 40);
        ramp.AddComponent(new MeshCollider { Mesh = Meshes.WedgeRamp(10, 10, 2.5f), Convex = true });
        var car = rig.Car();
        rig.Run(5);
        // At 250 km/h the car covers about 1.4 m per step, so it crosses the 10 m ramp in some
        // seven steps and contact has few chances to act.
        car.Speed = 250f;
        car.ThrottleInput = 1f;
        float highest = 0f;
        for (int i = 0; i < 60; i++) { rig.Run(1); highest = MathF.Max(highest, car.Transform.Position.Y); }
        Assert.True(highest > 2f, $"highest point {highest:F2} m: it passed through the ramp");
        Assert.True(car.Transform.Position.Y > -0.5f);
    }

    [Fact]
    public void Writing_speed_zero_stops_the_car_and_a_repair_clears_crash_damage()
    {
        using var rig = new DriveRig();
        rig.Box("wall", new Vector3(0, 1.5f, 40), new Vector3(20, 3, 1));
        var car = rig.Car();
        car.ThrottleInput = 1f;
        rig.RunSeconds(4f);
        Assert.True(car.Damage > 0f, "a head-on crash dents the car");
        // Taken while the car is still damaged and compared after the repair, so it shows that
        // damage leaves the top speed alone.
        float top = car.TopSpeedKmh;
        car.ThrottleInput = 0f;
        // The request is a flag that the controller acts on and clears within one frame.
        car.RepairRequested = true;
        rig.Run(1);
        Assert.False(car.RepairRequested);
        Assert.Equal(0f, car.Damage);
        Assert.Equal(top, car.TopSpeedKmh);

        // Moves the car far from the wall at z 40, so the speed checks run on open ground.
        car.Transform.Position = new Vector3(0, 0.2f, -200);
        car.Speed = 80f;
        rig.Run(1);
        Assert.InRange(car.Speed, 70f, 85f);
        car.Speed = 0f;
        // No frame runs between the write and this check: setting Speed has to change the body's
        // velocity at once.
        Assert.True(car.Body!.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Rear_left_wheel_contact_follows_the_ground()
    {
        using var rig = new DriveRig();
        var car = rig.Car(new Vector3(0, 3f, 0));
        // Two frames are 0.04 s, in which a car dropped from 3 m has hardly begun to fall.
        rig.Run(2);
        Assert.False(car.RearLeftWheelGrounded);
        rig.RunSeconds(2f);
        Assert.True(car.RearLeftWheelGrounded);
    }

    [Fact]
    public void Suspension_compresses_under_load_and_the_wheel_visual_droops_in_the_air()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        rig.RunSeconds(1.5f);
        var wheel = car.Wheels[0];
        // The height of the wheel visual under load, kept as the reference for the droop once the
        // car is lifted.
        float restY = wheel.Visual!.LocalPosition.Y;
        Assert.InRange(wheel.Compression, 0.02f, car.SuspensionTravel);
        car.Transform.Position += new Vector3(0, 3f, 0);
        // Three frames let the suspension notice the missing ground while the car is still nearly
        // 3 m up.
        rig.Run(3);
        Assert.False(wheel.Grounded);
        Assert.True(wheel.Visual.LocalPosition.Y < restY - 0.02f, "a wheel in the air hangs at full droop");
    }
}
