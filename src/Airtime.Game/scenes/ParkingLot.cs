using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Graphics;
using Airtime.Game.Level;
using Airtime.Game.Menu;
using Airtime.Game.Prefabs;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Scenes;

/// <summary>
/// A parking lot on the ground beside a course's start: two rows of bays, parked cars from the catalogue
/// in liveries of their own scattered over them by <see cref="GenerateParking"/>, lamp posts, and an LED
/// sign whose text runs by (<see cref="scrollParking"/>). A course that leaves no room there gets none.
/// </summary>
public static class ParkingLot
{
    public const string ObjectName = "ParkingLot";
    public const float BayWidth = 3f, BayDepth = 5.6f, Aisle = 7f;
    public const int BaysPerRow = 8, ParkedCars = 10;
    /// <summary>How far the lot reaches from its centre, for keeping it clear of the course.</summary>
    public const float Radius = 18f;

    private static readonly Color[] Liveries =
    {
        Color.FromHex(0xE63946), Color.FromHex(0xF1FAEE), Color.FromHex(0x1D3557), Color.FromHex(0x2A9D8F), Color.FromHex(0xE9C46A),
        Color.FromHex(0x6D6875), Color.FromHex(0x111111), Color.FromHex(0xC0C5CC), Color.FromHex(0xF4A261), Color.FromHex(0x457B9D),
    };

    /// <summary>Where a lot fits beside the start, clear of the course's line, or null.</summary>
    public static Pose? Place(CourseSite site)
    {
        var s = site.Start;
        Vector3 f = TrackLayout.Forward(s.Heading), r = TrackLayout.Right(s.Heading);
        foreach (float side in new[] { 34f, -34f, 50f, -50f })
            foreach (float along in new[] { 0f, 18f, -18f })
            {
                var c = s.Position + r * side + f * along;
                var flat = new Vector2(c.X, c.Z);
                if (site.DistanceToRoute(flat) < Radius + 8f || site.InClearing(flat, Radius)) continue;
                return new Pose(new Vector3(c.X, 0f, c.Z), s.Heading);
            }
        return null;
    }

    /// <summary>
    /// Builds the lot at <paramref name="pose"/> (on the ground, rows across the start's heading), its sign on
    /// the side that faces <paramref name="seenFrom"/>.
    /// </summary>
    public static GameObject Build(Pose pose, Vector3 seenFrom, Transform? parent = null, int seed = 5)
    {
        var root = new GameObject(ObjectName);
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.Transform.Position = pose.Position;
        root.Transform.Rotation = TrackLayout.Rotation(pose.Heading);

        Surface(root.Transform);
        Sign(root.Transform, root.Transform.InverseTransformPoint(seenFrom).X < 0f ? -1f : 1f);

        var spots = new GameObject("ParkingSpots");
        spots.Transform.SetParent(root.Transform, false);
        float rowZ = (Aisle + BayDepth) * 0.5f;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < BaysPerRow; i++)
            {
                var spot = new GameObject($"Spot {row * BaysPerRow + i}").Transform;
                spot.SetParent(spots.Transform, false);
                spot.LocalPosition = new Vector3((i - (BaysPerRow - 1) * 0.5f) * BayWidth, 0.12f, row == 0 ? -rowZ : rowZ);
                // Nose in, the way people park: the front row faces away from the aisle, the back row too.
                spot.LocalRotation = Rotations.Euler(0f, row == 0 ? 180f : 0f, 0f);
            }

        var cars = new GameObject("ParkedCars") { Tag = GenerateParking.CarsParentTag };
        cars.Transform.SetParent(root.Transform, false);
        var rng = new System.Random(seed);
        var models = VehicleCatalog.Cars;
        for (int i = 0; i < ParkedCars; i++)
        {
            var e = models[rng.Next(models.Count)];
            var look = e with { BodyColor = Liveries[(i * 7 + rng.Next(3)) % Liveries.Length] };
            var car = ShowroomModels.Build(look, 0, cars.Transform);
            car.Name = $"Parked {i} {e.Key}";
            // Parked cars move once, when scattered: their single-material parts (the wheels) merge into a few draws.
            foreach (var part in car.GetComponentsInChildren<MeshRenderer>()) part.IsStatic = true;
            // Waiting beside the lot until the scatter puts it in a bay.
            car.Transform.LocalPosition = new Vector3(-30f - i * 5f, 0f, 0f);
        }

