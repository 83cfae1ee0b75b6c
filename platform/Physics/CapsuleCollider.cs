/*
 * Turns a radius, full height and axis into a Jitter capsule sized by the given scale. A refused
 * centre, radius or height keeps its old value and skips the rebuild, while an out-of-range
 * direction is clamped and still rebuilds.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Physics;

/// <summary>A capsule along one local axis; <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Persist(Through = nameof(Center))] private Vector3 center;
    [Persist(Through = nameof(Radius))] private float radius = 0.5f;
    [Persist(Through = nameof(Height))] private float height = 2f;

    /// <summary>Axis of the capsule: 0 X, 1 Y, 2 Z.</summary>
    [Persist(Through = nameof(Direction))] private int direction = 1;

    public Vector3 Center
    {
        get => center;
        set { if (!PhysicsGuard.Accept(this, value, "capsule centre")) return; center = value; Rebuild(); }
    }

    public float Radius
    {
        get => radius;
        set { if (!PhysicsGuard.AcceptPositive(this, value, "capsule radius")) return; radius = value; Rebuild(); }
    }

    public float Height
    {
        get => height;
        set { if (!PhysicsGuard.AcceptNonNegative(this, value, "capsule height")) return; height = value; Rebuild(); }
    }

    public int Direction
    {
        get => direction;
        set { direction = Math.Clamp(value, 0, 2); Rebuild(); }
    }

    internal override Vector3 ShapeCenter => center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        // The caps stay round, so the larger cross scale sets the radius: scale (1, 1, 3) on a Y
        // capsule of radius 0.5 gives 1.5.
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = radius * across;
        // Jitter takes the length between the caps, so the default height 2 and radius 0.5 at
        // scale 1 give 1. A height below two radii gives 0, which leaves a sphere taller than the
        // height asked for.
        float straight = MathF.Max(0f, height * along - 2f * r);
        // The negated comparison also catches a NaN radius, which a plain "r <= 1e-5f" would let
        // through.
        if (!(r > 1e-5f) || !float.IsFinite(r) || !float.IsFinite(straight))
        {
            PhysicsGuard.Refuse(this, "degenerate capsule radius", r.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        var capsule = new CapsuleShape(r, straight);
        if (axis == 1) return capsule;
        // Jitter's capsule runs along Y; turn it onto the asked axis.
        var turn = axis == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, turn);
    }
}
