/*
 * Times a physics scene step by step and reports what a step costs and allocates. Run builds the
 * scene, times one terrain chunk rebuild, then loops over Drive and StepOnce, keeping figures for
 * StepOnce alone. The timings are sorted at the end, so the percentiles and the maximum come from
 * one array.
 */
using System.Diagnostics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Bench.Physics;

/// <summary>
/// A six-wheel truck driving over a 256 x 256 terrain with 100 static trees and 50 loose boxes:
/// physics step cost (median, 99th percentile) and bytes allocated per step.
/// </summary>
public static class PhysicsBenchmark
{
    public static int Run(ReadOnlySpan<string> args)
    {
        // A missing or unparsable first argument falls back to 3000 measured steps.
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        using var scene = new OwnPhysicsScene(50);
        var terrain = scene.Terrain;
        var truck = scene.Truck;

        // One chunk rebuilt, as deforming ground would.
        var rebuild = Stopwatch.StartNew();
        terrain.RebuildChunk(terrain.ChunkCount / 2);
        double chunkMs = rebuild.Elapsed.TotalMilliseconds;

        const int warmup = 300;
        const float step = OwnPhysicsScene.Step;
        var times = new double[steps];
        long allocated = 0, worstAllocation = 0;
        // Microseconds per timestamp tick: a frequency of 10,000,000 gives 0.1, so 2,500 ticks
        // read as 250 us.
        double tick = 1_000_000.0 / Stopwatch.Frequency;
        // Negative indices are the warm-up: they step the scene as usual but leave before anything
        // is stored, so times[0] is the step after 300 unrecorded ones.
        for (int i = -warmup; i < steps; i++)
        {
            scene.Drive();
            // Read after Drive and outside the two timestamps, so neither the inputs nor this call
            // count as step time. The counter covers this thread only.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            scene.StepOnce();
            long end = Stopwatch.GetTimestamp();
            long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (i < 0) continue;
            times[i] = (end - start) * tick;
            allocated += used;
            worstAllocation = Math.Max(worstAllocation, used);
            if (used > 0 && Environment.GetEnvironmentVariable("BENCH_TRACE_ALLOC") == "1") Console.WriteLine($"step {i}: {used} bytes");
        }
        Array.Sort(times);
        double median = Percentile.Of(times, 0.5);
        double p99 = Percentile.Of(times, 0.99);
        var p = truck.Position;
        Console.WriteLine($"terrain: {terrain.TriangleCount} triangles in {terrain.ChunkCount} chunks, built in {scene.TerrainMilliseconds:F0} ms; one chunk rebuilt in {chunkMs:F1} ms");
        Console.WriteLine($"steps measured: {steps} (after {warmup} warm-up), step {step} s");
        Console.WriteLine($"step cost: median {median:F1} us, p99 {p99:F1} us, max {times[^1]:F1} us");
        Console.WriteLine($"allocated: {(double)allocated / steps:F2} bytes per step (worst single step {worstAllocation} bytes)");
        Console.WriteLine($"truck: at ({p.X:F1}, {p.Y:F1}, {p.Z:F1}), speed {truck.Velocity.Length():F1} m/s, grounded wheels {scene.GroundedWheels}");
        return 0;
    }
}
