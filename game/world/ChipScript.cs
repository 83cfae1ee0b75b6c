using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.World;

/// <summary>A bark or rock chip: drops off its parent after 5 to 19 s, falls, and goes 3 s later.</summary>
public sealed class ChipScript : Component
{
    public const float FallSeconds = 3f;

    public float waitTimer;

    protected override void Start()
    {
        waitTimer = Engine.Random.Next(5, 20);
        StartRoutine(killme());
    }

    private IEnumerator<Wait> killme()
    {
        yield return Wait.ForSeconds(waitTimer);
        Placement.SetParent(null, keepWorld: true);
        Object.AddComponent<RigidBody>();
        yield return Wait.ForSeconds(FallSeconds);
        Engine.Destroy(Object);
    }
}
