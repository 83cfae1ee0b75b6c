using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cockpit;

/// <summary>The driver in the main menu: the right hand rests on a point and the head follows the crow once it is there.</summary>
public sealed class UlviMenuIK : Component
{
    private const string CrowName = "Crow(Clone)";

    public Animator? animator;
    public bool ikActive = true;
    public SceneObject? rightHandObj;
    public SceneObject? lookObj;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Tick()
    {
        if (lookObj == null) lookObj = Engine.Find(CrowName);
    }

    protected override void OnIkPass(int layer)
    {
        if (!IkGoals.Begin(animator, ikActive, lookObj)) return;
        IkGoals.Hand(animator!, IkGoal.RightHand, rightHandObj, 1f);
    }
}
