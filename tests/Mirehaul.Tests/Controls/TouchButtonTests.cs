/*
 * Checks the on-screen pedals and the boost button, from the finger on the widget to the value the
 * car reads. HudRig holds the HUD and the truck, hud.Ui presses and releases, and stepping the
 * time lets a button's input climb towards 1 or sink back to 0. The tests then read the button,
 * the gatherer in hud.Buttons or the car, depending on how far along that path the rule lies.
 */
using Mirehaul.Game.Controls;

namespace Mirehaul.Tests.Controls;

public sealed class TouchButtonTests
{
    [Theory]
    [InlineData("Gas")]
    [InlineData("Brake")]
    [InlineData("Handbrake")]
    [InlineData("Boost")]
    public void A_held_button_rises_at_its_sensitivity_and_falls_at_its_gravity_once_released(string name)
    {
        using var hud = new HudRig();
        var button = hud.Button(name);

        Assert.True(hud.Ui.PressWidget(button.Object));
        hud.StepSeconds(0.2f);
        Assert.Equal(0.2f * HudRig.Rise, button.input, 3);
        // Together 0.7 seconds of holding, long enough to reach the top, where the input must stay
        // at exactly 1.
        hud.StepSeconds(0.5f);
        Assert.Equal(1f, button.input);

        hud.Ui.ReleaseWidget(button.Object);
        hud.StepSeconds(0.1f);
        Assert.Equal(1f - 0.1f * HudRig.Fall, button.input, 3);
        // 1 / Fall is the time for a whole fall from 1, and part of it is already done, so the
        // input must stop at 0 and not go below.
        hud.StepSeconds(1f / HudRig.Fall);
        Assert.Equal(0f, button.input);
    }

    [Fact]
    public void The_throttle_button_drives_the_truck_forward()
    {
        using var hud = new HudRig();
        // The gear is set and given a second before the throttle is touched.
        hud.GearKnob.Value = 3;
        hud.StepSeconds(1f);

        hud.Ui.PressWidget(hud.Button("Gas").Object);
        hud.StepSeconds(1f);
        Assert.Equal(1f, hud.Car.gasInput);
        hud.StepSeconds(3f);

        Assert.True(hud.Car.speed > 3f, $"speed {hud.Car.speed}");
        Assert.True(hud.Car.Placement.Position.Z > 1f, $"moved to {hud.Car.Placement.Position}");
    }

    [Fact]
    public void Pressing_the_pulsing_throttle_once_ends_its_pulse_for_good()
    {
        using var hud = new HudRig();
        var gas = hud.Part("Gas");
        gas.AddComponent<buttondikkat>();
        hud.StepSeconds(0.2f);
        Assert.NotEqual(System.Numerics.Vector3.One, gas.Placement.LocalScale);

        hud.Ui.PressWidget(gas);
        hud.Step();
        // The size at the moment of the press is kept, because the pulse stops where it is and
        // does not go back to full scale. Half a second later it must be the same.
        var scale = gas.Placement.LocalScale;
        hud.Ui.ReleaseWidget(gas);
        hud.StepSeconds(0.5f);

        Assert.Null(gas.GetComponent<buttondikkat>());
        Assert.Equal(scale.X, gas.Placement.LocalScale.X);
        Assert.Equal(scale.Y, gas.Placement.LocalScale.Y);
    }

    [Fact]
    public void A_disabled_button_lets_go_and_reads_zero()
    {
        using var hud = new HudRig();
        var gas = hud.Button("Gas");
        hud.Ui.PressWidget(gas.Object);
        hud.StepSeconds(0.2f);

        // No frame runs after this, so the button must let go at the moment it is disabled, even
        // with the finger still down.
        gas.Enabled = false;

        Assert.False(gas.pressing);
        Assert.Equal(0f, gas.input);
    }

    /// <summary>
    /// Boost rests at 1 and not at 0, unlike the pedals. Both the gatherer's value and the car's
    /// are read, so a loss between them would show.
    /// </summary>
    [Fact]
    public void Boost_reads_one_when_released_and_two_and_a_half_when_held()
    {
        using var hud = new HudRig();
        hud.Step();
        Assert.Equal(1f, hud.Car.boostInput);

        hud.Ui.PressWidget(hud.Button("Boost").Object);
        hud.StepSeconds(1f);

        Assert.Equal(2.5f, hud.Buttons.NOSInput);
        Assert.Equal(2.5f, hud.Car.boostInput);
    }

    [Fact]
    public void A_truck_out_of_control_keeps_its_own_released_inputs()
    {
        using var hud = new HudRig();
        hud.Ui.PressWidget(hud.Button("Gas").Object);
        hud.StepSeconds(0.5f);
        // The finger stays on the throttle throughout, yet the car must read no gas and a full
        // handbrake.
        hud.Car.canControl = false;

        hud.StepSeconds(0.2f);

        Assert.Equal(0f, hud.Car.gasInput);
        Assert.Equal(1f, hud.Car.handbrakeInput);
    }

    [Fact]
    public void Outside_the_touch_mode_every_control_is_hidden_at_start_and_the_gatherer_stops()
    {
        // The mode is changed before the rig starts, because the controls are hidden at start.
        using var hud = new HudRig(beforeStart: h => h.Truck.Settings.controllerType = Game.Vehicle.ControllerType.Keyboard);

        foreach (var name in new[] { "Gas", "Brake", "Left", "Right", "SteeringWheel", "Handbrake", "Boost" })
            Assert.False(hud.Part(name).ActiveSelf, name);
        Assert.False(hud.Buttons.Enabled);
    }
}
