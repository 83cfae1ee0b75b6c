using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// Watches the narrow phase for touching collider pairs, keeps triggers from making contacts,
/// and turns pair changes between steps into enter, exit and contact callbacks.
/// </summary>
internal sealed class PairTracker : INarrowPhaseFilter
{
    /// <summary>Pairs closer than this count as touching (Jitter also reports speculative contacts).</summary>
    private const float TouchSlop = 0.005f;

    private struct Pair
    {
        public Collider A, B;
        public long LastSeen;
        public bool Trigger;
        public bool Reported;
        public byte Misses;
        public bool Watched; // in the watched list
        public ulong ShapeA, ShapeB; // the last shape pair seen touching (Jitter's arbiter key)
        public Vector3 RelativeVelocity; // of B relative to A at the first point, before the solver
        public int PointCount;
        public ContactPoint P0, P1, P2, P3;
    }

    private enum EventKind : byte { Enter, Exit, Contact }

    private readonly struct PendingEvent
    {
        public readonly EventKind Kind;
        public readonly Collider A, B;
        public readonly long Key;

        public PendingEvent(EventKind kind, Collider a, Collider b, long key)
        {
            Kind = kind;
            A = a;
            B = b;
            Key = key;
        }
    }

    private readonly PhysicsWorld owner;
    private readonly Jitter2.World world;
    private readonly INarrowPhaseFilter? inner;
    // Sized for a truck among its surroundings, so its first contacts do not grow them in a frame.
    private const int ExpectedPairs = 128;
    private readonly Dictionary<long, Pair> pairs = new(ExpectedPairs);
    private readonly List<long> removals = new(ExpectedPairs);
    private readonly List<long> watched = new(ExpectedPairs);
    private List<PendingEvent> events = new(ExpectedPairs);
    private List<PendingEvent> delivering = new(ExpectedPairs);
    private readonly Contact contact = new();
    private long step;

    public PairTracker(PhysicsWorld owner, Jitter2.World world, INarrowPhaseFilter? inner)
    {
        this.owner = owner;
        this.world = world;
        this.inner = inner;
    }

    /// <summary>Contact points of the pairs touching now (for the debug overlay).</summary>
    public void CollectPoints(List<Vector3> into)
    {
        foreach (var p in pairs.Values)
        {
            if (p.Trigger) continue;
            if (p.PointCount > 0) into.Add(p.P0.Point);
            if (p.PointCount > 1) into.Add(p.P1.Point);
            if (p.PointCount > 2) into.Add(p.P2.Point);
            if (p.PointCount > 3) into.Add(p.P3.Point);
        }
    }

