using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Physics;

/// <summary>How a force or torque given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the step: mass-dependent, continuous.</summary>
    Force,

    /// <summary>m/s² over the step: ignores mass, continuous.</summary>
    Acceleration,

    /// <summary>N·s at once: mass-dependent.</summary>
    Impulse,

    /// <summary>m/s at once: ignores mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

/// <summary>The nearest hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly SceneObject Object => Collider.Object;

    public readonly Placement Placement => Collider.Object.Placement;

    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>A coloured line of the physics debug overlay, in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>A coloured point of the physics debug overlay, in world space.</summary>
public readonly record struct DebugPoint(Vector3 Position, Color Color);

/// <summary>Collision layers are the objects' layers 0..31.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Objects on this layer are skipped by queries with the default mask.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>
    /// For colliders that only sense each other (set apart by the layer collisions): skipped by
    /// queries with the default mask too, but kept off <see cref="IgnoreRaycast"/>, whose objects
    /// still meet everything else.
    /// </summary>
    public const int Sensors = 3;

    public const int All = -1;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/> and <see cref="Sensors"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast | 1 << Sensors);

    public static int Mask(int layer) => 1 << layer;

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
