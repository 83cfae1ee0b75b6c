using Mirehaul.Platform.Input;

namespace Mirehaul.Tests.Truck;

/// <summary>One frame follows the data: keys, the on-screen controls, the truck, its wheels.</summary>
public sealed class FrameOrderTests
{
    [Theory]
    [InlineData(0, Key.D, 1f)]
    [InlineData(0, Key.A, -1f)]
    [InlineData(1, Key.D, 1f)]
    [InlineData(1, Key.A, -1f)]
    public void A_key_pressed_this_frame_reaches_the_front_wheels_and_the_throttle_in_this_frame(int steerMethod, Key steerKey, float side)
    {
        using var g = new DrivingGround("Road").Settle();
        // 0 the on-screen wheel, 1 the left and right buttons.
        g.Car.SteerMethod(steerMethod);
        g.GearKnob(drive: true);
        g.StepSeconds(1f);
        var front = g.Car.FrontLeftWheelCollider!.wheelCollider;
        Assert.Equal(0f, front.SteerAngle);
        Assert.Equal(0f, g.Car.gasInput);

        g.Engine.Input.SetKey(steerKey, true);
        g.Engine.Input.SetKey(Key.W, true);
        g.Step();

        Assert.True(front.SteerAngle * side > 0f, $"steer angle {front.SteerAngle}");
        Assert.True(g.Car.gasInput > 0f, $"gas input {g.Car.gasInput}");
        // Drive torque is worked out in the wheels' physics step, which comes first in a frame: the next one drives.
        var rear = g.Car.RearLeftWheelCollider!.wheelCollider;
        for (int frame = 0; frame < 2 && front.MotorTorque <= 0f && rear.MotorTorque <= 0f; frame++) g.Step();
        Assert.True(front.MotorTorque > 0f || rear.MotorTorque > 0f, "no drive torque at the next physics step");
    }
}
