using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cockpit;

/// <summary>The IK-pass steps the three character components share.</summary>
internal static class IkGoals
{
    /// <summary>
    /// The start every character's IK pass shares: nothing without an animator; with IK off no
    /// right-hand pull and no look (the left hand is left as it was); else the look at
    /// <paramref name="look"/> when there is one. True when the hands' goals come next.
    /// </summary>
    public static bool Begin(Animator? a, bool ikActive, SceneObject? look)
    {
        if (a == null) return false;
        if (!ikActive)
        {
            a.SetIKPositionWeight(IkGoal.RightHand, 0f);
            a.SetIKRotationWeight(IkGoal.RightHand, 0f);
            a.SetLookAtWeight(0f);
            return false;
        }
        if (look != null)
        {
            a.SetLookAtWeight(1f);
            a.SetLookAtPosition(look.Placement.Position);
        }
        return true;
    }

    public static void Hand(Animator a, IkGoal goal, SceneObject? at, float weight)
    {
        if (at == null) return;
        a.SetIKPositionWeight(goal, weight);
        a.SetIKRotationWeight(goal, weight);
        a.SetIKPosition(goal, at.Placement.Position);
        a.SetIKRotation(goal, at.Placement.Rotation);
    }

    /// <summary>The t = 5 x frame time glide, clamped to 0..1, that the hand proxy and the look point share.</summary>
    public static float Glide(Engine engine) => Math.Clamp(5f * engine.Time.DeltaTime, 0f, 1f);
}
