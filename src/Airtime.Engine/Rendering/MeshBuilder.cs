using System.Numerics;

namespace Airtime.Engine;

/// <summary>
/// Collects vertices and triangles. Triangles can be added "facing" a normal: the builder winds them
/// clockwise as seen from that side, so generators never have to get the order right by hand.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    private readonly List<(int, int)> subMeshes = new();
    private int subMeshStart;
    private bool anyColor;

    public Color CurrentColor = Color.White;

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(CurrentColor);
        if (CurrentColor != Color.White) anyColor = true;
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Adds the triangle wound so that its front faces along <paramref name="front"/>.</summary>
    public void TriangleFacing(int a, int b, int c, Vector3 front)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, front) < 0) Triangle(a, c, b); else Triangle(a, b, c);
    }

    /// <summary>Adds the triangle wound so that its front faces the way its vertex normals point.</summary>
    public void TriangleByNormals(int a, int b, int c) => TriangleFacing(a, b, c, normals[a] + normals[b] + normals[c]);

    /// <summary>Two triangles over a quad of vertex indices given around its edge (either direction).</summary>
    public void QuadByNormals(int a, int b, int c, int d)
    {
        TriangleByNormals(a, b, c);
        TriangleByNormals(a, c, d);
    }

    /// <summary>A flat quad: four corners around the edge, facing <paramref name="normal"/>, uv 0..1 scaled by <paramref name="uvSize"/>.</summary>
    public void FlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uvSize)
    {
        int a = Vertex(p0, normal, new Vector2(0, 0));
        int b = Vertex(p1, normal, new Vector2(uvSize.X, 0));
        int c = Vertex(p2, normal, new Vector2(uvSize.X, uvSize.Y));
        int d = Vertex(p3, normal, new Vector2(0, uvSize.Y));
        QuadByNormals(a, b, c, d);
    }

    /// <summary>Ends the current sub-mesh; the next triangles go to a new one (drawn with the next material).</summary>
    public void NextSubMesh()
    {
        subMeshes.Add((subMeshStart, indices.Count - subMeshStart));
        subMeshStart = indices.Count;
    }

    /// <summary>Appends another mesh through a transform, tinted by a colour.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int baseIndex = positions.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            positions.Add(Vector3.Transform(mesh.Vertices[i], transform));
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero);
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            if (tint is { } t) c *= t;
            if (c != Color.White) anyColor = true;
            colors.Add(c);
        }
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            // A mirroring transform turns clockwise into anticlockwise: swap to keep the fronts.
            if (mirrored) Triangle(baseIndex + mesh.Indices[i], baseIndex + mesh.Indices[i + 2], baseIndex + mesh.Indices[i + 1]);
            else Triangle(baseIndex + mesh.Indices[i], baseIndex + mesh.Indices[i + 1], baseIndex + mesh.Indices[i + 2]);
        }
    }

    public Mesh Build(string name = "mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
            Colors = anyColor ? colors.ToArray() : Array.Empty<Color>(),
            Indices = indices.ToArray(),
        };
        if (subMeshes.Count > 0)
        {
            mesh.SubMeshes.AddRange(subMeshes);
            if (indices.Count > subMeshStart) mesh.SubMeshes.Add((subMeshStart, indices.Count - subMeshStart));
        }
        return mesh;
    }
}

/// <summary>A point of a road path: where the centre line runs and how far the road leans there.</summary>
public readonly record struct PathPoint(Vector3 Position, float BankDegrees = 0f, float Width = -1f);

