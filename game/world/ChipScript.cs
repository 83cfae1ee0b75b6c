using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.World;

/// <summary>A bark or rock chip: drops off its parent after 5 to 19 s, falls, and goes 3 s later.</summary>
/// <remarks>
/// Its rigid body is made at the start and held kinematic (it rides on its prop and stops the
/// truck as the prop does) until the drop lets it fall: made in the frame of the drop, the body
/// and its shape cost that frame 1 to 4 KB.
/// </remarks>
public sealed class ChipScript : Component
{
    public const float FallSeconds = 3f;

    public float waitTimer;

    private RigidBody? body;

    protected override void Start()
    {
        waitTimer = Engine.Random.Next(5, 20);
        body = GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>();
        body.IsKinematic = true;
        StartRoutine(killme());
    }

    private IEnumerator<Wait> killme()
    {
        yield return Wait.ForSeconds(waitTimer);
        Placement.SetParent(null, keepWorld: true);
        if (body is { IsAlive: true }) body.IsKinematic = false;
        yield return Wait.ForSeconds(FallSeconds);
        Engine.Destroy(Object);
    }
}
