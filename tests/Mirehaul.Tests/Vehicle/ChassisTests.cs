/*
 * Checks parts that attach to or act on the truck: a trailer, a cooling zone, exhaust smoke,
 * start-up components and the wheel travel used for anti-roll. Each test creates a TruckRig, adds
 * the objects it needs to the rig's engine, and steps physics or runs frames before it reads the
 * outcome. Those steps matter, because the components pick up their references, contacts and
 * trigger states while the engine runs.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Vehicle;

public sealed class ChassisTests
{
    private static (VLK_TruckTrailer trailer, WheelCollider[] wheels) AddTrailer(TruckRig rig)
    {
        var e = rig.Engine;
        // The batch stays open until the marker and wheel array are assigned, so the trailer is
        // fully wired when it closes. Keep those assignments before EndBatch.
        e.BeginBatch();
        var o = e.CreateObject("Trailer", rig.Truck.Placement);
        o.Placement.LocalPosition = new Vector3(0f, 0.2f, -6f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1500f;
        o.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.6f, 3f);
        var com = e.CreateObject("COM", o.Placement).Placement;
        com.LocalPosition = new Vector3(0f, -0.2f, 0.3f);
        var wheels = new WheelCollider[2];
        for (int i = 0; i < 2; i++)
        {
            var w = e.CreateObject(i == 0 ? "TL" : "TR", o.Placement);
            // The sign of x decides the side: the wheel at -1 must end up in the trailer's left
            // list and the one at 1 in its right list.
            w.Placement.LocalPosition = new Vector3(i == 0 ? -1f : 1f, 0f, 0f);
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = 0.5f;
        }
        var trailer = o.AddComponent<VLK_TruckTrailer>();
        trailer.COM = com;
        trailer.wheelColliders = wheels;
        e.EndBatch();
        return (trailer, wheels);
    }

    [Fact]
    public void Trailer_wheels_push_with_a_tenth_of_the_rear_wheel_torque_in_either_direction()
    {
        using var rig = new TruckRig().Settle(1f);
        // The trailer is a child of the truck and is never handed the controller, so the check
        // that carController is the rig's own shows that it finds it by itself.
        var (trailer, wheels) = AddTrailer(rig);
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(2);
        rig.StepSeconds(1f);
        Assert.Same(cc, trailer.carController);
        Assert.True(Vector3.Distance(new Vector3(0f, -0.2f, 0.3f), trailer.rigid!.CenterOfMass) < 1e-4f);
        Assert.True(trailer.rigid.Interpolate);
        Assert.Equal(cc.antiRollFrontHorizontal, trailer.antiRoll);
        Assert.Equal(new[] { wheels[0] }, trailer.leftWheelColliders);
        Assert.Equal(new[] { wheels[1] }, trailer.rightWheelColliders);
        // With the knob at 2 the wheels hold a tiny torque of 0.001, not zero.
        foreach (var w in wheels) Assert.Equal(0.001f, w.MotorTorque, 6);

        cc.GearKnob(1);
        cc.gasInput = 1f;
        rig.StepSeconds(2f);
        // The trailer ticks after the truck's wheels, so it reads the torque of the same physics step.
        float rear = cc.RearRightWheelCollider!.wheelCollider.MotorTorque;
        // This guards the comparison below: the rear torque must be clearly negative, so that the
        // tenth is taken from a real load and keeps its sign. A rear torque of -50 would give -5
        // on each trailer wheel.
        Assert.True(rear < -1f, $"rear torque {rear}");
        foreach (var w in wheels) Assert.Equal(rear / 10f, w.MotorTorque, 2);
    }

    [Fact]
    public void The_cooling_zone_cools_a_truck_inside_it_down_to_about_40()
    {
        using var rig = new TruckRig().Settle(1f);
        var cc = rig.Controller;
        // The engine is stopped before its heat is set, so the readings below show the zone's
        // cooling on its own.
        cc.KillEngine();
        cc.EngineHeat = 100f;
        var zone = rig.Engine.CreateObject("Cooler");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10f, 6f, 14f);
        var cooler = zone.AddComponent<EngineCooler>();
        rig.Step(2);
        Assert.True(cooler.once);
        Assert.Same(cc, cooler.mc);
        rig.StepSeconds(1f);
        // Heat falls by about 20 a second, from 100 to about 80. Four more seconds at that rate
        // would take it to 0, so the next range shows that cooling stops near 40.
        Assert.InRange(cc.EngineHeat, 79f, 81.5f);
        rig.StepSeconds(4f);
        Assert.InRange(cc.EngineHeat, 39.5f, 40f);

        zone.Placement.LocalPosition = new Vector3(100f, 0f, 0f);
        // Moving the zone does not clear the flag by itself; physics has to step before the truck
        // counts as having left.
        rig.Step(2);
        Assert.False(cooler.once);
    }

    [Fact]
    public void Exhaust_smoke_thickens_with_engine_speed_in_gear_0_only()
    {
        using var rig = new TruckRig().Settle(1f);
        var exhaust = rig.Engine.CreateObject("Exhaust", rig.Truck.Placement);
        var smoke = exhaust.AddComponent<ParticleSystem>();
        exhaust.AddComponent<Exhaust>();
        var cc = rig.Controller;
        cc.KillEngine();
        cc.GearKnob(2);
        rig.StepSeconds(0.5f);
        cc.engineRPM = 4000f;
        cc.rawEngineRPM = 4000f;
        // A frame of zero length updates the smoke without letting time pass, so the engine speed
        // set by hand is still 4000 when it is read.
        rig.Engine.RunFrame(0f);
        Assert.Equal(45f, smoke.emissionRate, 3);
        // Only the gear changes here. At the same engine speed the rate drops from 45 to 5, so the
        // gear alone decides whether speed adds smoke.
        cc.currentGear = 2;
        rig.Engine.RunFrame(0f);
        Assert.Equal(5f, smoke.emissionRate);
    }

    [Fact]
    public void Centre_of_mass_marker_and_truck_freer_apply_at_start()
    {
        // The rig is not settled first: the truck's parent, the freer and the marker are all in
        // place before the single step below, which must both detach the truck and apply the
        // marker's local position to the crate's body.
        using var rig = new TruckRig();
        var spawn = rig.Engine.CreateObject("Spawn");
        spawn.Placement.LocalPosition = new Vector3(5f, 0f, 0f);
        rig.Truck.Placement.SetParent(spawn.Placement);
        rig.Engine.CreateObject("Freer").AddComponent<CarFreer>();

        var crate = rig.Engine.CreateObject("Crate");
        crate.Placement.LocalPosition = new Vector3(20f, 2f, 0f);
        var body = crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();
        var marker = rig.Engine.CreateObject("Com", crate.Placement).Placement;
        marker.LocalPosition = new Vector3(0f, -0.3f, 0.1f);
        crate.AddComponent<CenterofMess>().Com = marker;
        rig.Step();
        Assert.Null(rig.Truck.Placement.Parent);
        Assert.Equal(new Vector3(0f, -0.3f, 0.1f), body.CenterOfMass);
    }

    [Fact]
    public void Anti_roll_counts_a_wheel_in_the_air_as_fully_extended()
    {
        using var rig = new TruckRig().Settle(1f);
        var wc = rig.Controller.FrontLeftWheelCollider!.wheelCollider;
        float travel = VLK_CarControllerV3.Travel(wc, out bool grounded);
        Assert.True(grounded);
        Assert.InRange(travel, 0.2f, 0.8f);
        rig.Truck.Placement.SetPositionAndRotation(new Vector3(0f, 5f, 0f), Quaternion.Identity);
        rig.Body.Velocity = Vector3.Zero;
        // A step is needed after the move, since the wheel's ground contact is worked out by
        // physics. Travel then returns exactly 1, while a standing wheel gives something between
        // 0.2 and 0.8.
        rig.Step();
        Assert.Equal(1f, VLK_CarControllerV3.Travel(wc, out grounded));
        Assert.False(grounded);
    }
}
