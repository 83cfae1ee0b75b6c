using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirehaul.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// The engine's physics: a Jitter world stepped at the engine's fixed step, with the engine's
/// bodies, colliders, wheels and joints in it, and the trigger and contact callbacks.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSystem, ILifetimeObserver, IPlacementListener, IDisposable
{
    private readonly World world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    // Placements of static colliders changed since the last step (they tell the world).
    private readonly List<Placement> staticMoved = new();
    private readonly List<PhysicsJoint> joints = new();
    private readonly bool[] layerCollides = new bool[32 * 32];
    private readonly List<Collider> rehost = new();
    // Bodies Jitter had awake after the last step and the step before, the bodies that step
    // published, the bodies placed since the last step, and the bodies with wheels.
    private List<RigidBody> awake = new(), awakeBefore = new();
    private readonly List<RigidBody> moved = new();
    private readonly List<RigidBody> touched = new();
    private readonly List<RigidBody> wheeled = new();
    private int visit;
    private int nextColliderId = 1;
    private bool roomMade;

    internal PhysicsWorld(Engine engine)
    {
        Engine = engine;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = JVector.Zero, // bodies get gravity from the engine layer (see RigidBody.PreStep)
        };
        Array.Fill(layerCollides, true);
        pairs = new PairTracker(this, world, world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = pairs;
        world.BroadPhaseFilter = new LayerFilter(this);
        world.DynamicTree.Filter = PairFilter;
        world.PreSubStep += OnSubStep;
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        sweepPre = SweepPreFilter;
        sweepPost = SweepPostFilter;
    }

    /// <summary>The world of this engine (the engine makes it with itself).</summary>
    public static PhysicsWorld Of(Engine engine) => engine.Physics;

    public Engine Engine { get; }

    internal World Native => world;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public Vector3 BoundsMin { get; set; } = new(-100000f);

    public Vector3 BoundsMax { get; set; } = new(100000f);

    /// <summary>Physics debug drawing is wanted (the desktop host toggles and draws it).</summary>
    public bool DebugOverlay { get; set; }

    public long StepCount { get; private set; }

    /// <summary>Used where a collider has no material.</summary>
    public PhysicsMaterial DefaultMaterial { get; } = new("Default", 0.6f, 0f);

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "layers are 0..31");
        layerCollides[layerA * 32 + layerB] = collide;
        layerCollides[layerB * 32 + layerA] = collide;
    }

    public bool LayersCollide(int layerA, int layerB) => layerCollides[(layerA & 31) * 32 + (layerB & 31)];

    internal bool InsideBounds(JVector p)
    {
        var min = BoundsMin;
        var max = BoundsMax;
        return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
    }

    // ---- stepping ------------------------------------------------------------------------

    public void Simulate(float step)
    {
        StepCount++;
        // Every engine has a world; one with nothing in it (a menu, a UI test) has nothing to step.
        if (bodies.Count == 0 && staticColliders.Count == 0 && joints.Count == 0 && rehost.Count == 0) return;
        for (int i = 0; i < staticMoved.Count; i++)
        {
            staticMoved[i].StaticQueued = false;
            SyncStaticsOn(staticMoved[i]);
        }
        staticMoved.Clear();
        // Only bodies that were awake or that something moved need a look before the step; a
        // sleeping body nobody touched is where the step left it.
        visit++;
        for (int i = 0; i < awake.Count; i++)
            if (Visit(awake[i])) awake[i].PreStep(step);
        for (int i = 0; i < touched.Count; i++)
        {
            var rb = touched[i];
            rb.touched = false;
            if (Visit(rb)) rb.PreStep(step);
        }
        touched.Clear();
        if (rehost.Count > 0) Rehost();
        // Joints are made once the bodies stand where the game put them (a teleport is taken up above).
        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].EnsureCreated();
            joints[i].MatchSoftness();
        }
        pairs.BeginStep();
        world.Step(step, false);

        // Publish what Jitter moved: the bodies awake now, and those that fell asleep in this
        // step (their last pose, so the shown one settles on it).
        (awake, awakeBefore) = (awakeBefore, awake);
        awake.Clear();
        bool woke = false;
        foreach (var jb in world.RigidBodies.Active)
        {
            if (jb.Tag is not RigidBody rb || rb.body != jb) continue;
            awake.Add(rb);
            woke |= rb.awakeStep != StepCount - 1;
            rb.awakeStep = StepCount;
        }
        visit++;
        moved.Clear();
        for (int i = 0; i < awake.Count; i++)
            if (Visit(awake[i])) moved.Add(awake[i]);
        for (int i = 0; i < awakeBefore.Count; i++)
            if (Visit(awakeBefore[i])) moved.Add(awakeBefore[i]);
        for (int i = 0; i < moved.Count; i++) moved[i].PostStep(this);
        KeepOwnPoses();
        pairs.SenseKinematic(awake, world.DynamicTree);
        pairs.EndStep(woke);
        pairs.Deliver();
    }

    private bool Visit(RigidBody rb)
    {
        if (rb.body == null || rb.world != this || rb.visit == visit) return false;
        rb.visit = visit;
        return true;
    }

    /// <summary>A body's placement changed (the game, a parent's move, or the world's own write).</summary>
    internal void Touch(RigidBody rb)
    {
        if (rb.touched || rb.body == null) return;
        rb.touched = true;
        touched.Add(rb);
    }

    internal void WheelsCame(RigidBody rb)
    {
        if (!wheeled.Contains(rb)) wheeled.Add(rb);
    }

    internal void WheelsGone(RigidBody rb) => wheeled.Remove(rb);

    /// <summary>Runs inside the Jitter step (one sub-step), after its sleep check and before its solver.</summary>
    private void OnSubStep(TimeStep ts)
    {
        float dt = ts.SubstepDt;
        var g = Gravity;
        foreach (var jb in world.RigidBodies.Active)
            if (jb.Tag is RigidBody rb && rb.body == jb) rb.Integrate(dt, g);
        // Every wheeled body, asleep or not: a sleeping truck wakes when its wheels are driven.
        for (int i = 0; i < wheeled.Count; i++)
        {
            var wheels = wheeled[i].wheels;
            for (int k = 0; k < wheels.Count; k++) wheels[k].Suspend(dt);
        }
        for (int i = 0; i < wheeled.Count; i++)
        {
            var wheels = wheeled[i].wheels;
            for (int k = 0; k < wheels.Count; k++) wheels[k].Grip(dt);
        }
    }

    public void AfterSteps(float alpha)
    {
        for (int i = 0; i < moved.Count; i++) moved[i].ShowInterpolated(alpha);
        KeepOwnPoses();
    }

    /// <summary>Bodies below another body were carried by its move; only moved ones can need it.</summary>
    private void KeepOwnPoses()
    {
        for (int i = 0; i < touched.Count; i++) touched[i].KeepOwnPose();
    }

    // ---- membership ----------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.body != null) return;
        rb.world = this;
        rb.CreateBody(this);
        bodies.Add(rb);
        // Room for every body in the step's lists, so none grows in a step.
        awake.EnsureCapacity(bodies.Count);
        awakeBefore.EnsureCapacity(bodies.Count);
        moved.EnsureCapacity(bodies.Count);
        touched.EnsureCapacity(bodies.Count);
        Touch(rb);
        // Colliders below that belong to this body leave their static bodies or their former host.
        var found = rb.Object.GetComponentsInChildren<Collider>();
        foreach (var c in found)
        {
            if (c.world != this || !c.joined || c.host == rb) continue;
            if (NearestBody(c) != rb) continue;
            Unhost(c);
            Host(c);
        }
        foreach (var j in joints) j.BodiesChanged();
    }

    internal void CentreOfMassMoved(RigidBody rb)
    {
        foreach (var j in joints) j.Remake(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.body == null) return;
        carried.AddRange(rb.colliders);
        foreach (var c in carried)
        {
            pairs.Forget(c);
            rb.Detach(c);
        }
        foreach (var j in joints) j.BodyRemoved(rb);
        rb.DestroyBody(world);
        bodies.Remove(rb);
        moved.Remove(rb);
        // What it carried falls back to the next body above, or becomes static.
        foreach (var c in carried) if (c.joined) Host(c);
        carried.Clear();
    }

    // The colliders of a body being removed (kept, so a chip's removal allocates nothing).
    private readonly List<Collider> carried = new();

    internal void AddCollider(Collider c)
    {
        if (c.world == this && c.joined) return;
        c.world = this;
        c.joined = true;
        if (c.id == 0) c.id = nextColliderId++;
        Host(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this || !c.joined) return;
        c.joined = false;
        pairs.Forget(c);
        Unhost(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.world != this || !c.joined) return;
        if (c.host != null) c.host.RebuildShape(c);
        else
        {
            pairs.Forget(c);
            RemoveStatic(c);
            AddStatic(c);
        }
    }

    /// <summary>A collider moved to another place in the hierarchy is hosted again before the step.</summary>
    internal void QueueRehost(Collider c)
    {
        if (!rehost.Contains(c)) rehost.Add(c);
    }

    private void Rehost()
    {
        foreach (var c in rehost)
        {
            if (!c.joined) continue;
            Unhost(c);
            Host(c);
        }
        rehost.Clear();
    }

    internal void AddJoint(PhysicsJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        j.EnsureCreated();
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        j.DestroyJoint();
        joints.Remove(j);
    }

    public void OnComponentDestroyed(Component component)
    {
        switch (component)
        {
            case Collider c: RemoveCollider(c); break;
            case RigidBody rb: RemoveBody(rb); break;
            case PhysicsJoint j: RemoveJoint(j); break;
        }
    }

    internal static RigidBody? NearestBody(Collider c)
    {
        for (var p = c.Placement; p != null; p = p.Parent)
        {
            var rb = p.Object.GetComponent<RigidBody>();
            if (rb != null && rb.IsAlive && rb.body != null) return rb;
        }
        return null;
    }

    private void Host(Collider c)
    {
        var rb = NearestBody(c);
        if (c is WheelCollider && rb == null)
        {
            Engine.Log.Warning($"physics: wheel collider on '{c.Object.Path}' has no rigid body above it and does nothing");
            return;
        }
        if (rb != null && c.CanBeDynamic)
        {
            rb.Attach(c);
            return;
        }
        AddStatic(c);
    }

    private void AddStatic(Collider c)
    {
        c.BuildStatic(this);
        staticColliders.Add(c);
        staticMoved.EnsureCapacity(staticColliders.Count); // all of them may move in one step
        c.Placement.StaticListener = this;
    }

    private void Unhost(Collider c)
    {
        if (c.host != null) c.host.Detach(c);
        if (c.staticBodies.Count > 0 || staticColliders.Contains(c)) RemoveStatic(c);
    }

    private void RemoveStatic(Collider c)
    {
        foreach (var b in c.staticBodies) world.Remove(b);
        c.staticBodies.Clear();
        c.shapes.Clear();
        staticColliders.Remove(c);
        var p = c.Placement;
        if (p.StaticListener == this && !HasStaticBesides(c)) p.StaticListener = null;
    }

    /// <summary>Another collider on <paramref name="c"/>'s object stands static in this world.</summary>
    private bool HasStaticBesides(Collider c)
    {
        var list = c.Object.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider other && other != c && IsStaticHere(other)) return true;
        return false;
    }

    private bool IsStaticHere(Collider c) => c.world == this && c.joined && c.host == null && c is not WheelCollider;

    void IPlacementListener.PlacementChanged(Placement placement)
    {
        if (placement.StaticQueued) return;
        placement.StaticQueued = true;
        staticMoved.Add(placement);
    }

    private void SyncStaticsOn(Placement p)
    {
        var list = p.Object.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && IsStaticHere(c)) SyncStatic(c);
    }

    /// <summary>A static body for a collider that no rigid body carries.</summary>
    internal JBody CreateStaticBody(Collider c)
    {
        var b = NewBody();
        b.MotionType = MotionType.Static;
        b.Tag = c;
        var p = c.Placement;
        b.Position = p.Position;
        b.Orientation = p.Rotation;
        // Asleep from the next step on, rather than after a second of updating its every shape;
        // its shapes rest in the broad phase from the start (see RestShapes).
        b.SetActivationState(false);
        c.staticBodies.Add(b);
        c.syncedVersion = p.Version;
        c.syncedScale = Vector3.Abs(p.LossyScale);
        return b;
    }

    /// <summary>A Jitter body with room for its first contacts (see <see cref="ContactRoom"/>).</summary>
    internal JBody NewBody()
    {
        // Every body is made here: the first one finds the world empty, as the pools' growing needs
        // it, and a world that never holds a body (a menu's) never pays for it.
        if (!roomMade)
        {
            roomMade = true;
            ContactRoom.Grow(world);
        }
        var b = world.CreateRigidBody();
        ContactRoom.Reserve(b);
        return b;
    }

    internal void AddStaticShape(Collider c, JBody b, RigidBodyShape shape)
    {
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shapes.Add(shape);
        world.DynamicTree.DeactivateProxy(shape);
    }

    /// <summary>
    /// A static body's shapes join the broad phase awake (the body sleeps only from the next
    /// step on), and the first step after a level's load then refits every one of its hundreds
    /// of thousands of ground triangles. A static shape never leaves its box: it rests at once.
    /// </summary>
    internal void RestShapes<T>(List<T> shapes) where T : RigidBodyShape
    {
        for (int i = 0; i < shapes.Count; i++) world.DynamicTree.DeactivateProxy(shapes[i]);
    }

    private void SyncStatic(Collider c)
    {
        var p = c.Placement;
        if (p.Version == c.syncedVersion) return;
        if (c.CanBeDynamic && NearestBody(c) != null)
        {
            // Put under a rigid body: it joins that body's compound.
            c.syncedVersion = p.Version;
            QueueRehost(c);
            return;
        }
        if (Vector3.DistanceSquared(Vector3.Abs(p.LossyScale), c.syncedScale) > 1e-10f)
        {
            RebuildCollider(c);
            return;
        }
        c.syncedVersion = p.Version;
        foreach (var b in c.staticBodies)
        {
            b.Position = p.Position;
            b.Orientation = p.Rotation;
        }
    }

    /// <summary>Friction and bounciness of the body follow its collider's material (per body in Jitter).</summary>
    internal void ApplyMaterial(Collider c)
    {
        var m = c.Material ?? DefaultMaterial;
        foreach (var b in c.staticBodies)
        {
            b.Friction = m.Friction;
            b.Restitution = m.Bounciness;
        }
        if (c.host?.body is { } hb && c.IsSolid)
        {
            hb.Friction = m.Friction;
            hb.Restitution = m.Bounciness;
        }
    }

    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy) => (proxy as IColliderShape)?.Collider;

    public void Dispose()
    {
        world.Dispose();
    }

    /// <summary>
    /// Which overlapping proxies the tree keeps as pairs. Two static shapes never meet, and the
    /// terrain's triangles overlap their neighbours by the thousand: keeping those pairs out
    /// spares every step after a static build from pruning them again.
    /// </summary>
    private static bool PairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape { RigidBody.MotionType: MotionType.Static }
            && proxyB is RigidBodyShape { RigidBody.MotionType: MotionType.Static }) return false;
        // A wheel's sensing sphere only ever meets trigger zones; kept out of the pairs here, it
        // does not hold the few hundred ground triangles under a truck as pairs every step.
        if (IsWheelSensor(proxyA) && !IsZone(proxyB) || IsWheelSensor(proxyB) && !IsZone(proxyA)) return false;
        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    private static bool IsWheelSensor(IDynamicTreeProxy proxy) => proxy is IColliderShape { Collider: WheelCollider };

    private static bool IsZone(IDynamicTreeProxy proxy) => proxy is IColliderShape { Collider: { IsTrigger: true } c } && c is not WheelCollider;

    /// <summary>
    /// Skips pairs before the costly narrow phase: layers that do not collide, two trigger zones,
    /// and a wheel's sensing sphere against anything but a trigger zone. A pair with one trigger
    /// zone is only tested for overlap here: it makes no contact, and Jitter's contact search
    /// for a truck sunk deep in a mud zone's box costs several times the overlap test.
    /// </summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public LayerFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Collider;
            var cb = b.Collider;
            bool zoneA = ca.IsTrigger && ca is not WheelCollider, zoneB = cb.IsTrigger && cb is not WheelCollider;
            if (zoneA && zoneB) return false;
            if ((ca is WheelCollider && !zoneB) || (cb is WheelCollider && !zoneA)) return false;
            if (!owner.LayersCollide(ca.Object.Layer, cb.Object.Layer)) return false;
            if (!zoneA && !zoneB) return true;
            if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb) owner.pairs.SenseZone(ca, cb, sa, sb);
            return false;
        }
    }
}
