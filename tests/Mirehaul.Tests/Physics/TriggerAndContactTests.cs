/*
 * Checks which trigger and contact events the physics world raises, how often, and on which
 * objects. The tests mostly send a body through or onto something, run the fixture for a set time,
 * and compare the entries that EventLog components collected with the exact list expected, so a
 * repeated or missing event fails. Logs are attached before the run, because they have to be there
 * when the event is raised. Later classes cover wheels, kinematic sensors, copied vehicles, debug
 * geometry and callbacks that change the scene while events are being delivered. Start positions
 * and speeds are chosen so that the run time covers the whole passage.
 */
using System.Numerics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class TriggerAndContactTests
{
    [Fact]
    public void ABodyPassingThroughFiresEnterOnceAndExitOnceOnBothSides()
    {
        using var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        var zoneLog = zone.AddComponent<EventLog>();
        var rb = f.Box("Runner", new Vector3(-6, 0, 0), 2f, gravity: false);
        var runnerLog = rb.Object.AddComponent<EventLog>();
        rb.Velocity = new Vector3(5, 0, 0);
        // The runner touches the zone when its centre reaches x -2.5, after 0.7 s, and is clear at
        // 2.5, after 1.7 s; 3 s leaves time for a wrong second event to show.
        f.Run(3f);
        Assert.Equal(new[] { "enter Runner", "exit Runner" }, zoneLog.Entries);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, runnerLog.Entries);
        Assert.Same(rb.Object.GetComponent<BoxCollider>(), zoneLog.Entered[0]);
        Assert.Equal(5f, rb.Velocity.X, 3); // a trigger never pushes
    }

    [Theory]
    // zone shape, its size, whether it turns 45 degrees about the vertical
    [InlineData("box", 4f, false)]
    [InlineData("box", 20f, false)] // far larger than the runner: deep inside for seconds
    [InlineData("box", 4f, true)]
    [InlineData("sphere", 4f, false)]
    [InlineData("sphere", 20f, false)]
    [InlineData("capsule", 4f, false)]
    public void EveryZoneShapeSeesARunnerComeInStayAndLeave(string shape, float size, bool turned)
    {
        using var f = new PhysicsFixture();
        var zone = f.Engine.CreateObject("Zone");
        // Turned, the box reaches 2.83 m along x instead of 2, still short of the runner's leading
        // face at -3.5.
        if (turned) zone.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        Collider c = shape switch
        {
            "box" => zone.AddComponent<BoxCollider>(),
            "sphere" => zone.AddComponent<SphereCollider>(),
            _ => zone.AddComponent<CapsuleCollider>(),
        };
        switch (c)
        {
            case BoxCollider b: b.Size = new Vector3(size); break;
            case SphereCollider s: s.Radius = size / 2f; break;
            case CapsuleCollider k: k.Radius = size / 4f; k.Height = size; break;
        }
        c.IsTrigger = true;
        var log = zone.AddComponent<EventLog>();
        // The start leaves 1.5 m between the runner's face and an unturned zone's edge, whatever
        // the size, so the runner begins outside.
        var rb = f.Box("Runner", new Vector3(-size / 2f - 2f, 0, 0), 1f, gravity: false);
        rb.Velocity = new Vector3(2, 0, 0);
        // Halfway the runner is wholly inside; it must not have left.
        f.Run((size / 2f + 2f) / 2f);
        Assert.Equal(new[] { "enter Runner" }, log.Entries);
        // The same time again mirrors the approach, and 1.5 s more carries the runner 3 m further:
        // for size 20 it ends at x 15, well clear of the edge at 10.
        f.Run((size / 2f + 2f) / 2f + 1.5f);
        Assert.Equal(new[] { "enter Runner", "exit Runner" }, log.Entries);
    }

    [Theory]
    // the runner's path off the centre of a ball zone of radius 2 (up and sideways), whether it touches
    [InlineData(2.0f, false)] // inside the zone's box, outside the ball: its nearest corner passes 2.12 m off
    [InlineData(1.2f, true)]
    public void ARunnerThroughTheCornerOfAZonesBoxButOutsideItsShapeSeesNothing(float offset, bool touches)
    {
        using var f = new PhysicsFixture();
        var zone = f.Engine.CreateObject("Zone");
        var ball = zone.AddComponent<SphereCollider>();
        ball.Radius = 2f;
        ball.IsTrigger = true;
        var log = zone.AddComponent<EventLog>();
        var rb = f.Box("Runner", new Vector3(-4, offset, offset), 1f, gravity: false);
        rb.Velocity = new Vector3(4, 0, 0);
        // Two seconds take the runner from x -4 to 4, past the ball on both sides. At offset 1.2
        // its nearest edge passes 0.7 off in both directions, about 0.99 m from the centre line,
        // so it touches.
        f.Run(2f);
        Assert.Equal(touches ? new[] { "enter Runner", "exit Runner" } : [], log.Entries);
    }

    [Fact]
    public void AZoneOnALayerThatDoesNotMeetTheRunnersSeesNothing()
    {
        using var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.Layer = 8;
        var log = zone.AddComponent<EventLog>();
        var rb = f.Box("Runner", new Vector3(-4, 0, 0), 1f, gravity: false);
        rb.Object.Layer = 9;
        // The pair is switched off before the runner moves; its path still leads straight through
        // the zone, so only the layer rule can keep the log empty.
        f.World.SetLayerCollision(8, 9, false);
        rb.Velocity = new Vector3(4, 0, 0);
        f.Run(3f);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ABodyOutsideThatStaysOutsideFiresNothing()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var zoneLog = zone.AddComponent<EventLog>();
        // The near face stands at x 1.1 and the zone ends at 1.0: a gap of 0.1 m that must not
        // count as touching.
        f.Box("Near", new Vector3(1.6f, 0.5f, 0), 1f);
        f.Run(4f);
        Assert.Empty(zoneLog.Entries);
    }

    [Fact]
    public void ABodyFallingAsleepInsideGetsNoExit()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var zoneLog = zone.AddComponent<EventLog>();
        var rb = f.Box("Sleeper", new Vector3(0, 1.5f, 0), 1f);
        f.Run(6f);
        // Without this check the test could pass with a body that never slept, and would prove
        // nothing about sleep.
        Assert.True(rb.IsSleeping);
        Assert.Equal(new[] { "enter Sleeper" }, zoneLog.Entries);
        rb.WakeUp();
        f.Run(3f);
        Assert.Equal(new[] { "enter Sleeper" }, zoneLog.Entries);
        // The push shows that the zone still tracks the sleeper after sleep and waking: a real
        // departure has to give the one exit.
        rb.Velocity = new Vector3(0, 0, 8);
        f.Run(2f);
        Assert.Equal(new[] { "enter Sleeper", "exit Sleeper" }, zoneLog.Entries);
    }

    [Fact]
    public void EventsReachTheObjectCarryingTheBodyAndTheColliderObjectOnce()
    {
        using var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        f.Engine.BeginBatch();
        var root = f.Engine.CreateObject("Root");
        root.Placement.Position = new Vector3(-5, 0, 0);
        var part = f.Engine.CreateObject("Part", root.Placement);
        // The collider sits on the child and the body on the root, so the two logs stand for the
        // two different receivers of one event.
        part.AddComponent<SphereCollider>();
        var rb = root.AddComponent<RigidBody>();
        rb.UseGravity = false;
        f.Engine.EndBatch();
        var rootLog = root.AddComponent<EventLog>();
        var partLog = part.AddComponent<EventLog>();
        rb.Velocity = new Vector3(4, 0, 0);
        f.Run(3f);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, rootLog.Entries);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, partLog.Entries);
    }

    [Fact]
    public void AContactReportsBothCollidersPointsAndTheImpactSpeed()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        var rb = f.Box("Faller", new Vector3(0, 5.5f, 0), 3f);
        var log = rb.Object.AddComponent<EventLog>();
        f.Run(3f);
        // Single also demands that resting on the ground for the remaining time adds no further
        // reports.
        var c = Assert.Single(log.Contacts);
        Assert.Same(rb.Object.GetComponent<BoxCollider>(), c.Own);
        Assert.Same(ground.GetComponent<BoxCollider>(), c.Other);
        Assert.InRange(c.Points, 1, 4);
        // Fallen 5 m: about sqrt(2 g h) = 9.9 m/s.
        Assert.InRange(c.Speed, 9f, 10.5f);
        var g = Assert.Single(groundLog.Contacts);
        // Own and Other are seen from the receiver, so on the ground's side Own is the ground's
        // collider.
        Assert.Same(ground.GetComponent<BoxCollider>(), g.Own);
    }

    [Fact]
    public void ContactNormalPointsTowardTheReceiver()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box("Faller", new Vector3(0, 2, 0), 1f);
        var probe = rb.Object.AddComponent<NormalProbe>();
        f.Run(2f);
        // The ground lies below the faller, so a normal pointing toward the receiver points up;
        // the reverse sign would give about -1.
        Assert.True(probe.Normal.Y > 0.9f, probe.Normal.ToString());
        Assert.InRange(probe.Point.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void LayersThatDoNotCollidePassThrough()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        ground.Layer = 8;
        var rb = f.Box("Ghost", new Vector3(0, 1, 0), 1f);
        rb.Object.Layer = 9;
        f.World.SetLayerCollision(8, 9, false);
        f.Run(1f);
        Assert.True(rb.Placement.Position.Y < -1f);
        // The pair was set as (8, 9) and is asked as (9, 8): the rule must hold in both orders,
        // and leave a layer's collision with itself alone.
        Assert.False(f.World.LayersCollide(9, 8));
        Assert.True(f.World.LayersCollide(9, 9));
    }

    [Fact]
    public void ADisabledColliderLeavesTheWorldAndComesBack()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var rb = f.Box("B", new Vector3(0, 0.5f, 0), 1f);
        f.Run(0.5f);
        ground.GetComponent<BoxCollider>()!.Enabled = false;
        f.Run(0.5f);
        Assert.True(rb.Placement.Position.Y < 0f);
        // The box has sunk below the ground's surface by now, so it is lifted clear before the
        // ground returns; otherwise it would not land from above.
        rb.Placement.Position = new Vector3(0, 2, 0);
        ground.GetComponent<BoxCollider>()!.Enabled = true;
        f.Run(2f);
        Assert.InRange(rb.Placement.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Keeps the first point of the latest contact, so the test can read the geometry that the
    /// callback received.
    /// </summary>
    private sealed class NormalProbe : Mirehaul.Platform.Core.Component
    {
        public Vector3 Normal, Point;

        protected override void OnContact(Contact contact)
        {
            Normal = contact.Points[0].Normal;
            Point = contact.Points[0].Point;
        }
    }
}

