/*
 * Flies a car, bus or bike through a simulated world to check how an air command turns the body
 * and how the assist brings it level after release. The flight tests start from Flying, which
 * hands back the rig, the body and the controller; Command then writes the air input. Turned adds
 * up the turn from the angular velocity, one time step per call, so it has to be called once for
 * each simulated frame. The last three tests put a car on its roof, on the ground and over a
 * kicker instead, and drive the rig directly.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Vehicles.Tests;

public class AirControlTests
{
    public enum Kind { Car, Bus, Bike }
    public enum Axis { Pitch, Roll, Yaw }

    /// <summary>A vehicle high above the ground, flying forward at 25 m/s: plenty of time in the air.</summary>
    private static (DriveRig Rig, Rigidbody Body, Behaviour Controller) Flying(Kind kind)
    {
        var rig = new DriveRig();
        var at = new Vector3(0, 120f, 0);
        Behaviour c = kind switch { Kind.Car => rig.Car(at), Kind.Bus => rig.Bus(at), _ => rig.Bike(at) };
        var body = c.GetComponent<Rigidbody>()!;
        rig.Run(1);
        body.Velocity = new Vector3(0, 0, 25f);
        return (rig, body, c);
    }

    private static void Command(Behaviour c, AirCommand command)
    {
        // A bus is a CarController too, so this branch serves both; anything else must be a
        // BikeController or the cast throws.
        if (c is CarController car) car.Air = command;
        else ((BikeController)c).Air = command;
    }

    private static AirCommand On(Axis axis, float amount) => axis switch
    {
        Axis.Pitch => new AirCommand(amount, 0, 0),
        Axis.Roll => new AirCommand(0, amount, 0),
        _ => new AirCommand(0, 0, amount),
    };

    /// <summary>Turn so far about the body's own axes (degrees): nose up, right side down, nose right.</summary>
    private static Vector3 Turned(Rigidbody body, ref Vector3 sum)
    {
        var t = body.Transform;
        var w = body.AngularVelocity;
        // The angular velocity is projected on the axes as they point now, so the sum follows the
        // tumbling body, not the world. A positive turn about Right drops the nose and one about
        // Forward lifts the right side, hence the two minus signs. At 300 degrees a second one
        // call adds 300 * 0.02 = 6 degrees.
        sum += new Vector3(-Vector3.Dot(w, t.Right), -Vector3.Dot(w, t.Forward), Vector3.Dot(w, t.Up)) * DriveRig.Dt * Mathf.Rad2Deg;
        return sum;
    }

    [Theory]
    [InlineData(Kind.Car, Axis.Pitch, 1f)]
    [InlineData(Kind.Car, Axis.Pitch, -1f)]
    [InlineData(Kind.Car, Axis.Roll, 1f)]
    [InlineData(Kind.Bus, Axis.Pitch, 1f)]
    [InlineData(Kind.Bike, Axis.Pitch, -1f)]
    [InlineData(Kind.Bike, Axis.Roll, -1f)]
    [InlineData(Kind.Bike, Axis.Yaw, 1f)]
    public void A_held_control_turns_the_body_about_its_own_axis_and_never_pushes_it_off_its_line(Kind kind, Axis axis, float amount)
    {
        // The same flight twice, with and without the control: the centres of mass must fly the same arc.
        Vector3 Fly(bool held, out Vector3 turned)
        {
            var (rig, body, c) = Flying(kind);
            using (rig)
            {
                if (held) Command(c, On(axis, amount));
                turned = Vector3.Zero;
                for (int i = 0; i < 40; i++) { rig.Run(1); Turned(body, ref turned); }
                // The centre of mass is compared because the transform's origin swings round it
                // when the body turns, even on an unchanged arc.
                return body.WorldCenterOfMass;
            }
        }
        var free = Fly(false, out _);
        var turning = Fly(true, out var angles);

        Assert.True(Vector3.Distance(free, turning) < 0.05f, $"the turn moved the centre of mass {Vector3.Distance(free, turning):F2} m");
        // Multiplying by the amount makes a turn in the asked direction positive: a bike held at
        // -1 that pitches -240 degrees gives 240.
        float along = axis switch { Axis.Pitch => angles.X, Axis.Roll => angles.Y, _ => angles.Z } * amount;
        // Expected rates in degrees a second. Over 0.8 s the accepted turn is 144 to 264 degrees
        // at 300, and about 82 to 150 for the bus at 170.
        float rate = kind switch { Kind.Bus => 170f, Kind.Bike => 300f, _ => 300f };
        // 0.8 s held: well past half a turn at the vehicle's rate, and in the asked direction.
        Assert.InRange(along, rate * 0.8f * 0.6f, rate * 0.8f * 1.1f);
        float others = axis switch { Axis.Pitch => MathF.Max(MathF.Abs(angles.Y), MathF.Abs(angles.Z)), Axis.Roll => MathF.Max(MathF.Abs(angles.X), MathF.Abs(angles.Z)), _ => MathF.Max(MathF.Abs(angles.X), MathF.Abs(angles.Y)) };
        Assert.True(others < 15f, $"the other axes turned {others:F0} degrees");
    }

    [Theory]
    [InlineData(Kind.Car, 250f)]
    [InlineData(Kind.Car, 60f)]
    [InlineData(Kind.Bike, 260f)]
    public void Let_go_mid_flip_the_assist_brings_the_wheels_down_the_nearer_way(Kind kind, float releaseAt)
    {
        // The releases at 250 and 260 degrees lie past half a turn, so the nearer way is onward to
        // 360; the one at 60 lies short of it and goes back to 0.
        var (rig, body, c) = Flying(kind);
        using var _ = rig;
        Command(c, new AirCommand(1f, 0, 0));
        // The loop condition does the adding, so the frame that ends the loop is already counted
        // and the next loop can go on from the same sum.
        var turned = Vector3.Zero;
        while (Turned(body, ref turned).X < releaseAt) rig.Run(1);
        Command(c, default);
        for (int i = 0; i < 75; i++) { rig.Run(1); Turned(body, ref turned); }

        // The target comes from the velocity at this moment, so it tilts with the falling arc; the
        // bike has its own flight pitch.
        var landing = AirAttitude.LandingAttitude(body.Velocity, body.Transform.Forward, kind == Kind.Bike ? AirTuning.Bike.FlightPitch : AirTuning.Car.FlightPitch);
        float off = Rotations.Angle(landing, body.Transform.Rotation);
        Assert.True(off < 12f, $"{off:F0} degrees from the landing attitude after letting go at {releaseAt} degrees");
        // Past half a turn it finishes the flip; short of it, it winds back. Either way within the
        // nose angle of the arc (up to half of about 60 degrees of fall by now).
        float expected = releaseAt > 180f ? 360f : 0f;
        Assert.True(MathF.Abs(turned.X - expected) < 45f, $"turned {turned.X:F0} degrees in all");
        Assert.True(body.AngularVelocity.Length() < 0.5f, $"still turning at {body.AngularVelocity.Length():F2} rad/s");
    }

    [Fact]
    public void A_car_lying_on_its_roof_is_left_there_for_the_reset()
    {
        using var rig = new DriveRig();
        // Rolled by 180 degrees, up.y starts at -1; the limit of -0.9 leaves about 26 degrees of
        // rocking.
        var car = rig.Car(new Vector3(0, 1.2f, 0), Rotations.Euler(0, 0, 180));
        rig.RunSeconds(3f);
        Assert.True(car.Transform.Up.Y < -0.9f, $"up.y {car.Transform.Up.Y:F2}: the assist righted a car lying on its roof");
    }

    [Fact]
    public void On_the_ground_air_control_does_nothing()
    {
        using var rig = new DriveRig();
        var car = rig.Car();
        rig.RunSeconds(1f);
        car.Air = new AirCommand(1f, 1f, 0f);
        rig.RunSeconds(1f);
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void Off_a_steep_kicker_with_a_nose_down_kick_the_assist_lands_it_on_its_wheels()
    {
        using var rig = new DriveRig();
        var kicker = new GameObject("kicker");
        kicker.Transform.Position = new Vector3(0, 0, 140);
        kicker.AddComponent(new MeshCollider { Mesh = Meshes.WedgeRamp(10, 16, 4), Convex = true });
        var car = rig.Car();
        car.ThrottleInput = 1f;
        rig.RunUntil(() => car.Speed > 100f, 10f);
        car.ThrottleInput = 0f;
        // Both conditions are needed: a short hop on the way up the ramp must not pass for the
        // take-off.
        rig.RunUntil(() => !car.IsGrounded && car.Transform.Position.Z > 150f, 5f);
        // The kind of flick a lip gives when the rear springs unload: a fast turn onto the nose.
        car.Body!.AngularVelocity += car.Transform.Right * 2.5f;

        float lowestUp = 1f;
        rig.RunUntil(() => car.IsGrounded, 6f);
        // Tilt is recorded from touchdown on, for 0.6 s, because a nose-down attitude during the
        // flight is expected. An up.y of 0.8 is a tilt of about 37 degrees.
        for (int i = 0; i < 30; i++) { rig.Run(1); lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y); }
        Assert.True(lowestUp > 0.8f, $"came down at up.y {lowestUp:F2}");
        Assert.Equal(4, car.GroundedWheels);
    }
}
