namespace Airtime.Engine;

/// <summary>Seedable uniform random numbers. Integer ranges exclude the upper bound; float ranges include it.</summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int? seed = null) => rng = seed is { } s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>min ≤ result &lt; max; returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>min ≤ result ≤ max.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble excludes 1; scale by a hair more than 1 and clamp so both ends can come up.
        double t = Math.Min(1.0, rng.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>0 ≤ result ≤ 1.</summary>
    public float Value => Range(0f, 1f);
}

/// <summary>Static view of the current world's random numbers.</summary>
public static class Rng
{
    private static RandomSource R => World.Current.Random;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
}

/// <summary>Two-dimensional gradient noise with values in 0..1.</summary>
public static class Noise
{
    private static readonly int[] perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        // A fixed table: noise is part of level looks and must not change between runs.
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        var r = new System.Random(1337);
        for (int i = 255; i > 0; i--) { int j = r.Next(i + 1); (p[i], p[j]) = (p[j], p[i]); }
        var full = new int[512];
        for (int i = 0; i < 512; i++) full[i] = p[i & 255];
        return full;
    }

    public static float Perlin(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = perm[perm[xi] + yi], ab = perm[perm[xi] + yi + 1];
        int ba = perm[perm[xi + 1] + yi], bb = perm[perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // within -1..1
        return Math.Clamp(n * 0.5f + 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y, 1 => -x + y, 2 => x - y, 3 => -x - y,
        4 => x, 5 => -x, 6 => y, _ => -y,
    };
}
