using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Mirehaul.Platform.Physics;

/// <summary>Ties the rigid body on its own object to another body, or to the world when none is given.</summary>
public abstract class PhysicsJoint : Component
{
    [Persist(Through = nameof(ConnectedBody))] private RigidBody? connectedBody;

    internal PhysicsWorld? world;
    private protected Joint? joint;
    private protected RigidBody? own;
    private protected JBody? other;

    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            DestroyJoint();
            EnsureCreated();
        }
    }

    protected internal override void OnEnabled()
    {
        world = PhysicsWorld.Of(Engine);
        world.AddJoint(this);
    }

    protected internal override void OnDisabled() => world?.RemoveJoint(this);

    /// <summary>Makes the Jitter joint once both bodies are in the world.</summary>
    internal void EnsureCreated()
    {
        if (joint != null || world == null || !IsActiveAndEnabled) return;
        own = GetComponent<RigidBody>();
        if (own?.body == null) return;
        // A body the game has moved since the last step is not there in the simulation yet: the
        // joint would join the bodies as they were, pulled across the move. The next step makes it.
        if (own.PlacedSinceStep || connectedBody?.PlacedSinceStep == true) return;
        if (connectedBody == null) other = world.Native.NullBody;
        else if (connectedBody.body != null) other = connectedBody.body;
        else return;
        joint = Create(world.Native, own.body, other);
        Configure();
        MatchSoftness();
        own.body.SetActivationState(true);
    }

    internal void BodiesChanged()
    {
        if (joint == null) EnsureCreated();
    }

    /// <summary>A joint on <paramref name="rb"/> is made again where the bodies are now.</summary>
    internal void Remake(RigidBody rb)
    {
        if (joint == null || (rb != own && rb != connectedBody)) return;
        DestroyJoint();
        EnsureCreated();
    }

    internal void BodyRemoved(RigidBody rb)
    {
        if (rb == own || rb == connectedBody) DestroyJoint();
    }

    internal void DestroyJoint()
    {
        joint?.Remove();
        joint = null;
        other = null;
    }

    // Jitter's softness is a compliance in absolute units, right for bodies of about a kilogram.
    // Against a heavy body's small inverse mass and inertia it swamps the constraint: a 900 kg
    // trunk under the winch turned straight through its hinge limit as if the limit were a weak
    // spring. Made a share of the bodies' own inverse mass and inertia (and never softer than
    // Jitter's default), a joint gives by the same small angle under the same angular
    // acceleration, whatever the body weighs. Mass, inertia and the kinematic flag change at run
    // time, so this runs before every step.
    private const float RelativeSoftness = 1e-4f;

    /// <summary>Fits the joint's softness to the bodies' mass and inertia as they are now.</summary>
    internal void MatchSoftness()
    {
        if (joint == null || own?.body == null || other == null) return;
        MatchSoftness(ref own.body.Data, ref other.Data);
    }

    private protected abstract void MatchSoftness(ref RigidBodyData a, ref RigidBodyData b);

    /// <summary>Jitter's default softness, or less for a joint with this inverse mass or inertia.</summary>
    private protected static float Softness(float jitterDefault, float inverse) => MathF.Min(jitterDefault, RelativeSoftness * inverse);

    /// <summary>The joint's inverse inertia about world direction <paramref name="n"/>.</summary>
    private protected static float AngularScale(ref RigidBodyData a, ref RigidBodyData b, JVector n)
    {
        return JVector.Dot(n, JVector.Transform(n, a.InverseInertiaWorld)) + JVector.Dot(n, JVector.Transform(n, b.InverseInertiaWorld));
    }

    /// <summary>The joint's inverse mass.</summary>
    private protected static float LinearScale(ref RigidBodyData a, ref RigidBodyData b)
    {
        var w = a.InverseMassVector + b.InverseMassVector;
        return MathF.Max(w.X, MathF.Max(w.Y, w.Z));
    }

    /// <summary>The least of the joint's inverse inertias about <paramref name="n"/> and two directions across it.</summary>
    private protected static float LeastAngularScale(ref RigidBodyData a, ref RigidBodyData b, JVector n)
    {
        var p0 = MathHelper.CreateOrthonormal(n);
        var p1 = JVector.Cross(n, p0);
        return MathF.Min(AngularScale(ref a, ref b, p0), AngularScale(ref a, ref b, p1));
    }

    private protected abstract Joint Create(World w, JBody a, JBody b);

    /// <summary>Pushes the settings into the live joint.</summary>
    private protected virtual void Configure() { }

    private protected void Wake()
    {
        own?.body?.SetActivationState(true);
        connectedBody?.body?.SetActivationState(true);
    }
}

/// <summary>A hinge motor: spins toward <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/> N·m.</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;

    public JointMotor(float targetVelocity, float force)
    {
        TargetVelocity = targetVelocity;
        Force = force;
    }
}

