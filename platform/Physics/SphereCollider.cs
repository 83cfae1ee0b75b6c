/*
 * Supplies a Jitter sphere as the collision shape of an object. The setters store a value only
 * once PhysicsGuard accepts it, then call Rebuild; CreateShape combines radius and scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Physics;

public sealed class SphereCollider : Collider
{
    [Persist(Through = nameof(Center))] private Vector3 center;
    [Persist(Through = nameof(Radius))] private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { if (!PhysicsGuard.Accept(this, value, "sphere centre")) return; center = value; Rebuild(); }
    }

    public float Radius
    {
        get => radius;
        set { if (!PhysicsGuard.AcceptPositive(this, value, "sphere radius")) return; radius = value; Rebuild(); }
    }

    internal override Vector3 ShapeCenter => center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        // A sphere cannot stretch, so the largest absolute axis scale wins: radius 0.5 at scale
        // (1, -3, 2) gives 1.5.
        float r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        // Zero scale, NaN and infinity end here, with no shape made.
        if (!(r > 1e-5f) || !float.IsFinite(r))
        {
            PhysicsGuard.Refuse(this, "degenerate sphere radius", r.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        return new SphereShape(r);
    }
}
