/*
 * Describes a box by centre and size, storing an accepted change before asking for a rebuild
 * because ShapeCenter and CreateShape read the fields.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Physics;

public sealed class BoxCollider : Collider
{
    [Persist(Through = nameof(Center))] private Vector3 center;
    [Persist(Through = nameof(Size))] private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { if (!PhysicsGuard.Accept(this, value, "box centre")) return; center = value; Rebuild(); }
    }

    public Vector3 Size
    {
        get => size;
        set { if (!PhysicsGuard.Accept(this, value, "box size")) return; size = value; Rebuild(); }
    }

    internal override Vector3 ShapeCenter => center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        // Absolute values keep a mirrored scale usable: size (1, 2, 1) at scale (-2, 1, 1) gives
        // edges of 2, 2 and 1.
        var s = Vector3.Abs(size * scale);
        if (!PhysicsGuard.IsFinite(s) || s.X <= 1e-5f || s.Y <= 1e-5f || s.Z <= 1e-5f)
        {
            PhysicsGuard.Refuse(this, "degenerate box size", s.ToString());
            return null;
        }
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
