using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Level;

namespace Airtime.Game.Prefabs;

/// <summary>
/// Builds the stunt pieces: a mesh made here plus a static collider for each surface, supports down
/// to the ground and, where asked, rails. Geometry is made in the frame of the object the piece is
/// put under: the piece's start pose and the ground height are given in that frame.
/// </summary>
public static class StuntKit
{
    public const float DeckThickness = 0.8f;
    public const float RailHeight = 1.0f;
    public const string BarrierTag = "Barriers";
    public const string ObstacleTag = "obsticals";

    private const float VPerMetre = 0.05f;

    /// <summary>One point of a road ribbon: centre, across and up directions, width.</summary>
    private readonly record struct Frame(Vector3 Position, Vector3 Right, Vector3 Up, float Width);

    /// <summary>Builds one piece of a course, laid from <paramref name="at"/>.</summary>
    public static GameObject BuildPiece(TrackPiece p, Pose at, float roadWidth, float groundY, Transform? parent)
    {
        var root = new GameObject($"{p.Kind} #{p.Index}");
        if (parent is not null) root.Transform.SetParent(parent, false);
        float width = p.Width > 0 ? p.Width : p.Kind switch
        {
            PieceKind.Beam => MathF.Min(roadWidth, 2.2f),
            PieceKind.Platform => roadWidth * 2.2f,
            PieceKind.MegaRamp => roadWidth * 1.3f,
            _ => roadWidth,
        };
        var m = KitLook.Get;
        switch (p.Kind)
        {
            case PieceKind.Straight:
                FlatDeck(root, at, p.Length, width, m.Road, m.Deck, groundY);
                Kerbs(root, at, p.Length, width);
                if (p.Rails) StraightRails(root, at, p.Length, width);
                break;
            case PieceKind.Platform:
                FlatDeck(root, at, p.Length, width, m.Platform, m.Deck, groundY, platformUv: true);
                if (p.Rails) StraightRails(root, at, p.Length, width);
                break;
            case PieceKind.Beam:
                FlatDeck(root, at, p.Length, width, m.Hazard, m.Hazard, groundY, thickness: 0.6f);
                break;
            case PieceKind.Containers:
                ContainerDeck(root, at, p.Length, width, groundY);
                break;
            case PieceKind.Tube:
                FlatDeck(root, at, p.Length, width, m.TunnelRoad, m.Deck, groundY);
                TubeShell(root, at, p.Length, p.Radius > 0 ? p.Radius : width * 0.65f, width);
                break;
            case PieceKind.Slope: case PieceKind.Ramp: case PieceKind.MegaRamp: case PieceKind.Landing:
                Ramp(root, p, at, width, groundY);
                break;
            case PieceKind.Curve: case PieceKind.Banked:
                Curve(root, p, at, width, roadWidth, groundY);
                break;
            case PieceKind.Loop:
                // How far the road slides round the loop follows its width.
                Loop(root, p.Width > 0 ? p : new TrackPiece { Kind = p.Kind, Radius = p.Radius, Width = width, Index = p.Index }, at, width, groundY);
                break;
            case PieceKind.Obstacle:
                Thing(p.Thing, Place(at, p.Offset), at.Heading, 1f, root.Transform, ObstacleTag);
                break;
            case PieceKind.Barrier:
                Thing(p.Thing, Place(at, p.Offset), at.Heading, 1f, root.Transform, BarrierTag);
                break;
            case PieceKind.Prop when p.Thing == CrowdThing:
                Grandstand(root, Place(at, p.Offset), FacingRoad(at, p.Offset), groundY, p.Index);
                break;
            case PieceKind.Prop when CourseProps.Builds(p.Thing):
                CourseProps.Build(p, at, width, groundY, root.Transform);
                break;
            case PieceKind.Prop:
                Thing(p.Thing, Place(at, p.Offset), at.Heading, 1f, root.Transform, "Untagged");
                break;
        }
        return root;
    }

    /// <summary>A stand beside the road faces it: turned left when it stands on the right.</summary>
    public static float FacingRoad(Pose at, Vector3 offset) => at.Heading + (offset.X >= 0f ? -90f : 90f);

    /// <summary>A point given in the cursor's own axes (x right, y up, z ahead).</summary>
    public static Vector3 Place(Pose at, Vector3 offset)
        => at.Position + TrackLayout.Right(at.Heading) * offset.X + Vector3.UnitY * offset.Y + TrackLayout.Forward(at.Heading) * offset.Z;

    /// <summary>A stand-alone piece built at the origin (a template for a slot); supports reach down <paramref name="height"/> metres.</summary>
    public static GameObject BuildTemplate(PlacedPiece placed, float roadWidth, float height)
    {
        var piece = new TrackPiece
        {
            Kind = placed.Kind, Length = placed.Length, Width = placed.Width, Rise = placed.Kind == PieceKind.Landing ? -MathF.Abs(placed.Rise) : placed.Rise,
            Radius = placed.Radius, Angle = placed.Angle, Bank = placed.Bank, Index = 0,
        };
        var go = BuildPiece(piece, new Pose(Vector3.Zero, 0f), roadWidth, -height, null);
        go.Name = $"{placed.Kind} template";
        return go;
    }

