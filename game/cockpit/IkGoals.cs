using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Cockpit;

/// <summary>What the winch tells the driver's hand: whether the hook holds a tree (the winch's hook on "Canvas").</summary>
public interface IWinchHook
{
    bool Connected { get; }
}

/// <summary>The IK-pass steps the three character components share.</summary>
internal static class IkGoals
{
    /// <summary>IK off: no right-hand pull, no look; the left hand is left as it was.</summary>
    public static void Off(Animator a)
    {
        a.SetIKPositionWeight(IkGoal.RightHand, 0f);
        a.SetIKRotationWeight(IkGoal.RightHand, 0f);
        a.SetLookAtWeight(0f);
    }

    public static void Look(Animator a, SceneObject? at)
    {
        if (at == null) return;
        a.SetLookAtWeight(1f);
        a.SetLookAtPosition(at.Placement.Position);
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
