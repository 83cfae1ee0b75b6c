/*
 * Adjusts the truck's motion and front grip beyond what the wheels do themselves, using strengths
 * that the behaviour preset may first raise or cap. The steering helper adds yaw torque and turns
 * the velocity, the traction helper writes a sideways stiffness into the front wheels, and the
 * stability check only sets flags from tyre slip. They share the controller's fields and expect
 * the rigid body and the wheels they read to be assigned. The steering helper also carries the
 * heading from one run to the next in oldRotation.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Vehicle;

// Driving aids of the body (steering helper, traction helper, stability check, drift torque)
// and the behaviour preset applied once at creation.
public sealed partial class VLK_CarControllerV3
{
    /// <summary>
    /// Stays true after the switch to RWD, since the FWD test alone would fail from then on and
    /// later wheels would not report it.
    /// </summary>
    private bool switchedFromFwdForDrift;

    /// <summary>Drift needs the rear wheels driven; each wheel made under it checks and says so.</summary>
    internal void RequireRearDriveForDrift()
    {
        if (_wheelTypeChoise != WheelType.FWD && !switchedFromFwdForDrift) return;
        _wheelTypeChoise = WheelType.RWD;
        switchedFromFwdForDrift = true;
        Engine.Log.Error("Current behavior mode is ''Drift'', but your vehicle named " + Object.Name + " was FWD. You have to use RWD, AWD, or BIASED to rear wheels. Setting it to *RWD* now. ");
    }

    /// <summary>
    /// Mostly limits the values already set instead of replacing them, so tuning inside a preset's
    /// range survives. A behaviour without a case here changes nothing.
    /// </summary>
    private void ApplyBehaviorPreset()
    {
        switch (Settings.behaviorType)
        {
            case BehaviorType.Simulator:
                RaiseAntiRoll(1000f);
                break;
            case BehaviorType.Racing:
                steeringHelper = true;
                tractionHelper = true;
                steerHelperLinearVelStrength = ClampLow(steerHelperLinearVelStrength, 0.25f, 1f);
                steerHelperAngularVelStrength = ClampLow(steerHelperAngularVelStrength, 0.25f, 1f);
                tractionHelperStrength = ClampLow(tractionHelperStrength, 0.25f, 1f);
                RaiseAntiRoll(10000f);
                break;
            case BehaviorType.SemiArcade:
                ABS = TCS = ESP = false;
                steeringHelper = true;
                tractionHelper = true;
                RaiseAntiRoll(10000f);
                steerHelperLinearVelStrength = ClampLow(steerHelperLinearVelStrength, 0.5f, 1f);
                steerHelperAngularVelStrength = 1f;
                tractionHelperStrength = ClampLow(tractionHelperStrength, 0.25f, 1f);
                gearShiftingDelay = ClampLow(gearShiftingDelay, 0f, 0.1f);
                break;
            case BehaviorType.Drift:
                ABS = TCS = ESP = false;
                steeringHelper = false;
                tractionHelper = true;
                RaiseAntiRoll(2500f);
                gearShiftingDelay = ClampLow(gearShiftingDelay, 0f, 0.15f);
                engineTorque = MathF.Max(engineTorque, 2000f);
                highspeedsteerAngle = ClampLow(highspeedsteerAngle, 40f, 50f);
                // The upper limit is the truck's own top speed. With maxspeed 80, a value of 90
                // goes up to 100 while 120 comes down to 80.
                highspeedsteerAngleAtspeed = ClampLow(highspeedsteerAngleAtspeed, 100f, maxspeed);
                tractionHelperStrength = ClampLow(tractionHelperStrength, 0.5f, 1f);
                break;
            case BehaviorType.Fun:
                ABS = TCS = ESP = false;
                steeringHelper = true;
                tractionHelper = true;
                RaiseAntiRoll(20000f);
                highspeedsteerAngleAtspeed = ClampLow(highspeedsteerAngleAtspeed, 100f, maxspeed);
                highspeedsteerAngle = ClampLow(highspeedsteerAngle, 30f, 50f);
                steerHelperLinearVelStrength = ClampLow(steerHelperLinearVelStrength, 0.5f, 1f);
                steerHelperAngularVelStrength = 1f;
                gearShiftingDelay = ClampLow(gearShiftingDelay, 0f, 0.1f);
                break;
        }
    }

    /// <summary>Below lo the value becomes lo, otherwise it is at most hi (lo wins when hi &lt; lo).</summary>
    public static float ClampLow(float value, float lo, float hi) => value < lo ? lo : MathF.Min(value, hi);

    /// <summary>
    /// Acts as a minimum, so a stiffer setup is kept: 5000 stays 5000 under Simulator but becomes
    /// 10000 under Racing.
    /// </summary>
    private void RaiseAntiRoll(float atLeast)
    {
        antiRollFrontHorizontal = MathF.Max(antiRollFrontHorizontal, atLeast);
        antiRollRearHorizontal = MathF.Max(antiRollRearHorizontal, atLeast);
    }

    private void SteerHelper()
    {
        if (steeringDirection == null || velocityDirection == null)
        {
            steeringDirection = CreateHelper("Steering Direction", new Vector3(1f, 2f, 0f));
            velocityDirection = CreateHelper("Velocity Direction", new Vector3(-1f, 2f, 0f));
        }
        // One wheel off the ground skips the whole helper and leaves oldRotation at the heading of
        // the last grounded run.
        for (int i = 0; i < allWheelColliders.Length; i++)
            if (!allWheelColliders[i].wheelCollider.IsGrounded) return;

        float dt = Engine.Time.DeltaTime;
        var body = rigid!;
        var v = Placement.InverseTransformDirection(body.Velocity);
        float yawRate = body.AngularVelocity.Y;
        // Converts the yaw rate from radians to degrees per second. The clamped local Z speed
        // flips the sign in reverse and fades the angle out near standstill: 0.5 rad/s at 5 m/s
        // gives about 28.6, of which a third, 9.5 degrees, becomes the marker's goal.
        velocityAngle = yawRate * Math.Clamp(v.Z, -1f, 1f) * 57.29578f;
        var velocityGoal = Angles.FromEuler(0f, Math.Clamp(velocityAngle / 3f, -45f, 45f), 0f);
        // Closes part of the gap on each run, 0.4 of it at 0.02 s, so a jump in yaw rate does not
        // jerk the torque.
        velocityDirection.LocalRotation = MathHelpers.Slerp(velocityDirection.LocalRotation, velocityGoal, 20f * dt);
        steeringDirection.LocalRotation = Angles.FromEuler(0f, FrontLeftWheelCollider!.wheelCollider.SteerAngle, 0f);

        float between = MathHelpers.Angle(velocityDirection.Forward, steeringDirection.Forward);
        float velocityYaw = SignedYaw(velocityDirection.LocalEulerAngles.Y);
        float steeringYaw = SignedYaw(steeringDirection.LocalEulerAngles.Y);
        // The angle between the markers has no sign, so their yaws supply it: velocity at 5 and
        // steering at 20 degrees give +15. At strength 0.25 and Z speed 10 the torque is 0.25 x 15
        // x 10 / 500 = 0.075, and it reverses when rolling backwards.
        float signed = velocityYaw < steeringYaw ? between : -between;
        body.AddTorque(Placement.Up * (steerHelperAngularVelStrength * signed * Math.Clamp(v.Z, -10f, 10f) / 500f), ForceMode.VelocityChange);

        float yaw = Placement.EulerAngles.Y;
        float yawChange = MathHelpers.DeltaAngle(oldRotation, yaw);
        // A larger change, such as a spin in the air since the last grounded run, would swing the
        // velocity abruptly, so it is only recorded as the new heading.
        if (MathF.Abs(yawChange) < 10f)
        {
            var rotation = Placement.Rotation;
            // Wrapping the yaw in the body's rotation and its inverse makes it a world-space turn
            // about the truck's own up axis, also on a slope. A 4 degree change at strength 0.25
            // turns the velocity by 0.5 degrees.
            var turn = rotation * Angles.FromEuler(0f, yawChange * steerHelperLinearVelStrength * 0.5f, 0f) * Quaternion.Inverse(rotation);
            body.Velocity = Vector3.Transform(body.Velocity, turn);
        }
        oldRotation = yaw;
    }

    /// <summary>
    /// Folds a 0 to 360 yaw to either side of zero, so 350 becomes -10 and compares correctly with
    /// a small right turn.
    /// </summary>
    private static float SignedYaw(float yaw) => yaw > 180f ? yaw - 360f : yaw;

    private Placement CreateHelper(string name, Vector3 localPosition)
    {
        var helper = Engine.CreateObject(name, Placement).Placement;
        helper.LocalPosition = localPosition;
        helper.LocalScale = new Vector3(0.1f, 0.1f, 3f);
        return helper;
    }

    private void TractionHelper()
    {
        var body = rigid!;
        var up = Placement.Up;
        var velocity = body.Velocity;
        // Removes the part along the truck's up axis, so bouncing does not count as sliding when
        // the slide angle is measured.
        var flat = velocity - up * Vector3.Dot(velocity, up);
        if (flat.Length() < 0.00001f) flat = Vector3.Zero;
        angle = SignedAngle(Placement.Forward, flat, up);
        angularVelo = body.AngularVelocity.Y;
        SoftenFrontGrip(FrontLeftWheelCollider!);
        SoftenFrontGrip(FrontRightWheelCollider!);
    }

    /// <summary>
    /// Cuts front grip only while the wheels steer to the opposite side from where the truck
    /// slides, and more so the faster it yaws: strength 0.25 at 2 rad/s leaves 0.5, and 4 rad/s or
    /// more leaves 0. Steering into the slide restores 1.
    /// </summary>
    private void SoftenFrontGrip(VLK_WheelCollider wheel)
    {
        wheel.tractionHelpedSidewaysStiffness = angle * wheel.wheelCollider.SteerAngle < 0f
            ? 1f - MathHelpers.Clamp01(tractionHelperStrength * MathF.Abs(angularVelo))
            : 1f;
    }

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>; positive turns right.</summary>
    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = MathHelpers.Angle(from, to);
        // With these axes Cross(forward, right) is up, so a turn to the right has a cross product along the axis.
        float sign = Vector3.Dot(axis, Vector3.Cross(from, to)) >= 0f ? 1f : -1f;
        return unsigned * sign;
    }

    private void StabilityCheck()
    {
        // The slips keep their signs, so opposite slips on one axle cancel out, and the threshold
        // applies to the axle's sum, not to one wheel.
        frontSlip = SidewaysSlip(FrontLeftWheelCollider!) + SidewaysSlip(FrontRightWheelCollider!);
        rearSlip = SidewaysSlip(RearLeftWheelCollider!) + SidewaysSlip(RearRightWheelCollider!);
        overSteering = MathF.Abs(frontSlip) >= ESPThreshold;
        underSteering = MathF.Abs(rearSlip) >= ESPThreshold;
        ESPAct = overSteering || underSteering;
    }

    /// <summary>
    /// A wheel without ground contact counts as zero slip.
    /// </summary>
    private static float SidewaysSlip(VLK_WheelCollider wheel) =>
        wheel.wheelCollider.GetGroundHit(out var hit) ? hit.SidewaysSlip : 0f;

    private void DriftTorque()
    {
        if (!RearLeftWheelCollider!.wheelCollider.IsGrounded) return;
        // The product needs both inputs: steering without gas, or gas with straight wheels, adds
        // no yaw.
        rigid!.AddRelativeTorque(Vector3.UnitY * (steerInput * _gasInput), ForceMode.Acceleration);
    }
}
