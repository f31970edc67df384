/*
 * Builds the meshes for a vehicle's body and its wheels from simple shapes placed by hand-set
 * coordinates: X runs across, Y up and Z along the length with the nose at positive Z. For picks a
 * builder by body style; the builder gathers coloured pieces in a Parts, and Build joins them into
 * one mesh with three submeshes. Hulls and cabins are lists of LoftStation cross-sections ordered
 * from tail to nose, and Over and Slice derive bands, roofs and pillars from those same lists.
 * Wheels are not part of the body mesh and come from Wheel.
 */
using System.Numerics;
using Airtime.Engine;
using Airtime.Game.Vehicles;

namespace Airtime.Game.Prefabs;

/// <summary>
/// The drawn bodies of the catalogue's cars, buses and trucks: hulls lofted through cross-sections, a
/// glasshouse with pillars, bumpers and lights, in the entry's livery (body and trim colours, stripes by
/// style). A body mesh has three parts drawn with <see cref="Materials"/>: paint, glass and lamps.
/// </summary>
public static class VehicleBodies
{
    public static readonly Color GlassTint = Color.FromHex(0x1C2836);
    public static readonly Color Rubber = Color.FromHex(0x141518);
    public static readonly Color Chrome = Color.FromHex(0xC9CED6);
    public static readonly Color Grille = Color.FromHex(0x23262C);
    public static readonly Color HeadLamp = Color.FromHex(0xFFF6DC);
    public static readonly Color TailLamp = Color.FromHex(0xE0141E);
    public static readonly Color Amber = Color.FromHex(0xFF9A1F);

    /// <summary>
    /// Created on the first call to Materials and then shared by the arrays it returns, so changing
    /// a property on one of them shows on the other vehicles too. Only the paint belongs to the
    /// caller.
    /// </summary>
    private static Material? glass, lamps;

    /// <summary>Paint (the first: damage darkens it), glass and lamps.</summary>
    public static Material[] Materials(Material paint) => new[]
    {
        paint,
        glass ??= new Material("vehicle glass", Color.White) { Glossiness = 0.95f },
        // Lamps are their own light: unlit, bright enough for the bloom to catch.
        lamps ??= new Material("vehicle lamps", Color.White) { Lit = false },
    };

    /// <summary>Collects the three parts of a body.</summary>
    private sealed class Parts
    {
        /// <summary>
        /// The list a piece goes into decides its material, not its colour. Grilles, chrome and
        /// number plates go into Paint with the coloured panels, so whatever darkens the paint
        /// material darkens them as well.
        /// </summary>
        public readonly List<(Mesh, Matrix4x4, Color?)> Paint = new(), Glass = new(), Lamps = new();

        /// <summary>
        /// Lofted pieces are already in body coordinates and are added without a pose. Boxes and
        /// cylinders are made round their own centre, so they need a position, and a rotation in
        /// degrees where they lean.
        /// </summary>
        public void Add(List<(Mesh, Matrix4x4, Color?)> part, Mesh mesh, Color colour, Vector3? at = null, Vector3? euler = null)
            => part.Add((mesh, Meshes.Pose(at ?? Vector3.Zero, euler), colour));

        public Mesh Build(string name)
        {
            // The submesh order must stay paint, glass, lamps, because Materials returns its array
            // in that order and the two are matched by index. Swapping two loops here would draw
            // glass as lamps without any error.
            var b = new MeshBuilder();
            foreach (var (m, t, c) in Paint) b.Append(m, t, c);
            b.NextSubMesh();
            foreach (var (m, t, c) in Glass) b.Append(m, t, c);
            b.NextSubMesh();
            foreach (var (m, t, c) in Lamps) b.Append(m, t, c);
            return b.Build(name);
        }
    }

    /// <summary>
    /// A style without a case of its own gets the hatchback, so a new BodyStyle value still yields
    /// a body before it has a builder.
    /// </summary>
    public static Mesh For(VehicleEntry e) => e.Style switch
    {
        BodyStyle.Muscle => Muscle(e),
        BodyStyle.Supercar => Supercar(e),
        BodyStyle.CityBus => CityBus(e),
        BodyStyle.BoxTruck => BoxTruck(e),
        BodyStyle.Semi => Semi(e),
        _ => Hatch(e),
    };

    /// <summary>
    /// Shorthand for one cross-section. The last argument shifts it sideways from the centre line
    /// and is zero unless given.
    /// </summary>
    private static LoftStation S(float z, float bottom, float top, float halfBottom, float halfTop, float round = 0.1f, float x = 0f)
        => new(z, bottom, top, halfBottom, halfTop, round, x);

