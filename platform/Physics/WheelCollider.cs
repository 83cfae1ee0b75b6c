using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// A ray-cast wheel on an object below a rigid body: spring and damper suspension along the
/// wheel's down direction, tyre friction from slip curves scaled by the load, and the wheel's
/// own spin from motor, brake and ground torques. For triggers it is a sphere of its radius.
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Below this forward ground speed slip is measured against this floor (m/s).</summary>
    private const float SlipSpeedFloor = 1f;

    /// <summary>Below this contact speed the tyre holds like static friction, up to its peak grip.</summary>
    private const float HoldSpeed = 0.5f;

    [Persist(Through = nameof(Center))] private Vector3 center;
    [Persist(Through = nameof(Radius))] private float radius = 0.5f;
    [Persist(Through = nameof(Mass))] private float mass = 20f;
    [Persist(Through = nameof(WheelDampingRate))] private float wheelDampingRate = 0.25f;
    [Persist(Through = nameof(SuspensionDistance))] private float suspensionDistance = 0.3f;
    [Persist(Through = nameof(ForceAppPointDistance))] private float forceAppPointDistance;
    [Persist(Through = nameof(Suspension))] private SuspensionSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    [Persist(Through = nameof(ForwardFriction))] private FrictionCurve forwardFriction = FrictionCurve.DefaultForward;
    [Persist(Through = nameof(SidewaysFriction))] private FrictionCurve sidewaysFriction = FrictionCurve.DefaultSideways;

    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;
    private float lastBrakeTorque;

    private float spin;          // rad/s about the axle, positive rolling forward
    private float spinAngle;     // accumulated, radians
    private bool grounded;
    private float compression;
    private float lastCompression;
    private float load;
    private WheelHit hit;
    private JBody? groundBody;
    private Vector3 origin, up;
    private Vector3 mountLocal, upLocal; // in the body's object frame
    private Quaternion wheelRotation = Quaternion.Identity;
    private float scaleY = 1f;

    public Vector3 Center
    {
        get => center;
        set { if (PhysicsGuard.Accept(this, value, "wheel centre")) center = value; }
    }

    /// <summary>Changeable at run time (wheels sink in mud); the sensing sphere follows.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!PhysicsGuard.AcceptPositive(this, value, "wheel radius")) return;
            if (radius == value) return;
            radius = value;
            foreach (var s in shapes)
                if (s is ColliderShape { Inner: SphereShape sphere }) sphere.Radius = value * MathF.Max(scaleY, 1e-3f);
            host?.WakeUp();
        }
    }

    public float Mass
    {
        get => mass;
        set { if (PhysicsGuard.AcceptPositive(this, value, "wheel mass")) mass = value; }
    }

    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set { if (PhysicsGuard.AcceptNonNegative(this, value, "wheel damping rate")) wheelDampingRate = value; }
    }

    public float SuspensionDistance
    {
        get => suspensionDistance;
        set { if (PhysicsGuard.AcceptNonNegative(this, value, "suspension distance")) suspensionDistance = value; }
    }

    public float ForceAppPointDistance
    {
        get => forceAppPointDistance;
        set { if (PhysicsGuard.Accept(this, value, "force application point distance")) forceAppPointDistance = value; }
    }

    public SuspensionSpring Suspension
    {
        get => suspensionSpring;
        set
        {
            if (!float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || !float.IsFinite(value.TargetPosition))
            {
                PhysicsGuard.Refuse(this, "suspension", $"{value.Spring}/{value.Damper}/{value.TargetPosition}");
                return;
            }
            suspensionSpring = value;
        }
    }

    public FrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set { if (AcceptCurve(value, "forward friction")) forwardFriction = value; }
    }

    public FrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set { if (AcceptCurve(value, "sideways friction")) sidewaysFriction = value; }
    }

    /// <summary>N·m about the axle; positive drives forward.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set { if (PhysicsGuard.Accept(this, value, "motor torque")) motorTorque = value; }
    }

    /// <summary>N·m opposing the spin; the sign is ignored.</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set { if (PhysicsGuard.Accept(this, value, "brake torque")) brakeTorque = MathF.Abs(value); }
    }

    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set { if (PhysicsGuard.Accept(this, value, "steer angle")) steerAngle = value; }
    }

    /// <summary>Revolutions per minute of the wheel's own spin.</summary>
    public float Rpm => spin * 60f / (2f * MathF.PI);

    public bool IsGrounded => grounded;

    /// <summary>How far the suspension is pushed up from full droop, metres.</summary>
    public float SuspensionCompression => compression;

    /// <summary>The suspension load of the last step, N.</summary>
    public float SprungLoad => load;

    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>
    /// Where the wheel's centre is on its suspension and how it is turned (steer and spin), from
    /// the wheel object's shown placement, so a model placed there matches an interpolated body.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var p = Placement;
        var rot = p.Rotation;
        float sy = MathF.Abs(p.LossyScale.Y);
        float drop = host == null ? suspensionDistance * sy : suspensionDistance * sy - compression;
        position = p.TransformPoint(center) - Vector3.Transform(Vector3.UnitY, rot) * drop;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f));
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
        rotation = Quaternion.Normalize(rot * steer * roll);
    }

    internal override bool IsSolid => false;

    internal override Vector3 ShapeCenter => center;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        scaleY = MathF.Max(scale.Y, 1e-3f);
        return new SphereShape(MathF.Max(radius * scaleY, 1e-3f));
    }

    internal override void BuildStatic(PhysicsWorld w) { }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (WheelCollider)source;
        motorTorque = s.motorTorque;
        brakeTorque = s.brakeTorque;
        steerAngle = s.steerAngle;
    }

    private bool AcceptCurve(FrictionCurve c, string what)
    {
        if (float.IsFinite(c.ExtremumSlip) && float.IsFinite(c.ExtremumValue) && float.IsFinite(c.AsymptoteSlip)
            && float.IsFinite(c.AsymptoteValue) && float.IsFinite(c.Stiffness)) return true;
        PhysicsGuard.Refuse(this, what, $"{c.ExtremumSlip}/{c.ExtremumValue}/{c.AsymptoteSlip}/{c.AsymptoteValue}/{c.Stiffness}");
        return false;
    }

    /// <summary>The suspension mount and axes from the body's simulated pose (not its shown one).</summary>
    private void FrameFromBody()
    {
        var rb = host!;
        var bp = rb.Placement;
        var wp = Placement;
        Quaternion relRot;
        Vector3 relPos, wheelScale;
        if (wp.Parent == bp)
        {
            // The usual wheel object right under the body: its local pose is the relative one,
            // without working out both world poses every sub-step.
            var bodyScale = bp.LossyScale;
            relRot = wp.LocalRotation;
            wheelScale = bodyScale * wp.LocalScale;
            relPos = wp.LocalPosition * bodyScale;
        }
        else
        {
            var inv = Quaternion.Inverse(bp.Rotation);
            relRot = Quaternion.Normalize(inv * wp.Rotation);
            wheelScale = wp.LossyScale;
            relPos = Vector3.Transform(wp.Position - bp.Position, inv);
        }
        relPos += Vector3.Transform(center * Vector3.Abs(wheelScale), relRot);
        var bodyRot = rb.Rotation;
        mountLocal = relPos;
        upLocal = Vector3.Transform(Vector3.UnitY, relRot);
        wheelRotation = Quaternion.Normalize(bodyRot * relRot);
        origin = rb.Position + Vector3.Transform(relPos, bodyRot);
        up = Vector3.Transform(Vector3.UnitY, wheelRotation);
        scaleY = MathF.Max(MathF.Abs(wheelScale.Y), 1e-3f);
    }

    /// <summary>Step part one: cast the suspension ray and push the body up by the load.</summary>
    internal void Suspend(float dt)
    {
        var rb = host;
        var b = rb?.body;
        if (rb == null || b == null || b.MotionType != MotionType.Dynamic) return;
        if (!b.IsActive)
        {
            bool wake = MathF.Abs(motorTorque) > 1f || brakeTorque < lastBrakeTorque;
            lastBrakeTorque = brakeTorque;
            // Jitter wakes it at the next step; pushing a sleeping body now would make it hop.
            if (wake) b.SetActivationState(true);
            return;
        }
        lastBrakeTorque = brakeTorque;
        FrameFromBody();
        var w = world!;
        float travel = suspensionDistance * scaleY;
        float r = radius * scaleY;
        if (!w.Raycast(origin, -up, out var ray, travel + r, Layers.DefaultRaycastMask, false, b))
        {
            grounded = false;
            compression = lastCompression = 0f;
            load = 0f;
            groundBody = null;
            hit = default;
            PlaceSensor(rb, travel);
            return;
        }
        compression = Math.Clamp(travel + r - ray.Distance, 0f, travel);
        PlaceSensor(rb, travel);
        float speed = grounded ? (compression - lastCompression) / dt : 0f;
        grounded = true;
        lastCompression = compression;

        var s = suspensionSpring;
        float rest = Math.Clamp(s.TargetPosition, 0f, 1f) * travel;
        float f = s.Spring * (compression - rest) + s.Damper * speed;
        // A wheel dropping onto a small prop must not throw the truck: the load stays within what the spring can give.
        float maxLoad = MathF.Max(2f * s.Spring * travel, 3f * rb.Mass * w.Gravity.Length() / MathF.Max(1, rb.wheels.Count));
        load = Math.Clamp(f, 0f, maxLoad);

        groundBody = ray.Collider.host?.body;
        hit.Point = ray.Point;
        hit.Normal = ray.Normal;
        hit.Collider = ray.Collider;
        hit.Force = load;
        JVector impulse = ray.Normal * (load * dt);
        JVector at = ray.Point;
        Push(b, impulse, at);
        if (groundBody is { MotionType: MotionType.Dynamic } gb) gb.ApplyImpulse(-impulse, at, true);
    }

    /// <summary>The trigger sphere sits where the wheel is on its suspension.</summary>
    private void PlaceSensor(RigidBody rb, float travel)
    {
        if (shapes.Count == 0 || shapes[0] is not ColliderShape cs) return;
        var hub = mountLocal - upLocal * (travel - compression);
        cs.LocalPosition = hub;
        cs.Translation = hub - rb.CenterOfMass;
    }

    /// <summary>Step part two: spin the wheel and let the tyre grip the ground.</summary>
    internal void Grip(float dt)
    {
        var rb = host;
        var b = rb?.body;
        if (rb == null || b == null || b.MotionType != MotionType.Dynamic || !b.IsActive) return;
        float r = radius * scaleY;
        float inertia = MathF.Max(0.5f * mass * r * r, 1e-4f);

        spin += motorTorque * dt / inertia;
        spin /= 1f + wheelDampingRate * dt / inertia;
        float brakeImpulse = brakeTorque * dt;

        if (!grounded)
        {
            spin = MathHelpersBrake(spin, brakeImpulse / inertia);
            spinAngle = WrapAngle(spinAngle + spin * dt);
            return;
        }

        var n = hit.Normal;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f));
        var wheelForward = Vector3.Transform(Vector3.UnitZ, wheelRotation * steer);
        var fwd = wheelForward - n * Vector3.Dot(n, wheelForward);
        if (fwd.LengthSquared() < 1e-8f) return;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(n, fwd);
        var at = hit.Point + up * (forceAppPointDistance * scaleY);

        var v = PointVelocity(b, hit.Point) - PointVelocity(groundBody, hit.Point);
        float vf = Vector3.Dot(v, fwd);
        float vs = Vector3.Dot(v, side);
        float speedRef = MathF.Max(MathF.Abs(vf), SlipSpeedFloor);
        float hold = 1f - Math.Clamp(v.Length() / HoldSpeed, 0f, 1f);

        var ff = forwardFriction;
        var sf = sidewaysFriction;
        float forwardSlip = (spin * r - vf) / speedRef;
        float sideSlip = MathF.Atan2(vs, speedRef);
        float gripF = MathF.Max(ff.Evaluate(forwardSlip), hold * ff.ExtremumValue) * MathF.Max(ff.Stiffness, 0f) * load * dt;
        float gripS = MathF.Max(sf.Evaluate(sideSlip), hold * sf.ExtremumValue) * MathF.Max(sf.Stiffness, 0f) * load * dt;

        float kF = InverseMassAlong(b, at, fwd);
        float kS = InverseMassAlong(b, at, side);
        float wheelK = r * r / inertia;

        // Forward: try holding a braked wheel still first; when the brake cannot, it slips.
        float jF;
        if (brakeImpulse > 0f && MathF.Abs(spin) * inertia <= brakeImpulse)
        {
            jF = Math.Clamp(-vf / kF, -gripF, gripF);
            if (MathF.Abs(jF * r - spin * inertia) <= brakeImpulse) spin = 0f;
            else if (MathF.Abs(vf) < HoldSpeed)
            {
                // Nearly still: this wheel stays held and passes what its brake can; the other
                // braked wheels of the body take the rest (one wheel alone need not hold it all).
                float most = (brakeImpulse - MathF.Abs(spin) * inertia) / r;
                jF = Math.Clamp(jF, -most, most);
                spin = 0f;
            }
            else jF = SlipForward(ref spin, vf, r, inertia, wheelK, kF, gripF, brakeImpulse);
        }
        else jF = SlipForward(ref spin, vf, r, inertia, wheelK, kF, gripF, brakeImpulse);

        float jS = Math.Clamp(-vs / kS, -gripS, gripS);

        // Forward and sideways grip share one budget.
        float budget = MathF.Max(ff.Peak * MathF.Max(ff.Stiffness, 0f), sf.Peak * MathF.Max(sf.Stiffness, 0f)) * load * dt;
        float total = MathF.Sqrt(jF * jF + jS * jS);
        if (total > budget && total > 0f)
        {
            float k = budget / total;
            jF *= k;
            jS *= k;
        }

        JVector impulse = fwd * jF + side * jS;
        JVector point = at;
        Push(b, impulse, point);
        if (groundBody is { MotionType: MotionType.Dynamic } gb) gb.ApplyImpulse(-impulse, point, true);

        spinAngle = WrapAngle(spinAngle + spin * dt);
        hit.ForwardDir = fwd;
        hit.SidewaysDir = side;
        hit.ForwardSlip = forwardSlip;
        hit.SidewaysSlip = sideSlip;
    }

    /// <summary>The tyre slips: brake slows the spin (never reversing it), then the ground pulls the spin and the body together.</summary>
    private static float SlipForward(ref float spin, float vf, float r, float inertia, float wheelK, float kF, float grip, float brakeImpulse)
    {
        spin = MathHelpersBrake(spin, brakeImpulse / inertia);
        float u = spin * r - vf;
        float j = Math.Clamp(u / (wheelK + kF), -grip, grip);
        spin -= j * r / inertia;
        return j;
    }

    private static float MathHelpersBrake(float spin, float maxChange) =>
        spin > 0f ? MathF.Max(0f, spin - maxChange) : MathF.Min(0f, spin + maxChange);

    private static float WrapAngle(float a)
    {
        const float turn = 2f * MathF.PI;
        if (a > turn || a < -turn) a %= turn;
        return a;
    }

    /// <summary>An impulse at a point, written into the body data: Jitter's own call would keep the truck from ever sleeping.</summary>
    private static void Push(JBody b, in JVector impulse, in JVector point)
    {
        ref var d = ref b.Data;
        var arm = JVector.Cross(point - d.Position, impulse);
        d.Velocity += JVector.Multiply(impulse, d.InverseMassVector);
        d.AngularVelocity += JVector.Transform(arm, d.InverseInertiaWorld);
    }

    private static Vector3 PointVelocity(JBody? b, Vector3 point)
    {
        if (b == null || b.MotionType == MotionType.Static) return Vector3.Zero;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);
    }

    private static float InverseMassAlong(JBody b, Vector3 point, Vector3 dir)
    {
        var arm = Vector3.Cross(point - (Vector3)b.Position, dir);
        JVector a = arm;
        var ia = (Vector3)JVector.Transform(a, b.Data.InverseInertiaWorld);
        return 1f / b.Mass + Vector3.Dot(arm, ia);
    }
}
