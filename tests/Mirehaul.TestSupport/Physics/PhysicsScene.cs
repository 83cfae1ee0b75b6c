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

    /// <summary>A square grid terrain of <paramref name="cells"/>² cells centred on the origin.</summary>
    public static MeshCollider Terrain(Engine engine, int cells, float spacing, Func<float, float, float> height, int chunkTriangles = 2048)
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
                // (b - a) x (c - a) points up.
                indices[k++] = v00; indices[k++] = v01; indices[k++] = v10;
                indices[k++] = v10; indices[k++] = v01; indices[k++] = v11;
            }
        var o = engine.CreateObject("Terrain");
        var mesh = o.AddComponent<MeshCollider>();
        mesh.chunkTriangles = chunkTriangles;
        mesh.SetMesh(vertices, indices);
        return mesh;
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
        chassis.Center = new Vector3(0, 0.9f, 0);
        chassis.Size = new Vector3(2.4f, 1.2f, 7f);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = TruckMass;
        rb.AngularDrag = 0.05f;
        rb.Interpolate = true;
        float load = TruckMass * 9.81f / 6f;
        float spring = load / (0.4f * Travel);
        float damper = 2f * MathF.Sqrt(spring * TruckMass / 6f) * 0.8f;
        int i = 0;
        foreach (float z in new[] { 2.6f, 0f, -2.6f })
            foreach (float x in new[] { -1.15f, 1.15f })
            {
                var w = engine.CreateObject("Wheel" + i++, root.Placement);
                w.Placement.LocalPosition = new Vector3(x, MountHeight, z);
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
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            float x, z;
            do
            {
                x = (float)(rng.NextDouble() * 2 - 1) * spread;
                z = (float)(rng.NextDouble() * 2 - 1) * spread;
            } while (MathF.Abs(x) < 8f);
            var t = engine.CreateObject("Tree" + i);
            t.Tag = "Tree";
            t.Placement.Position = new Vector3(x, height(x, z) + 3f, z);
            var c = t.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 6f;
        }
    }

    /// <summary>Loose boxes dropped near the truck's path.</summary>
    public static RigidBody[] Boxes(Engine engine, int count, float spread, Func<float, float, float> height)
    {
        var rng = new Random(11);
        var list = new RigidBody[count];
        engine.BeginBatch();
        for (int i = 0; i < count; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * spread;
            float z = (float)(rng.NextDouble() * 2 - 1) * spread;
            var b = engine.CreateObject("Box" + i);
            b.Tag = "Rigider";
            b.Placement.Position = new Vector3(x, height(x, z) + 0.6f + (i % 3) * 0.6f, z);
            var c = b.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.5f);
            var rb = b.AddComponent<RigidBody>();
            rb.Mass = 20f;
            list[i] = rb;
        }
        engine.EndBatch();
        return list;
    }
}
