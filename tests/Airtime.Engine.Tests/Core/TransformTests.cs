/*
 * Checks the geometry and the hierarchy rules of transforms: how local and world poses convert
 * into each other, what reparenting keeps, and how turning, aiming and sibling order behave. Each
 * test places objects with Make, changes them and compares the result through Near, which allows
 * for rounding in the rotation maths. No frame is ever run, so every change has to be visible as
 * soon as it is made. The expected values rest on one convention: forward is +Z, right is +X, up
 * is +Y, and a positive yaw of 90 degrees turns +Z to +X and +X to -Z.
 */
using System.Numerics;

namespace Airtime.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineWorld engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component. The
    /// limit itself counts as a failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The values are local, so they are world values only when no parent is given. Yaw is in
    /// degrees and the scale is uniform.
    /// </summary>
    private Transform Make(string name, Vector3 pos, float yaw = 0f, float scale = 1f, Transform? parent = null)
    {
        var t = engine.Object(name, parent).Transform;
        t.LocalPosition = pos;
        t.LocalRotation = Rotations.Euler(0, yaw, 0);
        t.LocalScale = new Vector3(scale);
        return t;
    }

    [Fact]
    public void World_pose_composes_parent_position_rotation_and_scale()
    {
        var parent = Make("P", new Vector3(10, 0, 0), yaw: 90, scale: 2);
        var child = Make("C", new Vector3(0, 0, 1), parent: parent);
        // The local offset (0, 0, 1) is doubled to (0, 0, 2), turned by the yaw to (2, 0, 0), then
        // moved by the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(-Vector3.UnitZ, child.Right);
        Near(Vector3.UnitY, child.Up);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Assert.Same(parent, child.Root);

        // Setting a world position has to undo the parent: (10, 4, 0) minus (10, 0, 0) leaves (0,
        // 4, 0), which the yaw does not affect, and halving for the scale gives (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        Near(new Vector3(0, 2, 0), parent.InverseTransformPoint(child.Position));
        Near(child.Position, parent.TransformPoint(child.LocalPosition));

        parent.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 4, 0), child.Position); // children follow their parent
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_values(bool keepWorld)
    {
        var a = Make("A", new Vector3(5, 0, 0), yaw: 90);
        var child = Make("C", new Vector3(1, 2, 3), yaw: 45);
        var worldBefore = child.Position;
        var rotBefore = child.Rotation;

        // Without keepWorld the local (1, 2, 3) is read in the frame of a, so the child jumps to
        // (8, 2, -1): its z of 3 runs along +X and its x of 1 along -Z.
        child.SetParent(a, keepWorld);
        Assert.Same(a, child.Parent);
        Assert.Equal(1, a.ChildCount);
        if (keepWorld)
        {
            Near(worldBefore, child.Position);
            Assert.True(Rotations.Angle(rotBefore, child.Rotation) < 0.01f);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            Near(a.TransformPoint(new Vector3(1, 2, 3)), child.Position);
        }

        child.SetParent(null);
        Assert.Null(child.Parent);
        Assert.Equal(0, a.ChildCount);
        // An object without a parent must be listed again among the roots of the active scene.
        Assert.Contains(child.GameObject, engine.World.Scenes.ActiveScene!.GetRootGameObjects());
    }

    [Fact]
    public void Parenting_under_itself_or_a_descendant_is_refused()
    {
        var a = Make("A", Vector3.Zero);
        var b = Make("B", Vector3.Zero, parent: a);
        // b is already below a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var p = Make("P", Vector3.Zero);
        var a = Make("a", Vector3.Zero, parent: p);
        var b = Make("b", Vector3.Zero, parent: p);
        var c = Make("c", Vector3.Zero, parent: p);
        Assert.Equal(new[] { "a", "b", "c" }, p.Children.Select(t => t.GameObject.Name));
        c.SetAsFirstSibling();
        Assert.Same(c, p.GetChild(0));
        // The order is now c, a, b, so b has moved from index 1 to 2.
        Assert.Equal(2, b.GetSiblingIndex());
        // An index past the end is limited to the last place, so this gives c, b, a and does not
        // throw.
        a.SetSiblingIndex(99);
        Assert.Equal(new[] { "c", "b", "a" }, p.Children.Select(t => t.GameObject.Name));
        Assert.Same(b, p.Find("b"));

        p.DetachChildren();
        Assert.Equal(0, p.ChildCount);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = Make("T", new Vector3(0, 0, 0));
        t.LookAt(new Vector3(0, 0, -10));
        Near(-Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(10, 10, 0));
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), t.Forward);
        var before = t.Rotation;
        t.LookAt(t.Position);  // no direction: no change
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void Rotate_turns_about_local_axes_and_rotate_around_moves_about_a_point()
    {
        var t = Make("T", Vector3.Zero, yaw: 90);
        // After the yaw the object faces along world X, so a turn about the world X axis would
        // leave forward unchanged. Only a turn about the local axis points it up.
        t.Rotate(-90, 0, 0);     // local pitch up: the nose goes up
        Near(Vector3.UnitY, t.Forward);

        var orbit = Make("O", new Vector3(10, 0, 0));
        // Both parts must change: the position swings from +X to -Z, and the object itself turns
        // by the same 90 degrees, so its forward goes from +Z to +X.
        orbit.RotateAround(new Vector3(0, 0, 0), Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -10), orbit.Position);
        Near(Vector3.UnitX, orbit.Forward);

        var s = Make("S", Vector3.Zero, yaw: 90);
        s.Translate(0, 0, 2);    // along its own forward
        Near(new Vector3(2, 0, 0), s.Position);
        // Adds to the yaw of 90 already there, making 180 in all, hence forward along -Z.
        s.Rotate(Vector3.UnitY, 90);
        Near(-Vector3.UnitZ, s.Forward);
    }

    [Fact]
    public void Setting_an_axis_turns_the_object_to_line_it_up()
    {
        var t = Make("T", Vector3.Zero);
        t.Up = new Vector3(1, 0, 0);
        Near(Vector3.UnitX, t.Up);
        Near(Vector3.UnitZ, t.Forward); // shortest turn: forward untouched
        t.Forward = new Vector3(0, 0, -1);
        Near(-Vector3.UnitZ, t.Forward);
        t.Right = new Vector3(0, 1, 0);
        Near(Vector3.UnitY, t.Right);

        var p = Make("P", new Vector3(3, 0, 0));
        var c = Make("C", new Vector3(1, 1, 1));
        // The setter keeps the world pose. Had it kept the local values, c would have moved to (4,
        // 1, 1).
        c.Parent = p;
        Near(new Vector3(1, 1, 1), c.Position);
        Assert.Same(p, c.Parent);
    }

    [Fact]
    public void Euler_angles_read_back_what_was_set()
    {
        var p = Make("P", Vector3.Zero, yaw: 30);
        var t = Make("T", Vector3.Zero, parent: p);
        // Sets world angles. The parent turns about Y alone, so the local yaw is 200 - 30 = 170
        // and the pitch stays 10. The yaw must read back as 200, not as the equivalent -160.
        t.EulerAngles = new Vector3(10, 200, 0);
        Near(new Vector3(10, 200, 0), t.EulerAngles, 0.01f);
        Near(new Vector3(10, 170, 0), t.LocalEulerAngles, 0.01f);
    }
}
