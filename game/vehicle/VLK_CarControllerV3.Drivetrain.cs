/*
 * Turns the driver's inputs into gear, clutch and engine speed. In each physics step TorqueCurves
 * refreshes the per-gear tables first, because EngineStep, GearboxStep and ClutchStep index them.
 * EngineStep works with the clutch and idle values left by the previous ClutchStep, which in turn
 * reads the fresh engineRPM. Gear changes and the engine start run as timed routines that report
 * through changingGear, fuelInput and engineRunning, and _gasInput falls to 0 while those forbid
 * drive.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Vehicle;

// Engine speed, clutch, automatic gearbox, gear changes, torque curves, effective inputs and
// the engine start. The engine speed is kinematic: worked out from throttle, clutch and wheel
// speed rather than integrated from torques.
public sealed partial class VLK_CarControllerV3
{
    /// <summary>Throttle as the drivetrain sees it: nothing with the engine off, during a shift or under the rev limiter.</summary>
    public float _gasInput => fuelInput > 0.25f && !changingGear && !cutGas && float.IsFinite(gasInput) ? MathHelpers.Clamp01(gasInput) : 0f;

    /// <summary>
    /// Checks for a finite value again because the raw field is public and can be written after
    /// SanitizeInputs has run.
    /// </summary>
    public float _brakeInput
    {
        get
        {
            if (Settings.useAutomaticGear && !semiAutomaticGear && cutGas) return 0f;
            return float.IsFinite(brakeInput) ? MathHelpers.Clamp01(brakeInput) : 0f;
        }
    }

    /// <summary>
    /// 1 is the no-boost value. A gear change zeroes _gasInput and so drops the boost as well.
    /// </summary>
    public float _boostInput => useNOS && NoS > 5f && _gasInput >= 0.5f && float.IsFinite(boostInput) ? boostInput : 1f;

    /// <summary>No drive torque above the design top speed or with the engine off.</summary>
    public bool OverTorque() => speed > maxspeed || !engineRunning;

    public void StartEngine() => StartRoutine(nameof(StartEngineDelayed));

    /// <summary>
    /// With fuelInput at 0 the next EngineStep sets rawEngineRPM to 0 at once, and engineRPM glides
    /// down after it.
    /// </summary>
    public void KillEngine()
    {
        fuelInput = 0f;
        engineRunning = false;
    }

    public void KillOrStartEngine()
    {
        if (engineRunning) KillEngine();
        else StartEngine();
    }

    public IEnumerator<Wait> StartEngineDelayed()
    {
        // Clearing the latch lets OverheatWatch fail the level again after a restart.
        onceWork = false;
        engineRunning = false;
        PlayOneShot(engineStartClip, 1f);
        yield return Wait.ForSeconds(1f);
        fuelInput = 1f;
        engineRunning = true;
        yield return Wait.ForSeconds(1f);
    }

    /// <summary>A gear change: <paramref name="gear"/> -1 is reverse, 0 and up a forward gear.</summary>
    public IEnumerator<Wait> ChangingGear(int gear)
    {
        // While this is set _gasInput is 0 and GearboxStep starts no further shift, so it must be
        // cleared at the end.
        changingGear = true;
        if (Engine.FindWithTag("Driver") != null) (Driver ??= FindDriver())?.ChangeGear();
        var settings = Settings;
        if (settings.useTelemetry) Engine.Log.Info("Shifted to: " + gear);
        if (settings.gearShiftingClips is { Length: > 0 } clips)
            PlayOneShot(clips[Engine.Random.Next(clips.Length)], settings.maxGearShiftingSoundVolume);
        yield return Wait.ForSeconds(gearShiftingDelay);
        if (gear == -1)
        {
            // Reverse shares the tables of gear 0; only direction tells the two apart.
            currentGear = 0;
            direction = -1;
        }
        else
        {
            // A box with fewer gears than asked for tops out at its highest.
            currentGear = Math.Min(gear, Math.Max(totalGears - 1, 0));
            direction = 1;
        }
        changingGear = false;
    }

    /// <summary>Speed bands per gear every step; the curves themselves only when top speed or shift point changed.</summary>
    private void TorqueCurves()
    {
        // The tables below divide by totalGears and need at least one entry.
        if (totalGears < 1)
        {
            Engine.Log.Error("You are trying to set your vehicle gear to 0 or below! Why you trying to do this???");
            totalGears = 1;
        }
        if (maxSpeedForGear == null || maxSpeedForGear.Length != totalGears) maxSpeedForGear = new float[totalGears];
        if (targetSpeedForGear == null || targetSpeedForGear.Length != totalGears - 1) targetSpeedForGear = new float[totalGears - 1];
        // With maxspeed 220 and 6 gears, first gear tops out at 220 * 1.1 / 6 = 40.3 and the last
        // at 242.
        for (int i = 0; i < totalGears; i++) maxSpeedForGear[i] = maxspeed * 1.1f * (i + 1) / totalGears;
        if (autoGenerateTargetSpeedsForChangingGear)
        {
            float threshold = MathHelpers.Clamp01(gearShiftingThreshold);
            // Entry i is the speed at which gear i shifts up, hence one entry fewer than gears. At
            // threshold 0.85 the first is 220 * 0.85 / 6 = 31.2.
            for (int i = 0; i < totalGears - 1; i++) targetSpeedForGear[i] = maxspeed * threshold * (i + 1) / totalGears;
        }
        bool changed = maxspeed != orgMaxSpeed || gearShiftingThreshold != orgGearShiftingThreshold || engineTorqueCurve == null || engineTorqueCurve.Length != totalGears;
        // Hand-made curves stay untouched when generation is off. A rebuild also drops the box to
        // first gear and records the values it was built for.
        if (!autoGenerateGearCurves || !changed) return;
        engineTorqueCurve = BuildTorqueCurves(maxspeed, maxSpeedForGear);
        currentGear = 0;
        orgMaxSpeed = maxspeed;
        orgGearShiftingThreshold = gearShiftingThreshold;
    }

    /// <summary>One torque-factor curve per gear over the driven wheel's speed.</summary>
    public static TorqueCurve[] BuildTorqueCurves(float maxspeed, float[] maxSpeedForGear)
    {
        int n = maxSpeedForGear.Length;
        var curves = new TorqueCurve[n];
        // First gear pulls hardest, peaking at a fifth of its top speed and fading to nothing
        // there. The array must hold at least one gear.
        curves[0] = new TorqueCurve(
            (0f, 2f),
            (maxSpeedForGear[0] / 5f, 2.5f),
            (maxSpeedForGear[0], 0f));
        // Higher gears start weaker and peak later. For i = 1 of 6 at maxspeed 220 the keys are
        // 0.68 at 0, 0.92 at 27.5, 0.05 at 91.7 and -3 at 146.7.
        for (int i = 1; i < n; i++)
        {
            curves[i] = new TorqueCurve(
                (0f, 1f - 0.95f * (i + 1) / n),
                (0.75f * maxspeed * i / n, 1f - 0.5f * i / n),
                (1.25f * maxspeed * (i + 1) / n, 0.05f),
                (2f * maxspeed * (i + 1) / n, -3f));
        }
        return curves;
    }

    /// <summary>a / b clamped to 0..1; 0 when b is not a positive number (a designer's zero must not give NaN).</summary>
    private static float Ratio(float a, float b) => b > 0f ? MathHelpers.Clamp01(a / b) : 0f;

    private void EngineStep()
    {
        float dt = Engine.Time.DeltaTime;
        float gas = _gasInput;
        // At full gas a Heater of 4 adds 4 units a second, so a cold engine passes 500 after about
        // 125 seconds.
        EngineHeat += dt * gas * Heater;
        if (ParkPos) EngineHeat -= dt * coolercount;
        if (EngineHeat < 0f) EngineHeat = 0f;

        var velocity = rigid!.Velocity;
        // Metres per second to km/h; a length, so it is positive in reverse too.
        speed = velocity.Length() * 3.6f;
        // Narrows the steering with speed: from 40 degrees at rest to 15 at 100 km/h, so 27.5 at
        // 50.
        steerAngle = orgSteerAngle + (highspeedsteerAngle - orgSteerAngle) * Ratio(speed, highspeedsteerAngleAtspeed);
        sleepingRigid = velocity.Length() < 0.01f && MathF.Abs(steerInput) < 0.01f && MathF.Abs(gas) < 0.01f && rigid.AngularVelocity.Length() < 0.01f;

        // Only FWD reads the front wheels; the other drive types take the rear pair.
        float w = _wheelTypeChoise == WheelType.FWD
            ? (FrontLeftWheelCollider!.wheelRPMToSpeed + FrontRightWheelCollider!.wheelRPMToSpeed) * 0.5f
            : (RearLeftWheelCollider!.wheelRPMToSpeed + RearRightWheelCollider!.wheelRPMToSpeed) * 0.5f;
        float gearTop = maxSpeedForGear[Math.Clamp(currentGear, 0, maxSpeedForGear.Length - 1)];
        // Multiplying by direction makes backward spin count as positive in reverse. An open
        // clutch (1) cuts the wheels off from the engine speed.
        float fromWheels = Ratio((1f - clutchInput) * w * direction, gearTop);
        // With the clutch closed and the wheels at half the gear's top speed, this is 0.5 * 7000 *
        // 1.1 = 3850. With it open, gas alone sets the revs.
        float target = MathHelpers.Clamp01(idleInput + gas * clutchInput + fromWheels) * maxEngineRPM * 1.1f;
        // A larger engineInertia lets the revs move faster: at 1 they change by up to 100 per
        // step.
        float r = MathHelpers.MoveTowards(rawEngineRPM, target, engineInertia * 100f);
        rawEngineRPM = fuelInput * Math.Clamp(r, 0f, 1.1f * maxEngineRPM);
        // The smoothing rate grows from 5 a second at rest to 50 at full revs.
        float k = dt * (5f + 45f * Ratio(rawEngineRPM, maxEngineRPM));
        engineRPM = MathHelpers.Lerp(engineRPM, rawEngineRPM, k);
    }

    private void ClutchStep()
    {
        float dt = Engine.Time.DeltaTime;
        // Lifts the revs in EngineStep when they sag: 800 of 1000 gives 0.2, and from minEngineRPM
        // up it is 0.
        idleInput = engineRunning ? 1f - Ratio(engineRPM, minEngineRPM) : 0f;
        float target;
        // Keeps the clutch open until Tick has built up launched, so the engine revs before it
        // pulls.
        if (currentGear == 0 && useClutchMarginAtFirstGear && launched < 0.25f)
        {
            target = 1f;
        }
        else if (currentGear == 0)
        {
            float shiftSpeed = targetSpeedForGear.Length > 0 ? targetSpeedForGear[0] : maxSpeedForGear[0];
            float rear = (RearLeftWheelCollider!.wheelRPMToSpeed + RearRightWheelCollider!.wheelRPMToSpeed) * 0.5f;
            float r = shiftSpeed > 0f ? Ratio(rear, shiftSpeed) : 1f;
            float g = MathF.Min(MathF.Abs(_gasInput), 1f);
            // Full gas at rest gives 1 - (1 - 0.25) = 0.25 and closes to 0 at the shift speed;
            // without gas it stays at 1.
            target = 1f - g * (1f - clutchInertia * (1f - r));
        }
        else
        {
            target = changingGear ? 1f : 0f;
        }
        clutchInput = MathHelpers.Lerp(clutchInput, target, 5f * dt);
        // Set after the smoothing so that the clutch opens at once, then eases shut from 1.
        if (cutGas || handbrakeInput >= 0.1f) clutchInput = 1f;
        if (NGear) clutchInput = 1f;
        clutchInput = MathHelpers.Clamp01(clutchInput);
    }

    private void GearboxStep()
    {
        if (Settings.useAutomaticGear)
        {
            bool forwardSpin = FrontLeftWheelCollider!.wheelCollider.Rpm > 0f;
            // The first test keeps the index inside targetSpeedForGear, which has totalGears - 1
            // entries.
            if (currentGear < totalGears - 1 && !changingGear && speed >= targetSpeedForGear[currentGear] && forwardSpin
                && !(semiAutomaticGear && direction == -1))
            {
                StartRoutine(nameof(ChangingGear), currentGear + 1);
            }
            // Shifts down only below 80 percent of the up-shift speed, so the box does not hunt:
            // up at 31.2, back below 24.9.
            if (currentGear > 0 && currentGear <= targetSpeedForGear.Length && !changingGear
                && speed < 0.8f * targetSpeedForGear[currentGear - 1] && direction != -1)
            {
                StartRoutine(nameof(ChangingGear), currentGear - 1);
            }
        }
        if (reversingSound == null) return;
        if (reversele)
        {
            // The beep follows the wheel, silent at rest and 0.5 in volume and pitch at 50 rpm.
            float v = MathF.Abs(RearRightWheelCollider!.wheelCollider.Rpm) / 100f;
            reversingSound.volume = v;
            reversingSound.pitch = v;
            if (!reversingSound.IsPlaying) reversingSound.Play();
        }
        else
        {
            if (reversingSound.IsPlaying) reversingSound.Stop();
            reversingSound.volume = 0f;
            reversingSound.pitch = 0f;
        }
    }
}
