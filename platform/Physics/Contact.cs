using System.Numerics;

namespace Mirehaul.Platform.Physics;

/// <summary>Two colliders started touching.</summary>
public sealed class Contact
{
    public Collider Own { get; internal set; } = null!;
    public Collider Other { get; internal set; } = null!;
    public Vector3 RelativeVelocity { get; internal set; }
    public float RelativeSpeed => RelativeVelocity.Length();
}
