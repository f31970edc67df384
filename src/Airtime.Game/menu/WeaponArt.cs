/*
 * Builds the list of weapons for sale and paints a picture for each from simple geometry instead
 * of image files. Catalogue calls one painter method per weapon and hands the texture, with texts,
 * prices and ratings, to Weapon, which fills the store entry. A painter lists strokes, blocks and
 * discs from back to front; Paint asks each shape for its signed distance at every pixel, turns
 * that into soft coverage and stacks the results with Over. Shape coordinates run from 0 to 1
 * across the picture, so they do not depend on its pixel size.
 */
using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>
/// The store's weapons, pictures included. Each picture is a few rounded strokes and boxes painted
/// with soft edges and a dark outline, in the flat look of the rest of the menu.
/// </summary>
public static class WeaponArt
{
    /// <summary>
    /// Paint divides the distance by the pixel size to soften edges and measure the outline, so a
    /// new shape has to return a true distance, not just a value with the right sign.
    /// </summary>
    private abstract record Shape(Color Fill)
    {
        /// <summary>Signed distance in picture units (0..1 across), negative inside.</summary>
        public abstract float Distance(Vector2 p);
    }

    /// <summary>
    /// A line from A to B with round ends, where Radius is half its thickness.
    /// </summary>
    private sealed record Stroke(Vector2 A, Vector2 B, float Radius, Color Fill) : Shape(Fill)
    {
        public override float Distance(Vector2 p)
        {
            var ab = B - A;
            // The nearest point on the segment is at fraction t from A to B; clamping keeps it
            // between the ends, which makes them round. The tiny minimum avoids dividing by zero
            // when A equals B.
            float t = Math.Clamp(Vector2.Dot(p - A, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            return Vector2.Distance(p, A + ab * t) - Radius;
        }
    }

    /// <summary>
    /// A rounded rectangle. Half is measured from the centre to the sides with the rounding
    /// included, so Round should not exceed the smaller half.
    /// </summary>
    private sealed record Block(Vector2 Centre, Vector2 Half, float Degrees, float Round, Color Fill) : Shape(Fill)
    {
        public override float Distance(Vector2 p)
        {
            // The point is turned by the opposite angle, so the rest can treat the block as
            // upright. Since y grows downward, positive Degrees turn the block clockwise on
            // screen.
            float a = -Degrees * MathF.PI / 180f;
            var d = p - Centre;
            var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
            // The sides are pulled in by Round and the distance is reduced by Round again below,
            // which rounds the corners without growing the block.
            var q = Vector2.Abs(local) - (Half - new Vector2(Round));
            // The first term measures points outside the shrunken box, the second those inside. At
            // the centre of a block with Half (0.3, 0.1) and Round 0.04, q is (-0.26, -0.06),
            // giving 0 - 0.06 - 0.04 = -0.1, the depth to the nearest side.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - Round;
        }
    }

    private sealed record Disc(Vector2 Centre, float Radius, Color Fill) : Shape(Fill)
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, Centre) - Radius;
    }

    private static readonly Color Outline = new(0.07f, 0.08f, 0.11f);
    private static readonly Color Steel = Color.FromHex(0xC9D2DC);
    private static readonly Color DarkSteel = Color.FromHex(0x6B7785);
    private static readonly Color Wood = Color.FromHex(0xB07A43);
    private static readonly Color Grip = Color.FromHex(0x2B2F3A);
    private static readonly Color Red = Color.FromHex(0xE63946);
    private static readonly Color Orange = Color.FromHex(0xFF8C1A);

    /// <summary>
    /// Shortens the shape lists. x grows to the right and y downward, so (0.16, 0.86) is near the
    /// lower left corner.
    /// </summary>
    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>Paints shapes (later ones on top) with an outline, on a clear background.</summary>
    private static Texture Paint(string name, IReadOnlyList<Shape> shapes, int size = 160)
    {
        // Rim width in picture units: at 160 pixels, 0.018 is close to three pixels.
        const float outline = 0.018f;
        // One pixel in picture units, the width over which an edge fades.
        float px = 1f / size;
        return Textures.FromFunction(name, size, size, (u, v) =>
        {
            var p = new Vector2(u, v);
            Color result = Color.Clear;
            foreach (var s in shapes)
            {
                float d = s.Distance(p);
                // Coverage of the shape with its rim, fading over one pixel around d = outline. At
                // size 160 it is 1 up to about 0.0149 and 0 from about 0.0211.
                float edge = Math.Clamp(0.5f - (d - outline) / px, 0f, 1f);
                if (edge <= 0f) continue;
                // The same fade around d = 0 chooses between rim and fill: exactly on the shape's
                // edge the two mix half and half.
                float inner = Math.Clamp(0.5f - d / px, 0f, 1f);
                // A soft top light makes flat shapes read as objects.
                var fill = s.Fill * (1.08f - 0.22f * v);
                var c = Color.Lerp(Outline, fill, inner);
                // The rim of a later shape also covers the shapes beneath it, which is what
                // separates overlapping parts with a dark line.
                result = Over(result, c.WithAlpha(edge));
            }
            return result;
        });
    }

