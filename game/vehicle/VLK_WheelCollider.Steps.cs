/*
 * Runs one wheel of the truck from its controller's inputs. Each frame, Tick steers the wheel and
 * lays the visual model on the ground. Each physics step, PhysicsTick sets the drive and brake
 * torques, then measures speed and slip, updates the mud state and last picks the surface under
 * the wheel. One step feeds the next: the speed and forward stiffness it leaves decide the next
 * step's torque curve and mud state, so the order of calls matters. Torques are assigned, not
 * added, so the last call for a wheel wins.
 */
using System.Numerics;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Vehicle;

// The wheel's per-frame step (steering, model) and physics step (drive and brake torques, speed,
// skid marks, surface grip, mud).
public sealed partial class VLK_WheelCollider
{
    // The park brake was tuned at 60 frames a second (50000 x 1/60 s); it is the same torque at
    // any frame rate, or a truck that holds on a slope at 60 would roll away at 144.
    private const float ParkBrakeTorque = 50000f / 60f;

    /// <summary>The loaded clip of <see cref="audioClip"/> as it was when last loaded.</summary>
    private AudioClip? surfaceClip;
    /// <summary>
    /// Compared by reference with audioClip, which ApplySurface copies from the table entry; null
    /// at first, so the first churn in mud loads a clip.
    /// </summary>
    private string? surfaceClipPath;

    /// <summary>
    /// A wheel knows its role only by finding itself among the controller's references. These
    /// properties need carController to be set; the step methods check that before they use them.
    /// </summary>
    private bool IsFrontLeft => carController!.FrontLeftWheelCollider == this;
    private bool IsFrontRight => carController!.FrontRightWheelCollider == this;
    private bool IsFront => IsFrontLeft || IsFrontRight;
    private bool IsRearMain => carController!.RearLeftWheelCollider == this || carController!.RearRightWheelCollider == this;
    private bool IsExtraRear => Array.IndexOf(carController!.ExtraRearWheelsCollider, this) >= 0;

    protected override void Tick()
    {
        var cc = carController;
        if (cc == null) return;
        var wc = wheelCollider;
        // Takes half the front left wheel's angle, 15 degrees for 30. It stands before the active
        // check, so the wheel follows even while the controller is disabled.
        if (RotateMe && cc.FrontLeftWheelCollider != null) wc.SteerAngle = 0.5f * cc.FrontLeftWheelCollider.wheelCollider.SteerAngle;
        if (!cc.IsActiveAndEnabled) return;
        // A sleeping truck does not move, so its models stay where they are; steering below still
        // follows the input.
        if (!cc.sleepingRigid)
        {
            if (!AlignModel()) return;
            Camber();
        }
        if (IsFront) ApplySteering();
    }

    private void DriveTorque(VLK_CarControllerV3 cc, WheelCollider wc)
    {
        if (cc.NullPos)
        {
            // Set directly, past ApplyMotorTorque, so gas, clutch, traction control and engine
            // sound play no part here.
            wc.MotorTorque = 0.01f;
        }
        else
        {
            switch (cc._wheelTypeChoise)
            {
                case WheelType.FWD:
                    if (IsFront) ApplyMotorTorque(cc.engineTorque);
                    break;
                case WheelType.RWD:
                    if (IsRearMain) ApplyMotorTorque(cc.engineTorque);
                    break;
                case WheelType.AWD:
                    ApplyMotorTorque(0.5f * cc.engineTorque);
                    break;
                case WheelType.BIASED:
                    // biasedWheelTorque is the rear percentage: with 60 and an engine torque of
                    // 5000, each front wheel is given 2000 and each main rear wheel 3000.
                    if (IsFront) ApplyMotorTorque(cc.engineTorque * (100f - cc.biasedWheelTorque) / 100f);
                    else if (IsRearMain) ApplyMotorTorque(cc.engineTorque * cc.biasedWheelTorque / 100f);
                    break;
            }
        }
        if (cc.ExtraRearWheelsCollider.Length == 0 || !IsExtraRear) return;
        // Runs after the switch, so in four-wheel drive a driven extra axle ends with the full
        // engine torque instead of the half set above.
        if (cc.applyEngineTorqueToExtraRearWheelColliders)
        {
            if (cc.NullPos) wc.MotorTorque = 0.01f;
            else ApplyMotorTorque(cc.engineTorque);
        }
        else if (cc._wheelTypeChoise != WheelType.AWD && !cc.NullPos)
        {
            // Undriven extra axles roll free, also right after leaving four-wheel drive.
            wc.MotorTorque = 0f;
        }
    }

