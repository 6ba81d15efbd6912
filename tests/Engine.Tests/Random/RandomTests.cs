/*
 * Checks the engine's random source: repeatability by seed, the bounds of integer and float
 * ranges, and evenness of integer draws. Tests build a RandomSource with a fixed seed, so a
 * failure repeats exactly; the first also goes through the shared Rand entry point. Integer ranges
 * exclude max while float ranges may return it, and the assertions depend on that difference.
 */
using Heartstrings.Engine.Tests.Core;

namespace Heartstrings.Engine.Tests.Random;

public class RandomTests
{
    [Fact]
    public void A_seed_gives_the_same_sequence_and_another_seed_another()
    {
        static List<float> Draw(int seed)
        {
            var r = new RandomSource(seed);
            var list = new List<float>();
            for (int i = 0; i < 20; i++) { list.Add(r.Range(0, 1000)); list.Add(r.Range(-1f, 1f)); }
            return list;
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));

        // Holds only while the fixture's runtime starts from seed 1 and Rand draws from that
        // runtime's source.
        var rt = Fixture.NewRuntime();
        int first = Rand.Range(0, 1 << 30);
        rt.Random.Seed(1);
        Assert.Equal(first, Rand.Range(0, 1 << 30));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(0, 7)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_never_reaches_max(int min, int max)
    {
        var r = new RandomSource(3);
        bool sawMin = false;
        for (int i = 0; i < 20_000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            sawMin |= v == min;
        }
        // Without the long cast the full-range row would overflow int. Only narrow ranges must hit
        // min: with seven values, 20,000 draws practically cannot miss it.
        if ((long)max - min < 100) Assert.True(sawMin);
    }

    [Fact]
    public void An_empty_int_range_gives_min()
    {
        var r = new RandomSource(3);
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
    }

    [Fact]
    public void Int_range_is_roughly_uniform()
    {
        // 10 buckets, 100 000 draws: chi-square with 9 degrees of freedom stays under 27.9 with probability 0.999.
        var r = new RandomSource(11);
        const int buckets = 10, draws = 100_000;
        var counts = new int[buckets];
        for (int i = 0; i < draws; i++) counts[r.Range(0, buckets)]++;
        double expected = draws / (double)buckets;
        double chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 27.9, $"chi-square {chi:F1}: {string.Join(",", counts)}");
    }

    [Fact]
    public void Float_range_stays_within_both_bounds()
    {
        var r = new RandomSource(5);
        float lo = 1, hi = 0;
        for (int i = 0; i < 50_000; i++)
        {
            float v = r.Range(0f, 1f);
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        // With 50,000 draws, about 50 should fall within 0.001 of each bound.
        Assert.True(lo < 0.001f && hi > 0.999f);
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
    }

    [Theory]
    [InlineData(-1.344348f, 3.150378f)] // min + (max - min) rounds to 3.1503782 here
    [InlineData(-6.6114545f, 0.5250529f)]
    [InlineData(3.150378f, -1.344348f)]
    public void The_top_of_the_float_range_is_max_itself(float min, float max)
    {
        // Exact equality is intended, with no rounding error at either end, also when min is above
        // max as in the third row.
        Assert.Equal(max, RandomSource.Between(min, max, 1f));
        Assert.Equal(min, RandomSource.Between(min, max, 0f));
    }
}
