using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Airtime.Engine;
using Airtime.Game.Level;
using Airtime.Game.Prefabs;

namespace Airtime.Game.Menu;

/// <summary>
/// A course's own picture for its level card, drawn from its level file: the course seen from the
/// air over its land and under its sky, with its decks on legs and their shadows, the kickers' lips,
/// the jumps' arcs, loops, tubes and beams, the gates and the start. Painted when first shown.
/// </summary>
public static class CoursePicture
{
    /// <summary>The size of a level card's picture.</summary>
    public const int Width = 536, Height = 200;
    /// <summary>Pixels are worked out at this many times the size and averaged down, for smooth edges.</summary>
    private const int Fine = 2;
    /// <summary>How steeply the picture looks down on the course (degrees from the level).</summary>
    private const float Tilt = 42f;
    /// <summary>Roads, gates and what stands around are drawn this much wider than they are, to read at a card's size.</summary>
    private const float Bold = 1.6f;

    /// <summary>Pictures made so far, per file and size: a menu built again (after every level) shows them without painting again.</summary>
    private static readonly ConditionalWeakTable<LevelFile, Dictionary<(int W, int H), Texture>> made = new();

    /// <summary>The course's picture at a size; the same picture every time it is asked for, painted the first time it is shown.</summary>
    public static Texture Of(LevelFile file, int width = Width, int height = Height)
    {
        var sizes = made.GetOrCreateValue(file);
        lock (sizes)
        {
            if (!sizes.TryGetValue((width, height), out var picture))
                sizes[(width, height)] = picture = new($"course picture {file.Name}", width, height, data => Paint(file, data, width, height));
            return picture;
        }
    }

    // ---- what is drawn -------------------------------------------------------------------------

