using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Graphics;

namespace Airtime.Game.Scenes;

/// <summary>
/// The land round a course, out to the horizon: a square of tiles, each built three times ("High n",
/// "Medium n", "Low n") with fewer triangles each time, switched by <see cref="TerrainLOD"/>; a city's
/// buildings belong to the tiles they stand on and lose detail with them. Water fills the low ground.
/// </summary>
public static class Landscape
{
    public const float TileSize = 500f;
    /// <summary>Tiles along each side: the land reaches beyond the furthest view from anywhere on a course.</summary>
    public const int TilesAcross = 14;
    /// <summary>Grid cells along a tile's side at full, medium and low detail.</summary>
    public static readonly int[] CellsPerDetail = { 32, 10, 4 };
    public static readonly string[] DetailPrefixes = { TerrainLOD.HighPrefix, TerrainLOD.MediumPrefix, TerrainLOD.LowPrefix };

    private static Material? ground, facade, nightFacade, water;

    public static Material GroundMaterial => ground ??= new Material("terrain", Color.White, DetailTexture()) { Glossiness = 0.03f };
    public static Material FacadeMaterial => facade ??= new Material("facade", Color.White, FacadeTexture()) { Glossiness = 0.45f };
    /// <summary>Towers at night: their lit windows are their own light.</summary>
    public static Material NightFacadeMaterial => nightFacade ??= new Material("night facade", Color.White, NightFacadeTexture()) { Lit = false };
    public static Material WaterMaterial => water ??= new Material("water", Color.FromHex(0x3C7DA8), WaterTexture()) { Glossiness = 0.9f };

    /// <summary>Builds the tiles and the water under <paramref name="parent"/>, the towers lit for the night if asked; returns the tile root.</summary>
    public static GameObject Build(LandscapeShape shape, IReadOnlyList<Building> buildings, Transform? parent = null, bool night = false)
    {
        var root = new GameObject("Terrain");
        if (parent is not null) root.Transform.SetParent(parent, false);

        int count = TilesAcross * TilesAcross;
        var byTile = new List<Building>[count];
        for (int i = 0; i < count; i++) byTile[i] = new List<Building>();
        foreach (var b in buildings)
            if (TileOf(shape, new Vector2(b.Centre.X, b.Centre.Z)) is int t) byTile[t].Add(b);

        var meshes = TileMeshes(shape, byTile);

        var materials = new[] { GroundMaterial, night ? NightFacadeMaterial : FacadeMaterial };
        for (int t = 0; t < count; t++)
        {
            var centre = TileCentre(shape, t);
            for (int d = 0; d < CellsPerDetail.Length; d++)
            {
                var go = new GameObject($"{DetailPrefixes[d]}{t}");
                go.Transform.SetParent(root.Transform, false);
                go.Transform.Position = new Vector3(centre.X, 0f, centre.Y);
                go.AddComponent<MeshFilter>().Mesh = meshes[t, d];
                go.AddComponent(new MeshRenderer
                {
                    Materials = meshes[t, d].SubMeshCount > 1 ? materials : new[] { GroundMaterial },
                    // Ground in the sun's light but never in its shadow map: it is the surface shadows fall on.
                    ShadowCasting = ShadowCastingMode.Off,
                });
                go.AddComponent<TerrainLOD>();
            }
        }

        var sea = MeshParts.Add(root.Transform, "Water", Meshes.Plane(TileSize * TilesAcross, TileSize * TilesAcross, 1, 1, 1f / 40f, "water"), WaterMaterial);
        sea.Transform.Position = new Vector3(shape.Centre.X, LandscapeShape.WaterLevel, shape.Centre.Y);
        sea.GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCastingMode.Off;
        return root;
    }

    // The last few landscapes' meshes: a restart or a return to a course builds nothing again.
    private static readonly List<(string Key, Mesh[,] Meshes)> recent = new();
    private const int Remembered = 3;

