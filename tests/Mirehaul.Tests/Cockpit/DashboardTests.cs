/*
 * Tests the dashboard of the driving screen: heat gain text, gear letter, fan, bars, speed,
 * warning and needles. Each test builds a HudRig, sets the levers or the car's values, presses the
 * gas widget where throttle is needed, and steps the engine before reading the widgets. RPMCanvas
 * on the Dashboard object holds most of the widgets under test; the warning text is reached
 * through the car and the drive text through the wheel selector. The rig is disposed at the end of
 * every test.
 */
using System.Numerics;
using Mirehaul.Game.Cockpit;
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Controls;

namespace Mirehaul.Tests.Cockpit;

public sealed class DashboardTests
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Knob 0 wins over the other inputs: text, colour and letter are the same whatever the
    /// selector and throttle. At the other positions selector 1 turns the colour red, and the gain
    /// stays at zero without throttle. The letter H replaces N or the drive letter at selector 1,
    /// but reverse keeps its R.
    /// </summary>
    public static TheoryData<int, int, bool, string, string, string> Cases => new()
    {
        // knob, selector, throttle held, gain text, gain and thermometer colour, gear letter
        { 0, 0, false, "- 5", "green", "P" },
        { 0, 1, true, "- 5", "green", "P" },
        { 2, 0, false, "+.0", "white", "N" },
        { 2, 0, true, "+1.0", "white", "N" },
        { 3, 1, true, "+4.0", "red", "H" },
        { 2, 1, false, "+.0", "red", "H" },
        { 1, 1, false, "+.0", "red", "R" },
        { 1, 0, false, "+.0", "white", "R" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_heat_gain_thermometer_and_gear_letter_follow_the_levers_and_the_throttle(int knob, int selector, bool throttle, string gain, string colour, string letter)
    {
        using var hud = new HudRig();
        hud.GearKnob.Value = knob;
        hud.DriveSelector.Value = selector;
        if (throttle) hud.Ui.PressWidget(hud.Part("Gas"));
        // The levers are given a second to take effect before anything is read.
        hud.StepSeconds(1f);

        var dash = Dashboard(hud);
        var expected = colour switch { "green" => Green, "red" => Red, _ => White };
        Assert.Equal(gain, dash.headMultipler!.text);
        Assert.Equal(expected, dash.headMultipler.color);
        Assert.Equal(expected, dash.temper!.color);
        Assert.Equal(letter, hud.Part("Dashboard/Gear").GetComponent<Text>()!.text);
        Assert.Equal(knob == 0, dash.fano!.ActiveSelf);
    }

    [Fact]
    public void In_drive_with_two_wheel_drive_the_letter_shows_the_forward_gear_from_D1()
    {
        using var hud = new HudRig();
        hud.GearKnob.Value = 3;
        hud.StepSeconds(1f);
        var letter = hud.Part("Dashboard/Gear").GetComponent<Text>()!;
        hud.Ui.PressWidget(hud.Part("Gas"));

        var seen = new HashSet<string>();
        for (int i = 0; i < 400; i++)
        {
            // The gear is noted before the step, because the letter is written from the gear the
            // car had at that moment.
            int gear = hud.Car.currentGear;
            hud.Step();
            // A gear change finishes after the letter's step; judge the frames that kept their gear.
            if (gear != hud.Car.currentGear) continue;
            // Gears count from 0 in the car and from 1 on the dashboard, so gear 0 reads D1.
            Assert.Equal("D" + (gear + 1), letter.text);
            seen.Add(letter.text);
        }

        // Without these two checks the loop would also pass if the car never changed gear.
        Assert.Contains("D1", seen);
        Assert.Contains("D2", seen);
    }

    [Fact]
    public void The_fan_turns_at_half_a_turn_a_second_while_parked()
    {
        using var hud = new HudRig();
        var fan = Dashboard(hud).fano!;
        // One step first, so the starting rotation is taken from a dashboard that is already
        // running.
        hud.Step();
        var before = fan.Placement.LocalRotation;

        hud.StepSeconds(0.5f);

        Assert.True(fan.ActiveSelf);
        // Half a turn a second is 180 degrees a second, so 0.5 s gives 90.
        Assert.Equal(90f, MathHelpers.AngleBetween(before, fan.Placement.LocalRotation), 1);
    }

    [Fact]
    public void Bars_and_speed_show_the_engine_speed_heat_and_the_road_speed_rounded_down()
    {
        using var hud = new HudRig();
        hud.GearKnob.Value = 3;
        hud.StepSeconds(1f);
        hud.Ui.PressWidget(hud.Part("Gas"));
        hud.StepSeconds(3f);
        var dash = Dashboard(hud);

        hud.Step();

        // Makes sure the car is really moving; at a standstill the rounding check would only
        // compare 0 with 0.
        Assert.True(hud.Car.speed > 1f);
        // Rounded down, not to the nearest: 7.9 is shown as 7.
        Assert.Equal(((int)MathF.Floor(hud.Car.speed)).ToString(), dash.speed!.text);
        Assert.Equal(hud.Car.engineRPM / hud.Car.maxEngineRPM, dash.RPM!.fillAmount, 4);
        // The heat bar is full at 500, so a heat of 125 fills a quarter of it.
        Assert.Equal(hud.Car.EngineHeat / 500f, dash.Heat!.fillAmount, 4);
        Assert.True(dash.Heat.fillAmount > 0f);
    }

    [Fact]
    public void The_dashboard_makes_its_texts_and_icons_at_their_places_and_hands_out_two_of_them()
    {
        using var hud = new HudRig();
        var dash = Dashboard(hud);
        var parent = dash.speed!.Placement.Parent;
        var car = hud.Car;

        Assert.Same(parent, dash.headMultipler!.Placement.Parent);
        Assert.Equal(new Vector3(61f, -510f, 0f), dash.headMultipler.Placement.LocalPosition);
        Assert.Equal(140f, dash.headMultipler.fontSize);

        // The warning is reached through the car and, below, the drive text through the wheel
        // selector. Sharing the dashboard's parent shows that these are the texts the dashboard
        // made and passed on.
        var warning = car.dangerText!.Object;
        Assert.Same(parent, warning.Placement.Parent);
        Assert.NotNull(warning.GetComponent<buttondikkat>());
        Assert.Equal(40f, Angles.ToEuler(warning.Placement.LocalRotation).Z, 2);
        Assert.Equal(200f, warning.GetComponent<Text>()!.fontSize);
        Assert.Equal("", warning.GetComponent<Text>()!.text);

        var drive = hud.Part("TorqShift").GetComponent<WheelSelector>()!.ckct!;
        Assert.Same(parent, drive.Placement.Parent);
        Assert.Equal(new Vector3(1206f, -126f, 0f), drive.Placement.LocalPosition);
        Assert.Equal("2x6", drive.text);

        var fan = dash.fano!.GetComponent<RawImage>()!;
        Assert.Equal("textures/ui/fan", fan.texture);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), fan.color);
        Assert.Equal(new Vector2(3f), new Vector2(fan.Placement.LocalScale.X, fan.Placement.LocalScale.Y));
        Assert.Equal("textures/ui/thermometer", dash.temper!.texture);
        Assert.Equal(2.737487f, dash.temper.Placement.LocalScale.X);
        Assert.Equal(new Vector3(-285f, -514f, 0f), dash.temper.Placement.LocalPosition);
    }

    [Fact]
    public void An_overheating_engine_writes_Danger_into_the_dashboard_warning_and_shows_the_knob_hint()
    {
        using var hud = new HudRig();
        var hint = hud.Part("GearKnob/Handlegear");
        // The car only switches the hint object it has been given, so the test assigns one first.
        hud.Car.DikkatHandle = hint;
        var warning = hud.Car.dangerText!.Object.GetComponent<Text>()!;

        // 470 has to raise the warning and 440 has to clear it, each within one step; the exact
        // limit between them is not pinned down here.
        hud.Car.EngineHeat = 470f;
        hud.Step();
        Assert.Equal("Danger", warning.text);
        Assert.True(hint.ActiveSelf);

        hud.StepSeconds(0.6f);
        // While the warning shows, its text changes size, so after 0.6 s the scale must have left
        // 1.
        Assert.NotEqual(Vector3.One, warning.Placement.LocalScale);

        hud.Car.EngineHeat = 440f;
        hud.Step();
        Assert.Equal("", warning.text);
        Assert.False(hint.ActiveSelf);
    }

    /// <summary>
    /// In the last case RPM and Heat are both set: RPM alone would give 0.5, but heat wins with 125
    /// / 500 = 0.25. The KMH case gives 1.5, so the needle must go to 150 degrees, beyond its
    /// MaxAngle of 100.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, 0.5f)]
    [InlineData(false, true, false, false, 1.5f)]
    [InlineData(true, false, false, true, 0.25f)]
    public void A_needle_turns_by_its_value_times_its_angle_the_last_set_flag_winning_unclamped(bool rpm, bool kmh, bool input, bool heat, float value)
    {
        using var hud = new HudRig();
        var o = hud.Engine.CreateObject("Needle", hud.Part("Dashboard").Placement);
        var needle = o.AddComponent<Needles>();
        (needle.MaxAngle, needle.RPM, needle.KMH, needle.Input, needle.Heat) = (100f, rpm, kmh, input, heat);
        hud.Step();

        hud.Car.engineRPM = 0.5f * hud.Car.maxEngineRPM;
        hud.Car.speed = 1.5f * hud.Car.maxspeed;
        hud.Car.EngineHeat = 125f;
        // A frame of zero length lets the needle read the values just set before any passing time
        // can change them.
        hud.Engine.RunFrame(0f);

        // The angle about Z is taken from the quaternion as 2 x atan2(Z, W), which keeps its sign
        // and stays right beyond 90 degrees.
        Assert.Equal(value * 100f, 2f * MathF.Atan2(o.Placement.LocalRotation.Z, o.Placement.LocalRotation.W) * 180f / MathF.PI, 1);
    }

    private static RPMCanvas Dashboard(HudRig hud) => hud.Part("Dashboard").GetComponent<RPMCanvas>()!;
}