/// <summary>Hinge angle limits in degrees.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;

    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }
}

/// <summary>Lets the body turn only about one axis through an anchor, optionally driven by a motor.</summary>
public sealed class HingeJoint : PhysicsJoint
{
    /// <summary>In the own object's frame.</summary>
    [Persist(Through = nameof(Anchor))] private Vector3 anchor;

    /// <summary>In the own object's frame.</summary>
    [Persist(Through = nameof(Axis))] private Vector3 axis = Vector3.UnitX;

    [Persist(Through = nameof(UseMotor))] private bool useMotor;
    [Persist(Through = nameof(Motor))] private JointMotor motor;
    [Persist(Through = nameof(UseLimits))] private bool useLimits;
    [Persist(Through = nameof(Limits))] private JointLimits limits = new(-90f, 90f);

    public Vector3 Anchor
    {
        get => anchor;
        set { if (!PhysicsGuard.Accept(this, value, "hinge anchor")) return; anchor = value; DestroyJoint(); EnsureCreated(); }
    }

    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!PhysicsGuard.Accept(this, value, "hinge axis") || value.LengthSquared() < 1e-12f) return;
            axis = value;
            DestroyJoint();
            EnsureCreated();
        }
    }

    public bool UseMotor
    {
        get => useMotor;
        set { useMotor = value; Configure(); Wake(); }
    }

    public JointMotor Motor
    {
        get => motor;
        set
        {
            if (!float.IsFinite(value.TargetVelocity) || !float.IsFinite(value.Force))
            {
                PhysicsGuard.Refuse(this, "hinge motor", $"{value.TargetVelocity}/{value.Force}");
                return;
            }
            motor = value;
            Configure();
            Wake();
        }
    }

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; DestroyJoint(); EnsureCreated(); }
    }

    public JointLimits Limits
    {
        get => limits;
        set { limits = value; DestroyJoint(); EnsureCreated(); }
    }

    /// <summary>Degrees turned since the joint was made.</summary>
    public float Angle => joint is JHinge h ? (float)h.HingeAngle.Angle * (180f / MathF.PI) : 0f;

    /// <summary>Degrees per second of the own body about the axis, relative to the connected one.</summary>
    public float Velocity
    {
        get
        {
            if (joint is not JHinge h) return 0f;
            var rel = (Vector3)h.Body1.AngularVelocity - (Vector3)h.Body2.AngularVelocity;
            var ax = Placement.TransformDirection(axis);
            return Vector3.Dot(rel, Vector3.Normalize(ax)) * (180f / MathF.PI);
        }
    }

    private protected override Joint Create(World w, JBody a, JBody b)
    {
        var p = Placement;
        JVector centre = p.TransformPoint(anchor);
        JVector worldAxis = Vector3.Normalize(p.TransformDirection(axis));
        var limit = useLimits ? AngularLimit.FromDegree(limits.Min, limits.Max) : AngularLimit.Full;
        return new JHinge(w, a, b, centre, worldAxis, limit, JointDrive.Motor);
    }

    private protected override void Configure()
    {
        if (joint is not JHinge h) return;
        // Jitter drives the second body against the first; ours is the first, so the sign flips.
        h.Motor!.TargetVelocity = -motor.TargetVelocity * (MathF.PI / 180f);
        h.Motor.MaximumTorque = useMotor ? MathF.Max(0f, motor.Force) : 0f;
    }

    private protected override void MatchSoftness(ref RigidBodyData a, ref RigidBodyData b)
    {
        if (joint is not JHinge h) return;
        var angle = h.HingeAngle;
        var worldAxis = JVector.Transform(angle.Data.Axis, b.Orientation);
        angle.LimitSoftness = Softness(Constraint.DefaultAngularLimitSoftness, AngularScale(ref a, ref b, worldAxis));
        angle.Softness = Softness(Constraint.DefaultAngularSoftness, LeastAngularScale(ref a, ref b, worldAxis));
        h.BallSocket.Softness = Softness(Constraint.DefaultLinearSoftness, LinearScale(ref a, ref b));
    }
}

/// <summary>Welds the body to another body (or to the world) where they are now.</summary>
public sealed class FixedJoint : PhysicsJoint
{
    private protected override Joint Create(World w, JBody a, JBody b) => new WeldJoint(w, a, b, a.Position);

    private protected override void MatchSoftness(ref RigidBodyData a, ref RigidBodyData b)
    {
        if (joint is not WeldJoint weld) return;
        float least = MathF.Min(AngularScale(ref a, ref b, JVector.UnitX), LeastAngularScale(ref a, ref b, JVector.UnitX));
        weld.FixedAngle.Softness = Softness(Constraint.DefaultAngularSoftness, least);
        weld.BallSocket.Softness = Softness(Constraint.DefaultLinearSoftness, LinearScale(ref a, ref b));
    }
}
