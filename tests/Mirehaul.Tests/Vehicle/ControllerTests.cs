/*
 * Drives a simulated truck through the controller's public inputs and checks steering, collisions,
 * presets, quality levels and the handling of bad setup or input. A typical test builds a
 * TruckRig, sets inputs such as gasInput or steerInput, steps simulated time, then reads the
 * controller, the wheels, the failure counter or the engine log. What must exist before the truck
 * is built goes in through TruckSetup; scene objects made later are picked up as the rig steps. To
 * drive off, a test calls ChangeWheel(0), then GearKnob(3), then gives throttle.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Vehicle;

public sealed class ControllerTests
{
    /// <summary>
    /// Rolls the truck 90 degrees about its long axis and clears both velocities, so that no
    /// earlier motion carries it back onto its wheels.
    /// </summary>
    private static void LayOnSide(TruckRig rig)
    {
        rig.Truck.Placement.SetPositionAndRotation(new Vector3(0f, 1.3f, 0f), Angles.FromEuler(0f, 0f, 90f));
        rig.Body.Velocity = Vector3.Zero;
        rig.Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Left-over spin could tip the truck again and add time on its side, so the velocities are
    /// cleared here too.
    /// </summary>
    private static void SetUpright(TruckRig rig)
    {
        rig.Truck.Placement.SetPositionAndRotation(new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        rig.Body.Velocity = Vector3.Zero;
        rig.Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// The timer keeps its value while the truck stands upright instead of starting over. Traced: 2
    /// s on the side gives about 2, 1 s upright adds nothing, 0.9 s more gives about 2.9 with no
    /// failure, and another 0.2 s passes 3, which counts one failure and restarts the timer, so it
    /// reads below 0.2.
    /// </summary>
    [Fact]
    public void Time_on_the_side_adds_up_over_episodes_and_fails_after_3_seconds_in_all()
    {
        using var rig = new TruckRig().Settle(1f);
        var cc = rig.Controller;
        LayOnSide(rig);
        rig.StepSeconds(2f);
        // Makes sure the truck really stayed down, or the timer check below would mean little. The
        // upper bound of 300 takes in a lean to the other side, since -60 degrees is the same
        // angle.
        float roll = rig.Truck.Placement.EulerAngles.Z;
        Assert.InRange(roll, 60f, 300f);
        Assert.InRange(cc.resetTime, 1.9f, 2.01f);
        SetUpright(rig);
        rig.StepSeconds(1f);
        Assert.InRange(cc.resetTime, 1.9f, 2.01f);
        Assert.Equal(0, rig.Failures.count);
        LayOnSide(rig);
        rig.StepSeconds(0.9f);
        Assert.Equal(0, rig.Failures.count);
        rig.StepSeconds(0.2f);
        Assert.Equal(1, rig.Failures.count);
        Assert.True(cc.resetTime < 0.2f);
    }

    /// <summary>
    /// Matching looks for parts of the name and minds case: "big rock" gives 1 but "Rock" gives 0.
    /// Where two words match, the wooden one wins, so "wood rock" gives 2 and not 1. The rows
    /// without a match give 0.
    /// </summary>
    [Theory]
    [InlineData("pine tree", 2)]
    [InlineData("oak trunk", 2)]
    [InlineData("wood rock", 2)]
    [InlineData("log stack", 2)]
    [InlineData("big rock", 1)]
    [InlineData("stone", 1)]
    [InlineData("Rock", 0)]
    [InlineData("Tree", 0)]
    [InlineData("fence", 0)]
    public void The_collision_sound_is_chosen_by_the_hit_objects_name(string name, int expected)
    {
        Assert.Equal(expected, VLK_CarControllerV3.CollisionSound(name));
    }

    /// <summary>
    /// Codes 1 and 2 reach the player on the Audier object, while a name that maps to 0 plays
    /// through the truck's own one-shot source. With no crash clips set, nothing is heard, not even
    /// for "wood rock", whose name alone would give 2.
    /// </summary>
    [Theory]
    [InlineData("wood rock", true, "2")]
    [InlineData("big rock", true, "1")]
    [InlineData("Rock", true, "crash")]
    [InlineData("wood rock", false, "")]
    public void A_prop_falling_on_the_truck_plays_the_sound_its_name_asks_for(string name, bool crashClips, string expected)
    {
        using var rig = new TruckRig(new TruckSetup { BeforeBuild = TestSounds.Install, Configure = TestSounds.OnlyCrashes }).Settle(1f);
        // Emptied after the truck is built and settled, so this row stays silent only if the list
        // is looked at when the hit happens.
        if (!crashClips) rig.Settings.crashClips = Array.Empty<string>();
        var oneShots = rig.Controller.OneShotSource!;
        Assert.False(oneShots.IsPlaying);
        var audier = rig.Engine.CreateObject("Audier").AddComponent<SoundPlayerProbe>();
        var prop = rig.Engine.CreateObject(name);
        prop.Placement.LocalPosition = new Vector3(0f, 4.5f, 0f);
        prop.AddComponent<RigidBody>().Mass = 50f;
        prop.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        rig.StepSeconds(1.5f);
        switch (expected)
        {
            case "crash":
                Assert.Empty(audier.played);
                Assert.True(oneShots.IsPlaying);
                break;
            case "":
                Assert.Empty(audier.played);
                Assert.False(oneShots.IsPlaying);
                break;
            default:
                Assert.NotEmpty(audier.played);
                // One fall can touch the truck more than once, so the number of plays is left open
                // and only the code is fixed.
                Assert.All(audier.played, p => Assert.Equal(int.Parse(expected), p));
                Assert.False(oneShots.IsPlaying);
                break;
        }
    }

    /// <summary>
    /// The crate starts with a collider but no RigidBody, so it stands fixed in the truck's way. A
    /// RigidBody turning up on it within 10 s of driving is the sign that the hit made it movable.
    /// </summary>
    [Fact]
    public void Hitting_a_loose_prop_makes_it_movable()
    {
        using var rig = new TruckRig().Settle();
        var prop = rig.Engine.CreateObject("crate");
        prop.Tag = "Rigider";
        prop.Placement.LocalPosition = new Vector3(0f, 1.4f, 6f);
        prop.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.8f, 0.5f);
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        rig.StepUntil(() => prop.GetComponent<RigidBody>() != null, 10f);
    }

    /// <summary>
    /// At standstill, 0.8 is reached in one step. At speed, a step away from centre moves the
    /// steering by at most 3 / speed: 10 m/s is 36 km/h, so about 0.083 a step and about 0.42 after
    /// five. Going back takes a single step, even across the centre to -0.1.
    /// </summary>
    [Fact]
    public void Steering_away_from_centre_is_rate_limited_by_speed_but_returns_at_once()
    {
        using var rig = new TruckRig(new TruckSetup { Configure = c => c.steerAngleSensitivityAdjuster = true }).Settle(1f);
        var cc = rig.Controller;
        cc.steerInput = 0.8f;
        rig.Step();
        Assert.Equal(0.8f, cc._steerInput);
        cc.steerInput = 0f;
        rig.Step();
        Assert.Equal(0f, cc._steerInput);

        cc.steerInput = 1f;
        for (int i = 0; i < 5; i++)
        {
            // Set again before each step, because the simulation would otherwise change the speed
            // on which the limit depends.
            rig.Body.Velocity = new Vector3(0f, 0f, 10f);
            float before = cc._steerInput;
            rig.Step();
            Assert.InRange(cc.speed, 30f, 40f);
            Assert.Equal(MathHelpers.MoveTowards(before, 1f, 3f / cc.speed), cc._steerInput, 5);
        }
        Assert.True(cc._steerInput < 0.5f);
        cc.steerInput = -0.1f;
        rig.Step();
        Assert.Equal(-0.1f, cc._steerInput);
    }

    [Theory]
    [InlineData(SteeringWheelRotateAround.XAxis)]
    [InlineData(SteeringWheelRotateAround.ZAxis)]
    public void The_cab_steering_wheel_turns_with_the_front_wheels(SteeringWheelRotateAround axis)
    {
        using var rig = new TruckRig();
        var cc = rig.Controller;
        var model = rig.Engine.CreateObject("Steering Wheel", rig.Truck.Placement).Placement;
        var rest = Angles.FromEuler(20f, 0f, 0f);
        model.LocalRotation = rest;
        // Assigned before the first step, so that the controller can record the resting rotation
        // and turn the model relative to it.
        cc.SteeringWheel = model;
        cc.steeringWheelRotateAround = axis;
        rig.Settle(1f);
        Assert.Equal(rest, cc.orgSteeringWheelRot);
        cc.steerInput = -0.5f;
        rig.Step(2);
        float turn = cc.FrontLeftWheelCollider!.wheelCollider.SteerAngle * cc.steeringWheelAngleMultiplier;
        // Guards the comparison below: with hardly any turn, a model that had not moved would pass
        // as well.
        Assert.True(turn < -10f);
        // The turn is the right-hand factor, so it is applied first, about the model's own axis,
        // and the 20 degree tilt follows. In the other order the Z row would turn about the cab's
        // axis instead of the tilted column.
        var expected = rest * (axis == SteeringWheelRotateAround.XAxis ? Angles.FromEuler(turn, 0f, 0f) : Angles.FromEuler(0f, 0f, turn));
        Assert.True(MathHelpers.AngleBetween(expected, model.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// The rig is built with one model for two extra colliders. The mismatch must leave a log line
    /// and a disabled controller rather than an exception, and full throttle afterwards must put no
    /// torque on the wheels.
    /// </summary>
    [Fact]
    public void Unpaired_extra_rear_wheels_stop_the_truck_from_loading_with_a_clear_error()
    {
        using var rig = new TruckRig(new TruckSetup { ExtraRearModels = 1 });
        Assert.True(rig.Engine.Log.Contains("has 2 extra rear wheel colliders but 1 extra rear wheel models"));
        var cc = rig.Controller;
        Assert.False(cc.Enabled);
        // Switching the controller on from outside must not get round the refusal, so it has to
        // read as disabled straight after.
        cc.Enabled = true;
        Assert.False(cc.Enabled);
        cc.gasInput = 1f;
        rig.StepSeconds(2f);
        Assert.Equal(0, rig.Engine.FaultCount);
        foreach (var w in rig.Wheels) Assert.Equal(0f, w.wheelCollider.MotorTorque);
    }

    /// <summary>
    /// The field is found by name through reflection, which works for public float fields; turning
    /// one into a property would make GetField return null and break the test. Using nameof lets a
    /// rename carry over.
    /// </summary>
    [Theory]
    [InlineData(nameof(VLK_CarControllerV3.highspeedsteerAngleAtspeed))]
    [InlineData(nameof(VLK_CarControllerV3.minEngineRPM))]
    [InlineData(nameof(VLK_CarControllerV3.maxEngineRPM))]
    [InlineData(nameof(VLK_CarControllerV3.maxspeed))]
    public void A_zero_tuning_value_gives_no_broken_numbers(string field)
    {
        using var rig = new TruckRig(new TruckSetup { Configure = c => typeof(VLK_CarControllerV3).GetField(field)!.SetValue(c, 0f) }).Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        cc.steerInput = 0.5f;
        rig.StepSeconds(2f);
        Assert.Equal(0, rig.Engine.FaultCount);
        // Float division by zero raises no exception but yields infinity or NaN, so a fault count
        // of 0 is not enough and the results are checked as well.
        Assert.True(float.IsFinite(cc.engineRPM) && float.IsFinite(cc.steerAngle) && float.IsFinite(cc.clutchInput));
        Assert.All(rig.Wheels, w => Assert.True(float.IsFinite(w.wheelCollider.MotorTorque) && float.IsFinite(w.wheelCollider.SteerAngle)));
    }

    /// <summary>
    /// The replacement front wheel has the game's wheel component but no physics collider beside
    /// it. The log must name the object, and the controller must stay off without causing faults in
    /// later steps.
    /// </summary>
    [Fact]
    public void A_main_wheel_without_its_physics_collider_stops_the_truck_from_loading()
    {
        using var rig = new TruckRig(new TruckSetup
        {
            Configure = c => c.FrontLeftWheelCollider = c.Object.Engine.CreateObject("Loose", c.Placement).AddComponent<VLK_WheelCollider>(),
        });
        Assert.True(rig.Engine.Log.Contains("wheel 'Loose' has no wheel collider on its object; the truck is not loaded"));
        Assert.False(rig.Controller.Enabled);
        rig.StepSeconds(1f);
        Assert.Equal(0, rig.Engine.FaultCount);
    }

    /// <summary>
    /// NaN and infinity read as the released value of each pedal, which is 0 for throttle and brake
    /// but 1 for boost. The inputs are written again on each of the 100 steps, since a single NaN
    /// that slipped through would spread into engine speed, torque and position.
    /// </summary>
    [Fact]
    public void Broken_inputs_count_as_released()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        for (int i = 0; i < 100; i++)
        {
            cc.gasInput = float.NaN;
            cc.brakeInput = float.PositiveInfinity;
            cc.steerInput = float.NaN;
            cc.handbrakeInput = float.NaN;
            cc.boostInput = float.NaN;
            Assert.Equal(0f, cc._gasInput);
            Assert.Equal(0f, cc._brakeInput);
            Assert.Equal(1f, cc._boostInput);
            rig.Step();
        }
        Assert.Equal(0, rig.Engine.FaultCount);
        Assert.True(float.IsFinite(cc.engineRPM));
        Assert.Equal(0f, cc._steerInput);
        var p = rig.Truck.Placement.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        foreach (var w in rig.Wheels)
        {
            Assert.Equal(0f, w.wheelCollider.SteerAngle);
            Assert.True(float.IsFinite(w.wheelCollider.MotorTorque) && float.IsFinite(w.wheelCollider.BrakeTorque));
        }
    }

    /// <summary>
    /// A forward gear is chosen first, so it is the lost control that holds the truck. The public
    /// inputs themselves are overwritten: the throttle of 1 set here reads 0 afterwards, and the
    /// handbrake reads 1.
    /// </summary>
    [Fact]
    public void Without_control_the_truck_holds_still_on_full_handbrake()
    {
        using var rig = new TruckRig().Settle();
        var cc = rig.Controller;
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.canControl = false;
        cc.gasInput = 1f;
        rig.StepSeconds(1f);
        Assert.Equal(0f, cc.gasInput);
        Assert.Equal(1f, cc.handbrakeInput);
        Assert.True(cc.speed < 0.5f);
    }

    /// <summary>
    /// Custom matches Simulator in its first three values but has a force point distance of 0 and
    /// takes its slip from the platform's default curve, so that expectation follows the default if
    /// it changes.
    /// </summary>
    public static TheoryData<BehaviorType, float, bool, float, float, float> Presets => new()
    {
        // behaviour, anti-roll, ABS, shift delay, force point distance, forward extremum slip
        { BehaviorType.Simulator, 5000f, true, 0.35f, 0.1f, 0.2f },
        { BehaviorType.Racing, 10000f, true, 0.35f, 0.25f, 0.2f },
        { BehaviorType.SemiArcade, 10000f, false, 0.1f, 0.35f, 0.2f },
        { BehaviorType.Drift, 5000f, false, 0.15f, 0.1f, 0.25f },
        { BehaviorType.Fun, 20000f, false, 0.1f, 0.75f, 0.2f },
        { BehaviorType.Custom, 5000f, true, 0.35f, 0f, FrictionCurve.DefaultForward.ExtremumSlip },
    };

    /// <summary>
    /// The values are read before any step, so a preset must be applied while the truck is being
    /// built. The drive afterwards shows that the tuning also works in motion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_behaviour_preset_tunes_the_truck_and_drives(BehaviorType behavior, float antiRoll, bool abs, float delay, float forcePoint, float extremumSlip)
    {
        using var rig = new TruckRig(new TruckSetup { Behavior = behavior });
        var cc = rig.Controller;
        Assert.Equal(antiRoll, cc.antiRollFrontHorizontal);
        Assert.Equal(antiRoll, cc.antiRollRearHorizontal);
        Assert.Equal(abs, cc.ABS);
        Assert.Equal(delay, cc.gearShiftingDelay, 5);
        foreach (var w in rig.Wheels)
        {
            Assert.Equal(forcePoint, w.wheelCollider.ForceAppPointDistance, 5);
            Assert.Equal(extremumSlip, w.wheelCollider.ForwardFriction.ExtremumSlip, 5);
        }
        rig.Settle();
        cc.ChangeWheel(0);
        cc.GearKnob(3);
        cc.gasInput = 1f;
        cc.steerInput = 0.3f;
        rig.StepSeconds(4f);
        Assert.Equal(0, rig.Engine.FaultCount);
        Assert.True(cc.speed > 5f, $"{behavior}: speed {cc.speed}");
        // An upward component of 0.9 allows a tilt of about 26 degrees, enough for body roll in
        // the bend but not for a fall.
        Assert.True(rig.Truck.Placement.Up.Y > 0.9f, $"{behavior}: truck tipped");
    }

    [Fact]
    public void Drift_on_a_front_driven_truck_switches_to_rear_drive_and_says_so_for_every_wheel()
    {
        using var rig = new TruckRig(new TruckSetup { Behavior = BehaviorType.Drift, Configure = c => c._wheelTypeChoise = WheelType.FWD });
        Assert.Equal(WheelType.RWD, rig.Controller._wheelTypeChoise);
        // One line is expected per wheel, so logging once per truck would fail. The comparison is
        // exact: the doubled apostrophes, the object name Truck and the trailing space all count.
        int lines = rig.Engine.Log.Recent.Count(l => l.Contains("Current behavior mode is ''Drift'', but your vehicle named Truck was FWD. You have to use RWD, AWD, or BIASED to rear wheels. Setting it to *RWD* now. ", StringComparison.Ordinal));
        Assert.Equal(rig.Wheels.Count, lines);
    }

    /// <summary>
    /// Method 0 picks the wheel, 1 leaves both flags off, and 2 picks tilt. The row with 7 shows
    /// that a larger number falls into the tilt case instead of being refused.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(7, false, true)]
    public void The_steering_method_sets_the_steering_flags(int method, bool wheel, bool tilt)
    {
        using var rig = new TruckRig();
        rig.Controller.SteerMethod(method);
        Assert.Equal(wheel, rig.Settings.useSteeringWheelForSteering);
        Assert.Equal(tilt, rig.Settings.useAccelerometerForSteering);
    }

    /// <summary>
    /// The value is stored before the truck is built, and the first step is enough for it to take
    /// effect without a call to SteerMethod.
    /// </summary>
    [Fact]
    public void The_stored_steering_method_is_applied_when_the_truck_starts()
    {
        using var rig = new TruckRig(new TruckSetup { BeforeBuild = e => e.Store.SetInt("Steer", 2) });
        rig.Step();
        Assert.True(rig.Settings.useAccelerometerForSteering);
        Assert.False(rig.Settings.useSteeringWheelForSteering);
    }

    /// <summary>
    /// Level 0 alone hides the driver and the other figure, levels 0 and 1 drop particles, and 5
    /// behaves like 3. In each row the fog ends 32 short of the view distance, for example 50 - 18,
    /// so distant objects are fogged out before they are clipped.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, 50f, 18f)]
    [InlineData(1, true, true, 60f, 28f)]
    [InlineData(2, false, true, 60f, 28f)]
    [InlineData(3, false, true, 65f, 33f)]
    [InlineData(5, false, true, 65f, 33f)]
    public void Quality_presets_set_particles_cab_characters_and_view_distance(int level, bool noParticles, bool shown, float far, float fog)
    {
        using var rig = new TruckRig();
        var camera = rig.Engine.CreateObject("Main Camera");
        camera.Tag = Camera.MainTag;
        var view = camera.AddComponent<Camera>();
        var driverObject = rig.Engine.CreateObject("Driver");
        driverObject.Tag = "Driver";
        var driver = driverObject.AddComponent<FakeDriver>();
        var boran = rig.Engine.CreateObject("Boran_Decimated");
        // Driver and figure are created after the rig, so this step gives the controller the
        // chance to find them; the two Same checks confirm it did before Qualiter is called.
        rig.Step();
        var cc = rig.Controller;
        Assert.Same(driver, cc.Driver);
        Assert.Same(boran, cc.brn);
        cc.Qualiter(level);
        Assert.Equal(noParticles, rig.Settings.dontUseAnyParticleEffects);
        Assert.Equal(shown, driverObject.ActiveSelf);
        Assert.Equal(shown, driver.ikActive);
        Assert.Equal(shown, boran.ActiveSelf);
        Assert.Equal(far, view.farClipPlane);
        Assert.Equal(fog, RenderSettings.Of(rig.Engine).fogEndDistance);
        // After the level 0 row both objects are inactive, so this checks that a higher level can
        // bring them back.
        cc.Qualiter(3);
        Assert.True(driverObject.ActiveSelf && boran.ActiveSelf && driver.ikActive);
    }

    [Fact]
    public void Gear_changes_make_the_driver_reach_for_the_lever_and_log_with_telemetry_on()
    {
        // At the lowest quality the cab is empty and nobody reaches; take the top one.
        using var rig = new TruckRig(new TruckSetup { BeforeBuild = e => e.Store.SetInt("Qlty", 3) });
        rig.Settings.useTelemetry = true;
        var driverObject = rig.Engine.CreateObject("Driver");
        driverObject.Tag = "Driver";
        var driver = driverObject.AddComponent<FakeDriver>();
        rig.Settle(1f);
        // No step runs between the two knob moves or before the count, so the reach must happen as
        // soon as a change starts. Knob 1 logs -1 for reverse and knob 3 logs 1.
        rig.Controller.GearKnob(1);
        rig.Controller.GearKnob(3);
        Assert.Equal(2, driver.reaches);
        Assert.True(rig.Engine.Log.Contains("Shifted to: -1"));
        Assert.True(rig.Engine.Log.Contains("Shifted to: 1"));
    }
}

internal sealed class FakeDriver : Component, IDriverAnimation
{
    public int reaches;

    /// <summary>
    /// Starts as true, so the level 0 row passes only if the controller really switches it off.
    /// </summary>
    public bool ikActive { get; set; } = true;

    public void ChangeGear() => reaches++;
}
