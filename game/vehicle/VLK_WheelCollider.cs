/*
 * Prepares one truck wheel for driving and holds the state that belongs to it. Awake needs a
 * vehicle controller above the wheel and a collider on it; without both it logs an error and
 * disables the wheel. Otherwise it reads the collider's friction curves, reshapes them for the
 * chosen behaviour and writes them back, then sets up the skid sound, the surface particles and a
 * pool of hidden mud clumps. Start gathers the truck's other wheels from the controller, and a
 * routine begun in Awake collects the tyre materials half a second later.
 */
using System.Numerics;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Vehicle;

/// <summary>
/// One wheel of the truck, next to its physics wheel collider: turns the controller's state
/// into motor torque, brake torque and steer angle, picks the grip of the surface under it,
/// keeps the visual model on the ground and runs the mud behaviour (sinking, clumps, muddy
/// tyre, drag, churning sound, the screen splash).
/// </summary>
[UpdateOrder(UpdateOrder.Wheels)]
public sealed partial class VLK_WheelCollider : Component
{
    public bool RotateMe;
    public VLK_Settings? VLKSettingsInstance;
    public VLK_GroundMaterials? VLKGroundMaterialsInstance;
    public WheelCollider? _wheelCollider;
    public VLK_CarControllerV3? carController;
    public RigidBody? rigid;
    /// <summary>
    /// The truck's other wheels, without this one; rebuilt from the controller's list in Start, so
    /// it is empty during Awake.
    /// </summary>
    [Transient] public List<VLK_WheelCollider> allWheelColliders = new();
    public Placement? wheelModel;
    public float wheelRotation;
    public float camber;
    public float wheelRPMToSpeed;
    [Transient] public ISkidmarks? skidmarks;
    public float startSlipValue = 0.25f;
    /// <summary>
    /// Index of the last segment in this wheel's skid-mark chain; -1 makes the next segment start a
    /// new chain.
    /// </summary>
    public int lastSkidmark = -1;
    public float wheelSlipAmountForward;
    public float wheelSlipAmountSideways;
    public float totalSlip;
    /// <summary>
    /// Awake overwrites this and the sideways value with the stiffness read from the collider, so
    /// values set here do not survive it.
    /// </summary>
    public float orgForwardStiffness = 1f;
    public float orgSidewaysStiffness = 1f;
    public FrictionCurve forwardFrictionCurve;
    public FrictionCurve sidewaysFrictionCurve;
    [Transient] public AudioSource? audioSource;
    public string? audioClip;
    /// <summary>
    /// Runs parallel to the surface table: entry i belongs to frictions[i], and is null where that
    /// surface has no particle system. Stays empty when particle effects are switched off.
    /// </summary>
    [Transient] public List<ParticleSystem?> allWheelParticles = new();
    [Transient] public ParticleSystem? emission;
    public float tractionHelpedSidewaysStiffness = 1f;
    public float minForwardStiffness = 0.75f;
    public float maxForwardStiffness = 1f;
    public float startRadius;
    public float MudRadius;
    public float minSidewaysStiffness = 0.75f;
    public float maxSidewaysStiffness = 1f;
    [Transient] public List<Material> myWheelMats = new();
    public MeshRenderer? myWheelRenderer;
    [Transient] public IMudOverlay? MudEffectEngine;
    public SceneObject[] Camur = Array.Empty<SceneObject>();
    [Transient] public SceneObject? CurrentCamur;
    public float yukselt;
    public bool inmud;

    /// <summary>Mud clumps this wheel keeps in the world at most.</summary>
    public int maxClumps = 12;
    private readonly Queue<SceneObject> thrownClumps = new();
    /// <summary>
    /// Inactive copies waiting to be thrown, filled by PrepareClumps.
    /// </summary>
    private readonly Stack<SceneObject> readyClumps = new();

    /// <summary>
    /// Matched against the whole shader name; a tyre material with another shader is left out of
    /// myWheelMats.
    /// </summary>
    private const string BlendShader = "Blend 2 Textures";
    private const string BlendProperty = "_Blend";

