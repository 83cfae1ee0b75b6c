/*
 * Checks how effective throttle heats the engine, how parking cools it, and what happens at the
 * two limits: a warning above 450 and a failed stage above 500. Ready hands a neutral truck, a
 * warning label and a gear hint to the controller; the tests then hold the throttle or write
 * EngineHeat directly and step time. Drive mode 1 heats at 4 units per second and mode 0 at 1, so
 * waiting times differ by a factor of four.
 */
using Mirehaul.Content;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Vehicle;

public sealed class HeatTests
{
    /// <summary>A settled truck in neutral (it stays put) with the warning slot and the knob hint handed over.</summary>
    private static (TruckRig rig, Text label, buttondikkat pulse, SceneObject hint) Ready(int driveMode)
    {
        // The warning's word comes from the shipped string tables.
        var rig = new TruckRig(new TruckSetup { BeforeBuild = e => ContentFiles.Install(e, ContentAssets.TypeAssemblies) });
        var cc = rig.Controller;
        var slot = rig.Engine.CreateObject("Danger");
        var label = slot.AddComponent<Text>();
        var pulse = slot.AddComponent<buttondikkat>();
        pulse.Enabled = false;
        var hint = rig.Engine.CreateObject("GearHint");
        hint.SetActive(false);
        cc.dangerText = label;
        cc.DikkatHandle = hint;
        // At full throttle in neutral the limiter would keep cutting the throttle to 0, and the
        // heating time would no longer be predictable.
        cc.useRevLimiter = false;
        cc.ChangeWheel(driveMode);
        cc.GearKnob(2);
        // Settling also lets the change to neutral finish, since throttle reads 0 while it runs.
        rig.Settle();
        return (rig, label, pulse, hint);
    }

    [Theory]
    [InlineData(1, 112.5f, true)]
    [InlineData(0, 450f, false)]
    public void Full_throttle_reaches_the_warning_at_the_rate_of_the_drive_mode(int driveMode, float warningAfter, bool checkFailure)
    {
        var (rig, label, pulse, hint) = Ready(driveMode);
        // Ready passes the rig out in a tuple, so the caller owns it and must dispose of it.
        using var _ = rig;
        var cc = rig.Controller;
        Assert.Equal(0f, cc.EngineHeat);
        cc.gasInput = 1f;
        rig.StepSeconds(warningAfter - 0.1f);
        Assert.Equal(1f, cc._gasInput);
        Assert.Equal("", label.text);
        Assert.False(hint.ActiveSelf);
        rig.StepSeconds(0.2f);
        Assert.Equal("Danger", label.text);
        Assert.True(pulse.Enabled);
        Assert.True(hint.ActiveSelf);
        if (!checkFailure) return;

        // Fails once just after 125 s of effective throttle; the engine stops at once.
        rig.StepSeconds(125f - warningAfter - 0.2f);
        Assert.Equal(0, rig.Failures.count);
        Assert.True(cc.engineRunning);
        rig.StepSeconds(0.2f);
        Assert.Equal(1, rig.Failures.count);
        Assert.False(cc.engineRunning);
        Assert.Equal(0f, cc.fuelInput);
        // Heat is still over the limit here, so this shows that a stopped engine does not count a
        // failure on each step.
        rig.StepSeconds(1f);
        Assert.Equal(1, rig.Failures.count);
    }

    /// <summary>
    /// Parked cooling runs at 480 / 12 = 40 units per second. Falling from 480 to 450 takes 0.75 s,
    /// so the warning is still there after 0.7 s and gone after 0.8 s; at 11.9 s about 4 units
    /// remain, and the value then stops at 0.
    /// </summary>
    [Fact]
    public void Parking_at_480_clears_the_warning_after_three_quarters_of_a_second_and_cools_to_zero_in_12_s()
    {
        var (rig, label, _, hint) = Ready(0);
        using var __ = rig;
        var cc = rig.Controller;
        cc.EngineHeat = 480f;
        rig.Step();
        Assert.Equal("Danger", label.text);
        cc.GearKnob(0);
        rig.StepSeconds(0.7f);
        Assert.Equal("Danger", label.text);
        rig.StepSeconds(0.1f);
        Assert.Equal("", label.text);
        Assert.False(hint.ActiveSelf);
        rig.StepSeconds(11.1f);
        Assert.True(cc.EngineHeat > 0f);
        rig.StepSeconds(0.2f);
        Assert.Equal(0f, cc.EngineHeat);
    }

    [Theory]
    [InlineData(450f, "", 0)]
    [InlineData(450.5f, "Danger", 0)]
    [InlineData(500f, "Danger", 0)]
    [InlineData(500.5f, "", 1)]
    public void Warning_and_failure_start_strictly_above_their_thresholds(float heat, string text, int failures)
    {
        var (rig, label, _, _) = Ready(0);
        using var __ = rig;
        var cc = rig.Controller;
        // With the engine off nothing adds heat, so the exact value under test stays put for all
        // three steps.
        cc.KillEngine();
        cc.EngineHeat = heat;
        rig.Step(3);
        Assert.Equal(text, label.text);
        Assert.Equal(failures, rig.Failures.count);
        Assert.Equal(heat, cc.EngineHeat);
    }

    [Fact]
    public void Throttle_with_the_engine_off_or_during_a_gear_change_adds_no_heat()
    {
        var (rig, _, _, _) = Ready(1);
        using var __ = rig;
        var cc = rig.Controller;
        cc.gasInput = 1f;
        cc.GearKnob(2);
        rig.StepSeconds(0.3f);
        Assert.True(cc.changingGear);
        Assert.Equal(0f, cc.EngineHeat);
        // The change ends within this time, so a little heat may build up; that is why the next
        // check compares with a saved value and not with 0.
        rig.StepSeconds(0.2f);
        cc.KillEngine();
        float before = cc.EngineHeat;
        rig.StepSeconds(2f);
        Assert.Equal(before, cc.EngineHeat);
    }

    [Fact]
    public void A_restarted_engine_can_fail_the_stage_again()
    {
        var (rig, _, _, _) = Ready(0);
        using var __ = rig;
        var cc = rig.Controller;
        // Nothing here parks the truck, so heat stays above the limit and the restarted engine
        // needs no throttle to fail again.
        cc.EngineHeat = 501f;
        rig.Step();
        Assert.Equal(1, rig.Failures.count);
        cc.StartEngine();
        rig.StepSeconds(1.5f);
        Assert.True(cc.engineRunning);
        Assert.Equal(2, rig.Failures.count);
    }
}
