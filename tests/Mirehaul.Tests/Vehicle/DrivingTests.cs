using Mirehaul.Game.Vehicle;

namespace Mirehaul.Tests.Vehicle;

public sealed class DrivingTests
{
    [Fact]
    public void Probe()
    {
        using var rig = new TruckRig();
        var cc = rig.Controller;
        rig.Settle();
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        for (int i = 0; i < 20; i++)
        {
            rig.StepSeconds(0.5f);
            var w = rig.Controller.RearLeftWheelCollider!.wheelCollider;
            Console.WriteLine($"t={i*0.5f+0.5f} pos={rig.Truck.Placement.Position} speed={cc.speed:F1} gear={cc.currentGear} rpm={cc.engineRPM:F0} clutch={cc.clutchInput:F2} gas={cc._gasInput} motor={w.MotorTorque:F0} wrpm={w.Rpm:F0} grounded={w.IsGrounded} faults={rig.Engine.FaultCount}");
        }
        foreach (var l in rig.Engine.Log.Recent) Console.WriteLine(l);
    }
}
