/*
 * Checks which trigger and collision callbacks fire, on which objects, how often and with what
 * data. ContactLog components record them as strings such as "enter car", "exit car" and "hit
 * wall", and tests compare whole lists, so a missing, repeated or misordered callback fails.
 * Bodies are moved by velocity, by writing transforms, or by showing, hiding and destroying
 * objects between steps. Several tests first let a body fall asleep, because an overlap or contact
 * has to outlast sleep without being reported again.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

public class PhysicsCallbackTests
{
    /// <summary>
    /// The box is 1 m deep and centred at Z = 5, so it fills Z from 4.5 to 5.5. It has no Rigidbody
    /// and is therefore static.
    /// </summary>
    private static GameObject Gate(PhysicsScene s, string tag = "Checkpoint")
    {
        var gate = new GameObject("gate") { Tag = tag };
        gate.Transform.Position = new Vector3(0, 0, 5);
        gate.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1), IsTrigger = true });
        gate.AddComponent<ContactLog>();
        return gate;
    }

    /// <summary>
    /// Without gravity the unit box flies straight along its velocity, which lets the tests work
    /// out when it meets something.
    /// </summary>
    private static (GameObject, Rigidbody) Car(PhysicsScene s, Vector3 at, Vector3 velocity)
    {
        var (car, rb) = s.Box("car", at);
        car.Tag = "Player";
        rb.UseGravity = false;
        rb.Velocity = velocity;
        car.AddComponent<ContactLog>();
        return (car, rb);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_fires_enter_then_exit_once_on_both_objects()
    {
        using var s = new PhysicsScene();
        var gate = Gate(s);
        var (car, _) = Car(s, new Vector3(0, 0, 0), new Vector3(0, 0, 5));
        // At 5 m/s the car touches the gate with its centre at Z = 4 after 0.8 s and leaves it at
        // Z = 6 after 1.2 s. The rest of the run shows that neither callback is repeated.
        s.RunSeconds(2.5f);
        Assert.Equal(new[] { "enter car", "exit car" }, gate.GetComponent<ContactLog>()!.Events);
        Assert.Equal(new[] { "enter gate", "exit gate" }, car.GetComponent<ContactLog>()!.Events);
        // A trigger does not stop anything.
        Assert.True(car.Transform.Position.Z > 11f);
    }

    [Fact]
    public void The_other_party_and_its_tag_reach_the_trigger_handler()
    {
        using var s = new PhysicsScene();
        var gate = new GameObject("gate");
        gate.Transform.Position = new Vector3(0, 0, 5);
        gate.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1), IsTrigger = true });
        var seen = gate.AddComponent<TagCatcher>();
        Car(s, Vector3.Zero, new Vector3(0, 0, 5));
        // The overlap begins after about 0.8 s, so the handler has fired well before the end.
        s.RunSeconds(1.5f);
        Assert.Equal("Player", seen.SeenTag);
        Assert.Equal("car", seen.Transform_?.GameObject.Name);
    }

    [Fact]
    public void Two_static_colliders_never_trigger_each_other()
    {
        using var s = new PhysicsScene();
        var gate = Gate(s);
        // The gate spans Y from -2 to 2 and the ground lies across it, so the empty list comes
        // from both being static, not from their being apart.
        s.Ground(0.5f);
        s.Run(5);
        Assert.Empty(gate.GetComponent<ContactLog>()!.Events);
    }

    [Fact]
    public void Hiding_or_destroying_one_side_ends_the_overlap_for_the_other()
    {
        using var s = new PhysicsScene();
        var gate = Gate(s);
        // The car starts inside the gate with no speed, so only hiding or destroying it can end
        // the overlap.
        var (car, rb) = Car(s, new Vector3(0, 0, 5), Vector3.Zero);
        s.Run(2);
        car.SetActive(false);
        s.Run(2);
        // This is the live list, not a copy: the checks further down see the events added after
        // this line.
        var log = gate.GetComponent<ContactLog>()!.Events;
        Assert.Equal(new[] { "enter car", "exit car" }, log);
        car.SetActive(true);
        s.Run(2);
        Assert.Equal("enter car", log[^1]);
        // The exit must still carry the name of the destroyed object.
        s.World.Destroy(car);
        s.Run(2);
        Assert.Equal(new[] { "enter car", "exit car", "enter car", "exit car" }, log);
    }

    [Fact]
    public void A_collision_reports_the_other_party_relative_velocity_and_contacts_to_both()
    {
        using var s = new PhysicsScene();
        var wall = new GameObject("wall") { Tag = "Wall" };
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
        var wallLog = wall.AddComponent<ContactLog>();
        // The wall's near face is at Z = 4.5, so the car hits it with its centre at 4 after about
        // 0.4 s.
        var (car, _) = Car(s, Vector3.Zero, new Vector3(0, 0, 10));
        s.RunSeconds(1.5f);
        var carLog = car.GetComponent<ContactLog>()!;
        Assert.Equal(new[] { "hit car" }, wallLog.Events);
        Assert.Equal(new[] { "hit wall" }, carLog.Events);

        // The relative velocity is the other party's minus the receiver's own. The wall hears +10
        // along Z and the car, below, hears -10 for the same hit.
        var atWall = wallLog.Collisions[0];
        Assert.Equal("Player", atWall.Tag);
        Assert.Equal(10f, atWall.RelativeVelocity.Length(), 0);
        Assert.True(atWall.RelativeVelocity.Z > 9f, "the car came at the wall along +Z");
        Assert.NotEmpty(atWall.Contacts);
        foreach (var c in atWall.Contacts)
        {
            // Contacts lie on the wall's near face at 4.5, give or take 0.2.
            Assert.InRange(c.Point.Z, 4.3f, 4.7f);
            Assert.True(c.Normal.Z > 0.9f, "normals point from the car towards the wall");
        }
        // Each side gets the normal pointing from the other party towards itself, so the car's is
        // the reverse of the wall's.
        var atCar = carLog.Collisions[0];
        Assert.Equal("Wall", atCar.Tag);
        Assert.True(atCar.RelativeVelocity.Z < -9f);
        Assert.True(atCar.Contacts[0].Normal.Z < -0.9f);
    }

    [Fact]
    public void A_resting_body_reports_one_collision_enter_not_one_per_step()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (crate, _) = s.Box("crate", new Vector3(0, 2, 0));
        var log = crate.AddComponent<ContactLog>();
        s.RunSeconds(4f);
        // Sleep is checked first, as otherwise the push below would not test waking up.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping());
        // Waking up and sliding along the ground is the same contact, not a new hit.
        crate.GetComponent<Rigidbody>()!.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        s.RunSeconds(1f);
        Assert.Equal(new[] { "hit ground" }, log.Events);
    }

    [Fact]
    public void A_body_that_rested_then_jumped_off_reports_a_new_hit_when_it_lands_again()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (crate, rb) = s.Box("crate", new Vector3(0, 1, 0));
        var log = crate.AddComponent<ContactLog>();
        s.RunSeconds(4f);
        Assert.True(rb.IsSleeping());
        // A jump at 6 m/s lasts about 1.2 s and rises 1.8 m, so contact is really lost and 3 s are
        // enough to land and hear the second hit.
        rb.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
        s.RunSeconds(3f);
        Assert.Equal(new[] { "hit ground", "hit ground" }, log.Events);
    }

    /// <summary>
    /// A crate asleep inside a round trigger, and what may end or start the overlap. Every move
    /// leaves the crate in the trigger's bounding box but outside the ball itself.
    /// </summary>
    public static TheoryData<string, string[]> RestingOverlaps => new()
    {
        // what happens once the crate sleeps           what the crate has heard by the end
        { "nothing",                                   new[] { "enter zone" } },
        { "the crate is put outside",                  new[] { "enter zone", "exit zone" } },
        { "the trigger is moved off",                  new[] { "enter zone", "exit zone" } },
        { "the trigger's parent is moved off",         new[] { "enter zone", "exit zone" } },
        { "the trigger shrinks to miss the crate",     new[] { "enter zone", "exit zone" } },
        { "the trigger is hidden and shown again",     new[] { "enter zone", "exit zone", "enter zone" } },
    };

    /// <summary>
    /// The text of a row selects a case in the switch below, so the two must match exactly.
    /// "nothing" has no case and simply lets the time pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestingOverlaps))]
    public void A_sleeping_body_stays_in_a_trigger_until_either_side_changes(string change, string[] heard)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var holder = new GameObject("holder");
        var zone = new GameObject("zone");
        // The holder gives the zone a parent, so one case can move the trigger without writing to
        // the zone's own transform.
        zone.Transform.SetParent(holder.Transform, false);
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        var ball = zone.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        var (crate, rb) = s.Box("crate", new Vector3(0, 0.5f, 0));
        var log = crate.AddComponent<ContactLog>();
        s.RunSeconds(3f);
        Assert.True(rb.IsSleeping());
        // Leaves out hits on the ground and reads the log afresh on each call, as it grows during
        // the test.
        string[] Overlaps() => log.Events.Where(e => !e.StartsWith("hit")).ToArray();
        Assert.Equal(new[] { "enter zone" }, Overlaps());

        // The crate's nearest corner is then 2.4 m from the ball's centre.
        switch (change)
        {
            // The crate's nearest corner is 1.7 m away on both X and Z, or 2.4 m in a straight
            // line, outside the radius of 2. The ball's bounding box reaches 2 m on each axis and
            // still covers the corner, so a test of boxes alone would miss the exit.
            case "the crate is put outside": crate.Transform.Position = new Vector3(-2.2f, 0.5f, -2.2f); break;
            case "the trigger is moved off": zone.Transform.Position = new Vector3(2.2f, 0.5f, 2.2f); break;
            case "the trigger's parent is moved off": holder.Transform.Position = new Vector3(2.2f, 0, 2.2f); break;
            // From the new centre the crate's corner at (0.5, 0.5) is 0.7 m away on each axis, or
            // 0.99 m, just outside 0.9. The bounding box starts at 0.3 and still overlaps the
            // crate.
            case "the trigger shrinks to miss the crate": ball.Center = new Vector3(1.2f, 0, 1.2f); ball.Radius = 0.9f; break;
            // The two steps in between let the simulation notice that the zone is gone. Hidden and
            // shown without a step, it could look unchanged.
            case "the trigger is hidden and shown again": zone.SetActive(false); s.Run(2); zone.SetActive(true); break;
        }
        s.RunSeconds(2f);
        Assert.Equal(heard, Overlaps());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_that_appears_or_is_moved_around_a_sleeping_body_hears_it_enter(bool moved)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (crate, rb) = s.Box("crate", new Vector3(0, 0.5f, 0));
        var zone = new GameObject("zone");
        // One case starts with an active zone 30 m away, the other with a hidden zone already
        // around the crate. Neither may report anything until the change below.
        zone.Transform.Position = new Vector3(0, 1, moved ? 30 : 0);
        zone.SetActive(moved);
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
        var log = zone.AddComponent<ContactLog>();
        s.RunSeconds(3f);
        Assert.True(rb.IsSleeping());
        Assert.Empty(log.Events);
        if (moved) zone.Transform.Position = new Vector3(0, 1, 0);
        else zone.SetActive(true);
        s.Run(3);
        Assert.Equal(new[] { "enter crate" }, log.Events);
        Assert.True(rb.IsSleeping(), "a trigger does not wake what it holds");
    }

    [Fact]
    public void Callbacks_for_a_child_collider_also_reach_the_body_object_and_name_the_body_as_other_party()
    {
        using var s = new PhysicsScene();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
        var wallLog = wall.AddComponent<ContactLog>();

        var car = new GameObject("car") { Tag = "Player" };
        var rb = car.AddComponent(new Rigidbody { UseGravity = false });
        var bumper = new GameObject("bumper");
        bumper.Transform.SetParent(car.Transform, false);
        // The bumper's front face is 1 + 0.25 m ahead of the body's origin and the wall's face is
        // at 4.5, so the body stops near Z = 3.25.
        bumper.Transform.LocalPosition = new Vector3(0, 0, 1);
        bumper.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 0.5f) });
        var bodyLog = car.AddComponent<ContactLog>();
        var bumperLog = bumper.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0, 0, 5);
        s.RunSeconds(2f);

        // One hit reaches both the child that holds the collider and the object that holds the
        // body, while the wall hears it once, under the body's name.
        Assert.Equal(new[] { "hit wall" }, bodyLog.Events);
        Assert.Equal(new[] { "hit wall" }, bumperLog.Events);
        Assert.Equal(new[] { "hit car" }, wallLog.Events);
        // Collider gives the exact part that was hit, whereas Tag comes from the body's object:
        // the bumper itself was not tagged "Player".
        Assert.Same(bumper, wallLog.Collisions[0].Collider.GameObject);
        Assert.Equal("Player", wallLog.Collisions[0].Tag);
        // The bumper stopped the body 1 m ahead of its origin.
        Assert.InRange(car.Transform.Position.Z, 3.1f, 3.35f);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_simulation_goes_on()
    {
        // With rethrowing off, an exception from a hook goes to the log and does not end the run.
        // The option is set when a world is made, so this test builds its own world and host.
        var world = new World(new WorldOptions { RethrowHookExceptions = false });
        using var physics = PhysicsWorld.Attach(world);
        var host = new GameHost(world, fixedDeltaTime: 0.02f);
        var gate = new GameObject("gate");
        gate.Transform.Position = new Vector3(0, 0, 2);
        gate.AddComponent(new BoxCollider { IsTrigger = true });
        gate.AddComponent<Thrower>();
        var ball = new GameObject("ball");
        ball.AddComponent(new SphereCollider());
        var rb = ball.AddComponent(new Rigidbody { UseGravity = false });
        rb.Velocity = new Vector3(0, 0, 5);
        // 60 steps are 1.2 s, or about 6 m at 5 m/s. The gate at Z = 2 is passed early, so being
        // beyond 5 proves that stepping went on after the exception.
        host.Run(60);
        Assert.Contains(world.Log.Tail(), l => l.Text.Contains("OnTriggerEnter"));
        Assert.True(ball.Transform.Position.Z > 5f);
        world.Dispose();
    }

    private sealed class TagCatcher : Behaviour
    {
        public string? SeenTag;
        public Transform? Transform_;
        /// <summary>
        /// Both fields stay null until a trigger fires, so a callback that never came fails the
        /// test as clearly as a wrong tag.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            SeenTag = other.Tag;
            Transform_ = other.Transform;
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