    // ---- pieces --------------------------------------------------------------------------

    private static void FlatDeck(GameObject root, Pose at, float length, float width, Material top, Material side, float groundY,
        float thickness = DeckThickness, bool platformUv = false)
    {
        Vector3 f = TrackLayout.Forward(at.Heading), r = TrackLayout.Right(at.Heading);
        var frames = new List<Frame>();
        int n = Math.Max(1, (int)MathF.Ceiling(length / 20f));
        for (int i = 0; i <= n; i++) frames.Add(new Frame(at.Position + f * (length * i / n), r, Vector3.UnitY, width));
        var mesh = Ribbon(frames, thickness, platformUv ? 1f / MathF.Max(width, 1f) : VPerMetre, platformUv);
        Show(root, "Surface", mesh, top, side);

        // A box is the cheapest and steadiest collider for a flat deck.
        var deck = new GameObject("Deck");
        deck.Transform.SetParent(root.Transform, false);
        deck.Transform.LocalPosition = at.Position + f * (length * 0.5f);
        deck.Transform.LocalRotation = TrackLayout.Rotation(at.Heading);
        deck.AddComponent(new BoxCollider { Center = new Vector3(0, -thickness * 0.5f, 0), Size = new Vector3(width, thickness, length) });
        Supports(root, frames, thickness, groundY);
    }

