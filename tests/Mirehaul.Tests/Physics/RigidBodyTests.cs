/*
 * Checks how a rigid body answers to forces, drag, clamps, sleep, interpolation, time settings,
 * placement writes and bad input, and how bodies and colliders behave within an object hierarchy.
 * Two views of a body run through the tests: Position on the body is the simulated pose, while
 * Placement is the pose shown and the one game code writes. Effects meant to be instant are
 * asserted before the next step, lasting ones after a run. Pusher applies its force or torque from
 * PhysicsTick, so it acts in step with the simulation.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 1f)]
    public void DragDecaysSpeedTheSameAtTwoStepRates(float drag, float angularDrag)
    {
        // Runs the same body for two seconds at the given step and returns its final speed, with
        // the spin through the out parameter.
        float Speed(float step, out float spin)
        {
            using var f = new PhysicsFixture(step);
            var rb = f.Box("B", Vector3.Zero, 3f, gravity: false);
            rb.Drag = drag;
            rb.AngularDrag = angularDrag;
            // Lifted far above the starting spin of 5, so that the clamp can't hide a difference
            // in angular drag.
            rb.MaxAngularVelocity = 100f;
            rb.Velocity = new Vector3(10, 0, 0);
            rb.AngularVelocity = new Vector3(0, 5, 0);
            f.Run(2f);
            spin = rb.AngularVelocity.Length();
            return rb.Velocity.Length();
        }

        float coarse = Speed(0.02f, out float coarseSpin);
        float fine = Speed(0.01f, out float fineSpin);
        // Drag is expected to act as exponential decay: 10 x e^-2 = 1.35 m/s for drag 1, and 3.68
        // m/s for drag 0.5.
        float expected = 10f * MathF.Exp(-drag * 2f);
        Assert.InRange(coarse, expected * 0.97f, expected * 1.03f);
        Assert.InRange(MathF.Abs(coarse - fine) / fine, 0f, 0.02f);
        Assert.InRange(MathF.Abs(coarseSpin - fineSpin) / fineSpin, 0f, 0.02f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f)]
    [InlineData(ForceMode.Force, 40f)]
    [InlineData(ForceMode.Acceleration, 1f)]
    [InlineData(ForceMode.Acceleration, 40f)]
    public void ContinuousForceForOneSecondGivesOneMetrePerSecond(ForceMode mode, float mass)
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", Vector3.Zero, mass, gravity: false);
        var pusher = rb.Object.AddComponent<Pusher>();
        // A force equal to the mass accelerates by 1 m/s², and the acceleration mode takes that
        // value directly, so 50 steps of 0.02 s end at 1 m/s for either mass.
        pusher.Force = mode == ForceMode.Force ? new Vector3(mass, 0, 0) : Vector3.UnitX;
        pusher.Mode = mode;
        f.Run(1f);
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 4);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.Impulse, 40f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    [InlineData(ForceMode.VelocityChange, 40f)]
    public void InstantModesChangeVelocityAtOnce(ForceMode mode, float mass)
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", Vector3.Zero, mass, gravity: false);
        f.RunSteps(1);
        rb.AddForce(mode == ForceMode.Impulse ? new Vector3(0, 0, mass) : Vector3.UnitZ, mode);
        Assert.Equal(1f, rb.Velocity.Z, 4);
        // One more step shows that the change isn't applied a second time.
        f.RunSteps(1);
        Assert.Equal(1f, rb.Velocity.Z, 4);
    }

    /// <summary>
    /// 50 N per kilogram over one step of 0.02 s gives 1 m/s, the same as an impulse of 1 per
    /// kilogram.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 50f)]
    [InlineData(ForceMode.Impulse, 1f)]
    public void AForceGivenToASleepingBodyIsNotLost(ForceMode mode, float perKilogram)
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("Sleeper", Vector3.Zero, 4f, gravity: false);
        f.Run(2f);
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(4f * perKilogram, 0, 0), mode);
        // The force must wake the body and act for a single step. If it stayed on for the three
        // steps, the speed would be 3 m/s.
        f.RunSteps(3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void ForceAtAPointOffTheCentreAlsoSpins()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", Vector3.Zero, 2f, gravity: false);
        f.RunSteps(1);
        // The push gives the centre 2 / 2 = 1 m/s, just as it would through the centre; the arm of
        // 0.5 m adds the spin.
        rb.AddForceAtPosition(new Vector3(0, 0, 2f), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, rb.Velocity.Z, 4);
        // A unit cube of 2 kg has inertia 2/6 about Y; torque (0.5 x 2) about -Y.
        Assert.Equal(-3f, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void MovingTheCentreOfMassAtRunTimeDoesNotMoveTheBody()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", new Vector3(1, 2, 3), 5f, gravity: false);
        rb.Placement.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        f.RunSteps(2);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        var before = rb.Placement.Position;
        // The body spins, so moving its centre of mass changes the velocity at the centre. The
        // velocity at a fixed point of the body must stay the same, or the body would jerk.
        var pointVelocity = rb.GetPointVelocity(before);
        rb.CenterOfMass = new Vector3(0.4f, -0.3f, 0.2f);
        Assert.Equal(before, rb.Placement.Position);
        Assert.True(Vector3.Distance(pointVelocity, rb.GetPointVelocity(before)) < 1e-4f);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, rb.Placement.TransformPoint(new Vector3(0.4f, -0.3f, 0.2f))) < 1e-4f);
        // Both are stopped so that real motion can't be taken for drift; what is left to see is a
        // correction of the pose caused by the new centre.
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = Vector3.Zero;
        f.RunSteps(5);
        Assert.True(Vector3.Distance(before, rb.Placement.Position) < 1e-4f);
    }

    [Fact]
    public void MaximumAngularVelocityClamps()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", Vector3.Zero, 1f, gravity: false);
        rb.MaxAngularVelocity = 3f;
        rb.AngularDrag = 0f;
        f.RunSteps(1);
        rb.AddTorque(new Vector3(0, 50, 0), ForceMode.VelocityChange);
        // The clamp works at once, with no step between: a change of 50 rad/s comes out as 3.
        Assert.Equal(3f, rb.AngularVelocity.Length(), 4);
        var pusher = rb.Object.AddComponent<Pusher>();
        // The mode is left at Force, so this is a steady torque about another axis, and the length
        // of the whole vector has to stay under the limit.
        pusher.Torque = new Vector3(100, 0, 0);
        f.Run(1f);
        Assert.InRange(rb.AngularVelocity.Length(), 0f, 3.0001f);
    }

    [Fact]
    public void AddingABodyAtRunTimeToAnObjectWithCollidersMakesItFall()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var prop = f.Engine.CreateObject("Prop");
        prop.Tag = "Rigider";
        prop.Placement.Position = new Vector3(0, 3, 0);
        var child = f.Engine.CreateObject("Part", prop.Placement);
        child.AddComponent<BoxCollider>();
        // With no body above it the child's collider is fixed in the world, so the prop hangs at 3
        // m for this half second.
        f.Run(0.5f);
        Assert.Equal(3f, prop.Placement.Position.Y, 4);
        Assert.Null(child.GetComponent<BoxCollider>()!.AttachedRigidBody);
        var rb = prop.AddComponent<RigidBody>();
        // The new body takes over colliders further down the hierarchy as soon as it is added,
        // before a step has run.
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidBody);
        f.Run(2f);
        Assert.InRange(prop.Placement.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void InterpolatedBodiesShowAPoseBetweenSteps()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", Vector3.Zero, 1f, gravity: false);
        rb.Interpolate = true;
        rb.Velocity = new Vector3(1, 0, 0);
        f.RunSteps(3);
        float x = rb.Position.X;
        f.Engine.RunFrame(0.01f); // half a step: no step, half way from the previous pose
        // At 1 m/s the last two poses are x = 0.04 and 0.06. Half a step later the placement shows
        // 0.05, while the simulated position stays at 0.06.
        Assert.Equal(x - 0.01f, rb.Placement.Position.X, 4);
        Assert.Equal(x, rb.Position.X, 5);
    }

    [Fact]
    public void TheStepCanChangeWhileRunning()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", new Vector3(0, 100, 0), 1f);
        f.Run(0.5f);
        f.Engine.Time.FixedStep = 0.01f;
        long steps = f.World.StepCount;
        // The fall lasts 25 x 0.02 s before the change and 50 x 0.01 s after it, one second in
        // all, so the speed must be 9.81 m/s.
        for (int i = 0; i < 25; i++) f.Engine.RunFrame(0.02f); // two steps a frame
        Assert.Equal(steps + 50, f.World.StepCount);
        Assert.Equal(-9.81f, rb.Velocity.Y, 2);
    }

    [Fact]
    public void TimeScaleZeroRunsNoStep()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", new Vector3(0, 5, 0), 1f);
        f.Engine.Time.Scale = 0f;
        long steps = f.World.StepCount;
        for (int i = 0; i < 10; i++) f.Engine.RunFrame(0.02f);
        Assert.Equal(steps, f.World.StepCount);
        // Compared without a tolerance, since no step may have touched the position.
        Assert.Equal(5f, rb.Placement.Position.Y);
    }

    [Fact]
    public void WritingThePlacementTeleportsTheBody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box("B", new Vector3(0, 0.5f, 0), 1f);
        f.Run(1f);
        rb.Placement.Position = new Vector3(5, 4, 0);
        f.RunSteps(1);
        // One step of gravity lowers the body by about 0.004 m from where it was put.
        Assert.InRange(rb.Position.Y, 3.9f, 4f);
        Assert.Equal(5f, rb.Position.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WritingThePlacementOfASleepingBodyTeleportsIt(bool interpolate)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box("B", new Vector3(0, 0.5f, 0), 1f);
        rb.Interpolate = interpolate;
        // Long enough to fall asleep, which the next assert makes sure of; the teleport below must
        // then reach a body the solver no longer moves.
        f.Run(6f);
        Assert.True(rb.IsSleeping);
        rb.Placement.Position = new Vector3(5, 4, 0);
        f.RunSteps(1);
        Assert.InRange(rb.Position.Y, 3.9f, 4f);
        Assert.Equal(5f, rb.Position.X, 3);
        // The body has to be awake again to fall. The 3.5 m down to its resting height take about
        // 0.85 s.
        f.Run(1.5f);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void AColliderMovedUnderASleepingBodyTakesItsShapeAlong()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Engine.BeginBatch();
        var root = f.Engine.CreateObject("Cart");
        root.Placement.Position = new Vector3(0, 0.5f, 0);
        var part = f.Engine.CreateObject("Part", root.Placement);
        part.AddComponent<BoxCollider>();
        var rb = root.AddComponent<RigidBody>();
        f.Engine.EndBatch();
        f.Run(6f);
        Assert.True(rb.IsSleeping);
        // The ray ends at y = 0.8, below the box's top at 1 and above the ground, so it can hit
        // nothing but the part once that has moved there.
        Assert.False(f.World.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out _, 4.2f));
        // The child alone is written and the root's placement stays as it was, so the change has
        // to be noticed on the collider's own object.
        part.Placement.LocalPosition = new Vector3(3, 0, 0);
        f.RunSteps(1);
        Assert.True(f.World.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 4.2f));
        Assert.Same(part.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Fact]
    public void AnInterpolatedBodyPutToSleepIsShownWhereItStopped()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("B", new Vector3(0, 2f, 0), 1f, gravity: false);
        rb.Interpolate = true;
        rb.Velocity = new Vector3(5f, 0, 0);
        // Frames of 0.4 steps mean that some run no step and the placement lies between two poses
        // when the body is stopped.
        for (int i = 0; i < 20; i++) f.Engine.RunFrame(f.Step * 0.4f);
        rb.Velocity = Vector3.Zero;
        rb.Sleep();
        for (int i = 0; i < 20; i++) f.Engine.RunFrame(f.Step * 0.4f);
        Assert.True(rb.IsSleeping);
        // With the body asleep no new pose arrives, so the shown placement must have caught up
        // with the simulated one and not hang part of a step behind.
        Assert.InRange(Vector3.Distance(rb.Position, rb.Placement.Position), 0f, 1e-5f);
    }

    /// <summary>
    /// A kinematic sensor riding under a moving body (the camera's sphere under the truck's cab):
    /// it stays at its place on the parent while the parent moves, and where the game put it, also
    /// when the frame that moved it runs no physics step.
    /// </summary>
    [Fact]
    public void AKinematicBodyUnderAMovingBodyGoesWhereItsPlacementSays()
    {
        using var f = new PhysicsFixture();
        var carrier = f.Box("Carrier", new Vector3(0, 5f, 0), 10f, gravity: false);
        carrier.Interpolate = true;
        carrier.Velocity = new Vector3(4f, 0, 0);
        f.Engine.BeginBatch();
        var sensor = f.Engine.CreateObject("Sensor", carrier.Placement);
        sensor.Placement.LocalPosition = new Vector3(0, 2f, 0);
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        sensor.AddComponent<RigidBody>().IsKinematic = true;
        f.Engine.EndBatch();
        f.Run(1f);
        // The carrier has moved about 4 m by now, so a sensor left behind in the world would show
        // it in its local position.
        Assert.InRange(Vector3.Distance(sensor.Placement.LocalPosition, new Vector3(0, 2f, 0)), 0f, 1e-3f);

        // Put elsewhere on the carrier, then a frame too short for a step.
        sensor.Placement.LocalPosition = new Vector3(1f, 0, 0);
        f.Engine.RunFrame(f.Step * 0.25f);
        Assert.InRange(Vector3.Distance(sensor.Placement.LocalPosition, new Vector3(1f, 0, 0)), 0f, 1e-3f);
        // Steps run again here, and they must not bring back the earlier place on the carrier.
        f.Run(0.5f);
        Assert.InRange(Vector3.Distance(sensor.Placement.LocalPosition, new Vector3(1f, 0, 0)), 0f, 1e-3f);
    }

    /// <summary>
    /// Pairs the words expected in the log line with the call that passes a NaN or an infinity.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> BadInputs => new()
    {
        { "force", rb => rb.AddForce(new Vector3(float.NaN, 0, 0)) },
        { "force", rb => rb.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse) },
        { "torque", rb => rb.AddTorque(new Vector3(0, 0, float.NaN)) },
        { "force position", rb => rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0)) },
        { "velocity", rb => rb.Velocity = new Vector3(float.NegativeInfinity, 0, 0) },
        { "mass", rb => rb.Mass = float.NaN },
        { "centre of mass", rb => rb.CenterOfMass = new Vector3(float.NaN, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void NonFiniteInputIsRefusedWithOneLineAndNeverReachesTheWorld(string what, Action<RigidBody> poke)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box("Crate", new Vector3(0, 2, 0), 4f);
        // It comes down on the crate, so a bad value let into the crate could spread to this body
        // through their contact.
        var other = f.Box("Other", new Vector3(0.3f, 3.5f, 0), 1f);
        f.RunSteps(2);
        int lines = f.Engine.Log.Recent.Count;
        poke(rb);
        Assert.Equal(lines + 1, f.Engine.Log.Recent.Count);
        Assert.Contains("Crate", f.Engine.Log.Recent[^1]);
        Assert.Contains(what, f.Engine.Log.Recent[^1]);
        f.Run(2f);
        foreach (var b in new[] { rb, other })
        {
            // The sum is finite only if the three parts are, so one check covers them.
            Assert.True(float.IsFinite(b.Placement.Position.X + b.Placement.Position.Y + b.Placement.Position.Z));
            Assert.True(float.IsFinite(b.Velocity.Length()));
        }
        Assert.Equal(4f, rb.Mass);
        // The crate has still fallen and come to rest at half its height, so refusing the input
        // didn't stop the body.
        Assert.InRange(rb.Placement.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// Must sit on the same object as the body, which it looks up in each tick. Mode applies to
    /// force and torque alike, and a zero vector is skipped.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vector3 Force;
        public Vector3 Torque;
        public ForceMode Mode = ForceMode.Force;

        protected override void PhysicsTick()
        {
            var rb = GetComponent<RigidBody>()!;
            if (Force != Vector3.Zero) rb.AddForce(Force, Mode);
            if (Torque != Vector3.Zero) rb.AddTorque(Torque, Mode);
        }
    }
}

/// <summary>
/// Bodies and colliders that sit below another body: which body a collider belongs to, what changes
/// when it is detached, and what becomes of a body outside the world's bounds.
/// </summary>
public class BodyHierarchyTests
{
    [Fact]
    public void ABodyBelowAnotherBodyMovesOnItsOwn()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var truck = f.Box("Truck", new Vector3(0, 0.5f, 0), 100f, new Vector3(2, 1, 2));
        f.Engine.BeginBatch();
        var trailer = f.Engine.CreateObject("Trailer", truck.Placement);
        // The truck reaches back to z = -1 and the trailer forward to -2.5, so they don't touch
        // and no contact can drag the trailer along.
        trailer.Placement.LocalPosition = new Vector3(0, 0, -3f);
        trailer.AddComponent<BoxCollider>();
        var trailerBody = trailer.AddComponent<RigidBody>();
        f.Engine.EndBatch();
        Assert.Same(trailerBody, trailer.GetComponent<BoxCollider>()!.AttachedRigidBody);
        f.Run(1f);
        truck.Velocity = new Vector3(5, 0, 0);
        f.Run(0.5f);
        // The trailer is not welded to its parent: it stays behind.
        Assert.True(truck.Position.X > 1.5f);
        // The hierarchy would carry the child with its parent, so both the simulated and the shown
        // position are checked.
        Assert.InRange(trailerBody.Position.X, -0.05f, 0.05f);
        Assert.InRange(trailer.Placement.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void AColliderDetachedFromABodyStaysBehindAndFallsOnceItGetsABody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var truck = f.Box("Truck", new Vector3(0, 0.5f, 0), 100f, new Vector3(2, 1, 2));
        var chip = f.Engine.CreateObject("Chip", truck.Placement);
        chip.Placement.LocalPosition = new Vector3(0, 2, 0);
        var collider = chip.AddComponent<SphereCollider>();
        collider.Radius = 0.2f;
        // The chip has no body of its own, so its collider counts as part of the truck.
        Assert.Same(truck, collider.AttachedRigidBody);
        f.Run(0.5f);
        chip.Placement.SetParent(null);
        truck.Velocity = new Vector3(9, 0, 0);
        f.Run(1f);
        // At x > 2 the truck, 2 m wide, is clear of x = 0, and the ray straight down there can
        // find the chip where it was detached.
        Assert.True(truck.Position.X > 2f);
        Assert.Null(collider.AttachedRigidBody);
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        chip.AddComponent<RigidBody>();
        // The fall from 2.5 m to the radius of 0.2 m takes about 0.7 s.
        f.Run(1.5f);
        Assert.InRange(chip.Placement.Position.Y, 0.15f, 0.25f);
    }

    [Fact]
    public void ABodyLeavingTheWorldBoundsIsFrozenWithOneLine()
    {
        using var f = new PhysicsFixture();
        f.World.BoundsMin = new Vector3(-1000, -50, -1000);
        var rb = f.Box("Faller", Vector3.Zero, 1f);
        // The fall to y = -50 takes about 3.2 s. At some 31 m/s a step covers 0.6 m, so the body
        // is caught a little past the bound.
        f.Run(5f);
        float y = rb.Placement.Position.Y;
        Assert.InRange(y, -60f, -50f);
        f.Run(2f);
        Assert.Equal(y, rb.Placement.Position.Y);
        // A body that stays outside for the rest of the run must not be reported again with every
        // step.
        Assert.Single(f.Engine.Log.Recent, l => l.Contains("Faller") && l.Contains("bounds"));
        rb.Velocity = Vector3.UnitX;
        rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        // While frozen, the body takes neither a velocity nor an impulse.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Put back by the game, it falls again.
        rb.Placement.Position = Vector3.Zero;
        f.Run(1f);
        // One second from rest is a fall of about 4.9 m. Speed left over from before the freeze
        // would carry it far lower.
        Assert.InRange(rb.Placement.Position.Y, -6f, -4f);
    }
}
