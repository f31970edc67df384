/*
 * Checks that joints keep bodies together and inside their angle limits while the solver runs. The
 * hinge and character joint tests load a single box through a Spinner and keep the worst angle and
 * drift seen after each run, so a brief overshoot counts as much as the final pose. The ragdoll
 * tests build jointed hierarchies, let them fall, and compare where a joint's anchor lies as seen
 * from the two bodies it connects. The scene is created first in each test, before the objects
 * that are to live in it.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

public class PhysicsJointTests
{
    /// <summary>
    /// The vector part of q projected on the axis is the sine of half the twist and W goes with its
    /// cosine, so Atan2 gives the half angle and doubling it gives the twist. The axis must have
    /// unit length, or the sine is scaled. For 30 degrees about Y, q is (0, 0.259, 0, 0.966): Atan2
    /// gives 15 degrees, doubled to 30.
    /// </summary>
    private static float AngleAbout(Quaternion q, Vector3 axis)
    {
        // Twist part of q about the axis, in degrees.
        var v = new Vector3(q.X, q.Y, q.Z);
        var p = Vector3.Dot(v, axis) * axis;
        // The length alone has lost the direction of turn, so the sign of the dot product puts it
        // back. MathF.Sign throws on NaN, so a broken rotation fails the test here.
        float angle = 2f * MathF.Atan2(p.Length() * MathF.Sign(Vector3.Dot(v, axis)), q.W);
        // q and -q are the same rotation, but doubling can land them a full turn apart. The
        // negated 30 degree example gives -165, doubled to -330, and adding 360 brings it back to
        // 30.
        if (angle > MathF.PI) angle -= 2 * MathF.PI;
        if (angle < -MathF.PI) angle += 2 * MathF.PI;
        return angle * 180f / MathF.PI;
    }

    [Fact]
    public void A_hinge_turns_about_its_axis_only_and_within_its_limits()
    {
        using var s = new PhysicsScene();
        var (door, rb) = s.Box("door", new Vector3(1, 1.5f, 0), new Vector3(2, 3, 0.1f), mass: 20f);
        rb.UseGravity = false;
        // The door is 2 m wide and centred at x = 1, so the local anchor at x = -1 is its left
        // edge, at (0, 1.5, 0) in the world. No ConnectedBody is given, so that point is expected
        // to stay fixed in space.
        door.AddComponent(new HingeJoint { Anchor = new Vector3(-1f, 0, 0), Axis = Vector3.UnitY, UseLimits = true, MinAngle = -30, MaxAngle = 30 });
        door.AddComponent(new Spinner { Torque = new Vector3(0, 150, 0) });
        float maxAngle = 0f, maxDrift = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Run(1);
            maxAngle = MathF.Max(maxAngle, MathF.Abs(AngleAbout(door.Transform.Rotation, Vector3.UnitY)));
            // Carrying the local anchor through the current pose shows where the hinge point
            // really is, and any distance from (0, 1.5, 0) is the joint giving way.
            maxDrift = MathF.Max(maxDrift, Vector3.Distance(door.Transform.TransformPoint(new Vector3(-1f, 0, 0)), new Vector3(0, 1.5f, 0)));
        }
        Assert.InRange(maxAngle, 25f, 33f); // reached the limit and held it
        Assert.True(maxDrift < 0.05f, $"hinge point drifted {maxDrift:F3} m");
        Assert.True(Vector3.Dot(door.Transform.Up, Vector3.UnitY) > 0.999f, "no turning about other axes");
        Assert.True(door.GetComponent<HingeJoint>()!.IsConnected);
    }

    [Theory]
    [InlineData(300f, 0f)]  // shoved sideways: the swing cone holds
    [InlineData(0f, 2f)]    // twisted: the twist limits hold
    public void A_character_joint_holds_its_swing_cone_and_twist_limits(float force, float torque)
    {
        using var s = new PhysicsScene();
        var (limb, rb) = s.Box("limb", new Vector3(0, 4.5f, 0), new Vector3(0.2f, 1f, 0.2f), mass: 5f);
        // The anchor is the top end of the limb, 4.5 + 0.5 = 5 m up, and the axis runs down its
        // length, so twist is a turn about the limb itself and swing is its tilt away from
        // straight down.
        limb.AddComponent(new CharacterJoint { Anchor = new Vector3(0, 0.5f, 0), Axis = -Vector3.UnitY, SwingLimit = 30, LowTwistLimit = -20, HighTwistLimit = 20 });
        limb.AddComponent(new Spinner { Force = new Vector3(force, 0, 0), Torque = new Vector3(0, torque, 0) });
        float maxSwing = 0f, maxTwist = 0f, maxDrift = 0f;
        for (int i = 0; i < 150; i++)
        {
            s.Run(1);
            var down = -limb.Transform.Up;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, hence the clamp.
            maxSwing = MathF.Max(maxSwing, MathF.Acos(Math.Clamp(Vector3.Dot(down, -Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI);
            maxTwist = MathF.Max(maxTwist, MathF.Abs(AngleAbout(limb.Transform.Rotation, Vector3.UnitY)));
            maxDrift = MathF.Max(maxDrift, Vector3.Distance(limb.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), new Vector3(0, 5f, 0)));
        }
        // Only the limit that this case pushes against is checked. The lower bound proves the load
        // reached the limit, and the upper one leaves 3 degrees over it.
        if (force > 0) Assert.InRange(maxSwing, 25f, 33f);
        if (torque > 0) Assert.InRange(maxTwist, 15f, 23f);
        Assert.True(maxDrift < 0.05f, $"the socket drifted {maxDrift:F3} m");
    }

    [Fact]
    public void A_spawned_ragdoll_copy_is_jointed_to_its_own_parts()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var template = new GameObject("ragdoll");
        template.Transform.Position = new Vector3(0, 30, 0);
        template.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.8f, 0.3f) });
        var torsoBody = template.AddComponent(new Rigidbody { Mass = 30 });
        var arm = new GameObject("arm");
        arm.Transform.SetParent(template.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.6f, 0.2f, 0);
        arm.AddComponent(new CapsuleCollider { Radius = 0.08f, Height = 0.6f });
        arm.AddComponent(new Rigidbody { Mass = 4 });
        arm.AddComponent(new CharacterJoint { ConnectedBody = torsoBody, Anchor = new Vector3(0, 0.3f, 0), Axis = -Vector3.UnitY });
        // Hidden before it is copied, so the template takes no part in the run, and the copies are
        // switched on separately.
        template.SetActive(false);

        var copies = new[] { s.World.Spawn(template, new Vector3(-3, 3, 0), null, null), s.World.Spawn(template, new Vector3(3, 3, 0), null, null) };
        foreach (var c in copies) c.SetActive(true);
        s.RunSeconds(3f);
        foreach (var c in copies)
        {
            var copyArm = c.Transform.Find("arm")!;
            // The template's joint points at the template's torso. A copy that kept that reference
            // would be tied to a body 30 m up, so the reference must lead to the copy's own torso.
            Assert.Same(c.GetComponent<Rigidbody>(), copyArm.GetComponent<CharacterJoint>()!.ConnectedBody);
            Assert.True(copyArm.GetComponent<CharacterJoint>()!.IsConnected);
            // Still hanging at the shoulder after the fall, on the ground near where it was spawned.
            var shoulder = copyArm.TransformPoint(new Vector3(0, 0.3f, 0));
            // The same shoulder seen from the torso: the arm's local position (0.6, 0.2, 0) plus
            // its anchor (0, 0.3, 0).
            var socket = c.Transform.TransformPoint(new Vector3(0.6f, 0.5f, 0));
            Assert.True(Vector3.Distance(shoulder, socket) < 0.1f, $"arm came off by {Vector3.Distance(shoulder, socket):F2} m");
            Assert.True(c.Transform.Position.Y < 1f);
            Assert.InRange(MathF.Abs(c.Transform.Position.X), 2f, 4f);
        }
        Assert.False(template.GetComponentInChildren<CharacterJoint>(true)!.IsConnected);
    }

    /// <summary>A ten-bone figure as the crowd uses: bones nested in the hierarchy, each jointed to its parent.</summary>
    private static GameObject Figure(Vector3 at)
    {
        var pelvis = Bone("pelvis", null, at, new BoxCollider { Size = new Vector3(0.35f, 0.2f, 0.2f) }, 12f);
        var spine = Bone("spine", pelvis, new Vector3(0, 0.35f, 0), new BoxCollider { Size = new Vector3(0.4f, 0.5f, 0.22f) }, 15f);
        Joint(spine, pelvis, new Vector3(0, -0.25f, 0), Vector3.UnitY, hinge: false);
        var head = Bone("head", spine, new Vector3(0, 0.42f, 0), new SphereCollider { Radius = 0.12f }, 5f);
        Joint(head, spine, new Vector3(0, -0.15f, 0), Vector3.UnitY, hinge: false);
        // Each side adds four bones, which with pelvis, spine and head makes eleven bodies and ten
        // joints.
        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Bone("upperArm", spine, new Vector3(side * 0.32f, 0.1f, 0), new CapsuleCollider { Radius = 0.06f, Height = 0.3f }, 2f);
            Joint(upperArm, spine, new Vector3(0, 0.15f, 0), -Vector3.UnitY, hinge: false);
            var foreArm = Bone("foreArm", upperArm, new Vector3(0, -0.3f, 0), new CapsuleCollider { Radius = 0.05f, Height = 0.3f }, 1.5f);
            // The anchor is the upper end of the forearm: -0.3 + 0.15 = -0.15 in the upper arm's
            // space, half its 0.3 height below its centre. The knee is placed the same way at
            // -0.21 in the thigh. When a bone is moved or resized, its anchor has to change with
            // it.
            Joint(foreArm, upperArm, new Vector3(0, 0.15f, 0), Vector3.UnitX, hinge: true);
            var thigh = Bone("thigh", pelvis, new Vector3(side * 0.12f, -0.3f, 0), new CapsuleCollider { Radius = 0.08f, Height = 0.42f }, 6f);
            Joint(thigh, pelvis, new Vector3(0, 0.21f, 0), -Vector3.UnitY, hinge: false);
            var shin = Bone("shin", thigh, new Vector3(0, -0.42f, 0), new CapsuleCollider { Radius = 0.06f, Height = 0.42f }, 4f);
            Joint(shin, thigh, new Vector3(0, 0.21f, 0), Vector3.UnitX, hinge: true);
        }
        return pelvis;

        static GameObject Bone(string name, GameObject? parent, Vector3 at, Collider shape, float mass)
        {
            var go = new GameObject(name);
            if (parent is not null) go.Transform.SetParent(parent.Transform, false);
            // Relative to the parent when there is one, which is why the parent is set first. The
            // pelvis has none, so for it this is the world position.
            go.Transform.LocalPosition = at;
            go.AddComponent(shape);
            go.AddComponent(new Rigidbody { Mass = mass });
            return go;
        }

        static void Joint(GameObject bone, GameObject parent, Vector3 anchor, Vector3 axis, bool hinge)
        {
            // The parent needs its Rigidbody by now, so bones are built from the pelvis outwards
            // and each is jointed right after it is made.
            var body = parent.GetComponent<Rigidbody>();
            if (hinge) bone.AddComponent(new HingeJoint { ConnectedBody = body, Anchor = anchor, Axis = axis, UseLimits = true, MinAngle = 0, MaxAngle = 120 });
            else bone.AddComponent(new CharacterJoint { ConnectedBody = body, Anchor = anchor, Axis = axis });
        }
    }

    [Fact]
    public void A_ragdoll_dropped_on_the_ground_settles_in_one_piece()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The anchors are measured before the first run, while the figure still has the pose it
        // was built in.
        var pelvis = Figure(new Vector3(0, 1.5f, 0));
        // Where each joint's anchor sits in its parent bone at rest.
        var rest = pelvis.GetComponentsInChildren<Joint>()
            .Select(j => (Joint: j, InParent: j.Transform.Parent!.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor)))).ToList();
        pelvis.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(2, 0, 1);
        s.RunSeconds(6f);
        var bones = pelvis.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(11, bones.Count);
        foreach (var b in bones)
        {
            var p = b.Transform.Position;
            // X and Z have no range check below, so this is what catches a solution that blew up
            // sideways.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.GameObject.Name} at {p}");
            // The upper bound also rules out a figure still on its feet: its soles start 0.57 m
            // up, so standing would leave the pelvis at 1.5 - 0.57 = 0.93.
            Assert.InRange(p.Y, 0f, 0.8f);
            Assert.True(b.Velocity.Length() < 0.2f, $"{b.GameObject.Name} still moving at {b.Velocity}");
        }
        foreach (var (j, inParent) in rest)
        {
            Assert.True(j.IsConnected);
            // Both points follow their own bone, so moving or turning the whole figure cancels out
            // and only separation at the joint remains. The pelvis carries no joint, so Parent is
            // never null here.
            float gap = Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.Transform.Parent!.TransformPoint(inParent));
            Assert.True(gap < 0.05f, $"{j.GameObject.Name} came {gap:F3} m out of its socket");
        }
    }

    /// <summary>
    /// Loads its body again in every fixed update, so the joint is pressed against its limit
    /// throughout the run. It needs a Rigidbody on the same object, and a vector left unset adds
    /// nothing.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        public Vector3 Torque, Force;
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.AddTorque(Torque);
            rb.AddForce(Force);
        }
    }
}