    /// <summary>The physics collider of this wheel.</summary>
    public WheelCollider wheelCollider => _wheelCollider ??= GetComponent<WheelCollider>()
        ?? throw new InvalidOperationException($"wheel '{Object.Path}' has no wheel collider");

    /// <summary>
    /// Resolved on first use and then kept: the wheel's own field wins, then the controller's
    /// settings, then the shared object for this engine.
    /// </summary>
    public VLK_Settings Settings => VLKSettingsInstance ??= carController?.VLKSettingsInstance ?? VehicleData.Settings(Engine);

    public VLK_GroundMaterials GroundMaterials => VLKGroundMaterialsInstance ??= VehicleData.GroundMaterials(Engine);

    /// <summary>
    /// Needs the controller that Awake finds; on a wheel without one this throws.
    /// </summary>
    public bool OverTorque() => carController!.OverTorque();

    protected override void Awake()
    {
        carController = GetComponentInParent<VLK_CarControllerV3>();
        // Uses GetComponent directly because the wheelCollider property throws when there is none,
        // which would skip the log message and the disabling below.
        _wheelCollider ??= GetComponent<WheelCollider>();
        if (carController == null || _wheelCollider == null)
        {
            Engine.Log.Error(carController == null
                ? $"wheel '{Object.Path}' has no vehicle controller above it; the wheel is disabled"
                : $"wheel '{Object.Path}' has no wheel collider on its object; the wheel is disabled");
            Enabled = false;
            return;
        }
        var settings = Settings;
        // Falls back to looking the body up on the controller's object when the controller's own
        // field is still null.
        rigid = carController.rigid ?? carController.GetComponent<RigidBody>();
        MudEffectEngine = Engine.Find("Canvas")?.GetComponent<IMudOverlay>();
        if (!settings.dontUseSkidmarks) skidmarks = FindSkidmarks(settings);
        var wc = _wheelCollider;
        // Each wheel weighs a fifteenth of the truck's body, so a body of 3000 gives a wheel of
        // 200. Without a body the collider keeps its own mass.
        if (rigid != null) wc.Mass = rigid.Mass / 15f;

        // Read the curves first, reshape them, then assign them back: the preset changes only the
        // fields here, and the collider gets the result from the two assignments below.
        forwardFrictionCurve = wc.ForwardFriction;
        sidewaysFrictionCurve = wc.SidewaysFriction;
        ApplyFrictionPreset(settings.behaviorType);
        // The preset leaves stiffness alone, so this records the collider's own value as the base
        // grip.
        orgForwardStiffness = forwardFrictionCurve.Stiffness;
        orgSidewaysStiffness = sidewaysFrictionCurve.Stiffness;
        wc.ForwardFriction = forwardFrictionCurve;
        wc.SidewaysFriction = sidewaysFrictionCurve;

        CreateSkidSound(settings);
        PreloadSurfaceSounds();
        if (!settings.dontUseAnyParticleEffects) CreateGroundParticles();
        PrepareClumps();
        startRadius = wc.Radius;
        // A wheel of radius 0.64 gives 0.2 here.
        MudRadius = startRadius / 3.2f;
        StartRoutine(CollectTyreMaterials());
    }

    protected override void Start()
    {
        allWheelColliders.Clear();
        // A wheel that Awake disabled for want of a controller has no siblings to list.
        if (carController == null) return;
        foreach (var w in carController.allWheelColliders)
            if (w != this) allWheelColliders.Add(w);
        // Half the thrown clumps stick to the tyre.
        wheelModel?.ReserveChildren(wheelModel.ChildCount + Math.Max(maxClumps, 1));
    }

    /// <summary>Returns <paramref name="curve"/> with its four shape values replaced (stiffness kept).</summary>
    public static FrictionCurve SetFrictionCurves(FrictionCurve curve, float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        curve.ExtremumSlip = extremumSlip;
        curve.ExtremumValue = extremumValue;
        curve.AsymptoteSlip = asymptoteSlip;
        curve.AsymptoteValue = asymptoteValue;
        return curve;
    }

