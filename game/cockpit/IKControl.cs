using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.Cockpit;

/// <summary>
/// The driver (tagged "Driver"): the left hand on the steering wheel, the right hand following a
/// proxy that glides between the wheel, the gear knob (one second per gear change) and the winch
/// crank (while hooked), and the head looking at a point.
/// </summary>
public sealed class IKControl : Component, IDriverAnimation, IWinchHands
{
    private const float GestureSeconds = 1f;
    private const float SnapDistance = 0.05f;

    public Animator? animator;
    public bool ikActive = true;
    public SceneObject? rightHandObj;
    public SceneObject? RightHandFollow;
    public SceneObject? leftHandObj;
    public SceneObject? lookObj;
    public SceneObject? Target;
    public SceneObject? GearKnob;
    public SceneObject? Crank;
    public bool Changing;
    public IWinchHook? myh;

    bool IDriverAnimation.ikActive
    {
        get => ikActive;
        set => ikActive = value;
    }

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (RightHandFollow != null && rightHandObj != null)
            RightHandFollow.Placement.SetPositionAndRotation(rightHandObj.Placement.Position, rightHandObj.Placement.Rotation);
        Target = rightHandObj;
        myh = Engine.Find("Canvas")?.GetComponent<IWinchHook>();
    }

    /// <summary>Moves the hand proxy toward <see cref="Target"/>.</summary>
    protected override void Tick()
    {
        if (Target == null || RightHandFollow == null) return;
        var follow = RightHandFollow.Placement;
        var target = Target.Placement;
        var from = follow.Position;
        var to = target.Position;
        float squared = Vector3.DistanceSquared(from, to);
        if (squared < 1e-10f) return;
        if (squared > SnapDistance * SnapDistance)
        {
            float t = IkGoals.Glide(Engine);
            follow.SetPositionAndRotation(from + (to - from) * t, MathHelpers.Slerp(follow.Rotation, target.Rotation, t));
        }
        else follow.SetPositionAndRotation(to, target.Rotation);
    }

    /// <summary>The reach for the gear knob; a change during a running reach is not animated.</summary>
    public void ChangeGear()
    {
        if (Changing) return;
        Target = GearKnob;
        Changing = true;
        StartRoutine(GearGesture());
    }

    private IEnumerator<Wait> GearGesture()
    {
        yield return Wait.ForSeconds(GestureSeconds);
        Changing = false;
        Target = myh is { Connected: true } ? Crank : rightHandObj;
    }

    public void HoldCrank() => Target = Crank;

    public void ReleaseCrank() => Target = rightHandObj;

    protected override void OnIkPass(int layer)
    {
        if (!IkGoals.Begin(animator, ikActive, lookObj)) return;
        if (rightHandObj != null) IkGoals.Hand(animator!, IkGoal.RightHand, RightHandFollow, 1f);
        IkGoals.Hand(animator!, IkGoal.LeftHand, leftHandObj, 1f);
    }
}