    /// <summary>
    /// Blends two colours whose channels are not premultiplied by alpha, hence the division by the
    /// combined alpha. Half-opaque paint on a clear pixel keeps its full colour at alpha 0.5; on an
    /// opaque pixel it mixes evenly at alpha 1.
    /// </summary>
    private static Color Over(Color under, Color over)
    {
        float a = over.A + under.A * (1f - over.A);
        // Nothing visible remains, and dividing by this alpha would give invalid channels.
        if (a <= 1e-6f) return Color.Clear;
        return new Color(
            (over.R * over.A + under.R * under.A * (1f - over.A)) / a,
            (over.G * over.A + under.G * under.A * (1f - over.A)) / a,
            (over.B * over.A + under.B * under.A * (1f - over.A)) / a, a);
    }

    /// <summary>The catalogue in list order; identifiers are the ownership keys' suffixes and never change.</summary>
    public static StoreMenu.WeaponsToBuy[] Catalogue() => new[]
    {
        Weapon(1, "Street Bat", "A maple bat with taped grip. Cheap, sturdy and perfect for knocking cones off the track.",
            300, 5, 0.45f, 0.6f, 0.85f, 0.2f, Bat()),
        Weapon(2, "Crowbar", "Hardened steel with a split claw. Pries open crates and bonus gates in one swing.",
            800, 10, 0.55f, 0.55f, 0.75f, 0.25f, Crowbar()),
        Weapon(3, "Fire Axe", "Heavy red head, hickory handle. Slow, but nothing on the course stands up to it.",
            1600, 18, 0.85f, 0.3f, 0.45f, 0.2f, Axe()),
        Weapon(4, "Katana", "Folded blade, wrapped handle, lightning fast. For drivers with style to spare.",
            3200, 30, 0.75f, 0.9f, 0.7f, 0.3f, Katana()),
        Weapon(5, "Sledgehammer", "Ten kilos of demolition. Every barrier is just a suggestion.",
            4500, 40, 1f, 0.2f, 0.3f, 0.15f, Hammer()),
        Weapon(6, "Nail Gun", "Pneumatic, quick and loud. A full magazine of trouble for rival drivers.",
            6000, 55, 0.5f, 0.8f, 0.65f, 0.8f, NailGun()),
        Weapon(7, "Flare Pistol", "One bright shot that lights up the night sky. Reloads in a heartbeat.",
            7500, 70, 0.65f, 0.4f, 0.8f, 0.1f, FlareGun()),
        Weapon(8, "Chainsaw", "The loudest thing in the garage. Cuts through crates, fences and fear.",
            9800, 90, 0.95f, 0.95f, 0.35f, 0.6f, Chainsaw()),
    };

    /// <summary>
    /// Cash comes before gold and the four ratings follow in bar order; neighbouring arguments
    /// share a type, so a swap still compiles.
    /// </summary>
    private static StoreMenu.WeaponsToBuy Weapon(int id, string name, string text, int cash, int gold,
        float damage, float fireRate, float handling, float clip, Texture picture) => new()
    {
        weaponID = id,
        weaponName = name,
        Discription = text,
        weaponCashPrice = cash,
        weaponGoldPrice = gold,
        weaponImage = picture,
        gunSpec = new StoreMenu.WeaponsToBuy.GunSpec { Damage = damage, FireRate = fireRate, Handling = handling, ClipSize = clip },
    };

    /// <summary>
    /// The thicker second stroke swells the upper half into the barrel, and the grip and knob come
    /// last to cover the wood at the lower end.
    /// </summary>
    private static Texture Bat() => Paint("weapon bat", new Shape[]
    {
        new Stroke(P(0.2f, 0.82f), P(0.72f, 0.26f), 0.035f, Wood),
        new Stroke(P(0.5f, 0.5f), P(0.76f, 0.22f), 0.075f, Wood),
        new Stroke(P(0.18f, 0.84f), P(0.33f, 0.68f), 0.045f, Grip),
        new Disc(P(0.16f, 0.86f), 0.05f, Grip),
    });

    /// <summary>
    /// Consecutive red strokes share an end point, so their round ends join into a hook without
    /// gaps.
    /// </summary>
    private static Texture Crowbar() => Paint("weapon crowbar", new Shape[]
    {
        new Stroke(P(0.25f, 0.85f), P(0.68f, 0.22f), 0.032f, Red),
        new Stroke(P(0.68f, 0.22f), P(0.76f, 0.14f), 0.03f, Red),
        new Stroke(P(0.76f, 0.14f), P(0.86f, 0.18f), 0.026f, Red),
        new Stroke(P(0.25f, 0.85f), P(0.17f, 0.86f), 0.028f, DarkSteel),
    });

