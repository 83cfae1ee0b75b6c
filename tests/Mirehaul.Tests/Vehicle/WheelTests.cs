/*
 * Checks the wheels of the test truck against the physics values they set: drag and sinking in
 * mud, brake and motor torque, steering, and the pose of the wheel models. Tests let the rig
 * settle, set the inputs on the controller, step, and then read the wheel colliders. ChangeWheel
 * takes 0 for two-wheel and 1 for four-wheel drive, and GearKnob takes 0 for park, 2 for neutral
 * and 3 for forward. Ground is changed by swapping the material of the collider under the truck,
 * so the wheels meet the new surface without driving there.
 */
using Mirehaul.Game.Vehicle;

namespace Mirehaul.Tests.Vehicle;

public sealed class WheelTests
{
    /// <summary>
    /// The share of a wheel depends on how many wheels there are: with 2 extra wheels, 6 * 0.32
    /// adds 1.92 to the drag; with 3, 7 * 0.2 adds 1.4.
    /// </summary>
    [Theory]
    [InlineData(2, 0.32f)]
    [InlineData(3, 0.2f)]
    public void Every_wheel_in_mud_adds_its_drag_share_and_leaving_takes_it_away(int extraWheels, float share)
    {
        using var rig = new TruckRig(new TruckSetup { ExtraRearWheels = extraWheels }).Settle(1f);
        // Taken on firm ground once the truck has settled, as the value that the drag must return
        // to.
        float baseDrag = rig.Body.Drag;
        rig.GroundCollider.Material = TruckRig.Material("Mud");
        rig.Step(3);
        int wheels = 4 + extraWheels;
        Assert.All(rig.Wheels, w => Assert.True(w.inmud));
        Assert.Equal(baseDrag + wheels * share, rig.Body.Drag, 4);
        Assert.True(rig.Overlay.Mud && rig.Overlay.Muddy);
        Assert.Equal(5f, rig.Overlay.MudTimer);

        rig.GroundCollider.Material = TruckRig.Material("Default");
        rig.Step(3);
        Assert.All(rig.Wheels, w => Assert.False(w.inmud));
        // Each wheel must take away exactly what it added, once; a share left behind or removed
        // twice would move the drag away from its base.
        Assert.Equal(baseDrag, rig.Body.Drag, 4);
    }

    [Fact]
    public void A_wheel_standing_still_in_mud_does_not_sink()
    {
        using var rig = new TruckRig(new TruckSetup { GroundMaterial = "Mud" });
        rig.Controller.GearKnob(0);
        rig.StepSeconds(3f);
        foreach (var w in rig.Wheels)
        {
            Assert.True(w.inmud);
            // Confirms the premise first: sinking comes from turning, so the radius check only
            // means something while the wheel is still.
            Assert.True(MathF.Abs(w.wheelCollider.Rpm) < 0.5f, $"{w.Name} turns at {w.wheelCollider.Rpm} rpm");
            Assert.True(w.startRadius - w.wheelCollider.Radius < 0.01f, $"{w.Name} sank to {w.wheelCollider.Radius}");
        }
    }

