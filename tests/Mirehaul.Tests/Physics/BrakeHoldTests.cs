/*
 * Checks that six braked wheels share the load of a truck on a slope. The test tilts a ground box,
 * sets a truck with six wheel colliders on it, brakes the wheels equally and measures how far the
 * body creeps once it has settled. The two slopes lie on either side of what the summed brakes can
 * hold.
 */
using System.Numerics;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class BrakeHoldTests
{
    /// <summary>
    /// A 4 t body on six braked wheels of 0.58 m on a slope: each brake alone holds a sixth of
    /// what the slope asks (833 N·m against 4730 N·m in all at 12 degrees), together they hold it.
    /// </summary>
    [Theory]
    [InlineData(12f, true)]
    [InlineData(16f, false)]
    public void Braked_wheels_hold_the_body_together_up_to_what_their_brakes_add_up_to(float slope, bool holds)
    {
        using var f = new PhysicsFixture();
        var tilt = Angles.FromEuler(-slope, 0f, 0f);
        var ground = f.Engine.CreateObject("Slope");
        // The box centre is turned with the tilt, so the top face passes through the world origin
        // at either slope.
        ground.Placement.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, -0.5f, 0f), tilt), tilt);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 80f);

        f.Engine.BeginBatch();
        var truck = f.Engine.CreateObject("Truck");
        truck.Placement.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, 0.2f, 0f), tilt), tilt);
        truck.AddComponent<BoxCollider>().Size = new Vector3(2.3f, 0.5f, 7f);
        truck.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 1.1f, 0f);
        var body = truck.AddComponent<RigidBody>();
        body.Mass = 4000f;
        var wheels = new List<WheelCollider>();
        foreach (float z in new[] { 2.4f, -1.3f, -2.7f })
            foreach (float x in new[] { -1f, 1f })
            {
                var w = f.Engine.CreateObject("Wheel", truck.Placement);
                w.Placement.LocalPosition = new Vector3(x, 0.78f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.58f;
                wc.SuspensionDistance = 0.32f;
                wc.Suspension = new SuspensionSpring(95000f, 9500f, 0.3f);
                wheels.Add(wc);
            }
        f.Engine.EndBatch();
        // Six brakes give 4998 N·m. At 16 degrees the slope asks about 4000 x 9.81 x sin 16° x
        // 0.58 = 6270 N·m, so the truck must roll.
        foreach (var wc in wheels) wc.BrakeTorque = 833f;

        f.Run(3f);
        var settled = body.Position;
        f.Run(10f);
        float moved = Vector3.Distance(settled, body.Position);
        Assert.True(holds == moved < 0.05f, $"moved {moved:0.000} m in 10 s on {slope} degrees");
    }
}
