namespace Mirehaul.Platform.Mathematics;

/// <summary>
/// The one percentile every timing report uses: nearest rank, so the answer is always one of
/// the samples (the median of an even count is the lower middle one).
/// </summary>
public static class Percentile
{
    /// <summary>The smallest sample with at least <paramref name="share"/> of the samples at or below it.</summary>
    /// <param name="sorted">Samples in ascending order; at least one.</param>
    /// <param name="share">0 to 1: 0.5 is the median, 0.95 the 95th percentile.</param>
    public static double Of(ReadOnlySpan<double> sorted, double share)
    {
        if (sorted.IsEmpty) throw new ArgumentException("no samples", nameof(sorted));
        if (!(share >= 0 && share <= 1)) throw new ArgumentOutOfRangeException(nameof(share), share, "share must be between 0 and 1");
        // Less a hair, so a share that is a whole rank in decimals (0.07 of 100) is not pushed up one by rounding.
        int rank = (int)Math.Ceiling(share * sorted.Length - 1e-9);
        return sorted[Math.Max(rank, 1) - 1];
    }
}
