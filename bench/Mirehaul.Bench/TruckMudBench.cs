using System.Diagnostics;
using System.Globalization;
using Mirehaul.Tests.Truck;

namespace Mirehaul.Bench;

/// <summary>
/// The shipped truck with every component it carries, circling in the deep mud of the driving
/// test ground in four-wheel drive, headless at 60 frames a second: how many simulated seconds
/// run per wall second, and what the frames allocate once the drive has settled.
/// </summary>
internal static class TruckMudBench
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 90f;
        Console.WriteLine(Drive(seconds, Environment.GetEnvironmentVariable("BENCH_TRACE_ALLOC") == "1").Line);
        return 0;
    }

    public readonly record struct Result(double SimulatedPerWall, string Line);

    /// <summary>The settled drive for <paramref name="seconds"/> simulated seconds, timed.</summary>
    public static Result Drive(float seconds, bool trace)
    {
        using var g = new DrivingGround("In Deep Mud").Settle();
        g.FourWheelDrive(on: true);
        g.GearKnob(drive: true);
        g.Hold("Gas");
        g.Hold("Left");
        // Settle into the circle: every wheel has its clumps out and every path has run once.
        g.StepSeconds(30f);

        int frames = (int)(seconds / DrivingGround.Frame);
        int allocatingFrames = 0;
        long largest = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int clumpsBefore = CountClumps(g);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            g.Engine.RunFrame(DrivingGround.Frame);
            long used = GC.GetAllocatedBytesForCurrentThread() - a;
            if (used > 0)
            {
                allocatingFrames++;
                largest = Math.Max(largest, used);
                if (trace) Console.WriteLine(FormattableString.Invariant($"  frame {i}: {used} bytes, gear {g.Car.currentGear}{(g.Car.changingGear ? " (shifting)" : "")}, {CountClumps(g)} clumps, wheels in mud {InMud(g)}, at {g.Position.X:0.0},{g.Position.Z:0.0}"));
            }
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int clumps = CountClumps(g) - clumpsBefore;
        return new Result(seconds / wall, FormattableString.Invariant(
            $"truck-mud: {seconds:0} s simulated in {wall:0.00} s wall = {seconds / wall:0} simulated s per wall s; {(double)bytes / frames:0.#} bytes/frame on average, {allocatingFrames} of {frames} frames allocated (largest {largest} bytes), {clumps} new mud clumps made (each wheel makes its own with the truck); still in the mud at {g.Position.X:0},{g.Position.Z:0}, {g.SpeedKmh:0.0} km/h"));
    }

    private static int InMud(DrivingGround g)
    {
        int n = 0;
        foreach (var w in g.Car.allWheelColliders) if (w.inmud) n++;
        return n;
    }

    private static int CountClumps(DrivingGround g)
    {
        int n = 0;
        foreach (var o in g.Engine.Objects)
            if (o.Name.StartsWith("Camur", StringComparison.Ordinal) && o.Name.EndsWith("(Clone)", StringComparison.Ordinal)) n++;
        return n;
    }
}
