/*
 * Holds the truck's driving state and moves it along through the component callbacks. Awake checks
 * the set-up, binds the wheel models and builds curves and sounds; if the check fails the
 * controller switches itself off and OnEnabled keeps it off. Start finds scene objects and applies
 * the stored options. Tick watches heat and tipping and reads the inputs, while PhysicsTick
 * derives gear tables, engine speed, gear and clutch before it applies forces and driving aids.
 * The steps pass their results on through the fields, so their order matters.
 */
using System.Numerics;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Vehicle;

/// <summary>
/// The truck's driving state: inputs, engine speed, clutch, gears, speed, heat, the gear-knob
/// flags and the drive mode. The wheels, the dashboard, the levers and scripted events read and
/// write these fields directly. The drivetrain, heat, aids, levers and chassis forces live in the
/// other parts of this class.
/// </summary>
[UpdateOrder(UpdateOrder.Vehicles)]
public sealed partial class VLK_CarControllerV3 : Component
{
    public VLK_Settings? VLKSettingsInstance;
    public RigidBody? rigid;
    /// <summary>
    /// Recomputed each physics step: true when speed, spin, steering and gas are all below 0.01.
    /// </summary>
    public bool sleepingRigid;
    /// <summary>
    /// Chooses the spawn event, starts the engine in Awake and lets the inputs survive while
    /// canControl is false.
    /// </summary>
    public bool AIController;

    public Placement? FrontLeftWheelTransform;
    public Placement? FrontRightWheelTransform;
    public Placement? RearLeftWheelTransform;
    public Placement? RearRightWheelTransform;
    public VLK_WheelCollider? FrontLeftWheelCollider;
    public VLK_WheelCollider? FrontRightWheelCollider;
    public VLK_WheelCollider? RearLeftWheelCollider;
    public VLK_WheelCollider? RearRightWheelCollider;
    public VLK_WheelCollider[] allWheelColliders = Array.Empty<VLK_WheelCollider>();
    /// <summary>
    /// Pairs by index with ExtraRearWheelsCollider; CheckSetUp rejects unequal lengths.
    /// </summary>
    public Placement[] ExtraRearWheelsTransform = Array.Empty<Placement>();
    public VLK_WheelCollider[] ExtraRearWheelsCollider = Array.Empty<VLK_WheelCollider>();
    public bool applyEngineTorqueToExtraRearWheelColliders = true;

    public Placement? SteeringWheel;
    /// <summary>
    /// The model's rest rotation, captured on first use; each turn is measured from it.
    /// </summary>
    public Quaternion orgSteeringWheelRot;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.XAxis;
    public float steeringWheelAngleMultiplier = 3f;

    public WheelType _wheelTypeChoise = WheelType.RWD;
    public float biasedWheelTorque = 100f;
    public Placement? COM;
    /// <summary>
    /// When false, the gearbox and clutch steps stop and keep their last values, and a player's
    /// inputs are released.
    /// </summary>
    public bool canControl = true;
    public bool engineRunning;
    public bool semiAutomaticGear;

    public TorqueCurve[] engineTorqueCurve = Array.Empty<TorqueCurve>();
    /// <summary>
    /// Up-shift speeds in km/h, one entry fewer than gears.
    /// </summary>
    public float[] targetSpeedForGear = Array.Empty<float>();
    public float[] maxSpeedForGear = Array.Empty<float>();
    public float engineTorque = 2000f;
    public float brakeTorque = 2000f;
    public float maxEngineRPM = 7000f;
    public float minEngineRPM = 1000f;
    public float engineInertia = 1f;
    public bool useRevLimiter = true;
    public bool useClutchMarginAtFirstGear = true;
    public bool steerAngleSensitivityAdjuster;
    /// <summary>
    /// Overwritten in each EngineStep. The starting value is kept in orgSteerAngle, which is the
    /// one to change at run time.
    /// </summary>
    public float steerAngle = 40f;
    public float highspeedsteerAngle = 15f;
    public float highspeedsteerAngleAtspeed = 100f;
    public float antiRollFrontHorizontal = 5000f;
    public float antiRollRearHorizontal = 5000f;
    public float antiRollVertical;
    public IDriverAnimation? Driver;

