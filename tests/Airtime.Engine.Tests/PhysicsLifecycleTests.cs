/*
 * Checks that the simulation follows what happens to game objects: spawning, hiding, destroying,
 * reparenting, and changes to colliders or bodies. Each test builds a small scene, changes
 * something between runs, and reads the outcome from resting heights or from rays. Some rays are
 * cast with no run after the change, so there the query itself has to see the new state. Unless a
 * test sizes them otherwise, boxes rest with their centre about 0.5 above the ground, which is
 * where the 0.45 to 0.55 ranges come from.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

public class PhysicsLifecycleTests
{
    [Fact]
    public void The_same_scene_run_twice_ends_the_same_to_the_last_bit()
    {
        // Builds, runs and disposes a scene of its own, so the second call can inherit nothing
        // from the first through the scene.
        static (List<Vector3> Positions, List<string> Events) Run()
        {
            using var s = new PhysicsScene();
            s.Ground();
            // Relies on the ground being the world's first object, so nothing should be created
            // ahead of it.
            var log = s.World.AllObjects[0].AddComponent<ContactLog>();
            var crates = new List<GameObject>();
            // A wall four crates wide and three high: the remainder picks the column and the
            // whole-number division the row. Crate 6 gets x = 2 - 1.5 = 0.5 and y = 0.5 + 1 = 1.5.
            for (int i = 0; i < 12; i++) crates.Add(s.Box("crate" + i, new Vector3((i % 4) - 1.5f, 0.5f + (i / 4), 8), mass: 10f).Go);
            var (car, rb) = s.Box("car", new Vector3(0, 0.75f, -5), new Vector3(2, 1.4f, 4.5f), mass: 1200f);
            // The car's nose starts at z = -5 + 2.25 = -2.75 and must cover about 10 m to the
            // wall, roughly 0.7 s at this speed, so the crash and its aftermath fit in the 3 s
            // run.
            rb.Velocity = new Vector3(0, 0, 15);
            s.RunSeconds(3f);
            // ToList reads the positions now. A lazy query would be evaluated only after the scene
            // had been disposed.
            return (crates.Select(c => c.Transform.Position).Append(car.Transform.Position).ToList(), log.Events);
        }
        var first = Run();
        var second = Run();
        // No tolerance is given, so one differing bit fails. The events are compared in order as
        // well, so contacts must also be reported in the same sequence.
        Assert.Equal(first.Positions, second.Positions);
        Assert.Equal(first.Events, second.Events);
        // Without this, two empty logs would count as equal.
        Assert.Contains("hit car", first.Events);
    }

    [Fact]
    public void Spawned_copies_get_bodies_of_their_own()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (template, _) = s.Box("crate", new Vector3(0, 50, 0));
        template.SetActive(false);
        var a = s.World.Spawn(template, new Vector3(-3, 5, 0), null, null);
        var b = s.World.Spawn(template, new Vector3(3, 5, 0), null, null);
        a.SetActive(true);
        b.SetActive(true);
        // Only one copy is pushed. If the two shared a body, the other would drift along Z as well
        // and fail its check below.
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 2);
        s.RunSeconds(3f);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0f, a.Transform.Position.Z, 1);
        Assert.True(b.Transform.Position.Z > 0.5f);
        // The hidden template stayed where it was.
        Assert.Equal(50f, template.Transform.Position.Y);
    }

    [Fact]
    public void A_hidden_body_leaves_the_simulation_and_comes_back_where_it_was_put()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (crate, rb) = s.Box("crate", new Vector3(0, 10, 0));
        s.Run(10);
        float y = crate.Transform.Position.Y;
        crate.SetActive(false);
        s.RunSeconds(1f);
        Assert.Equal(y, crate.Transform.Position.Y);
        // The ground still lies under the ray, so a hit is allowed as long as it is not the crate.
        Assert.False(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 100f) && hit.Collider.GameObject == crate);
        // Moved while out of the simulation: on its return the body must take up this pose, not
        // the one it had when it was hidden.
        crate.Transform.Position = new Vector3(5, 3, 0);
        crate.SetActive(true);
        s.RunSeconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(5f, crate.Transform.Position.X, 1);
    }

    [Fact]
    public void A_hidden_parent_takes_its_childrens_static_colliders_out_of_queries()
    {
        // Neither new GameObject nor Physics.Raycast is handed a world, so both depend on the
        // current one, and the scene has to stay alive around them.
        using var s = new PhysicsScene();
        var track = new GameObject("track");
        var piece = new GameObject("piece");
        piece.Transform.SetParent(track.Transform, false);
        piece.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4) });
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // No run follows either switch, so the queries must notice the parent's state without
        // waiting for a step.
        track.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        track.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Destroyed_and_disabled_colliders_stop_colliding()
    {
        using var s = new PhysicsScene();
        var floor = s.Ground();
        var (crate, _) = s.Box("crate", new Vector3(0, 0.5f, 0));
        var (other, _) = s.Box("other", new Vector3(5, 0.5f, 0));
        s.Run(5);
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        s.RunSeconds(0.5f);
        // The crate has to sink more than a metre from its start at 0.5, which it cannot do while
        // anything still holds it.
        Assert.True(crate.Transform.Position.Y < -0.5f, "the crate falls once the floor is switched off");
        floor.GetComponent<BoxCollider>()!.Enabled = true;
        s.World.Destroy(other);
        s.Run(2);
        Assert.True(other.IsDestroyed);
        Assert.False(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit, 100f) && hit.Collider.GameObject == other);
    }

    [Fact]
    public void A_collider_added_to_a_child_later_joins_the_body_and_a_shape_edit_is_picked_up()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (body, rb) = s.Box("body", new Vector3(0, 0.5f, 0));
        s.Run(10);
        var wing = new GameObject("wing");
        wing.Transform.SetParent(body.Transform, false);
        wing.Transform.LocalPosition = new Vector3(3, 0, 0);
        var wingBox = wing.AddComponent(new BoxCollider());
        s.Run(1);
        Assert.True(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(wingBox, hit.Collider);
        // The wing has no Rigidbody, so the hit must report the body found on its parent.
        Assert.Same(rb, hit.Rigidbody);
        // The ray at z = 2.5 misses the default box but meets one 6 long, which reaches z = 3.
        // There is no run in between, so the query has to pick up the edit.
        wingBox.Size = new Vector3(1, 1, 6);
        Assert.True(Physics.Raycast(new Vector3(3, 5, 2.5f), -Vector3.UnitY, out hit));
        Assert.Same(wingBox, hit.Collider);
    }

    [Fact]
    public void A_static_collider_parented_under_a_body_starts_moving_with_it()
    {
        using var s = new PhysicsScene();
        var (cart, rb) = s.Box("cart", new Vector3(0, 5, 0));
        rb.UseGravity = false;
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(10, 5, 0);
        var box = crate.AddComponent(new BoxCollider());
        // Lets the crate enter the simulation as a static collider first, so that the reparenting
        // below changes an existing one.
        s.Run(1);
        crate.Transform.SetParent(cart.Transform, false);
        crate.Transform.LocalPosition = new Vector3(0, 1, 0);
        s.Run(1);
        rb.Velocity = new Vector3(0, 0, 5);
        s.RunSeconds(1f);
        // After 1 s at 5 m/s the cart is near z = 5 with the crate 1 m above it, so a ray from
        // overhead meets the crate first. Had the crate stayed static, it would still be at x =
        // 10.
        Assert.True(Physics.Raycast(new Vector3(0, 20, 5), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void Nested_bodies_each_move_with_their_own_simulation()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (parent, prb) = s.Box("parent", new Vector3(0, 0.5f, 0));
        var (child, crb) = s.Box("child", new Vector3(0, 5, 0));
        // Passing true keeps the world position, so the child still starts at y = 5, well clear of
        // its parent.
        child.Transform.SetParent(parent.Transform, true);
        prb.Velocity = new Vector3(1, 0, 0);
        prb.Drag = 0f;
        s.RunSeconds(1f);
        // The child fell onto the parent; it was not dragged along as a rigid part of it.
        Assert.True(child.Transform.Position.Y < 2f, $"child at {child.Transform.Position}");
        // Resting on the parent puts the child near 1.5. At 5 it would have been carried rigidly,
        // and near 0.5 it would be lying on the ground.
        Assert.True(child.Transform.Position.Y > 1f, $"child at {child.Transform.Position}");
    }

    [Fact]
    public void A_body_changed_from_kinematic_to_dynamic_starts_falling()
    {
        using var s = new PhysicsScene();
        var (bone, rb) = s.Box("bone", new Vector3(0, 5, 0));
        // There is no ground in this scene, so only the kinematic flag can hold the bone at 5.
        rb.IsKinematic = true;
        s.RunSeconds(0.5f);
        Assert.Equal(5f, bone.Transform.Position.Y, 3);
        // Switched after the body has already been simulated, so the change must reach a live body
        // and set it moving.
        rb.IsKinematic = false;
        s.RunSeconds(0.5f);
        Assert.True(bone.Transform.Position.Y < 4f);
    }
}