    private static Mesh[,] TileMeshes(LandscapeShape shape, List<Building>[] byTile)
    {
        var hash = new HashCode();
        foreach (var tile in byTile)
        {
            hash.Add(tile.Count);
            foreach (var b in tile) hash.Add(b);
        }
        string key = $"{shape.Signature}|{hash.ToHashCode()}";
        lock (recent)
        {
            int hit = recent.FindIndex(r => r.Key == key);
            if (hit >= 0)
            {
                var found = recent[hit];
                recent.RemoveAt(hit);
                recent.Add(found);
                return found.Meshes;
            }
        }
        // Heights are a pure function, so the tiles' meshes are made side by side; objects come after, in order.
        int count = byTile.Length;
        var meshes = new Mesh[count, CellsPerDetail.Length];
        Parallel.For(0, count, t =>
        {
            var centre = TileCentre(shape, t);
            for (int d = 0; d < CellsPerDetail.Length; d++)
                meshes[t, d] = TileMesh(shape, centre, CellsPerDetail[d], byTile[t], d, $"{DetailPrefixes[d]}{t}");
        });
        lock (recent)
        {
            recent.Add((key, meshes));
            if (recent.Count > Remembered) recent.RemoveAt(0);
        }
        return meshes;
    }

    public static Vector2 TileCentre(LandscapeShape shape, int tile)
    {
        int i = tile % TilesAcross, j = tile / TilesAcross;
        float half = (TilesAcross - 1) * 0.5f;
        return shape.Centre + new Vector2((i - half) * TileSize, (j - half) * TileSize);
    }

    public static int? TileOf(LandscapeShape shape, Vector2 p)
    {
        var local = (p - shape.Centre) / TileSize + new Vector2(TilesAcross * 0.5f);
        int i = (int)MathF.Floor(local.X), j = (int)MathF.Floor(local.Y);
        return i < 0 || j < 0 || i >= TilesAcross || j >= TilesAcross ? null : j * TilesAcross + i;
    }

