/*
 * Tests how a passenger braces with the brake and glances at the driver when a camera zone is met.
 * Each test builds its own Seat, which puts a character with a trigger sphere, an Animator and a
 * BorakIkControl into a TruckRig and lets it settle for a second. Tests then set the brake or call
 * Zone and Leave, step the rig, and read Ik and Animator. Time passes only through the rig's
 * steps, so the durations in a test add up to its clock.
 */
using System.Numerics;
using Mirehaul.Content.Characters;
using Mirehaul.Game.Cockpit;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Tests.Animation;
using Mirehaul.Tests.Vehicle;

namespace Mirehaul.Tests.Cockpit;

public class PassengerIkTests
{
    /// <summary>
    /// One clip with a single key on the hips, so the clip itself brings no arm or head motion into
    /// the IK results.
    /// </summary>
    private static readonly AnimationClip Still = new() { name = "Still", tracks = [new AnimationTrack { bone = "Hips", keys = [new()] }] };

    /// <summary>A passenger in the test truck, with its sensing sphere, look points and a bracing point.</summary>
    private sealed class Seat
    {
        public Seat()
        {
            Rig = new TruckRig();
            var e = Rig.Engine;
            // The passenger is put together inside one batch, so its clip and its IK targets are
            // already set when the batch ends and the rig starts to settle.
            e.BeginBatch();
            var truck = Rig.Truck.Placement;
            Brace = Point("Brace", new(0.6f, 1.9f, 0.7f), truck);
            Forward = Point("LookForward", new(0.4f, 2.5f, 8f), truck);
            Driver = Point("LookDriver", new(-0.6f, 2.4f, 0.3f), truck);
            // LookPoint starts at the same spot as LookForward. The tests therefore compare
            // Ik.Target by reference, which tells the objects apart where positions could not.
            Look = Point("LookPoint", new(0.4f, 2.5f, 8f), truck);
            var boran = TestCharacter.Build(e, "Boran", parent: truck);
            boran.Placement.LocalPosition = new Vector3(0.4f, 0.8f, 0.2f);
            boran.AddComponent<SensorLayer>();
            var sensor = boran.AddComponent<SphereCollider>();
            sensor.Radius = 0.3f;
            sensor.IsTrigger = true;
            Animator = boran.AddComponent<Animator>();
            Animator.clips = [Still];
            Ik = boran.AddComponent<BorakIkControl>();
            Ik.rightHandObj = Brace;
            Ik.LookForward = Forward;
            Ik.LookDriver = Driver;
            Ik.lookObj = Look;
            e.EndBatch();
            Rig.Settle(1f);
        }

        public TruckRig Rig { get; }

        public SceneObject Brace { get; }

        public SceneObject Forward { get; }

        public SceneObject Driver { get; }

        public SceneObject Look { get; }

        public Animator Animator { get; }

        public BorakIkControl Ik { get; }

        private SceneObject Point(string name, Vector3 at, Placement parent)
        {
            var o = Rig.Engine.CreateObject(name, parent);
            o.Placement.LocalPosition = at;
            return o;
        }

        /// <summary>A camera zone around the passenger's seat; the truck stands in it from the next physics step.</summary>
        public void Zone()
        {
            var zone = Rig.Engine.CreateObject("CamZone");
            zone.Tag = "CamTrigger";
            zone.Layer = SensorLayer.CameraZones;
            zone.Placement.Position = Rig.Truck.Placement.Position;
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(8f, 8f, 12f);
            Zones.Add(zone);
            // A truck at rest sleeps; a moving one (as in a level) meets the zone. Nudge it awake.
            Rig.Truck.Placement.Position += new Vector3(0f, 0.001f, 0f);
        }

        public List<SceneObject> Zones { get; } = new();

        /// <summary>
        /// Removes the zones made so far and empties the list, so a later call of Zone enters a new
        /// object and Leave does not destroy an old one twice.
        /// </summary>
        public void Leave()
        {
            foreach (var z in Zones) Rig.Engine.Destroy(z);
            Zones.Clear();
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    public void The_braced_hand_weighs_as_much_as_the_brake(float brake)
    {
        var seat = new Seat();
        for (int i = 0; i < 3; i++)
        {
            // The input is written again before each step, so each of the three starts from the
            // wanted brake value.
            seat.Rig.Controller.brakeInput = brake;
            seat.Rig.Step();
        }
        Assert.Equal(brake, seat.Ik.Weight, 3);
        Assert.Equal(brake, seat.Animator.GetIKPositionWeight(IkGoal.RightHand), 3);
        Assert.Equal(brake, seat.Animator.GetIKRotationWeight(IkGoal.RightHand), 3);
    }

    [Fact]
    public void A_camera_zone_turns_the_look_to_the_driver_for_three_seconds_and_a_second_zone_does_not_restart_it()
    {
        var seat = new Seat();
        Assert.Same(seat.Forward, seat.Ik.Target);
        seat.Zone();
        // The glance does not start at once: at 0.1 s Once is already set but the target is still
        // ahead, and by 1.1 s it is the driver.
        seat.Rig.StepSeconds(0.1f);
        Assert.True(seat.Ik.Once);
        Assert.Same(seat.Forward, seat.Ik.Target);
        seat.Rig.StepSeconds(1f);
        Assert.Same(seat.Driver, seat.Ik.Target);
        seat.Leave();
        seat.Rig.StepSeconds(0.5f);
        // This second zone comes at 1.6 s, while the first glance is still running. With about a
        // second of delay and three of looking, a restart here would reach the 5.6 s named below.
        seat.Zone();
        // 4.2 s after the first zone: looking ahead again; a restarted look would last until 5.6 s.
        seat.Rig.StepSeconds(2.6f);
        Assert.Same(seat.Forward, seat.Ik.Target);
        seat.Leave();
        // Eight seconds outside a zone bring the clock to 12.2 s; by then Once has cleared, so the
        // next zone can start a new glance.
        seat.Rig.StepSeconds(8f);
        Assert.False(seat.Ik.Once);
        seat.Zone();
        seat.Rig.StepSeconds(1.2f);
        Assert.Same(seat.Driver, seat.Ik.Target);
        Assert.Equal(0, seat.Rig.Engine.FaultCount);
    }

    [Fact]
    public void A_camera_zone_stops_neither_the_truck_nor_a_ray()
    {
        var seat = new Seat();
        seat.Zone();
        seat.Rig.StepSeconds(1f);
        Assert.True(seat.Rig.Body.Velocity.Length() < 0.05f, $"the truck moves at {seat.Rig.Body.Velocity}");
        var world = PhysicsWorld.Of(seat.Rig.Engine);
        // The zone's box reaches 4 m to each side and 4 m up. A start 3 m aside and 5 m up is
        // therefore above the box, and the ray must pass down through it, beside the truck, to
        // reach the ground.
        var above = seat.Rig.Truck.Placement.Position + new Vector3(3f, 5f, 0f);
        Assert.True(world.Raycast(above, -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Ground", hit.Collider.Object.Name);
    }
}
