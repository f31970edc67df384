/*
 * Checks the limits and repeatability of RandomSource and the shape of Noise.Perlin by drawing
 * many samples. Seeds and sample points are fixed, so a run gives the same result each time.
 */
namespace Airtime.Engine.Tests.Numbers;

public sealed class RandomAndNoiseTests
{
    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_the_lower()
    {
        var r = new RandomSource(3);
        var seen = new HashSet<int>();
        // Four values are possible. With 2000 draws a fair source has practically no chance of
        // missing one, so the set shows both ends of the range.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(2, 6));
        Assert.Equal(new[] { 2, 3, 4, 5 }, seen.OrderBy(x => x));
        // An empty range gives back its lower bound and does not throw.
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void Float_ranges_stay_within_both_bounds_inclusive()
    {
        var r = new RandomSource(5);
        for (int i = 0; i < 10000; i++)
        {
            float v = r.Range(-1f, 1f);
            Assert.InRange(v, -1f, 1f);
        }
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
        Assert.InRange(r.Value, 0f, 1f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers_and_reseeding_restarts_them()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => new RandomSource(43).Range(0, 1000)));
    }

    [Fact]
    public void Perlin_noise_stays_in_0_to_1_is_smooth_and_varies()
    {
        float min = 1f, max = 0f, biggestStep = 0f;
        for (int i = 0; i < 4000; i++)
        {
            // x runs from -50 to about 98, so negative coordinates and the crossing of zero are
            // covered too.
            float x = i * 0.037f - 50f, y = i * 0.011f + 3.3f;
            float v = Noise.Perlin(x, y);
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(Noise.Perlin(x + 0.001f, y) - v));
        }
        Assert.True(max - min > 0.4f, $"noise barely varies: {min}..{max}");
        // A change below 0.01 over a distance of 0.001 caps the slope at 10 per unit, which a jump
        // between noise cells would exceed.
        Assert.True(biggestStep < 0.01f, $"noise jumps by {biggestStep} over 0.001");
        Assert.Equal(Noise.Perlin(12.3f, 4.56f), Noise.Perlin(12.3f, 4.56f));
    }
}