    /// <summary>
    /// One tile at one detail: a height grid with vertex colours, a skirt hanging from its edges so that
    /// neighbours of another detail never show a crack, and the tile's buildings as a second part.
    /// </summary>
    public static Mesh TileMesh(LandscapeShape shape, Vector2 centre, int cells, IReadOnlyList<Building> buildings, int detail, string name)
    {
        int side = cells + 1;
        float step = TileSize / cells, half = TileSize * 0.5f;
        var b = new MeshBuilder();
        // Heights with a border of one cell, so every normal comes from its neighbours at the grid's own spacing.
        int wide = side + 2;
        var heights = new float[wide * wide];
        for (int j = 0; j < wide; j++)
            for (int i = 0; i < wide; i++)
                heights[j * wide + i] = shape.Height(centre.X - half + (i - 1) * step, centre.Y - half + (j - 1) * step);
        var idx = new int[side * side];
        var grid = new (Vector3 Position, Vector3 Normal, Vector2 Uv, Color Color)[side * side];
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                float lx = -half + i * step, lz = -half + j * step;
                float x = centre.X + lx, z = centre.Y + lz;
                int at = (j + 1) * wide + i + 1;
                float h = heights[at];
                var n = Vector3.Normalize(new Vector3(heights[at - 1] - heights[at + 1], 2f * step, heights[at - wide] - heights[at + wide]));
                var v = grid[j * side + i] = (new Vector3(lx, h, lz), n, new Vector2(x, z) / 16f, shape.ColorAt(x, z, h, n));
                b.CurrentColor = v.Color;
                idx[j * side + i] = b.Vertex(v.Position, v.Normal, v.Uv);
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int v00 = idx[j * side + i], v10 = idx[j * side + i + 1], v01 = idx[(j + 1) * side + i], v11 = idx[(j + 1) * side + i + 1];
                b.Triangle(v00, v01, v11);
                b.Triangle(v00, v11, v10);
            }
        Skirt(b, idx, grid, side, step);
        if ((buildings.Count > 0 && detail < 2) || buildings.Any(x => x.Height >= LowDetailMinHeight))
        {
            b.NextSubMesh();
            foreach (var building in buildings) building.AddTo(b, new Vector3(centre.X, 0f, centre.Y), detail);
        }
        return b.Build(name);
    }

    /// <summary>Only buildings at least this tall are kept in a tile's low-detail mesh.</summary>
    public const float LowDetailMinHeight = 30f;

    private static void Skirt(MeshBuilder b, int[] idx, (Vector3 Position, Vector3 Normal, Vector2 Uv, Color Color)[] grid, int side, float step)
    {
        float depth = step * 0.5f + 4f;
        // Walk the four edges; each edge vertex gets a twin hanging below it, faces pointing out of the tile.
        var edges = new (Func<int, int> At, Vector3 Out)[]
        {
            (k => k, -Vector3.UnitZ),
            (k => (side - 1) * side + k, Vector3.UnitZ),
            (k => k * side, -Vector3.UnitX),
            (k => k * side + side - 1, Vector3.UnitX),
        };
        var bottoms = new int[side];
        foreach (var (at, outward) in edges)
        {
            for (int k = 0; k < side; k++)
            {
                var top = grid[at(k)];
                b.CurrentColor = top.Color;
                bottoms[k] = b.Vertex(top.Position - new Vector3(0f, depth, 0f), top.Normal, top.Uv);
            }
            for (int k = 0; k + 1 < side; k++)
            {
                b.TriangleFacing(idx[at(k)], idx[at(k + 1)], bottoms[k + 1], outward);
                b.TriangleFacing(idx[at(k)], bottoms[k + 1], bottoms[k], outward);
            }
        }
        b.CurrentColor = Color.White;
    }

    // ---- pictures ---------------------------------------------------------------------------

    /// <summary>Light mottling that breaks up the vertex colours up close; near white, so the colours show.</summary>
    private static Texture DetailTexture() => Textures.FromFunction("terrain detail", 128, 128, (u, v) =>
    {
        float n = Textures.Fractal(u, v, 8f, 41, 4);
        float fine = Textures.Fractal(u, v, 32f, 43, 2);
        float k = 0.78f + n * 0.2f + (fine - 0.5f) * 0.1f;
        return new Color(k, k, k);
    });

    /// <summary>Eight floors of eight windows: a facade picture repeats every 24 m across and 32 m up, so no pattern shows.</summary>
    private const int WindowsPerRepeat = 8;

    /// <summary>Which of the picture's windows a pane is, and a number of its own from 0 to 1.</summary>
    private static (float Across, float Up, bool Glass, float Pick) Window(float u, float v)
    {
        float cu = u * WindowsPerRepeat % 1f, cv = v * WindowsPerRepeat % 1f;
        bool glass = cu > 0.16f && cu < 0.84f && cv > 0.2f && cv < 0.82f;
        uint h = (uint)((int)(u * WindowsPerRepeat) * 73856093 ^ (int)(v * WindowsPerRepeat) * 19349663);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (cu, cv, glass, ((h >> 8) & 0xFFFF) / 65535f);
    }

    /// <summary>Daylight: panes reflecting the sky at their top, darker below, a few with their lights or blinds.</summary>
    private static Texture FacadeTexture() => Textures.FromFunction("facade", 256, 256, (u, v) =>
    {
        var (_, cv, glass, pick) = Window(u, v);
        if (!glass) return new Color(0.9f, 0.9f, 0.88f);
        var pane = Color.Lerp(new Color(0.42f, 0.55f, 0.7f), new Color(0.16f, 0.22f, 0.32f), (cv - 0.2f) / 0.62f);
        if (pick < 0.12f) return Color.Lerp(pane, new Color(0.95f, 0.85f, 0.6f), 0.45f);
        return pick > 0.85f ? Color.Lerp(pane, new Color(0.78f, 0.76f, 0.7f), 0.55f) : pane;
    });

    /// <summary>Night: dark walls and a third of the windows lit.</summary>
    private static Texture NightFacadeTexture() => Textures.FromFunction("night facade", 256, 256, (u, v) =>
    {
        var (_, _, glass, pick) = Window(u, v);
        if (!glass) return new Color(0.06f, 0.07f, 0.1f);
        return pick < 0.33f ? Color.Lerp(new Color(1f, 0.86f, 0.55f), new Color(0.8f, 0.9f, 1f), pick * 2f) : new Color(0.1f, 0.13f, 0.22f);
    });

    private static Texture WaterTexture() => Textures.FromFunction("water", 128, 128, (u, v) =>
    {
        float n = Textures.Fractal(u, v, 8f, 51, 3);
        float k = 0.85f + n * 0.25f;
        return new Color(k, k, k);
    });
}

