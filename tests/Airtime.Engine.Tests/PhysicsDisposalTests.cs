using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

/// <summary>
/// The solver keeps its bodies and joints in unmanaged memory that its disposal frees: nothing may
/// reach that memory afterwards, nor from a second thread while a step runs.
/// </summary>
public class PhysicsDisposalTests
{
    /// <summary>A jointed ragdoll arm, a loose box and one body added just before the physics went.</summary>
    private static (Rigidbody Arm, Rigidbody Late, CharacterJoint Joint, BoxCollider Collider) Build(PhysicsScene s)
    {
        s.Ground();
        var (_, torso) = s.Box("torso", new Vector3(0, 3f, 0));
        var (arm, armBody) = s.Box("arm", new Vector3(0, 2f, 0), new Vector3(0.2f, 1f, 0.2f));
        var joint = arm.AddComponent(new CharacterJoint { ConnectedBody = torso, Anchor = new Vector3(0, 0.5f, 0), Axis = -Vector3.UnitY });
        s.Run(3);
        Assert.True(joint.IsConnected);
        var (late, lateBody) = s.Box("late", new Vector3(3f, 1f, 0));
        return (armBody, lateBody, joint, late.GetComponent<BoxCollider>()!);
    }

    [Fact]
    public void After_disposal_bodies_joints_and_colliders_let_go_of_the_simulation()
    {
        using var s = new PhysicsScene();
        var (arm, late, joint, collider) = Build(s);
        s.Physics.Dispose();

        Assert.False(joint.IsConnected);
        Assert.Null(collider.physicsRecord);
        // A body that was waiting to be built when the physics went is not built into the freed simulation.
        late.AddForce(new Vector3(0, 100f, 0), ForceMode.Impulse);
        late.Velocity = new Vector3(1f, 0, 0);
        Assert.Equal(new Vector3(1f, 0, 0), late.Velocity);
        arm.WakeUp();
        Assert.False(arm.IsSleeping());
        Assert.False(s.Physics.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out _, 20f, ~0, false));
        s.Run(5);
    }

    [Fact]
    public void A_new_physics_for_the_same_world_rebuilds_it_without_the_old_ones_joints()
    {
        using var s = new PhysicsScene();
        var (arm, _, joint, _) = Build(s);
        s.Physics.Dispose();

        using var again = PhysicsWorld.Attach(s.World);
        Assert.NotSame(s.Physics, again);
        s.Run(20);
        Assert.True(joint.IsConnected);
        // Still held: the arm hangs from the torso's socket instead of lying on the ground.
        Assert.InRange(arm.GameObject.Transform.Position.Y, 1.2f, 3f);
        s.World.DestroyImmediate(arm.GameObject);
        s.Run(5);
        Assert.False(joint.IsConnected);
    }

    private sealed class Stall : Behaviour
    {
        public Action? During;
        protected internal override void OnCollisionEnter(Collision c) { During?.Invoke(); During = null; }
    }

    [Fact]
    public void A_query_from_another_thread_during_a_step_is_refused()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var (ball, _) = s.Ball("ball", new Vector3(0, 0.6f, 0));
        Exception? seen = null;
        bool ran = false;
        ball.AddComponent(new Stall
        {
            During = () =>
            {
                var other = new Thread(() =>
                {
                    try { s.Physics.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out _, 20f, ~0, false); }
                    catch (Exception e) { seen = e; }
                });
                other.Start();
                other.Join();
                ran = true;
            },
        });
        s.Run(20);
        Assert.True(ran, "the ball touched the ground");
        Assert.IsType<InvalidOperationException>(seen);
        // The step's own thread still queries freely afterwards.
        Assert.True(s.Physics.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out _, 20f, ~0, false));
    }
}
