using System.Numerics;

namespace Mirehaul.Tests.Controls;

/// <summary>On a touch screen one finger holds a pedal while another turns the wheel.</summary>
public sealed class MultiTouchTests
{
    [Fact]
    public void The_throttle_stays_held_while_a_second_finger_steers_and_each_lets_go_alone()
    {
        using var hud = new HudRig();
        var wheel = hud.Wheel;
        var gas = hud.Button("Gas");
        var input = hud.Input;
        var pedal = hud.Ui.ScreenCenterOf(gas.Object);
        var centre = hud.Ui.ScreenCenterOf(wheel.Object);
        float scale = hud.Hud.GetComponentInParent<Mirehaul.Platform.Ui.Canvas>()!.RootCanvas.ScaleFactor;
        // Window pixels round the wheel's centre, 100 canvas units out; degrees from up, clockwise.
        Vector2 OnWheel(float degrees) =>
            centre + 100f * scale * new Vector2(MathF.Sin(degrees * MathF.PI / 180f), -MathF.Cos(degrees * MathF.PI / 180f));

        void Fingers(params (int Id, Vector2 At)[] touches)
        {
            input.ClearTouches();
            foreach (var (id, at) in touches) input.AddTouch(id, at);
            hud.Step();
        }

        Fingers((1, pedal));
        Fingers((1, pedal), (2, OnWheel(0f)));
        for (float a = 10f; a <= 90f; a += 10f) Fingers((1, pedal), (2, OnWheel(a)));
        hud.StepSeconds(0.5f);

        Assert.True(gas.pressing);
        Assert.True(wheel.steeringWheelPressed);
        Assert.Equal(90f, wheel.steeringWheelAngle, 1);
        Assert.True(hud.Car.gasInput > 0.9f, $"gas {hud.Car.gasInput}");
        Assert.Equal(90f / 200f, hud.Car.steerInput, 2);

        // The steering finger lifts: the wheel springs back, the throttle stays held.
        Fingers((1, pedal));
        hud.StepSeconds(0.5f);
        Assert.False(wheel.steeringWheelPressed);
        Assert.Equal(0f, wheel.steeringWheelAngle);
        Assert.True(gas.pressing);

        Fingers();
        Assert.False(gas.pressing);
    }
}