    private void Brakes(VLK_CarControllerV3 cc)
    {
        if (cc.handbrakeInput > 0.1f)
        {
            // The handbrake works on the main rear wheels only, at up to one and a half times the
            // brake torque: 2000 becomes 3000 at full pull.
            if (IsRearMain) ApplyBrakeTorque(1.5f * cc.brakeTorque * cc.handbrakeInput);
            return;
        }
        float brake = cc.brakeTorque * MathHelpers.Clamp01(cc._brakeInput);
        // The foot brake is split two to one towards the front: 2000 on a front wheel means 1000
        // on each other wheel.
        ApplyBrakeTorque(IsFront ? brake : 0.5f * brake);
    }

    /// <summary>
    /// Brakes a single side to turn the truck: a rear wheel when it understeers, a front wheel when
    /// it oversteers. The sign of the slip picks the side, since MathF.Max leaves zero for the
    /// other. It has to run after Brakes, because its torque replaces the one set there.
    /// </summary>
    private void StabilityBrakes(VLK_CarControllerV3 cc)
    {
        float strength = cc.brakeTorque * cc.ESPStrength;
        if (cc.underSteering)
        {
            if (cc.RearLeftWheelCollider == this) ApplyBrakeTorque(strength * MathF.Max(-cc.frontSlip, 0f));
            if (cc.RearRightWheelCollider == this) ApplyBrakeTorque(strength * MathF.Max(cc.frontSlip, 0f));
        }
        if (cc.overSteering)
        {
            if (IsFrontLeft) ApplyBrakeTorque(strength * MathF.Max(-cc.rearSlip, 0f));
            if (IsFrontRight) ApplyBrakeTorque(strength * MathF.Max(cc.rearSlip, 0f));
        }
    }

    /// <summary>
    /// Turns a share of engine torque into the wheel's motor torque: traction control trims it
    /// first, then gear curve, clutch, boost, gas and direction scale it.
    /// </summary>
    public void ApplyMotorTorque(float torque)
    {
        var cc = carController!;
        var wc = wheelCollider;
        if (cc.TCS)
        {
            // Below 100 rpm traction control stays out, so a truck pulling away keeps its full
            // torque.
            if (MathF.Abs(wc.Rpm) >= 100f)
            {
                float s = wc.GetGroundHit(out var hit) ? hit.ForwardSlip : 0f;
                if (s > 0.25f)
                {
                    cc.TCSAct = true;
                    // With torque and engineTorque at 1000, slip 0.5 and strength 0.5, the cut is
                    // 250 and 750 remains. The clamp keeps the cut within the engine torque, which
                    // must not be negative, or Math.Clamp throws.
                    torque -= Math.Clamp(s * torque * cc.TCSStrength, 0f, cc.engineTorque);
                }
                else
                {
                    cc.TCSAct = false;
                    // Only negative slip changes the torque here: between 0 and 0.25 the clamp
                    // gives 0. Slip -0.4 at strength 0.5 takes 200 off 1000.
                    torque += Math.Clamp(s * torque * cc.TCSStrength, -cc.engineTorque, 0f);
                }
            }
            else
            {
                cc.TCSAct = false;
            }
        }
        // Park takes the drive off the wheels: the throttle only revs the engine.
        if (OverTorque() || cc.ParkPos) torque = 0f;
        var curves = cc.engineTorqueCurve;
        // The curve is read at the speed measured in the previous physics step, turned positive
        // for reverse by direction. A gear without a curve gives 0, hence no drive.
        float c = cc.currentGear >= 0 && cc.currentGear < curves.Length ? curves[cc.currentGear].Evaluate(wheelRPMToSpeed * cc.direction) : 0f;
        // Any zero factor stops the drive. Torque 5000, clutch 0, boost 1, gas 0.5, curve 0.8 and
        // direction -1 give -2000.
        float motor = torque * (1f - cc.clutchInput) * cc._boostInput * cc._gasInput * c * cc.direction;
        wc.MotorTorque = motor;
        cc.UpdateEngineSound(motor);
    }

