using System.Numerics;

namespace Airtime.Engine;

/// <summary>Triangle mesh made in code. Triangles are wound clockwise seen from the front (left-handed axes).</summary>
public sealed class Mesh
{
    private int boundsVersion = -1;
    private (Vector3 Min, Vector3 Max) bounds;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] Uv = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[] Colors = Array.Empty<Color>();
    public int[] Indices = Array.Empty<int>();
    /// <summary>
    /// Index ranges drawn with one material each (material i of the renderer draws range i). Empty means
    /// one range over all indices.
    /// </summary>
    public List<(int Start, int Count)> SubMeshes = new();
    /// <summary>Bumped on edits so the backend uploads again.</summary>
    public int Version { get; private set; }
    internal object? DeviceHandle;

    public int TriangleCount => Indices.Length / 3;
    public int VertexCount => Vertices.Length;
    public int SubMeshCount => Math.Max(1, SubMeshes.Count);

    public (int Start, int Count) GetSubMesh(int i) => SubMeshes.Count == 0 ? (0, Indices.Length) : SubMeshes[i];

    public void MarkChanged()
    {
        Version++;
        Interlocked.Increment(ref changes);
    }

    private static int changes;

    /// <summary>Edits of any mesh so far: lets a watcher of many meshes skip looking while none changed.</summary>
    internal static int Changes => Volatile.Read(ref changes);

    /// <summary>Axis-aligned bounds in mesh coordinates (cached until the next <see cref="MarkChanged"/>).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (boundsVersion == Version && Vertices.Length > 0) return bounds;
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = (min, max);
        boundsVersion = Version;
        return bounds;
    }

    /// <summary>Smooth normals from the triangles (area weighted), for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // Clockwise winding in left-handed axes: this cross product points out of the front face.
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }

    /// <summary>Gives every vertex one colour (multiplied with the material colour when drawn).</summary>
    public void SetColor(Color c)
    {
        Colors = new Color[Vertices.Length];
        Array.Fill(Colors, c);
        MarkChanged();
    }

    public Mesh Clone(string? name = null) => new(name ?? Name)
    {
        Vertices = (Vector3[])Vertices.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        Uv = (Vector2[])Uv.Clone(),
        Colors = (Color[])Colors.Clone(),
        Indices = (int[])Indices.Clone(),
        SubMeshes = new(SubMeshes),
    };

    public override string ToString() => $"Mesh '{Name}' ({Vertices.Length} vertices, {TriangleCount} triangles)";
}
