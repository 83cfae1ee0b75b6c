/*
 * Holds a rigid body's settings and takes the game's input to it: forces, velocities, move targets
 * and the centre of mass. Enabling the component hands it to the physics world, and while `body`
 * is null setters only store their values and getters fall back to the placement or zero.
 * Continuous forces gather in rate fields that Integrate spends inside the step, while impulses
 * and velocity changes reach the Jitter body at once. Move targets wait for PreStep, which turns
 * them into velocities. PostStep then reads the resulting pose back, and `syncedVersion` tells the
 * simulation's own writes to the placement from the game's.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// Makes its object move under forces, gravity and contacts. The colliders on the object and
/// below it (down to the next rigid body) make up its shape.
/// </summary>
public sealed partial class RigidBody : Component, IPlacementListener
{
    /// <summary>
    /// Stays positive because the setter refuses anything else; AddForce divides by it.
    /// </summary>
    [Persist(Through = nameof(Mass))] private float mass = 1f;
    /// <summary>
    /// Integrate scales velocity by 1 / (1 + drag * dt), so drag 1 at dt 0.02 keeps about 98% per
    /// step. With no negative drag let in, the factor stays between 0 and 1 and cannot reverse the
    /// motion.
    /// </summary>
    [Persist(Through = nameof(Drag))] private float drag;
    [Persist(Through = nameof(AngularDrag))] private float angularDrag = 0.05f;

    /// <summary>Radians per second.</summary>
    [Persist(Through = nameof(MaxAngularVelocity))] private float maxAngularVelocity = 7f;

    [Persist(Through = nameof(UseGravity))] private bool useGravity = true;
    [Persist(Through = nameof(IsKinematic))] private bool isKinematic;
    /// <summary>
    /// When on, PostStep leaves a dynamic body's placement alone and ShowInterpolated writes the
    /// blended pose instead.
    /// </summary>
    [Persist(Through = nameof(Interpolate))] private bool interpolate;

    internal PhysicsWorld? world;
    internal JBody? body;
    internal readonly List<Collider> colliders = new();
    /// <summary>
    /// The wheel colliders among `colliders`; the world is told when the first comes and when the
    /// last goes.
    /// </summary>
    internal readonly List<WheelCollider> wheels = new();

    private Vector3 centerOfMass;
    private bool centerOfMassSet;
    /// <summary>
    /// RefreshMass keeps this current even while a set centre overrides it, so ResetCenterOfMass
    /// can switch back without recomputing.
    /// </summary>
    private Vector3 autoCenterOfMass;

    // Continuous input gathered until the next step, as velocity change per second.
    private Vector3 linearRate;
    private Vector3 angularRate;
    /// <summary>
    /// Kept as a plain torque in world axes; Integrate applies the inverse inertia, so it uses the
    /// orientation the body has in that step.
    /// </summary>
    private Vector3 torqueRate;

    private bool hasMoveTarget;
    /// <summary>
    /// Carries "had a move target" from PreStep, which clears the target, to PostStep, which
    /// publishes a kinematic pose only if this is set.
    /// </summary>
    private bool drivenThisStep;
    private Vector3 movePosition;
    private Quaternion moveRotation;

    /// <summary>
    /// Poses of the object's origin, whereas Jitter's position is the centre of mass; ReadPlacement
    /// and PostStep convert between them.
    /// </summary>
    private Vector3 previousPosition, currentPosition;
    private Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    /// <summary>
    /// Placement version the simulation last read or wrote. A different version means something
    /// else moved the object, which PreStep takes as a teleport.
    /// </summary>
    private int syncedVersion = -1;
    /// <summary>
    /// Last blend factor, kept so KeepOwnPose can rebuild the pose being shown.
    /// </summary>
    private float shownAlpha;
    /// <summary>
    /// Set by PostStep when a dynamic body leaves the bounds, and cleared by PreStep once the
    /// object is placed anew.
    /// </summary>
    private bool frozen;

    // The world's bookkeeping of which bodies a step has to visit (see PhysicsWorld.Simulate).
    internal bool touched;
    internal int visit;
    internal long awakeStep = -2;

    public float Mass
    {
        get => mass;
        set
        {
            if (!PhysicsGuard.AcceptPositive(this, value, "mass")) return;
            mass = value;
            RefreshMass();
        }
    }

    public float Drag
    {
        get => drag;
        set { if (PhysicsGuard.AcceptNonNegative(this, value, "drag")) drag = value; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { if (PhysicsGuard.AcceptNonNegative(this, value, "angular drag")) angularDrag = value; }
    }

    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set { if (PhysicsGuard.AcceptNonNegative(this, value, "maximum angular velocity")) maxAngularVelocity = value; }
    }

    public bool UseGravity
    {
        get => useGravity;
        // Integrate skips sleeping bodies, so without waking it the body would go on resting in
        // mid-air.
        set { useGravity = value; if (value) WakeUp(); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            // The flag is already stored: CreateBody, or PreStep on unfreezing, picks the motion
            // type from it.
            if (body == null || frozen) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            else RefreshMass();
            body.SetActivationState(true);
        }
    }

    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    public Vector3 Velocity
    {
        get => body == null ? Vector3.Zero : (Vector3)body.Velocity;
        set
        {
            if (!Movable || !PhysicsGuard.Accept(this, value, "velocity")) return;
            body!.Velocity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body == null ? Vector3.Zero : (Vector3)body.AngularVelocity;
        set
        {
            if (!Movable || !PhysicsGuard.Accept(this, value, "angular velocity")) return;
            body!.AngularVelocity = ClampAngular(value);
            body.SetActivationState(true);
        }
    }

    /// <summary>In the body's own frame (position and rotation of its object). Setting it does not move the body.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassSet ? centerOfMass : autoCenterOfMass;
        set
        {
            if (!PhysicsGuard.Accept(this, value, "centre of mass")) return;
            // Read before the flag flips, since CenterOfMass changes its source with it.
            // ShiftCenterOfMass moves the Jitter position and the shapes in opposite senses: going
            // from (0, 0, 0) to (0, -0.5, 0) unrotated lowers the position by 0.5 and raises the
            // shapes by 0.5 relative to it, so the object stays put.
            var old = CenterOfMass;
            centerOfMass = value;
            centerOfMassSet = true;
            ShiftCenterOfMass(old, value);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        var old = CenterOfMass;
        centerOfMassSet = false;
        ShiftCenterOfMass(old, autoCenterOfMass);
    }

    public Vector3 WorldCenterOfMass => body == null ? Placement.TransformPoint(CenterOfMass) : (Vector3)body.Position;

    /// <summary>Where the simulation has the object (the placement may show an interpolated pose).</summary>
    public Vector3 Position => body == null ? Placement.Position : currentPosition;

    public Quaternion Rotation => body == null ? Placement.Rotation : currentRotation;

    public bool IsSleeping => body != null && !body.IsActive && !isKinematic;

    /// <summary>In the world and not frozen at the world's bounds.</summary>
    private bool Movable => body != null && !frozen;

    public void Sleep() => body?.SetActivationState(false);

    public void WakeUp() => body?.SetActivationState(true);

    // ---- forces --------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Movable || isKinematic || !PhysicsGuard.Accept(this, force, "force")) return;
        var body = this.body!;
        switch (mode)
        {
            // With mass 2, a force of 10 adds 5 to the rate, which a 0.02 step turns into a
            // velocity change of 0.1; as an impulse the same 10 changes velocity by 5 immediately.
            case ForceMode.Force: linearRate += force / mass; break;
            case ForceMode.Acceleration: linearRate += force; break;
            case ForceMode.Impulse: body.Velocity += (JVector)(force / mass); break;
            case ForceMode.VelocityChange: body.Velocity += (JVector)force; break;
        }
        body.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsGuard.Accept(this, force, "force")) return;
        AddForce(Vector3.Transform(force, Rotation), mode);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Movable || isKinematic) return;
        if (!PhysicsGuard.Accept(this, force, "force") || !PhysicsGuard.Accept(this, worldPoint, "force position")) return;
        var arm = worldPoint - (Vector3)body!.Position;
        AddForce(force, mode);
        // The mode applies to the torque too: under Acceleration and VelocityChange the cross
        // product is used as an angular change directly, without the inertia.
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Movable || isKinematic || !PhysicsGuard.Accept(this, torque, "torque")) return;
        var body = this.body!;
        switch (mode)
        {
            case ForceMode.Force: torqueRate += torque; break;
            case ForceMode.Acceleration: angularRate += torque; break;
            // Clamped here because it takes effect now; the gathered rates are clamped in
            // Integrate.
            case ForceMode.Impulse: body.AngularVelocity = ClampAngular((Vector3)body.AngularVelocity + ApplyInverseInertia(torque)); break;
            case ForceMode.VelocityChange: body.AngularVelocity = ClampAngular((Vector3)body.AngularVelocity + torque); break;
        }
        body.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsGuard.Accept(this, torque, "torque")) return;
        AddTorque(Vector3.Transform(torque, Rotation), mode);
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return Vector3.Zero;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, worldPoint - (Vector3)body.Position);
    }

    /// <summary>Moves a kinematic body to the pose during the next step, pushing what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsGuard.Accept(this, position, "position")) return;
        // Both move calls share one target. The first fills the other half from the current pose,
        // and the second must not overwrite what the first asked for.
        if (!hasMoveTarget) moveRotation = Rotation;
        movePosition = position;
        hasMoveTarget = true;
        world?.Touch(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsGuard.IsFinite(rotation)) { PhysicsGuard.Refuse(this, "rotation", rotation.ToString()); return; }
        if (!hasMoveTarget) movePosition = Position;
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveTarget = true;
        world?.Touch(this);
    }

    // ---- lifecycle -----------------------------------------------------------------------

    void IPlacementListener.PlacementChanged(Placement placement) => world?.Touch(this);

    protected internal override void OnEnabled() => PhysicsWorld.Of(Engine).AddBody(this);

    protected internal override void OnDisabled() => world?.RemoveBody(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (RigidBody)source;
        // These two fields have no Persist attribute, so they are copied by hand. The automatic
        // centre is left out, as RefreshMass derives it from the clone's own colliders.
        centerOfMass = s.centerOfMass;
        centerOfMassSet = s.centerOfMassSet;
    }
}
