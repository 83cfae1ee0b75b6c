using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>The world's side of a rigid body: its Jitter body, compound shape, mass and pose sync.</summary>
public sealed partial class RigidBody
{
    internal void CreateBody(PhysicsWorld owner)
    {
        body = owner.NewBody();
        ContactRoom.ReserveLinks(body);
        body.Tag = this;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = false; // the world adds gravity itself so wheels can hold against it
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Placement.Listener = this;
        ReadPlacement();
        previousPosition = currentPosition;
        previousRotation = currentRotation;
    }

    internal void DestroyBody(Jitter2.World jitter)
    {
        if (body != null) jitter.Remove(body);
        body = null;
        foreach (var c in colliders) StopListening(c.Placement);
        StopListening(Placement);
        colliders.Clear();
        if (wheels.Count > 0) world?.WheelsGone(this);
        wheels.Clear();
    }

    /// <summary>Puts a collider's shape into this body's compound.</summary>
    internal void Attach(Collider c)
    {
        if (body == null) return;
        c.host = this;
        colliders.Add(c);
        // Moved under a sleeping body, the collider tells the world through the body.
        c.Placement.Listener = this;
        if (c is WheelCollider w)
        {
            wheels.Add(w);
            if (wheels.Count == 1) world?.WheelsCame(this);
        }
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
        bool shared = c.Placement == Placement;
        foreach (var other in colliders) shared |= other.Placement == c.Placement;
        if (!shared) StopListening(c.Placement);
        if (c is WheelCollider w && wheels.Remove(w) && wheels.Count == 0) world?.WheelsGone(this);
        RefreshMass();
    }

    private void StopListening(Placement p)
    {
        if (p.Listener == this) p.Listener = null;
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
        // Joints hold their anchors relative to the centre of mass: make them again from the pose now.
        world?.CentreOfMassMoved(this);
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

    /// <summary>Whether the game has put the body somewhere since the simulation last had it.</summary>
    internal bool PlacedSinceStep => body != null && Placement.Version != syncedVersion;

    /// <summary>Before the step: teleports, moved colliders, kinematic moves.</summary>
    internal void PreStep(float dt)
    {
        var b = body!;
        if (Placement.Version != syncedVersion)
        {
            if (frozen)
            {
                // Put back somewhere by the game: it may move again.
                frozen = false;
                b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                RefreshMass();
            }
            ReadPlacement();
            previousPosition = currentPosition;
            previousRotation = currentRotation;
            if (isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            b.SetActivationState(true);
        }
        SyncColliderPoses();
        if (!isKinematic) return;
        drivenThisStep = hasMoveTarget;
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
        if (isKinematic || frozen)
        {
            linearRate = angularRate = torqueRate = Vector3.Zero;
            return;
        }
        if (!b.IsActive) return; // forces given to a sleeping body wait for the step it wakes in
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
        // A kinematic body goes where its placement puts it (the game, or a parent it rides on);
        // only a step that moved it towards its move target has a pose of its own to publish.
        if (isKinematic ? drivenThisStep : !interpolate) WritePlacement(currentPosition, currentRotation);
        drivenThisStep = false;
    }

    /// <summary>Between steps: show the interpolated pose.</summary>
    internal void ShowInterpolated(float alpha)
    {
        if (!interpolate || isKinematic || body == null) return;
        shownAlpha = alpha;
        // Placed by the game since the last step (a frame may run no step): the next step takes
        // it up as a teleport, so showing the old pose now would undo it.
        if (Placement.Version != syncedVersion && (!UnderAnotherBody() || BodyAbovePlacedByGame())) return;
        WritePlacement(Vector3.Lerp(previousPosition, currentPosition, alpha), Quaternion.Slerp(previousRotation, currentRotation, alpha));
    }

    private bool UnderAnotherBody()
    {
        for (var p = Placement.Parent; p != null; p = p.Parent)
            if (p.Object.GetComponent<RigidBody>() != null) return true;
        return false;
    }

    /// <summary>
    /// Whether a body above this one was placed by the game since the last step (a teleport, not
    /// a pose the simulation wrote): this body rides along and the next step takes it up too.
    /// </summary>
    private bool BodyAbovePlacedByGame()
    {
        for (var p = Placement.Parent; p != null; p = p.Parent)
            if (p.Object.GetComponent<RigidBody>() is { body: not null } above && p.Version != above.syncedVersion) return true;
        return false;
    }

    /// <summary>
    /// A body below another body (a trailer under the truck) was carried along when the parent's
    /// pose was written; put it back where its own simulation has it. Carried by a teleport of the
    /// parent, it goes with it.
    /// </summary>
    internal void KeepOwnPose()
    {
        if (body == null || isKinematic || Placement.Version == syncedVersion || !UnderAnotherBody() || BodyAbovePlacedByGame()) return;
        if (interpolate && !isKinematic) WritePlacement(Vector3.Lerp(previousPosition, currentPosition, shownAlpha), Quaternion.Slerp(previousRotation, currentRotation, shownAlpha));
        else WritePlacement(currentPosition, currentRotation);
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
            if (PhysicsWorld.NearestBody(c) != this)
            {
                // Taken out from under this body (a chip detached from its parent).
                c.syncedVersion = cp.Version;
                world!.QueueRehost(c);
                continue;
            }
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