public class SensingTests
{
    [Fact]
    public void AWheelEntersATriggerAsASphereOfItsRadius()
    {
        using var f = new PhysicsFixture();
        PhysicsScene.Terrain(f.Engine, 40, 2f, (_, _) => 0f);
        var truck = PhysicsScene.Truck(f.Engine, new Vector3(0, 0.35f, -20));
        var wheels = PhysicsScene.Wheels(truck);
        // A flat mud patch under the left wheels' path only.
        var mud = f.Trigger("Mud", new Vector3(-1.15f, 0.05f, 0), new Vector3(0.8f, 0.1f, 3f));
        mud.Tag = "Wheel";
        var mudLog = mud.AddComponent<EventLog>();
        var wheelLog = wheels[0].Object.AddComponent<EventLog>();
        var rightLog = wheels[1].Object.AddComponent<EventLog>();
        // Lets the truck settle on its wheels before it is sent off.
        f.Run(1f);
        truck.Velocity = truck.Placement.Forward * 8f;
        f.Run(6f);
        Assert.Equal(new[] { "enter Mud", "exit Mud" }, wheelLog.Entries);
        Assert.Empty(rightLog.Entries);
        Assert.Contains(wheels[0], mudLog.Entered);
        Assert.All(mudLog.Entered, c => Assert.IsType<WheelCollider>(c));
        // Three of the six wheels run on the left, and each must be counted once going in and once
        // coming out.
        Assert.Equal(3, mudLog.Entered.Count);
        Assert.Equal(3, mudLog.Exited.Count);
    }

