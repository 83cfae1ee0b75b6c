/*
 * Drives a character's inverse kinematics from two inputs, the truck's brake and its trigger
 * zones. Each late tick copies the brake into Weight and moves lookObj toward Target; the IK pass
 * then hands both to IkGoals. A zone only starts a routine that switches Target for a while, so
 * the head's motion stays in the late tick.
 */
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Cockpit;

/// <summary>
/// The passenger: the right hand braces as hard as the brake is pressed, and the head looks ahead
/// or, for a few seconds after the truck passes a "CamTrigger" zone, at the driver.
/// </summary>
public sealed class BorakIkControl : Component
{
    private const string ZoneTag = "CamTrigger";

    public Animator? animator;
    public bool ikActive = true;
    public SceneObject? rightHandObj;
    public SceneObject? LookForward;
    public SceneObject? LookDriver;
    public SceneObject? Target;
    public SceneObject? lookObj;
    public float Weight;
    public VLK_CarControllerV3? myc;
    /// <summary>
    /// True from the moment a zone is accepted until LookAtDriver ends; zones entered meanwhile are
    /// dropped, not queued.
    /// </summary>
    public bool Once;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        myc = Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>();
        Target = LookForward;
    }

    protected override void LateTick()
    {
        // Set before the early return below, so the hand still braces without a look object; with
        // no controller, Weight keeps its value.
        if (myc != null) Weight = Math.Clamp(myc.brakeInput, 0f, 1f);
        if (lookObj == null || Target == null) return;
        var look = lookObj.Placement;
        var to = Target.Placement.Position;
        look.Position += (to - look.Position) * IkGoals.Glide(Engine);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(ZoneTag) || Once) return;
        Once = true;
        StartRoutine(LookAtDriver());
    }

    /// <summary>
    /// Holds Once for 12 s in all: 1 s delay, 3 s on the driver, 8 s before another zone counts.
    /// </summary>
    private IEnumerator<Wait> LookAtDriver()
    {
        yield return Wait.ForSeconds(1f);
        Target = LookDriver;
        yield return Wait.ForSeconds(3f);
        Target = LookForward;
        yield return Wait.ForSeconds(8f);
        Once = false;
    }

    protected override void OnIkPass(int layer)
    {
        // When Begin returns false the hand goal is not set this pass.
        if (!IkGoals.Begin(animator, ikActive, lookObj)) return;
        IkGoals.Hand(animator!, IkGoal.RightHand, rightHandObj, Weight);
    }
}
