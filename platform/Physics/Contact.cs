using System.Numerics;

namespace Mirehaul.Platform.Physics;

/// <summary>One point where two colliders touch, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// Two colliders started touching. <see cref="Own"/> is the collider of the receiving side
/// (for the first point), <see cref="Other"/> the one it touched. Valid only during the call:
/// the world reuses it.
/// </summary>
public sealed class Contact
{
    private readonly ContactPoint[] points = new ContactPoint[4];

    public Collider Own { get; internal set; } = null!;
    public Collider Other { get; internal set; } = null!;

    /// <summary>Velocity of the other side relative to this side at the first point.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public float RelativeSpeed => RelativeVelocity.Length();

    public int PointCount { get; private set; }

    public ContactPoint GetPoint(int index) => index < PointCount ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The points; the normal points from <see cref="Other"/> toward <see cref="Own"/>.</summary>
    public ReadOnlySpan<ContactPoint> Points => points.AsSpan(0, PointCount);

    internal void ClearPoints() => PointCount = 0;

    internal void AddPoint(in ContactPoint p)
    {
        if (PointCount < points.Length) points[PointCount++] = p;
    }
}
