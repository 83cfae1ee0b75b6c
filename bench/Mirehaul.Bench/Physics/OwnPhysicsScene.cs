using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Tests.Physics;

namespace Mirehaul.Bench.Physics;

/// <summary>The physics bench's scene in an engine: terrain, trees, loose boxes and the test truck, driven in circles.</summary>
internal sealed class OwnPhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    private readonly Engine engine = new();
    private readonly WheelCollider[] wheels;
    private int steps;

    public OwnPhysicsScene(int boxes)
    {
        engine.Time.FixedStep = Step;
        var build = System.Diagnostics.Stopwatch.StartNew();
        Terrain = PhysicsScene.Terrain(engine, 256, 2f, PhysicsScene.Hills);
        TerrainMilliseconds = build.Elapsed.TotalMilliseconds;
        PhysicsScene.Trees(engine, 100, 200f, PhysicsScene.Hills);
        PhysicsScene.Boxes(engine, Math.Min(boxes, NearBoxes), 20f, PhysicsScene.Hills);
        if (boxes > NearBoxes) PhysicsScene.Boxes(engine, boxes - NearBoxes, FarSpread(boxes), PhysicsScene.Hills, FarCentre);
        Truck = PhysicsScene.Truck(engine, new Vector3(0, PhysicsScene.Hills(0, 0) + 0.5f, -30f));
        wheels = PhysicsScene.Wheels(Truck);
    }

    /// <summary>The bench's own boxes near the truck's circles; more are put to sleep far off.</summary>
    public const int NearBoxes = 50;

    /// <summary>Where boxes beyond the first 50 stand, away from the truck, at the near boxes' density.</summary>
    public static readonly Vector3 FarCentre = new(-150f, 0f, 150f);

    public static float FarSpread(int boxes) => 20f * MathF.Sqrt((boxes - NearBoxes) / (float)NearBoxes);

    public MeshCollider Terrain { get; }

    public double TerrainMilliseconds { get; }

    public RigidBody Truck { get; }

    public int GroundedWheels => wheels.Count(w => w.IsGrounded);

    /// <summary>Sets the drive for the next step (circles of about 25 m radius at around 10 m/s, easing off and on).</summary>
    public void Drive()
    {
        float speed = Vector3.Dot(Truck.Velocity, Truck.Placement.Forward);
        float torque = DriveTorque(steps * Step, speed);
        for (int k = 0; k < wheels.Length; k++)
        {
            wheels[k].MotorTorque = torque;
            wheels[k].SteerAngle = k < 2 ? SteerDegrees : 0f;
        }
    }

    public void StepOnce()
    {
        engine.RunFrame(Step);
        steps++;
    }

    public const float SteerDegrees = 14f;

    public static float DriveTorque(float t, float forwardSpeed) =>
        forwardSpeed < 10f ? 2000f * (0.7f + 0.3f * MathF.Sin(t * 0.3f)) : 0f;

    public void Dispose() => engine.Dispose();
}