    /// <summary>
    /// The hull's stations grown by <paramref name="grow"/> on every side, between two lengths when given
    /// (cut there), and between two heights when given: a band laid over the hull.
    /// </summary>
    private static List<LoftStation> Over(IReadOnlyList<LoftStation> hull, float grow, float? from = null, float? to = null, float? bottom = null, float? top = null)
    {
        // Without lengths the band runs from the first station to the last. The cuts are taken
        // with a grow of zero because the growth is added to all the stations together below;
        // passing it here would widen the two ends twice.
        float a = from ?? hull[0].Z, b = to ?? hull[^1].Z;
        var cut = Slice(hull, a, b, 0f);
        // Stations closer than 0.0001 to a cut are left out, since the cut already supplies a
        // section there. Skirts depends on this, as it cuts exactly on two of the hull's own
        // stations.
        var inside = hull.Where(s => s.Z > a + 1e-4f && s.Z < b - 1e-4f);
        // A given bottom or top is an absolute height and replaces the hull's, with no growth
        // added. The widths remain those of the hull's lower and upper edges plus grow, whatever
        // the band's height: a hull station with half widths 0.88 and 0.84 and a grow of 0.012
        // gives a band of 0.892 at its foot and 0.852 at its top. Z is not grown.
        return new[] { cut[0] }.Concat(inside).Append(cut[1]).Select(s => s with
        {
            Bottom = bottom ?? s.Bottom - grow, Top = top ?? s.Top + grow,
            HalfWidthBottom = s.HalfWidthBottom + grow, HalfWidthTop = s.HalfWidthTop + grow,
        }).ToList();
    }

    /// <summary>A slice of a hull between two lengths, for a pillar or a roof band.</summary>
    private static List<LoftStation> Slice(IReadOnlyList<LoftStation> hull, float from, float to, float grow)
    {
        // Finds the section at z by blending the two stations around it, which needs the list in
        // ascending Z. On the hatchback's cabin, z = -1.3 lies between -1.62 (top 1.36) and -1.25
        // (top 1.45), so t is about 0.865 and the top about 1.438 before grow. Rounding is not
        // blended but taken from the station nearer the tail.
        LoftStation At(float z)
        {
            for (int i = 0; i + 1 < hull.Count; i++)
            {
                var a = hull[i]; var b = hull[i + 1];
                if (z < a.Z || z > b.Z) continue;
                // The lower limit on the divisor avoids dividing by zero when two stations share
                // the same Z.
                float t = (z - a.Z) / MathF.Max(1e-4f, b.Z - a.Z);
                return new LoftStation(z, Mathf.LerpUnclamped(a.Bottom, b.Bottom, t) - grow, Mathf.LerpUnclamped(a.Top, b.Top, t) + grow,
                    Mathf.LerpUnclamped(a.HalfWidthBottom, b.HalfWidthBottom, t) + grow, Mathf.LerpUnclamped(a.HalfWidthTop, b.HalfWidthTop, t) + grow, a.Round);
            }
            // Reached when z lies beyond either end: the end station's section is used as it
            // stands, moved to z.
            return hull[z < hull[0].Z ? 0 : hull.Count - 1] with { Z = z };
        }
        // Only the two cut sections are returned, so a slice runs straight between them and does
        // not follow stations lying in between. Over puts those back for bands that must follow
        // the hull.
        return new List<LoftStation> { At(from), At(to) };
    }

    /// <summary>
    /// The box is 0.06 thick and centred on the given point, so a lamp 0.03 inside the end of a
    /// body has its face flush with it before tilting. The tilt is in degrees about the X axis.
    /// </summary>
    private static void Lamp(Parts p, Color c, float w, float h, Vector3 at, float tilt = 0f) => p.Add(p.Lamps, Meshes.Box(new Vector3(w, h, 0.06f)), c, at, new Vector3(tilt, 0, 0));

    /// <summary>Headlamps, tail lamps, a number plate and the grille, on a body of <paramref name="length"/>.</summary>
    private static void Ends(Parts p, VehicleEntry e, float halfLength, float halfWidth, float lampY, float grilleY, float tailY)
    {
        // Positions are measured from the origin, so the body has to be centred lengthwise and
        // halfLength is half its length. For the hatchback, 1.97 and 0.86 put the headlamps at x =
        // ±0.62 and z = 1.94. The side factor of -1 or 1 mirrors each piece.
        foreach (float side in new[] { -1f, 1f })
        {
            Lamp(p, HeadLamp, 0.34f, 0.11f, new Vector3(side * (halfWidth - 0.24f), lampY, halfLength - 0.03f), -12f);
            Lamp(p, TailLamp, 0.32f, 0.1f, new Vector3(side * (halfWidth - 0.22f), tailY, -halfLength + 0.03f), 10f);
            Lamp(p, Amber, 0.08f, 0.06f, new Vector3(side * (halfWidth - 0.05f), lampY - 0.05f, halfLength - 0.1f));
        }
        p.Add(p.Paint, Meshes.Box(new Vector3(halfWidth * 0.9f, 0.12f, 0.06f)), Grille, new Vector3(0, grilleY, halfLength - 0.02f));
        // The plate's height follows the tail lamps, 0.2 below their centre, so raising tailY
        // moves both.
        p.Add(p.Paint, Meshes.Box(new Vector3(0.5f, 0.12f, 0.03f)), Color.FromHex(0xF2F2EA), new Vector3(0, tailY - 0.2f, -halfLength + 0.01f));
    }

