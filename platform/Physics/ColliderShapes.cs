using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mirehaul.Platform.Physics;

/// <summary>A Jitter shape that knows the engine collider it belongs to.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A primitive placed in its body's frame (the collider's offset and rotation, less the centre of mass).</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        Inner = inner;
    }

    public Collider Collider { get; }

    public RigidBodyShape Inner { get; }

    /// <summary>Where the collider's frame sits in the body's object frame (before the centre-of-mass shift).</summary>
    public System.Numerics.Vector3 LocalPosition;

    public System.Numerics.Quaternion LocalRotation = System.Numerics.Quaternion.Identity;
}

/// <summary>One triangle of a mesh collider chunk.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    /// <summary>Barycentric slack so a ray exactly on a shared edge or vertex still hits.</summary>
    private const float EdgeSlack = 1e-5f;

    public MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;

    public Collider Collider { get; }

    /// <summary>Front faces only, edges included (Jitter's own test lets rays slip between neighbours).</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var t = ref Mesh.Indices[Index];
        var v = Mesh.Vertices;
        JVector a = v[t.IndexA], b = v[t.IndexB], c = v[t.IndexC];
        var e1 = b - a;
        var e2 = c - a;
        var n = JVector.Cross(e1, e2);
        float facing = JVector.Dot(n, direction);
        if (facing >= 0f) return false;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return false;
        var q = JVector.Cross(s, e1);
        float w = JVector.Dot(direction, q) * inv;
        if (w < -EdgeSlack || u + w > 1f + EdgeSlack) return false;
        float dist = JVector.Dot(e2, q) * inv;
        if (dist < 0f) return false;
        lambda = dist;
        normal = JVector.Normalize(n);
        return true;
    }
}