/// <summary>
/// Mesh generators for the shapes the game builds its world from. Sizes are in metres; every mesh is
/// centred on its origin unless its summary says otherwise; uv is in metres when <c>uvPerMetre</c> is given.
/// </summary>
public static class Meshes
{
    /// <summary>A box of the given size, centred; each face has its own normals and uvs.</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0f, string name = "box")
    {
        var b = new MeshBuilder();
        Vector3 h = size * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v, float su, float sv)
        {
            // Face centre n*h, spanning u and v (unit axes) by the half sizes.
            Vector3 c = n * Vector3.Abs(h);
            Vector3 du = u * su * 0.5f, dv = v * sv * 0.5f;
            var uv = uvPerMetre > 0 ? new Vector2(su, sv) * uvPerMetre : Vector2.One;
            b.FlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, uv);
        }
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        return b.Build(name);
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size), 0f, "cube");

    /// <summary>A flat ground plane facing up, width along X and depth along Z, split into cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, float uvPerMetre = 0f, string name = "plane")
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var b = new MeshBuilder();
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float u = i / (float)cellsX, v = j / (float)cellsZ;
                var uv = uvPerMetre > 0 ? new Vector2(u * width, v * depth) * uvPerMetre : new Vector2(u, v);
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, uv);
            }
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * row + i;
                b.QuadByNormals(a, a + 1, a + row + 1, a + row);
            }
        return b.Build(name);
    }

    /// <summary>An upright cylinder (axis Y) of the given height, centred, with optional caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true, string name = "cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hh = height * 0.5f;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(n * radius + new Vector3(0, -hh, 0), n, new Vector2(i / (float)segments, 0));
            b.Vertex(n * radius + new Vector3(0, hh, 0), n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++) b.QuadByNormals(2 * i, 2 * i + 2, 2 * i + 3, 2 * i + 1);
        if (caps)
        {
            foreach (float side in new[] { 1f, -1f })
            {
                var n = new Vector3(0, side, 0);
                int centre = b.Vertex(new Vector3(0, hh * side, 0), n, new Vector2(0.5f, 0.5f));
                int first = b.VertexCount;
                for (int i = 0; i <= segments; i++)
                {
                    float a = i / (float)segments * MathF.Tau;
                    b.Vertex(new Vector3(MathF.Cos(a) * radius, hh * side, MathF.Sin(a) * radius), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
                }
                for (int i = 0; i < segments; i++) b.TriangleFacing(centre, first + i, first + i + 1, n);
            }
        }
        return b.Build(name);
    }

    /// <summary>A UV sphere, centred.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "sphere")
        => Capsule(radius, 2f * radius, segments, rings, name);

    /// <summary>An upright capsule (axis Y): a cylinder with round ends, <paramref name="height"/> tall overall.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 16, string name = "capsule")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1)); // even, so the equator splits the two ends
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        int row = segments + 1;
        // Rings from the top pole to the bottom pole; with a straight part the equator ring is doubled,
        // the upper copy lifted and the lower one dropped.
        var ringList = new List<(float Phi, float Lift)>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            if (r == rings / 2 && half > 1e-5f) { ringList.Add((phi, half)); ringList.Add((phi, -half)); }
            else ringList.Add((phi, r < rings / 2 ? half : -half));
        }
        foreach (var (phi, lift) in ringList)
        {
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Cos(a) * s, y, MathF.Sin(a) * s);
                float v = 1f - (n.Y * radius + lift + height * 0.5f) / MathF.Max(height, 1e-4f);
                b.Vertex(n * radius + new Vector3(0, lift, 0), n, new Vector2(i / (float)segments, v));
            }
        }
        int bands = ringList.Count - 1;
        for (int r = 0; r < bands; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = r * row + i;
                if (r == 0) b.TriangleByNormals(a, a + row, a + row + 1);
                else if (r == bands - 1) b.TriangleByNormals(a, a + 1, a + row);
                else b.QuadByNormals(a, a + 1, a + row + 1, a + row);
            }
        return b.Build(name);
    }

    /// <summary>A ring around the Y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> its thickness radius.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 32, int sides = 12, string name = "torus")
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float t = j / (float)sides * MathF.Tau;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Vertex(dir * radius + n * tube, n, new Vector2(i / (float)segments * 4f, j / (float)sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j;
                b.QuadByNormals(a, a + row, a + row + 1, a + 1);
            }
        return b.Build(name);
    }

    /// <summary>
    /// A solid ramp rising along +Z: the profile (z, y) runs from (0, 0) to (length, height) and the body
    /// fills below it down to y = 0; width along X, centred on X, starting at z = 0.
    /// </summary>
    public static Mesh Profiled(IReadOnlyList<Vector2> profile, float width, float uvPerMetre = 0.25f, string name = "ramp")
    {
        if (profile.Count < 2) throw new ArgumentException("a ramp profile needs at least two points");
        var b = new MeshBuilder();
        float hw = width * 0.5f;
        Vector2 start = profile[0], end = profile[^1];
        float backZ = end.X;

        // Riding surface, with normals smoothed along the profile.
        float along = 0f;
        int first = b.VertexCount;
        for (int i = 0; i < profile.Count; i++)
        {
            Vector2 prev = profile[Math.Max(0, i - 1)], next = profile[Math.Min(profile.Count - 1, i + 1)];
            Vector2 t = Vector2.Normalize(next - prev);
            var n = new Vector3(0, t.X, -t.Y);
            if (i > 0) along += Vector2.Distance(profile[i - 1], profile[i]);
            float v = along * uvPerMetre;
            b.Vertex(new Vector3(-hw, profile[i].Y, profile[i].X), n, new Vector2(0, v));
            b.Vertex(new Vector3(hw, profile[i].Y, profile[i].X), n, new Vector2(width * uvPerMetre, v));
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            int a = first + 2 * i;
            b.QuadByNormals(a, a + 1, a + 3, a + 2);
        }

        // Back wall, bottom, and a lip at the front if the profile starts above ground.
        if (end.Y > 1e-4f)
            b.FlatQuad(new(-hw, 0, backZ), new(hw, 0, backZ), new(hw, end.Y, backZ), new(-hw, end.Y, backZ), Vector3.UnitZ, new Vector2(width, end.Y) * uvPerMetre);
        b.FlatQuad(new(-hw, 0, start.X), new(hw, 0, start.X), new(hw, 0, backZ), new(-hw, 0, backZ), -Vector3.UnitY, new Vector2(width, backZ - start.X) * uvPerMetre);
        if (start.Y > 1e-4f)
            b.FlatQuad(new(-hw, 0, start.X), new(hw, 0, start.X), new(hw, start.Y, start.X), new(-hw, start.Y, start.X), -Vector3.UnitZ, new Vector2(width, start.Y) * uvPerMetre);

        // Sides: a fan from the back-bottom corner (the profiles rise, so every point is in view of it).
        foreach (float side in new[] { -1f, 1f })
        {
            var n = new Vector3(side, 0, 0);
            float x = hw * side;
            int corner = b.Vertex(new Vector3(x, 0, backZ), n, new Vector2(backZ, 0) * uvPerMetre);
            int s0 = b.VertexCount;
            if (start.Y > 1e-4f) b.Vertex(new Vector3(x, 0, start.X), n, new Vector2(start.X, 0) * uvPerMetre);
            foreach (var p in profile) b.Vertex(new Vector3(x, p.Y, p.X), n, new Vector2(p.X, p.Y) * uvPerMetre);
            int last = b.VertexCount - 1;
            for (int i = s0; i < last; i++) b.TriangleFacing(corner, i, i + 1, n);
        }
        return b.Build(name);
    }

    /// <summary>A straight wedge rising along +Z from 0 to <paramref name="height"/> over <paramref name="length"/>.</summary>
    public static Mesh WedgeRamp(float width, float length, float height, float uvPerMetre = 0.25f, string name = "wedge ramp")
        => Profiled(new[] { new Vector2(0, 0), new Vector2(length, height) }, width, uvPerMetre, name);

    /// <summary>A kicker: the surface bends upwards (steeper at the top), <paramref name="height"/> high at the back.</summary>
    public static Mesh CurvedRamp(float width, float length, float height, int steps = 12, float uvPerMetre = 0.25f, string name = "curved ramp")
    {
        steps = Math.Max(2, steps);
        var profile = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            profile[i] = new Vector2(length * t, height * t * t);
        }
        return Profiled(profile, width, uvPerMetre, name);
    }

    /// <summary>A quarter pipe: a quarter circle of <paramref name="radius"/> from flat ground to vertical, with a deck on top.</summary>
    public static Mesh QuarterPipe(float width, float radius, float deck = 1f, int steps = 14, float uvPerMetre = 0.25f, string name = "quarter pipe")
    {
        steps = Math.Max(2, steps);
        var profile = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = i / (float)steps * MathF.PI * 0.5f;
            profile.Add(new Vector2(radius * MathF.Sin(a), radius * (1f - MathF.Cos(a))));
        }
        if (deck > 0) profile.Add(new Vector2(radius + deck, radius));
        return Profiled(profile, width, uvPerMetre, name);
    }

    /// <summary>
    /// A road along a path: a flat strip <paramref name="width"/> wide (points may override it), banked by
    /// each point's angle (positive leans the right edge down), with kerbs of <paramref name="thickness"/> below.
    /// u runs 0..1 across, v is metres along times <paramref name="uvPerMetre"/>.
    /// </summary>
    public static Mesh Road(IReadOnlyList<PathPoint> path, float width, float thickness = 0.3f, float uvPerMetre = 0.1f, string name = "road")
    {
        if (path.Count < 2) throw new ArgumentException("a road needs at least two path points");
        var b = new MeshBuilder();
        int n = path.Count;
        var left = new Vector3[n]; var right = new Vector3[n]; var up = new Vector3[n];
        float[] v = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 prev = path[Math.Max(0, i - 1)].Position, next = path[Math.Min(n - 1, i + 1)].Position;
            Vector3 fwd = next - prev;
            fwd = fwd.LengthSquared() > 1e-12f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            Vector3 r = Vector3.Cross(Vector3.UnitY, fwd);
            r = r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
            var bank = Quaternion.CreateFromAxisAngle(fwd, -path[i].BankDegrees * Mathf.Deg2Rad);
            r = Vector3.Transform(r, bank);
            Vector3 u = Vector3.Normalize(Vector3.Cross(fwd, r));
            float w = (path[i].Width > 0 ? path[i].Width : width) * 0.5f;
            left[i] = path[i].Position - r * w;
            right[i] = path[i].Position + r * w;
            up[i] = u;
            if (i > 0) v[i] = v[i - 1] + Vector3.Distance(path[i - 1].Position, path[i].Position);
        }
        int top = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            b.Vertex(left[i], up[i], new Vector2(0, v[i] * uvPerMetre));
            b.Vertex(right[i], up[i], new Vector2(1, v[i] * uvPerMetre));
        }
        for (int i = 0; i + 1 < n; i++) b.QuadByNormals(top + 2 * i, top + 2 * i + 1, top + 2 * i + 3, top + 2 * i + 2);

        if (thickness > 0)
        {
            // Side skirts and the underside, so the road reads as a slab from any angle.
            foreach (var edge in new[] { left, right })
            {
                int s = b.VertexCount;
                for (int i = 0; i < n; i++)
                {
                    Vector3 outward = Vector3.Normalize(edge[i] - path[i].Position);
                    b.Vertex(edge[i], outward, new Vector2(0, v[i] * uvPerMetre));
                    b.Vertex(edge[i] - up[i] * thickness, outward, new Vector2(0.05f, v[i] * uvPerMetre));
                }
                for (int i = 0; i + 1 < n; i++) b.QuadByNormals(s + 2 * i, s + 2 * i + 1, s + 2 * i + 3, s + 2 * i + 2);
            }
            int bottom = b.VertexCount;
            for (int i = 0; i < n; i++)
            {
                b.Vertex(left[i] - up[i] * thickness, -up[i], new Vector2(0, v[i] * uvPerMetre));
                b.Vertex(right[i] - up[i] * thickness, -up[i], new Vector2(1, v[i] * uvPerMetre));
            }
            for (int i = 0; i + 1 < n; i++) b.QuadByNormals(bottom + 2 * i, bottom + 2 * i + 1, bottom + 2 * i + 3, bottom + 2 * i + 2);
        }
        return b.Build(name);
    }

    /// <summary>A smooth path through control points (Catmull-Rom), with banking interpolated between them.</summary>
    public static List<PathPoint> SmoothPath(IReadOnlyList<PathPoint> controls, int samplesPerSegment = 8)
    {
        var list = new List<PathPoint>();
        if (controls.Count < 2) { list.AddRange(controls); return list; }
        samplesPerSegment = Math.Max(1, samplesPerSegment);
        for (int i = 0; i + 1 < controls.Count; i++)
        {
            Vector3 p0 = controls[Math.Max(0, i - 1)].Position, p1 = controls[i].Position, p2 = controls[i + 1].Position, p3 = controls[Math.Min(controls.Count - 1, i + 2)].Position;
            for (int s = 0; s < samplesPerSegment; s++)
            {
                float t = s / (float)samplesPerSegment, t2 = t * t, t3 = t2 * t;
                Vector3 p = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
                float bank = Mathf.LerpUnclamped(controls[i].BankDegrees, controls[i + 1].BankDegrees, Mathf.SmoothStep(0, 1, t));
                float w = controls[i].Width > 0 && controls[i + 1].Width > 0 ? Mathf.LerpUnclamped(controls[i].Width, controls[i + 1].Width, t) : -1f;
                list.Add(new PathPoint(p, bank, w));
            }
        }
        list.Add(controls[^1]);
        return list;
    }

    /// <summary>One mesh from several, each placed by a transform and tinted by a colour (vertex colours).</summary>
    public static Mesh Merge(IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color? Tint)> parts, string name = "merged")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform, tint) in parts) b.Append(mesh, transform, tint);
        return b.Build(name);
    }

    /// <summary>Local-to-parent matrix from position, rotation (Euler degrees) and scale, for <see cref="Merge"/>.</summary>
    public static Matrix4x4 Pose(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null)
        => Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(eulerDegrees ?? Vector3.Zero)) * Matrix4x4.CreateTranslation(position);
}