    private static void Mirrors(Parts p, VehicleEntry e, float halfWidth, float y, float z)
    {
        // The housing is 0.16 wide and centred 0.05 outside halfWidth, so its inner 0.03 sinks
        // into the body and leaves no gap.
        foreach (float side in new[] { -1f, 1f })
            p.Add(p.Paint, Meshes.Box(new Vector3(0.16f, 0.1f, 0.08f)), e.BodyColor, new Vector3(side * (halfWidth + 0.05f), y, z));
    }

    // ---- cars --------------------------------------------------------------------------------

    private static Mesh Hatch(VehicleEntry e)
    {
        var p = new Parts();
        var hull = new List<LoftStation>
        {
            S(-1.96f, 0.36f, 0.8f, 0.8f, 0.76f, 0.12f), S(-1.82f, 0.3f, 0.9f, 0.86f, 0.82f), S(-1.2f, 0.28f, 0.93f, 0.88f, 0.84f),
            S(0.6f, 0.28f, 0.9f, 0.88f, 0.84f), S(1.45f, 0.28f, 0.8f, 0.87f, 0.82f), S(1.84f, 0.32f, 0.68f, 0.84f, 0.78f), S(1.97f, 0.38f, 0.58f, 0.78f, 0.72f, 0.12f),
        };
        p.Add(p.Paint, MeshShapes.Loft(hull), e.BodyColor);
        // The cabin's lower edge lies slightly below the top of the hull, for example 0.88 against
        // about 0.91 in the middle, so glass and paint overlap without a slit. Lowering the hull's
        // top means lowering these values too.
        var cabin = new List<LoftStation>
        {
            S(-1.8f, 0.88f, 0.94f, 0.8f, 0.78f, 0.04f), S(-1.62f, 0.88f, 1.36f, 0.8f, 0.68f, 0.08f), S(-1.25f, 0.88f, 1.45f, 0.8f, 0.66f, 0.08f),
            S(-0.05f, 0.88f, 1.46f, 0.8f, 0.66f, 0.08f), S(0.78f, 0.86f, 0.92f, 0.82f, 0.8f, 0.04f),
        };
        p.Add(p.Glass, MeshShapes.Loft(cabin), GlassTint);
        // The roof and pillar positions are lengths along this cabin and must stay within its
        // first and last Z, with 0.06 to spare for half a pillar.
        Glasshouse(p, e, cabin, roofFrom: -1.3f, roofTo: -0.1f, pillars: new[] { -1.72f, -0.55f, 0.7f });
        Skirts(p, e, hull, 0.3f, 0.42f);
        p.Add(p.Paint, MeshShapes.Loft(Over(hull, 0.012f, bottom: 0.6f, top: 0.66f)), e.TrimColor);
        Ends(p, e, 1.97f, 0.86f, 0.7f, 0.5f, 0.78f);
        Mirrors(p, e, 0.82f, 0.98f, 0.6f);
        return p.Build(e.Key + " body");
    }

