/*
 * Checks the geometry that Meshes and MeshBuilder produce by reading its arrays, without drawing.
 * Theories get their meshes from Make by kind name; the other tests build their own. The rule
 * behind many checks is winding: for a triangle a, b, c, Cross(b - a, c - a) points out of the
 * front face. Its sign is compared with vertex normals and with directions from a centre, and it
 * decides the sign of a volume.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Engine.Tests.Rendering;

public class MeshGeneratorTests
{
    /// <summary>
    /// Names must match the arms of Make, which throws on an unknown one, so a new kind needs an
    /// entry in both.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "box", "plane", "cylinder", "sphere", "capsule", "torus", "wedge", "curved", "quarterpipe", "road", "merged",
    };

    private static Mesh Make(string kind) => kind switch
    {
        "box" => Meshes.Box(new Vector3(2, 1, 3), 0.5f),
        "plane" => Meshes.Plane(10, 6, 4, 3),
        "cylinder" => Meshes.Cylinder(0.5f, 2f, 16),
        "sphere" => Meshes.Sphere(1f, 16, 10),
        "capsule" => Meshes.Capsule(0.5f, 3f, 16, 8),
        "torus" => Meshes.Torus(3f, 0.5f, 24, 10),
        "wedge" => Meshes.WedgeRamp(4, 6, 2),
        "curved" => Meshes.CurvedRamp(4, 6, 2.5f),
        "quarterpipe" => Meshes.QuarterPipe(5, 3, 1),
        "road" => Meshes.Road(Meshes.SmoothPath(new[] { new PathPoint(new(0, 0, 0)), new PathPoint(new(0, 1, 20), 15), new PathPoint(new(15, 2, 35), 25) }), 8),
        "merged" => Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
        {
            (Meshes.Box(Vector3.One), Meshes.Pose(new(2, 0, 0)), Color.Red),
            (Meshes.Cylinder(0.5f, 1f), Meshes.Pose(new(-2, 0, 0), new(90, 0, 0)), null),
        }),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_is_wound_clockwise_towards_its_vertex_normals(string kind)
    {
        var mesh = Make(kind);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uv.Length);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // A triangle with almost no area, such as one with two corners in the same place, has
            // no direction to test, so it is passed over.
            if (face.Length() < 1e-6f) continue;
            var n = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{kind}: triangle {t / 3} faces away from its normals");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Convex_solids_face_outwards(string kind)
    {
        var mesh = Make(kind);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.Length() < 1e-6f) continue;
            // The centroid serves as the outward direction, which holds because these solids are
            // convex and contain the origin. Stored normals play no part, so winding and normals
            // that are wrong together still fail here.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{kind}: triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("wedge", 4, 6, 2)]
    [InlineData("curved", 4, 6, 2.5f)]
    [InlineData("quarterpipe", 5, 4, 3)]
    public void Ramps_stand_on_the_ground_and_rise_along_forward(string kind, float width, float length, float height)
    {
        // The expected sizes follow from the arguments in Make: the quarter pipe has radius 3 and
        // deck 1, so length 3 + 1 = 4 and height 3. Width is centred on x = 0, while length starts
        // at z = 0.
        var (min, max) = Make(kind).Bounds();
        Assert.Equal(new Vector3(-width / 2, 0, 0), min, new Vec3Comparer(1e-4f));
        Assert.Equal(new Vector3(width / 2, height, length), max, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void Solid_ramps_enclose_a_volume_equal_to_the_area_under_their_profile()
    {
        // A closed, consistently wound mesh has a signed volume; holes or flipped faces spoil it.
        Assert.Equal(4f * 6f * 2f / 2f, SignedVolume(Meshes.WedgeRamp(4, 6, 2)), 2);
        // The area under a parabola is a third of length times height: 6 * 2.5 / 3 = 5, times
        // width 4 is 20. Straight steps only come near the curve, hence 64 of them and one
        // decimal.
        Assert.Equal(4f * 6f * 2.5f / 3f, SignedVolume(Meshes.CurvedRamp(4, 6, 2.5f, steps: 64)), 1);
        float r = 3, deck = 1;
        // The profile is a square of side r less a quarter disc, plus the deck at height r: 9 -
        // 7.07 + 3 = 4.93, times width 5 is about 24.66.
        Assert.Equal(5f * (r * r - MathF.PI * r * r / 4f + deck * r), SignedVolume(Meshes.QuarterPipe(5, r, deck, steps: 64)), 1);
        Assert.Equal(2f * 1f * 3f, SignedVolume(Meshes.Box(new Vector3(2, 1, 3))), 3);
    }

    private static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            // Each term is six times the signed volume of the tetrahedron between the origin and
            // the triangle. Faces turned towards the origin count negative, so on a closed mesh
            // the space outside the solid cancels out, wherever the origin lies.
            v += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return (float)(v / 6.0);
    }

    [Fact]
    public void Road_follows_its_path_with_the_width_and_leans_by_the_bank_angle()
    {
        var path = new[] { new PathPoint(new(0, 0, 0), 0), new PathPoint(new(0, 0, 10), 30), new PathPoint(new(0, 0, 20), 30) };
        var road = Meshes.Road(path, 8, thickness: 0);
        // Top surface only: two vertices per path point, left then right.
        Assert.Equal(6, road.Vertices.Length);
        Assert.Equal(new Vector3(-4, 0, 0), road.Vertices[0], new Vec3Comparer(1e-4f));
        Assert.Equal(new Vector3(4, 0, 0), road.Vertices[1], new Vec3Comparer(1e-4f));
        // These belong to the third path point, banked by 30 degrees: 4 * sin(30) = 2, so the
        // edges sit at +2 and -2. Their distance stays 8 because the cross-section is turned, not
        // sheared.
        Vector3 left = road.Vertices[4], right = road.Vertices[5];
        Assert.Equal(8f, Vector3.Distance(left, right), 3);
        // A positive bank drops the right edge and lifts the left one by half the width times sin(angle).
        Assert.Equal(-4f * MathF.Sin(30 * Mathf.Deg2Rad), right.Y, 3);
        Assert.Equal(4f * MathF.Sin(30 * Mathf.Deg2Rad), left.Y, 3);
        Assert.True(road.Normals[5].X > 0.4f, "banked surface normal leans towards the low side");
        // The second texture coordinate grows by 0.1 per metre of road, which makes 2 at 20 m.
        Assert.Equal(20f * 0.1f, road.Uv[5].Y, 3);
    }

    [Fact]
    public void Smooth_path_passes_through_every_control_point()
    {
        var controls = new[] { new PathPoint(new(0, 0, 0)), new PathPoint(new(5, 1, 10), 10), new PathPoint(new(0, 2, 20), 20), new PathPoint(new(-5, 0, 30)) };
        var path = Meshes.SmoothPath(controls, 6);
        // Four controls make three spans of 6 steps, plus the closing point: 19. Control i is
        // therefore found at index i * 6, the last one at 18.
        Assert.Equal(3 * 6 + 1, path.Count);
        for (int i = 0; i < controls.Length; i++)
        {
            Assert.Equal(controls[i].Position, path[i * 6].Position, new Vec3Comparer(1e-4f));
            Assert.Equal(controls[i].BankDegrees, path[i * 6].BankDegrees, 3);
        }
    }

    [Fact]
    public void Merge_places_parts_by_their_transforms_tints_them_and_keeps_fronts_under_a_mirror()
    {
        var box = Meshes.Box(Vector3.One);
        // The second box is mirrored in x and then moved, as System.Numerics applies the left
        // factor first. A mirror reverses winding, so Merge has to turn those triangles round for
        // the facing check below to hold.
        var merged = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
        {
            (box, Meshes.Pose(new(10, 0, 0)), Color.Red),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), null),
        });
        Assert.Equal(2 * box.Vertices.Length, merged.Vertices.Length);
        Assert.Equal(2 * box.Indices.Length, merged.Indices.Length);
        var (min, max) = merged.Bounds();
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), min, new Vec3Comparer(1e-4f));
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), max, new Vec3Comparer(1e-4f));
        Assert.Equal(Color.Red, merged.Colors[0]);
        Assert.Equal(Color.White, merged.Colors[^1]);
        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            Vector3 a = merged.Vertices[merged.Indices[t]], b = merged.Vertices[merged.Indices[t + 1]], c = merged.Vertices[merged.Indices[t + 2]];
            // The sign of x tells which box a triangle belongs to, so facing is judged from that
            // box's own centre at x = 10 or -10.
            var centre = new Vector3(MathF.Sign(a.X) * 10, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Rotated_parts_get_rotated_normals()
    {
        var merged = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[] { (Meshes.Plane(1, 1), Meshes.Pose(Vector3.Zero, new(90, 0, 0)), null) });
        // A quarter turn about X stands the floor up: its normals become horizontal, along Z.
        Assert.All(merged.Normals, n => Assert.Equal(1f, MathF.Abs(n.Z), 4));
        // The check above accepts either sign of Z. This one ties the normal to the front of the
        // turned triangle, so normals rotated the opposite way would fail.
        var tri = Vector3.Cross(merged.Vertices[merged.Indices[1]] - merged.Vertices[merged.Indices[0]], merged.Vertices[merged.Indices[2]] - merged.Vertices[merged.Indices[0]]);
        Assert.True(Vector3.Dot(tri, merged.Normals[0]) > 0);
    }

    [Fact]
    public void Bounds_follow_edits_once_marked_changed()
    {
        var m = Meshes.Box(Vector3.One);
        // Reading the bounds before the edit matters: a value kept from this call would show up as
        // 0.5 once the vertices reach 2.
        Assert.Equal(0.5f, m.Bounds().Max.X, 4);
        for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] *= 4f;
        m.MarkChanged();
        Assert.Equal(2f, m.Bounds().Max.X, 4);
    }

    [Fact]
    public void Recalculated_normals_point_out_of_the_front_faces()
    {
        var m = Meshes.Sphere(2f, 12, 8);
        // Emptied so that the normals made by the generator cannot satisfy the check.
        m.Normals = Array.Empty<Vector3>();
        m.RecalculateNormals();
        // On a sphere about the origin the position itself points outwards. With unit normals, 0.9
        // allows about 26 degrees of deviation. Going through the indices limits the check to
        // vertices that a triangle uses.
        foreach (int i in m.Indices.Distinct())
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > 0.9f * m.Vertices[i].Length(), $"vertex {i} at {m.Vertices[i]} has normal {m.Normals[i]}");
    }

    [Fact]
    public void Sub_meshes_split_the_index_list_by_material()
    {
        var b = new MeshBuilder();
        b.FlatQuad(new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0), Vector3.UnitY, Vector2.One);
        // Closes the first range and opens the next. A quad is two triangles, or six indices, so
        // the (start, count) pairs are (0, 6) and (6, 6).
        b.NextSubMesh();
        b.FlatQuad(new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), Vector3.UnitY, Vector2.One);
        var m = b.Build();
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal((0, 6), m.GetSubMesh(0));
        Assert.Equal((6, 6), m.GetSubMesh(1));
        // Without a split, one range covers the whole list: 6 faces of 6 indices make 36.
        Assert.Equal((0, 36), Meshes.Box(Vector3.One).GetSubMesh(0));
    }
}

internal sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors within eps count as equal though their components differ, so a hash of the
    /// components could break the rule that equal values share a hash. A constant keeps it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
