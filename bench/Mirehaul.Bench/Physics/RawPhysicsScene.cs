/*
 * Builds a terrain, trees, boxes and a truck directly in a Jitter world and drives the truck with
 * hand-written wheel forces. The constructor creates the static bodies, the loose boxes and then
 * the truck, whose spring figures and ray filter it keeps for later. StepOnce casts one ray per
 * wheel, turns the hits into forces on the truck body, and only then advances the world. Wheel
 * compressions and the step count carry over from step to step, so a scene has to be stepped in
 * sequence.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Tests.Physics;

namespace Mirehaul.Bench.Physics;

/// <summary>
/// The physics bench's scene built on Jitter alone, as a program using the library directly
/// would: the same terrain chunks, trees, boxes and truck box, with six ray-cast wheels written
/// plainly (a spring and damper along the hit normal, drive and side grip up to the load).
/// The floor our physics layer is measured against.
/// </summary>
internal sealed class RawPhysicsScene
{
    private const float Grip = 1f;

    private readonly World world;
    private readonly RigidBody truck;
    /// <summary>
    /// The body sits at the chassis centre, not at the truck's own origin. Wheel mounts are given
    /// from the origin, so this offset is subtracted before they are rotated into the world.
    /// </summary>
    private readonly Vector3 comOffset = PhysicsScene.ChassisCenter;
    /// <summary>
    /// Each wheel's compression in the previous step; the damper takes its speed from the
    /// difference.
    /// </summary>
    private readonly float[] lastCompression = new float[PhysicsScene.WheelMounts.Length];
    private readonly DynamicTree.RayCastFilterPre notTruck;
    private readonly DynamicTree.RayCastFilterPost anyHit = static _ => true;
    private readonly float spring, damper, maxLoad;
    /// <summary>
    /// Steps completed, which times the step length gives the simulated time for the drive torque.
    /// </summary>
    private int steps;

    public RawPhysicsScene(int boxes)
    {
        // The same solver settings as the engine's world.
        world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0, -9.81f, 0) };
        // Pairs of static shapes are dropped first, since neighbouring chunks and trees cannot
        // move; other pairs go to Jitter's default filter.
        world.DynamicTree.Filter = static (a, b) =>
            !(a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static })
            && World.DefaultDynamicTreeFilter(a, b);

        var (vertices, indices) = PhysicsScene.Grid(256, 2f, PhysicsScene.Hills);
        const int chunkTriangles = 2048;
        // The last chunk takes what is left: 5000 triangles would split into 2048, 2048 and 904.
        for (int first = 0; first < indices.Length / 3; first += chunkTriangles)
        {
            int count = Math.Min(chunkTriangles, indices.Length / 3 - first);
            var remap = new Dictionary<int, int>();
            var local = new List<JVector>();
            var localIndices = new int[count * 3];
            for (int k = 0; k < localIndices.Length; k++)
            {
                int source = indices[first * 3 + k];
                // Renumbers the vertices a chunk uses from zero, sharing repeats: source indices
                // 700, 701, 700 become 0, 1, 0.
                if (!remap.TryGetValue(source, out int mapped))
                {
                    mapped = local.Count;
                    remap.Add(source, mapped);
                    local.Add(vertices[source]);
                }
                localIndices[k] = mapped;
            }
            // The span looks straight into the list's storage, so nothing may be added to the list
            // while it is in use.
            var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(local), localIndices, ignoreDegenerated: true);
            var chunk = StaticBody(Vector3.Zero);
            chunk.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        }

        foreach (var spot in PhysicsScene.TreeSpots(100, 200f, PhysicsScene.Hills))
            StaticBody(spot).AddShape(new CapsuleShape(PhysicsScene.TreeRadius, PhysicsScene.TreeHeight - 2f * PhysicsScene.TreeRadius), MassInertiaUpdateMode.Preserve);

        // Boxes up to NearBoxes lie around the truck's area; the rest go to the far field, whose
        // spread depends on the total count.
        var near = PhysicsScene.BoxSpots(Math.Min(boxes, OwnPhysicsScene.NearBoxes), 20f, PhysicsScene.Hills);
        var far = boxes > OwnPhysicsScene.NearBoxes
            ? PhysicsScene.BoxSpots(boxes - OwnPhysicsScene.NearBoxes, OwnPhysicsScene.FarSpread(boxes), PhysicsScene.Hills, OwnPhysicsScene.FarCentre)
            : [];
        foreach (var spot in near.Concat(far))
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(PhysicsScene.BoxSize));
            b.Position = spot;
            // Set after the shape, because adding a shape recomputes the mass and the inertia is
            // worked out from the shapes present.
            b.SetMassInertia(PhysicsScene.BoxMass);
        }

        truck = world.CreateRigidBody();
        truck.AddShape(new BoxShape(PhysicsScene.ChassisSize));
        truck.Position = new Vector3(0, PhysicsScene.Hills(0, 0) + 0.5f, -30f) + comOffset;
        truck.SetMassInertia(PhysicsScene.TruckMass);
        truck.Damping = (0f, 0f);
        (spring, damper) = PhysicsScene.WheelSpring();
        // The larger of twice the fully compressed spring force and three times a wheel's even
        // share of the weight; with six wheels the latter is half the truck's weight.
        maxLoad = MathF.Max(2f * spring * PhysicsScene.Travel, 3f * PhysicsScene.TruckMass * 9.81f / PhysicsScene.WheelMounts.Length);
        var self = truck;
        // Keeps a wheel's ray from hitting the truck's own box.
        notTruck = proxy => proxy is not RigidBodyShape s || s.RigidBody != self;
    }

    /// <summary>
    /// Takes the rotated offset off the body's position to get back to the truck's origin.
    /// </summary>
    public Vector3 TruckPosition => (Vector3)truck.Position - Vector3.Transform(comOffset, (Quaternion)truck.Orientation);

    public float TruckSpeed => ((Vector3)truck.Velocity).Length();

    public int GroundedWheels { get; private set; }

    private RigidBody StaticBody(Vector3 position)
    {
        var b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = position;
        b.SetActivationState(false);
        return b;
    }

    /// <summary>One step: the wheels' forces, then Jitter's step.</summary>
    public void StepOnce()
    {
        const float dt = OwnPhysicsScene.Step;
        var rot = (Quaternion)truck.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        float torque = OwnPhysicsScene.DriveTorque(steps * dt, Vector3.Dot((Vector3)truck.Velocity, forward));
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, OwnPhysicsScene.SteerDegrees * (MathF.PI / 180f));
        const float travel = PhysicsScene.Travel, radius = PhysicsScene.WheelRadius;
        int grounded = 0;
        for (int i = 0; i < PhysicsScene.WheelMounts.Length; i++)
        {
            var mount = (Vector3)truck.Position + Vector3.Transform(PhysicsScene.WheelMounts[i] - comOffset, rot);
            // The ray reaches the bottom of a fully extended wheel. With travel 0.3 and radius
            // 0.5, a hit at 0.8 is no compression, 0.6 is 0.2, and 0.5 or less is the full 0.3.
            if (!world.DynamicTree.RayCast(mount, -up, travel + radius, notTruck, anyHit, out _, out var normal, out float distance))
            {
                // Cleared in the air, so on landing the damper sees the whole compression as one
                // step's change.
                lastCompression[i] = 0f;
                continue;
            }
            grounded++;
            var n = Vector3.Normalize(normal);
            var point = mount - up * distance;
            float compression = Math.Clamp(travel + radius - distance, 0f, travel);
            // Bounded, so a wheel landing on a box does not throw the truck.
            float load = Math.Clamp(spring * compression + damper * (compression - lastCompression[i]) / dt, 0f, maxLoad);
            lastCompression[i] = compression;

            // The first two mounts steer; the product turns by the steering angle in the truck's
            // frame first, then by the truck's rotation.
            var wheelForward = i < 2 ? Vector3.Transform(Vector3.UnitZ, rot * steer) : forward;
            var fwd = Vector3.Normalize(wheelForward - n * Vector3.Dot(n, wheelForward));
            var side = Vector3.Cross(n, fwd);
            var v = (Vector3)truck.Velocity + Vector3.Cross(truck.AngularVelocity, point - (Vector3)truck.Position);
            // Side grip takes out this wheel's share of the slide at the contact, up to the load.
            var arm = Vector3.Cross(point - (Vector3)truck.Position, side);
            JVector armJ = arm;
            // Inverse of the mass felt at the contact along the side direction, including the
            // body's turning. Ignoring turning, a 6000 kg truck sliding at 0.1 m/s with a 0.01 s
            // step needs 60,000 N, or 10,000 N per wheel of six.
            float k = 1f / truck.Mass + Vector3.Dot(arm, (Vector3)JVector.Transform(armJ, truck.Data.InverseInertiaWorld));
            float sideForce = Math.Clamp(-Vector3.Dot(v, side) / k / dt / PhysicsScene.WheelMounts.Length, -Grip * load, Grip * load);
            float driveForce = Math.Clamp(torque / radius, -Grip * load, Grip * load);
            JVector force = n * load + side * sideForce + fwd * driveForce;
            // Pushing 0.2 above the contact shortens the lever arm to the centre of mass, so grip
            // forces tip the truck less.
            JVector at = point + up * 0.2f;
            truck.AddForce(force, at);
        }
        GroundedWheels = grounded;
        // Runs after every wheel has added its force, and on the calling thread alone, as false
        // turns multithreading off.
        world.Step(dt, false);
        steps++;
    }
}
