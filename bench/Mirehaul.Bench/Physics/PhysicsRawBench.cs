/*
 * Steps two builds of the same scene in alternating blocks and compares their step times. Both are
 * warmed up together, then each round times a block of our steps followed by a block of raw steps.
 * A round yields its own medians and ratio, and its samples also go into the pooled arrays behind
 * the final medians. Drive must come before each of our steps, while the raw scene works out its
 * wheel forces inside StepOnce.
 */
using System.Diagnostics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Bench.Physics;

/// <summary>
/// The physics bench's scene in our physics layer and on raw Jitter, in one process, stepped in
/// turn round by round so both see the same machine: the median step of each and their ratio.
/// </summary>
public static class PhysicsRawBench
{
    public static int Run(string[] args)
    {
        int boxes = Option(args, "--boxes", 50);
        int rounds = Option(args, "--rounds", 8);
        int steps = Option(args, "--steps", 500);
        // Option returns -1 for a value it cannot read, which fails each of these checks, so a
        // mistyped number ends in the usage text.
        if (boxes < 0 || rounds < 1 || steps < 1)
        {
            Console.Error.WriteLine("usage: physics-raw [--boxes N (50)] [--rounds N (8)] [--steps per round (500)]");
            return 2;
        }
        using var own = new OwnPhysicsScene(boxes);
        var raw = new RawPhysicsScene(boxes);
        const int warmup = 300;
        for (int i = 0; i < warmup; i++)
        {
            own.Drive();
            own.StepOnce();
            raw.StepOnce();
        }
        // One slot per step over all rounds: with 8 rounds of 500 steps there are 4000, and round
        // index 2 fills 1000 to 1499.
        var ownAll = new double[rounds * steps];
        var rawAll = new double[rounds * steps];
        var ratios = new double[rounds];
        var ownRound = new double[steps];
        var rawRound = new double[steps];
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < steps; i++)
            {
                own.Drive();
                long t0 = Stopwatch.GetTimestamp();
                own.StepOnce();
                ownRound[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                raw.StepOnce();
                rawRound[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            ownRound.CopyTo(ownAll, r * steps);
            rawRound.CopyTo(rawAll, r * steps);
            // Sorted in place only after the copy; the next round overwrites each slot.
            Array.Sort(ownRound);
            Array.Sort(rawRound);
            double o = Percentile.Of(ownRound, 0.5), w = Percentile.Of(rawRound, 0.5);
            // Above 1 means our layer is slower: 120 us against 100 us gives 1.20.
            ratios[r] = o / w;
            Console.WriteLine($"round {r + 1}: ours {o:F1} us, raw Jitter {w:F1} us, ratio {ratios[r]:F2}");
        }
        Array.Sort(ownAll);
        Array.Sort(rawAll);
        // Sorting puts the smallest and largest ratio at the two ends, which the summary prints as
        // the range.
        Array.Sort(ratios);
        double ownMedian = Percentile.Of(ownAll, 0.5), rawMedian = Percentile.Of(rawAll, 0.5);
        Console.WriteLine($"physics-raw: {boxes} boxes, {rounds} rounds of {steps} steps each after {warmup} warm-up: "
            + $"ours median {ownMedian:F1} us, raw Jitter median {rawMedian:F1} us, ratio {ownMedian / rawMedian:F2} "
            + $"(per round {ratios[0]:F2}-{ratios[^1]:F2}, median {Percentile.Of(ratios, 0.5):F2})");
        var p = own.Truck.Position;
        var q = raw.TruckPosition;
        Console.WriteLine($"trucks: ours at ({p.X:F1}, {p.Z:F1}) {own.Truck.Velocity.Length():F1} m/s, {own.GroundedWheels} wheels grounded; "
            + $"raw at ({q.X:F1}, {q.Z:F1}) {raw.TruckSpeed:F1} m/s, {raw.GroundedWheels} wheels grounded");
        return 0;
    }

    /// <summary>
    /// Reads the word after the first match of the name: "--boxes 20" gives 20, a missing name
    /// gives the fallback, and a name with no number after it gives -1.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        return i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : -1;
    }
}
