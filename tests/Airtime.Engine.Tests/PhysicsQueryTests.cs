/*
 * Checks what ray and sphere queries report against small hand-built scenes. Neither the game
 * objects nor the static Physics queries are handed a world, so a test creates its PhysicsScene
 * before anything else. Expected distances are worked out from the faces of the shapes, not their
 * centres. Tests that move an object or edit a mesh after a query run a frame before they query
 * again.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests;

public class PhysicsQueryTests
{
    /// <summary>
    /// The box is centred on its position, so the face towards a ray from the origin lies 0.1
    /// before z: a wall at 5 is struck at 4.9. Its sides reach x and y = ±2.
    /// </summary>
    private static GameObject Wall(string name, float z, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 0.2f), IsTrigger = trigger });
        return go;
    }

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_point_normal_distance_and_collider()
    {
        using var s = new PhysicsScene();
        Wall("far", 10);
        var near = Wall("near", 5);
        // The direction has length 2, yet the hit is expected at 4.9 world units; counting in
        // direction lengths would give 2.45. The far wall is created first, so creation order
        // cannot pass for nearness.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 100f));
        Assert.Same(near, hit.Collider.GameObject);
        Assert.Equal(4.9f, hit.Distance, 3);
        Assert.Equal(4.9f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.5f));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    /// <summary>
    /// Bit n of the mask admits layer n. The near wall is on layer 8 and the far one on layer 0, so
    /// 1 &lt;&lt; 9 matches neither and must give a miss.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, "near")]
    [InlineData(~(1 << 8), "far")]                 // near wall's layer masked out
    [InlineData(Physics.DefaultMask, "near")]
    [InlineData(1 << 8, "near")]
    [InlineData(1 << 9, null)]
    public void The_layer_mask_picks_which_colliders_a_ray_sees(int mask, string? expected)
    {
        using var s = new PhysicsScene();
        Wall("near", 5, layer: 8);
        Wall("far", 10, layer: 0);
        bool found = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask);
        Assert.Equal(expected is not null, found);
        if (expected is not null) Assert.Equal(expected, hit.Collider.GameObject.Name);
    }

    [Fact]
    public void The_ignore_raycast_layer_is_skipped_by_default_queries()
    {
        using var s = new PhysicsScene();
        Wall("ghost", 5, layer: Physics.IgnoreRaycastLayer);
        Wall("wall", 10);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void Triggers_are_ignored_unless_asked_for()
    {
        using var s = new PhysicsScene();
        Wall("trigger", 5, trigger: true);
        Wall("wall", 10);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("wall", hit.Collider.GameObject.Name);
        // The trigger at 5 is nearer than the wall, so this query has to overwrite the earlier
        // hit.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.AllLayers, hitTriggers: true));
        Assert.Equal("trigger", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_passes_out_of_it()
    {
        using var s = new PhysicsScene();
        var car = new GameObject("car");
        car.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        car.AddComponent(new Rigidbody()).UseGravity = false;
        s.Ground(-2f);
        // The ray starts at the centre of the car's box, whose underside is at y = -0.5. The
        // ground's top is at y = -2, so the box must give neither a hit at 0 nor one at 0.5 on the
        // way out.
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("ground", hit.Collider.GameObject.Name);
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void A_sphere_cast_hits_where_the_sphere_first_touches()
    {
        using var s = new PhysicsScene();
        Wall("wall", 5, layer: 8);
        // Passes beside the wall's edge (x = 2) by less than its radius: a ray would miss.
        Assert.False(Physics.Raycast(new Vector3(2.3f, 0, 0), Vector3.UnitZ, out _, 100f));
        // First contact is with the edge at x = 2, z = 4.9. The sphere's centre runs 0.3 to the
        // side, so it is then sqrt(0.25 - 0.09) = 0.4 before the edge, at distance 4.5. Distance
        // is the centre's travel, while Point lies on the wall.
        Assert.True(Physics.SphereCast(new Vector3(2.3f, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("wall", hit.Collider.GameObject.Name);
        Assert.InRange(hit.Point.X, 1.99f, 2.01f);
        Assert.InRange(hit.Distance, 4.45f, 4.9f);
        Assert.False(Physics.SphereCast(new Vector3(2.3f, 0, 0), 0.5f, Vector3.UnitZ, out _, 100f, ~(1 << 8)));
        Assert.False(Physics.SphereCast(new Vector3(2.3f, 0, 0), 0.5f, Vector3.UnitZ, out _, 3f));
    }

    [Fact]
    public void Queries_see_a_body_where_its_transform_was_last_put()
    {
        using var s = new PhysicsScene();
        var wall = Wall("wall", 5);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
        wall.Transform.Position = new Vector3(50, 0, 5);
        // The wall has no Rigidbody and is moved through its transform alone. This frame lets
        // physics take over the new position before the old place is checked for a leftover.
        s.Run(1);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
        Assert.True(Physics.Raycast(new Vector3(50, 0, 0), Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void Object_scale_is_part_of_the_shape()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("scaled");
        go.Transform.LocalScale = new Vector3(1, 1, 10);
        go.AddComponent(new BoxCollider());
        var ball = new GameObject("ballscaled");
        ball.Transform.Position = new Vector3(20, 0, 0);
        ball.Transform.LocalScale = new Vector3(3, 3, 3);
        ball.AddComponent(new SphereCollider { Radius = 1 });
        Assert.True(Physics.Raycast(new Vector3(0, 0, -20), Vector3.UnitZ, out var hit, 100f));
        // A face at z = -5 means the default box is 1 deep before the scale of 10.
        Assert.Equal(15f, hit.Distance, 2);
        Assert.True(Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out hit, 100f));
        Assert.Equal(7f, hit.Distance, 2);
        // A capsule stretched along its axis: 2 m tall becomes 4 m, its radius stays.
        var pill = new GameObject("pill");
        pill.Transform.Position = new Vector3(40, 0, 0);
        pill.Transform.LocalScale = new Vector3(1, 2, 1);
        pill.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
        Assert.True(Physics.Raycast(new Vector3(40, 10, 0), -Vector3.UnitY, out hit, 100f));
        Assert.Equal(8f, hit.Distance, 2);
        // An unstretched capsule would end at y = 1, below this ray. Stretched, it ends at 2 with
        // straight sides up to 1.5, so the ray meets the side at x = 39.5.
        Assert.True(Physics.Raycast(new Vector3(30, 1.2f, 0), Vector3.UnitX, out hit, 100f));
        Assert.Equal(9.5f, hit.Distance, 2);
    }

    [Fact]
    public void A_static_mesh_collider_is_hit_on_its_front_faces()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("floor");
        go.Transform.Position = new Vector3(0, 1, 0);
        go.AddComponent(new MeshCollider { Mesh = PhysicsScene.Quad(5) });
        Assert.True(Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.False(Physics.Raycast(new Vector3(6, 10, 1), -Vector3.UnitY, out _, 100f));
    }

    [Fact]
    public void An_edited_mesh_is_rebuilt_after_it_is_marked_changed()
    {
        using var s = new PhysicsScene();
        var mesh = PhysicsScene.Quad(5);
        var go = new GameObject("floor");
        go.AddComponent(new MeshCollider { Mesh = mesh });
        Assert.True(Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var hit));
        // Kept to tell a reused surface from a rebuilt one: an edit that leaves the shape alone
        // must give back the very same object.
        var before = s.Physics.SurfaceOf(go.GetComponent<MeshCollider>()!);
        mesh.Colors = new Color[mesh.Vertices.Length]; // not a shape edit
        mesh.MarkChanged();
        s.Run(1);
        Assert.Same(before, s.Physics.SurfaceOf(go.GetComponent<MeshCollider>()!));
        // Writing elements straight into the array goes unseen by the mesh, so MarkChanged has to
        // follow. With the quad at y = 2, the ray from 10 travels 8.
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i].Y = 2f;
        mesh.MarkChanged();
        s.Run(1);
        Assert.True(Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out hit));
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Fact]
    public void Copies_of_a_track_piece_share_one_surface_and_each_sits_at_its_own_place()
    {
        using var s = new PhysicsScene();
        var mesh = PhysicsScene.Quad(5);
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetPositionAndRotation(new Vector3(20, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var ca = a.AddComponent(new MeshCollider { Mesh = mesh });
        var cb = b.AddComponent(new MeshCollider { Mesh = mesh });
        // Checked first because Assert.Same would also accept two nulls.
        Assert.NotNull(s.Physics.SurfaceOf(ca));
        Assert.Same(s.Physics.SurfaceOf(ca), s.Physics.SurfaceOf(cb));
        // The ray passes about 1.4 from b's centre, inside the half-width of 5 at any turn about
        // Y, and well clear of a, which ends at x = 5. As the surface is shared, the distance of 7
        // has to come from b's own height of 3.
        Assert.True(Physics.Raycast(new Vector3(21, 10, 1), -Vector3.UnitY, out var hit));
        Assert.Same(cb, hit.Collider);
        Assert.Equal(7f, hit.Distance, 3);
    }

    [Fact]
    public void A_mesh_with_a_bad_index_is_left_out_with_a_warning()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("broken");
        // Three vertices allow indices 0 to 2, so 7 points outside the array. The frame must still
        // complete, and the warning has to contain the name that object and mesh share.
        go.AddComponent(new MeshCollider { Mesh = new Mesh("broken") { Vertices = new Vector3[3], Indices = new[] { 0, 1, 7 } } });
        s.Run(1);
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.Contains(s.World.Log.Tail(), l => l.Level == LogLevel.Warning && l.Text.Contains("broken"));
    }

    [Fact]
    public void Bodies_rest_on_a_static_mesh_and_a_convex_mesh_body_falls_onto_it()
    {
        using var s = new PhysicsScene();
        var floor = new GameObject("floor");
        floor.AddComponent(new MeshCollider { Mesh = PhysicsScene.Quad(20) });
        var cube = new Mesh("cube") { Vertices = new Vector3[8] };
        // The bits of i pick the corner, bit 0 for x, 1 for y, 2 for z: i = 5 (binary 101) gives
        // (0.5, -0.5, 0.5). No indices are set, so the convex shape has to come from the points
        // alone.
        for (int i = 0; i < 8; i++) cube.Vertices[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        var hull = new GameObject("hull");
        hull.Transform.Position = new Vector3(0, 3, 0);
        hull.AddComponent(new MeshCollider { Mesh = cube, Convex = true });
        hull.AddComponent(new Rigidbody());
        var (ball, _) = s.Ball("ball", new Vector3(3, 3, 0));
        s.RunSeconds(3f);
        // Half the cube's height and the ball's default radius are both 0.5, hence the resting
        // centres. The 2.5 m drop takes about 0.7 s, which leaves over 2 s to settle.
        Assert.InRange(hull.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Without_physics_queries_find_nothing()
    {
        // No PhysicsWorld is attached to this world, so the static query must answer with a miss
        // instead of throwing.
        using var world = new World();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Equal(-9.81f, Physics.Gravity.Y, 3);
    }
}
