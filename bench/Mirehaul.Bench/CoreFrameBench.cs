/*
 * Times whole engine frames under many small updates: Run fills an engine with objects that each
 * carry a Spinner, then has Measure.Run call RunFrame.
 */
using Mirehaul.Platform.Core;

namespace Mirehaul.Bench;

/// <summary>One engine frame with 2,000 objects, each carrying a per-frame component.</summary>
internal static class CoreFrameBench
{
    private sealed class Spinner : Component
    {
        public float Speed = 30f;
        private float angle;

        protected override void Tick()
        {
            angle += Speed * Engine.Time.DeltaTime;
            // One subtraction is enough while a step adds no more than 360 degrees; at speed 30, a
            // step of 1/60 s adds 0.5.
            if (angle > 360f) angle -= 360f;
        }
    }

    public static int Run(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 2000;
        using var engine = new Engine();
        for (int i = 0; i < objects; i++) engine.CreateObject("o" + i).AddComponent<Spinner>();
        var r = Measure.Run(warmup: 600, runs: 6000, () => engine.RunFrame(1f / 60f));
        Console.WriteLine(FormattableString.Invariant(
            $"frame, {objects} objects with a per-frame component: median {r.MedianMicroseconds:0.0} us, p95 {r.P95Microseconds:0.0} us, allocated {r.BytesPerRun:0.##} bytes/frame"));
        return 0;
    }
}
