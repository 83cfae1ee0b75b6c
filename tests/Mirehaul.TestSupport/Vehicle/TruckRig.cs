/*
 * Builds a drivable truck from code alone, so vehicle tests need no scene files. The TruckRig
 * constructor makes the engine, settings and surfaces first, then the canvas with its two
 * listeners, the ground, and last the truck inside one batch, shaped by a TruckSetup. Tests then
 * advance time through Step and its variants, which all end in Engine.RunFrame, and read the
 * public properties. Disposing the rig disposes its engine.
 */
using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Vehicle;

/// <summary>What a truck built for a test should look like.</summary>
internal sealed record TruckSetup
{
    public BehaviorType Behavior { get; init; } = BehaviorType.Simulator;
    public int ExtraRearWheels { get; init; } = 2;
    /// <summary>
    /// A negative value hands the controller one model per extra wheel. A smaller count gives it
    /// fewer models than colliders, and a larger one has no further effect.
    /// </summary>
    public int ExtraRearModels { get; init; } = -1;
    public bool FrontRightModel { get; init; } = true;
    public int TotalGears { get; init; } = 6;
    public string GroundMaterial { get; init; } = "Default";
    /// <summary>
    /// Runs after the wheels and models are assigned but before the batch ends, so it can override
    /// anything the rig has set on the controller.
    /// </summary>
    public Action<VLK_CarControllerV3>? Configure { get; init; }
    /// <summary>
    /// Runs before any object exists, with only the engine, settings and surfaces made.
    /// </summary>
    public Action<Engine>? BeforeBuild { get; init; }
}

/// <summary>
/// A small six-wheeled truck on a flat static box, with its own settings object and surface
/// table so tests never share mutable data. Frames are one physics step (0.02 s) long.
/// </summary>
internal sealed class TruckRig : IDisposable
{
    public const float Frame = 0.02f;
    public const float WheelRadius = 0.55f;

    public TruckRig(TruckSetup? setup = null)
    {
        setup ??= new TruckSetup();
        Engine = new Engine();
        // fixedTimeStep and the time passed by Step both come from Frame. Change them together, or
        // a frame stops being exactly one physics step.
        Settings = new VLK_Settings
        {
            behaviorType = setup.Behavior,
            controllerType = ControllerType.Mobile,
            runEngineAtAwake = true,
            useAutomaticGear = true,
            autoReset = true,
            overrideFixedTimeStep = true,
            fixedTimeStep = Frame,
            maxAngularVelocity = 6f,
            dontUseSkidmarks = true,
            crashClips = new[] { "sounds/truck/crash_1" },
        };
        // The ground's physics material is named by the setup's GroundMaterial, so use the
        // spelling of one of these rows there.
        Surfaces = new VLK_GroundMaterials
        {
            frictions = new[]
            {
                new GroundMaterialFrictions { groundMaterial = "Default", forwardStiffness = 1f, sidewaysStiffness = 1f, damp = 1f, groundParticles = "fx/dust", groundSound = "sfx/gravel" },
                new GroundMaterialFrictions { groundMaterial = "Road", forwardStiffness = 1.2f, sidewaysStiffness = 1.2f, damp = 0.5f, groundParticles = "fx/smoke", groundSound = "sfx/road" },
                new GroundMaterialFrictions { groundMaterial = "Mud", forwardStiffness = 0.75f, sidewaysStiffness = 0.7f, damp = 3f, groundParticles = "fx/mud", groundSound = "sfx/mud" },
            },
        };
        setup.BeforeBuild?.Invoke(Engine);
        Canvas = Engine.CreateObject("Canvas");
        Failures = Canvas.AddComponent<LevelFailCounter>();
        Overlay = Canvas.AddComponent<FakeMudOverlay>();

        var ground = Engine.CreateObject("Ground");
        // The box is 1 thick and centred at -0.5, which puts its top at height 0.
        ground.Placement.LocalPosition = new Vector3(0f, -0.5f, 0f);
        GroundCollider = ground.AddComponent<BoxCollider>();
        GroundCollider.Size = new Vector3(3000f, 1f, 3000f);
        GroundCollider.Material = Material(setup.GroundMaterial);

        // Components are added before their references are filled in, and the controller exists
        // before its wheels do. Keep the whole assembly, Configure included, ahead of EndBatch.
        Engine.BeginBatch();
        Truck = Engine.CreateObject("Truck");
        Truck.Tag = "Player";
        // Wheel objects sit 0.3 above the truck's origin, so they start 0.8 above the ground, more
        // than the 0.55 radius. The truck therefore needs Settle before a test measures it at
        // rest.
        Truck.Placement.LocalPosition = new Vector3(0f, 0.5f, 0f);
        Body = Truck.AddComponent<RigidBody>();
        Body.Mass = 6000f;
        Controller = Truck.AddComponent<VLK_CarControllerV3>();
        Controller.VLKSettingsInstance = Settings;
        Controller.totalGears = setup.TotalGears;
        var chassis = Truck.AddComponent<BoxCollider>();
        chassis.Center = new Vector3(0f, 1.1f, 0f);
        chassis.Size = new Vector3(2.2f, 1.0f, 6.5f);

        Controller.FrontLeftWheelCollider = Wheel("FL", -1.1f, 2.2f, out Controller.FrontLeftWheelTransform);
        Controller.FrontRightWheelCollider = Wheel("FR", 1.1f, 2.2f, out var frModel);
        // Only the controller's reference is dropped; the model object itself still exists under
        // the truck.
        Controller.FrontRightWheelTransform = setup.FrontRightModel ? frModel : null;
        Controller.RearLeftWheelCollider = Wheel("RL", -1.1f, -0.9f, out Controller.RearLeftWheelTransform);
        Controller.RearRightWheelCollider = Wheel("RR", 1.1f, -0.9f, out Controller.RearRightWheelTransform);
        var extras = new List<VLK_WheelCollider>();
        var extraModels = new List<Placement>();
        for (int i = 0; i < setup.ExtraRearWheels; i++)
        {
            // Extra wheels come in left and right pairs, each pair 1.2 further back. Wheels 0 and
            // 1 sit at z -2.3, wheel 2 starts the next axle at -3.5, and an odd count leaves the
            // last axle with a left wheel only.
            float x = i % 2 == 0 ? -1.1f : 1.1f;
            float z = -2.3f - 1.2f * (i / 2);
            extras.Add(Wheel("X" + i, x, z, out var model));
            extraModels.Add(model);
        }
        int modelCount = setup.ExtraRearModels < 0 ? extraModels.Count : setup.ExtraRearModels;
        Controller.ExtraRearWheelsCollider = extras.ToArray();
        Controller.ExtraRearWheelsTransform = extraModels.Take(modelCount).ToArray();
        setup.Configure?.Invoke(Controller);
        Engine.EndBatch();
    }

