using System.Numerics;

namespace Airtime.Engine;

/// <summary>
/// One cross-section of a <see cref="MeshShapes.Loft"/>: at <see cref="Z"/> along the shape, from
/// <see cref="Bottom"/> to <see cref="Top"/>, half as wide as given at each, its corners cut by
/// <see cref="Round"/> metres (soft shoulders when the normals are smoothed).
/// </summary>
public readonly record struct LoftStation(float Z, float Bottom, float Top, float HalfWidthBottom, float HalfWidthTop, float Round = 0.08f, float X = 0f);

/// <summary>Smooth shapes for vehicles and props: bodies lofted through cross-sections, wheels turned on a lathe.</summary>
public static class MeshShapes
{
    /// <summary>
    /// A closed body through the stations (ordered along +Z): eight-sided rings joined by smooth sides,
    /// flat caps at both ends. Sizes in metres; the front faces outwards.
    /// </summary>
    public static Mesh Loft(IReadOnlyList<LoftStation> stations, string name = "loft")
    {
        if (stations.Count < 2) throw new ArgumentException("a loft needs two stations or more", nameof(stations));
        var positions = new List<Vector3>();
        var indices = new List<int>();
        const int sides = 8;
        var rings = new Vector3[stations.Count][];
        for (int s = 0; s < stations.Count; s++)
        {
            var st = stations[s];
            float c = MathF.Min(st.Round, MathF.Min((st.Top - st.Bottom) * 0.45f, MathF.Min(st.HalfWidthBottom, st.HalfWidthTop) * 0.9f));
            c = MathF.Max(0f, c);
            float wb = st.HalfWidthBottom, wt = st.HalfWidthTop, x = st.X;
            // Around the section seen from the front: up the right side, across the top, down the left, across the bottom.
            rings[s] = new[]
            {
                new Vector3(x + wb, st.Bottom + c, st.Z), new Vector3(x + wt, st.Top - c, st.Z),
                new Vector3(x + wt - c, st.Top, st.Z), new Vector3(x - wt + c, st.Top, st.Z),
                new Vector3(x - wt, st.Top - c, st.Z), new Vector3(x - wb, st.Bottom + c, st.Z),
                new Vector3(x - wb + c, st.Bottom, st.Z), new Vector3(x + wb - c, st.Bottom, st.Z),
            };
        }
        int start = 0;
        foreach (var ring in rings) positions.AddRange(ring);
        for (int s = 0; s + 1 < stations.Count; s++)
        {
            var mid = Centre(rings[s]);
            for (int k = 0; k < sides; k++)
            {
                int a = start + s * sides + k, b = start + s * sides + (k + 1) % sides;
                int c2 = a + sides, d = b + sides;
                var outward = (positions[a] + positions[b]) * 0.5f - mid;
                outward.Z = 0f;
                Facing(positions, indices, a, b, d, outward);
                Facing(positions, indices, a, d, c2, outward);
            }
        }
        var mesh = new Mesh(name) { Vertices = positions.ToArray(), Indices = indices.ToArray() };
        mesh.RecalculateNormals();
        // Caps with their own flat normals, so the smooth sides do not bend the ends.
        var b2 = new MeshBuilder();
        b2.Append(mesh, Matrix4x4.Identity);
        foreach (var (ring, dir) in new[] { (rings[0], -Vector3.UnitZ), (rings[^1], Vector3.UnitZ) })
        {
            int centre = b2.Vertex(Centre(ring), dir, Vector2.Zero);
            int first = b2.VertexCount;
            foreach (var p in ring) b2.Vertex(p, dir, Vector2.Zero);
            for (int k = 0; k < sides; k++) b2.TriangleFacing(centre, first + k, first + (k + 1) % sides, dir);
        }
        return b2.Build(name);
    }

    /// <summary>
    /// A solid of revolution about the X axis: the profile's points are (radius, x), walked round the
    /// cross-section; <paramref name="segments"/> steps round the axis. Normals are smoothed along the
    /// turn and kept apart where the profile has a corner.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24, string name = "lathe")
    {
        if (profile.Count < 2) throw new ArgumentException("a lathe needs two profile points or more", nameof(profile));
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var centroid = Vector2.Zero;
        foreach (var p in profile) centroid += p;
        centroid /= profile.Count;
        for (int j = 0; j + 1 < profile.Count; j++)
        {
            Vector2 p0 = profile[j], p1 = profile[j + 1];
            if (Vector2.DistanceSquared(p0, p1) < 1e-10f) continue;
            // The segment's outward normal in the (radius, x) plane: away from the profile's middle.
            var d = p1 - p0;
            var n2 = Vector2.Normalize(new Vector2(-d.Y, d.X));
            if (Vector2.Dot(n2, (p0 + p1) * 0.5f - centroid) < 0) n2 = -n2;
            int first = b.VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                float cy = MathF.Cos(a), sz = MathF.Sin(a);
                var normal = new Vector3(n2.Y, n2.X * cy, n2.X * sz);
                b.Vertex(new Vector3(p0.Y, p0.X * cy, p0.X * sz), normal, new Vector2(i / (float)segments, j / (float)profile.Count));
                b.Vertex(new Vector3(p1.Y, p1.X * cy, p1.X * sz), normal, new Vector2(i / (float)segments, (j + 1) / (float)profile.Count));
            }
            for (int i = 0; i < segments; i++)
            {
                int a0 = first + 2 * i, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                float mid = (i + 0.5f) / segments * MathF.Tau;
                var outward = new Vector3(n2.Y, n2.X * MathF.Cos(mid), n2.X * MathF.Sin(mid));
                b.TriangleFacing(a0, b0, b1, outward);
                b.TriangleFacing(a0, b1, a1, outward);
            }
        }
        return b.Build(name);
    }

    private static Vector3 Centre(Vector3[] ring)
    {
        var c = Vector3.Zero;
        foreach (var p in ring) c += p;
        return c / ring.Length;
    }

    private static void Facing(List<Vector3> p, List<int> indices, int a, int b, int c, Vector3 front)
    {
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(n, front) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }
}
