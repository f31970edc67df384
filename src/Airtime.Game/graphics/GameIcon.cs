using System.Numerics;
using Airtime.Engine;

namespace Airtime.Game.Graphics;

/// <summary>
/// The game's window icon, painted in code: a red car flying off an orange kicker ramp on a
/// blue rounded badge, its jump arc dotted behind it.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop asks for, from the task bar to the window switcher.</summary>
    public static IReadOnlyList<Texture> All() => new[] { 16, 32, 48, 64, 128 }.Select(Paint).ToArray();

    private static readonly Color SkyTop = Color.FromHex(0x2E9BF0), SkyBottom = Color.FromHex(0x0B3E8C);
    private static readonly Color Ramp = Color.FromHex(0xFFB51E), Deck = Color.FromHex(0xECEFF3);
    private static readonly Color Body = Color.FromHex(0xE8332A), Cabin = Color.FromHex(0xFFD9CF), Tyre = Color.FromHex(0x17181C);
    private static readonly Color Arc = new(1f, 1f, 1f, 0.85f);

    /// <summary>A square icon of <paramref name="size"/> pixels, anti-aliased by 4x4 samples a pixel.</summary>
    public static Texture Paint(int size)
    {
        const int n = 4;
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Averaged with alpha weighting, so the badge's edge does not darken.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        var c = Sample(new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size));
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int o = (y * size + x) * 4;
                if (a > 0) { data[o] = ToByte(r / a); data[o + 1] = ToByte(g / a); data[o + 2] = ToByte(b / a); }
                data[o + 3] = ToByte(a / (n * n));
            }
        return new Texture($"icon-{size}", size, size, data);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The picture at a point of the unit square, y down.</summary>
    private static Color Sample(Vector2 p)
    {
        if (!InRoundedSquare(p, inset: 0.03f, radius: 0.2f)) return Color.Clear;
        var c = Color.Lerp(SkyTop, SkyBottom, p.Y);

        if (p.Y > 0.8f && p.Y < 0.87f && p.X > 0.07f && p.X < 0.93f) c = Deck;
        // The kicker: a wedge rising to its lip at the right.
        if (p.Y <= 0.8f && p.X > 0.1f && p.X < 0.42f && p.Y > 0.8f - (p.X - 0.1f) * 0.75f) c = Ramp;

        // The arc from the lip, peaking where the car flies: dashes along a parabola.
        float t = (p.X - 0.42f) / 0.5f;
        if (t is > 0f and < 1f)
        {
            float arcY = 0.56f - 1.3f * t * (1f - t);
            if (MathF.Abs(p.Y - arcY) < 0.024f && ((int)(t * 12f) & 1) == 0) c = Arc;
        }

        // The car, nose up a little, in its own frame (x along the body, y down).
        var centre = new Vector2(0.64f, 0.3f);
        float angle = -0.26f;
        var d = p - centre;
        var local = new Vector2(d.X * MathF.Cos(angle) + d.Y * MathF.Sin(angle), -d.X * MathF.Sin(angle) + d.Y * MathF.Cos(angle));
        if (local.X > -0.09f && local.X < 0.06f && local.Y > -0.12f && local.Y < -0.04f) c = Cabin;
        if (MathF.Abs(local.X) < 0.18f && MathF.Abs(local.Y) < 0.055f) c = Body;
        foreach (float wx in new[] { -0.1f, 0.1f })
            if (Vector2.Distance(local, new Vector2(wx, 0.06f)) < 0.055f) c = Tyre;
        return c;
    }

    private static bool InRoundedSquare(Vector2 p, float inset, float radius)
    {
        // Distance from the inner square whose corners are rounded by the radius.
        float lo = inset + radius, hi = 1f - inset - radius;
        float dx = MathF.Max(MathF.Max(lo - p.X, p.X - hi), 0f), dy = MathF.Max(MathF.Max(lo - p.Y, p.Y - hi), 0f);
        return dx * dx + dy * dy <= radius * radius;
    }
}