    /// <summary>
    /// In km/h and without sign; direction tells forward from reverse.
    /// </summary>
    public float speed;
    /// <summary>
    /// The top speed the torque curves were last built for; a difference from maxspeed triggers a
    /// rebuild.
    /// </summary>
    public float orgMaxSpeed;
    public float maxspeed = 220f;
    public float resetTime;
    public float orgSteerAngle;
    /// <summary>
    /// 1 with the engine fed and 0 with it off; _gasInput needs more than 0.25.
    /// </summary>
    public float fuelInput;
    /// <summary>
    /// Counts from 0 for first gear. Reverse is also 0, with direction at -1.
    /// </summary>
    public int currentGear;
    public int totalGears = 6;
    public float gearShiftingDelay = 0.35f;
    public float gearShiftingThreshold = 0.85f;
    public float clutchInertia = 0.25f;
    public float orgGearShiftingThreshold;
    public bool changingGear;
    public bool NGear;
    public int direction = 1;
    /// <summary>
    /// Runs from 0 to 1: rises with gas, falls without it, and decides when first gear may start to
    /// bite.
    /// </summary>
    public float launched;
    public bool autoGenerateGearCurves = true;
    public bool autoGenerateTargetSpeedsForChangingGear = true;

    public float gasInput;
    public float brakeInput;
    public float steerInput;
    /// <summary>
    /// 1 is fully open, 0 fully closed.
    /// </summary>
    public float clutchInput;
    public float handbrakeInput;
    public float boostInput = 1f;
    /// <summary>
    /// Rev limiter state; while set, _gasInput is 0 and the clutch is held open.
    /// </summary>
    public bool cutGas;
    public float idleInput;
    public bool permanentGas;
    /// <summary>
    /// The steering value after the optional smoothing in Tick; steerInput is the raw one.
    /// </summary>
    public float _steerInput;
    public float engineRPM;
    /// <summary>
    /// The unsmoothed engine speed that engineRPM follows.
    /// </summary>
    public float rawEngineRPM;

    public bool useDamage = true;
    public float minimumCollisionForce = 2.5f;

    public bool ABS = true;
    public bool TCS = true;
    public bool ESP = true;
    public bool steeringHelper = true;
    public bool tractionHelper = true;
    public float ABSThreshold = 0.35f;
    public float TCSStrength = 1f;
    public float ESPThreshold = 0.25f;
    public float ESPStrength = 0.25f;
    public float steerHelperLinearVelStrength = 0.1f;
    public float steerHelperAngularVelStrength = 0.1f;
    public float tractionHelperStrength = 0.1f;
    public bool ABSAct;
    public bool TCSAct;
    public bool ESPAct;
    public bool overSteering;
    public bool underSteering;
    public float driftAngle;
    public bool driftingNow;
    public bool applyCounterSteering = true;
    public float frontSlip;
    public float rearSlip;

    /// <summary>
    /// Never below 0; OverheatWatch compares it with HeatWarning and HeatFailure.
    /// </summary>
    public float EngineHeat;
    public SceneObject? brn;
    /// <summary>
    /// Latch that lets one overheating fail the level once; starting the engine clears it.
    /// </summary>
    public bool onceWork;
    public Text? dangerText;
    public SceneObject? DikkatHandle;
    public float coolercount;
    public float Heater;
    public bool ParkPos;
    public bool NullPos;
    public bool reversele;

    // Steering- and traction-helper state.
    public Placement? velocityDirection;
    public Placement? steeringDirection;
    public float velocityAngle;
    public float angle;
    public float angularVelo;
    public float oldRotation;

    // Nitrous; the truck carries none, so the boost input stays 1 unless a scene turns it on.
    public bool useNOS;
    public float NoS = 100f;

    // Sound clips (asset paths) and ranges.
    public string engineStartClip = "sounds/engine_start";
    public string engineClipOn = "sounds/engine";
    public string engineClipIdle = "sounds/engine";
    public string reversingClip = "sounds/reverse_beep";
    public string windClip = "sounds/wind";
    public float minEngineSoundPitch = 0.75f;
    public float maxEngineSoundPitch = 1.75f;
    public float minEngineSoundVolume = 0.05f;
    public float maxEngineSoundVolume = 0.85f;

    /// <summary>Raised when a player's truck starts or is re-enabled.</summary>
    public static event Action<VLK_CarControllerV3>? OnVLKPlayerSpawned;

    /// <summary>Raised when a computer-driven vehicle starts or is re-enabled.</summary>
    public static event Action<VLK_CarControllerV3>? OnVLKAISpawned;

    /// <summary>False when the truck's set-up is broken; the controller then stays off.</summary>
    private bool configured;

    /// <summary>The shared settings, fetched on first use.</summary>
    public VLK_Settings Settings => VLKSettingsInstance ??= VehicleData.Settings(Engine);

