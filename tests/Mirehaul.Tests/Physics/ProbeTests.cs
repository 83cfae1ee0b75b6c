/*
 * Traces on the console how a box that starts inside a trigger zone, lands and falls asleep
 * changes the zone's log.
 */
using System.Numerics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class ProbeTests
{
    [Fact]
    public void Probe()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var zoneLog = zone.AddComponent<EventLog>();
        var rb = f.Box("Sleeper", new Vector3(0, 1.5f, 0), 1f);
        int n = 0;
        bool lastSleep = false;
        for (int i = 0; i < 400; i++)
        {
            f.RunSteps(1);
            // A line is printed when the log has grown or the sleep state has flipped since the
            // last line; 400 steps are 8 s.
            if (zoneLog.Entries.Count != n || rb.IsSleeping != lastSleep)
            {
                Console.WriteLine($"step {i}: sleeping {rb.IsSleeping} {string.Join(",", zoneLog.Entries)} y={rb.Position.Y}");
                n = zoneLog.Entries.Count; lastSleep = rb.IsSleeping;
            }
        }
    }
}
