using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// Makes its object move under forces, gravity and contacts. The colliders on the object and
/// below it (down to the next rigid body) make up its shape.
/// </summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;

    /// <summary>Radians per second.</summary>
    public float maxAngularVelocity = 7f;

    public bool useGravity = true;
    public bool isKinematic;
    public bool interpolate;

    internal PhysicsWorld? world;
    internal JBody? body;
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();

    private Vector3 centerOfMass;
    private bool centerOfMassSet;
    private Vector3 autoCenterOfMass;

    // Continuous input gathered until the next step, as velocity change per second.
    private Vector3 linearRate;
    private Vector3 angularRate;
    private Vector3 torqueRate;

    private bool hasMoveTarget;
    private Vector3 movePosition;
    private Quaternion moveRotation;

    private Vector3 previousPosition, currentPosition;
    private Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    private int syncedVersion = -1;
    private bool frozen;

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
        set { useGravity = value; if (value) WakeUp(); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body == null) return;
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
            if (body == null || !PhysicsGuard.Accept(this, value, "velocity")) return;
            body.Velocity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body == null ? Vector3.Zero : (Vector3)body.AngularVelocity;
        set
        {
            if (body == null || !PhysicsGuard.Accept(this, value, "angular velocity")) return;
            body.AngularVelocity = ClampAngular(value);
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

    public void Sleep() => body?.SetActivationState(false);

    public void WakeUp() => body?.SetActivationState(true);

    // ---- forces --------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic || !PhysicsGuard.Accept(this, force, "force")) return;
        switch (mode)
        {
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
        if (body == null || isKinematic) return;
        if (!PhysicsGuard.Accept(this, force, "force") || !PhysicsGuard.Accept(this, worldPoint, "force position")) return;
        var arm = worldPoint - (Vector3)body.Position;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic || !PhysicsGuard.Accept(this, torque, "torque")) return;
        switch (mode)
        {
            case ForceMode.Force: torqueRate += torque; break;
            case ForceMode.Acceleration: angularRate += torque; break;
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
        if (!hasMoveTarget) moveRotation = Rotation;
        movePosition = position;
        hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsGuard.IsFinite(rotation)) { PhysicsGuard.Refuse(this, "rotation", rotation.ToString()); return; }
        if (!hasMoveTarget) movePosition = Position;
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveTarget = true;
    }

    // ---- lifecycle -----------------------------------------------------------------------

    protected internal override void OnEnabled() => PhysicsWorld.Of(Engine).AddBody(this);

    protected internal override void OnDisabled() => world?.RemoveBody(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (RigidBody)source;
        centerOfMass = s.centerOfMass;
        centerOfMassSet = s.centerOfMassSet;
    }

    // ---- world side ----------------------------------------------------------------------

    internal void CreateBody(Jitter2.World jitter)
    {
        body = jitter.CreateRigidBody();
        body.Tag = this;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = false; // the world adds gravity itself so wheels can hold against it
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ReadPlacement();
        previousPosition = currentPosition;
        previousRotation = currentRotation;
    }

    internal void DestroyBody(Jitter2.World jitter)
    {
        if (body != null) jitter.Remove(body);
        body = null;
        colliders.Clear();
        wheels.Clear();
    }

    /// <summary>Puts a collider's shape into this body's compound.</summary>
    internal void Attach(Collider c)
    {
        if (body == null) return;
        c.host = this;
        colliders.Add(c);
        if (c is WheelCollider w) wheels.Add(w);
        BuildShape(c);
        RefreshMass();
    }

    internal void Detach(Collider c)
    {
        if (body != null)
            foreach (var s in c.shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        c.host = null;
        colliders.Remove(c);
        if (c is WheelCollider w) wheels.Remove(w);
        RefreshMass();
    }

    internal void RebuildShape(Collider c)
    {
        if (body == null) return;
        foreach (var s in c.shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        BuildShape(c);
        RefreshMass();
    }

    private void BuildShape(Collider c)
    {
        var cp = c.Placement;
        var scale = Vector3.Abs(cp.LossyScale);
        c.syncedVersion = cp.Version;
        c.syncedScale = scale;
        var inner = c.CreateShape(scale);
        if (inner == null) return;
        RelativePose(cp, c.ShapeCenter * scale, out var pos, out var rot);
        var shape = new ColliderShape(c, inner, pos - CenterOfMass, JMatrix.CreateFromQuaternion(rot))
        {
            LocalPosition = pos,
            LocalRotation = rot,
        };
        c.shapes.Add(shape);
        body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        world?.ApplyMaterial(c);
    }

    /// <summary>The collider frame (plus its scaled offset) in this body's object frame.</summary>
    private void RelativePose(Placement cp, Vector3 offset, out Vector3 pos, out Quaternion rot)
    {
        var own = Placement;
        var inv = Quaternion.Inverse(own.Rotation);
        rot = Quaternion.Normalize(inv * cp.Rotation);
        pos = Vector3.Transform(cp.Position - own.Position, inv) + Vector3.Transform(offset, rot);
    }

    /// <summary>Mass, inertia and the automatic centre of mass from the solid shapes.</summary>
    internal void RefreshMass()
    {
        if (body == null) return;
        float volume = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in colliders)
        {
            if (!c.IsSolid) continue;
            foreach (var s in c.shapes)
            {
                if (s is not ColliderShape cs) continue;
                cs.Inner.CalculateMassInertia(out _, out var innerCom, out float m);
                volume += m;
                weighted += (cs.LocalPosition + Vector3.Transform(innerCom, cs.LocalRotation)) * m;
            }
        }
        var newAuto = volume > 0f ? weighted / volume : Vector3.Zero;
        if (!centerOfMassSet) ShiftCenterOfMass(autoCenterOfMass, newAuto);
        autoCenterOfMass = newAuto;

        var com = CenterOfMass;
        var inertia = JMatrix.Zero;
        foreach (var c in colliders)
        {
            if (!c.IsSolid) continue;
            foreach (var s in c.shapes)
            {
                if (s is not ColliderShape cs) continue;
                cs.Inner.CalculateMassInertia(out var local, out var innerCom, out float m);
                var r = JMatrix.CreateFromQuaternion(cs.LocalRotation);
                var rotated = JMatrix.MultiplyTransposed(JMatrix.Multiply(r, local.ToMatrix()), r);
                JVector d = cs.LocalPosition + Vector3.Transform(innerCom, cs.LocalRotation) - com;
                float dd = JVector.Dot(d, d);
                var parallel = JMatrix.Identity * (m * dd) - JVector.Outer(d, d) * m;
                inertia = inertia + rotated + parallel;
            }
        }
        if (volume <= 0f)
        {
            // No solid shape: a small solid sphere keeps the body well-behaved.
            float i = 0.4f * mass * 0.25f;
            body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), mass);
            return;
        }
        float k = mass / volume;
        var sym = new JSymmetricMatrix(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, inertia.M22 * k, inertia.M23 * k, inertia.M33 * k);
        body.SetMassInertia(sym, mass);
    }

    private void ShiftCenterOfMass(Vector3 oldCom, Vector3 newCom)
    {
        if (body == null || oldCom == newCom) return;
        var delta = newCom - oldCom;
        foreach (var c in colliders)
            foreach (var s in c.shapes)
                if (s is ColliderShape cs) cs.Translation = cs.LocalPosition - newCom;
        var worldDelta = Vector3.Transform(delta, (Quaternion)body.Orientation);
        var omega = (Vector3)body.AngularVelocity;
        body.Position += (JVector)worldDelta;
        body.Velocity += (JVector)Vector3.Cross(omega, worldDelta);
    }

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (body == null) return Vector3.Zero;
        var inv = body.Data.InverseInertiaWorld;
        JVector t = torque;
        return JVector.Transform(t, inv);
    }

    private Vector3 ClampAngular(Vector3 w)
    {
        float max = maxAngularVelocity;
        float len2 = w.LengthSquared();
        return len2 > max * max && len2 > 0f ? w * (max / MathF.Sqrt(len2)) : w;
    }

    private void ReadPlacement()
    {
        var p = Placement;
        currentPosition = p.Position;
        currentRotation = p.Rotation;
        body!.Orientation = currentRotation;
        body.Position = currentPosition + Vector3.Transform(CenterOfMass, currentRotation);
        syncedVersion = p.Version;
    }

    private void MarkCollidersSynced()
    {
        foreach (var c in colliders) c.syncedVersion = c.Placement.Version;
    }

    /// <summary>Before the step: teleports, moved colliders, kinematic moves.</summary>
    internal void PreStep(float dt)
    {
        var b = body!;
        if (Placement.Version != syncedVersion)
        {
            ReadPlacement();
            previousPosition = currentPosition;
            previousRotation = currentRotation;
            if (isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            b.SetActivationState(true);
        }
        SyncColliderPoses();
        if (!isKinematic) return;
        if (hasMoveTarget)
        {
            var targetCom = movePosition + Vector3.Transform(CenterOfMass, moveRotation);
            b.Velocity = (targetCom - (Vector3)b.Position) / dt;
            b.AngularVelocity = AngularVelocityTowards(b.Orientation, moveRotation, dt);
            b.SetActivationState(true);
            hasMoveTarget = false;
        }
        else if (b.IsActive)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>
    /// Inside the step, after Jitter's sleep check: gravity, gathered forces and drag. Done
    /// here rather than before the step so a resting body's velocity reads zero at the check.
    /// </summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var b = body!;
        if (isKinematic || frozen || !b.IsActive)
        {
            linearRate = angularRate = torqueRate = Vector3.Zero;
            return;
        }
        var v = (Vector3)b.Velocity;
        var w = (Vector3)b.AngularVelocity;
        if (useGravity) v += gravity * dt;
        v += linearRate * dt;
        w += (angularRate + ApplyInverseInertia(torqueRate)) * dt;
        linearRate = angularRate = torqueRate = Vector3.Zero;
        v *= 1f / (1f + drag * dt);
        w *= 1f / (1f + angularDrag * dt);
        // Straight into the body data: the property setters would restart Jitter's sleep timer.
        ref var d = ref b.Data;
        d.Velocity = v;
        d.AngularVelocity = ClampAngular(w);
    }

    /// <summary>After the step: clamp spin, keep inside the world, publish the pose.</summary>
    internal void PostStep(PhysicsWorld w)
    {
        var b = body!;
        if (!isKinematic && b.MotionType == MotionType.Dynamic) b.Data.AngularVelocity = ClampAngular(b.Data.AngularVelocity);
        previousPosition = currentPosition;
        previousRotation = currentRotation;
        currentRotation = b.Orientation;
        currentPosition = (Vector3)b.Position - Vector3.Transform(CenterOfMass, currentRotation);

        if (!frozen && !isKinematic && !w.InsideBounds(b.Position))
        {
            frozen = true;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.MotionType = MotionType.Static;
            Engine.Log.Warning($"physics: '{Object.Path}' left the world bounds and was frozen");
        }
        if (!interpolate || isKinematic) WritePlacement(currentPosition, currentRotation);
    }

    /// <summary>Between steps: show the interpolated pose.</summary>
    internal void ShowInterpolated(float alpha)
    {
        if (!interpolate || isKinematic || body == null) return;
        var pos = Vector3.Lerp(previousPosition, currentPosition, alpha);
        var rot = Quaternion.Slerp(previousRotation, currentRotation, alpha);
        WritePlacement(pos, rot);
    }

    private void WritePlacement(Vector3 pos, Quaternion rot)
    {
        var p = Placement;
        if (p.Version == syncedVersion && p.Position == pos && p.Rotation == rot) return;
        p.SetPositionAndRotation(pos, rot);
        syncedVersion = p.Version;
        MarkCollidersSynced();
    }

    /// <summary>Colliders moved relative to the body (animated parts, steered wheels) get their shape moved.</summary>
    private void SyncColliderPoses()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var cp = c.Placement;
            if (cp.Version == c.syncedVersion) continue;
            var scale = Vector3.Abs(cp.LossyScale);
            if (Vector3.DistanceSquared(scale, c.syncedScale) > 1e-10f) { RebuildShape(c); continue; }
            c.syncedVersion = cp.Version;
            foreach (var s in c.shapes)
            {
                if (s is not ColliderShape cs) continue;
                RelativePose(cp, c.ShapeCenter * scale, out var pos, out var rot);
                if (pos == cs.LocalPosition && rot == cs.LocalRotation) continue;
                cs.LocalPosition = pos;
                cs.LocalRotation = rot;
                cs.Translation = pos - CenterOfMass;
                cs.Transformation = JMatrix.CreateFromQuaternion(rot);
                if (c.IsSolid) RefreshMass();
            }
        }
    }

    private static JVector AngularVelocityTowards(JQuaternion from, Quaternion to, float dt)
    {
        var q = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (q.W < 0f) q = -q;
        float sin = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sin < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(sin, q.W);
        var axis = new Vector3(q.X, q.Y, q.Z) / sin;
        return axis * (angle / dt);
    }
}
