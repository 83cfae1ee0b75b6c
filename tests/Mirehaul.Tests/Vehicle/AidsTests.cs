/*
 * Checks the truck's driving aids: the steering helper's direction markers, the traction helper's
 * grip factor and traction control. Each test makes a TruckRig, lets it settle, forces a state on
 * the body or the controller's inputs, steps the simulation, and reads the result from the
 * controller or its wheels. Imposed velocities are set again before each step, since the physics
 * step may change them.
 */
using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Vehicle;

public sealed class AidsTests
{
    [Fact]
    public void The_steering_helper_makes_its_direction_markers_and_rests_while_a_wheel_is_in_the_air()
    {
        using var rig = new TruckRig().Settle(1f);
        var cc = rig.Controller;
        var velocity = cc.velocityDirection!;
        var steering = cc.steeringDirection!;
        Assert.Equal("Velocity Direction", velocity.Object.Name);
        Assert.Same(rig.Truck.Placement, velocity.Parent);
        Assert.Equal(new Vector3(-1f, 2f, 0f), velocity.LocalPosition);
        Assert.Equal(new Vector3(1f, 2f, 0f), steering.LocalPosition);
        Assert.Equal(new Vector3(0.1f, 0.1f, 3f), steering.LocalScale);

        rig.Truck.Placement.SetPositionAndRotation(new Vector3(0f, 30f, 0f), Quaternion.Identity);
        rig.Step();
        // The reference is taken after the step in the air, so the ten steps that follow must
        // leave the rotation exactly as it was despite the forced yaw.
        var before = velocity.LocalRotation;
        for (int i = 0; i < 10; i++)
        {
            rig.Body.Velocity = new Vector3(0f, 0f, 8f);
            rig.Body.AngularVelocity = new Vector3(0f, 1f, 0f);
            rig.Step();
        }
        Assert.Equal(before, velocity.LocalRotation);

        rig.Truck.Placement.SetPositionAndRotation(new Vector3(0f, 0.45f, 0f), Quaternion.Identity);
        rig.Body.Velocity = Vector3.Zero;
        // The wheels need time to touch down again, because the markers rest until they do. Only
        // then does the same motion turn the velocity marker.
        rig.Step(25);
        for (int i = 0; i < 5; i++)
        {
            rig.Body.Velocity = new Vector3(0f, 0f, 8f);
            rig.Body.AngularVelocity = new Vector3(0f, 1f, 0f);
            rig.Step();
        }
        Assert.True(velocity.LocalEulerAngles.Y is > 1f and < 180f, $"velocity marker at {velocity.LocalEulerAngles}");
    }

    [Theory]
    [InlineData(-1f, 0.8f)]
    [InlineData(1f, 1f)]
    public void The_traction_helper_softens_front_grip_only_when_steering_against_the_slide(float steer, float factor)
    {
        // The steering helper is turned off so that the traction helper is tried without it.
        using var rig = new TruckRig(new TruckSetup { Configure = c => c.steeringHelper = false }).Settle(1f);
        var cc = rig.Controller;
        cc.steerInput = steer;
        for (int i = 0; i < 4; i++)
        {
            // Sliding to the right of the heading while yawing at 2 rad/s.
            rig.Body.Velocity = new Vector3(3f, 0f, 5f);
            rig.Body.AngularVelocity = new Vector3(0f, 2f, 0f);
            rig.Step();
        }
        Assert.True(cc.angle > 0f, $"slide angle {cc.angle}");
        Assert.Equal(factor, cc.FrontLeftWheelCollider!.tractionHelpedSidewaysStiffness, 2);
        Assert.Equal(factor, cc.FrontRightWheelCollider!.tractionHelpedSidewaysStiffness, 2);
        // The factor applies to the front axle; the rear wheel checked here keeps exactly 1
        // whichever way the truck steers.
        Assert.Equal(1f, cc.RearLeftWheelCollider!.tractionHelpedSidewaysStiffness);
    }

    [Fact]
    public void Traction_control_trims_the_torque_of_a_spinning_wheel()
    {
        using var rig = new TruckRig(new TruckSetup { GroundMaterial = "Mud" }).Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(1);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        bool acted = false;
        // The flag is read after each step and the loop stops at the first true, so a brief
        // intervention is not missed. 200 steps is the limit before the test fails.
        for (int i = 0; i < 200 && !acted; i++)
        {
            rig.Step();
            acted = cc.TCSAct;
        }
        Assert.True(acted);
    }
}
