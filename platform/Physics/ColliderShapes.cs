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
    public MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;

    public Collider Collider { get; }
}