    [Fact]
    public void A_turning_wheel_sinks_toward_a_third_of_its_radius_and_rises_back_quickly_out_of_mud()
    {
        using var rig = new TruckRig(new TruckSetup { GroundMaterial = "Mud" }).Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(1);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        var wheel = cc.RearLeftWheelCollider!;
        // This is the floor for sinking: the radius shrinks towards it and must not go below.
        Assert.Equal(TruckRig.WheelRadius / 3.2f, wheel.MudRadius, 5);
        float last = wheel.wheelCollider.Radius;
        // Six samples over three seconds catch a radius that bounces back in between, which a
        // check at the end would miss.
        for (int i = 0; i < 6; i++)
        {
            rig.StepSeconds(0.5f);
            float r = wheel.wheelCollider.Radius;
            Assert.True(r <= last);
            Assert.True(r >= wheel.MudRadius);
            last = r;
        }
        Assert.True(last < wheel.startRadius - 0.1f, $"radius only went to {last}");

        rig.GroundCollider.Material = TruckRig.Material("Default");
        cc.gasInput = 0f;
        // The radius grows back at one unit per second, so the depth can be used as a time in
        // seconds, with 0.06 to spare. A wheel of radius 0.5 has its floor at about 0.156 and
        // needs at most 0.344 seconds.
        rig.StepSeconds(wheel.startRadius - wheel.MudRadius + 0.06f);
        // The comparison has no tolerance: the wheel must stop at its start radius exactly and not
        // overshoot it.
        foreach (var w in rig.Wheels) Assert.Equal(w.startRadius, w.wheelCollider.Radius);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void The_knob_in_park_brakes_every_wheel_with_its_60_fps_torque_at_any_frame_time(float frame)
    {
        using var rig = new TruckRig().Settle(1f);
        var cc = rig.Controller;
        cc.GearKnob(0);
        cc.brakeInput = 0f;
        // Runs frames until they cover one fixed step: several when the frame is shorter than the
        // step, a single one when it is longer.
        for (float t = 0f; t < rig.Engine.Time.FixedStep; t += frame) rig.Engine.RunFrame(frame); // the brakes are set in the physics step
        // The torque is 50000 / 60, about 833.33, for each frame time; scaling by the real frame
        // time would give 2500 at 20 fps.
        foreach (var w in rig.Wheels) Assert.Equal(50000f / 60f, w.wheelCollider.BrakeTorque, 2);
    }

    [Fact]
    public void The_handbrake_brakes_only_the_main_rear_wheels_and_leaves_the_others_as_they_were()
    {
        using var rig = new TruckRig().Settle(1f);
        var cc = rig.Controller;
        cc.brakeInput = 1f;
        rig.Step();
        float front = cc.FrontLeftWheelCollider!.wheelCollider.BrakeTorque;
        Assert.Equal(cc.brakeTorque, front, 2);
        // The extra rear wheels get half of the foot brake's torque.
        Assert.Equal(cc.brakeTorque * 0.5f, cc.ExtraRearWheelsCollider[0].wheelCollider.BrakeTorque, 2);
        cc.brakeInput = 0f;
        cc.handbrakeInput = 0.5f;
        rig.Step();
        // The foot brake is released, yet the front torque is unchanged: with the handbrake on,
        // the front wheels aren't written and keep their value from the step before.
        Assert.Equal(front, cc.FrontLeftWheelCollider.wheelCollider.BrakeTorque);
        // The handbrake gives 1.5 times the brake torque, scaled by its input: at 0.5 that is 0.75
        // of brakeTorque.
        Assert.Equal(1.5f * cc.brakeTorque * 0.5f, cc.RearLeftWheelCollider!.wheelCollider.BrakeTorque, 2);
        Assert.Equal(1.5f * cc.brakeTorque * 0.5f, cc.RearRightWheelCollider!.wheelCollider.BrakeTorque, 2);
    }

    [Fact]
    public void In_neutral_the_wheels_hold_a_token_torque_and_the_engine_still_revs()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(1);
        cc.GearKnob(2);
        rig.StepSeconds(2f);
        // Read after two seconds in neutral, so that the engine speed has come to rest before it
        // is used as the measure.
        float idle = cc.engineRPM;
        cc.gasInput = 1f;
        rig.StepSeconds(2f);
        // The torque must be exactly 0.01 even at full throttle, so the engine's power stays away
        // from the wheels while its speed rises.
        foreach (var w in rig.Wheels) Assert.Equal(0.01f, w.wheelCollider.MotorTorque);
        Assert.True(cc.engineRPM > 1.5f * idle, $"idle {idle}, with throttle {cc.engineRPM}");
        Assert.True(cc.speed < 0.5f);
    }

    public static TheoryData<WheelType, bool, bool, bool> DriveTypes => new()
    {
        // type, front driven, main rear driven, extra rear driven (two-wheel drive: extras roll free)
        { WheelType.FWD, true, false, false },
        { WheelType.RWD, false, true, false },
        { WheelType.AWD, true, true, true },
        { WheelType.BIASED, true, true, false },
    };

