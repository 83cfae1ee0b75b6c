/*
 * Gives the physics tests a small world of their own and a recorder for its callbacks.
 * PhysicsFixture makes an engine, sets the fixed step and takes the physics world from that
 * engine; tests add ground, boxes and triggers, then advance time with Run or RunSteps. Disposing
 * the fixture disposes the engine. EventLog is added to an object in such a world and notes what
 * its callbacks bring, for the test to read afterwards.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

/// <summary>An engine with a physics world, stepped one fixed step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(float step = 0.02f)
    {
        Engine = new Engine();
        Engine.Time.FixedStep = step;
        World = PhysicsWorld.Of(Engine);
    }

    public Engine Engine { get; }

    public PhysicsWorld World { get; }

    public float Step => Engine.Time.FixedStep;

    public void Run(float seconds)
    {
        // Rounded, because a float quotient can fall just under a whole number and a plain cast
        // would lose a step. Half a second at 0.02 gives 25.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++) Engine.RunFrame(Step);
    }

    public void RunSteps(int steps)
    {
        for (int i = 0; i < steps; i++) Engine.RunFrame(Step);
    }

    public SceneObject Ground(float y = 0f, float half = 50f)
    {
        var o = Engine.CreateObject("Ground");
        // The box is 1 m thick, so its centre lies half a metre down and its top face is at y.
        o.Placement.Position = new Vector3(0, y - 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(half * 2, 1f, half * 2);
        return o;
    }

    public RigidBody Box(string name, Vector3 position, float mass = 1f, Vector3? size = null, bool gravity = true)
    {
        // Size, mass and gravity are set before the batch ends, so the body doesn't start with
        // default values.
        Engine.BeginBatch();
        var o = Engine.CreateObject(name);
        o.Placement.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        Engine.EndBatch();
        return rb;
    }

    public SceneObject Trigger(string name, Vector3 position, Vector3 size)
    {
        var o = Engine.CreateObject(name);
        o.Placement.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        return o;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts trigger and contact callbacks on its object.</summary>
internal sealed class EventLog : Component
{
    /// <summary>
    /// Keeps the three kinds of callback in one order of arrival, which the separate lists below
    /// can't show.
    /// </summary>
    public readonly List<string> Entries = new();
    public readonly List<Collider> Entered = new();
    public readonly List<Collider> Exited = new();
    public readonly List<(Collider Own, Collider Other, float Speed, int Points)> Contacts = new();

    protected override void OnTriggerEntered(Collider other)
    {
        Entered.Add(other);
        Entries.Add("enter " + other.Name);
    }

    protected override void OnTriggerExited(Collider other)
    {
        Exited.Add(other);
        Entries.Add("exit " + other.Name);
    }

    protected override void OnContact(Contact contact)
    {
        Contacts.Add((contact.Own, contact.Other, contact.RelativeSpeed, contact.PointCount));
        Entries.Add("contact " + contact.Other.Name);
    }
}
