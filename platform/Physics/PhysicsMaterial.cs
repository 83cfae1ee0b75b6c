namespace Mirehaul.Platform.Physics;

/// <summary>
/// Surface values of a collider. Shared by reference: the wheel's surface table identifies a
/// ground by the material instance its collider carries.
/// </summary>
public sealed class PhysicsMaterial
{
    public string Name = "Default";

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction = 0.6f;

    /// <summary>Restitution 0..1.</summary>
    public float Bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(string name, float friction, float bounciness = 0f)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public override string ToString() => Name;
}
