/*
 * Checks the bounds and the repeatability of the game's random numbers. Ranges are tested by
 * drawing many values from a fixed seed, so a result is the same on each run.
 */
namespace Dashguard.Core.Tests.Scene;

public class RandomTests
{
    [Fact]
    public void Float_ranges_include_both_ends()
    {
        Assert.Equal(0f, GameRandom.Unit(0));
        // The largest 24-bit value must give exactly 1, which is what lets a float range reach its
        // upper end.
        Assert.Equal(1f, GameRandom.Unit((1 << 24) - 1));
        var r = new GameRandom(3);
        float lo = 1, hi = 0;
        for (int i = 0; i < 100_000; i++)
        {
            float v = r.Range(-2f, 2f);
            Assert.InRange(v, -2f, 2f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        // Being within bounds is not enough; the draws must also come close to both ends.
        Assert.True(lo < -1.99f && hi > 1.99f);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_every_other_value(int min, int max)
    {
        var r = new GameRandom(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For -2 and 2 the values are -2, -1, 0 and 1, so four must be seen.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_lower_bound_and_a_seed_repeats_its_run()
    {
        Assert.Equal(4, new GameRandom(1).Range(4, 4));
        var a = new GameRandom(99); var b = new GameRandom(99);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0f, 100f), b.Range(0f, 100f));
    }
}
