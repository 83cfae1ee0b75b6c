/*
 * Prints the state of driven trucks to the console for a person to read, with no asserts of its
 * own.
 */
using Mirehaul.Game.Vehicle;

namespace Mirehaul.Tests.Vehicle;

public sealed class DrivingTests
{
    [Fact]
    public void Probe()
    {
        using var rig = new TruckRig(new TruckSpec { TotalGears = 0 });
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(4f);
        foreach (var l in rig.Engine.Log.Recent.Take(5)) Console.WriteLine(l);
        using var rig2 = new TruckRig().Settle();
        cc = rig2.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        // Takes one sample per simulated second, with gear 0's target speed beside it to compare
        // against the shifts.
        for (int i = 0; i < 30; i++) { rig2.StepSeconds(1f); Console.WriteLine($"speed={cc.speed:F1} gear={cc.currentGear} rpm={cc.engineRPM:F0} clutch={cc.clutchInput:F2} t0={cc.targetSpeedForGear[0]}"); }
    }
}