    protected override void Awake()
    {
        // Has to come first, since the code below uses the body and the wheels without null
        // checks.
        configured = CheckSetUp();
        if (!configured)
        {
            Enabled = false;
            return;
        }
        var settings = Settings;
        // The step belongs to the engine's clock, so it changes for more than this truck. Zero,
        // negative and non-finite values are ignored.
        if (settings.overrideFixedTimeStep && settings.fixedTimeStep > 0f && float.IsFinite(settings.fixedTimeStep))
            Engine.Time.FixedStep = settings.fixedTimeStep;
        rigid = GetComponent<RigidBody>();
        rigid!.MaxAngularVelocity = settings.maxAngularVelocity;

        allWheelColliders = Object.GetComponentsInChildren<VLK_WheelCollider>(includeInactive: true);
        FrontLeftWheelCollider!.wheelModel = FrontLeftWheelTransform;
        FrontRightWheelCollider!.wheelModel = FrontRightWheelTransform;
        RearLeftWheelCollider!.wheelModel = RearLeftWheelTransform;
        RearRightWheelCollider!.wheelModel = RearRightWheelTransform;
        for (int i = 0; i < ExtraRearWheelsCollider.Length; i++) ExtraRearWheelsCollider[i].wheelModel = ExtraRearWheelsTransform[i];

        // Must be saved before the first EngineStep overwrites steerAngle.
        orgSteerAngle = steerAngle;
        Engine.CreateObject("All Contact Particles", Placement);
        TorqueCurves();
        CreateSounds();
        // Comes after CreateSounds, because PlayOneShot drops the start clip while its source is
        // still null.
        if (settings.runEngineAtAwake || AIController) StartEngine();
        ApplyBehaviorPreset();
    }

    protected override void Start()
    {
        RaiseSpawned();
        // Driver and brn must both be looked up before Qualiter, which switches them on or off.
        Driver = FindDriver();
        SteerMethod(Engine.Store.GetInt(StoredKeys.Steer));
        brn = Engine.Find("Boran_Decimated");
        Qualiter(Engine.Store.GetInt(StoredKeys.Qlty));
        // The marker's world position is converted to the truck's own space.
        if (rigid != null && COM != null) rigid.CenterOfMass = Placement.InverseTransformPoint(COM.Position);
        useDamage = false;
        // Sets the cooling rate; at a coolercount of 0 parking would take no heat away.
        CoolerPremium();
    }

    protected override void OnEnabled()
    {
        if (!configured)
        {
            // A truck whose set-up is broken stays off, also when something switches it on.
            Enabled = false;
            return;
        }
        RaiseSpawned();
        // A shift cut short by disabling would otherwise leave the flag set and hold the gas at 0.
        changingGear = false;
        currentGear = 0;
    }

    protected override void Tick()
    {
        float dt = Engine.Time.DeltaTime;
        SanitizeInputs();
        OverheatWatch();
        // ChangeWheel turns the automatic off for four-wheel drive, and this holds that mode in
        // first gear.
        if (!reversele && !Settings.useAutomaticGear && currentGear != 0) currentGear = 0;
        ReadInputs();
        // Reaches full wind volume at 300 km/h.
        if (windSound != null) windSound.volume = MathHelpers.Clamp01(speed / 300f) * Settings.maxWindSoundVolume;
        TipOverWatch(dt);
        TurnSteeringWheelModel();
        // Only steering further out is slowed, by 3 / speed per frame: 0.05 at 60 km/h. Returning
        // towards the centre follows at once.
        if (steerAngleSensitivityAdjuster && MathF.Abs(_steerInput) < MathF.Abs(steerInput))
            _steerInput = MathHelpers.MoveTowards(_steerInput, steerInput, 3f / speed);
        else
            _steerInput = steerInput;
        // Full gas takes a quarter of a second to reach the 0.25 that ClutchStep waits for;
        // lifting off drains it at 1 a second.
        if (_gasInput >= 0.1f) launched += _gasInput * dt;
        else launched -= dt;
        launched = MathHelpers.Clamp01(launched);
    }

    protected override void PhysicsTick()
    {
        if (rigid == null) return;
        // Repeated here because other code can write the fields between Tick and this step.
        SanitizeInputs();
        // Must run before the three steps below, which index its tables.
        TorqueCurves();
        EngineStep();
        if (canControl)
        {
            GearboxStep();
            ClutchStep();
        }
        AntiRoll();
        DriftValues();
        // Cuts at 7350 and restores below 7000 with the default maximum; in between the state
        // holds, so the limiter does not flicker. EngineStep allows up to 7700, so the limit can
        // be reached.
        if (useRevLimiter && engineRPM >= maxEngineRPM * 1.05f) cutGas = true;
        else if (engineRPM < maxEngineRPM) cutGas = false;
        if (steeringHelper) SteerHelper();
        if (tractionHelper) TractionHelper();
        if (ESP) StabilityCheck();
        if (Settings.behaviorType == BehaviorType.Drift) DriftTorque();
    }