    public void ApplySteering()
    {
        var cc = carController!;
        float lockAngle = cc.steerAngle;
        float input = cc.applyCounterSteering && cc.currentGear != 0 ? cc._steerInput + cc.driftAngle : cc._steerInput;
        // The drift angle can push the input past 1, so the result is held to the lock: 40 x 1.3 =
        // 52 becomes 40. steerAngle must not be negative, or Math.Clamp throws.
        wheelCollider.SteerAngle = Math.Clamp(lockAngle * input, -lockAngle, lockAngle);
    }

    public void ApplyBrakeTorque(float brake)
    {
        var cc = carController!;
        var wc = wheelCollider;
        // ABS stands aside while the handbrake is pulled, so that the handbrake can lock the
        // wheels.
        if (cc.ABS && cc.handbrakeInput <= 0.1f)
        {
            float slip = wc.GetGroundHit(out var hit) ? MathF.Abs(hit.ForwardSlip) : 0f;
            // A torque of 1 or more counts as 1, so in practice the slip alone is compared: slip
            // 0.4 against a threshold of 0.35 releases the brake for this step. Without braking
            // the product is 0.
            if (slip * MathHelpers.Clamp01(brake) >= cc.ABSThreshold)
            {
                cc.ABSAct = true;
                brake = 0f;
            }
            else
            {
                cc.ABSAct = false;
            }
        }
        // Comes after ABS so that a slipping wheel cannot release the park brake.
        if (cc.ParkPos) brake = ParkBrakeTorque;
        wc.BrakeTorque = brake;
    }

    /// <summary>Puts the visual model on the ground and spins it; false when the wheel had to switch itself off.</summary>
    private bool AlignModel()
    {
        if (wheelModel == null)
        {
            Engine.Log.Error(Object.Name + " wheel of the " + carController!.Object.Name + " is missing wheel model. This wheel is disabled");
            Enabled = false;
            return false;
        }
        var wc = wheelCollider;
        var p = Placement;
        float scale = p.LocalScale.Y;
        var centre = p.TransformPoint(wc.Center);
        var up = p.Up;
        // The ray runs from the wheel centre to the lowest point the tyre can reach. With
        // suspension 0.3 and radius 0.5 it is 0.8 long: ground at 0.6 puts the model 0.1 below the
        // centre, and a miss hangs it 0.3 below. Ground at 0.8 also gives 0.3, so the model does
        // not jump on losing contact.
        float reach = (wc.SuspensionDistance + wc.Radius) * scale;
        var world = PhysicsWorld.Of(Engine);
        var truck = carController!.Placement;
        // A trigger or a part of the truck itself counts as no ground, or the model would sit on
        // its own vehicle.
        if (world.Raycast(centre, -up, out var hit, reach) && !hit.Collider.IsTrigger
            && hit.Placement != truck && !hit.Placement.IsChildOf(truck))
            wheelModel.Position = hit.Point + up * (wc.Radius * scale);
        else
            wheelModel.Position = centre - up * (wc.SuspensionDistance * scale);

        // One rpm is 6 degrees a second, so 100 rpm over 0.02 s turns the model 12 degrees.
        // Wrapping at 360 keeps the float from growing and losing precision.
        wheelRotation = MathHelpers.Repeat(wheelRotation + wc.Rpm * 6f * Engine.Time.DeltaTime, 360f);
        var rotation = p.Rotation;
        wheelModel.Rotation = rotation * Angles.FromEuler(wheelRotation, wc.SteerAngle, rotation.Z);
        return true;
    }

    private void Camber()
    {
        var p = Placement;
        var e = p.LocalEulerAngles;
        // The sign is mirrored by side, so both wheels lean symmetrically.
        float z = p.LocalPosition.X >= 0f ? camber : -camber;
        // DeltaAngle treats 358 and -2 as the same angle; a plain difference would rewrite the
        // rotation every frame on wheels with negative camber.
        if (MathF.Abs(MathHelpers.DeltaAngle(e.Z, z)) < 0.0001f) return;
        p.LocalRotation = Angles.FromEuler(e.X, e.Y, z);
    }