    /// <summary>A triangle in world space with its colour and how far it lies from the eye (drawn far to near).</summary>
    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Color Color, float Depth);

    private sealed class Scene(float sin, float cos, float yaw)
    {
        public readonly List<Tri> Ground = new(), Items = new();
        public readonly List<Vector3> Frame = new();

        /// <summary>Across the picture, up the picture, and into it (seen from far off, looking down at the tilt), before scaling.</summary>
        public (float X, float Y, float Depth) View(Vector3 p)
        {
            float x = p.X * MathF.Cos(yaw) - p.Z * MathF.Sin(yaw);
            float z = p.X * MathF.Sin(yaw) + p.Z * MathF.Cos(yaw);
            return (x, z * sin + p.Y * cos, z * cos - p.Y * sin);
        }

        public void Quad(List<Tri> to, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, float bias = 0f)
        {
            float depth = (View(a).Depth + View(b).Depth + View(c).Depth + View(d).Depth) * 0.25f - bias;
            to.Add(new Tri(a, b, c, color, depth));
            to.Add(new Tri(a, c, d, color, depth));
        }

        /// <summary>A flat patch of ground (or a roof) around <paramref name="c"/>, facing up.</summary>
        public void Patch(List<Tri> to, Vector3 c, float rx, float rz, Color color, int sides = 8, float bias = 0f)
        {
            float depth = View(c).Depth - bias;
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                to.Add(new Tri(c, c + new Vector3(MathF.Cos(a0) * rx, 0, MathF.Sin(a0) * rz), c + new Vector3(MathF.Cos(a1) * rx, 0, MathF.Sin(a1) * rz), color, depth));
            }
        }
    }

    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, 1f, -0.35f));

    private static readonly Color Asphalt = Color.FromHex(0x3A3E48), Kerb = Color.FromHex(0xE9E6DF), Lip = Color.FromHex(0xFF8A1E),
        Hazard = Color.FromHex(0xF2C230), Deck = Color.FromHex(0x5B6576), Leg = Color.FromHex(0x4A505C), Gate = Color.FromHex(0x3FE0B0),
        Finish = Color.FromHex(0xFFD23F), Arc = new(1f, 1f, 1f, 0.85f), Shell = new(0.55f, 0.75f, 0.95f, 0.45f);

    private static readonly Color[] Boxes =
    {
        Color.FromHex(0xE4572E), Color.FromHex(0x2E86AB), Color.FromHex(0x3BB273), Color.FromHex(0xF3A712), Color.FromHex(0x7768AE),
    };

    private static void Paint(LevelFile file, byte[] data, int width, int height)
    {
        var lines = Lines(file);
        var all = lines.SelectMany(l => l.Points).ToList();
        if (all.Count < 2) return;

        // Turned so the course's longest reach runs across the picture.
        float yaw = -LongAxis(all);
        float tilt = Tilt * Mathf.Deg2Rad;
        var scene = new Scene(MathF.Sin(tilt), MathF.Cos(tilt), yaw);
        float ground = 0f;
        foreach (var p in all) { scene.Frame.Add(p); scene.Frame.Add(p with { Y = ground }); }

        Land(scene, file, all, ground);
        foreach (var line in lines) Road(scene, line, ground);
        Things(scene, file, ground);

        Draw(scene, file, data, width, height);
    }

    // ---- the course --------------------------------------------------------------------------

    private enum Look { Road, Deck, Ramp, Beam, Containers, Tube, Loop, Jump }

    /// <summary>A run of road: its centre points, the direction its edges run across it, their half width and how it looks.</summary>
    private sealed record Line(List<Vector3> Points, List<Vector3> Across, List<float> Half, List<Look> Looks);

    private static List<Line> Lines(LevelFile file)
    {
        var lines = new List<Line>();
        var main = NewLine();
        foreach (var (piece, before, after) in TrackLayout.Walk(file.Track, file.Start)) Add(main, piece, before, file.RoadWidth);
        lines.Add(main);
        Line? fork = null;
        TrackPiece? at = null;
        foreach (var (f, piece, before, _) in TrackLayout.WalkLines(file.Track, file.Start))
        {
            if (!ReferenceEquals(f, at)) { fork = NewLine(); lines.Add(fork); at = f; }
            Add(fork!, piece, before, file.RoadWidth);
        }
        return lines;
    }

    private static Line NewLine() => new(new(), new(), new(), new());

    private static void Add(Line line, TrackPiece p, Pose before, float roadWidth)
    {
        if (p.Kind is PieceKind.Checkpoint or PieceKind.Obstacle or PieceKind.Barrier or PieceKind.Prop or PieceKind.Fork) return;
        float width = p.Width > 0 ? p.Width : p.Kind switch
        {
            PieceKind.Beam => MathF.Min(roadWidth, 2.2f),
            PieceKind.Platform => roadWidth * 2.2f,
            PieceKind.MegaRamp => roadWidth * 1.3f,
            _ => roadWidth,
        };
        width *= Bold;
        var look = p.Kind switch
        {
            PieceKind.Platform => Look.Deck,
            PieceKind.Ramp or PieceKind.MegaRamp => Look.Ramp,
            PieceKind.Beam => Look.Beam,
            PieceKind.Containers => Look.Containers,
            PieceKind.Tube => Look.Tube,
            PieceKind.Loop => Look.Loop,
            PieceKind.Gap => Look.Jump,
            _ => Look.Road,
        };
        void Point(Vector3 at, Vector3 across, float half, Look l)
        {
            line.Points.Add(at); line.Across.Add(across); line.Half.Add(half); line.Looks.Add(l);
        }
        if (line.Points.Count == 0) Point(before.Position, TrackLayout.Right(before.Heading), width * 0.5f, look);
        if (p.Kind == PieceKind.Loop)
        {
            var piece = p.Width > 0 ? p : new TrackPiece { Kind = p.Kind, Radius = p.Radius, Width = width / Bold };
            int n = Math.Max(24, (int)(LoopShape.Length(piece) / 1.5f));
            for (int i = 1; i <= n; i++)
            {
                var (pos, _, _, across, span) = LoopShape.At(piece, before, i / (float)n);
                Point(pos, across, span * 0.5f * Bold, Look.Loop);
            }
            Point(TrackLayout.Advance(piece, before).Position, TrackLayout.Right(before.Heading), width * 0.5f, Look.Road);
            return;
        }
        if (p.Kind == PieceKind.Gap)
        {
            // The jump's arc, lifted over the straight line from lip to landing.
            var exit = TrackLayout.Advance(p, before).Position;
            float lift = MathF.Max(2f, p.Length * 0.12f);
            for (int i = 1; i <= 8; i++)
            {
                float t = i / 8f;
                Point(Vector3.Lerp(before.Position, exit, t) + Vector3.UnitY * (4f * lift * t * (1f - t)), TrackLayout.Right(before.Heading), width * 0.5f, Look.Jump);
            }
            return;
        }
        var centre = TrackLayout.Centerline(p, before, 3f);
        for (int i = 0; i < centre.Count; i++)
        {
            var from = i == 0 ? before.Position : centre[i - 1];
            var dir = Rotations.SafeNormalize(new Vector3(centre[i].X - from.X, 0, centre[i].Z - from.Z));
            var across = dir == Vector3.Zero ? TrackLayout.Right(before.Heading) : new Vector3(dir.Z, 0, -dir.X);
            // The last third of a kicker glows towards its lip.
            var l = look == Look.Ramp && (i + 1f) / centre.Count < 0.66f ? Look.Road : look;
            Point(centre[i], across, width * 0.5f, l);
        }
    }

    private static void Road(Scene scene, Line line, float ground)
    {
        var pts = line.Points;
        float along = 0f, nextLeg = 0f;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var look = line.Looks[i + 1];
            Vector3 a = pts[i], b = pts[i + 1];
            along += Vector3.Distance(a, b);
            if (look == Look.Jump)
            {
                // Dashes for the flight, none for the road.
                if (i % 2 == 0) Strip(scene, scene.Items, a, b, line.Across[i], line.Across[i + 1], 0.7f, 0.7f, Arc, 0.5f);
                continue;
            }
            Vector3 ra = line.Across[i], rb = line.Across[i + 1];
            float ha = line.Half[i], hb = line.Half[i + 1];

            // Its shadow on the ground, then the legs that hold it up.
            var sa = a with { Y = ground }; var sb = b with { Y = ground };
            Strip(scene, scene.Ground, sa, sb, ra, rb, ha, hb, new Color(0f, 0f, 0.05f, 0.28f));
            if (look != Look.Loop && along >= nextLeg && a.Y - ground > 2f)
            {
                nextLeg = along + 22f;
                scene.Quad(scene.Items, a + ra * 0.9f, a - ra * 0.9f, sa - ra * 0.9f, sa + ra * 0.9f, Leg);
            }

            var up = Vector3.Normalize(Vector3.Cross(b - a, ra));
            if (up.Y < 0f && look != Look.Loop) up = -up;
            float light = 0.62f + 0.38f * MathF.Max(0f, Vector3.Dot(up, Sun));
            var surface = look switch
            {
                Look.Deck => Deck,
                Look.Ramp => Lip,
                Look.Beam => (i / 2) % 2 == 0 ? Hazard : Color.FromHex(0x24262B),
                Look.Containers => Boxes[i / 3 % Boxes.Length],
                _ => Asphalt,
            };
            if (look == Look.Containers)
            {
                // The stacks the deck is made of, down to the ground.
                Strip(scene, scene.Items, sa + Vector3.UnitY * 0.01f, sb + Vector3.UnitY * 0.01f, ra, rb, ha, hb, surface * 0.7f);
                scene.Quad(scene.Items, a - ra * ha, b - rb * hb, sb - rb * hb, sa - ra * ha, surface * 0.8f);
            }
            // Kerbs a little wider than the road, the road over them.
            if (look is Look.Road or Look.Loop or Look.Ramp) Strip(scene, scene.Items, a, b, ra, rb, ha + 0.9f, hb + 0.9f, Kerb * light, -0.05f);
            Strip(scene, scene.Items, a, b, ra, rb, ha, hb, surface * light, look is Look.Road or Look.Loop or Look.Ramp ? 0.05f : 0f);
            if (look == Look.Tube)
            {
                // The tube's roof, seen through.
                var lift = up * (ha * 1.1f);
                Strip(scene, scene.Items, a + lift, b + lift, ra, rb, ha, hb, Shell, 0.3f);
            }
        }
    }

    /// <summary>A band from a to b with its edges along the across directions.</summary>
    private static void Strip(Scene scene, List<Tri> to, Vector3 a, Vector3 b, Vector3 ra, Vector3 rb, float ha, float hb, Color color, float bias = 0f)
        => scene.Quad(to, a - ra * ha, b - rb * hb, b + rb * hb, a + ra * ha, color, bias);

    /// <summary>Gates, the start and the spectators' stands.</summary>
    private static void Things(Scene scene, LevelFile file, float ground)
    {
        var gates = TrackLayout.Walk(file.Track, file.Start).Where(w => w.Piece.Kind == PieceKind.Checkpoint).ToList();
        for (int i = 0; i < gates.Count; i++)
        {
            var (piece, before, _) = gates[i];
            var at = StuntKit.Place(before, piece.Offset);
            Banner(scene, at, before.Heading, file.RoadWidth * Bold * 0.5f + 1.5f, 7f, i == gates.Count - 1 ? Finish : Gate);
        }
        Banner(scene, file.Start.Position, file.Start.Heading, file.RoadWidth * Bold * 0.5f + 1.5f, 6f, Kerb);

        int seed = 1;
        foreach (var (piece, before, _) in TrackLayout.Walk(file.Track, file.Start))
        {
            if (piece.Kind != PieceKind.Prop || piece.Thing is not (StuntKit.CrowdThing or CourseProps.Fans)) continue;
            var foot = StuntKit.Place(before, piece.Offset);
            var rng = new Random(seed++);
            for (int k = 0; k < 14; k++)
            {
                var spot = foot + TrackLayout.Right(before.Heading) * (float)(rng.NextDouble() * 4 - 2) + TrackLayout.Forward(before.Heading) * (float)(rng.NextDouble() * 10 - 5);
                scene.Patch(scene.Items, spot + Vector3.UnitY * 0.6f, 1.1f, 1.1f, Boxes[rng.Next(Boxes.Length)], 5);
            }
        }
    }

    /// <summary>Two posts across the road and a banner between their tops.</summary>
    private static void Banner(Scene scene, Vector3 at, float heading, float half, float height, Color color)
    {
        var r = TrackLayout.Right(heading);
        var f = TrackLayout.Forward(heading) * 1.2f;
        foreach (float s in new[] { -1f, 1f })
        {
            var foot = at + r * (s * half);
            scene.Quad(scene.Items, foot - f * 0.5f, foot + f * 0.5f, foot + f * 0.5f + Vector3.UnitY * height, foot - f * 0.5f + Vector3.UnitY * height, color * 0.8f, 0.4f);
        }
        var top = at + Vector3.UnitY * height;
        scene.Quad(scene.Items, top - r * half, top + r * half, top + r * half - Vector3.UnitY * 2f, top - r * half - Vector3.UnitY * 2f, color, 0.5f);
    }

    // ---- the land ----------------------------------------------------------------------------

    private static (Color Ground, Color Far) LandColours(LandscapeKind land) => land switch
    {
        LandscapeKind.City => (Color.FromHex(0x5D6470), Color.FromHex(0x8D97A6)),
        LandscapeKind.Harbour => (Color.FromHex(0x2F6E9E), Color.FromHex(0x7FB5D8)),
        LandscapeKind.Canyon => (Color.FromHex(0xB0643A), Color.FromHex(0xE0A273)),
        LandscapeKind.Alpine => (Color.FromHex(0xE6EDF3), Color.FromHex(0xC4D4E4)),
        _ => (Color.FromHex(0x5E9E45), Color.FromHex(0x9CCB7C)),
    };

    /// <summary>What stands on the land: blocks in a city, trees in the country, quays by the water, rocks in a canyon, pines on the snow.</summary>
    private static void Land(Scene scene, LevelFile file, List<Vector3> course, float ground)
    {
        float minX = course.Min(p => p.X) - 60f, maxX = course.Max(p => p.X) + 60f;
        float minZ = course.Min(p => p.Z) - 60f, maxZ = course.Max(p => p.Z) + 60f;
        var rng = new Random(file.Level * 7919 + 17);
        int count = (int)Math.Clamp((maxX - minX) * (maxZ - minZ) / 2500f, 30, 260);
        bool Clear(Vector3 p, float room) => course.All(c => new Vector2(c.X - p.X, c.Z - p.Z).LengthSquared() > room * room || c.Y - ground > 14f);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(minX + (float)rng.NextDouble() * (maxX - minX), ground, minZ + (float)rng.NextDouble() * (maxZ - minZ));
            switch (file.Landscape)
            {
                case LandscapeKind.City:
                {
                    float w = 8f + (float)rng.NextDouble() * 14f, d = 8f + (float)rng.NextDouble() * 14f, h = 5f + (float)rng.NextDouble() * 12f;
                    if (!Clear(p, MathF.Max(w, d))) break;
                    var tone = Color.Lerp(Color.FromHex(0x8A94A8), Color.FromHex(0xC8CED8), (float)rng.NextDouble());
                    Block(scene, p, w, d, h, tone);
                    break;
                }
                case LandscapeKind.Harbour:
                {
                    // Quays with stacks of containers on the water.
                    if (i % 3 != 0 || !Clear(p, 16f)) break;
                    Block(scene, p, 24f, 10f, 1.2f, Color.FromHex(0x8C8F96));
                    Block(scene, p + new Vector3(0, 1.2f, 0), 12f, 2.6f, 2.6f, Boxes[rng.Next(Boxes.Length)]);
                    break;
                }
                case LandscapeKind.Canyon:
                {
                    if (i % 2 != 0 || !Clear(p, 20f)) break;
                    Block(scene, p, 10f + (float)rng.NextDouble() * 16f, 10f + (float)rng.NextDouble() * 16f, 4f + (float)rng.NextDouble() * 10f, Color.FromHex(0xC0703F));
                    break;
                }
                default:
                {
                    if (!Clear(p, 6f)) break;
                    var leaf = file.Landscape == LandscapeKind.Alpine ? Color.FromHex(0x2F5A44) : Color.FromHex(0x3F8F3A);
                    scene.Patch(scene.Ground, p + new Vector3(2.5f, 0.02f, 2f), 4f, 3.4f, new Color(0, 0, 0.05f, 0.25f), 6);
                    scene.Quad(scene.Items, p + new Vector3(-0.5f, 0, 0), p + new Vector3(0.5f, 0, 0), p + new Vector3(0.5f, 4f, 0), p + new Vector3(-0.5f, 4f, 0), Color.FromHex(0x6B4A2B));
                    scene.Patch(scene.Items, p + Vector3.UnitY * 5f, 4f, 4f, leaf, 7, -0.5f);
                    break;
                }
            }
        }
    }

    /// <summary>A box standing on the ground: its roof and its four sides.</summary>
    private static void Block(Scene scene, Vector3 foot, float w, float d, float h, Color tone)
    {
        Vector3 x = new(w * 0.5f, 0, 0), z = new(0, 0, d * 0.5f), y = new(0, h, 0);
        foreach (var (side, face) in new[] { (x, z), (-x, -z), (z, -x), (-z, x) })
        {
            float light = 0.55f + 0.35f * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(side), Sun));
            scene.Quad(scene.Items, foot + side - face, foot + side + face, foot + side + face + y, foot + side - face + y, tone * light);
        }
        scene.Quad(scene.Items, foot + y - x - z, foot + y + x - z, foot + y + x + z, foot + y - x + z, tone * 1.05f, 0.1f);
    }

    // ---- drawing -----------------------------------------------------------------------------

    private static void Draw(Scene scene, LevelFile file, byte[] data, int width, int height)
    {
        int w = width * Fine, h = height * Fine;
        var (near, far) = LandColours(file.Landscape);
        var (tint, haze, skyTop) = SkyTint(file.Sky);

        // Fit the course and the ground under it into the picture below a strip of sky, a margin all round.
        var views = scene.Frame.Select(scene.View).ToList();
        float minX = views.Min(v => v.X), maxX = views.Max(v => v.X), minY = views.Min(v => v.Y), maxY = views.Max(v => v.Y);
        float scale = MathF.Min(w * 0.9f / MathF.Max(maxX - minX, 1f), h * 0.72f / MathF.Max(maxY - minY, 1f));
        float ox = w * 0.5f - (minX + maxX) * 0.5f * scale, oy = h * 0.58f + (minY + maxY) * 0.5f * scale;
        Vector2 Screen(Vector3 p) { var v = scene.View(p); return new Vector2(ox + v.X * scale, oy - v.Y * scale); }

        // The land running off into haze towards the top, and over it a strip of the course's sky.
        float horizon = h * 0.13f;
        // The fine buffer is large (nearly 7 MB at a card's size): borrowed, so a painted card costs no full collection.
        var px = ArrayPool<Color>.Shared.Rent(w * h);
        try
        {
            Rasterise(scene, file, px, data, width, height, horizon, tint, haze, skyTop, near, far, Screen);
        }
        finally
        {
            ArrayPool<Color>.Shared.Return(px);
        }
    }

    private static void Rasterise(Scene scene, LevelFile file, Color[] px, byte[] data, int width, int height, float horizon,
        Color tint, Color haze, Color skyTop, Color near, Color far, Func<Vector3, Vector2> screen)
    {
        int w = width * Fine, h = height * Fine;
        int seed = file.Level * 13 + 5;
        // The land's mottling, worked out on a coarse grid and smoothed between its points.
        const int cell = 16;
        int gw = w / cell + 2, gh = h / cell + 2;
        var mottle = new float[gw * gh];
        for (int j = 0; j < gh; j++)
            for (int i = 0; i < gw; i++) mottle[j * gw + i] = 0.93f + 0.12f * Textures.Fractal(i * cell / (float)w * 4f, j * cell / (float)h * 2f, 6f, seed, 3);
        Parallel.For(0, h, y =>
        {
            Color row, mist = haze;
            float fog = 0f;
            if (y < horizon) row = Color.Lerp(skyTop, haze, MathF.Pow(y / horizon, 1.5f));
            else
            {
                float k = (y - horizon) / (h - horizon);
                row = Color.Lerp(far, near, MathF.Sqrt(k)) * tint;
                fog = MathF.Pow(1f - k, 5f) * 0.85f;
            }
            float gy = y / (float)cell;
            int j0 = (int)gy;
            float fy = gy - j0;
            for (int x = 0; x < w; x++)
            {
                if (y < horizon) { px[y * w + x] = row; continue; }
                float gx = x / (float)cell;
                int i0 = (int)gx;
                float fx = gx - i0;
                float m0 = mottle[j0 * gw + i0] + (mottle[j0 * gw + i0 + 1] - mottle[j0 * gw + i0]) * fx;
                float m1 = mottle[(j0 + 1) * gw + i0] + (mottle[(j0 + 1) * gw + i0 + 1] - mottle[(j0 + 1) * gw + i0]) * fx;
                px[y * w + x] = Color.Lerp(row * (m0 + (m1 - m0) * fy), mist, fog);
            }
        });

        // The ground's shadows first, then everything else far to near.
        var flat = new List<(Vector2 A, Vector2 B, Vector2 C, Color Color)>(scene.Ground.Count + scene.Items.Count);
        foreach (var t in scene.Ground) flat.Add((screen(t.A), screen(t.B), screen(t.C), t.Color * tint));
        foreach (var t in scene.Items.OrderByDescending(t => t.Depth))
        {
            Vector2 a = screen(t.A), b = screen(t.B), c = screen(t.C);
            // What stands beyond the land's far edge would hang in the sky.
            if (a.Y < horizon && b.Y < horizon && c.Y < horizon) continue;
            flat.Add((a, b, c, Lit(t.Color, tint, file.Sky)));
        }
        // Bands of rows side by side: each band takes every triangle in turn, so the order holds.
        const int band = 16;
        Parallel.For(0, (h + band - 1) / band, k =>
        {
            int y0 = k * band, y1 = Math.Min(h, y0 + band);
            foreach (var (a, b, c, color) in flat) Fill(px, w, y0, y1, a, b, c, color);
        });

        // Averaged down to the picture's size.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int j = 0; j < Fine; j++)
                    for (int i = 0; i < Fine; i++)
                    {
                        var c = px[(y * Fine + j) * w + x * Fine + i];
                        r += c.R; g += c.G; b += c.B;
                    }
                float k = 1f / (Fine * Fine);
                int o = (y * width + x) * 4;
                data[o] = Byte(r * k); data[o + 1] = Byte(g * k); data[o + 2] = Byte(b * k); data[o + 3] = 255;
            }
        });
    }

    /// <summary>The light over the land, the haze at the horizon and the sky overhead, by the course's sky.</summary>
    private static (Color Tint, Color Haze, Color Sky) SkyTint(SkyKind sky) => sky switch
    {
        SkyKind.Dusk => (new Color(1f, 0.78f, 0.62f), Color.FromHex(0xFFB27A), Color.FromHex(0x5B4E8C)),
        SkyKind.Night => (new Color(0.32f, 0.36f, 0.55f), Color.FromHex(0x27305C), Color.FromHex(0x070B1E)),
        SkyKind.Overcast => (new Color(0.8f, 0.83f, 0.86f), Color.FromHex(0xC4CAD0), Color.FromHex(0x8E97A2)),
        _ => (Color.White, Color.FromHex(0xD6ECFF), Color.FromHex(0x3F86E0)),
    };

    /// <summary>At night the lit things (gates, lips, kerbs) keep their glow; the rest takes the sky's light.</summary>
    private static Color Lit(Color c, Color tint, SkyKind sky)
    {
        if (sky != SkyKind.Night) return c * tint;
        bool bright = c.R + c.G + c.B > 2.1f || (c.R > 0.8f && c.G > 0.4f && c.B < 0.3f) || (c.G > 0.8f && c.B > 0.6f);
        return bright ? c : c * tint;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Blends a triangle into the rows from <paramref name="top"/> to <paramref name="bottom"/> (its colour's alpha says how much it covers).</summary>
    private static void Fill(Color[] px, int w, int top, int bottom, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-4f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(top, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(bottom - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (y0 > y1) return;
        float s = MathF.Sign(area);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float pxc = x + 0.5f, pyc = y + 0.5f;
                float e0 = ((b.X - a.X) * (pyc - a.Y) - (b.Y - a.Y) * (pxc - a.X)) * s;
                float e1 = ((c.X - b.X) * (pyc - b.Y) - (c.Y - b.Y) * (pxc - b.X)) * s;
                float e2 = ((a.X - c.X) * (pyc - c.Y) - (a.Y - c.Y) * (pxc - c.X)) * s;
                if (e0 < 0 || e1 < 0 || e2 < 0) continue;
                ref var d = ref px[y * w + x];
                d = Color.Lerp(d, color with { A = 1f }, color.A);
            }
    }

    /// <summary>The heading (radians) that lays the course's longest reach across the picture.</summary>
    private static float LongAxis(List<Vector3> points)
    {
        float mx = points.Average(p => p.X), mz = points.Average(p => p.Z);
        float xx = 0, zz = 0, xz = 0;
        foreach (var p in points) { float dx = p.X - mx, dz = p.Z - mz; xx += dx * dx; zz += dz * dz; xz += dx * dz; }
        return 0.5f * MathF.Atan2(2f * xz, xx - zz);
    }
}