    /// <summary>
    /// Reshapes both curves and limits the force application point for the given behaviour. Custom
    /// matches no case, so the collider's own curves and distance stay as they were set.
    /// </summary>
    private void ApplyFrictionPreset(BehaviorType behavior)
    {
        var wc = wheelCollider;
        switch (behavior)
        {
            case BehaviorType.Simulator:
                forwardFrictionCurve = SetFrictionCurves(forwardFrictionCurve, 0.2f, 1f, 0.8f, 0.75f);
                sidewaysFrictionCurve = SetFrictionCurves(sidewaysFrictionCurve, 0.25f, 1f, 0.5f, 0.75f);
                wc.ForceAppPointDistance = VLK_CarControllerV3.ClampLow(wc.ForceAppPointDistance, 0.1f, 1f);
                break;
            case BehaviorType.Racing:
                forwardFrictionCurve = SetFrictionCurves(forwardFrictionCurve, 0.2f, 1f, 0.8f, 0.75f);
                sidewaysFrictionCurve = SetFrictionCurves(sidewaysFrictionCurve, 0.3f, 1f, 0.25f, 0.75f);
                wc.ForceAppPointDistance = VLK_CarControllerV3.ClampLow(wc.ForceAppPointDistance, 0.25f, 1f);
                break;
            case BehaviorType.SemiArcade:
                // Peak and asymptote values are both 2, so grip does not fall away once the wheel
                // slips past the peak.
                forwardFrictionCurve = SetFrictionCurves(forwardFrictionCurve, 0.2f, 2f, 2f, 2f);
                sidewaysFrictionCurve = SetFrictionCurves(sidewaysFrictionCurve, 0.25f, 2f, 2f, 2f);
                wc.ForceAppPointDistance = VLK_CarControllerV3.ClampLow(wc.ForceAppPointDistance, 0.35f, 1f);
                break;
            case BehaviorType.Drift:
                // Forward grip drops from 1 at slip 0.25 to 0.5 at slip 0.8, a deeper loss than
                // the 0.75 of Simulator and Racing.
                forwardFrictionCurve = SetFrictionCurves(forwardFrictionCurve, 0.25f, 1f, 0.8f, 0.5f);
                sidewaysFrictionCurve = SetFrictionCurves(sidewaysFrictionCurve, 0.4f, 1f, 0.5f, 0.75f);
                wc.ForceAppPointDistance = VLK_CarControllerV3.ClampLow(wc.ForceAppPointDistance, 0.1f, 1f);
                // Acts on the whole truck, and is called again by each wheel that wakes with this
                // preset.
                carController!.RequireRearDriveForDrift();
                break;
            case BehaviorType.Fun:
                forwardFrictionCurve = SetFrictionCurves(forwardFrictionCurve, 0.2f, 2f, 2f, 2f);
                sidewaysFrictionCurve = SetFrictionCurves(sidewaysFrictionCurve, 0.25f, 2f, 2f, 2f);
                wc.ForceAppPointDistance = VLK_CarControllerV3.ClampLow(wc.ForceAppPointDistance, 0.75f, 2f);
                break;
        }
    }

    private ISkidmarks? FindSkidmarks(VLK_Settings settings)
    {
        // Looks for a drawer already in the scene before creating one from the template, so wheels
        // can share it. Returns null when there is neither, and the wheel then has no drawer.
        var found = Engine.FindComponent<ISkidmarks>();
        if (found != null) return found;
        var template = LoadTemplate(settings.skidmarksManager);
        if (template == null) return null;
        var copy = Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        return copy.GetComponentInChildren<ISkidmarks>();
    }