    private static void Kerbs(GameObject root, Pose at, float length, float width)
    {
        Vector3 f = TrackLayout.Forward(at.Heading), r = TrackLayout.Right(at.Heading);
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var box = Meshes.Box(new Vector3(0.5f, 0.12f, length));
            for (int i = 0; i < box.Uv.Length; i++) box.Uv[i] = new Vector2(box.Vertices[i].Z / 4f, 0.5f);
            var pose = Matrix4x4.CreateFromQuaternion(TrackLayout.Rotation(at.Heading))
                * Matrix4x4.CreateTranslation(at.Position + f * (length * 0.5f) + r * (side * (width * 0.5f - 0.25f)) + Vector3.UnitY * 0.06f);
            b.Append(box, pose);
        }
        Show(root, "Kerbs", b.Build("kerbs"), KitLook.Get.Kerb);
    }

    private static void StraightRails(GameObject root, Pose at, float length, float width)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 f = TrackLayout.Forward(at.Heading), r = TrackLayout.Right(at.Heading);
            RailSegment(root, at.Position + r * (side * (width * 0.5f + 0.25f)), at.Position + r * (side * (width * 0.5f + 0.25f)) + f * length, Vector3.UnitY);
        }
    }

    /// <summary>A low red-and-white wall between two points on the road edge, tagged as a barrier.</summary>
    private static void RailSegment(GameObject root, Vector3 a, Vector3 b, Vector3 up)
    {
        Vector3 d = b - a;
        float len = d.Length();
        if (len < 0.05f) return;
        var go = new GameObject("Rail") { Tag = BarrierTag };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = (a + b) * 0.5f + up * (RailHeight * 0.5f);
        go.Transform.LocalRotation = Rotations.LookRotation(d, up);
        var box = Meshes.Box(new Vector3(0.5f, RailHeight, len + 0.1f));
        for (int i = 0; i < box.Uv.Length; i++) box.Uv[i] = new Vector2((box.Vertices[i].Z + box.Vertices[i].Y) / 3f, 0.5f);
        go.AddComponent<MeshFilter>().Mesh = box;
        go.AddComponent<MeshRenderer>().Material = KitLook.Get.Rail;
        go.AddComponent(new BoxCollider { Size = new Vector3(0.5f, RailHeight, len + 0.1f) });
    }

    private static void Ramp(GameObject root, TrackPiece p, Pose at, float width, float groundY)
    {
        Vector3 f = TrackLayout.Forward(at.Heading), r = TrackLayout.Right(at.Heading);
        var m = KitLook.Get;
        int n = Math.Max(8, (int)MathF.Ceiling(p.Length / 2f));
        var frames = new List<Frame>();
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            Vector3 pos = at.Position + f * (p.Length * t) + Vector3.UnitY * TrackLayout.Profile(p.Kind, p.Rise, t);
            float dt = 1f / n;
            float slope = (TrackLayout.Profile(p.Kind, p.Rise, t + dt * 0.5f) - TrackLayout.Profile(p.Kind, p.Rise, t - dt * 0.5f)) / (p.Length * dt);
            Vector3 tangent = Vector3.Normalize(f + Vector3.UnitY * slope);
            frames.Add(new Frame(pos, r, Vector3.Normalize(Vector3.Cross(tangent, r)), width));
        }
        bool stunt = p.Kind is PieceKind.Ramp or PieceKind.MegaRamp or PieceKind.Landing;
        var surface = stunt ? m.Chevron : m.Road;
        var side = p.Kind == PieceKind.MegaRamp ? m.MegaDeck : m.Deck;
        float baseY = MathF.Min(at.Position.Y, at.Position.Y + p.Rise) - DeckThickness;
        var mesh = Ribbon(frames, DeckThickness, VPerMetre * (stunt ? 4f : 1f), false, fillDownTo: stunt ? baseY : null);
        Show(root, "Surface", mesh, surface, side);
        Collide(root, "Collision", CollisionRibbon(frames));
        if (p.Rails || p.Kind == PieceKind.MegaRamp)
            for (int i = 0; i + 1 < frames.Count; i++)
                foreach (float s in new[] { -1f, 1f })
                    RailSegment(root, frames[i].Position + r * (s * (width * 0.5f + 0.25f)), frames[i + 1].Position + r * (s * (width * 0.5f + 0.25f)), frames[i].Up);
        if (stunt)
        {
            // Glowing strip on the lip so the take-off reads from far away.
            var lip = p.Kind == PieceKind.Landing ? frames[0] : frames[^1];
            var strip = Meshes.Box(new Vector3(width, 0.08f, 0.35f));
            var go = Show(root, "Lip", strip, m.Glow);
            go.Transform.LocalPosition = lip.Position + lip.Up * 0.05f;
            go.Transform.LocalRotation = TrackLayout.Rotation(at.Heading);
        }
        // Supports stand under the lower side of a solid ramp, under the whole length of a slope.
        Supports(root, frames, DeckThickness, groundY, solidDownTo: stunt ? baseY : null);
    }

    private static void Curve(GameObject root, TrackPiece p, Pose at, float width, float roadWidth, float groundY)
    {
        var centre = TrackLayout.Centerline(p, at, 3f);
        centre.Insert(0, at.Position);
        float side = MathF.Sign(p.Angle);
        float bank = p.Kind == PieceKind.Banked ? p.Bank * side : 0f;
        var frames = new List<Frame>();
        for (int i = 0; i < centre.Count; i++)
        {
            float h = at.Heading + p.Angle * i / (centre.Count - 1);
            // Bank fades in and out at the ends so the joins with flat road stay level.
            float k = p.Kind == PieceKind.Banked ? MathF.Sin(MathF.PI * i / (centre.Count - 1)) : 0f;
            float bk = MathF.Min(1f, k * 1.6f) * bank;
            Vector3 fwd = TrackLayout.Forward(h);
            Vector3 r = Vector3.Transform(TrackLayout.Right(h), Quaternion.CreateFromAxisAngle(fwd, -bk * Mathf.Deg2Rad));
            // Raise the centre so the banked inner edge stays above the deck level.
            float lift = MathF.Abs(MathF.Sin(bk * Mathf.Deg2Rad)) * width * 0.5f;
            // A bend wider than the road widens out of it and narrows back, with no step at the joins.
            float w = roadWidth + (width - roadWidth) * MathF.Min(1f, MathF.Sin(MathF.PI * i / (centre.Count - 1)) * 2f);
            frames.Add(new Frame(centre[i] + Vector3.UnitY * lift, r, Vector3.Normalize(Vector3.Cross(fwd, r)), w));
        }
        var m = KitLook.Get;
        Show(root, "Surface", Ribbon(frames, DeckThickness, VPerMetre, false), m.Road, m.Deck);
        Collide(root, "Collision", CollisionRibbon(frames));
        if (p.Rails)
        {
            // The outer edge always gets a rail; the inner one too on flat curves.
            for (int i = 0; i + 1 < frames.Count; i++)
                foreach (float s in p.Kind == PieceKind.Banked ? new[] { -side } : new[] { -1f, 1f })
                    RailSegment(root, Edge(frames[i], s, 0.25f), Edge(frames[i + 1], s, 0.25f), frames[i].Up);
        }
        Supports(root, frames, DeckThickness, groundY);
    }

    private static Vector3 Edge(Frame f, float side, float extra) => f.Position + f.Right * (side * (f.Width * 0.5f + extra));

    private static void Loop(GameObject root, TrackPiece p, Pose at, float width, float groundY)
    {
        Vector3 f = TrackLayout.Forward(at.Heading), r = TrackLayout.Right(at.Heading);
        // Half a metre a step: the wheels ride facets this short as one smooth curve.
        int n = Math.Max(48, (int)MathF.Ceiling(LoopShape.Length(p) / 0.5f));
        var frames = new List<Frame>(n + 2);
        for (int i = 0; i <= n; i++)
        {
            var (pos, _, up, across, span) = LoopShape.At(p, at, i / (float)n);
            frames.Add(new Frame(pos, across, up, span));
        }
        frames.Add(new Frame(LoopShape.Exit(p, at) + f * TrackLayout.LoopRunOut, r, Vector3.UnitY, width));
        var m = KitLook.Get;
        Show(root, "Surface", Ribbon(frames, 0.5f, VPerMetre, false), m.Road, m.MegaDeck);
        Collide(root, "Collision", CollisionRibbon(frames));
        // Legs under the foot of each side, where the road still faces the sky.
        Supports(root, frames.Take(n / 4).Where(fr => fr.Up.Y > 0.85f).ToList(), 0.5f, groundY);
        Supports(root, frames.Skip(n * 3 / 4).Where(fr => fr.Up.Y > 0.85f).ToList(), 0.5f, groundY);
    }

    private static void ContainerDeck(GameObject root, Pose at, float length, float width, float groundY)
    {
        const float cl = 12.2f, ch = 2.6f, cw = 2.44f;
        Vector3 f = TrackLayout.Forward(at.Heading), r = TrackLayout.Right(at.Heading);
        var palette = new[] { Color.FromHex(0xE4572E), Color.FromHex(0x2E86AB), Color.FromHex(0x3BB273), Color.FromHex(0xF3A712), Color.FromHex(0xC03221), Color.FromHex(0x7768AE) };
        int across = Math.Max(1, (int)MathF.Ceiling(width / cw));
        int along = Math.Max(1, (int)MathF.Ceiling(length / cl));
        int levels = Math.Max(1, (int)MathF.Ceiling((at.Position.Y - groundY) / ch));
        var box = Meshes.Box(new Vector3(cw - 0.06f, ch - 0.04f, cl - 0.1f));
        for (int i = 0; i < box.Uv.Length; i++) box.Uv[i] = new Vector2((box.Vertices[i].Z + box.Vertices[i].X) / cl * 2f, box.Vertices[i].Y / ch + 0.5f);
        var parts = new List<(Mesh, Matrix4x4, Color?)>();
        var rot = Matrix4x4.CreateFromQuaternion(TrackLayout.Rotation(at.Heading));
        int seed = (int)(MathF.Abs(at.Position.X) * 7 + MathF.Abs(at.Position.Z) * 13);
        for (int a = 0; a < along; a++)
            for (int c = 0; c < across; c++)
                for (int l = 0; l < levels; l++)
                {
                    float top = at.Position.Y - l * ch;
                    Vector3 centre = at.Position + f * (cl * (a + 0.5f) * length / (cl * along)) + r * ((c - (across - 1) * 0.5f) * cw);
                    centre.Y = top - ch * 0.5f;
                    var tint = palette[Math.Abs(seed + a * 5 + c * 3 + l * 7) % palette.Length];
                    parts.Add((box, rot * Matrix4x4.CreateTranslation(centre), tint));
                }
        Show(root, "Containers", Meshes.Merge(parts, "container stack"), KitLook.Get.Container);
        var deck = new GameObject("Deck");
        deck.Transform.SetParent(root.Transform, false);
        deck.Transform.LocalPosition = at.Position + f * (length * 0.5f);
        deck.Transform.LocalRotation = TrackLayout.Rotation(at.Heading);
        float h = levels * ch;
        deck.AddComponent(new BoxCollider { Center = new Vector3(0, -h * 0.5f, 0), Size = new Vector3(across * cw, h, length) });
    }

    /// <summary>
    /// The tube's wall: an arc that stands on both edges of the road and closes over it, so from inside only
    /// the road and the wall are seen, with a skirt down the deck's sides so no daylight shows under it.
    /// </summary>
    private static void TubeShell(GameObject root, Pose at, float length, float radius, float width)
    {
        Vector3 f = TrackLayout.Forward(at.Heading), r = TrackLayout.Right(at.Heading);
        float half = width * 0.5f;
        radius = MathF.Max(radius, half + 0.5f);
        // The circle passes through both road edges: its centre stands this high over the road.
        float rise = MathF.Sqrt(radius * radius - half * half);
        float edge = MathF.Atan2(half, rise); // angle of the right edge, measured from straight down
        const int sides = 28;
        int rings = Math.Max(2, (int)(length / 4f) + 1);
        Vector3 centre0 = at.Position + Vector3.UnitY * rise;
        // The same arc twice: a sunlit outside facing out, and a lining facing in, darker towards the crown.
        var outside = new MeshBuilder();
        var lining = new MeshBuilder();
        for (int j = 0; j < rings; j++)
            for (int i = 0; i <= sides; i++)
            {
                // From the right edge of the road over the top to the left edge.
                float a = edge + (MathF.Tau - 2f * edge) * i / sides;
                Vector3 dir = r * MathF.Sin(a) - Vector3.UnitY * MathF.Cos(a);
                Vector3 pos = centre0 + dir * radius + f * (length * j / (rings - 1));
                var uv = new Vector2(j * 0.5f, i / (float)sides);
                outside.Vertex(pos + dir * 0.15f, dir, uv);
                lining.CurrentColor = Color.White * Mathf.Lerp(1f, 0.7f, (1f - MathF.Cos(a)) * 0.5f);
                lining.Vertex(pos, -dir, uv);
            }
        for (int j = 0; j + 1 < rings; j++)
            for (int i = 0; i < sides; i++)
            {
                int a0 = j * (sides + 1) + i;
                outside.QuadByNormals(a0, a0 + 1, a0 + sides + 2, a0 + sides + 1);
                lining.QuadByNormals(a0, a0 + 1, a0 + sides + 2, a0 + sides + 1);
            }
        Show(root, "Shell", outside.Build("tube shell"), KitLook.Get.Tube);
        var inner = lining.Build("tube lining");
        Show(root, "Lining", inner, KitLook.Get.TubeLining).GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCastingMode.Off;
        Collide(root, "Shell collision", inner);

        // Lamps along the crown, every six metres.
        var lamps = new List<(Mesh, Matrix4x4, Color?)>();
        var lamp = Meshes.Box(new Vector3(1.4f, 0.08f, 0.3f));
        var turn = Matrix4x4.CreateFromQuaternion(TrackLayout.Rotation(at.Heading));
        for (float z = 3f; z < length - 1f; z += 6f)
            lamps.Add((lamp, turn * Matrix4x4.CreateTranslation(centre0 + Vector3.UnitY * (radius - 0.08f) + f * z), null));
        if (lamps.Count > 0) Show(root, "Lamps", Meshes.Merge(lamps, "tube lamps"), KitLook.Get.TubeLamp).GetComponent<MeshRenderer>()!.ShadowCasting = ShadowCastingMode.Off;

        var skirt = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var outward = r * side;
            Vector3 top = at.Position + r * (side * half), bottom = top - Vector3.UnitY * 1.2f;
            skirt.FlatQuad(top, top + f * length, bottom + f * length, bottom, outward, new Vector2(length * 0.125f, 0.5f));
        }
        Show(root, "ShellSkirt", skirt.Build("tube skirt"), KitLook.Get.Tube);
    }

    // ---- meshes -------------------------------------------------------------------------

    /// <summary>
    /// A road strip through frames: the top surface (first sub-mesh, u across 0..1, v along), then
    /// side skirts and underside (second sub-mesh). With <paramref name="fillDownTo"/> the sides
    /// reach down to that height (solid ramps) and the open ends are closed.
    /// </summary>
    private static Mesh Ribbon(IReadOnlyList<Frame> frames, float thickness, float vPerMetre, bool squareUv, float? fillDownTo = null)
    {
        var b = new MeshBuilder();
        int n = frames.Count;
        float[] v = new float[n];
        for (int i = 1; i < n; i++) v[i] = v[i - 1] + Vector3.Distance(frames[i - 1].Position, frames[i].Position);
        Vector3 L(int i) => frames[i].Position - frames[i].Right * (frames[i].Width * 0.5f);
        Vector3 R(int i) => frames[i].Position + frames[i].Right * (frames[i].Width * 0.5f);

        int top = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            float vv = v[i] * vPerMetre;
            b.Vertex(L(i), frames[i].Up, squareUv ? new Vector2(0, vv) : new Vector2(0, vv));
            b.Vertex(R(i), frames[i].Up, squareUv ? new Vector2(1, vv) : new Vector2(1, vv));
        }
        for (int i = 0; i + 1 < n; i++) b.QuadByNormals(top + 2 * i, top + 2 * i + 1, top + 2 * i + 3, top + 2 * i + 2);
        b.NextSubMesh();

        float depth = thickness;
        foreach (float s in new[] { -1f, 1f })
        {
            int start = b.VertexCount;
            for (int i = 0; i < n; i++)
            {
                Vector3 e = s < 0 ? L(i) : R(i);
                Vector3 outward = frames[i].Right * s;
                Vector3 low = fillDownTo is { } y ? new Vector3(e.X, y, e.Z) : e - frames[i].Up * depth;
                float h = Vector3.Distance(e, low);
                b.Vertex(e, outward, new Vector2(v[i] * 0.25f, 0));
                b.Vertex(low, outward, new Vector2(v[i] * 0.25f, MathF.Max(0.25f, h / 4f)));
            }
            for (int i = 0; i + 1 < n; i++) b.QuadByNormals(start + 2 * i, start + 2 * i + 1, start + 2 * i + 3, start + 2 * i + 2);
        }
        int bottom = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            Vector3 l = L(i), r = R(i);
            if (fillDownTo is { } y) { l.Y = y; r.Y = y; }
            else { l -= frames[i].Up * depth; r -= frames[i].Up * depth; }
            b.Vertex(l, -frames[i].Up, new Vector2(0, v[i] * 0.25f));
            b.Vertex(r, -frames[i].Up, new Vector2(1, v[i] * 0.25f));
        }
        for (int i = 0; i + 1 < n; i++) b.QuadByNormals(bottom + 2 * i, bottom + 2 * i + 1, bottom + 2 * i + 3, bottom + 2 * i + 2);

        // End caps, so a ramp's lip and a deck's end read as solid blocks.
        foreach (int i in new[] { 0, n - 1 })
        {
            Vector3 along = i == 0 ? frames[1].Position - frames[0].Position : frames[n - 1].Position - frames[n - 2].Position;
            Vector3 outward = Vector3.Normalize(i == 0 ? -along : along);
            Vector3 l = L(i), r = R(i);
            Vector3 ld = fillDownTo is { } y ? new Vector3(l.X, y, l.Z) : l - frames[i].Up * depth;
            Vector3 rd = fillDownTo is { } y2 ? new Vector3(r.X, y2, r.Z) : r - frames[i].Up * depth;
            if (Vector3.Distance(l, ld) < 0.01f) continue;
            int a = b.Vertex(l, outward, new Vector2(0, 0));
            int c = b.Vertex(r, outward, new Vector2(1, 0));
            int d = b.Vertex(rd, outward, new Vector2(1, 1));
            int e = b.Vertex(ld, outward, new Vector2(0, 1));
            b.QuadByNormals(a, c, d, e);
        }
        return b.Build("ribbon");
    }

    /// <summary>Only the driving surface, facing up: what the wheels and bodies collide with.</summary>
    private static Mesh CollisionRibbon(IReadOnlyList<Frame> frames)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            b.Vertex(f.Position - f.Right * (f.Width * 0.5f), f.Up, Vector2.Zero);
            b.Vertex(f.Position + f.Right * (f.Width * 0.5f), f.Up, Vector2.Zero);
        }
        for (int i = 0; i + 1 < frames.Count; i++) b.QuadByNormals(2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2);
        return b.Build("collision ribbon");
    }

    private static void Supports(GameObject root, IReadOnlyList<Frame> frames, float thickness, float groundY, float? solidDownTo = null)
    {
        if (frames.Count == 0) return;
        var b = new MeshBuilder();
        float along = 0f, next = 6f;
        for (int i = 0; i < frames.Count; i++)
        {
            if (i > 0) along += Vector3.Distance(frames[i - 1].Position, frames[i].Position);
            bool last = i == frames.Count - 1;
            if (along < next && !last && i != 0) continue;
            next = along + 18f;
            var f = frames[i];
            float topY = (solidDownTo ?? f.Position.Y - thickness) - 0.02f;
            float h = topY - groundY;
            if (h < 0.3f) continue;
            bool twin = f.Width > 7f;
            foreach (float s in twin ? new[] { -0.32f, 0.32f } : new[] { 0f })
            {
                Vector3 at = f.Position + f.Right * (s * f.Width);
                float radius = MathF.Min(1.1f, 0.35f + h * 0.025f);
                var cyl = Meshes.Cylinder(radius, h, 12);
                b.Append(cyl, Matrix4x4.CreateTranslation(new Vector3(at.X, groundY + h * 0.5f, at.Z)));
            }
        }
        if (b.VertexCount > 0) Show(root, "Supports", b.Build("supports"), KitLook.Get.Pillar);
    }

    /// <summary>The prop kind that puts a stand of cheering spectators beside the course.</summary>
    public const string CrowdThing = "crowd";

    /// <summary>A crowd stand: across its view, front to back, and up to its spectators' heads.</summary>
    private const float StandWidth = 11f, StandDepth = 4f, StandHeight = 2f;

    /// <summary>
    /// A deck on legs with spectators on it, facing along <paramref name="facing"/>. A vehicle that
    /// lands in it knocks them over.
    /// </summary>

    private static void Grandstand(GameObject root, Vector3 foot, float facing, float groundY, int seed)
    {
        var stand = new GameObject("Grandstand");
        stand.Transform.SetParent(root.Transform, false);
        StandDeck(stand, foot, facing, StandWidth, StandDepth, groundY);

        var point = new GameObject("CrowdPoint");
        point.Transform.SetParent(stand.Transform, false);
        point.Transform.LocalPosition = foot;
        point.Transform.LocalRotation = TrackLayout.Rotation(facing);
        var crowd = CrowdPlacement.Populate(new[] { point.Transform }, seed * 7919 + 17, 7, 10);
        crowd.SetParent(stand.Transform, true);
        CrowdPlacement.Cull(stand, crowd);
    }

    /// <summary>
    /// A deck on legs whose top is at <paramref name="foot"/>, <paramref name="width"/> across the view
    /// along <paramref name="facing"/> and <paramref name="depth"/> deep, centred on its foot.
    /// </summary>
    public static void StandDeck(GameObject root, Vector3 foot, float facing, float width, float depth, float groundY)
    {
        var along = new Pose(foot - TrackLayout.Right(facing) * (width * 0.5f), facing + 90f);
        FlatDeck(root, along, width, depth, KitLook.Get.Deck, KitLook.Get.Deck, groundY, 0.5f, platformUv: true);
    }

    private static void Pillar(GameObject root, Vector3 foot, float height, float radius)
    {
        if (height < 0.3f) return;
        var go = Show(root, "Leg", Meshes.Cylinder(radius, height, 12), KitLook.Get.Pillar);
        go.Transform.LocalPosition = foot + Vector3.UnitY * (height * 0.5f);
    }

    /// <summary>A child that shows a mesh, one material per sub-mesh.</summary>
    private static GameObject Show(GameObject root, string name, Mesh mesh, params Material[] materials)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Materials = materials;
        renderer.IsStatic = true;
        return go;
    }

    private static void Collide(GameObject root, string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent(new MeshCollider { Mesh = mesh });
    }

    // ---- things: obstacles, barriers, props -----------------------------------------------

    /// <summary>The things that stand loose (a body each, knocked over by a hit): collider size and kilograms.</summary>
    private static readonly Dictionary<string, (Vector3 Size, float Mass)> Loose = new()
    {
        ["cone"] = (new Vector3(0.6f, 0.9f, 0.6f), 4f),
        ["barrel"] = (new Vector3(0.9f, 1.2f, 0.9f), 25f),
        ["crate"] = (new Vector3(1.4f), 40f),
        ["tyres"] = (new Vector3(1.2f, 1.0f, 1.2f), 60f),
    };

    /// <summary>Whether things of this kind stand loose, each a body of its own.</summary>
    public static bool IsLoose(string kind) => Loose.ContainsKey(kind);

    /// <summary>
    /// The room a loose thing or a crowd stand takes, as world bounds, or null for what stands firm.
    /// Loose things and spectators are bodies: two built inside each other fight every step.
    /// </summary>
    public static (Vector3 Min, Vector3 Max)? Footprint(TrackPiece p, Pose at)
    {
        if (p.Kind == PieceKind.Prop && p.Thing == CrowdThing)
        {
            return StandingBox(Place(at, p.Offset), FacingRoad(at, p.Offset), new Vector3(StandWidth, StandHeight, StandDepth));
        }
        if (p.Kind == PieceKind.Prop && CourseProps.Builds(p.Thing)) return CourseProps.Footprint(p, at);
        if (p.Kind is PieceKind.Obstacle or PieceKind.Prop) return Footprint(p.Thing, Place(at, p.Offset), at.Heading, 1f);
        return null;
    }

    /// <summary>The room a thing of this kind takes at a pose (see <see cref="Footprint(TrackPiece, Pose)"/>).</summary>
    public static (Vector3 Min, Vector3 Max)? Footprint(string kind, Vector3 foot, float heading, float scale)
        => Loose.TryGetValue(kind, out var loose) ? StandingBox(foot, heading, loose.Size * scale) : null;

    /// <summary>World bounds of a box standing on <paramref name="foot"/>, turned to a heading (x across, z ahead).</summary>
    public static (Vector3, Vector3) StandingBox(Vector3 foot, float heading, Vector3 size)
    {
        Vector3 f = TrackLayout.Forward(heading), r = TrackLayout.Right(heading);
        float x = MathF.Abs(r.X) * size.X * 0.5f + MathF.Abs(f.X) * size.Z * 0.5f;
        float z = MathF.Abs(r.Z) * size.X * 0.5f + MathF.Abs(f.Z) * size.Z * 0.5f;
        return (new Vector3(foot.X - x, foot.Y, foot.Z - z), new Vector3(foot.X + x, foot.Y + size.Y, foot.Z + z));
    }

    /// <summary>
    /// A prop, obstacle or barrier of a kind, standing on <paramref name="foot"/>. Obstacles are loose
    /// (knocked over by a hit), barriers and props stand firm.
    /// </summary>
    public static GameObject Thing(string kind, Vector3 foot, float heading, float scale, Transform? parent, string tag)
    {
        if (Landmarks.Builds(kind))
        {
            var landmark = Landmarks.Build(kind, foot, heading, scale, parent);
            landmark.Tag = tag;
            return landmark;
        }
        var m = KitLook.Get;
        var go = new GameObject(kind) { Tag = tag };
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = foot;
        go.Transform.LocalRotation = TrackLayout.Rotation(heading);
        go.Transform.LocalScale = new Vector3(scale);
        Mesh mesh;
        Material mat = m.Painted;
        Vector3 size;
        float mass;
        switch (kind)
        {
            case "cone":
                mesh = Tinted(Meshes.Cylinder(0.3f, 0.9f, 10), Color.FromHex(0xFF6B1A)); (size, mass) = Loose[kind]; break;
            case "barrel":
                mesh = Tinted(Meshes.Cylinder(0.45f, 1.2f, 14), Color.FromHex(0xD7263D)); (size, mass) = Loose[kind]; break;
            case "crate":
                mesh = Tinted(Meshes.Box(new Vector3(1.4f)), Color.FromHex(0xB7804A)); (size, mass) = Loose[kind]; break;
            case "tyres":
                mesh = Tinted(Meshes.Cylinder(0.6f, 1.0f, 14), Color.FromHex(0x222222)); (size, mass) = Loose[kind]; break;
            case "block":
                mesh = Meshes.Box(new Vector3(3f, 1.1f, 0.8f)); mat = m.Rail; size = new(3f, 1.1f, 0.8f); mass = 0f;
                for (int i = 0; i < mesh.Uv.Length; i++) mesh.Uv[i] = new Vector2(mesh.Vertices[i].X / 1.5f + 0.5f, 0.5f);
                break;
            case "container":
                mesh = Tinted(Meshes.Box(new Vector3(2.44f, 2.6f, 12.2f)), Color.FromHex(0x2E86AB)); mat = m.Container; size = new(2.44f, 2.6f, 12.2f); mass = 0f; break;
            case "flag":
                mesh = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
                {
                    (Meshes.Cylinder(0.08f, 6f, 8), Matrix4x4.CreateTranslation(0, 3f, 0), KitLook.White),
                    (Meshes.Box(new Vector3(0.05f, 1.2f, 2f)), Matrix4x4.CreateTranslation(0, 5.3f, 1f), KitLook.Red),
                }, "flag");
                size = new(0.2f, 6f, 0.2f); mass = 0f; break;
            case "billboard":
                mesh = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
                {
                    (Meshes.Box(new Vector3(0.4f, 8f, 0.4f)), Matrix4x4.CreateTranslation(-4f, 4f, 0), KitLook.Steel),
                    (Meshes.Box(new Vector3(0.4f, 8f, 0.4f)), Matrix4x4.CreateTranslation(4f, 4f, 0), KitLook.Steel),
                    (Meshes.Box(new Vector3(12f, 5f, 0.3f)), Matrix4x4.CreateTranslation(0, 9f, 0), KitLook.Yellow),
                    (Meshes.Box(new Vector3(10f, 1.2f, 0.35f)), Matrix4x4.CreateTranslation(0, 9.5f, 0), KitLook.Red),
                }, "billboard");
                size = new(12f, 11.5f, 0.4f); mass = 0f; break;
            case "tree":
                mesh = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
                {
                    (Meshes.Cylinder(0.3f, 3f, 8), Matrix4x4.CreateTranslation(0, 1.5f, 0), Color.FromHex(0x6B4A2B)),
                    (Meshes.Sphere(2.2f, 10, 8), Matrix4x4.CreateScale(1f, 1.3f, 1f) * Matrix4x4.CreateTranslation(0, 4.6f, 0), Color.FromHex(0x3F8F3A)),
                }, "tree");
                size = new(0.6f, 3f, 0.6f); mass = 0f; break;
            case "rock":
                mesh = Meshes.Sphere(2f, 9, 6); mat = m.Rock; size = new(3.2f, 2.4f, 3.2f); mass = 0f;
                go.Transform.LocalScale = new Vector3(scale * 1.4f, scale * 0.7f, scale);
                break;
            default: // tower: a tall lit stunt tower for the skyline
                mesh = Meshes.Merge(new (Mesh, Matrix4x4, Color?)[]
                {
                    (Meshes.Box(new Vector3(4f, 30f, 4f)), Matrix4x4.CreateTranslation(0, 15f, 0), KitLook.Blue),
                    (Meshes.Box(new Vector3(4.4f, 1.2f, 4.4f)), Matrix4x4.CreateTranslation(0, 10f, 0), KitLook.White),
                    (Meshes.Box(new Vector3(4.4f, 1.2f, 4.4f)), Matrix4x4.CreateTranslation(0, 20f, 0), KitLook.White),
                    (Meshes.Box(new Vector3(5f, 2f, 5f)), Matrix4x4.CreateTranslation(0, 31f, 0), KitLook.Red),
                }, "tower");
                size = new(4f, 30f, 4f); mass = 0f; break;
        }
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = mat;
        go.AddComponent(new BoxCollider { Center = new Vector3(0, size.Y * 0.5f, 0), Size = size });
        if (mass > 0f)
        {
            // Loose things tumble when hit, then stop rolling about once they have settled.
            var body = go.AddComponent(new Rigidbody { Mass = mass, Drag = 0.1f, AngularDrag = 0.5f });
            go.AddComponent<setRigidbody>().rb = body;
        }
        // Meshes are made centred on their origin; lift the ones that are not merged from a foot.
        if (kind is "cone" or "barrel" or "crate" or "tyres" or "block" or "container" or "rock")
        {
            var (min, _) = mesh.Bounds();
            var shifted = mesh.Clone();
            for (int i = 0; i < shifted.Vertices.Length; i++) shifted.Vertices[i].Y -= min.Y;
            go.GetComponent<MeshFilter>()!.Mesh = shifted;
        }
        return go;
    }

    private static Mesh Tinted(Mesh mesh, Color c)
    {
        mesh.SetColor(c);
        return mesh;
    }
}