    /// <summary>Outside input may be NaN or infinite (a broken device); such a value counts as released.</summary>
    private void SanitizeInputs()
    {
        if (!float.IsFinite(gasInput)) gasInput = 0f;
        if (!float.IsFinite(brakeInput)) brakeInput = 0f;
        if (!float.IsFinite(steerInput)) steerInput = 0f;
        if (!float.IsFinite(handbrakeInput)) handbrakeInput = 0f;
        // Boost rests at 1, not 0.
        if (!float.IsFinite(boostInput)) boostInput = 1f;
        if (!float.IsFinite(_steerInput)) _steerInput = 0f;
    }

    private void ReadInputs()
    {
        if (!canControl)
        {
            // A computer driver's inputs are left as they were set.
            if (AIController) return;
            gasInput = 0f;
            brakeInput = 0f;
            // The handbrake goes fully on instead of being released.
            handbrakeInput = 1f;
            boostInput = 1f;
            return;
        }
        // With any other controller type the input fields keep what other code wrote to them.
        if (Settings.controllerType == ControllerType.Keyboard) ReadKeyboard();
        // Comes last so that it overrides the keyboard's gas.
        if (permanentGas) gasInput = 1f;
    }

    private void ReadKeyboard()
    {
        var input = Engine.Input;
        var s = Settings;
        float vertical = Axis(s.verticalInput);
        // May be negative; _gasInput clamps that to 0. A value of -0.6 thus means no gas and 0.6
        // brake.
        gasInput = vertical;
        brakeInput = MathHelpers.Clamp01(-vertical);
        handbrakeInput = input.KeyHeld(s.handbrakeKB) ? 1f : 0f;
        steerInput = Axis(s.horizontalInput);
        // Has an effect through _boostInput only when useNOS is on.
        boostInput = input.KeyHeld(s.boostKB) ? 2.5f : 1f;
        if (input.KeyDown(s.startEngineKB)) KillOrStartEngine();
        NGear = input.KeyHeld(s.NGear);
        if (s.useAutomaticGear) return;
        // From reverse the up key asks for first gear (0) rather than second.
        if (input.KeyDown(s.shiftGearUp) && currentGear < totalGears - 1 && !changingGear)
            StartRoutine(nameof(ChangingGear), direction == -1 ? 0 : currentGear + 1);
        // From first gear this asks for -1, which ChangingGear takes as reverse.
        if (input.KeyDown(s.shiftGearDown) && currentGear >= 0)
            StartRoutine(nameof(ChangingGear), currentGear - 1);
    }

    /// <summary>A named axis from the keys and the left stick: "Vertical" (W/S, up/down) or "Horizontal" (D/A, right/left).</summary>
    private float Axis(string name)
    {
        var input = Engine.Input;
        float v;
        if (string.Equals(name, "Horizontal", StringComparison.Ordinal))
        {
            v = (input.KeyHeld(Platform.Input.Key.D) || input.KeyHeld(Platform.Input.Key.Right) ? 1f : 0f)
                - (input.KeyHeld(Platform.Input.Key.A) || input.KeyHeld(Platform.Input.Key.Left) ? 1f : 0f);
            v += input.PadValue(Platform.Input.PadAxis.LeftX);
        }
        else if (string.Equals(name, "Vertical", StringComparison.Ordinal))
        {
            v = (input.KeyHeld(Platform.Input.Key.W) || input.KeyHeld(Platform.Input.Key.Up) ? 1f : 0f)
                - (input.KeyHeld(Platform.Input.Key.S) || input.KeyHeld(Platform.Input.Key.Down) ? 1f : 0f);
            v += input.PadValue(Platform.Input.PadAxis.LeftY);
        }
        else
        {
            // An unknown axis name reads as released.
            return 0f;
        }
        // Keys and stick add up, so both held forward would give 2; opposite keys cancel out.
        return Math.Clamp(v, -1f, 1f);
    }

