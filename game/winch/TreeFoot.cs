using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Game.Winch;

/// <summary>
/// The roots of a physics tree, on the trunk at its foot. A trunk as thick as
/// <see cref="thickScale"/> or thicker is welded to the ground, so it holds whatever pulls it; a
/// thinner one swings on its hinge about the axis across the line to the truck (the only thing
/// that pulls or pushes it) and its roots pull it back up with <see cref="spring"/> (and <see cref="damping"/>), so the winch
/// or the bumper bends it over to the hinge's limit and it stands again once let go.
/// </summary>
public sealed class TreeFoot : Component
{
    public float thickScale = 1.1f;

    /// <summary>N·m toward standing per unit of the sine of the lean: more than the trunk's own weight leans it with, so it comes back up.</summary>
    public float spring = 70_000f;

    /// <summary>N·m·s against the trunk's swing, so it comes back up with a sway or two rather than rocking on.</summary>
    public float damping = 30_000f;

    private RigidBody? body;
    private Vector3 standing;

    /// <summary>Whether this tree's roots hold: it is at least <see cref="thickScale"/> thick.</summary>
    public bool Holds { get; private set; }

    protected override void Start()
    {
        Holds = (Placement.Parent?.LocalScale.X ?? 1f) >= thickScale;
        body = GetComponent<RigidBody>();
        standing = Placement.Up;
        var hinge = GetComponent<HingeJoint>();
        if (Holds)
        {
            if (hinge != null) Engine.Destroy(hinge);
            if (body != null) Object.AddComponent<FixedJoint>();
            return;
        }
        var truck = Engine.FindWithTag("HookPoint");
        if (hinge == null || truck == null) return;
        var toTruck = truck.Placement.Position - Placement.Position;
        var across = Vector3.Cross(Vector3.UnitY, new Vector3(toTruck.X, 0f, toTruck.Z));
        if (across.LengthSquared() > 1e-6f) hinge.Axis = Placement.InverseTransformDirection(Vector3.Normalize(across));
    }

    protected override void PhysicsTick()
    {
        if (Holds || body == null || body.IsKinematic) return;
        // Toward the way it stood, with the sine of the lean: the weight's own pull goes the same way round.
        body.AddTorque(Vector3.Cross(Placement.Up, standing) * spring - body.AngularVelocity * damping, ForceMode.Force);
    }
}