    public Engine Engine { get; }

    public VLK_Settings Settings { get; }

    public VLK_GroundMaterials Surfaces { get; }

    public SceneObject Canvas { get; }

    public LevelFailCounter Failures { get; }

    public FakeMudOverlay Overlay { get; }

    public BoxCollider GroundCollider { get; }

    public SceneObject Truck { get; }

    public RigidBody Body { get; }

    public VLK_CarControllerV3 Controller { get; }

    /// <summary>
    /// Filled by Wheel in call order: front left, front right, rear left, rear right, then the
    /// extras.
    /// </summary>
    public List<VLK_WheelCollider> Wheels { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    /// <summary>
    /// Rounding keeps a quotient that lands just under a whole number from losing a frame; 2.5 s
    /// gives 125 frames.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Frames until the condition holds; fails the test after <paramref name="maxSeconds"/>.</summary>
    public int StepUntil(Func<bool> condition, float maxSeconds)
    {
        // The condition is tested before each step, so one that already holds returns 0. With a
        // limit of 1 s there are 50 tests, and the highest result is 49.
        int limit = (int)(maxSeconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Step();
        }
        throw new TimeoutException($"condition not reached within {maxSeconds} s");
    }

    /// <summary>Runs until the engine has started and the truck has settled on its wheels.</summary>
    public TruckRig Settle(float seconds = 2.5f)
    {
        StepSeconds(seconds);
        return this;
    }

    public static PhysicsMaterial Material(string name) => new(name, 0.8f);

    /// <summary>
    /// Needs Truck and Surfaces to be set already. The model is a sibling of the wheel object, not
    /// its child, so moving the wheel object does not carry the model along.
    /// </summary>
    private VLK_WheelCollider Wheel(string name, float x, float z, out Placement model)
    {
        var o = Engine.CreateObject(name, Truck.Placement);
        o.Placement.LocalPosition = new Vector3(x, 0.3f, z);
        var wc = o.AddComponent<WheelCollider>();
        wc.Radius = WheelRadius;
        wc.SuspensionDistance = 0.35f;
        wc.Suspension = new SuspensionSpring(120000f, 12000f, 0.3f);
        wc.Mass = 60f;
        var wheel = o.AddComponent<VLK_WheelCollider>();
        wheel.VLKGroundMaterialsInstance = Surfaces;
        Wheels.Add(wheel);
        model = Engine.CreateObject(name + " model", Truck.Placement).Placement;
        model.LocalPosition = o.Placement.LocalPosition;
        return wheel;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Stands in for the level controller: counts the level failures sent to "Canvas" and keeps the last cause.</summary>
internal sealed class LevelFailCounter : Component
{
    public int count;
    /// <summary>
    /// Holds the enum's default until the first failure, so check count before reading it.
    /// </summary>
    public Game.Flow.FailKind cause;

    public void LevelFailedBy(Game.Flow.FailKind kind)
    {
        count++;
        cause = kind;
    }
}

/// <summary>
/// Plain storage with no behaviour: a value stays as last written, so a test can both set the
/// overlay's state and see what the truck wrote.
/// </summary>
internal sealed class FakeMudOverlay : Component, IMudOverlay
{
    public float MudTimer { get; set; }

    public bool Mud { get; set; }

    public bool Muddy { get; set; }
}
