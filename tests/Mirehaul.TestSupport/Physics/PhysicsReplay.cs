/*
 * Builds a seeded scene of terrain, trees, boxes and a truck, drives the truck by a script that
 * depends only on the step number, then folds the final poses into one 64-bit value. Values
 * compare only between runs with the same duration, scene, script and fold order.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

/// <summary>
/// Runs a fixed scene with scripted inputs and prints a hash of every body's placement, so two
/// processes can be compared bit for bit.
/// </summary>
public static class PhysicsReplay
{
    public static ulong Hash(float seconds)
    {
        using var engine = new Engine();
        engine.Time.FixedStep = 0.02f;
        PhysicsScene.Terrain(engine, 64, 2f, PhysicsScene.Hills);
        PhysicsScene.Trees(engine, 20, 50f, PhysicsScene.Hills);
        var boxes = PhysicsScene.Boxes(engine, 20, 12f, PhysicsScene.Hills);
        var truck = PhysicsScene.Truck(engine, new Vector3(0, PhysicsScene.Hills(0, 0) + 0.5f, 0));
        var wheels = PhysicsScene.Wheels(truck);
        // Rounds, since a cast alone would drop a step when the float quotient lands just under a
        // whole number.
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            float t = i * 0.02f;
            foreach (var w in wheels)
            {
                // Drives until 10 s, coasts to 14 s, then brakes.
                w.MotorTorque = t < 10f ? 1800f : 0f;
                w.BrakeTorque = t >= 14f ? 6000f : 0f;
                // Only the front pair, mounted at Z 2.6, steers.
                w.SteerAngle = w.Placement.LocalPosition.Z > 1f ? 15f * MathF.Sin(t * 0.5f) : 0f;
            }
            engine.RunFrame(0.02f);
        }
        ulong h = 14695981039346656037UL;
        foreach (var rb in boxes.Append(truck))
        {
            Mix(ref h, rb.Placement.Position);
            var q = rb.Placement.Rotation;
            Mix(ref h, new Vector3(q.X, q.Y, q.Z));
            Mix(ref h, new Vector3(q.W, 0, 0));
        }
        return h;
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        foreach (float f in new[] { v.X, v.Y, v.Z })
        {
            // Takes raw bits, so a last-bit difference counts and 0 differs from -0.
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
    }
}
