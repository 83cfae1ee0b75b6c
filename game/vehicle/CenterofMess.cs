using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Vehicle;

/// <summary>Places the rigid body's centre of mass at a marker below it.</summary>
public sealed class CenterofMess : Component
{
    public Placement? Com;

    protected override void Start()
    {
        var body = GetComponent<RigidBody>();
        if (body == null || Com == null) return;
        body.CenterOfMass = Com.LocalPosition;
    }
}