    [Fact]
    public void AKinematicTriggerSphereSensesStaticScenery()
    {
        using var f = new PhysicsFixture();
        var wall = f.Engine.CreateObject("Wall");
        wall.Placement.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        f.Engine.BeginBatch();
        var cam = f.Engine.CreateObject("Camera");
        var sphere = cam.AddComponent<SphereCollider>();
        sphere.Radius = 0.35f;
        sphere.IsTrigger = true;
        var rb = cam.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        f.Engine.EndBatch();
        var log = cam.AddComponent<EventLog>();
        // The sphere overlaps the wall while its centre is between z 4.15 and 5.85. Moving 0.1 m
        // per step cannot jump over that stretch, and the run from 0 to 10 begins and ends outside
        // it.
        for (int i = 0; i <= 100; i++)
        {
            cam.Placement.Position = new Vector3(0, 0, i * 0.1f);
            f.RunSteps(1);
        }
        Assert.Equal(new[] { "enter Wall", "exit Wall" }, log.Entries);
    }

    [Fact]
    public void ACopiedTemplateTruckDrivesLikeTheOriginal()
    {
        using var f = new PhysicsFixture();
        PhysicsScene.Terrain(f.Engine, 40, 2f, (_, _) => 0f);
        var template = PhysicsScene.Truck(f.Engine, new Vector3(10, 0.35f, 0));
        var copy = f.Engine.Instantiate(template.Object).GetComponent<RigidBody>()!;
        // Moved before any step runs, so that the copy and its template are not simulated inside
        // each other.
        copy.Placement.Position = new Vector3(-10, 0.35f, 0);
        f.Run(2f);
        var wheels = copy.Object.GetComponentsInChildren<WheelCollider>();
        Assert.Equal(6, wheels.Length);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // The copied wheels must belong to the copy's own body, not still refer to the template's.
        Assert.Same(copy, wheels[0].AttachedRigidBody);
        Assert.Equal(template.Position.Y, copy.Position.Y, 3);
        Assert.Equal(template.Mass, copy.Mass);
    }

