using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Xunit.Abstractions;

namespace Mirehaul.Tests.Truck;

public sealed class TrailerTests(ITestOutputHelper output)
{
    [Fact]
    public void The_trailer_stays_on_the_hook_upright_and_behind_the_truck_through_a_bend()
    {
        // At the start spot: moving the truck elsewhere would leave the trailer's own body behind.
        using var g = new DrivingGround("Start", "TruckWithTrailer").Settle();
        var trailer = g.Truck.GetComponentInChildren<VLK_TruckTrailer>()!;
        Assert.Same(g.Car, trailer.carController);
        var hinge = trailer.Object.GetComponent<HingeJoint>()!;
        Assert.Same(g.Body, hinge.ConnectedBody);

        g.GearKnob(drive: true);
        g.Hold("Gas");
        // The drawbar eye as a point on the truck when parked: the hinge must keep it there.
        var hook = g.Truck.Placement.InverseTransformPoint(trailer.Placement.TransformPoint(hinge.Anchor));
        float Gap() => Vector3.Distance(trailer.Placement.TransformPoint(hinge.Anchor), g.Truck.Placement.TransformPoint(hook));
        float Behind() => -Vector3.Dot(g.Truck.Placement.Forward, trailer.Placement.Position - g.Position);
        float parked = Behind();
        g.StepSeconds(12f);
        float straight = g.SpeedKmh;
        g.Hold("Right");
        float worstGap = 0f, worstRoll = 0f;
        for (int i = 0; i < 60 * 4; i++)
        {
            g.Step();
            worstGap = MathF.Max(worstGap, Gap());
            worstRoll = MathF.Max(worstRoll, MathHelpers.Angle(trailer.Placement.Up, Vector3.UnitY));
        }
        float behind = Behind();
        output.WriteLine($"towing: {straight:0.0} km/h after 12 s, the drawbar eye at most {worstGap:0.00} m off its hook in the bend, trailer roll at most {worstRoll:0.0}, {behind:0.00} m behind ({parked:0.00} m parked)");
        Assert.True(straight > 25f, $"{straight:0.0} km/h");
        // The hinge gives a little under the bend's load (it also holds the trailer's roll to the truck's).
        Assert.True(worstGap < 0.25f, $"the eye came {worstGap:0.00} m off its hook");
        Assert.True(worstRoll < 10f, $"trailer rolled {worstRoll:0.0}");
        // Swung out in the bend it comes nearer along the heading, but still trails well back, not folded beside the cab.
        Assert.True(behind > 0.6f * parked, $"trailer {behind:0.00} m behind, {parked:0.00} m when parked");
    }
}