    public void BeginStep() => step++;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ca = (shapeA as IColliderShape)?.Collider;
        var cb = (shapeB as IColliderShape)?.Collider;
        if (ca == null || cb == null) return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);

        // Trigger zones never get this far (the broad phase's filter senses them), and a wheel's
        // sphere only senses zones; neither ever pushes.
        if (ca.IsTrigger || cb.IsTrigger || ca is WheelCollider || cb is WheelCollider) return false;
        if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (penetration >= -TouchSlop) Touch(ca, cb, shapeA, shapeB, pointA, pointB, normal, penetration, trigger: false);
        CombineMaterials(ca, cb, shapeA, shapeB);
        return true;
    }

    /// <summary>Jitter keeps friction per body; each touching pair gets the mean of its two colliders' materials.</summary>
    private void CombineMaterials(Collider ca, Collider cb, RigidBodyShape sa, RigidBodyShape sb)
    {
        if (!world.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter)) return; // made after this call; the bodies' values serve once
        var ma = ca.Material ?? owner.DefaultMaterial;
        var mb = cb.Material ?? owner.DefaultMaterial;
        ref var data = ref arbiter.Handle.Data;
        data.Friction = 0.5f * (ma.Friction + mb.Friction);
        data.Restitution = 0.5f * (ma.Bounciness + mb.Bounciness);
    }

    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void Touch(Collider ca, Collider cb, RigidBodyShape sa, RigidBodyShape sb, JVector pa, JVector pb, JVector normal, float penetration, bool trigger)
    {
        long key = Key(ca, cb);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        bool swap = ca.id > cb.id;
        if (!exists)
        {
            p.A = swap ? cb : ca;
            p.B = swap ? ca : cb;
            p.Trigger = trigger;
            p.Reported = false;
            p.Watched = false;
            p.LastSeen = -1;
        }
        if (p.LastSeen != step)
        {
            p.LastSeen = step;
            p.PointCount = 0;
            p.Misses = 0;
        }
        if (!p.Watched)
        {
            p.Watched = true;
            watched.Add(key);
        }
        if (trigger) return;
        p.ShapeA = sa.ShapeId;
        p.ShapeB = sb.ShapeId;
        var point = ((Vector3)pa + (Vector3)pb) * 0.5f;
        // Jitter's normal points from A toward B; store it from B toward A (toward the pair's first collider).
        var n = swap ? (Vector3)normal : -(Vector3)normal;
        var cp = new ContactPoint(point, n, -penetration);
        switch (p.PointCount)
        {
            case 0:
                p.P0 = cp;
                if (!p.Reported) p.RelativeVelocity = PointVelocity(swap ? sa.RigidBody : sb.RigidBody, point) - PointVelocity(swap ? sb.RigidBody : sa.RigidBody, point);
                break;
            case 1: p.P1 = cp; break;
            case 2: p.P2 = cp; break;
            case 3: p.P3 = cp; break;
            default: return;
        }
        p.PointCount++;
    }

    private static Vector3 PointVelocity(JBody? b, Vector3 point)
    {
        if (b == null || b.MotionType == MotionType.Static) return Vector3.Zero;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);
    }

    /// <summary>Static colliders and sleeping bodies are not tested; their pairs stand.</summary>
    private static bool Tested(Collider c)
    {
        JBody? b = c.host?.body ?? (c.staticBodies.Count > 0 ? c.staticBodies[0] : null);
        return b != null && b.MotionType != MotionType.Static && b.IsActive;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;

        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    private readonly List<IDynamicTreeProxy> candidates = new(ExpectedPairs);

    /// <summary>
    /// Jitter's narrow phase skips pairs with no dynamic body, so a moving kinematic body (a
    /// camera's trigger sphere) is tested here against static and kinematic colliders.
    /// </summary>
    public void SenseKinematic(List<RigidBody> bodies, DynamicTree tree)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null || b.MotionType != MotionType.Kinematic || !b.IsActive) continue;
            foreach (var c in rb.colliders)
                foreach (var s in c.shapes) SenseShape(c, s, b, tree);
        }
    }

    private void SenseShape(Collider c, RigidBodyShape s, JBody b, DynamicTree tree)
    {
        candidates.Clear();
        var sink = new ProxySink { List = candidates };
        var box = s.WorldBoundingBox;
        tree.Query(ref sink, in box);
        foreach (var proxy in candidates)
        {
            if (proxy is not IColliderShape other || proxy is not RigidBodyShape os) continue;
            var ob = os.RigidBody;
            if (ob == null || ob == b || ob.MotionType == MotionType.Dynamic) continue;
            var oc = other.Collider;
            bool zone = c.IsTrigger && c is not WheelCollider, otherZone = oc.IsTrigger && oc is not WheelCollider;
            if (zone == otherZone || oc is WheelCollider) continue;
            if (!owner.LayersCollide(c.Object.Layer, oc.Object.Layer)) continue;
            JQuaternion qa = b.Orientation, qb = ob.Orientation;
            JVector pa = b.Position, pb = ob.Position;
            if (NarrowPhase.Overlap(s, os, qa, qb, pa, pb)) Touch(c, oc, s, os, pa, pb, JVector.Zero, 0f, trigger: true);
        }
    }

    /// <summary>
    /// A trigger zone and a solid or wheel whose boxes meet, as Jitter's narrow phase would
    /// have them (one body awake, one dynamic): an overlap test, no contact.
    /// </summary>
    public void SenseZone(Collider ca, Collider cb, RigidBodyShape sa, RigidBodyShape sb)
    {
        JBody ba = sa.RigidBody, bb = sb.RigidBody;
        if (!ba.IsActive && !bb.IsActive) return;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb)) Touch(ca, cb, sa, sb, pa, pb, JVector.Zero, 0f, trigger: true);
    }

    /// <summary>
    /// Reports new pairs and ends the pairs no longer touching. Only watched pairs (seen with a
    /// side awake) are looked at: a pair between sleeping or static colliders stands as it is
    /// until one of its bodies wakes, and then every pair is looked at once
    /// (<paramref name="someoneWoke"/>), since a body can wake somewhere else than its pairs.
    /// </summary>
    public void EndStep(bool someoneWoke)
    {
        if (someoneWoke)
            foreach (var (key, p) in pairs)
            {
                if (p.Watched || !Tested(p.A) && !Tested(p.B)) continue;
                CollectionsMarshal.GetValueRefOrNullRef(pairs, key).Watched = true;
                watched.Add(key);
            }
        removals.Clear();
        int kept = 0;
        for (int i = 0; i < watched.Count; i++)
        {
            long key = watched[i];
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref p)) continue;
            if (p.LastSeen == step)
            {
                if (!p.Reported)
                {
                    events.Add(new PendingEvent(p.Trigger ? EventKind.Enter : EventKind.Contact, p.A, p.B, key));
                    p.Reported = true;
                }
                watched[kept++] = key;
                continue;
            }
            if (!Tested(p.A) && !Tested(p.B))
            {
                // Both asleep or static: it rests until one wakes.
                p.LastSeen = step;
                p.Watched = false;
                continue;
            }
            // Resting contacts are kept by Jitter without a new detection: the arbiter tells.
            if (!p.Trigger && world.GetArbiter(p.ShapeA, p.ShapeB, out _))
            {
                p.LastSeen = step;
                watched[kept++] = key;
                continue;
            }
            // A body that just woke is missing from the broad phase's pairs for one step.
            if (++p.Misses < 2)
            {
                watched[kept++] = key;
                continue;
            }
            if (p.Reported && p.Trigger) events.Add(new PendingEvent(EventKind.Exit, p.A, p.B, key));
            removals.Add(key);
        }
        watched.RemoveRange(kept, watched.Count - kept);
        foreach (var k in removals) pairs.Remove(k);
    }

    /// <summary>Drops every pair of a collider leaving the world, without callbacks.</summary>
    public void Forget(Collider c)
    {
        removals.Clear();
        foreach (var (key, p) in pairs)
            if (p.A == c || p.B == c) removals.Add(key);
        foreach (var k in removals) pairs.Remove(k);
        // Out of the watched list too, so a pair made again under the same key is listed once.
        int kept = 0;
        for (int i = 0; i < watched.Count; i++)
            if (pairs.ContainsKey(watched[i])) watched[kept++] = watched[i];
        watched.RemoveRange(kept, watched.Count - kept);
        for (int i = events.Count - 1; i >= 0; i--)
            if (events[i].A == c || events[i].B == c) events.RemoveAt(i);
    }

    public void Deliver()
    {
        // Callbacks may add or remove colliders and bodies: deliver from a list nothing else touches.
        (events, delivering) = (delivering, events);
        for (int i = 0; i < delivering.Count; i++)
        {
            var e = delivering[i];
            if (!e.A.joined || !e.B.joined) continue;
            switch (e.Kind)
            {
                case EventKind.Enter:
                case EventKind.Exit:
                    bool entered = e.Kind == EventKind.Enter;
                    SendTrigger(e.A, e.B, entered);
                    if (e.A.joined && e.B.joined) SendTrigger(e.B, e.A, entered);
                    break;
                case EventKind.Contact:
                    if (pairs.TryGetValue(e.Key, out var p))
                    {
                        SendContact(p, firstSide: true);
                        if (e.A.joined && e.B.joined) SendContact(p, firstSide: false);
                    }
                    break;
            }
        }
        delivering.Clear();
    }

    private void SendTrigger(Collider own, Collider other, bool entered)
    {
        var o1 = own.Object;
        var o2 = own.host?.Object;
        SendTriggerTo(o1, other, entered);
        if (o2 != null && o2 != o1) SendTriggerTo(o2, other, entered);
    }

    private void SendTriggerTo(SceneObject o, Collider other, bool entered)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (entered) c.OnTriggerEntered(other);
                else c.OnTriggerExited(other);
            }
            catch (Exception ex)
            {
                owner.Engine.ReportFault(c, entered ? "trigger enter" : "trigger exit", ex);
            }
        }
    }

    private void SendContact(in Pair p, bool firstSide)
    {
        var own = firstSide ? p.A : p.B;
        var other = firstSide ? p.B : p.A;
        float sign = firstSide ? 1f : -1f;
        contact.Own = own;
        contact.Other = other;
        contact.RelativeVelocity = p.RelativeVelocity * sign;
        contact.ClearPoints();
        for (int i = 0; i < p.PointCount; i++)
        {
            var cp = i switch { 0 => p.P0, 1 => p.P1, 2 => p.P2, _ => p.P3 };
            contact.AddPoint(new ContactPoint(cp.Point, cp.Normal * sign, cp.Separation));
        }
        var o1 = own.Object;
        var o2 = own.host?.Object;
        SendContactTo(o1);
        if (o2 != null && o2 != o1) SendContactTo(o2);
    }

    private void SendContactTo(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnContact(contact); }
            catch (Exception ex) { owner.Engine.ReportFault(c, "contact", ex); }
        }
    }
}
