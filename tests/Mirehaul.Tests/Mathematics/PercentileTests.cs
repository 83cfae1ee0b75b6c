/*
 * Checks Percentile.Of, which picks a nearest-rank sample from ascending data: the share times the
 * count, rounded up, gives a rank counted from 1. The result is one of the samples, never a blend
 * of two. Small arrays cover the ends and even counts, larger ones the rounding, and the last
 * tests the refused input.
 */
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Mathematics;

public class PercentileTests
{
    private static readonly double[] Ten = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>
    /// With four samples, 0.5 gives rank 2 exactly, while 0.51 gives 2.04 and so rank 3. A share of
    /// 0 would give rank 0 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 7 }, 0.0, 7)]
    [InlineData(new double[] { 7 }, 0.5, 7)]
    [InlineData(new double[] { 7 }, 1.0, 7)]
    [InlineData(new double[] { 1, 2 }, 0.5, 1)] // even count: the lower middle sample
    [InlineData(new double[] { 1, 2, 3 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.51, 3)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.0, 1)] // the smallest sample, not one before it
    [InlineData(new double[] { 1, 2, 3, 4 }, 1.0, 4)] // the largest, never past the end
    [InlineData(new double[] { 3, 3, 3, 9 }, 0.75, 3)]
    public void Nearest_rank_picks_a_sample(double[] sorted, double share, double expected)
    {
        Assert.Equal(expected, Percentile.Of(sorted, share));
    }

    [Theory]
    [InlineData(0.9, 9)]
    [InlineData(0.95, 10)] // 9.5 samples rounds up to the tenth
    [InlineData(0.99, 10)]
    [InlineData(0.1, 1)]
    [InlineData(0.11, 2)]
    public void Ten_samples(double share, double expected)
    {
        Assert.Equal(expected, Percentile.Of(Ten, share));
    }

    [Fact]
    public void A_hundred_samples_put_the_95th_percentile_on_the_95th()
    {
        var samples = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
        Assert.Equal(95, Percentile.Of(samples, 0.95));
        Assert.Equal(99, Percentile.Of(samples, 0.99));
        Assert.Equal(50, Percentile.Of(samples, 0.5));
        // Rounding that product straight up would give rank 8, so the tiny binary excess must be
        // ignored.
        Assert.Equal(7, Percentile.Of(samples, 0.07)); // 0.07 * 100 is a little over 7 in binary
    }

    /// <summary>
    /// NaN compares false with both bounds, so a check written only as below 0 or above 1 would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(-0.01)]
    [InlineData(1.01)]
    [InlineData(double.NaN)]
    public void A_share_outside_zero_to_one_is_refused(double share)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Percentile.Of(Ten, share));
    }

    [Fact]
    public void No_samples_have_no_percentile()
    {
        // Assert.Throws wants this exact type, so the ArgumentOutOfRangeException used for a bad
        // share would fail here.
        Assert.Throws<ArgumentException>(() => Percentile.Of(ReadOnlySpan<double>.Empty, 0.5));
    }
}
