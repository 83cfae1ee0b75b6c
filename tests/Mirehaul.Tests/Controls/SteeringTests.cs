/*
 * Checks how the three ways of steering, the wheel, the left and right buttons and tilt, become
 * the car's steer input. HudRig supplies the HUD, the truck and a finger; a test moves the finger
 * or sets the acceleration, steps frames, and then reads the wheel or the car. The rig starts with
 * the wheel, and SteerMethod changes to the buttons with 1 or to tilt with 2. The wheel tests
 * start from GrabAtTop, and their drags are relative to where the finger last was.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;

namespace Mirehaul.Tests.Controls;

public sealed class SteeringTests
{
    /// <summary>
    /// The furthest the wheel turns to either side, in degrees. Its input is the angle divided by
    /// this, so 90 degrees gives 0.45.
    /// </summary>
    private const float Lock = 200f;

    /// <summary>A finger goes down on the wheel and slides to its top, 100 canvas units above the centre.</summary>
    private static void GrabAtTop(HudRig hud)
    {
        hud.Ui.PressWidget(hud.Wheel.Object);
        hud.Ui.DragBy(new Vector2(0f, 100f));
        hud.Step();
    }

    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(-1f, -90f)]
    public void Dragging_round_the_wheel_on_one_half_turns_it_that_way_and_released_it_comes_back_a_step_a_frame(float side, float expected)
    {
        using var hud = new HudRig();
        var wheel = hud.Wheel;
        GrabAtTop(hud);
        // From the top, (0, 100), the finger moves to (100, 0) or (-100, 0): a quarter turn to the
        // right or to the left.
        hud.Ui.DragBy(new Vector2(100f * side, -100f));
        hud.Step();

        Assert.Equal(expected, wheel.steeringWheelAngle, 2);
        Assert.Equal(expected / Lock, wheel.input, 3);
        // One more frame carries the wheel's value on into the car.
        hud.Step();
        Assert.Equal(expected / Lock, hud.Car.steerInput, 3);
        // Twice atan2(Z, W) is the drawn turn about Z. It has the opposite sign because such a
        // turn runs anticlockwise when positive, while the wheel's angle grows clockwise.
        Assert.Equal(-expected, 2f * MathF.Atan2(wheel.Placement.LocalRotation.Z, wheel.Placement.LocalRotation.W) * 180f / MathF.PI, 1);

        hud.Ui.ReleaseWidget(wheel.Object);
        hud.Step(11);
        // Eleven frames take off 88 degrees, 8 a frame, and leave 2. The twelfth must stop at
        // exactly 0 and not swing past to -6.
        Assert.Equal(expected - MathF.Sign(expected) * 88f, wheel.steeringWheelAngle, 2);
        hud.Step();
        Assert.Equal(0f, wheel.steeringWheelAngle);
    }

    [Fact]
    public void A_tap_on_a_returning_wheel_does_not_leave_it_held()
    {
        using var hud = new HudRig();
        var wheel = hud.Wheel;
        GrabAtTop(hud);
        hud.Ui.DragBy(new Vector2(100f, -100f));
        hud.Step();
        hud.Ui.ReleaseWidget(wheel.Object);
        hud.Step(3);

        // After three frames the wheel is still 66 degrees out, so this press lands during the
        // return. Twenty frames are ample for the rest, unless the wheel is still taken as held.
        hud.Ui.PressWidget(wheel.Object);
        hud.Step();
        hud.Ui.ReleaseWidget(wheel.Object);
        hud.Step(20);

        Assert.Equal(0f, wheel.steeringWheelAngle);
        Assert.Equal(0f, wheel.input);
    }

    [Fact]
    public void A_finger_inside_the_dead_zone_leaves_the_wheel_where_it_is()
    {
        using var hud = new HudRig();
        var wheel = hud.Wheel;
        GrabAtTop(hud);
        hud.Ui.DragBy(new Vector2(100f, -100f));
        hud.Step();
        float turned = wheel.steeringWheelAngle;

        // The finger goes from (100, 0) to (10, -15), about 18 units from the centre, where small
        // moves would mean large changes of angle.
        hud.Ui.DragBy(new Vector2(-90f, -15f));
        hud.Step(3);

        Assert.Equal(turned, wheel.steeringWheelAngle);
    }

    [Fact]
    public void Going_right_round_the_wheel_stops_at_its_lock_and_the_value_never_passes_one()
    {
        using var hud = new HudRig();
        var wheel = hud.Wheel;
        GrabAtTop(hud);
        // Round the right half, past the bottom and up the left half: about 217 degrees asked.
        foreach (var d in new[] { new Vector2(100f, -100f), new Vector2(-50f, -100f), new Vector2(-100f, 0f), new Vector2(-50f, 100f) })
        {
            hud.Ui.DragBy(d);
            hud.Step();
        }

        // The third drag ends at (-50, -100), about 207 degrees round from the top and already
        // past the lock, and the fourth goes further still. Both values must be exact, so no
        // tolerance is given.
        Assert.Equal(Lock, wheel.steeringWheelAngle);
        Assert.Equal(1f, wheel.input);
    }

    [Fact]
    public void Half_a_turn_of_the_lock_steers_one_half_in_hundredths()
    {
        using var hud = new HudRig();
        var wheel = hud.Wheel;
        GrabAtTop(hud);
        // 100 degrees round from the top: half the lock.
        float a = 100f * MathF.PI / 180f;
        // Sine and cosine give the point 100 degrees clockwise from the top; 100 is taken off the
        // height because the drag starts there.
        hud.Ui.DragBy(new Vector2(100f * MathF.Sin(a), 100f * MathF.Cos(a) - 100f));
        hud.Step();

        Assert.Equal(0.5f, wheel.input);
        // The input times 100 must be a whole number, as it is here with 50.
        Assert.Equal(MathF.Round(wheel.input * 100f), wheel.input * 100f, 3);
    }

    [Fact]
    public void Left_and_right_buttons_pressed_together_steer_nothing()
    {
        using var hud = new HudRig();
        hud.Car.SteerMethod(1);
        hud.Step();
        Assert.True(hud.Part("Left").ActiveSelf);
        Assert.False(hud.Part("SteeringWheel").ActiveSelf);

        hud.Ui.PressWidget(hud.Part("Right"));
        hud.StepSeconds(0.2f);
        // Right by itself must steer first; otherwise the zero below would prove nothing.
        Assert.True(hud.Car.steerInput > 0.3f, $"steer {hud.Car.steerInput}");
        // Left is pressed by a direct call while the rig's finger goes on holding Right.
        hud.Button("Left").OnPress(true);
        hud.StepSeconds(1f);

        Assert.Equal(0f, hud.Car.steerInput);
    }

    [Fact]
    public void Tilt_steers_by_the_sideways_acceleration_and_parks_the_brake_where_the_left_button_was()
    {
        using var hud = new HudRig();
        var brake = hud.Part("Brake").Placement;
        // Both places are noted before the switch, since tilt moves the brake and hides the left
        // button.
        var home = brake.Position;
        var leftSpot = hud.Part("Left").Placement.Position;

        hud.Car.SteerMethod(2);
        hud.Input.Acceleration = new Vector3(0.4f, -0.9f, 0f);
        hud.Step(2);

        Assert.Equal(0.4f * HudRig.Gyro, hud.Car.steerInput, 4);
        Assert.Equal(leftSpot, brake.Position);
        Assert.False(hud.Part("SteeringWheel").ActiveSelf);
        Assert.False(hud.Part("Left").ActiveSelf);
        Assert.False(hud.Part("Right").ActiveSelf);

        hud.Car.SteerMethod(1);
        hud.Step(2);
        Assert.Equal(home, brake.Position);
        Assert.True(hud.Part("Left").ActiveSelf);
        // The acceleration is still 0.4 here, so a zero shows that tilt no longer counts once the
        // buttons are back.
        Assert.Equal(0f, hud.Car.steerInput);
    }

    /// <summary>
    /// The clash is settled within one frame by clearing the accelerometer flag in the settings
    /// themselves.
    /// </summary>
    [Fact]
    public void With_both_steering_flags_set_the_wheel_wins()
    {
        using var hud = new HudRig();
        hud.Truck.Settings.useAccelerometerForSteering = true;
        hud.Truck.Settings.useSteeringWheelForSteering = true;

        hud.Step();

        Assert.False(hud.Truck.Settings.useAccelerometerForSteering);
        Assert.True(hud.Part("SteeringWheel").ActiveSelf);
    }
}
