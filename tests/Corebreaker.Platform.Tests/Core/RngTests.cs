/*
 * Pins down the ranges of the shared random generator: int draws leave out the upper bound, float
 * draws can reach both ends. Ranges are tested by many seeded draws, and their exact ends by
 * swapping in a Random that returns only extremes. The generator is static, so tests that swap it
 * restore it in a finally block, and the class shares the "Engine" collection.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Core;

[Collection("Engine")]
public sealed class RngTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void An_int_draw_gives_the_lower_bound_up_to_one_below_the_upper(int a, int b)
    {
        Rng.InitState(7);
        var seen = new HashSet<int>();
        // The widest range here has four values (-2 to 1), so 2000 draws will surely meet them
        // all. Comparing sets catches both a missing value and one outside the range.
        for (var i = 0; i < 2000; i++) seen.Add(Rng.Range(a, b));
        Assert.Equal(Enumerable.Range(a, b - a).ToHashSet(), seen);
    }

    /// <summary>
    /// Covers equal bounds and reversed ones: (5, 1) gives 5 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    public void An_int_draw_with_an_empty_range_gives_the_lower_bound(int a, int b)
        => Assert.Equal(a, Rng.Range(a, b));

    [Fact]
    public void A_float_draw_stays_within_both_ends()
    {
        Rng.InitState(3);
        for (var i = 0; i < 10000; i++) Assert.InRange(Rng.Range(-1f, 2f), -1f, 2f);
        Assert.Equal(1.5f, Rng.Range(1.5f, 1.5f));
    }

    /// <summary>A generator whose every int draw is the lowest or the highest value allowed.</summary>
    private sealed class EndsOnly(bool highest) : Random
    {
        /// <summary>
        /// Only this overload is replaced, so the float tests get exact ends only while Rng makes
        /// its floats from a bounded int draw. Drawing them another way would bypass this class.
        /// </summary>
        public override int Next(int minValue, int maxValue) => highest ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 2f)]
    public void A_float_draw_can_give_either_end_exactly(bool highest, float expected)
    {
        Rng.Use(new EndsOnly(highest));
        try
        {
            Assert.Equal(expected, Rng.Range(-1f, 2f));
            Assert.Equal(highest ? 1f : 0f, Rng.Value);
        }
        finally
        {
            Rng.Reset();
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void An_int_draw_never_gives_its_upper_bound_even_at_the_generators_top(bool highest, int expected)
    {
        Rng.Use(new EndsOnly(highest));
        try
        {
            // With the top draw the override returns 3 - 1 = 2, so Rng has to pass the upper bound
            // on unchanged.
            Assert.Equal(expected, Rng.Range(0, 3));
        }
        finally
        {
            Rng.Reset();
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        Rng.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.InitState(42);
        var second = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }
}
