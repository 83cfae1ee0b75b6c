using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Winch;

/// <summary>
/// The roots of a physics tree, on the trunk at its foot: a trunk as thick as
/// <see cref="thickScale"/> or thicker holds fast (its body does not move, whatever pulls it);
/// a thinner one swings on its hinge about the axis across the line to the truck (the only thing
/// that pulls or pushes it), so the winch or the bumper bends it over.
/// </summary>
public sealed class TreeFoot : Component
{
    public float thickScale = 1.1f;

    /// <summary>Whether this tree's roots hold: it is at least <see cref="thickScale"/> thick.</summary>
    public bool Holds { get; private set; }

    protected override void Start()
    {
        Holds = (Placement.Parent?.LocalScale.X ?? 1f) >= thickScale;
        var body = GetComponent<RigidBody>();
        if (Holds && body != null) body.IsKinematic = true;
        var hinge = GetComponent<HingeJoint>();
        var truck = Engine.FindWithTag("HookPoint");
        if (Holds || hinge == null || truck == null) return;
        var toTruck = truck.Placement.Position - Placement.Position;
        var across = Vector3.Cross(Vector3.UnitY, new Vector3(toTruck.X, 0f, toTruck.Z));
        if (across.LengthSquared() > 1e-6f) hinge.Axis = Placement.InverseTransformDirection(Vector3.Normalize(across));
    }
}