    private static Mesh Muscle(VehicleEntry e)
    {
        var p = new Parts();
        var hull = new List<LoftStation>
        {
            S(-2.31f, 0.36f, 0.86f, 0.9f, 0.86f, 0.08f), S(-2.1f, 0.3f, 0.96f, 0.95f, 0.9f), S(-0.9f, 0.28f, 0.96f, 0.96f, 0.9f),
            S(0.9f, 0.28f, 0.94f, 0.96f, 0.9f), S(2.0f, 0.3f, 0.9f, 0.95f, 0.88f), S(2.31f, 0.34f, 0.78f, 0.92f, 0.85f, 0.08f),
        };
        p.Add(p.Paint, MeshShapes.Loft(hull), e.BodyColor);
        var cabin = new List<LoftStation>
        {
            S(-1.7f, 0.93f, 0.98f, 0.85f, 0.84f, 0.04f), S(-1.25f, 0.93f, 1.32f, 0.85f, 0.7f, 0.08f), S(-0.55f, 0.93f, 1.36f, 0.85f, 0.7f, 0.08f),
            S(0.1f, 0.93f, 1.34f, 0.85f, 0.7f, 0.08f), S(0.75f, 0.92f, 0.97f, 0.86f, 0.84f, 0.04f),
        };
        p.Add(p.Glass, MeshShapes.Loft(cabin), GlassTint);
        Glasshouse(p, e, cabin, roofFrom: -1.2f, roofTo: 0.05f, pillars: new[] { -1.6f, 0.65f });
        // Racing stripes over the bonnet, roof and boot lid, and a power bulge.
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            // Over lifts the top 0.01 above the hull, then the section is replaced by a strip 0.18
            // wide and 0.03 thick, which leaves 0.02 of it buried. Because the stations come from
            // the hull, the stripe follows its slope from tail to nose.
            p.Add(p.Paint, MeshShapes.Loft(Over(hull, 0.01f).Select(s => s with { Bottom = s.Top - 0.03f, HalfWidthBottom = 0.09f, HalfWidthTop = 0.09f, Round = 0.01f, X = x }).ToList()), e.TrimColor);
            p.Add(p.Paint, MeshShapes.Loft(Slice(cabin, -1.15f, 0.0f, 0.012f).Select(s => s with { Bottom = s.Top - 0.03f, HalfWidthBottom = 0.09f, HalfWidthTop = 0.09f, Round = 0.01f, X = x }).ToList()), e.TrimColor);
        }
        p.Add(p.Paint, MeshShapes.Loft(new List<LoftStation> { S(0.9f, 0.9f, 0.95f, 0.35f, 0.3f, 0.03f), S(1.4f, 0.9f, 1.06f, 0.38f, 0.3f, 0.05f), S(1.9f, 0.88f, 0.95f, 0.36f, 0.3f, 0.03f) }), e.BodyColor);
        // A ducktail spoiler on the boot.
        p.Add(p.Paint, MeshShapes.Loft(new List<LoftStation> { S(-2.3f, 0.9f, 1.08f, 0.86f, 0.84f, 0.04f), S(-2.05f, 0.9f, 1.0f, 0.88f, 0.86f, 0.03f) }), e.TrimColor);
        Skirts(p, e, hull, 0.3f, 0.4f);
        Ends(p, e, 2.31f, 0.95f, 0.72f, 0.55f, 0.82f);
        // The bumper spans z from 2.23 to 2.37 and so stands 0.06 ahead of the hull's end at 2.31.
        p.Add(p.Paint, Meshes.Box(new Vector3(1.96f, 0.16f, 0.14f)), Chrome, new Vector3(0, 0.42f, 2.3f));
        Mirrors(p, e, 0.92f, 1.02f, 0.6f);
        return p.Build(e.Key + " body");
    }

    private static Mesh Supercar(VehicleEntry e)
    {
        var p = new Parts();
        var hull = new List<LoftStation>
        {
            S(-2.2f, 0.34f, 0.78f, 0.92f, 0.88f, 0.08f), S(-1.9f, 0.26f, 0.84f, 1.0f, 0.94f), S(-0.8f, 0.24f, 0.8f, 1.0f, 0.92f),
            S(0.6f, 0.24f, 0.7f, 0.98f, 0.9f), S(1.6f, 0.25f, 0.56f, 0.96f, 0.88f), S(2.2f, 0.3f, 0.42f, 0.9f, 0.8f, 0.08f),
        };
        p.Add(p.Paint, MeshShapes.Loft(hull), e.BodyColor);
        var cabin = new List<LoftStation>
        {
            S(-1.5f, 0.76f, 0.8f, 0.8f, 0.78f, 0.03f), S(-1.0f, 0.76f, 1.08f, 0.8f, 0.6f, 0.1f), S(-0.2f, 0.74f, 1.12f, 0.82f, 0.6f, 0.1f),
            S(0.45f, 0.7f, 0.98f, 0.84f, 0.66f, 0.08f), S(1.05f, 0.66f, 0.7f, 0.86f, 0.84f, 0.03f),
        };
        p.Add(p.Glass, MeshShapes.Loft(cabin), GlassTint);
        Glasshouse(p, e, cabin, roofFrom: -0.95f, roofTo: -0.25f, pillars: new[] { -1.35f });
        // Side intakes and a carbon splitter in trim, a wing on two struts.
        foreach (float side in new[] { -1f, 1f })
            p.Add(p.Paint, Meshes.Box(new Vector3(0.06f, 0.22f, 0.8f)), Grille, new Vector3(side * 1.0f, 0.52f, -0.7f), new Vector3(0, side * 4f, 0));
        // The band starts at 0.22, just under the hull's lowest point of 0.24, and runs the whole
        // length, so it forms the lower edge along the sides as well as the nose.
        p.Add(p.Paint, MeshShapes.Loft(Over(hull, 0.01f, bottom: 0.22f, top: 0.34f)), e.TrimColor);
        p.Add(p.Paint, MeshShapes.Loft(new List<LoftStation> { S(-2.25f, 1.12f, 1.16f, 0.95f, 0.95f, 0.02f), S(-1.85f, 1.16f, 1.2f, 0.95f, 0.95f, 0.02f) }), e.TrimColor);
        // Each strut reaches from 0.76 to 1.16. Its foot is sunk in the rear deck, about 0.82 high
        // at z = -2.0, and its top ends inside the wing, which spans about 1.145 to 1.185 there.
        // Moving the wing means changing the strut's height or centre.
        foreach (float x in new[] { -0.55f, 0.55f })
            p.Add(p.Paint, Meshes.Box(new Vector3(0.06f, 0.4f, 0.14f)), e.TrimColor, new Vector3(x, 0.96f, -2.0f));
        // The lamps are placed here rather than through Ends, whose fixed lamp sizes are taller
        // and narrower than these strips. This body therefore gets no amber lamps or number plate.
        foreach (float side in new[] { -1f, 1f })
        {
            Lamp(p, HeadLamp, 0.46f, 0.05f, new Vector3(side * 0.62f, 0.5f, 2.14f), -20f);
            Lamp(p, TailLamp, 0.62f, 0.05f, new Vector3(side * 0.5f, 0.7f, -2.18f), 10f);
        }
        p.Add(p.Paint, Meshes.Box(new Vector3(1.4f, 0.08f, 0.06f)), Grille, new Vector3(0, 0.34f, 2.18f));
        Mirrors(p, e, 0.86f, 0.86f, 0.75f);
        return p.Build(e.Key + " body");
    }

    /// <summary>The roof over a glass cabin in paint, and the pillars as paint bands round it.</summary>
    private static void Glasshouse(Parts p, VehicleEntry e, List<LoftStation> cabin, float roofFrom, float roofTo, float[] pillars)
    {
        // Overlays on the cabin use different growths, 0.01 for pillars, 0.012 for the roof and
        // 0.014 for the seal, so that where they cross, their surfaces do not coincide and
        // flicker. The roof keeps only the top 0.07 of its slice, leaving the glass below it
        // visible.
        var roof = Slice(cabin, roofFrom, roofTo, 0.012f).Select(s => s with { Bottom = s.Top - 0.07f }).ToList();
        p.Add(p.Paint, MeshShapes.Loft(roof), e.BodyColor);
        foreach (float z in pillars) p.Add(p.Paint, MeshShapes.Loft(Slice(cabin, z - 0.06f, z + 0.06f, 0.01f)), e.BodyColor);
        // The window line: a dark seal where the glass meets the body.
        p.Add(p.Paint, MeshShapes.Loft(Slice(cabin, cabin[0].Z + 0.02f, cabin[^1].Z - 0.02f, 0.014f).Select(s => s with { Top = s.Bottom + 0.05f }).ToList()), Grille);
    }

    /// <summary>Rubbing strips along the sills in the trim colour.</summary>
    private static void Skirts(Parts p, VehicleEntry e, List<LoftStation> hull, float bottom, float top)
        => p.Add(p.Paint, MeshShapes.Loft(Over(hull, 0.015f, hull[1].Z, hull[^2].Z, bottom, top)), e.TrimColor);

    // ---- buses and trucks --------------------------------------------------------------------

    private static Mesh CityBus(VehicleEntry e)
    {
        var p = new Parts();
        // The side pieces are set against the half width of 1.25. The window band grows to 1.27 at
        // its foot, and the pillars, centred at 1.285 and 0.05 thick, reach 1.31 and so show in
        // front of the glass. Widening the hull requires moving the pillars and doors by hand.
        var hull = new List<LoftStation> { S(-5.5f, 0.55f, 3.2f, 1.2f, 1.16f, 0.16f), S(-5.3f, 0.5f, 3.25f, 1.25f, 1.2f, 0.2f), S(5.25f, 0.5f, 3.25f, 1.25f, 1.2f, 0.2f), S(5.5f, 0.55f, 3.15f, 1.2f, 1.14f, 0.16f) };
        p.Add(p.Paint, MeshShapes.Loft(hull), e.BodyColor);
        // A band of side windows, the big windscreen and the rear window.
        p.Add(p.Glass, MeshShapes.Loft(Over(hull, 0.02f, -5.0f, 4.4f, 1.55f, 2.75f)), GlassTint);
        p.Add(p.Glass, Meshes.Box(new Vector3(2.2f, 1.75f, 0.06f)), GlassTint, new Vector3(0, 2.05f, 5.5f), new Vector3(-6, 0, 0));
        p.Add(p.Glass, Meshes.Box(new Vector3(1.9f, 0.8f, 0.06f)), GlassTint, new Vector3(0, 2.4f, -5.51f));
        // Window pillars every metre and a half, the doors on the kerb side.
        for (float z = -4.6f; z < 4.4f; z += 1.5f)
            foreach (float side in new[] { -1f, 1f })
                p.Add(p.Paint, Meshes.Box(new Vector3(0.05f, 1.24f, 0.16f)), e.BodyColor, new Vector3(side * 1.285f, 2.15f, z));
        // The doors are on the positive X side only. Their glass reaches x = 1.29 and the dark
        // divider 1.30, so the divider stays visible in front of it.
        foreach (float z in new[] { 4.3f, 0.2f })
        {
            p.Add(p.Glass, Meshes.Box(new Vector3(0.05f, 2.2f, 1.2f)), GlassTint, new Vector3(1.265f, 1.65f, z));
            p.Add(p.Paint, Meshes.Box(new Vector3(0.06f, 2.2f, 0.05f)), Grille, new Vector3(1.27f, 1.65f, z));
        }
        // Livery: a skirt and a stripe under the windows in the trim colour.
        p.Add(p.Paint, MeshShapes.Loft(Over(hull, 0.015f, bottom: 0.5f, top: 1.0f)), e.TrimColor);
        p.Add(p.Paint, MeshShapes.Loft(Over(hull, 0.018f, bottom: 1.3f, top: 1.42f)), e.TrimColor);
        p.Add(p.Paint, Meshes.Box(new Vector3(2.0f, 0.32f, 3.4f)), Color.FromHex(0xD9DCE1), new Vector3(0, 3.42f, -1.5f));
        // This panel goes into the lamps part so that it is drawn unlit and glows like the lamps,
        // although it is not made by Lamp.
        p.Add(p.Lamps, Meshes.Box(new Vector3(1.6f, 0.28f, 0.06f)), Amber, new Vector3(0, 2.98f, 5.52f));
        foreach (float side in new[] { -1f, 1f })
        {
            Lamp(p, HeadLamp, 0.42f, 0.18f, new Vector3(side * 0.88f, 0.9f, 5.52f));
            Lamp(p, TailLamp, 0.26f, 0.5f, new Vector3(side * 1.02f, 1.25f, -5.52f));
        }
        p.Add(p.Paint, Meshes.Box(new Vector3(2.44f, 0.3f, 0.2f)), Grille, new Vector3(0, 0.6f, 5.52f));
        p.Add(p.Paint, Meshes.Box(new Vector3(2.44f, 0.3f, 0.2f)), Grille, new Vector3(0, 0.6f, -5.52f));
        Mirrors(p, e, 1.3f, 2.6f, 5.3f);
        return p.Build(e.Key + " body");
    }

    /// <summary>A truck cab between <paramref name="back"/> and <paramref name="front"/>, with windscreen, side windows and lamps.</summary>
    private static void Cab(Parts p, VehicleEntry e, float back, float front, float top, float halfWidth)
    {
        // The top is an absolute height, while the underside is fixed near 0.7. Over the last 0.35
        // of length the roof line drops by 0.35 to shape the brow, so front must be more than 0.35
        // ahead of back to keep the stations in order.
        var cab = new List<LoftStation>
        {
            S(back, 0.7f, top, halfWidth, halfWidth * 0.96f, 0.12f), S(front - 0.35f, 0.7f, top, halfWidth, halfWidth * 0.96f, 0.14f),
            S(front, 0.75f, top - 0.35f, halfWidth * 0.98f, halfWidth * 0.9f, 0.14f),
        };
        p.Add(p.Paint, MeshShapes.Loft(cab), e.BodyColor);
        // Glass is placed relative to the top and front, so a taller cab raises its windows and
        // leaves the trim band, grille and headlamps at their fixed heights. The side windows
        // below take 45% of the cab's length: for a cab from 1.85 to 4.05 they run from about 2.85
        // to 3.84.
        p.Add(p.Glass, Meshes.Box(new Vector3(halfWidth * 1.8f, 0.95f, 0.06f)), GlassTint, new Vector3(0, top - 0.75f, front - 0.12f), new Vector3(-14, 0, 0));
        foreach (float side in new[] { -1f, 1f })
            p.Add(p.Glass, Meshes.Box(new Vector3(0.05f, 0.8f, (front - back) * 0.45f)), GlassTint, new Vector3(side * (halfWidth + 0.01f), top - 0.8f, front - (front - back) * 0.32f));
        p.Add(p.Paint, MeshShapes.Loft(Over(cab, 0.015f, bottom: 0.7f, top: 1.25f)), e.TrimColor);
        p.Add(p.Paint, Meshes.Box(new Vector3(halfWidth * 1.5f, 0.6f, 0.08f)), Grille, new Vector3(0, 1.3f, front + 0.01f));
        foreach (float side in new[] { -1f, 1f })
        {
            Lamp(p, HeadLamp, 0.36f, 0.2f, new Vector3(side * (halfWidth - 0.35f), 1.05f, front + 0.02f));
            Lamp(p, Amber, 0.12f, 0.08f, new Vector3(side * (halfWidth - 0.15f), top + 0.04f, front - 0.2f));
        }
        p.Add(p.Paint, Meshes.Box(new Vector3(halfWidth * 2f + 0.04f, 0.3f, 0.22f)), Chrome, new Vector3(0, 0.75f, front + 0.08f));
        Mirrors(p, e, halfWidth + 0.08f, top - 0.9f, front - 0.3f);
    }

    private static Mesh BoxTruck(VehicleEntry e)
    {
        var p = new Parts();
        // The cab's back at 1.85 and the box's front at 1.6 leave a gap of 0.25. The exhaust pipe
        // further down stands in it, filling z from 1.61 to 1.79, so closing the gap would bury
        // the pipe.
        Cab(p, e, 1.85f, 4.05f, 3.0f, 1.2f);
        var box = new List<LoftStation> { S(-4.4f, 0.85f, 3.7f, 1.25f, 1.25f, 0.05f), S(1.6f, 0.85f, 3.7f, 1.25f, 1.25f, 0.05f) };
        p.Add(p.Paint, MeshShapes.Loft(box), Color.FromHex(0xEEF0F2));
        // The box's livery: a broad band and a line in the entry's colours.
        p.Add(p.Paint, MeshShapes.Loft(Over(box, 0.012f, bottom: 1.2f, top: 2.1f)), e.BodyColor);
        p.Add(p.Paint, MeshShapes.Loft(Over(box, 0.014f, bottom: 2.25f, top: 2.38f)), e.TrimColor);
        p.Add(p.Paint, Meshes.Box(new Vector3(2.2f, 0.4f, 9f)), Grille, new Vector3(0, 0.7f, 0.3f));
        // A thin upright strip down the middle of the rear face marks the join of the doors. It
        // runs from 0.9 to 3.6, just inside the box's height.
        p.Add(p.Paint, Meshes.Box(new Vector3(0.04f, 2.7f, 0.05f)), Grille, new Vector3(0, 2.25f, -4.42f));
        foreach (float side in new[] { -1f, 1f })
            Lamp(p, TailLamp, 0.3f, 0.3f, new Vector3(side * 1f, 1.1f, -4.43f));
        p.Add(p.Paint, Meshes.Cylinder(0.09f, 1.4f, 10), Chrome, new Vector3(1.1f, 2.5f, 1.7f));
        return p.Build(e.Key + " body");
    }

    private static Mesh Semi(VehicleEntry e)
    {
        var p = new Parts();
        // A long bonnet ahead of a tall sleeper cab.
        var bonnet = new List<LoftStation> { S(2.1f, 0.75f, 2.25f, 1.2f, 1.05f, 0.2f), S(4.1f, 0.75f, 2.1f, 1.12f, 0.95f, 0.25f), S(4.35f, 0.8f, 1.9f, 1.05f, 0.88f, 0.2f) };
        p.Add(p.Paint, MeshShapes.Loft(bonnet), e.BodyColor);
        // The cab's front at 2.2 overlaps the bonnet's rear at 2.1, which closes the joint. The
        // headlamps and grille that Cab adds near z = 2.2 end up inside the bonnet, and the
        // windscreen's lower edge, at about 2.29, clears the bonnet's top of 2.25. Check all of
        // these before moving either piece.
        Cab(p, e, 0.2f, 2.2f, 3.5f, 1.25f);
        p.Add(p.Paint, Meshes.Box(new Vector3(1.8f, 1.05f, 0.1f)), Chrome, new Vector3(0, 1.45f, 4.36f));
        foreach (float side in new[] { -1f, 1f })
        {
            Lamp(p, HeadLamp, 0.4f, 0.22f, new Vector3(side * 0.85f, 1.2f, 4.3f));
            p.Add(p.Paint, Meshes.Cylinder(0.12f, 2.2f, 12), Chrome, new Vector3(side * 1.15f, 3.2f, 0.3f));
            p.Add(p.Paint, Meshes.Box(new Vector3(0.5f, 0.7f, 1.0f)), Chrome, new Vector3(side * 1.0f, 0.85f, 0.9f));
            // There is no body behind the cab, so the tail lamps sit at the rear end of the
            // chassis beam, which reaches z = -4.15.
            Lamp(p, TailLamp, 0.3f, 0.3f, new Vector3(side * 1f, 1f, -4.17f));
        }
        p.Add(p.Paint, Meshes.Box(new Vector3(2.2f, 0.35f, 7.5f)), Grille, new Vector3(0, 0.75f, -0.4f));
        p.Add(p.Paint, Meshes.Cylinder(0.7f, 0.12f, 20), Chrome, new Vector3(0, 1.0f, -1.6f));
        // The bar is centred 0.06 above the cab's top of 3.5, half its own height, so it rests on
        // the roof. A change to the top passed to Cab has to be repeated here.
        p.Add(p.Lamps, Meshes.Box(new Vector3(2.2f, 0.12f, 0.1f)), Amber, new Vector3(0, 3.56f, 1.9f));
        return p.Build(e.Key + " body");
    }

    // ---- wheels -----------------------------------------------------------------------------

    /// <summary>
    /// A wheel turning about X: a tyre with rounded shoulders and a tread band, a rim with spokes, a hub
    /// and a brake disc behind them. One mesh in vertex colours, for one matte material.
    /// </summary>
    public static Mesh Wheel(float radius, float width, Color rim, int spokes = 5, string name = "wheel")
    {
        // Here w is half the width and s the size of the shoulder. Limiting s to half of w leaves
        // a flat tread at least half the tyre's width: radius 0.35 and width 0.22 give w = 0.11
        // and s = min(0.063, 0.055) = 0.055, so the tread runs from -0.055 to 0.055.
        float w = width * 0.5f, inner = radius * 0.64f, s = MathF.Min(radius * 0.18f, w * 0.5f);
        // Each point is a distance from the axle and a position along it, going from one inner
        // edge over the tread to the other. The points at 0.3 of s lie almost on a quarter circle,
        // which rounds the shoulder with a single extra point.
        var tyre = MeshShapes.Lathe(new[]
        {
            new Vector2(inner, -w), new Vector2(radius - s, -w), new Vector2(radius - s * 0.3f, -w + s * 0.3f), new Vector2(radius, -w + s),
            new Vector2(radius, w - s), new Vector2(radius - s * 0.3f, w - s * 0.3f), new Vector2(radius - s, w), new Vector2(inner, w),
        }, 28, "tyre");
        // Cylinders stand along Y, so the rim's dishes, hubs and disc are turned 90 degrees about
        // Z to lie along the axle.
        var parts = new List<(Mesh, Matrix4x4, Color?)> { (tyre, Matrix4x4.Identity, Rubber) };
        foreach (float side in new[] { -1f, 1f })
        {
            // The rim's dish, set into both faces (the wheels of the two sides mirror each other).
            parts.Add((Meshes.Cylinder(inner * 0.98f, 0.02f, 20), Meshes.Pose(new Vector3(side * w * 0.5f, 0, 0), new Vector3(0, 0, 90)), rim * 0.7f));
            for (int k = 0; k < spokes; k++)
            {
                // Spokes are spaced evenly over a full turn, 72 degrees apart for five. A count of
                // zero skips the loop, so nothing is divided by zero.
                float a = k * MathF.Tau / spokes;
                var spoke = Meshes.Box(new Vector3(0.03f, inner * 0.95f, radius * 0.12f));
                // The order matters: the spoke is first moved out from the axle and then swung
                // round it. Reversed, the spokes would turn in place and stack up above the hub.
                // Each reaches from just past the axle to about 0.925 of the inner radius, so it
                // stays inside the tyre.
                parts.Add((spoke, Matrix4x4.CreateTranslation(side * (w * 0.62f), inner * 0.45f, 0f) * Matrix4x4.CreateRotationX(a), rim));
            }
            parts.Add((Meshes.Cylinder(radius * 0.14f, 0.05f, 12), Meshes.Pose(new Vector3(side * w * 0.62f, 0, 0), new Vector3(0, 0, 90)), rim));
        }
        parts.Add((Meshes.Cylinder(inner * 0.8f, 0.02f, 18), Meshes.Pose(Vector3.Zero, new Vector3(0, 0, 90)), Color.FromHex(0x6B6F76)));
        return Meshes.Merge(parts, name);
    }
}
