/*
 * Drives a simulated six-wheeled truck through short physics runs and checks the motion that comes
 * out against hand-worked physics: rolling speed, spring load, grip, braking, steering and sleep.
 * Most tests start from Flat, which lets the truck settle on level terrain and hands back the
 * fixture, the body and its wheels; the slope tests and the spring test build their own scene. A
 * test then changes wheel or body state, advances the simulation with Run in seconds or RunSteps
 * in single steps, and reads the result. No state is shared between tests, and each test disposes
 * the fixture it runs on.
 */
using System.Numerics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class WheelTests
{
    private const float Gravity = 9.81f;

    /// <summary>
    /// Builds level ground at height 0, drops the truck just above it and runs 1.5 s so the springs
    /// settle before a test measures anything. The caller owns the returned fixture and must
    /// dispose it.
    /// </summary>
    private static (PhysicsFixture Fixture, RigidBody Truck, WheelCollider[] Wheels) Flat(float step = 0.02f, float z = -60f)
    {
        var f = new PhysicsFixture(step);
        PhysicsScene.Terrain(f.Engine, 80, 2f, (_, _) => 0f);
        var truck = PhysicsScene.Truck(f.Engine, new Vector3(0, 0.35f, z));
        f.Run(1.5f);
        return (f, truck, PhysicsScene.Wheels(truck));
    }

    private static float ForwardSpeed(RigidBody truck) => Vector3.Dot(truck.Velocity, truck.Placement.Forward);

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void AFreeRollingWheelTurnsAtRoadSpeed(float step)
    {
        var (f, truck, wheels) = Flat(step);
        // A variable from a deconstruction cannot itself be a using declaration, so this second
        // name is what disposes the fixture.
        using var fixture = f;
        truck.Velocity = truck.Placement.Forward * 12f;
        f.Run(2f);
        float speed = ForwardSpeed(truck);
        Assert.InRange(speed, 9.5f, 12.5f); // the wheels' own spin takes a share of the momentum
        foreach (var w in wheels)
        {
            // Turns revolutions per minute into speed at the tread: with a radius of 0.6, 191 rpm
            // is 20 rad/s, or 12 m/s. A ratio near 1 to the body's speed means the wheel neither
            // slides nor spins.
            float surface = w.Rpm * 2f * MathF.PI / 60f * w.Radius;
            Assert.InRange(surface / speed, 0.98f, 1.02f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void AtRestTheCompressionIsTheLoadOverTheSpring(float target)
    {
        using var f = new PhysicsFixture();
        PhysicsScene.Terrain(f.Engine, 20, 2f, (_, _) => 0f);
        var truck = PhysicsScene.Truck(f.Engine, new Vector3(0, 0.35f, 0));
        var wheels = PhysicsScene.Wheels(truck);
        foreach (var w in wheels)
        {
            // The suspension is read out, changed and assigned back, so the new target reaches the
            // wheel through the property.
            var s = w.Suspension;
            s.TargetPosition = target;
            w.Suspension = s;
        }
        f.Run(3f);
        float total = 0f;
        foreach (var w in wheels)
        {
            Assert.True(w.IsGrounded);
            // The spring pushes in proportion to its distance from the target, so the resting
            // compression is the target offset plus load over stiffness. With a target of 0 only
            // the load term is left.
            float expected = target * w.SuspensionDistance + w.SprungLoad / w.Suspension.Spring;
            Assert.Equal(expected, w.SuspensionCompression, 3);
            total += w.SprungLoad;
        }
        // The wheels together must carry the truck's weight, mass times gravity, to within one
        // percent.
        Assert.InRange(total / (PhysicsScene.TruckMass * Gravity), 0.99f, 1.01f);
    }

    [Fact]
    public void AHeavyTruckOnSixWheelsSettlesWithoutJitterAndSleeps()
    {
        var (f, truck, _) = Flat();
        using var _f = f;
        // The reference height is taken after settling, so the 100 steps (2 s at the default step)
        // measure jitter and not the first drop.
        float y = truck.Position.Y;
        float worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.RunSteps(1);
            worst = MathF.Max(worst, MathF.Abs(truck.Position.Y - y));
        }
        Assert.InRange(worst, 0f, 0.001f);
        Assert.True(truck.IsSleeping);
    }

    [Theory]
    [InlineData(0.02f, 0f)]
    [InlineData(0.01f, 0f)]
    [InlineData(0.02f, 180f)]
    [InlineData(0.02f, 90f)]
    public void ABrakedTruckHoldsOnATenDegreeSlope(float step, float heading)
    {
        using var f = new PhysicsFixture(step);
        PhysicsScene.Terrain(f.Engine, 40, 2f, PhysicsScene.Slope(10f));
        var truck = PhysicsScene.Truck(f.Engine, new Vector3(0, 0.3f, 0));
        // Lie on the slope (rising toward +Z), then turn about the slope's normal.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
        var normal = Vector3.Transform(Vector3.UnitY, tilt);
        // The right-hand quaternion acts first: the truck is tilted onto the slope and then turned
        // about the slope's normal, so it lies flat at every heading. Heading 0 faces uphill, 180
        // downhill and 90 across.
        truck.Placement.Rotation = Quaternion.CreateFromAxisAngle(normal, heading * MathF.PI / 180f) * tilt;
        foreach (var w in PhysicsScene.Wheels(truck)) w.BrakeTorque = 12000f;
        var start = truck.Placement.Position;
        f.Run(20f);
        var drift = truck.Position - start;
        // Only X and Z count, because the truck also moves vertically while its springs settle.
        Assert.InRange(new Vector2(drift.X, drift.Z).Length(), 0f, 0.05f);
        Assert.True(truck.IsSleeping);
    }

    [Fact]
    public void AnUnbrakedTruckRollsDownTheSlope()
    {
        using var f = new PhysicsFixture();
        PhysicsScene.Terrain(f.Engine, 40, 2f, PhysicsScene.Slope(10f));
        // Samples the slope's own height function at z = 10 so the truck starts just above the
        // surface there. Free rolling at 10 degrees gives at most about 1.7 m/s², or some 21 m in
        // 5 s, which leaves ample room to pass z = 0.
        var truck = PhysicsScene.Truck(f.Engine, new Vector3(0, PhysicsScene.Slope(10f)(0, 10f) + 0.4f, 10f));
        truck.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
        f.Run(5f);
        Assert.True(truck.Position.Z < 0f, truck.Position.ToString());
        Assert.True(truck.Velocity.Z < -2f, truck.Velocity.ToString());
    }

    /// <summary>
    /// Returns the speed gained in one second under a torque far beyond the grip, which is the mean
    /// acceleration in m/s². Each call builds and disposes its own scene, so two results can be
    /// compared.
    /// </summary>
    private static float SpinningAcceleration(float stiffness)
    {
        var (f, truck, wheels) = Flat();
        using var fixture = f;
        foreach (var w in wheels)
        {
            var c = w.ForwardFriction;
            c.Stiffness = stiffness;
            w.ForwardFriction = c;
            w.MotorTorque = 60000f;
        }
        // The first second only spins the wheels up. The slip check below proves they are past the
        // asymptote before the measured second starts; otherwise the result would mix in the
        // higher grip near the peak.
        f.Run(1f);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.True(hit.ForwardSlip > w.ForwardFriction.AsymptoteSlip, $"slip {hit.ForwardSlip}");
        }
        float v0 = ForwardSpeed(truck);
        f.Run(1f);
        return ForwardSpeed(truck) - v0;
    }

    [Fact]
    public void TorqueBeyondTheGripSpinsTheWheelsAndTheAsymptoteLimitsTheForce()
    {
        // The expected value is 0.5 × 9.81 = 4.905 m/s², so the range runs from about 4.66 to
        // 5.15.
        float a = SpinningAcceleration(1f);
        // Six wheels at the asymptote (0.5 x load) push 0.5 g.
        Assert.InRange(a, 0.5f * Gravity * 0.95f, 0.5f * Gravity * 1.05f);
    }

    [Fact]
    public void ForwardStiffnessBelowOneCutsTractionProportionally()
    {
        float full = SpinningAcceleration(1f);
        float mud = SpinningAcceleration(0.4f);
        // Load and mass are the same in both runs and cancel in the ratio, leaving the stiffness
        // of 0.4.
        Assert.InRange(mud / full, 0.38f, 0.42f);
    }

    [Fact]
    public void ShrinkingTheRadiusLowersTheBodyBySameAmountWithinASecond()
    {
        var (f, truck, wheels) = Flat(z: 0f);
        using var fixture = f;
        float y = truck.Position.Y;
        foreach (var w in wheels) w.Radius = 0.45f;
        f.Run(1f);
        // The radius goes from 0.6 to 0.45. The load on the springs is unchanged, so their
        // compression is too, and the body drops by the full 0.15.
        Assert.Equal(y - 0.15f, truck.Position.Y, 2);
    }

    [Fact]
    public void AWheelMeetingASmallPropDoesNotFlingTheTruck()
    {
        var (f, truck, wheels) = Flat(z: 0f);
        using var fixture = f;
        wheels[0].GetGroundHit(out var hit);
        var prop = f.Engine.CreateObject("Prop");
        // The box is 0.24 high and centred 0.12 above the contact point, so it stands on the
        // ground and reaches into the wheel.
        prop.Placement.Position = hit.Point + new Vector3(0, 0.12f, 0);
        prop.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.24f, 0.4f);
        // The truck may have fallen asleep while settling, so it is woken to make it respond to
        // the new box.
        truck.WakeUp();
        float worstSpin = 0f, worstLift = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.RunSteps(1);
            worstSpin = MathF.Max(worstSpin, truck.AngularVelocity.Length());
            worstLift = MathF.Max(worstLift, truck.Velocity.Y);
        }
        Assert.InRange(worstSpin, 0f, 1.5f);
        Assert.InRange(worstLift, 0f, 1f);
        // An up vector with Y above 0.97 means a tilt of less than about 14 degrees.
        Assert.True(truck.Placement.Up.Y > 0.97f);
    }

    [Fact]
    public void MotorTorqueWakesASleepingTruckWithoutAHop()
    {
        var (f, truck, wheels) = Flat();
        using var fixture = f;
        // Adds to the 1.5 s of settling in Flat so that the truck is asleep before the torque is
        // applied, which the next line confirms.
        f.Run(1.5f);
        Assert.True(truck.IsSleeping);
        foreach (var w in wheels) w.MotorTorque = 2000f;
        float worstLift = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.RunSteps(1);
            worstLift = MathF.Max(worstLift, MathF.Abs(truck.Velocity.Y));
        }
        Assert.InRange(worstLift, 0f, 0.05f);
        Assert.True(ForwardSpeed(truck) > 2f);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void PositiveSteeringTurnsRight(float steer)
    {
        var (f, truck, wheels) = Flat(z: -20f);
        using var fixture = f;
        truck.Velocity = truck.Placement.Forward * 6f;
        wheels[0].SteerAngle = steer;
        wheels[1].SteerAngle = steer;
        f.Run(2f);
        // The truck starts facing +Z with +X on its right, so a right turn gives its forward
        // vector a positive X. The 0.2 below asks for a heading change of at least about 11.5
        // degrees.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(truck.Placement.Forward.X));
        Assert.True(MathF.Abs(truck.Placement.Forward.X) > 0.2f, truck.Placement.Forward.ToString());
        Assert.True(truck.Placement.Up.Y > 0.99f);
    }

    [Fact]
    public void ABrakeStopsTheSpinButNeverReversesIt()
    {
        var (f, truck, wheels) = Flat();
        using var fixture = f;
        truck.Velocity = truck.Placement.Forward * 5f;
        f.Run(0.5f);
        foreach (var w in wheels) w.BrakeTorque = 20000f;
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            f.RunSteps(1);
            foreach (var w in wheels) lowest = MathF.Min(lowest, w.Rpm);
        }
        // An exact zero proves two things at once: a wheel that never stopped would leave the
        // minimum above zero, and one driven backwards would take it below.
        Assert.Equal(0f, lowest);
        Assert.InRange(truck.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void AWheelReportsItsGroundAndRefusesBadTorque()
    {
        var (f, truck, wheels) = Flat(z: 0f);
        using var fixture = f;
        var w = wheels[0];
        Assert.True(w.GetGroundHit(out var hit));
        Assert.Equal("Terrain", hit.Collider.Name);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Equal(1f, Vector3.Dot(hit.ForwardDir, truck.Placement.Forward), 3);
        Assert.Equal(1f, Vector3.Dot(hit.SidewaysDir, truck.Placement.Right), 3);
        w.MotorTorque = 100f;
        w.MotorTorque = float.NaN;
        // The NaN is refused, the earlier 100 stays in force, and the newest log entry names the
        // wheel.
        Assert.Equal(100f, w.MotorTorque);
        Assert.Contains("Wheel0", f.Engine.Log.Recent[^1]);
        w.GetWorldPose(out var hub, out _);
        Assert.Equal(w.Radius, hub.Y, 2); // the wheel stands on the ground
        Assert.Equal(hit.Point.X, hub.X, 3);
        w.SteerAngle = 30f;
        w.GetWorldPose(out _, out var rot);
        // Steering turns the wheel's forward axis about the vertical, so its X part is sin 30° =
        // 0.5.
        Assert.Equal(MathF.Sin(30f * MathF.PI / 180f), Vector3.Transform(Vector3.UnitZ, rot).X, 3);
    }
}