    private void TurnSteeringWheelModel()
    {
        if (SteeringWheel == null || FrontLeftWheelCollider == null) return;
        // The default quaternion is all zeros and no valid rotation, so it can mark "not captured
        // yet".
        if (orgSteeringWheelRot == default) orgSteeringWheelRot = SteeringWheel.LocalRotation;
        // Exaggerates the road wheel's angle: 40 degrees turns the model by 120.
        float a = FrontLeftWheelCollider.wheelCollider.SteerAngle * steeringWheelAngleMultiplier;
        var turn = steeringWheelRotateAround switch
        {
            SteeringWheelRotateAround.XAxis => Angles.FromEuler(a, 0f, 0f),
            SteeringWheelRotateAround.YAxis => Angles.FromEuler(0f, a, 0f),
            _ => Angles.FromEuler(0f, 0f, a),
        };
        // Starts from the rest rotation each time so that turns do not add up over frames; the
        // turn is about the model's own axis.
        SteeringWheel.LocalRotation = orgSteeringWheelRot * turn;
    }

    /// <summary>
    /// Null when no tagged object or animation exists; ChangingGear then looks again at a later
    /// shift.
    /// </summary>
    private IDriverAnimation? FindDriver() => Engine.FindWithTag("Driver")?.GetComponent<IDriverAnimation>();

    /// <summary>
    /// Start and OnEnabled both call this, so handlers must cope with hearing of the same truck
    /// more than once.
    /// </summary>
    private void RaiseSpawned()
    {
        if (AIController) OnVLKAISpawned?.Invoke(this);
        else OnVLKPlayerSpawned?.Invoke(this);
    }

    /// <summary>Sends the level failure, with what caused it, to the level controller on "Canvas".</summary>
    private void FailLevel(FailKind cause)
    {
        // The receiver is reached only by object and message name, so renaming either means
        // changing it here too.
        var canvas = Engine.Find("Canvas");
        if (canvas == null)
        {
            Engine.Log.Error($"'{Object.Name}' failed the level but there is no 'Canvas' to tell");
            return;
        }
        canvas.SendMessage("LevelFailedBy", cause);
    }

    /// <summary>The scene references the truck cannot drive without; each gap is logged and keeps the controller off.</summary>
    private bool CheckSetUp()
    {
        // Collects the results instead of returning early, so one run logs several gaps.
        bool ok = true;
        if (GetComponent<RigidBody>() == null)
        {
            Engine.Log.Error($"vehicle '{Object.Path}' has no rigid body on its own object; the truck is not loaded");
            ok = false;
        }
        if (FrontLeftWheelCollider == null || FrontRightWheelCollider == null || RearLeftWheelCollider == null || RearRightWheelCollider == null)
        {
            Engine.Log.Error($"vehicle '{Object.Path}' is missing one of its four main wheel colliders; the truck is not loaded");
            ok = false;
        }
        else
        {
            // Uses & rather than && so that each of the four wheels is checked and logged even
            // after one fails.
            ok &= HasCollider(FrontLeftWheelCollider) & HasCollider(FrontRightWheelCollider)
                & HasCollider(RearLeftWheelCollider) & HasCollider(RearRightWheelCollider);
        }
        // Null arrays become empty ones, which the length checks here and the loop in Awake rely
        // on.
        ExtraRearWheelsCollider ??= Array.Empty<VLK_WheelCollider>();
        ExtraRearWheelsTransform ??= Array.Empty<Placement>();
        if (ExtraRearWheelsCollider.Length != ExtraRearWheelsTransform.Length)
        {
            Engine.Log.Error($"vehicle '{Object.Path}' has {ExtraRearWheelsCollider.Length} extra rear wheel colliders but {ExtraRearWheelsTransform.Length} extra rear wheel models; they must pair up one to one; the truck is not loaded");
            ok = false;
        }
        else if (Array.IndexOf(ExtraRearWheelsCollider, null) >= 0)
        {
            Engine.Log.Error($"vehicle '{Object.Path}' has an empty slot in its extra rear wheel colliders; the truck is not loaded");
            ok = false;
        }
        else
        {
            foreach (var w in ExtraRearWheelsCollider) ok &= HasCollider(w);
        }
        return ok;
    }

    /// <summary>
    /// Expects a wheel that is not null; it logs the gap itself, so callers only combine the
    /// result.
    /// </summary>
    private bool HasCollider(VLK_WheelCollider wheel)
    {
        if (wheel.Object.GetComponent<WheelCollider>() != null) return true;
        Engine.Log.Error($"vehicle '{Object.Path}': wheel '{wheel.Object.Name}' has no wheel collider on its object; the truck is not loaded");
        return false;
    }
}
