/*
 * Checks the gearbox and engine speed model: knob positions, timed gear changes, the rev limiter,
 * and the torque and speed tables built from top speed and gear count. A gear change runs as a
 * routine over several frames, with changingGear true until gear and direction are set, so tests
 * step the rig until that flag drops before reading the result. ChangeWheel picks the drive mode
 * and comes before the knob, because mode 1 pulls the gear back to 0 while mode 0 lets it shift.
 */
using Mirehaul.Game.Vehicle;

namespace Mirehaul.Tests.Vehicle;

public sealed class GearboxTests
{
    /// <summary>
    /// The change itself ends in gear 1, and that value is visible for a single frame before the
    /// drive mode resets it. The two reads on either side of one step pin down this order.
    /// </summary>
    [Fact]
    public void Four_wheel_drive_puts_the_gear_back_to_0_in_the_frame_after_a_shift()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(1);
        Assert.Equal(0, cc.currentGear);
        cc.GearKnob(3);
        rig.StepUntil(() => !cc.changingGear, 1f);
        Assert.Equal(1, cc.currentGear);
        rig.Step();
        Assert.Equal(0, cc.currentGear);
    }

    [Fact]
    public void A_gear_change_opens_the_clutch_and_reads_no_throttle_for_the_shifting_delay()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.gasInput = 1f;
        // Gear 2 at standstill is too high, so the automatic gearbox starts a downshift to 1 by
        // itself. The clutch is set to 0 so that its rise can be followed from the bottom.
        cc.currentGear = 2;
        cc.clutchInput = 0f;
        rig.StepUntil(() => cc.changingGear, 0.5f);
        int frames = 0;
        float lastClutch = cc.clutchInput;
        while (cc.changingGear)
        {
            Assert.Equal(0f, cc._gasInput);
            Assert.True(cc.clutchInput >= lastClutch);
            lastClutch = cc.clutchInput;
            rig.Step();
            frames++;
        }
        // Time is counted in whole frames, so it can miss the exact delay slightly; the margin of
        // 0.021 s allows for that.
        Assert.InRange(frames * TruckRig.Frame, cc.gearShiftingDelay - 0.021f, cc.gearShiftingDelay + 0.021f);
        Assert.True(lastClutch > 0.75f, $"clutch only opened to {lastClutch}");
        Assert.Equal(1, cc.currentGear);
        Assert.Equal(1f, cc._gasInput);
    }

    /// <summary>
    /// Request -1 means reverse and is stored as gear 0 with direction -1; 0 and above keep their
    /// number and set direction 1. Direction starts out reversed, so the right value can only come
    /// from the routine.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, -1)]
    [InlineData(0, 0, 1)]
    [InlineData(3, 3, 1)]
    public void A_gear_change_started_by_name_sets_gear_and_direction(int requested, int gear, int direction)
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.direction = -direction;
        // The routine is looked up by its name as text, so renaming the method breaks this call
        // without a compile error. It runs up to its first wait at once, which is why changingGear
        // is true before any step.
        cc.StartRoutine("ChangingGear", requested);
        Assert.True(cc.changingGear);
        rig.StepUntil(() => !cc.changingGear, 1f);
        Assert.Equal(gear, cc.currentGear);
        Assert.Equal(direction, cc.direction);
    }

    /// <summary>
    /// Forward is +Z, so reversing shows as a negative Z. Knob 7 sets the reverse flag as 1 does,
    /// and park clears that flag yet leaves direction at -1.
    /// </summary>
    [Fact]
    public void Knob_positions_set_their_flags_and_reverse_drives_backwards()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(1);
        Assert.True(cc.reversele);
        Assert.False(cc.semiAutomaticGear);
        cc.gasInput = 1f;
        rig.StepSeconds(3f);
        Assert.Equal(-1, cc.direction);
        Assert.True(rig.Truck.Placement.Position.Z < -1f, $"truck at {rig.Truck.Placement.Position}");

        cc.GearKnob(7);
        Assert.True(cc.reversele);
        cc.GearKnob(0);
        Assert.True(cc.ParkPos);
        Assert.False(cc.reversele);
        Assert.Equal(-1, cc.direction);
    }

    /// <summary>
    /// The limiter has a gap between cutting and releasing. With a red line of 6000, throttle is
    /// cut at 6300 and comes back only below 6000, and raw engine speed stops at 6600 in either
    /// case. The handbrake holds the truck while the engine revs.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rev_limiter_cuts_the_throttle_at_1_05_times_the_red_line(bool limiter)
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.useRevLimiter = limiter;
        cc.handbrakeInput = 1f;
        cc.gasInput = 1f;
        float peak = 0f;
        bool wasCut = false;
        int cuts = 0;
        for (int i = 0; i < 400; i++)
        {
            float before = cc.engineRPM;
            rig.Step();
            peak = MathF.Max(peak, cc.engineRPM);
            if (cc.cutGas && !wasCut)
            {
                cuts++;
                Assert.True(cc.engineRPM >= 1.05f * cc.maxEngineRPM);
                // Together with the check above, this demands that the cut begins in the very step
                // that crosses the limit, not one later.
                Assert.True(before < 1.05f * cc.maxEngineRPM);
            }
            if (!cc.cutGas && wasCut) Assert.True(cc.engineRPM < cc.maxEngineRPM);
            if (cc.cutGas) Assert.Equal(0f, cc._gasInput);
            wasCut = cc.cutGas;
            Assert.True(cc.rawEngineRPM <= 1.1f * cc.maxEngineRPM);
        }
        if (limiter)
        {
            // A second cut proves that the throttle came back in between and the limiter took hold
            // again.
            Assert.True(cuts >= 2, $"limiter acted {cuts} times");
            Assert.True(peak < 1.1f * cc.maxEngineRPM * 0.99f);
        }
        else
        {
            Assert.Equal(0, cuts);
            Assert.True(peak > 1.08f * cc.maxEngineRPM);
        }
    }

    /// <summary>
    /// With an inertia of 0.5 the rise is capped at 50 per step, and the extra 0.001 absorbs
    /// rounding. Falling speed gives a negative difference and is not limited here.
    /// </summary>
    [Fact]
    public void Engine_speed_rises_by_at_most_the_inertia_per_step()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.engineInertia = 0.5f;
        cc.handbrakeInput = 1f;
        cc.gasInput = 1f;
        for (int i = 0; i < 100; i++)
        {
            float before = cc.rawEngineRPM;
            rig.Step();
            Assert.True(cc.rawEngineRPM - before <= 50.001f);
        }
    }

    /// <summary>
    /// For a top speed of 220, gear 0 ends at 220 x 1.1 / 6 = 40.3 and its shift target is 220 x
    /// 0.85 / 6 = 31.2. There are five targets for six gears, as the last has nothing to shift up
    /// to.
    /// </summary>
    [Fact]
    public void Torque_curves_are_built_for_six_gears()
    {
        using var rig = new TruckRig();
        var cc = rig.Controller;
        Assert.Equal(6, cc.engineTorqueCurve.Length);
        Assert.Equal(6, cc.maxSpeedForGear.Length);
        Assert.Equal(5, cc.targetSpeedForGear.Length);
        for (int i = 0; i < 6; i++) Assert.Equal(220f * 1.1f * (i + 1) / 6f, cc.maxSpeedForGear[i], 3);
        for (int i = 0; i < 5; i++) Assert.Equal(220f * 0.85f * (i + 1) / 6f, cc.targetSpeedForGear[i], 3);

        float top0 = cc.maxSpeedForGear[0];
        var first = cc.engineTorqueCurve[0];
        // The lowest gear starts at 2, peaks at 2.5 at a fifth of its top speed (about 8.1) and
        // falls to 0 at 40.3. Outside that range the end values hold.
        Assert.Equal(2f, first.Evaluate(0f), 4);
        Assert.Equal(2.5f, first.Evaluate(top0 / 5f), 4);
        Assert.Equal(0f, first.Evaluate(top0), 4);
        Assert.Equal(0f, first.Evaluate(top0 * 3f), 4);
        Assert.Equal(2f, first.Evaluate(-10f), 4);
        // Smooth through the peak without bulging past it or below zero before the top speed.
        for (float v = 0f; v <= top0; v += top0 / 200f)
            Assert.InRange(first.Evaluate(v), -1e-4f, 2.5f + 1e-4f);
        for (int i = 1; i < 6; i++)
        {
            // For i = 1 the curve runs from 0.683 at 0 through 0.917 at 27.5 and 0.05 at 91.7 to
            // -3 at 146.7, then stays at -3.
            var c = cc.engineTorqueCurve[i];
            Assert.Equal(1f - 0.95f * (i + 1) / 6f, c.Evaluate(0f), 4);
            Assert.Equal(1f - 0.5f * i / 6f, c.Evaluate(0.75f * 220f * i / 6f), 4);
            Assert.Equal(0.05f, c.Evaluate(1.25f * 220f * (i + 1) / 6f), 4);
            Assert.Equal(-3f, c.Evaluate(2f * 220f * (i + 1) / 6f), 4);
            Assert.Equal(-3f, c.Evaluate(1000f), 4);
        }
    }

    /// <summary>
    /// Setting maxspeed does nothing by itself; the next step sees the difference, builds new curve
    /// objects and stores the value in orgMaxSpeed. At 110, gear 0 then ends at 20.2.
    /// </summary>
    [Fact]
    public void Changing_the_top_speed_rebuilds_the_curves_at_the_next_step_and_resets_the_gear()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        var old = cc.engineTorqueCurve[0];
        cc.ChangeWheel(0);
        cc.currentGear = 3;
        cc.maxspeed = 110f;
        rig.Step();
        Assert.NotSame(old, cc.engineTorqueCurve[0]);
        Assert.Equal(0, cc.currentGear);
        Assert.Equal(110f * 1.1f / 6f, cc.maxSpeedForGear[0], 3);
        Assert.Equal(110f, cc.orgMaxSpeed);
    }

    [Fact]
    public void Fewer_than_one_gear_is_logged_and_treated_as_one()
    {
        using var rig = new TruckRig(new TruckSetup { TotalGears = 0 });
        var cc = rig.Controller;
        Assert.True(rig.Engine.Log.Contains("You are trying to set your vehicle gear to 0 or below! Why you trying to do this???"));
        Assert.Equal(1, cc.totalGears);
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(4f);
        Assert.Equal(0, rig.Engine.FaultCount);
        Assert.True(cc.speed > 5f, $"speed {cc.speed}");
        Assert.Single(cc.engineTorqueCurve);
    }

    [Fact]
    public void The_automatic_gearbox_shifts_up_with_speed_in_two_wheel_drive()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        // Knob 3 begins in gear 1, so reaching 2 needs a real upshift. Braking to a stop must
        // afterwards bring the gear down to 0.
        rig.StepUntil(() => cc.currentGear >= 2, 30f);
        Assert.True(cc.speed >= cc.targetSpeedForGear[0]);
        cc.gasInput = 0f;
        cc.brakeInput = 1f;
        rig.StepUntil(() => cc.currentGear == 0 && cc.speed < 1f, 30f);
    }

    /// <summary>
    /// A later move does not cancel an earlier one. With a delay of 0.35 s the reverse change ends
    /// at 0.35 s and the forward one at 0.45 s, so at 0.38 s the truck is still set to reverse.
    /// </summary>
    [Fact]
    public void Two_knob_moves_within_the_delay_both_run_and_the_later_one_decides()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(1);
        rig.StepSeconds(0.1f);
        cc.GearKnob(3);
        rig.StepSeconds(0.28f);
        Assert.Equal(-1, cc.direction);
        Assert.Equal(0, cc.currentGear);
        int frames = rig.StepUntil(() => cc.direction == 1, 0.2f);
        Assert.InRange(frames, 3, 5);
        Assert.Equal(1, cc.currentGear);
    }

    [Fact]
    public void Parking_while_moving_starts_no_gear_change_and_brakes_the_truck_to_a_stop()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepUntil(() => cc.speed > 20f, 20f);
        // Waits out any shift still running, so that the false flag after parking says something
        // about the park move alone.
        rig.StepUntil(() => !cc.changingGear, 1f);
        cc.gasInput = 0f;
        cc.GearKnob(0);
        Assert.False(cc.changingGear);
        Assert.Equal(1, cc.direction);
        rig.StepUntil(() => cc.speed < 0.2f, 15f);
    }
}
