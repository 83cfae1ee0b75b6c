/*
 * Puts a truck on a test ground, moves its knob, pedal and drive selector, and checks engine heat,
 * the warning text, gears, brake torque and dashboard labels. Each test builds and disposes a
 * DrivingGround of its own, so no state passes between tests. The timed heat tests first wait
 * until the gas input has reached 1 and start their clock there, then correct the result for the
 * heat already gained. Some tests also write the controller's fields directly, to switch off the
 * rev limiter or to start from a hot engine.
 */
using Mirehaul.Game.Cockpit;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;
using Xunit.Abstractions;

namespace Mirehaul.Tests.Truck;

/// <summary>Heat, levers and dashboard of the shipped truck and HUD, worked only through the on-screen controls.</summary>
public sealed class PrefabChecksTests(ITestOutputHelper output)
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// An empty string means no warning, so tests compare with both "" and "Danger". A missing text
    /// component throws here instead of reading as no warning.
    /// </summary>
    private static string Warning(DrivingGround g) => g.Car.dangerText!.Object.GetComponent<Text>()!.text;

    private static Text HeatGain(DrivingGround g) => g.Hud.GetComponentInChildren<RPMCanvas>()!.headMultipler!;

    /// <summary>Settled in neutral in the given drive mode, so the throttle revs the engine without moving the truck.</summary>
    private static DrivingGround InNeutral(bool fourWheel)
    {
        // The drive mode is chosen before the knob leaves its settled position, and knob position
        // 2 is neutral. The caller owns the returned ground and must dispose it.
        var g = new DrivingGround("Road").Settle();
        if (fourWheel) g.FourWheelDrive(on: true);
        g.Knob(2);
        return g;
    }

    /// <summary>
    /// Both rows describe one threshold: the dashboard rates of +4.0 and +1.0 give 112.5 s * 4 =
    /// 450 and 450 s * 1 = 450 units of heat.
    /// </summary>
    [Theory]
    [InlineData(true, 112.5f)]
    [InlineData(false, 450f)]
    public void Full_throttle_brings_the_warning_after_the_time_of_the_drive_mode(bool fourWheel, float warningAfter)
    {
        using var g = InNeutral(fourWheel);
        // The limiter would cut the throttle at the top of the rev range.
        g.Car.useRevLimiter = false;
        // The throttle does not count as full until _gasInput reaches 1, so the clock starts only
        // then. The heat gained on the way must stay small and raise no warning, or the timing
        // below would mean little.
        g.Hold("Gas");
        Assert.NotNull(g.SecondsUntil(() => g.Car._gasInput == 1f, 2f));
        float heatAtFull = g.Car.EngineHeat;
        Assert.InRange(heatAtFull, 0f, 2f);
        Assert.Equal("", Warning(g));

        // The limit lies 5 s past the expected time, so a warning that never comes ends as a null
        // result and a failed assert, not an endless run.
        float? seconds = g.SecondsUntil(() => Warning(g) == "Danger", warningAfter + 5f);
        output.WriteLine($"four-wheel drive {fourWheel}: warning after {seconds:0.00} s at full throttle (heat {heatAtFull:0.00} when it got there)");
        Assert.NotNull(seconds);
        // Tens of thousands of small float steps drift the sum by about a tenth of a second in 450 s.
        float slack = 0.05f + warningAfter / 1000f;
        // Heat gained before the clock started is turned into seconds at the full rate and added.
        // With a Heater of 4, a heat of 1 at full throttle counts as 0.25 s. The slack is about
        // 0.16 s for the short run and 0.5 s for the long one.
        Assert.InRange(seconds!.Value + heatAtFull / g.Car.Heater, warningAfter - slack, warningAfter + slack);
        Assert.True(g.Car.dangerText!.Object.GetComponent<buttondikkat>()!.Enabled);
        // The warning alone must not fail the stage or stop the engine; that comes later, at a
        // higher heat.
        Assert.Equal(0, g.Failures.count);
        Assert.True(g.Car.engineRunning);
        Assert.True(g.SpeedKmh < 1f, $"the truck moved off at {g.SpeedKmh:0.0} km/h");
    }

    /// <summary>
    /// At 4 units of heat a second, 125 s brings the engine to 500, which is 12.5 s after the
    /// warning at 450.
    /// </summary>
    [Fact]
    public void Four_wheel_drive_at_full_throttle_fails_the_stage_once_after_125_seconds()
    {
        using var g = InNeutral(fourWheel: true);
        g.Car.useRevLimiter = false;
        g.Hold("Gas");
        Assert.NotNull(g.SecondsUntil(() => g.Car._gasInput == 1f, 2f));
        float heatAtFull = g.Car.EngineHeat;

        float? seconds = g.SecondsUntil(() => g.Failures.count > 0, 130f);
        output.WriteLine($"failed after {seconds:0.00} s at full throttle (heat {heatAtFull:0.00} when it got there)");
        Assert.NotNull(seconds);
        Assert.InRange(seconds!.Value + heatAtFull / 4f, 124.9f, 125.1f);
        Assert.False(g.Car.engineRunning);
        // The heat has passed the limit by now, so another second of frames shows that the failure
        // is raised once and not again in each frame.
        g.StepSeconds(1f);
        Assert.Equal(1, g.Failures.count);
    }

    /// <summary>
    /// Going from 480 to 0 in 12 s is 40 units a second. The warning ends at 450, so the first 30
    /// units take 30 / 40 = 0.75 s.
    /// </summary>
    [Fact]
    public void Parking_at_480_clears_the_warning_after_three_quarters_of_a_second_and_cools_to_zero_in_12_s()
    {
        using var g = InNeutral(fourWheel: false);
        // Heat is set directly to save minutes of driving. The warning text follows only when a
        // frame runs, hence the step before it is read.
        g.Car.EngineHeat = 480f;
        g.Step();
        Assert.Equal("Danger", Warning(g));

        g.Knob(0);
        Assert.True(g.Car.ParkPos);
        float? cleared = g.SecondsUntil(() => Warning(g) == "", 2f);
        // This wait begins where the previous one ended, so the time from parking to cold is the
        // sum of both, plus one frame to count from the knob's move. If either wait timed out, the
        // nullable sum prints as blank and the asserts below report it.
        float? cold = g.SecondsUntil(() => g.Car.EngineHeat == 0f, 14f);
        output.WriteLine($"warning gone {cleared + DrivingGround.Frame:0.000} s after parking, cold {cleared + cold + DrivingGround.Frame:0.000} s after");
        Assert.NotNull(cleared);
        Assert.NotNull(cold);
        Assert.InRange(cleared!.Value + DrivingGround.Frame, 0.7f, 0.8f);
        Assert.InRange(cleared.Value + cold!.Value + DrivingGround.Frame, 11.9f, 12.1f);
    }

    [Fact]
    public void In_four_wheel_drive_a_shift_is_undone_in_the_next_frame()
    {
        using var g = new DrivingGround("Road").Settle();
        g.FourWheelDrive(on: true);
        g.Knob(3);
        g.Hold("Gas");
        int shifted = 0;
        // Runs 240 frames, 4 s at 60 frames a second. The gear is noted before each step, so a
        // frame that began above first gear, index 0, must end back in it.
        for (int i = 0; i < 60 * 4; i++)
        {
            bool inGear = g.Car.currentGear != 0;
            g.Step();
            if (!inGear) continue;
            shifted++;
            Assert.Equal(0, g.Car.currentGear);
        }
        output.WriteLine($"{shifted} frames ended in a gear above the first, {g.SpeedKmh:0.0} km/h after 4 s");
        // The knob's own shift into drive is the one seen here.
        Assert.True(shifted > 0, "no shift happened to undo");
        Assert.True(g.SpeedKmh > 5f, $"only {g.SpeedKmh:0.0} km/h: the truck did not drive");
    }

    /// <summary>
    /// The label and the controller's wheel type are checked together, since a selector that
    /// changed only one of them would mislead the player. Switching back shows that the choice can
    /// be undone.
    /// </summary>
    [Fact]
    public void The_drive_label_follows_the_selector()
    {
        using var g = new DrivingGround().Settle();
        var label = g.Part("TorqShift").GetComponent<WheelSelector>()!.ckct!;
        Assert.Equal("2x6", label.text);
        g.FourWheelDrive(on: true);
        Assert.Equal("6x6", label.text);
        Assert.Equal(WheelType.AWD, g.Car._wheelTypeChoise);
        g.FourWheelDrive(on: false);
        Assert.Equal("2x6", label.text);
        Assert.Equal(WheelType.RWD, g.Car._wheelTypeChoise);
    }

    /// <summary>
    /// The expected torque is 50000 / 60, about 833.33. A torque scaled by the actual frame time
    /// would give 2500 at 1/20 s and about 347 at 1/144 s, so the three rows catch any such
    /// dependence.
    /// </summary>
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void The_knob_in_park_brakes_every_wheel_with_its_60_fps_torque_at_any_frame_time(float frame)
    {
        using var g = new DrivingGround("Road").Settle();
        g.Knob(3);
        g.Step(30);
        var wheels = g.Truck.GetComponentsInChildren<VLK_WheelCollider>();
        // The wheels must be almost free of brake torque while in drive, otherwise the final check
        // could pass on torque left from before the knob moved.
        Assert.All(wheels, w => Assert.True(w.wheelCollider.BrakeTorque < 1f));
        g.Knob(0);
        // Frames run until their summed time reaches one fixed step: a frame at least that long
        // needs one pass, shorter ones need several.
        for (float t = 0f; t < g.Engine.Time.FixedStep; t += frame) g.Engine.RunFrame(frame); // the brakes are set in the physics step
        Assert.Equal(6, wheels.Length);
        Assert.All(wheels, w => Assert.Equal(50000f / 60f, w.wheelCollider.BrakeTorque, 2));
    }

    /// <summary>
    /// The columns are four-wheel drive, knob position (0 park, 2 neutral), gas held, expected text
    /// and expected colour. Cooling in park shows green, and the gain turns red only in the
    /// four-wheel row.
    /// </summary>
    public static TheoryData<bool, int, bool, string, Color> Gains => new()
    {
        { false, 0, false, "- 5", Green },
        { false, 2, false, "+.0", White },
        { false, 2, true, "+1.0", White },
        { true, 2, true, "+4.0", Red },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void The_dashboard_shows_the_heat_gain_of_the_knob_and_the_drive_mode(bool fourWheel, int knob, bool gas, string text, Color color)
    {
        using var g = new DrivingGround("Road").Settle();
        if (fourWheel) g.FourWheelDrive(on: true);
        g.Knob(knob);
        if (gas) g.Hold("Gas");
        // The gain is read after a full second because the throttle builds up over several frames;
        // read at once it would show less than the full gain.
        g.StepSeconds(1f);
        var gain = HeatGain(g);
        Assert.Equal(text, gain.text);
        Assert.Equal(color, gain.color);
    }

    /// <summary>
    /// Knob positions 0 to 3 read P, R, N and D1. Four-wheel drive changes the letter for drive
    /// from D1 to H.
    /// </summary>
    [Theory]
    [InlineData(0, false, "P")]
    [InlineData(1, false, "R")]
    [InlineData(2, false, "N")]
    [InlineData(3, false, "D1")]
    [InlineData(3, true, "H")]
    public void The_gear_letter_follows_the_knob(int knob, bool fourWheel, string letter)
    {
        using var g = new DrivingGround("Road").Settle();
        if (fourWheel) g.FourWheelDrive(on: true);
        // From the far end, so every position is a real move of the knob.
        g.Knob(knob == 0 ? 3 : 0);
        g.Knob(knob);
        g.StepSeconds(1f);
        Assert.Equal(letter, g.Hud.GetComponentInChildren<GearInfo>()!.txt!.text);
    }
}
