namespace Airtime.Engine;

/// <summary>Pictures made in code for materials and particles. Sizes are in pixels; all tile seamlessly unless noted.</summary>
public static class Textures
{
    /// <summary>
    /// A picture from a function of the pixel's (u, v) in 0..1 (v = 0 at the top row), painted when first wanted.
    /// The function must depend on (u, v) alone: rows are painted in parallel.
    /// </summary>
    public static Texture FromFunction(string name, int width, int height, Func<float, float, Color> pixel)
        => new(name, width, height, data => Paint(data, width, height, pixel)) { Source = pixel };

    private static void Paint(byte[] data, int width, int height, Func<float, float, Color> pixel)
    {
        void Row(int y)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixel((x + 0.5f) / width, (y + 0.5f) / height);
                int o = (y * width + x) * 4;
                data[o] = ToByte(c.R); data[o + 1] = ToByte(c.G); data[o + 2] = ToByte(c.B); data[o + 3] = ToByte(c.A);
            }
        }
        // Small pictures are not worth handing out to other threads.
        if (width * height < 8192) for (int y = 0; y < height; y++) Row(y);
        else Parallel.For(0, height, Row);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Texture Solid(Color c, int size = 4) => FromFunction("solid", size, size, (_, _) => c);

    /// <summary>Squares of two colours, <paramref name="cells"/> across.</summary>
    public static Texture Checker(Color a, Color b, int size = 128, int cells = 8)
        => FromFunction("checker", size, size, (u, v) => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b);

    /// <summary>Top colour to bottom colour.</summary>
    public static Texture VerticalGradient(Color top, Color bottom, int width = 4, int height = 128)
        => FromFunction("gradient", width, height, (_, v) => Color.Lerp(top, bottom, v));

    /// <summary>Stripes of two colours across u, <paramref name="count"/> pairs.</summary>
    public static Texture Stripes(Color a, Color b, int size = 128, int count = 4, float share = 0.5f)
        => FromFunction("stripes", size, size, (u, _) => (u * count) % 1f < share ? a : b);

    /// <summary>Value noise between two colours (fractal, tileable).</summary>
    public static Texture Noise(Color low, Color high, int size = 128, float scale = 8f, int seed = 1, int octaves = 4)
        => FromFunction("noise", size, size, (u, v) => Color.Lerp(low, high, Fractal(u, v, scale, seed, octaves)));

    /// <summary>Dark grey asphalt with fine grain, white edge lines and a dashed yellow centre line (for roads, u across).</summary>
    public static Texture Asphalt(int size = 256, bool markings = true, int seed = 7)
    {
        var baseA = new Color(0.2f, 0.2f, 0.22f);
        var baseB = new Color(0.3f, 0.3f, 0.31f);
        return FromFunction("asphalt", size, size, (u, v) =>
        {
            float grain = Fractal(u, v, 32f, seed, 3);
            float speck = Hash((int)(u * size), (int)(v * size), seed + 11);
            var c = Color.Lerp(baseA, baseB, grain);
            if (speck > 0.96f) c = c * 1.35f;
            if (!markings) return c;
            bool edge = (u > 0.04f && u < 0.07f) || (u > 0.93f && u < 0.96f);
            bool centre = MathF.Abs(u - 0.5f) < 0.015f && (v * 4f) % 1f < 0.55f;
            if (edge) return Color.Lerp(c, new Color(0.92f, 0.92f, 0.9f), 0.9f);
            if (centre) return Color.Lerp(c, new Color(0.95f, 0.78f, 0.2f), 0.9f);
            return c;
        });
    }

    /// <summary>Grass: mottled greens with lighter blades.</summary>
    public static Texture Grass(int size = 256, int seed = 3)
    {
        var dark = new Color(0.22f, 0.42f, 0.16f);
        var light = new Color(0.38f, 0.6f, 0.24f);
        return FromFunction("grass", size, size, (u, v) =>
        {
            float patches = Fractal(u, v, 6f, seed, 4);
            float blades = Hash((int)(u * size), (int)(v * size), seed + 5);
            var c = Color.Lerp(dark, light, patches);
            return blades > 0.8f ? c * 1.12f : blades < 0.15f ? c * 0.88f : c;
        });
    }

    /// <summary>A soft round dot, white with alpha falling to 0 at the edge (particles, glows).</summary>
    public static Texture SoftDot(int size = 64)
        => FromFunction("soft dot", size, size, (u, v) =>
        {
            float dx = u - 0.5f, dy = v - 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
            float a = Mathf.Clamp01(1f - d);
            return new Color(1, 1, 1, a * a * (3f - 2f * a));
        });

    // ---- noise -------------------------------------------------------------------------

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Tileable value noise: the lattice wraps every <paramref name="period"/> cells.</summary>
    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int i) => ((i % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, fx), Mathf.LerpUnclamped(c, d, fx), fy);
    }

    /// <summary>Sum of octaves of value noise over u, v in 0..1, normalised to 0..1; tiles across the picture's edges.</summary>
    public static float Fractal(float u, float v, float scale, int seed, int octaves)
    {
        float sum = 0, amp = 1, total = 0;
        int period = Math.Max(1, (int)scale);
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(u * period, v * period, period, seed + o * 17) * amp;
            total += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / total;
    }
}
