using Mirehaul.Tests.Vehicle;

namespace Mirehaul.Bench;

/// <summary>Frames of the six-wheeled truck driving on firm ground and through mud, steering and shifting.</summary>
internal static class TruckDriveBench
{
    public static int Run(string[] args)
    {
        foreach (var (label, material, fourWheel) in new[] { ("firm, two-wheel drive", "Default", false), ("mud, four-wheel drive", "Mud", true) })
        {
            using var rig = new TruckRig(new TruckSetup { GroundMaterial = material });
            var cc = rig.Controller;
            rig.Settle();
            cc.ChangeWheel(fourWheel ? 1 : 0);
            cc.GearKnob(3);
            cc.gasInput = 1f;
            int frame = 0;
            var r = Measure.Run(warmup: 300, runs: 3000, () =>
            {
                // Weave, so steering, aids and the gearbox all take part.
                cc.steerInput = (frame++ / 120) % 2 == 0 ? 0.4f : -0.4f;
                rig.Step();
            });
            Console.WriteLine(FormattableString.Invariant(
                $"truck frame ({label}, 1 physics step): median {r.MedianMicroseconds:0.0} us, p95 {r.P95Microseconds:0.0} us, p99 {r.P99Microseconds:0.0} us, allocated {r.BytesPerRun:0.##} bytes/frame, speed {cc.speed:0} km/h, gear {cc.currentGear}"));
        }
        return 0;
    }
}