    [Theory]
    [MemberData(nameof(DriveTypes))]
    public void Each_wheel_type_drives_its_own_wheels_and_moves_the_truck(WheelType type, bool front, bool rear, bool extra)
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(type == WheelType.AWD ? 1 : 0);
        // Set after ChangeWheel, so that the type under test has the last word on which wheels are
        // driven.
        cc._wheelTypeChoise = type;
        cc.biasedWheelTorque = 70f;
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(3f);
        // A limit of 1 tells real drive from both a zero and the token torque of 0.01.
        Assert.Equal(front, cc.FrontLeftWheelCollider!.wheelCollider.MotorTorque > 1f);
        Assert.Equal(front, cc.FrontRightWheelCollider!.wheelCollider.MotorTorque > 1f);
        Assert.Equal(rear, cc.RearLeftWheelCollider!.wheelCollider.MotorTorque > 1f);
        Assert.Equal(rear, cc.RearRightWheelCollider!.wheelCollider.MotorTorque > 1f);
        // The > binds tighter than the ==, so this compares the expected flag with whether the
        // wheel is driven.
        foreach (var w in cc.ExtraRearWheelsCollider) Assert.True(extra == w.wheelCollider.MotorTorque > 1f, $"{w.Name}: {w.wheelCollider.MotorTorque}");
        Assert.True(rig.Truck.Placement.Position.Z > 1f, $"{type}: truck at {rig.Truck.Placement.Position}");
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    [Fact]
    public void Four_wheel_drive_gives_the_extra_axles_the_full_torque_and_two_wheel_drive_lets_them_roll_free()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(1);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(1.5f);
        var extra = cc.ExtraRearWheelsCollider[0].wheelCollider;
        var main = cc.RearLeftWheelCollider!.wheelCollider;
        // In four-wheel drive the extra axles get clearly more than a main rear wheel, so the test
        // asks for a factor of 1.5 and not just for some torque.
        Assert.True(extra.MotorTorque > 1.5f * main.MotorTorque, $"extra {extra.MotorTorque} main {main.MotorTorque}");
        cc.ChangeWheel(0);
        rig.Step(2);
        // Exactly zero, unlike the token torque in neutral: the extra wheels roll free while the
        // main ones still pull.
        Assert.Equal(0f, extra.MotorTorque);
        Assert.True(main.MotorTorque > 1f);
    }

    [Fact]
    public void A_missing_wheel_model_disables_only_that_wheel()
    {
        using var rig = new TruckRig(new TruckSetup { FrontRightModel = false });
        rig.Settle(1f);
        Assert.True(rig.Engine.Log.Contains("FR wheel of the Truck is missing wheel model. This wheel is disabled"));
        Assert.False(rig.Controller.FrontRightWheelCollider!.Enabled);
        foreach (var w in rig.Wheels)
            if (w != rig.Controller.FrontRightWheelCollider) Assert.True(w.Enabled);
        Assert.True(rig.Controller.Enabled);
        // No faults means that the truck ran on without the wheel, instead of failing in each step
        // over its missing model.
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    [Fact]
    public void The_models_follow_their_wheels_and_spin_with_them()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepSeconds(2f);
        var wheel = cc.RearLeftWheelCollider!;
        var model = cc.RearLeftWheelTransform!;
        var hit = wheel.wheelCollider.GetGroundHit(out var h);
        Assert.True(hit);
        // A model that follows its wheel has its centre one radius above the contact point; 0.05
        // allows for movement between the physics step and the model's update.
        Assert.InRange(model.Position.Y - h.Point.Y, TruckRig.WheelRadius - 0.05f, TruckRig.WheelRadius + 0.05f);
        Assert.InRange(MathF.Abs(model.Position.Z - wheel.Placement.Position.Z), 0f, 0.05f);
        Assert.NotEqual(0f, wheel.wheelRotation);
    }

    [Fact]
    public void Steering_turns_the_front_wheels_within_the_lock_and_the_middle_axle_by_half()
    {
        // Only extra wheels with RotateMe set join the steering, so it is switched on before the
        // truck is built.
        using var rig = new TruckRig(new TruckSetup { Configure = c => c.ExtraRearWheelsCollider[0].RotateMe = true }).Settle(1f);
        var cc = rig.Controller;
        cc.steerInput = 1f;
        rig.Step(2);
        float fl = cc.FrontLeftWheelCollider!.wheelCollider.SteerAngle;
        Assert.Equal(cc.steerAngle, fl, 3);
        Assert.Equal(cc.steerAngle, cc.FrontRightWheelCollider!.wheelCollider.SteerAngle, 3);
        // The middle axle gets half the angle of the front: with a lock of 40 degrees it turns 20,
        // while the main rear wheels stay at zero.
        Assert.Equal(0.5f * fl, cc.ExtraRearWheelsCollider[0].wheelCollider.SteerAngle, 3);
        Assert.Equal(0f, cc.RearLeftWheelCollider!.wheelCollider.SteerAngle);
    }
}