    protected override void PhysicsTick()
    {
        var cc = carController;
        if (cc == null || !cc.IsActiveAndEnabled) return;
        var wc = wheelCollider;
        // Drive and brake torques are worked out for every physics step, not once a frame: held
        // over the two or three steps of a slow frame, traction control acting on the last
        // step's slip overshot, and at 20 frames a second a truck in mud spun its wheels backwards.
        DriveTorque(cc, wc);
        Brakes(cc);
        if (cc.ESP) StabilityBrakes(cc);

        float dt = Engine.Time.DeltaTime;
        float rpm = wc.Rpm;
        // Keeps the sign of the rpm and uses the current radius, which changes in mud. 290 rpm at
        // radius 0.5 and scale 1 gives 50.
        wheelRPMToSpeed = rpm * wc.Radius / 2.9f * cc.Placement.LocalScale.Y;

        bool grounded = wc.GetGroundHit(out var hit);
        wheelSlipAmountSideways = grounded ? MathF.Abs(hit.SidewaysSlip) : 0f;
        wheelSlipAmountForward = grounded ? MathF.Abs(hit.ForwardSlip) : 0f;
        totalSlip = wheelSlipAmountSideways + 0.5f * wheelSlipAmountForward;
        if (skidmarks != null) SkidMarks(grounded, in hit, dt);

        // This is the stiffness SurfaceGrip left in the previous step, so a wheel enters or leaves
        // mud one step after touching the new surface.
        if (forwardFrictionCurve.Stiffness < 1f) InMud(wc, rpm, dt);
        else OutOfMud(wc, rpm, dt);
        SurfaceGrip(grounded, in hit);
    }

    private void SkidMarks(bool grounded, in WheelHit hit, float dt)
    {
        var velocity = rigid != null ? rigid.Velocity : Vector3.Zero;
        // Forward slip needs twice the sideways threshold, and a truck at a speed of 1 or less
        // leaves no mark. The point is moved two steps of travel ahead: 0.4 at speed 10 and 0.02
        // s. Storing -1 otherwise keeps the next mark from joining up with the old one.
        if (grounded && (wheelSlipAmountSideways > startSlipValue || wheelSlipAmountForward > 2f * startSlipValue) && velocity.Length() > 1f)
            lastSkidmark = skidmarks!.AddSkidMark(hit.Point + 2f * velocity * dt, hit.Normal, 0.5f * (wheelSlipAmountForward + wheelSlipAmountSideways), lastSkidmark);
        else
            lastSkidmark = -1;
    }

    /// <summary>Drag one wheel adds in mud: less each on trucks with many extra axles.</summary>
    private float MudDrag => carController!.ExtraRearWheelsCollider.Length < 3 ? 0.32f : 0.2f;

    private void InMud(WheelCollider wc, float rpm, float dt)
    {
        // Sinking and soiling follow the turning of the wheel: 160 rpm over 0.02 s allows 0.04,
        // and a standing wheel changes nothing.
        float turn = dt * MathF.Abs(rpm) / 80f;
        if (Camur.Length > 0) Camurla();
        wc.Radius = MathHelpers.MoveTowards(wc.Radius, MudRadius, turn);
        if (MudEffectEngine != null) MudEffectEngine.MudTimer = 5f;
        // The flag makes the drag go on once per entry and come off once in OutOfMud. Both sides
        // read MudDrag, so the number of extra rear wheels must not change while a wheel is in
        // mud.
        if (!inmud)
        {
            inmud = true;
            if (MudEffectEngine != null)
            {
                MudEffectEngine.Mud = true;
                MudEffectEngine.Muddy = true;
            }
            if (rigid != null) rigid.Drag += MudDrag;
        }
        BlendTyres(1f, turn);
        if (audioSource == null) return;
        if (!ReferenceEquals(surfaceClipPath, audioClip))
        {
            // Only mud is heard, so a surface's sound is loaded the first time a wheel churns it.
            surfaceClipPath = audioClip;
            surfaceClip = carController!.Clip(audioClip);
        }
        if (audioSource.clip != surfaceClip)
        {
            audioSource.clip = surfaceClip;
            audioSource.Play();
        }
        // Starts the sound again when the clip is unchanged but playback has ended, as after
        // OutOfMud stopped it.
        if (!audioSource.IsPlaying) audioSource.Play();
        float volume = MathF.Abs(rpm / 160f);
        audioSource.volume = volume;
        // The pitch falls with wheel speed to 0.8 at 160 rpm and stays there; at 80 rpm volume is
        // 0.5 and pitch 0.9.
        audioSource.pitch = 1f - 0.2f * MathHelpers.Clamp01(volume);
    }