        var generate = spots.AddComponent<GenerateParking>();
        generate.place = true;
        root.AddComponent<ParkingValet>().lot = generate;
        return root;
    }

    /// <summary>Asphalt, bay lines, a kerb all round and four lamp posts, merged into a few static meshes.</summary>
    private static void Surface(Transform root)
    {
        float width = BaysPerRow * BayWidth + 6f, depth = BayDepth * 2f + Aisle + 4f;
        var asphalt = new Material("lot asphalt", Color.White, Textures.Asphalt(128, markings: false, seed: 19)) { Glossiness = 0.1f };
        Static(root, "LotSurface", Meshes.Box(new Vector3(width, 0.12f, depth), 0.25f), asphalt, new Vector3(0f, 0.06f, 0f));

        var paint = new List<(Mesh, Matrix4x4, Color?)>();
        var line = Meshes.Box(new Vector3(0.12f, 0.02f, BayDepth));
        float rowZ = (Aisle + BayDepth) * 0.5f;
        foreach (float z in new[] { -rowZ, rowZ })
            for (int i = 0; i <= BaysPerRow; i++)
                paint.Add((line, Matrix4x4.CreateTranslation((i - BaysPerRow * 0.5f) * BayWidth, 0.13f, z), Color.White));
        var stop = Meshes.Box(new Vector3(BaysPerRow * BayWidth, 0.02f, 0.12f));
        paint.Add((stop, Matrix4x4.CreateTranslation(0f, 0.13f, -rowZ - BayDepth * 0.5f), Color.White));
        paint.Add((stop, Matrix4x4.CreateTranslation(0f, 0.13f, rowZ + BayDepth * 0.5f), Color.White));
        var arrow = Meshes.Box(new Vector3(2.2f, 0.02f, 0.5f));
        paint.Add((arrow, Matrix4x4.CreateTranslation(0f, 0.13f, 0f), KitLook.Yellow));
        Static(root, "LotLines", Meshes.Merge(paint, "lot lines"), new Material("lot paint", Color.White) { Glossiness = 0.05f }, Vector3.Zero);

        var kerb = new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Box(new Vector3(width + 0.6f, 0.25f, 0.3f)), Matrix4x4.CreateTranslation(0f, 0.12f, -depth / 2f), null),
            (Meshes.Box(new Vector3(width + 0.6f, 0.25f, 0.3f)), Matrix4x4.CreateTranslation(0f, 0.12f, depth / 2f), null),
            (Meshes.Box(new Vector3(0.3f, 0.25f, depth)), Matrix4x4.CreateTranslation(-width / 2f, 0.12f, 0f), null),
        };
        var post = Meshes.Cylinder(0.12f, 7f, 8);
        var arm = Meshes.Box(new Vector3(0.15f, 0.15f, 1.4f));
        foreach (var (x, z) in new[] { (-width / 2f + 1f, -depth / 2f + 0.6f), (width / 2f - 1f, -depth / 2f + 0.6f), (-width / 2f + 1f, depth / 2f - 0.6f), (width / 2f - 1f, depth / 2f - 0.6f) })
        {
            kerb.Add((post, Matrix4x4.CreateTranslation(x, 3.5f, z), Color.FromHex(0x5B6270)));
            kerb.Add((arm, Matrix4x4.CreateTranslation(x, 7f, z + MathF.Sign(-z) * 0.6f), Color.FromHex(0x5B6270)));
        }
        Static(root, "LotKerbs", Meshes.Merge(kerb, "lot kerbs"), new Material("lot kerb", Color.FromHex(0xB9BDC4)) { Glossiness = 0.1f }, Vector3.Zero);

        var lamps = new List<(Mesh, Matrix4x4, Color?)>();
        var head = Meshes.Box(new Vector3(0.5f, 0.12f, 0.8f));
        foreach (var (x, z) in new[] { (-width / 2f + 1f, -depth / 2f + 0.6f), (width / 2f - 1f, -depth / 2f + 0.6f), (-width / 2f + 1f, depth / 2f - 0.6f), (width / 2f - 1f, depth / 2f - 0.6f) })
            lamps.Add((head, Matrix4x4.CreateTranslation(x, 6.9f, z + MathF.Sign(-z) * 1.1f), null));
        Static(root, "LotLamps", Meshes.Merge(lamps, "lot lamps"), new Material("lot lamp", Color.FromHex(0xFFF3C4)) { Lit = false, Emission = Color.FromHex(0xFFE08A) }, Vector3.Zero);
    }

    public const string SignText = "  P  PARKING  >>  AIRTIME STUNT PARK  >>  OPEN 24H  ";

    /// <summary>An LED board at one end of the lot (<paramref name="side"/> -1 or +1 along its rows), its text running by.</summary>
    private static void Sign(Transform root, float side)
    {
        float width = BaysPerRow * BayWidth + 6f;
        var frame = new List<(Mesh, Matrix4x4, Color?)>
        {
            (Meshes.Cylinder(0.16f, 5f, 8), Matrix4x4.CreateTranslation(-4.2f, 2.5f, 0f), null),
            (Meshes.Cylinder(0.16f, 5f, 8), Matrix4x4.CreateTranslation(4.2f, 2.5f, 0f), null),
            (Meshes.Box(new Vector3(9f, 1.7f, 0.3f)), Matrix4x4.CreateTranslation(0f, 4.8f, 0f), null),
        };
        var sign = new GameObject("ParkingSign");
        sign.Transform.SetParent(root, false);
        sign.Transform.LocalPosition = new Vector3(side * (width / 2f + 2f), 0f, 0f);
        // The board's face looks along its -Z: turned to look out of the lot's end.
        sign.Transform.LocalRotation = Rotations.Euler(0f, side < 0f ? 90f : -90f, 0f);
        Static(sign.Transform, "SignFrame", Meshes.Merge(frame, "sign frame"), new Material("sign frame", Color.FromHex(0x2B2F38)) { Glossiness = 0.3f }, Vector3.Zero);

        // The board shows about sixteen letters of the text at a time.
        var board = MeshParts.Add(sign.Transform, "SignBoard", Board(8.4f, 1.2f, 16f / SignText.Length), new Material("led board", Color.White, LedTexture(SignText)) { Lit = false });
        board.Transform.LocalPosition = new Vector3(0f, 4.8f, -0.17f);
        board.GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCastingMode.Off;
        board.AddComponent<scrollParking>().scrollSpeed = 0.06f;
    }

    /// <summary>A flat panel facing -Z (towards whoever stands in front of the sign), showing <paramref name="span"/> of the picture's width.</summary>
    private static Mesh Board(float width, float height, float span)
    {
        var b = new MeshBuilder();
        float w = width / 2f, h = height / 2f;
        // Seen from the front (looking along +Z) the left edge is at -X: u runs from there, the picture's top row at the top.
        int p0 = b.Vertex(new Vector3(-w, h, 0f), -Vector3.UnitZ, new Vector2(0f, 0f));
        int p1 = b.Vertex(new Vector3(w, h, 0f), -Vector3.UnitZ, new Vector2(span, 0f));
        int p2 = b.Vertex(new Vector3(w, -h, 0f), -Vector3.UnitZ, new Vector2(span, 1f));
        int p3 = b.Vertex(new Vector3(-w, -h, 0f), -Vector3.UnitZ, new Vector2(0f, 1f));
        b.QuadByNormals(p0, p1, p2, p3);
        return b.Build("led board");
    }

    private static void Static(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = MeshParts.Add(parent, name, mesh, material);
        go.Transform.LocalPosition = position;
        go.GetComponent<MeshRenderer>()!.IsStatic = true;
    }

    /// <summary>Amber dots on black spelling the text in a five-by-seven LED font; the picture repeats sideways.</summary>
    public static Texture LedTexture(string text)
    {
        const int cell = 6, rows = 7, pad = 2;
        int width = text.Length * cell, height = rows + pad * 2;
        var on = new bool[width, height];
        for (int c = 0; c < text.Length; c++)
        {
            var glyph = LedFont.Glyph(text[c]);
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < 5; x++)
                    if ((glyph[y] >> (4 - x) & 1) == 1) on[c * cell + x, y + pad] = true;
        }
        // Four texels per LED: a lit dot with a dark rim reads as a board of lamps, not as a smooth font.
        const int scale = 4;
        return Textures.FromFunction("led text", width * scale, height * scale, (u, v) =>
        {
            int x = Math.Min(width - 1, (int)(u * width)), y = Math.Min(height - 1, (int)(v * height));
            float fx = u * width - x - 0.5f, fy = v * height - y - 0.5f;
            bool dot = fx * fx + fy * fy < 0.16f;
            if (!dot) return new Color(0.03f, 0.03f, 0.04f);
            return on[x, y] ? new Color(1f, 0.68f, 0.15f) : new Color(0.16f, 0.09f, 0.04f);
        });
    }
}

