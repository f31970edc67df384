using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Scenes;

/// <summary>
/// Lays out the buildings of a landscape: city blocks on a street grid round a city course, warehouses
/// and container stacks along a harbour's quay. Nothing stands on the course's line, near enough to meet
/// the cameras that follow it, or on the places the course keeps clear.
/// </summary>
public static class Townscape
{
    /// <summary>No building comes nearer the course's centre line than this.</summary>
    public const float RouteClearance = 48f;
    private const float Street = 18f, Block = 56f;

    public static List<Building> For(LandscapeShape shape, CourseSite site, int seed = 7)
    {
        var list = new List<Building>();
        var rng = new System.Random(seed);
        switch (shape.Kind)
        {
            case LandscapeKind.City: City(shape, site, rng, list); break;
            case LandscapeKind.Harbour: Harbour(shape, site, rng, list); break;
        }
        return list;
    }

    private static readonly Color[] Facades =
    {
        Color.FromHex(0xB9C3CE), Color.FromHex(0xD8CDB8), Color.FromHex(0x8E9CAD), Color.FromHex(0xC9A98A),
        Color.FromHex(0x9FB4C8), Color.FromHex(0xE2E2DC), Color.FromHex(0x7F8C99),
    };

    private static void City(LandscapeShape shape, CourseSite site, System.Random rng, List<Building> list)
    {
        var (min, max) = site.Bounds();
        var centre = (min + max) * 0.5f;
        float reach = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 1000f;
        float pitch = Block + Street;
        for (float bx = centre.X - reach; bx < centre.X + reach; bx += pitch)
            for (float bz = centre.Y - reach; bz < centre.Y + reach; bz += pitch)
            {
                var blockCentre = new Vector2(bx, bz);
                float fromField = shape.FieldDistance(bx, bz);
                // The city thins out where the land starts to climb, and far off only its towers are seen.
                if (fromField > 300f || rng.NextDouble() < fromField / 350f) continue;
                // Downtown stands tallest round the course; a park here and there.
                if (rng.NextDouble() < 0.07) continue;
                float downtown = Mathf.Clamp01(1f - Vector2.Distance(blockCentre, centre) / (reach * 0.8f));
                int split = rng.Next(1, 3);
                float lot = Block / split;
                for (int i = 0; i < split; i++)
                    for (int k = 0; k < split; k++)
                    {
                        var c = new Vector2(bx - Block / 2f + lot * (i + 0.5f), bz - Block / 2f + lot * (k + 0.5f));
                        float w = lot * (0.7f + (float)rng.NextDouble() * 0.25f), d = lot * (0.7f + (float)rng.NextDouble() * 0.25f);
                        if (!Clear(site, c, HalfDiagonal(w, d))) continue;
                        float tall = 12f + (float)Math.Pow(rng.NextDouble(), 1.8) * (30f + 150f * downtown);
                        list.Add(Standing(shape, c, w, d, tall, Facades[rng.Next(Facades.Length)]));
                    }
            }
    }

    private static void Harbour(LandscapeShape shape, CourseSite site, System.Random rng, List<Building> list)
    {
        var (min, max) = site.Bounds();
        float quay = shape.QuayX;
        // Warehouses along the quay, long sides to the water.
        for (float z = min.Y - 500f; z < max.Y + 500f; z += 70f)
        {
            var c = new Vector2(quay - 75f, z + (float)rng.NextDouble() * 10f);
            if (!Clear(site, c, HalfDiagonal(34f, 58f))) continue;
            list.Add(Standing(shape, c, 34f, 58f, 11f + (float)rng.NextDouble() * 7f, Color.FromHex(rng.Next(2) == 0 ? 0xA8B4BEu : 0xB8866Bu), windows: false));
        }
        // Stacks of containers on the quay's edge.
        Color[] boxes = { Color.FromHex(0xC0392B), Color.FromHex(0x2E86C1), Color.FromHex(0xF39C12), Color.FromHex(0x27AE60), Color.FromHex(0x7F8C8D) };
        for (float z = min.Y - 400f; z < max.Y + 400f; z += 7f)
        {
            if (rng.NextDouble() < 0.25) continue;
            var c = new Vector2(quay - 22f - rng.Next(3) * 13f, z);
            if (!Clear(site, c, HalfDiagonal(12.2f, 2.5f))) continue;
            int levels = rng.Next(1, 4);
            list.Add(Standing(shape, c, 12.2f, 2.5f, 2.6f * levels, boxes[rng.Next(boxes.Length)], windows: false));
        }
        // A town behind, on the land side.
        var town = new Vector2(min.X - 700f, (min.Y + max.Y) * 0.5f);
        for (int i = 0; i < 90; i++)
        {
            var c = town + new Vector2(((float)rng.NextDouble() - 0.5f) * 700f, ((float)rng.NextDouble() - 0.5f) * 1400f);
            float w = 18f + (float)rng.NextDouble() * 22f, d = w * (0.8f + (float)rng.NextDouble() * 0.5f);
            if (!Clear(site, c, HalfDiagonal(w, d))) continue;
            list.Add(Standing(shape, c, w, d, 10f + (float)Math.Pow(rng.NextDouble(), 2) * 70f, Facades[rng.Next(Facades.Length)]));
        }
    }

    /// <summary>How far a building's corners reach from its centre.</summary>
    public static float HalfDiagonal(float width, float depth) => MathF.Sqrt(width * width + depth * depth) * 0.5f;

    private static bool Clear(CourseSite site, Vector2 c, float radius)
        => site.DistanceToRoute(c) > RouteClearance + radius && !site.InClearing(c, radius) && !site.InAirspace(c, radius);

    /// <summary>A building set into the ground at its lowest corner, so it never floats on a slope.</summary>
    private static Building Standing(LandscapeShape shape, Vector2 c, float w, float d, float h, Color tint, bool windows = true)
    {
        float low = float.MaxValue;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f), (0f, 0f) })
            low = MathF.Min(low, shape.Height(c.X + x * w / 2f, c.Y + z * d / 2f));
        low = MathF.Max(low, LandscapeShape.WaterLevel - 1f);
        return new Building(new Vector3(c.X, low - 0.5f, c.Y), w, d, h + 0.5f, tint, windows);
    }
}
