/*
 * Drives the HUD through simulated keys, gamepad, pointer and touch-style events, and checks that
 * each input works the on-screen control, which in turn works the truck. HudRig supplies the
 * engine, the HUD and the truck. A test sets an input state, steps frames so that the bindings can
 * poll it, then reads the control or the car; without a step in between, the new state would not
 * be seen.
 */
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Controls;

public sealed class DesktopBindingTests
{
    [Theory]
    [InlineData(Key.W, "Gas")]
    [InlineData(Key.Up, "Gas")]
    [InlineData(Key.S, "Brake")]
    [InlineData(Key.Down, "Brake")]
    [InlineData(Key.Space, "Handbrake")]
    [InlineData(Key.LeftShift, "Boost")]
    public void A_held_key_holds_its_on_screen_button_at_the_button_s_own_rates(Key key, string button)
    {
        using var hud = new HudRig();
        var control = hud.Button(button);

        hud.Keys(true, key);
        hud.StepSeconds(0.2f);
        Assert.True(control.pressing);
        // The input climbs at the button's own rate for 0.2 seconds instead of jumping to full,
        // which shows that the key goes through the button and does not write the value itself.
        Assert.Equal(0.2f * HudRig.Rise, control.input, 3);

        hud.Keys(false, key);
        hud.StepSeconds(0.1f);
        Assert.False(control.pressing);
        // A loose upper bound: starting from 0.4, the input must have lost at least three tenths
        // of what HudRig.Fall would take off in 0.1 seconds.
        Assert.True(control.input < 0.4f - 0.3f * HudRig.Fall * 0.1f, $"input {control.input}");
    }

    public enum Worker { Key, Pad }

    /// <summary>Throttle, brake, handbrake and boost light up while a key or the gamepad holds them, as under a finger.</summary>
    [Theory]
    [InlineData("Gas", Worker.Key)]
    [InlineData("Brake", Worker.Key)]
    [InlineData("Handbrake", Worker.Key)]
    [InlineData("Boost", Worker.Key)]
    [InlineData("Gas", Worker.Pad)]
    [InlineData("Brake", Worker.Pad)]
    [InlineData("Handbrake", Worker.Pad)]
    [InlineData("Boost", Worker.Pad)]
    public void A_button_worked_by_a_key_or_the_pad_looks_pressed_until_let_go(string button, Worker worker)
    {
        using var hud = new HudRig();
        var control = hud.Button(button);
        var look = hud.Part(button).GetComponent<Image>()!;
        // Puts the chosen device's input for this button down or up. The fallback branches serve
        // "Boost", so a new button name in the cases needs its own branch or it would work the
        // boost input.
        void Work(bool down)
        {
            if (worker == Worker.Key)
            {
                hud.Keys(down, button switch { "Gas" => Key.W, "Brake" => Key.S, "Handbrake" => Key.Space, _ => Key.LeftShift });
                return;
            }
            switch (button)
            {
                case "Gas": hud.Input.SetPadAxis(PadAxis.RightTrigger, down ? 1f : 0f); break;
                case "Brake": hud.Input.SetPadAxis(PadAxis.LeftTrigger, down ? 1f : 0f); break;
                case "Handbrake": hud.Input.SetPadButton(PadButton.South, down); break;
                default: hud.Input.SetPadButton(PadButton.West, down); break;
            }
        }
        hud.Step();
        Assert.Equal(0f, look.Lighten);

        Work(true);
        hud.Step();
        Assert.Equal(control.pressedLighten, look.Lighten);
        // Guards against an empty pass: with a pressedLighten of zero, the pressed and the
        // released look would be equal.
        Assert.True(control.pressedLighten > 0.2f);

        Work(false);
        hud.Step();
        Assert.Equal(0f, look.Lighten);
    }

    [Fact]
    public void A_finger_on_a_button_lights_it_the_same_way()
    {
        using var hud = new HudRig();
        var control = hud.Button("Gas");
        var look = hud.Part("Gas").GetComponent<Image>()!;
        // Calls the pointer handler directly, so neither hit testing nor the bindings take part;
        // the lightening must come from the button itself.
        control.OnPointerDown(new PointerData());
        hud.Step();
        Assert.Equal(control.pressedLighten, look.Lighten);
        control.OnPointerUp(new PointerData());
        hud.Step();
        Assert.Equal(0f, look.Lighten);
    }