    private void OutOfMud(WheelCollider wc, float rpm, float dt)
    {
        // The tyres clean sixty times slower than they soil: at 80 rpm the way from 1 to 0.4 takes
        // 36 seconds, against 0.6 seconds back.
        BlendTyres(0.4f, dt / 60f * (MathF.Abs(rpm) / 80f));
        // The radius recovers by time, not by rotation, so a standing wheel regains its size too.
        wc.Radius = MathHelpers.MoveTowards(wc.Radius, startRadius, dt);
        if (inmud)
        {
            inmud = false;
            if (rigid != null) rigid.Drag -= MudDrag;
        }
        if (audioSource == null) return;
        audioSource.volume = MathHelpers.Lerp(audioSource.volume, 0f, MathHelpers.Clamp01(5f * dt));
        // The fade only nears zero, taking a tenth off per 0.02 s step, so playback is cut at
        // 0.05.
        if (audioSource.volume <= 0.05f && audioSource.IsPlaying) audioSource.Stop();
    }

    private void BlendTyres(float target, float maxDelta)
    {
        // The first material speaks for all of them, so they need to start at the same blend. The
        // exact comparison works because MoveTowards lands on the target itself.
        if (myWheelMats.Count == 0 || myWheelMats[0].GetFloat(BlendProperty) == target) return;
        for (int i = 0; i < myWheelMats.Count; i++)
            myWheelMats[i].SetFloat(BlendProperty, MathHelpers.MoveTowards(myWheelMats[i].GetFloat(BlendProperty), target, maxDelta));
    }

    /// <summary>
    /// Looks for the surface by material name, then by terrain texture, and otherwise falls back to
    /// entry 0. The table must hold at least one entry.
    /// </summary>
    private void SurfaceGrip(bool grounded, in WheelHit hit)
    {
        var table = GroundMaterials;
        var entries = table.frictions;
        bool matched = false;
        // A wheel in the air still has a contact point at the origin.
        if (grounded && hit.Point != Vector3.Zero)
        {
            string? material = hit.Collider?.Material?.Name;
            for (int i = 0; i < entries.Length; i++)
            {
                // Names must match exactly, including case. The loop goes on after a match, so of
                // two entries with the same name the later one sets the grip.
                if (material == null || !string.Equals(entries[i].groundMaterial, material, StringComparison.Ordinal)) continue;
                ApplySurface(entries[i], entries[i].forwardStiffness, entries[i].sidewaysStiffness, i);
                matched = true;
            }
            if (!matched && table.useTerrainSplatMapForGroundFrictions && material != null
                && string.Equals(material, table.terrainPhysicMaterial, StringComparison.Ordinal))
            {
                var weights = Engine.GetSystem<ITerrainTextureWeights>();
                var splat = table.terrainSplatMapIndex;
                for (int j = 0; weights != null && j < splat.Length; j++)
                {
                    // The position in the array is the terrain texture and the value is the table
                    // entry: with {2, 0}, texture 0 uses entry 2. Indices outside the table are
                    // skipped, and a texture counts only above half weight.
                    int entry = splat[j];
                    if (entry < 0 || entry >= entries.Length || weights.GetWeight(Placement.Position, j) <= 0.5f) continue;
                    ApplySurface(entries[entry], entries[entry].forwardStiffness, entries[entry].sidewaysStiffness, entry);
                    matched = true;
                }
            }
        }
        // The default surface lends its damping, sound and particles, but the grip is the wheel's
        // own stiffness, not that of the entry.
        if (!matched) ApplySurface(entries[0], orgForwardStiffness, orgSidewaysStiffness, 0);
        // ApplySurface switches only its own surface's emitter, so those of surfaces left behind
        // are turned off here. It also overrules a low entry limit: slip 0.2 over an entry limit
        // of 0.1 emits nothing while startSlipValue is 0.25.
        if (allWheelParticles.Count == 0 || wheelSlipAmountSideways > startSlipValue || wheelSlipAmountForward > startSlipValue) return;
        for (int i = 0; i < allWheelParticles.Count; i++)
        {
            var system = allWheelParticles[i];
            if (system != null) system.emitting = false;
        }
    }

    private void ApplySurface(GroundMaterialFrictions entry, float forward, float sideways, int emitter)
    {
        var wc = wheelCollider;
        forwardFrictionCurve.Stiffness = forward;
        sidewaysFrictionCurve.Stiffness = sideways * tractionHelpedSidewaysStiffness;
        // Must come before the curves are handed to the collider. The limits also reach the mud
        // test: a minForwardStiffness of 1 or more keeps a drifting truck's wheels out of mud.
        if (Settings.behaviorType == BehaviorType.Drift) DriftGrip();
        wc.ForwardFriction = forwardFrictionCurve;
        wc.SidewaysFriction = sidewaysFrictionCurve;
        wc.WheelDampingRate = entry.damp;
        audioClip = entry.groundSound;
        // Emitters share the index of their table entry, so a surface without particles needs a
        // null in its place unless it is at the end.
        if (emitter >= allWheelParticles.Count || allWheelParticles[emitter] is not { } system) return;
        emission = system;
        emission.emitting = wheelSlipAmountSideways > entry.slip || wheelSlipAmountForward > entry.slip;
    }

