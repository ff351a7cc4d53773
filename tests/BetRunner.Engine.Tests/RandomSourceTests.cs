/*
 * Pins down the bounds and repeatability of RandomSource, using a rigged generator for the exact
 * ends of a range and fixed seeds for ordinary draws.
 */
using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

public class RandomSourceTests
{
    /// <summary>A generator whose every draw is the lowest or the highest it may give.</summary>
    private sealed class ExtremeRandom(bool high) : Random
    {
        /// <summary>
        /// The only draw overridden, so the float checks below hold only if floats are drawn
        /// through this overload too.
        /// </summary>
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Integer_ranges_exclude_the_upper_bound_and_float_ranges_include_both(bool high)
    {
        var r = new RandomSource(new ExtremeRandom(high));
        Assert.Equal(high ? 9 : 0, r.Range(0, 10));
        Assert.Equal(high ? 2.5f : -2.5f, r.Range(-2.5f, 2.5f));
        Assert.Equal(high ? 1f : 0f, r.Value);
    }

    [Fact]
    public void Draws_stay_in_range_and_an_empty_range_gives_its_minimum()
    {
        var r = new RandomSource(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = r.Range(3, 7);
            Assert.InRange(n, 3, 6);
            seen.Add(n);
            Assert.InRange(r.Range(1f, 2f), 1f, 2f);
        }

        // All of 3, 4, 5 and 6 came up, so no value in the range is unreachable.
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, r.Range(5, 5));
        // A reversed range also gives its first argument, where Random.Next(5, 2) would throw.
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (var i = 0; i < 50; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}
