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
        var rb = f.Box("Box", new Vector3(0, 3, 0), 10f);
        var log = rb.Object.AddComponent<EventLog>();
        for (int i = 0; i < 150; i++)
        {
            f.RunSteps(1);
            if (i % 10 == 0 || log.Contacts.Count > 0 && i < 80) Console.WriteLine($"{i} y={rb.Placement.Position.Y:F4} vy={rb.Velocity.Y:F3} sleep={rb.IsSleeping} contacts={log.Contacts.Count}");
        }
        foreach (var e in log.Entries) Console.WriteLine(e);
        Console.WriteLine($"deact time {rb.body!.DeactivationTime} thr {rb.body.DeactivationThreshold} allow {f.World.Native.AllowDeactivation} active {rb.body.IsActive} v {rb.body.Velocity} w {rb.body.AngularVelocity}");
    }
}
