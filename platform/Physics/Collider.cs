using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Physics;

/// <summary>A shape on an object that takes part in collisions or, as a trigger, in enter and exit events.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