/// <summary>Capital letters, digits and a few signs in five by seven dots, one byte a row (high bit on the left).</summary>
internal static class LedFont
{
    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = new byte[] { 0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['C'] = new byte[] { 0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E },
        ['E'] = new byte[] { 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F },
        ['G'] = new byte[] { 0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F },
        ['H'] = new byte[] { 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11 },
        ['I'] = new byte[] { 0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E },
        ['K'] = new byte[] { 0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11 },
        ['M'] = new byte[] { 0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11 },
        ['N'] = new byte[] { 0x11, 0x19, 0x15, 0x13, 0x11, 0x11, 0x11 },
        ['O'] = new byte[] { 0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E },
        ['P'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10 },
        ['R'] = new byte[] { 0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11 },
        ['S'] = new byte[] { 0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E },
        ['T'] = new byte[] { 0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04 },
        ['U'] = new byte[] { 0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E },
        ['2'] = new byte[] { 0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F },
        ['4'] = new byte[] { 0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02 },
        ['>'] = new byte[] { 0x10, 0x08, 0x04, 0x02, 0x04, 0x08, 0x10 },
        [' '] = new byte[] { 0, 0, 0, 0, 0, 0, 0 },
    };

    /// <summary>The dots of a character; one the font lacks shows as a blank.</summary>
    public static byte[] Glyph(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Glyphs[' '];
}
