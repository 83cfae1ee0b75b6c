using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

/// <summary>Builds physics scenes shared by the benchmark, the replay check and the tests.</summary>
public static class PhysicsScene
{
    public const float TruckMass = 8000f;
    public const float WheelRadius = 0.6f;
    public const float Travel = 0.3f;

    /// <summary>Suspension mounts above the truck's origin; at rest the origin sits about 0.3 above the ground.</summary>
    public const float MountHeight = 0.5f;

    public static readonly Vector3 ChassisCenter = new(0, 0.9f, 0);
    public static readonly Vector3 ChassisSize = new(2.4f, 1.2f, 7f);

    /// <summary>The six suspension mounts in the truck's frame, front pair first.</summary>
    public static readonly Vector3[] WheelMounts =
    [
        new(-1.15f, MountHeight, 2.6f), new(1.15f, MountHeight, 2.6f),
        new(-1.15f, MountHeight, 0f), new(1.15f, MountHeight, 0f),
        new(-1.15f, MountHeight, -2.6f), new(1.15f, MountHeight, -2.6f),
    ];

    /// <summary>Spring rate and damper of one wheel: the springs rest at about 40 % of the travel.</summary>
    public static (float Spring, float Damper) WheelSpring()
    {
        float load = TruckMass * 9.81f / 6f;
        float spring = load / (0.4f * Travel);
        return (spring, 2f * MathF.Sqrt(spring * TruckMass / 6f) * 0.8f);
    }

    /// <summary>A square grid terrain of <paramref name="cells"/>² cells centred on the origin.</summary>
    public static MeshCollider Terrain(Engine engine, int cells, float spacing, Func<float, float, float> height, int chunkTriangles = 2048)
    {
        var (vertices, indices) = Grid(cells, spacing, height);
        var o = engine.CreateObject("Terrain");
        var mesh = o.AddComponent<MeshCollider>();
        mesh.chunkTriangles = chunkTriangles;
        mesh.SetMesh(vertices, indices);
        return mesh;
    }

    /// <summary>The terrain's vertices and triangle indices; (b - a) x (c - a) points up.</summary>
    public static (Vector3[] Vertices, int[] Indices) Grid(int cells, float spacing, Func<float, float, float> height)
    {
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        float half = cells * spacing * 0.5f;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = x * spacing - half, wz = z * spacing - half;
                vertices[z * n + x] = new Vector3(wx, height(wx, wz), wz);
            }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int v00 = z * n + x, v10 = v00 + 1, v01 = v00 + n, v11 = v01 + 1;
                indices[k++] = v00; indices[k++] = v01; indices[k++] = v10;
                indices[k++] = v10; indices[k++] = v01; indices[k++] = v11;
            }
        return (vertices, indices);
    }

    /// <summary>A plane rising toward +Z at <paramref name="degrees"/>.</summary>
    public static Func<float, float, float> Slope(float degrees)
    {
        float t = MathF.Tan(degrees * MathF.PI / 180f);
        return (_, z) => z * t;
    }

    /// <summary>Gentle hills.</summary>
    public static float Hills(float x, float z) => 0.6f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 0.3f * MathF.Sin(z * 0.11f);

    /// <summary>
    /// A 6x6 truck of 8,000 kg: a box body and six ray-cast wheels. Its springs rest at about
    /// 40 % of the travel. <paramref name="yaw"/> in degrees.
    /// </summary>
    public static RigidBody Truck(Engine engine, Vector3 position, float yaw = 0f)
    {
        engine.BeginBatch();
        var root = engine.CreateObject("Truck");
        root.Tag = "Player";
        root.Placement.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var chassis = root.AddComponent<BoxCollider>();
        chassis.Center = ChassisCenter;
        chassis.Size = ChassisSize;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = TruckMass;
        rb.AngularDrag = 0.05f;
        rb.Interpolate = true;
        var (spring, damper) = WheelSpring();
        for (int i = 0; i < WheelMounts.Length; i++)
        {
            var w = engine.CreateObject("Wheel" + i, root.Placement);
            w.Placement.LocalPosition = WheelMounts[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.Mass = TruckMass / 15f;
            wc.SuspensionDistance = Travel;
            wc.Suspension = new SuspensionSpring(spring, damper, 0f);
            wc.ForwardFriction = new FrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
            wc.SidewaysFriction = new FrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
            wc.ForceAppPointDistance = 0.2f;
        }
        engine.EndBatch();
        return rb;
    }

    public static WheelCollider[] Wheels(RigidBody truck) => truck.Object.GetComponentsInChildren<WheelCollider>();

    /// <summary>Static capsule trees on a grid, skipping the centre.</summary>
    public static void Trees(Engine engine, int count, float spread, Func<float, float, float> height)
    {
        var spots = TreeSpots(count, spread, height);
        for (int i = 0; i < spots.Length; i++)
        {
            var t = engine.CreateObject("Tree" + i);
            t.Tag = "Tree";
            t.Placement.Position = spots[i];
            var c = t.AddComponent<CapsuleCollider>();
            c.Radius = TreeRadius;
            c.Height = TreeHeight;
        }
    }

    public const float TreeRadius = 0.3f;
    public const float TreeHeight = 6f;

    /// <summary>Where the trees' centres stand.</summary>
    public static Vector3[] TreeSpots(int count, float spread, Func<float, float, float> height)
    {
        var rng = new Random(7);
        var spots = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float x, z;
            do
            {
                x = (float)(rng.NextDouble() * 2 - 1) * spread;
                z = (float)(rng.NextDouble() * 2 - 1) * spread;
            } while (MathF.Abs(x) < 8f);
            spots[i] = new Vector3(x, height(x, z) + TreeHeight * 0.5f, z);
        }
        return spots;
    }

    public const float BoxSize = 0.5f;
    public const float BoxMass = 20f;

    /// <summary>Loose boxes dropped near the truck's path.</summary>
    public static RigidBody[] Boxes(Engine engine, int count, float spread, Func<float, float, float> height, Vector3 centre = default)
    {
        var spots = BoxSpots(count, spread, height, centre);
        var list = new RigidBody[count];
        engine.BeginBatch();
        for (int i = 0; i < count; i++)
        {
            var b = engine.CreateObject("Box" + i);
            b.Tag = "Rigider";
            b.Placement.Position = spots[i];
            var c = b.AddComponent<BoxCollider>();
            c.Size = new Vector3(BoxSize);
            var rb = b.AddComponent<RigidBody>();
            rb.Mass = BoxMass;
            list[i] = rb;
        }
        engine.EndBatch();
        return list;
    }

    /// <summary>Where the boxes start, in three heights, around <paramref name="centre"/> (its height unused).</summary>
    public static Vector3[] BoxSpots(int count, float spread, Func<float, float, float> height, Vector3 centre = default)
    {
        var rng = new Random(11);
        var spots = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float x = centre.X + (float)(rng.NextDouble() * 2 - 1) * spread;
            float z = centre.Z + (float)(rng.NextDouble() * 2 - 1) * spread;
            spots[i] = new Vector3(x, height(x, z) + 0.6f + (i % 3) * 0.6f, z);
        }
        return spots;
    }
}