    /// <summary>
    /// Gives null for an empty path or when the engine cannot load scene objects; callers treat
    /// that as the effect being absent.
    /// </summary>
    private SceneObject? LoadTemplate(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Engine.Assets.CanLoad(typeof(SceneObject))) return null;
        return Engine.Assets.Load<SceneObject>(path);
    }

    private void CreateSkidSound(VLK_Settings settings)
    {
        var truck = carController!;
        if (settings.useSharedAudioSources)
        {
            audioSource = truck.SharedSkidSound();
            return;
        }
        var host = Engine.CreateObject("Skid Sound AudioSource", truck.Placement);
        // The host hangs under the truck, not the wheel, so it is moved to the wheel's current
        // position and from then on travels with the truck.
        host.Placement.Position = Placement.Position;
        audioSource = truck.Source(host.Placement, "Skid Sound AudioSource", audioClip, loop: true, 5f, 50f);
    }

    /// <summary>Makes every surface's sound now, so the first roll onto mud does not stall a frame on it.</summary>
    private void PreloadSurfaceSounds()
    {
        foreach (var entry in GroundMaterials.frictions) carController?.Clip(entry.groundSound);
    }

    /// <summary>Copies this wheel's clumps up front, hidden: throwing one later only places and shows it.</summary>
    private void PrepareClumps()
    {
        // Must come before any copy is made, since CopyOfRandomClump picks an index from this
        // array.
        if (Camur.Length == 0) return;
        thrownClumps.EnsureCapacity(Math.Max(maxClumps, 1));
        // At least one copy is attempted, even when maxClumps is zero or negative.
        for (int i = Math.Max(maxClumps, 1); i > 0; i--)
        {
            var clump = CopyOfRandomClump();
            // An empty template slot is skipped without another try, so the pool can end up
            // smaller than maxClumps.
            if (clump == null) continue;
            clump.SetActive(false);
            readyClumps.Push(clump);
        }
    }

    private SceneObject? CopyOfRandomClump()
    {
        var template = Camur[Engine.Random.Next(Camur.Length)];
        return template == null ? null : Engine.Instantiate(template);
    }

    private void CreateGroundParticles()
    {
        var table = GroundMaterials.frictions;
        for (int i = 0; i < table.Length; i++)
        {
            var template = LoadTemplate(table[i].groundParticles);
            ParticleSystem? system = null;
            if (template != null)
            {
                var copy = Engine.Instantiate(template, Placement);
                copy.Placement.LocalPosition = Vector3.Zero;
                copy.Placement.LocalRotation = Quaternion.Identity;
                system = copy.GetComponentInChildren<ParticleSystem>();
                // Starts silent, otherwise every surface's particles could show at once under the
                // wheel.
                if (system != null) system.emitting = false;
            }
            // Added even when null, to keep the indices in step with the surface table; skipping
            // one would shift each later surface onto the wrong particles.
            allWheelParticles.Add(system);
        }
    }

    /// <summary>
    /// Waits before touching the model, and ends with no materials collected if wheelModel is still
    /// unset by then.
    /// </summary>
    private IEnumerator<Wait> CollectTyreMaterials()
    {
        yield return Wait.ForSeconds(0.5f);
        if (wheelModel == null) yield break;
        var own = wheelModel.Object.GetComponent<MeshRenderer>();
        if (own != null) myWheelRenderer = own;
        // When the model has no renderer of its own, this uses whatever renderer the field already
        // held, or does nothing if that is null.
        AddBlendMaterials(myWheelRenderer);
        if (wheelModel.ChildCount > 0)
        {
            var child = wheelModel.GetChild(0).Object.GetComponent<MeshRenderer>();
            if (child != null)
            {
                // The first child's renderer replaces the model's own in the field, but blend
                // materials from both stay in the list.
                myWheelRenderer = child;
                AddBlendMaterials(child);
            }
        }
    }

    /// <summary>The renderer's own copies of its muddy-tyre materials (each wheel blends its own).</summary>
    private void AddBlendMaterials(MeshRenderer? renderer)
    {
        if (renderer == null) return;
        foreach (var m in renderer.materials)
            if (m != null && m.ShaderName == BlendShader) myWheelMats.Add(m);
    }
}
