/*
 * Turns the world's colliders into coloured wireframes for an overlay, reading the simulation
 * without changing it. CollectDebugGeometry walks the rigid bodies, then the static colliders,
 * then the tracked contact points. DrawShape drops what lies outside the radius and picks a
 * wireframe by shape type, while wheels are drawn from their pose by DrawWheel. The curved
 * outlines are all built from Circle. Contact points pass through the shared list debugPoints, so
 * two collections must not run at once.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Color StaticColor = new(0.55f, 0.75f, 0.55f, 1f);
    private static readonly Color AwakeColor = new(1f, 0.6f, 0.1f, 1f);
    private static readonly Color SleepingColor = new(0.35f, 0.5f, 1f, 1f);
    private static readonly Color TriggerColor = new(1f, 1f, 0.2f, 1f);
    private static readonly Color WheelColor = new(0.2f, 1f, 1f, 1f);
    private static readonly Color ContactColor = new(1f, 0.15f, 0.15f, 1f);

    private readonly List<Vector3> debugPoints = new();

    /// <summary>
    /// Adds the colliders, triggers, wheel rays and contact points within <paramref name="radius"/>
    /// of <paramref name="focus"/> to the caller's lists (they are not cleared).
    /// </summary>
    public void CollectDebugGeometry(List<DebugLine> lines, List<DebugPoint> points, Vector3 focus, float radius = 60f)
    {
        // Distances are compared squared, which spares a square root per shape.
        float r2 = radius * radius;
        foreach (var rb in bodies)
        {
            if (rb.body == null) continue;
            var color = rb.body.IsActive ? AwakeColor : SleepingColor;
            foreach (var c in rb.colliders)
            {
                // A wheel is drawn as ray and rim from its suspension pose, so its own shapes are
                // skipped.
                if (c is WheelCollider w) { DrawWheel(w, lines, points, focus, r2); continue; }
                foreach (var s in c.shapes) DrawShape(s, rb.body, c.IsTrigger ? TriggerColor : color, lines, focus, r2);
            }
        }
        foreach (var c in staticColliders)
        {
            var color = c.IsTrigger ? TriggerColor : StaticColor;
            // One static collider may own several Jitter bodies, so their shapes are read from
            // each body.
            foreach (var b in c.staticBodies)
                foreach (var s in b.Shapes) DrawShape(s, b, color, lines, focus, r2);
        }
        // The list is reused between calls, and points left from the last one would be drawn
        // again.
        debugPoints.Clear();
        pairs.CollectPoints(debugPoints);
        foreach (var p in debugPoints)
            if (Vector3.DistanceSquared(p, focus) <= r2) points.Add(new DebugPoint(p, ContactColor));
    }

    private static void DrawWheel(WheelCollider w, List<DebugLine> lines, List<DebugPoint> points, Vector3 focus, float r2)
    {
        w.GetWorldPose(out var hub, out var rot);
        // Only the hub is tested: a wheel whose hub is outside the radius is left out even if its
        // rim reaches in.
        if (Vector3.DistanceSquared(hub, focus) > r2) return;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // The hub hangs below the mount by the travel not yet compressed: with a distance of 0.3
        // and a compression of 0.1 the mount is 0.2 above the hub, and at full compression both
        // coincide.
        var mount = hub + up * (w.SuspensionDistance - w.SuspensionCompression);
        lines.Add(new DebugLine(mount, hub - up * w.Radius, WheelColor));
        // The rim lies in the wheel's local Y-Z plane, so the axle is its local X.
        Circle(lines, hub, Vector3.Transform(Vector3.UnitZ, rot), up, w.Radius, WheelColor);
        if (w.GetGroundHit(out var hit)) points.Add(new DebugPoint(hit.Point, ContactColor));
    }

    private static void DrawShape(RigidBodyShape s, JBody b, Color color, List<DebugLine> lines, Vector3 focus, float r2)
    {
        var box = s.WorldBoundingBox;
        // The point of the box nearest to the focus decides, not the centre, so large shapes stay
        // visible from their edges. For a box from 0 to 100 on X and a focus inside it at 90 the
        // distance is 0, though the centre is 40 away.
        var nearest = Vector3.Clamp(focus, box.Min, box.Max);
        if (Vector3.DistanceSquared(nearest, focus) > r2) return;
        Quaternion q = b.Orientation;
        Vector3 bp = b.Position;
        switch (s)
        {
            case MeshTriangleShape t:
            {
                // The vertices are already in world space, so the body's pose is not applied
                // again.
                t.GetWorldVertices(out var a, out var c1, out var c2);
                lines.Add(new DebugLine(a, c1, color));
                lines.Add(new DebugLine(c1, c2, color));
                lines.Add(new DebugLine(c2, a, color));
                break;
            }
            case ColliderShape cs:
            {
                // The right-hand factor turns first: the shape's local rotation, then the body's.
                // The translation below is in body space and therefore turned by the body alone.
                var rot = Quaternion.Normalize(q * cs.LocalRotation);
                var centre = bp + Vector3.Transform(cs.Translation, q);
                switch (cs.Inner)
                {
                    // Size holds full edge lengths, while Box wants half extents.
                    case BoxShape bx: Box(lines, centre, rot, (Vector3)bx.Size * 0.5f, color); break;
                    case SphereShape sp: Sphere(lines, centre, rot, sp.Radius, color); break;
                    case CapsuleShape cap: Capsule(lines, centre, rot, cap.Radius, cap.Length * 0.5f, color); break;
                    // A capsule wrapped in a transform has a turn of its own, which goes innermost
                    // so that Capsule can still draw along local Y.
                    case TransformedShape { OriginalShape: CapsuleShape cap } turned:
                        Quaternion turn = JQuaternion.CreateFromMatrix(turned.Transformation);
                        Capsule(lines, centre, Quaternion.Normalize(rot * turn), cap.Radius, cap.Length * 0.5f, color);
                        break;
                    // Any other inner shape shows as its world bounding box, which is already
                    // axis-aligned in world space and so takes no rotation.
                    default: Box(lines, (box.Min + box.Max) * 0.5f, Quaternion.Identity, ((Vector3)box.Max - box.Min) * 0.5f, color); break;
                }
                break;
            }
            default:
                Box(lines, (box.Min + box.Max) * 0.5f, Quaternion.Identity, ((Vector3)box.Max - box.Min) * 0.5f, color);
                break;
        }
    }

    private static void Box(List<DebugLine> lines, Vector3 c, Quaternion q, Vector3 h, Color color)
    {
        Span<Vector3> k = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of the index choose the sign on X, Y and Z: corner 5 (binary 101) is
            // +X, -Y, +Z. The edge loop below relies on this numbering.
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            k[i] = c + Vector3.Transform(local, q);
        }
        // Corners that differ in one bit share an edge. Starting only where that bit is clear
        // gives each of the 12 edges once, such as 1 to 3 and 1 to 5.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) lines.Add(new DebugLine(k[i], k[i | bit], color));
    }

    /// <summary>
    /// Three great circles in the turned local planes, so the body's rotation shows even on a
    /// sphere.
    /// </summary>
    private static void Sphere(List<DebugLine> lines, Vector3 c, Quaternion q, float r, Color color)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        Circle(lines, c, x, y, r, color);
        Circle(lines, c, y, z, r, color);
        Circle(lines, c, z, x, r, color);
    }

    /// <summary>A capsule along its local Y: end circles, side lines and the cap rings.</summary>
    private static void Capsule(List<DebugLine> lines, Vector3 c, Quaternion q, float r, float half, Color color)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        // half reaches only to the centres of the end spheres; the whole capsule is 2 * (half + r)
        // long.
        var top = c + y * half;
        var bottom = c - y * half;
        Circle(lines, top, x, z, r, color);
        Circle(lines, bottom, x, z, r, color);
        // The caps are drawn as full circles, so the inner half of each runs inside the capsule.
        Circle(lines, top, x, y, r, color);
        Circle(lines, bottom, x, y, r, color);
        lines.Add(new DebugLine(top + x * r, bottom + x * r, color));
        lines.Add(new DebugLine(top - x * r, bottom - x * r, color));
        lines.Add(new DebugLine(top + z * r, bottom + z * r, color));
        lines.Add(new DebugLine(top - z * r, bottom - z * r, color));
    }

    /// <summary>A circle spanned by two unit axes.</summary>
    private static void Circle(List<DebugLine> lines, Vector3 c, Vector3 a, Vector3 b, float r, Color color)
    {
        // Each circle costs 16 lines, which makes 48 for a sphere and 68 for a capsule.
        const int segments = 16;
        var prev = c + a * r;
        for (int i = 1; i <= segments; i++)
        {
            // The angle comes from the index rather than a running sum, so rounding does not build
            // up and the last point, at 2π, meets the first.
            float t = i * (2f * MathF.PI / segments);
            var next = c + (a * MathF.Cos(t) + b * MathF.Sin(t)) * r;
            lines.Add(new DebugLine(prev, next, color));
            prev = next;
        }
    }
}