    [Fact]
    public void DebugGeometryCoversCollidersWheelsAndContacts()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Trigger("Zone", new Vector3(5, 1, 0), Vector3.One);
        PhysicsScene.Truck(f.Engine, new Vector3(0, 0.35f, 0));
        var box = f.Box("Crate", new Vector3(-5, 0.5f, 0), 1f);
        f.Run(0.5f);
        var lines = new List<DebugLine>();
        var points = new List<DebugPoint>();
        f.World.CollectDebugGeometry(lines, points, Vector3.Zero, 30f);
        // Ground, zone, chassis and crate boxes: 12 edges each; six wheels: a ray and a circle each.
        Assert.True(lines.Count >= 4 * 12 + 6 * 17, lines.Count.ToString());
        Assert.Contains(lines, l => l.Color.R == 1f && l.Color.G == 1f && l.Color.B < 0.5f); // the trigger
        Assert.True(points.Count >= 6 + 1, string.Join(";", points)); // wheel contacts and the crate's
        int before = lines.Count;
        // The call adds to the lists it is given. Nothing lies within 10 m of x 500, so an
        // unchanged count shows that the range is respected.
        f.World.CollectDebugGeometry(lines, points, new Vector3(500, 0, 0), 10f);
        Assert.Equal(before, lines.Count);
    }
}

public class CallbackChangesTests
{
    private sealed class MakeMovable : Mirehaul.Platform.Core.Component
    {
        protected override void OnContact(Contact contact)
        {
            var hit = contact.Other.Object;
            // The tag keeps the ground, which the rammer also touches, from becoming a body, and
            // the null test stops later contacts from adding a second one.
            if (hit.CompareTag("Rigider") && hit.GetComponent<RigidBody>() == null) hit.AddComponent<RigidBody>().Mass = 5f;
        }
    }

    private sealed class SwitchOffOnEnter : Mirehaul.Platform.Core.Component
    {
        public int Calls;

        protected override void OnTriggerEntered(Collider other)
        {
            Calls++;
            // Both sides of the pair are switched off while the event is still being delivered,
            // the hardest moment for the world to lose them.
            other.Enabled = false;
            GetComponent<Collider>()!.Enabled = false;
        }
    }

    [Fact]
    public void AStaticPropHitByTheTruckBodyCanBeMadeMovableInTheCallback()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var prop = f.Engine.CreateObject("Crate");
        prop.Tag = "Rigider";
        prop.Placement.Position = new Vector3(0, 0.5f, 0);
        prop.AddComponent<BoxCollider>();
        var rammer = f.Box("Rammer", new Vector3(-3, 0.6f, 0), 200f, new Vector3(1, 1.2f, 1));
        rammer.Object.AddComponent<MakeMovable>();
        f.Run(0.3f);
        // The rammer's face is 2 m from the crate, so at 8 m/s the hit comes after about 0.25 s.
        rammer.Velocity = new Vector3(8, 0, 0);
        f.Run(1.5f);
        var body = prop.GetComponent<RigidBody>();
        Assert.NotNull(body);
        Assert.Same(body, prop.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // A velocity change ignores mass. Only a crate that is now truly simulated can respond to
        // it.
        body.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        f.Run(0.5f);
        Assert.True(prop.Placement.Position.X > 0.5f, prop.Placement.Position.ToString());
    }

    [Fact]
    public void SwitchingCollidersOffInsideACallbackIsSafe()
    {
        using var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var handler = zone.AddComponent<SwitchOffOnEnter>();
        var a = f.Box("A", new Vector3(-3, 0, 0), 1f, gravity: false);
        var b = f.Box("B", new Vector3(3, 0, 0), 1f, gravity: false);
        var logA = a.Object.AddComponent<EventLog>();
        a.Velocity = new Vector3(3, 0, 0);
        b.Velocity = new Vector3(-3, 0, 0);
        f.Run(2f);
        // A and B both reach the zone after 0.5 s. The first event switches the zone off, so the
        // second must not be delivered.
        Assert.Equal(1, handler.Calls);
        // Which of the two comes first is left open, so A may have seen one enter or none;
        // switching off must not produce an exit.
        Assert.True(logA.Entries.Count <= 1);
        Assert.Empty(logA.Exited);
    }
}