/// <summary>A building of a town or city: a box of floors on the land, with a rooftop when seen up close.</summary>
public readonly record struct Building(Vector3 Centre, float Width, float Depth, float Height, Color Tint, bool Windows = true)
{
    /// <summary>Adds the building to a tile's mesh (positions relative to <paramref name="origin"/>) at a detail level 0..2.</summary>
    public void AddTo(MeshBuilder b, Vector3 origin, int detail)
    {
        if (detail >= 2 && Height < Landscape.LowDetailMinHeight) return;
        var c = Centre - origin;
        var min = new Vector3(c.X - Width / 2f, c.Y, c.Z - Depth / 2f);
        var max = new Vector3(c.X + Width / 2f, c.Y + Height, c.Z + Depth / 2f);
        Block(b, min, max, Tint, Windows && detail < 2);
        if (detail > 0) return;
        // A parapet cap and a plant room on the roof.
        float inset = MathF.Min(Width, Depth) * 0.12f;
        Block(b, new Vector3(min.X + inset, max.Y, min.Z + inset), new Vector3(max.X - inset, max.Y + 1.2f, max.Z - inset), Tint * 0.8f, false);
        if (Height > 25f)
        {
            float w = MathF.Min(Width, Depth) * 0.3f;
            Block(b, new Vector3(c.X - w / 2f, max.Y + 1.2f, c.Z - w / 2f + inset), new Vector3(c.X + w / 2f, max.Y + 4.5f, c.Z + w / 2f + inset), new Color(0.55f, 0.56f, 0.58f), false);
        }
    }

    /// <summary>A box without a floor; sides carry the facade's windows when asked (a window every 3 m across, a floor every 4 m).</summary>
    public static void Block(MeshBuilder b, Vector3 min, Vector3 max, Color tint, bool windows)
    {
        b.CurrentColor = tint;
        Vector2 Uv(float along, float up) => windows ? new Vector2(along / 24f, -up / 32f) : new Vector2(0.001f, 0.001f);
        float h = max.Y - min.Y;
        var corners = new[] { new Vector3(min.X, 0, min.Z), new Vector3(max.X, 0, min.Z), new Vector3(max.X, 0, max.Z), new Vector3(min.X, 0, max.Z) };
        float run = 0f;
        for (int k = 0; k < 4; k++)
        {
            Vector3 a = corners[k], e = corners[(k + 1) % 4];
            float len = Vector3.Distance(a, e);
            var outward = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, e - a));
            // Which way is out depends on the walk's direction: keep the one that leaves the box.
            var mid = (a + e) * 0.5f;
            var centre = new Vector3((min.X + max.X) * 0.5f, 0, (min.Z + max.Z) * 0.5f);
            if (Vector3.Dot(outward, mid - centre) < 0) outward = -outward;
            int v0 = b.Vertex(a + Vector3.UnitY * min.Y, outward, Uv(run, 0));
            int v1 = b.Vertex(e + Vector3.UnitY * min.Y, outward, Uv(run + len, 0));
            int v2 = b.Vertex(e + Vector3.UnitY * max.Y, outward, Uv(run + len, h));
            int v3 = b.Vertex(a + Vector3.UnitY * max.Y, outward, Uv(run, h));
            b.QuadByNormals(v0, v1, v2, v3);
            run += len;
        }
        b.CurrentColor = tint * 0.75f;
        b.FlatQuad(new Vector3(min.X, max.Y, min.Z), new Vector3(max.X, max.Y, min.Z), new Vector3(max.X, max.Y, max.Z), new Vector3(min.X, max.Y, max.Z), Vector3.UnitY, Vector2.Zero);
        b.CurrentColor = Color.White;
    }
}
