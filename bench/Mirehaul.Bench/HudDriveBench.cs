using Mirehaul.Platform.Input;
using Mirehaul.Tests.Controls;

namespace Mirehaul.Bench;

/// <summary>Frames of the test truck driven through the shipped HUD by keys: throttle held, weaving on the steering wheel.</summary>
internal static class HudDriveBench
{
    public static int Run(string[] args)
    {
        foreach (var (label, fourWheel) in new[] { ("two-wheel drive", false), ("four-wheel drive", true) })
        {
            using var hud = new HudRig();
            hud.StepSeconds(2.5f);
            hud.GearKnob.Value = 3;
            hud.DriveSelector.Value = fourWheel ? 1 : 0;
            hud.Keys(true, Key.W);
            int frame = 0;
            var r = Measure.Run(warmup: 300, runs: 3000, () =>
            {
                // Half a second on each steering key, with a release between, so the wheel turns and springs back.
                int phase = frame++ / 25 % 4;
                hud.Input.SetKey(Key.D, phase == 0);
                hud.Input.SetKey(Key.A, phase == 2);
                hud.Step();
            });
            Console.WriteLine(FormattableString.Invariant(
                $"hud frame ({label}, truck + touch controls + dashboard, 1 physics step): median {r.MedianMicroseconds:0.0} us, p95 {r.P95Microseconds:0.0} us, p99 {r.P99Microseconds:0.0} us, allocated {r.BytesPerRun:0.##} bytes/frame, speed {hud.Car.speed:0} km/h"));
        }
        return 0;
    }
}
