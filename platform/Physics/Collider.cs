using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// A shape on an object that takes part in collisions or, as a trigger, in enter and exit events.
/// Under a <see cref="RigidBody"/> (the nearest in its parents) it is part of that body's compound;
/// otherwise it is static.
/// </summary>
public abstract class Collider : Component
{
    [Persist(Through = nameof(IsTrigger))] private bool isTrigger;

    /// <summary>Surface values; null uses the world's default material.</summary>
    [Persist(Through = nameof(Material))] private PhysicsMaterial? material;

    internal PhysicsWorld? world;
    internal int id;
    internal RigidBody? host;

    /// <summary>Primitive shapes this collider put into its host body or its static body (mesh triangles live in their chunk bodies).</summary>
    internal readonly List<RigidBodyShape> shapes = new();

    /// <summary>Own static bodies when no rigid body carries this collider.</summary>
    internal readonly List<JBody> staticBodies = new();

    /// <summary>Enabled and registered with the world (hosted by a body or static).</summary>
    internal bool joined;

    internal int syncedVersion = -1;
    internal Vector3 syncedScale;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            host?.RefreshMass();
        }
    }

    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            world?.ApplyMaterial(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null when static.</summary>
    public RigidBody? AttachedRigidBody => host;

    /// <summary>Solid colliders add mass and make contacts; triggers and wheels only sense overlaps.</summary>
    internal virtual bool IsSolid => !isTrigger;

    /// <summary>Only primitives can join a moving body's compound.</summary>
    internal virtual bool CanBeDynamic => true;

    /// <summary>Offset of the shape in the collider's own frame, before scaling.</summary>
    internal abstract Vector3 ShapeCenter { get; }

    /// <summary>The primitive around <see cref="ShapeCenter"/>, scaled; null when the collider's size is unusable.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Builds this collider as static: one static body at the object's pose.</summary>
    internal virtual void BuildStatic(PhysicsWorld w)
    {
        var scale = Vector3.Abs(Placement.LossyScale);
        var inner = CreateShape(scale);
        var b = w.CreateStaticBody(this);
        if (inner == null) return;
        var offset = ShapeCenter * scale;
        w.AddStaticShape(this, b, new ColliderShape(this, inner, offset, JMatrix.Identity) { LocalPosition = offset });
        w.ApplyMaterial(this);
    }

    /// <summary>World-space bounds of the collider's shapes; false when it has none in a world.</summary>
    public bool GetBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var s in shapes) Grow(s, ref min, ref max, ref any);
        foreach (var b in staticBodies)
            foreach (var s in b.Shapes) Grow(s, ref min, ref max, ref any);
        return any;
    }

    private static void Grow(RigidBodyShape s, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        var box = s.WorldBoundingBox;
        min = Vector3.Min(min, box.Min);
        max = Vector3.Max(max, box.Max);
        any = true;
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(Engine).AddCollider(this);

    protected internal override void OnDisabled() => world?.RemoveCollider(this);

    /// <summary>A changed size or offset takes effect by rebuilding the collider's shapes.</summary>
    protected void Rebuild() => world?.RebuildCollider(this);

}
