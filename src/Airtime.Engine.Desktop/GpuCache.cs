using System.Numerics;
using Raylib_cs;
using EMesh = Airtime.Engine.Mesh;
using ETexture = Airtime.Engine.Texture;
using RMesh = Raylib_cs.Mesh;

namespace Airtime.Engine.Desktop;

/// <summary>A mesh on the GPU: one Raylib mesh per sub-mesh piece (Raylib indices are 16-bit, so big ranges are split).</summary>
internal sealed class GpuMesh
{
    public int Version;
    /// <summary>Per sub-mesh, the uploaded pieces.</summary>
    public List<RMesh>[] SubMeshes = Array.Empty<List<RMesh>>();

    public void Unload()
    {
        foreach (var list in SubMeshes) foreach (var m in list) Raylib.UnloadMesh(m);
        SubMeshes = Array.Empty<List<RMesh>>();
    }
}

internal sealed class GpuTexture
{
    public int Version;
    public Texture2D Texture;
}

/// <summary>
/// Uploads meshes and textures once and again only when their version changes, and lets go of the
/// uploads of meshes and textures that are gone (a level that has been left takes its own with it).
/// </summary>
internal sealed class GpuCache : IDisposable
{
    /// <summary>Frames between two looks for uploads whose mesh or texture is gone.</summary>
    public const int SweepFrames = 300;

    private readonly List<(WeakReference<EMesh> Owner, GpuMesh Gpu)> meshes = new();
    private readonly List<(WeakReference<ETexture> Owner, GpuTexture Gpu)> textures = new();
    private int sweptFrame;

    public int Uploads { get; private set; }
    /// <summary>Meshes and textures on the GPU now.</summary>
    public int Held => meshes.Count + textures.Count;

    public GpuMesh Get(EMesh mesh)
    {
        if (mesh.DeviceHandle is GpuMesh g && g.Version == mesh.Version) return g;
        if (mesh.DeviceHandle is GpuMesh old) old.Unload();
        else { old = new GpuMesh(); meshes.Add((new WeakReference<EMesh>(mesh), old)); }
        old.Version = mesh.Version;
        old.SubMeshes = new List<RMesh>[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++) old.SubMeshes[s] = Upload(mesh, mesh.GetSubMesh(s));
        mesh.DeviceHandle = old;
        Uploads++;
        return old;
    }

    public Texture2D Get(ETexture texture)
    {
        if (texture.DeviceHandle is GpuTexture g && g.Version == texture.Version) return g.Texture;
        if (texture.DeviceHandle is GpuTexture old) Raylib.UnloadTexture(old.Texture);
        else { old = new GpuTexture(); textures.Add((new WeakReference<ETexture>(texture), old)); }
        old.Version = texture.Version;
        old.Texture = UploadTexture(texture);
        texture.DeviceHandle = old;
        Uploads++;
        return old.Texture;
    }

    private static unsafe Texture2D UploadTexture(ETexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref tex);
            // Nearest mip level, filtered within it: half the texel reads of trilinear, which a software renderer feels.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
    }

    /// <summary>Splits an index range into pieces of at most 65535 distinct vertices and uploads each.</summary>
    private static List<RMesh> Upload(EMesh mesh, (int Start, int Count) range)
    {
        var result = new List<RMesh>();
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var idx = new List<ushort>();
        int end = Math.Min(mesh.Indices.Length, range.Start + range.Count);
        int vertexCount = mesh.Vertices.Length;
        for (int i = Math.Max(0, range.Start); i + 2 < end; i += 3)
        {
            // A triangle that points past the vertices (a mesh edited by hand) is left out, not a crash.
            if ((uint)mesh.Indices[i] >= (uint)vertexCount || (uint)mesh.Indices[i + 1] >= (uint)vertexCount || (uint)mesh.Indices[i + 2] >= (uint)vertexCount) continue;
            if (verts.Count > 65535 - 3) { result.Add(Build(mesh, verts, idx)); remap.Clear(); verts.Clear(); idx.Clear(); }
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.Indices[i + k];
                if (!remap.TryGetValue(v, out int local)) { local = verts.Count; remap[v] = local; verts.Add(v); }
                idx.Add((ushort)local);
            }
        }
        if (idx.Count > 0) result.Add(Build(mesh, verts, idx));
        return result;
    }

    private static unsafe RMesh Build(EMesh src, List<int> verts, List<ushort> idx)
    {
        var m = new RMesh(verts.Count, idx.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        bool colors = src.Colors.Length == src.Vertices.Length && src.Colors.Length > 0;
        if (colors) m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < verts.Count; i++)
        {
            int v = verts[i];
            pos[i] = src.Vertices[v];
            nrm[i] = v < src.Normals.Length ? src.Normals[v] : Vector3.UnitY;
            uv[i] = v < src.Uv.Length ? src.Uv[v] : Vector2.Zero;
        }
        if (colors)
        {
            var col = m.ColorsAs<byte>();
            for (int i = 0; i < verts.Count; i++)
            {
                var c = src.Colors[verts[i]];
                col[i * 4] = B(c.R); col[i * 4 + 1] = B(c.G); col[i * 4 + 2] = B(c.B); col[i * 4 + 3] = B(c.A);
            }
        }
        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < idx.Count; i++) ind[i] = idx[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Unloads what belongs to meshes and textures that nothing holds any more, every
    /// <see cref="SweepFrames"/> frames. They are only known to be gone once collected, so the
    /// GPU memory of a level that was left follows its objects out, a collection later.
    /// </summary>
    public void Sweep(int frame)
    {
        if (frame - sweptFrame < SweepFrames && frame >= sweptFrame) return;
        sweptFrame = frame;
        meshes.RemoveAll(static e =>
        {
            if (e.Owner.TryGetTarget(out _)) return false;
            e.Gpu.Unload();
            return true;
        });
        textures.RemoveAll(static e =>
        {
            if (e.Owner.TryGetTarget(out _)) return false;
            Raylib.UnloadTexture(e.Gpu.Texture);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, m) in meshes) m.Unload();
        foreach (var (_, t) in textures) Raylib.UnloadTexture(t.Texture);
        meshes.Clear();
        textures.Clear();
    }
}
