/*
 * Steps small physics scenes and compares the pose and velocity of rigid bodies with values worked
 * out by hand. Each test fills a PhysicsScene, sets up its bodies, advances by steps with Run or
 * by time with RunSeconds, and allows a tolerance for drag and solver error. One step is 0.02 s.
 * Forces that must act over several steps, and motion written to a transform, come from the two
 * behaviours at the end, which work in FixedUpdate.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void A_dropped_body_falls_under_gravity_and_comes_to_rest_on_the_ground()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (go, rb) = s.Box("crate", new Vector3(0, 20, 0));
        s.RunSeconds(0.5f);
        // Free fall: y = 20 - g t^2 / 2 within a few centimetres (drag, step discretisation).
        Assert.InRange(go.Transform.Position.Y, 20f - 0.5f * 9.81f * 0.25f - 0.1f, 20f - 0.5f * 9.81f * 0.25f + 0.1f);
        Assert.InRange(rb.Velocity.Y, -9.81f * 0.5f - 0.2f, -9.81f * 0.5f + 0.2f);
        // Falling the 19.5 m to rest height takes about 2 s, so 4.5 s in all leaves over 2 s to
        // settle. The unit cube then rests with its centre at 0.5.
        s.RunSeconds(4f);
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(5, 1f)]
    [InlineData(8, 0.5f)]
    public void A_stack_of_crates_stands_still_and_goes_to_sleep(int count, float size)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crates = new List<(GameObject Go, Rigidbody Body)>();
        // The 0.01 * i term leaves a 1 cm gap below each crate after the first, so none start out
        // overlapping. With 5 crates of size 1 the top one starts at 4.54 and should settle at
        // 4.5.
        for (int i = 0; i < count; i++) crates.Add(s.Box("crate" + i, new Vector3(0, size * (i + 0.5f) + 0.01f * i, 0), new Vector3(size), mass: 10f));
        s.RunSeconds(8f);
        var top = crates[^1].Go.Transform.Position;
        Assert.InRange(top.Y, size * (count - 0.5f) - 0.05f, size * (count - 0.5f) + 0.05f);
        Assert.True(new Vector2(top.X, top.Z).Length() < 0.05f, $"the top crate slid to {top}");
        Assert.All(crates, c => Assert.True(c.Body.IsSleeping(), $"{c.Go.Name} still awake"));
        // Nudging the bottom crate wakes the stack.
        crates[0].Body.AddForce(new Vector3(0, 0, 20), ForceMode.Impulse);
        // 20 N s on 10 kg gives 2 m/s, or at most 4 cm in one step. The 5 mm asked for below
        // leaves room for friction.
        s.Run(1);
        Assert.False(crates[0].Body.IsSleeping());
        Assert.True(crates[0].Go.Transform.Position.Z > 0.005f);
    }

    [Fact]
    public void A_body_without_gravity_floats_and_one_with_drag_slows_down()
    {
        using var s = new PhysicsScene();
        var (floater, f) = s.Ball("floater", new Vector3(0, 5, 0));
        f.UseGravity = false;
        var (dragged, d) = s.Ball("dragged", new Vector3(10, 5, 0));
        d.UseGravity = false;
        d.Drag = 1f;
        d.Velocity = new Vector3(10, 0, 0);
        s.RunSeconds(1f);
        Assert.Equal(5f, floater.Transform.Position.Y, 3);
        // v' = -drag v: about 10 e^-1 after one second.
        Assert.InRange(d.Velocity.X, 3.3f, 4.0f);
        // Gravity is changed between steps and must reach bodies that already exist. The floater
        // was at rest, so one second at -2 m/s^2 gives -2 m/s.
        Physics.Gravity = new Vector3(0, -2f, 0);
        f.UseGravity = true;
        s.RunSeconds(1f);
        Assert.Equal(-2f, f.Velocity.Y, 1);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 1.0f)]          // 10 N on 2 kg for 0.2 s -> 1 m/s
    [InlineData(ForceMode.Acceleration, 10f, 2.0f)]   // 10 m/s^2 for 0.2 s -> 2 m/s whatever the mass
    [InlineData(ForceMode.Impulse, 10f, 5.0f)]        // 10 N s once on 2 kg -> 5 m/s
    [InlineData(ForceMode.VelocityChange, 10f, 10.0f)] // 10 m/s once
    public void Force_modes_change_velocity_as_their_units_say(ForceMode mode, float amount, float expectedSpeed)
    {
        using var s = new PhysicsScene();
        var (_, rb) = s.Ball("ball", new Vector3(0, 5, 0), mass: 2f);
        rb.UseGravity = false;
        // Force and Acceleration act over time, so they are repeated for 10 steps, which is 0.2 s.
        // The other two modes change the velocity in one go and would add up if repeated.
        bool continuous = mode is ForceMode.Force or ForceMode.Acceleration;
        var pusher = rb.GameObject.AddComponent(new Pusher { Mode = mode, Amount = amount, Steps = continuous ? 10 : 1 });
        // One step more than the longest push, so the last force has taken effect when the speed
        // is read.
        s.Run(11);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1);
        Assert.Equal(0f, rb.Velocity.Y, 2);
    }

    [Fact]
    public void A_relative_force_pushes_along_the_body_axes()
    {
        using var s = new PhysicsScene();
        var (go, rb) = s.Ball("ball", new Vector3(0, 5, 0));
        rb.UseGravity = false;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward (+Z) now points along +X
        // The step carries the rotation written to the transform into the simulated body before
        // the force is turned into world axes. The velocity is then read without another step, as
        // VelocityChange acts at once.
        s.Run(1);
        rb.AddRelativeForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.X, 2);
        Assert.Equal(0f, rb.Velocity.Z, 2);
    }

    [Fact]
    public void Torque_and_an_off_centre_force_spin_the_body()
    {
        using var s = new PhysicsScene();
        var (_, a) = s.Box("a", new Vector3(0, 5, 0));
        var (_, b) = s.Box("b", new Vector3(5, 5, 0));
        a.UseGravity = b.UseGravity = false;
        // Without angular drag the spin can be compared with the plain impulse formula.
        a.AngularDrag = b.AngularDrag = 0f;
        s.Run(1);
        a.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        b.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(5.5f, 5, 0), ForceMode.Impulse);
        Assert.Equal(2f, a.AngularVelocity.Y, 3);
        // Unit cube, 1 kg: I = 1/6; impulse 1 at arm 0.5 about -Y -> w = -3 rad/s, v = 1 m/s.
        Assert.Equal(-3f, b.AngularVelocity.Y, 1);
        Assert.Equal(1f, b.Velocity.Z, 2);
        // At the centre of the body spin adds nothing, so the point velocity equals the linear 1
        // m/s.
        Assert.Equal(1f, b.GetPointVelocity(new Vector3(5, 5, 0)).Z, 2);
    }

    /// <summary>
    /// The second value is the index into the parts array: 0 for X, 1 for Y, 2 for Z.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1)]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 2)]
    public void A_frozen_position_axis_does_not_move(RigidbodyConstraints freeze, int axis)
    {
        using var s = new PhysicsScene();
        var (go, rb) = s.Ball("ball", new Vector3(0, 5, 0));
        rb.Constraints = freeze;
        // Gravity stays on, so a free Y axis ends near 3 - 4.9 = -1.9 m. That is why the size of
        // the movement is tested and not its sign.
        rb.Velocity = new Vector3(3, 3, 3);
        s.RunSeconds(1f);
        var moved = go.Transform.Position - new Vector3(0, 5, 0);
        float[] parts = { moved.X, moved.Y, moved.Z };
        Assert.Equal(0f, parts[axis], 3);
        for (int i = 0; i < 3; i++) if (i != axis) Assert.True(MathF.Abs(parts[i]) > 1f, $"axis {i} should move");
    }

    [Fact]
    public void Frozen_rotation_keeps_a_box_upright_when_pushed_off_centre()
    {
        using var s = new PhysicsScene();
        var (go, rb) = s.Box("box", new Vector3(0, 5, 0));
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        s.Run(1);
        // The point lies off centre, so the push would tumble a free box. With rotation frozen the
        // 5 N s go into about 5 m/s along Z, and 3 m after a second leaves a wide margin.
        rb.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(0.5f, 5.5f, 0), ForceMode.Impulse);
        s.RunSeconds(1f);
        Assert.True(Quaternion.Dot(go.Transform.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(go.Transform.Position.Z > 3f);
    }

    [Fact]
    public void Writing_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var s = new PhysicsScene();
        var (go, rb) = s.Ball("ball", new Vector3(0, 5, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Run(5);
        // The jump must not be read as speed. The following step adds only the old 1 m/s over 0.02
        // s, which gives 100.02.
        go.Transform.Position = new Vector3(100, 50, 0);
        s.Run(1);
        Assert.Equal(100f + 0.02f, go.Transform.Position.X, 2);
        Assert.Equal(50f, go.Transform.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_vehicle_reset_freezes_stops_moves_and_releases_the_body()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (car, rb) = s.Box("car", new Vector3(0, 3, 0), new Vector3(2, 1.4f, 4.5f), mass: 1200f);
        rb.Velocity = new Vector3(20, 5, 0);
        rb.AngularVelocity = new Vector3(0, 0, 3);
        s.Run(20);
        // The body is 1.4 m high, so a centre at 0.75 puts its underside 5 cm above the ground and
        // it drops only slightly after release.
        var pose = (Position: new Vector3(50, 0.75f, 50), Rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        // Freezing, stopping, moving and releasing all happen between two steps, so the simulation
        // must take up the final pose and velocity although it never steps with the frozen state.
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        rb.Velocity = Vector3.Zero;
        car.Transform.Rotation = pose.Rotation;
        car.Transform.Position = pose.Position;
        rb.Constraints = RigidbodyConstraints.None;
        s.Run(1);
        Assert.True(Vector3.Distance(car.Transform.Position, pose.Position) < 0.1f, $"car at {car.Transform.Position}");
        Assert.True(new Vector2(rb.Velocity.X, rb.Velocity.Z).Length() < 0.5f);
        s.RunSeconds(3f);
        Assert.True(Vector3.Distance(car.Transform.Position, pose.Position) < 1.5f, $"car settled at {car.Transform.Position}");
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_dynamic_bodies_aside()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (crate, _) = s.Box("crate", new Vector3(0, 0.5f, 0));
        var (pusherGo, pusher) = s.Box("pusher", new Vector3(-3, 1f, 0), new Vector3(1, 2, 4));
        pusher.IsKinematic = true;
        // The mover writes the transform at 2 m/s, so in 3 s the pusher goes from X = -3 to 3. Its
        // front face then stands at 3.5, with the crate beyond it.
        pusherGo.AddComponent(new Mover { Velocity = new Vector3(2, 0, 0) });
        s.RunSeconds(3f);
        // The pusher went where it was moved, gravity and the crate notwithstanding...
        Assert.Equal(3f, pusherGo.Transform.Position.X, 1);
        Assert.Equal(1f, pusherGo.Transform.Position.Y, 3);
        // ...and shoved the crate ahead of it.
        Assert.True(crate.Transform.Position.X > 3.4f, $"crate at {crate.Transform.Position}");

        // Left where it is, it stops: no speed of its own, and the crate it leans on comes to rest.
        pusherGo.GetComponent<Mover>()!.Enabled = false;
        s.RunSeconds(3f);
        // A kinematic body gets its speed from how its transform moves. With the mover disabled
        // nothing moves it, so the velocity is exactly zero.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        // Taken after 3 s of settling, then compared 2 s later, so that slow creep against the
        // pusher would show.
        float x = crate.Transform.Position.X;
        s.RunSeconds(2f);
        Assert.Equal(x, crate.Transform.Position.X, 2);
    }

    [Fact]
    public void A_kinematic_body_moved_far_in_one_step_is_teleported_without_flinging_its_neighbours()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (crate, crateBody) = s.Box("crate", new Vector3(0, 0.5f, 0));
        // The facing sides are 1 cm apart: the crate ends at Z = 0.5 and the lift begins at 0.51.
        var (lift, liftBody) = s.Box("lift", new Vector3(0, 0.5f, 1.01f));
        liftBody.IsKinematic = true;
        s.Run(10);
        // Read as motion, 51 m in one step would be about 2550 m/s, and the crate in its path
        // would be thrown away.
        lift.Transform.Position = new Vector3(0, 0.5f, -50f); // straight through the crate's place
        s.Run(5);
        Assert.True(crateBody.Velocity.Length() < 0.5f, $"crate flung at {crateBody.Velocity}");
        Assert.Equal(-50f, lift.Transform.Position.Z, 3);
    }

    [Fact]
    public void Mass_change_keeps_the_shape_and_scales_the_response()
    {
        using var s = new PhysicsScene();
        var (_, rb) = s.Ball("ball", new Vector3(0, 5, 0), mass: 1f);
        rb.UseGravity = false;
        s.Run(1);
        // The mass changes after the body has been simulated. 8 N s on 4 kg gives 2 m/s, where the
        // old mass of 1 kg would give 8.
        rb.Mass = 4f;
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.X, 3);
    }

    [Fact]
    public void The_centre_of_mass_follows_the_colliders_until_it_is_set()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("offset");
        go.Transform.Position = new Vector3(0, 5, 0);
        // The offset collider is the only shape, so the computed centre of mass lies 1 m along X
        // from the object's origin.
        go.AddComponent(new BoxCollider { Center = new Vector3(1, 0, 0) });
        var rb = go.AddComponent(new Rigidbody());
        rb.UseGravity = false;
        s.Run(1);
        Assert.Equal(1f, rb.CenterOfMass.X, 3);
        Assert.Equal(1f, rb.WorldCenterOfMass.X, 3);
        // Spinning about the centre of mass: the object's origin circles around it.
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);
        // Pi rad/s for one second is half a turn. The origin starts 1 m to the left of the centre
        // at X = 1 and ends 1 m to its right, at X = 2.
        s.RunSeconds(1f);
        Assert.Equal(2f, go.Transform.Position.X, 1);
        rb.CenterOfMass = Vector3.Zero;
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
    }

    private sealed class Pusher : Behaviour
    {
        public ForceMode Mode;
        public float Amount;
        public int Steps;
        /// <summary>
        /// Counts fixed steps since the start, so the pushing ends after Steps calls however long
        /// the scene runs on.
        /// </summary>
        private int done;

        protected internal override void FixedUpdate()
        {
            if (done++ < Steps) GetComponent<Rigidbody>()!.AddForce(new Vector3(Amount, 0, 0), Mode);
        }
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity;
        /// <summary>
        /// Moves the transform and leaves the body's velocity alone. DeltaTime is the fixed step in
        /// this hook, so Velocity is in metres per second.
        /// </summary>
        protected internal override void FixedUpdate() => Transform.Position += Velocity * World.Time.DeltaTime;
    }
}