    private static Texture Axe() => Paint("weapon axe", new Shape[]
    {
        new Stroke(P(0.25f, 0.88f), P(0.66f, 0.16f), 0.035f, Wood),
        new Block(P(0.68f, 0.26f), P(0.16f, 0.09f), -30f, 0.03f, Red),
        new Block(P(0.8f, 0.33f), P(0.04f, 0.12f), -30f, 0.02f, Steel),
        new Stroke(P(0.25f, 0.88f), P(0.32f, 0.76f), 0.042f, Grip),
    });

    /// <summary>
    /// The white glint is thin, but its rim adds 0.018 on each side, so it reads as a dark-edged
    /// line along the blade. The guard's 45 degrees set it across the blade, which rises to the
    /// right.
    /// </summary>
    private static Texture Katana() => Paint("weapon katana", new Shape[]
    {
        new Stroke(P(0.38f, 0.62f), P(0.86f, 0.12f), 0.028f, Steel),
        new Stroke(P(0.4f, 0.61f), P(0.84f, 0.15f), 0.008f, Color.White),
        new Block(P(0.37f, 0.63f), P(0.075f, 0.02f), 45f, 0.01f, Color.FromHex(0xD4A017)),
        new Stroke(P(0.14f, 0.86f), P(0.34f, 0.66f), 0.034f, Grip),
        new Stroke(P(0.18f, 0.82f), P(0.3f, 0.7f), 0.012f, Red),
    });

    /// <summary>
    /// Both blocks share centre and angle; the steel one is shorter but 0.005 wider on each side,
    /// so it crosses the head as a band.
    /// </summary>
    private static Texture Hammer() => Paint("weapon hammer", new Shape[]
    {
        new Stroke(P(0.25f, 0.88f), P(0.6f, 0.3f), 0.033f, Wood),
        new Block(P(0.63f, 0.25f), P(0.2f, 0.1f), -58f, 0.025f, DarkSteel),
        new Block(P(0.63f, 0.25f), P(0.07f, 0.105f), -58f, 0.02f, Steel),
        new Stroke(P(0.25f, 0.88f), P(0.33f, 0.75f), 0.04f, Grip),
    });

    /// <summary>
    /// The nozzle starts where the body ends: 0.52 + 0.3 and 0.88 - 0.06 are both 0.82.
    /// </summary>
    private static Texture NailGun() => Paint("weapon nail gun", new Shape[]
    {
        new Block(P(0.52f, 0.4f), P(0.3f, 0.1f), 0f, 0.04f, Orange),
        new Block(P(0.88f, 0.42f), P(0.06f, 0.05f), 0f, 0.015f, DarkSteel),
        new Block(P(0.38f, 0.66f), P(0.07f, 0.2f), -12f, 0.04f, Grip),
        new Block(P(0.6f, 0.58f), P(0.045f, 0.14f), 0f, 0.02f, DarkSteel),
        new Disc(P(0.3f, 0.4f), 0.035f, Steel),
    });

    /// <summary>
    /// The small dark disc must follow the larger one with the same centre, or the muzzle opening
    /// would be painted over.
    /// </summary>
    private static Texture FlareGun() => Paint("weapon flare gun", new Shape[]
    {
        new Block(P(0.57f, 0.38f), P(0.27f, 0.085f), 0f, 0.06f, Orange),
        new Disc(P(0.86f, 0.38f), 0.07f, DarkSteel),
        new Disc(P(0.86f, 0.38f), 0.035f, Grip),
        new Block(P(0.37f, 0.62f), P(0.08f, 0.19f), -16f, 0.05f, Grip),
        new Stroke(P(0.45f, 0.5f), P(0.5f, 0.58f), 0.018f, DarkSteel),
    });

    /// <summary>
    /// Round equals the half height in both bar blocks, which makes their ends full semicircles.
    /// The yellow body is painted later and hides the bar's left end, reaching x = 0.47 where the
    /// bar starts at 0.38.
    /// </summary>
    private static Texture Chainsaw() => Paint("weapon chainsaw", new Shape[]
    {
        new Block(P(0.66f, 0.5f), P(0.28f, 0.07f), 0f, 0.07f, DarkSteel),
        new Block(P(0.66f, 0.5f), P(0.25f, 0.035f), 0f, 0.035f, Steel),
        new Block(P(0.3f, 0.5f), P(0.17f, 0.14f), 0f, 0.05f, Color.FromHex(0xF4C20D)),
        new Stroke(P(0.2f, 0.34f), P(0.42f, 0.34f), 0.03f, Grip),
        new Block(P(0.24f, 0.57f), P(0.06f, 0.04f), 0f, 0.02f, Grip),
    });
}
