using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Hud;

/// <summary>Pictures of the radar, drawn in code: the top-down map of the level, the player's arrow, a soft inner shade.</summary>
public static class MinimapArt
{
    public static readonly Color Water = new(0.07f, 0.1f, 0.17f);
    private static readonly Color Tone = new(0.09f, 0.13f, 0.22f);
    private static readonly Color GridLine = new(0.55f, 0.75f, 1f);

    /// <summary>Renderers that belong on the map: visible static scenery, not vehicles, props with bodies or the player.</summary>
    public static List<Renderer> SceneryOf(World world)
    {
        var list = new List<Renderer>();
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.IsVisible || r.GetMesh() is not { TriangleCount: > 0 }) continue;
            if (r.GetComponentInParent<Rigidbody>() is not null) continue;
            if (r.Transform.Root.GameObject.CompareTag("Player")) continue;
            list.Add(r);
        }
        return list;
    }

    /// <summary>
    /// World extent (along X, along Z) of a map centred on the world origin that holds the course, with a margin.
    /// Wide flat pieces (ground planes, sea) are drawn but do not stretch the map, unless nothing else is there.
    /// </summary>
    public static Vector2 FitTerrainScale(IEnumerable<Renderer> renderers, float margin = 180f, float minimum = 400f)
    {
        float ex = 0f, ez = 0f, gx = 0f, gz = 0f;
        bool course = false;
        foreach (var r in renderers)
        {
            var (min, max) = r.WorldBounds();
            float hx = MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)), hz = MathF.Max(MathF.Abs(min.Z), MathF.Abs(max.Z));
            bool ground = (max.X - min.X) * (max.Z - min.Z) > 250_000f && max.Y - min.Y < 5f;
            if (ground) { gx = MathF.Max(gx, hx); gz = MathF.Max(gz, hz); continue; }
            course = true;
            ex = MathF.Max(ex, hx);
            ez = MathF.Max(ez, hz);
        }
        if (!course) { ex = MathF.Min(gx, 1500f); ez = MathF.Min(gz, 1500f); }
        return new Vector2(MathF.Max(minimum, 2f * (ex + margin)), MathF.Max(minimum, 2f * (ez + margin)));
    }

    /// <summary>
    /// The square of the world (centre X, Z and side in metres) that holds every renderer under
    /// <paramref name="course"/> with <paramref name="margin"/> metres around it; null when there is none.
    /// </summary>
    public static (Vector2 Centre, float Side)? SquareAround(Transform course, float margin = 25f)
    {
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var r in course.GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GetMesh() is not { TriangleCount: > 0 }) continue;
            var (min, max) = r.WorldBounds();
            minX = MathF.Min(minX, min.X); minZ = MathF.Min(minZ, min.Z);
            maxX = MathF.Max(maxX, max.X); maxZ = MathF.Max(maxZ, max.Z);
        }
        if (minX > maxX) return null;
        float side = MathF.Max(maxX - minX, maxZ - minZ) + 2f * margin;
        return (new Vector2((minX + maxX) * 0.5f, (minZ + maxZ) * 0.5f), side);
    }

    /// <summary>
    /// A top-down picture of the renderers over the world rectangle centred on <paramref name="centre"/> (world X, Z;
    /// the origin when left out) with the given extent: the highest surface wins each pixel, tinted by its material,
    /// lit by its height, outlined where the height jumps, over a dark radar tone with a grid every
    /// <paramref name="gridMetres"/>. Row 0 is the far (+Z) edge. The scenery is taken as it stands now; the
    /// picture is painted when first wanted (a run without a window never wants it).
    /// </summary>
    public static Texture DrawMap(IEnumerable<Renderer> renderers, Vector2 terrainScale, int width, int height, float gridMetres = 50f, Vector2 centre = default)
    {
        width = Math.Clamp(width, 16, 2048);
        height = Math.Clamp(height, 16, 2048);
        var averages = new Dictionary<Texture, Color>();
        var scenery = new List<(Mesh Mesh, Matrix4x4 ToWorld, Color[] Colours)>();
        // The world rectangle the picture covers: scenery wholly outside it is not drawn.
        Vector2 half = terrainScale * 0.5f;
        foreach (var r in renderers)
        {
            if (r.GetMesh() is not { } mesh) continue;
            var (lo, hi) = r.WorldBounds();
            if (hi.X < centre.X - half.X || lo.X > centre.X + half.X || hi.Z < centre.Y - half.Y || lo.Z > centre.Y + half.Y) continue;
            var colours = new Color[mesh.SubMeshCount];
            for (int s = 0; s < colours.Length; s++) colours[s] = SurfaceColour(s < r.Materials.Length ? r.Materials[s] : r.Material, averages);
            scenery.Add((mesh, r.Transform.LocalToWorld, colours));
        }
        return new Texture("minimap", width, height, data => Paint(data, scenery, terrainScale, width, height, gridMetres, centre));
    }

    private static void Paint(byte[] data, List<(Mesh Mesh, Matrix4x4 ToWorld, Color[] Colours)> scenery, Vector2 terrainScale, int width, int height, float gridMetres, Vector2 centre)
    {
        var top = new float[width * height];
        var colour = new Color[width * height];
        Array.Fill(top, float.NegativeInfinity);
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        foreach (var (mesh, m, colours) in scenery)
        {
            var pts = new Vector3[mesh.Vertices.Length];
            for (int i = 0; i < pts.Length; i++)
            {
                var w = Vector3.Transform(mesh.Vertices[i], m) - new Vector3(centre.X, 0f, centre.Y);
                // Pixel coordinates: x across, y down from the +Z edge; z keeps the height.
                pts[i] = new Vector3((w.X / terrainScale.X + 0.5f) * width, (0.5f - w.Z / terrainScale.Y) * height, w.Y);
            }
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var (start, count) = mesh.GetSubMesh(s);
                Color c = colours[s];
                for (int t = start; t + 2 < start + count; t += 3)
                {
                    int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
                    if ((uint)i0 >= pts.Length || (uint)i1 >= pts.Length || (uint)i2 >= pts.Length) continue;
                    Color tc = c;
                    if (mesh.Colors.Length == mesh.Vertices.Length) tc = c * mesh.Colors[i0];
                    Raster(pts[i0], pts[i1], pts[i2], tc, top, colour, width, height, ref minY, ref maxY);
                }
            }
        }

        float span = MathF.Max(1f, maxY - minY);
        float cellX = gridMetres / terrainScale.X * width, cellY = gridMetres / terrainScale.Y * height;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                Color c;
                if (float.IsNegativeInfinity(top[i]))
                {
                    c = Water;
                }
                else
                {
                    // Radar look: the true colour pulled towards the dark tone, higher surfaces brighter.
                    float lift = 0.75f + 0.5f * (top[i] - minY) / span;
                    c = Color.Lerp(Tone, colour[i], 0.62f) * lift;
                    if (Edge(top, width, height, x, y)) c = Color.Lerp(c, new Color(0.92f, 0.96f, 1f), 0.55f);
                }
                // Grid lines every few tens of metres show movement when the map is plain.
                float gx = Frac((x + 0.5f - width * 0.5f) / MathF.Max(1f, cellX) + centre.X / gridMetres);
                float gy = Frac((y + 0.5f - height * 0.5f) / MathF.Max(1f, cellY) - centre.Y / gridMetres);
                float lineX = 1.2f / MathF.Max(1f, cellX), lineY = 1.2f / MathF.Max(1f, cellY);
                if (gx < lineX || gy < lineY) c = Color.Lerp(c, GridLine, 0.12f);
                int o = i * 4;
                data[o] = ToByte(c.R); data[o + 1] = ToByte(c.G); data[o + 2] = ToByte(c.B); data[o + 3] = 255;
            }
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    private static bool Edge(float[] top, int w, int h, int x, int y)
    {
        float here = top[y * w + x];
        for (int k = 0; k < 4; k++)
        {
            int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
            if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
            float there = top[ny * w + nx];
            // Only the upper side of a step is outlined, so each edge is one pixel wide.
            if (here - there > 0.6f) return true;
        }
        return false;
    }

    private static Color SurfaceColour(Material? mat, Dictionary<Texture, Color> averages)
    {
        if (mat is null) return new Color(0.6f, 0.6f, 0.6f);
        Color c = mat.Color;
        if (mat.MainTexture is { } tex)
        {
            if (!averages.TryGetValue(tex, out var avg)) averages[tex] = avg = tex.MeanColor();
            c = c * avg;
        }
        return c with { A = 1f };
    }

    private static void Raster(Vector3 a, Vector3 b, Vector3 c, Color col, float[] top, Color[] colour, int w, int h, ref float minY, ref float maxY)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return; // seen edge-on from above: a wall
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;
        minY = MathF.Min(minY, MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
        maxY = MathF.Max(maxY, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * w + x;
                if (z <= top[i]) continue;
                top[i] = z;
                colour[i] = col;
            }
    }

    /// <summary>The player's arrow, pointing up: white with a dark rim, tinted by the image colour.</summary>
    public static Texture Arrow(int size = 64)
    {
        Vector2[] poly = { new(0.5f, 0.06f), new(0.9f, 0.92f), new(0.5f, 0.72f), new(0.1f, 0.92f) };
        return Textures.FromFunction("radar arrow", size, size, (u, v) =>
        {
            // Four samples a pixel for a smooth outline.
            float inside = 0f, rim = 0f;
            float d = 0.5f / size;
            for (int s = 0; s < 4; s++)
            {
                var p = new Vector2(u + ((s & 1) == 0 ? -d : d) * 0.5f, v + ((s & 2) == 0 ? -d : d) * 0.5f);
                if (!Inside(poly, p)) continue;
                inside += 0.25f;
                if (EdgeDistance(poly, p) < 0.075f) rim += 0.25f;
            }
            if (inside <= 0f) return new Color(0, 0, 0, 0);
            var body = Color.Lerp(Color.White, new Color(0.08f, 0.1f, 0.16f), inside > 0 ? rim / inside : 0f);
            return body with { A = inside };
        });
    }

    /// <summary>A disc that is clear in the middle and darkens towards the rim: depth inside the radar's glass.</summary>
    public static Texture InnerShade(int size = 128)
        => Textures.FromFunction("radar shade", size, size, (u, v) =>
        {
            float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float a = Mathf.Clamp01((r - 0.6f) / 0.4f);
            return new Color(0.02f, 0.03f, 0.06f, r > 1f ? 0f : a * a * 0.7f);
        });

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    private static float EdgeDistance(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[j], e = poly[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + e * t));
        }
        return best;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
