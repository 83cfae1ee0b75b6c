/*
 * Calls a step untimed to warm it up, then times each further call alone and reports percentiles
 * of the sorted times with the mean allocation per call.
 */
using System.Diagnostics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Bench;

/// <summary>Times repeated runs of one step and counts what they allocate.</summary>
internal static class Measure
{
    public readonly record struct Result(double MedianMicroseconds, double P95Microseconds, double P99Microseconds, double BytesPerRun);

    public static Result Run(int warmup, int runs, Action step)
    {
        for (int i = 0; i < warmup; i++) step();
        var samples = new double[runs];
        // Read after the sample array exists, so the array is not counted. The counter covers this
        // thread only, not what a step allocates on others.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        return new Result(Percentile.Of(samples, 0.5), Percentile.Of(samples, 0.95), Percentile.Of(samples, 0.99), (double)bytes / runs);
    }
}