    /// <summary>Under the drift behaviour the grip stays inside its drift limits.</summary>
    private void DriftGrip()
    {
        forwardFrictionCurve.Stiffness = Math.Clamp(forwardFrictionCurve.Stiffness, minForwardStiffness, maxForwardStiffness);
        sidewaysFrictionCurve.Stiffness = Math.Clamp(sidewaysFrictionCurve.Stiffness, minSidewaysStiffness, maxSidewaysStiffness);
    }

    /// <summary>One step of the mud clumps: grow the current one, or throw a new one.</summary>
    public void Camurla()
    {
        var wc = wheelCollider;
        float radius = wc.Radius;
        var p = Placement;
        if (CurrentCamur != null && CurrentCamur.IsAlive)
        {
            float grow = Engine.Time.DeltaTime * (MathF.Abs(wc.Rpm) / 80f) * 10f;
            CurrentCamur.Placement.LocalScale = MathHelpers.MoveTowards(CurrentCamur.Placement.LocalScale, new Vector3(yukselt), grow);
            // Once the wheel is more than 1.5 away the clump is let go at its present size, and
            // the next step in mud throws another.
            if (Vector3.Distance(CurrentCamur.Placement.Position, p.Position) > 1.5f) CurrentCamur = null;
            return;
        }
        CurrentCamur = null;
        var at = p.Position - Vector3.UnitY * radius + 2f * radius * p.Forward;
        var clump = NextClump(at, p.Rotation);
        if (clump == null) return;
        // A reused clump still has its old scale, so growth has to start from zero.
        clump.Placement.LocalScale = Vector3.Zero;
        // Half the clumps stick to the turning wheel at full size, 0.2 to 0.4. They do not become
        // CurrentCamur, so the next step can throw again at once. The others lie on the ground and
        // grow to between 0.6 and 1.
        if (Engine.Random.Next(2) == 0)
        {
            yukselt = 0.2f + 0.2f * Engine.Random.NextSingle();
            clump.Placement.Position = p.Position - Vector3.UnitY * 0.48f;
            clump.Placement.LocalScale = new Vector3(yukselt);
            if (wheelModel != null) clump.Placement.SetParent(wheelModel);
        }
        else
        {
            yukselt = 0.6f + 0.4f * Engine.Random.NextSingle();
            CurrentCamur = clump;
        }
    }

    /// <summary>
    /// A clump at the given pose: one of the wheel's hidden ones while it has them, else a new copy
    /// of a random template until the wheel has <see cref="maxClumps"/> in the world, then its oldest
    /// thrown one again, so churning mud neither piles up objects nor allocates.
    /// </summary>
    private SceneObject? NextClump(Vector3 at, Quaternion rotation)
    {
        if (readyClumps.TryPop(out var fresh))
        {
            fresh.Placement.SetPositionAndRotation(at, rotation);
            fresh.SetActive(true);
            // Clumps in use are queued in the order they were thrown, which is what makes the
            // front one the oldest.
            thrownClumps.Enqueue(fresh);
            return fresh;
        }
        if (thrownClumps.Count < Math.Max(maxClumps, 1))
        {
            var made = CopyOfRandomClump();
            if (made == null) return null;
            made.Placement.SetPositionAndRotation(at, rotation);
            thrownClumps.Enqueue(made);
            return made;
        }
        while (thrownClumps.Count > 0)
        {
            var oldest = thrownClumps.Dequeue();
            // Destroyed clumps drop out of the queue here. If none is left alive this call gives
            // null, and the next one finds room for a new copy.
            if (!oldest.IsAlive) continue;
            // The oldest clump may still be stuck to the wheel model and would go on turning with
            // it.
            oldest.Placement.SetParent(null);
            oldest.Placement.SetPositionAndRotation(at, rotation);
            thrownClumps.Enqueue(oldest);
            return oldest;
        }
        return null;
    }
}