    [Fact]
    public void The_throttle_key_ends_the_throttle_pulse_as_a_finger_would()
    {
        using var hud = new HudRig();
        // The pulse is added by hand and given a frame to run, so that its absence later can only
        // come from the key press.
        hud.Part("Gas").AddComponent<buttondikkat>();
        hud.Step();

        hud.Keys(true, Key.W);
        hud.Step(2);

        Assert.Null(hud.Part("Gas").GetComponent<buttondikkat>());
    }

    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit2, 1)]
    [InlineData(Key.Digit3, 2)]
    [InlineData(Key.Digit4, 3)]
    [InlineData(Key.P, 0)]
    [InlineData(Key.R, 1)]
    [InlineData(Key.N, 2)]
    [InlineData(Key.G, 3)]
    public void Number_and_letter_keys_move_the_gear_knob_and_through_it_the_truck(Key key, int knob)
    {
        using var hud = new HudRig();
        // Starts the knob away from the position under test: 3 when the target is 2, otherwise 2.
        // If it started on the target, the test would pass even with a dead key.
        hud.GearKnob.Value = knob == 2 ? 3 : 2;
        hud.Step();

        hud.Keys(true, key);
        hud.Step();
        hud.Keys(false, key);
        hud.Step();

        Assert.Equal(knob, hud.GearKnob.Value);
        // Position 3 has no flag of its own here; it shows as all three of these being false.
        Assert.Equal(knob == 0, hud.Car.ParkPos);
        Assert.Equal(knob == 1, hud.Car.reversele);
        Assert.Equal(knob == 2, hud.Car.NullPos);
    }

    [Fact]
    public void Q_toggles_the_drive_selector_and_its_label()
    {
        using var hud = new HudRig();
        var label = hud.Part("TorqShift").GetComponent<WheelSelector>()!.ckct!;

        hud.Keys(true, Key.Q);
        hud.Step();
        Assert.Equal("6x6", label.text);
        Assert.Equal(4f, hud.Car.Heater);

        // The key has to be seen up for a frame before the second press counts, since holding it
        // does not toggle again.
        hud.Keys(false, Key.Q);
        hud.Step();
        hud.Keys(true, Key.Q);
        hud.Step();
        Assert.Equal("2x6", label.text);
        Assert.Equal(1f, hud.Car.Heater);
    }

    [Fact]
    public void While_the_game_is_paused_the_keys_let_go_and_leave_the_levers_alone()
    {
        using var hud = new HudRig();
        hud.Keys(true, Key.W);
        hud.Step(5);
        Assert.True(hud.Button("Gas").pressing);

        // A time scale of zero is what counts as paused here. W stays down throughout, so the
        // button must be let go by the pause and not by the key.
        hud.Engine.Time.Scale = 0f;
        hud.Keys(true, Key.Digit4);
        hud.Step();

        Assert.False(hud.Button("Gas").pressing);
        Assert.Equal(0f, hud.GearKnob.Value);

        hud.Engine.Time.Scale = 1f;
        hud.Step();
        // W was not pressed anew; a key still held when time runs again takes hold of its button
        // again.
        Assert.True(hud.Button("Gas").pressing);
    }

    [Theory]
    [InlineData(1, "6x6")]
    [InlineData(2, "2x6")]
    [InlineData(3, "6x6")]
    public void Taps_of_the_selector_key_shorter_than_a_frame_each_toggle_it(int taps, string label)
    {
        using var hud = new HudRig();
        var text = hud.Part("TorqShift").GetComponent<WheelSelector>()!.ckct!;

        // All pressed and let go again before one poll of the keyboard.
        hud.Input.SetKeySampled(Key.Q, down: false, pressesSincePoll: taps);
        // Runs one frame more than there are taps, which leaves room for the toggles to be worked
        // off over several frames. Three taps go 6x6, 2x6, 6x6, so an odd count ends on 6x6 and an
        // even one on 2x6.
        hud.Step(taps + 1);

        Assert.Equal(label, text.text);
        Assert.Equal(label == "6x6" ? 4f : 1f, hud.Car.Heater);
    }

    [Fact]
    public void A_lever_locked_by_a_tutorial_does_not_move_by_key()
    {
        using var hud = new HudRig();
        // The keys must respect the same lock as the pointer, or a player could skip ahead of the
        // tutorial by keyboard.
        hud.DriveSelector.interactable = false;

        hud.Keys(true, Key.Q);
        hud.Step();

        Assert.Equal(0f, hud.DriveSelector.Value);
        Assert.Equal(1f, hud.Car.Heater);
    }

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.A, -1f)]
    public void Steering_keys_turn_the_on_screen_wheel_which_springs_back_when_they_are_let_go(Key key, float side)
    {
        using var hud = new HudRig();
        var wheel = hud.Wheel;

        hud.Keys(true, key);
        hud.StepSeconds(0.3f);
        Assert.True(wheel.steeringWheelPressed);
        // Multiplying by side turns a left angle positive, so one range serves both directions.
        Assert.InRange(wheel.steeringWheelAngle * side, 90f, 115f);
        hud.Step();
        // The wheel's angle over its 200 degree limit gives the steer input: 90 / 200 = 0.45, just
        // above the bound. The extra frame before it lets the car take over the angle.
        Assert.True(hud.Car.steerInput * side > 0.4f, $"steer {hud.Car.steerInput}");
        hud.StepSeconds(1f);
        // Held for a further second, the wheel stops at its limit and does not turn on.
        Assert.Equal(200f * side, wheel.steeringWheelAngle);

        hud.Keys(false, key);
        hud.StepSeconds(0.6f);
        Assert.False(wheel.steeringWheelPressed);
        Assert.Equal(0f, wheel.steeringWheelAngle);
    }

    [Fact]
    public void With_the_buttons_method_the_steering_keys_hold_the_left_and_right_buttons()
    {
        using var hud = new HudRig();
        hud.Car.SteerMethod(1);
        hud.Step();

        hud.Keys(true, Key.Right);
        hud.StepSeconds(1f);
        Assert.True(hud.Button("Right").pressing);
        Assert.Equal(1f, hud.Car.steerInput);

        // The right key is still down, so both buttons are now held and cancel out to zero.
        hud.Keys(true, Key.A);
        hud.StepSeconds(1f);
        Assert.Equal(0f, hud.Car.steerInput);
    }

    [Fact]
    public void A_gamepad_drives_the_same_controls_triggers_pedals_stick_wheel_buttons_handbrake()
    {
        using var hud = new HudRig();
        hud.Input.GamepadConnected = true;
        hud.Input.SetPadAxis(PadAxis.RightTrigger, 0.9f);
        hud.Input.SetPadAxis(PadAxis.LeftX, -0.5f);
        hud.Input.SetPadButton(PadButton.South, true);

        hud.StepSeconds(1f);

        Assert.True(hud.Button("Gas").pressing);
        Assert.True(hud.Button("Handbrake").pressing);
        Assert.False(hud.Button("Brake").pressing);
        // The stick sets a proportion of the wheel's range: -0.5 of 200 degrees is -100, which
        // reaches the car as -0.5 again.
        Assert.Equal(-100f, hud.Wheel.steeringWheelAngle, 1);
        Assert.Equal(-0.5f, hud.Car.steerInput, 2);

        hud.Input.SetPadAxis(PadAxis.LeftX, 0f);
        // The knob starts at 0 and the D-pad moves it by one position. Holding the button for half
        // a second still gives a single move.
        hud.Input.SetPadButton(PadButton.DPadDown, true);
        hud.StepSeconds(0.5f);
        Assert.False(hud.Wheel.steeringWheelPressed);
        Assert.Equal(1f, hud.GearKnob.Value);
    }

    [Fact]
    public void The_mouse_and_the_keys_work_the_controls_together()
    {
        using var hud = new HudRig();
        // Pressed and not released, so the pointer holds the throttle while the keys steer.
        // Letting go of D must not end that press.
        hud.Ui.PressWidget(hud.Part("Gas"));

        hud.Keys(true, Key.D);
        hud.StepSeconds(0.5f);
        hud.Keys(false, Key.D);
        hud.Step();

        Assert.True(hud.Button("Gas").pressing);
        Assert.Equal(1f, hud.Car.gasInput);
        // Only one frame has passed since D came up, too short for the wheel to spring back all
        // the way.
        Assert.True(hud.Wheel.steeringWheelAngle > 0f);
    }
}
