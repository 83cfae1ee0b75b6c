/*
 * Drives shipped stages to their roadside events and checks what happens from the trigger to the
 * finished repair. EventStage loads a stage, finds the event's zone, repair spot, truck and dialog
 * box, and adds a bot. Its DriveIn runs frames until the event fires and returns that scaled time,
 * from which the tests count their checkpoints, often 0.05 s before and after an expected moment.
 * A test that works the repair button itself must dismiss the bot first. Foreign bodies sent
 * through a zone carry a TriggerProbe, which proves that they did enter it.
 */
using System.Numerics;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Story;
using Mirehaul.Game.Vehicle;
using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Tests.Levels;
using ControlSource = Mirehaul.Game.Controls.ControlSource;

namespace Mirehaul.Tests.Story;

/// <summary>A shipped stage that holds a roadside event, driven by the bot up to it.</summary>
internal sealed class EventStage : IDisposable
{
    public EventStage(int level, int stage, Type kind)
    {
        Engine = StageDrive.Load(level, stage);
        // Compares the exact type, so a subclass does not match, and Single throws unless the
        // stage holds exactly one such event.
        Event = (Component)Engine.FindComponents<Component>(includeInactive: true).Single(c => c.GetType() == kind);
        Zone = Event.Object;
        // The repair spot is the zone's first child by position, not by name; the order of the
        // children in the scene therefore matters.
        Spot = Zone.Placement.GetChild(0).Object.GetComponent<RepairSpot>()!;
        Car = Engine.FindWithTag("Player")!.GetComponent<VLK_CarControllerV3>()!;
        Box = Engine.Find(typeWriter.DialogBoxName)!.GetComponent<typeWriter>()!;
        Bot = Engine.CreateObject("Bot").AddComponent<StageBot>();
    }

    public Engine Engine { get; }
    public Component Event { get; }
    public SceneObject Zone { get; }
    public RepairSpot Spot { get; }
    public VLK_CarControllerV3 Car { get; }
    public typeWriter Box { get; }
    public StageBot Bot { get; }

    /// <summary>Scaled seconds since the run began.</summary>
    public double Now => Engine.Time.Time;

    /// <summary>
    /// Both kinds of event keep a flag that they have gone off. A kind not listed here reads as not
    /// fired, so DriveIn would run out of time for it.
    /// </summary>
    public bool Fired => Event switch
    {
        TruckStop stop => stop.once,
        l2s6zilboz breakdown => breakdown.once,
        _ => false,
    };

    /// <summary>The characters of the box's line drawn so far.</summary>
    public string Line => Box.messagetext!.text[..Box.messagetext.ShownCharacters];

    /// <summary>Lets the bot drive until the event fires; returns the scaled time of that frame.</summary>
    public double DriveIn()
    {
        // The flag is looked at before every frame, so the time returned is that of the frame in
        // which the event went off.
        Assert.True(RunUntil(() => Fired, 200f), "the truck never set the event off");
        return Now;
    }

    public bool RunUntil(Func<bool> condition, float seconds)
    {
        // Counts frames and not scaled time, so it ends even when the clock stands still. The
        // condition is tested once more after the last frame.
        for (int i = 0, n = (int)(seconds / StageDrive.Frame); i < n; i++)
        {
            if (condition()) return true;
            Engine.RunFrame(StageDrive.Frame);
        }
        return condition();
    }

    /// <summary>Runs frames until <paramref name="at"/> scaled seconds of the run.</summary>
    public void RunTo(double at)
    {
        while (Now < at - 1e-6) Engine.RunFrame(StageDrive.Frame);
    }

    /// <summary>
    /// RunTo waits for the scaled clock, so the time scale must be above 0 here; at 0 the loop
    /// would not end.
    /// </summary>
    public void Run(float seconds) => RunTo(Now + seconds);

    /// <summary>The bot goes: a test works the controls itself.</summary>
    public void DismissBot()
    {
        // Lets go of what the bot was holding before it is removed, so that no pedal or button
        // stays pressed in its name; then one frame runs before the test takes over.
        OnScreenControls.Find(Engine, ControlSource.Bot)!.ReleaseAll();
        Engine.Destroy(Bot.Object);
        Engine.RunFrame(StageDrive.Frame);
    }

    /// <summary>Metres the truck's origin is past the zone, along the zone's forward.</summary>
    public float Along() => Vector3.Dot(Car.Placement.Position - Zone.Placement.Position, Zone.Placement.Forward);

    /// <summary>Puts the truck 9 m back before the zone and pushes it on until its body reaches into the zone.</summary>
    public void DriveThroughAgain()
    {
        var zone = Zone.Placement;
        // Set 0.7 m above the zone's origin and with its present rotation, so the truck is
        // expected to stand roughly along the zone already.
        Car.Placement.SetPositionAndRotation(zone.Position + zone.Up * 0.7f - zone.Forward * 9f, Car.Placement.Rotation);
        // At 6 m/s the 7 m from -9 m to -2 m would take a little over a second; the 8 s allowed
        // below leave room for the ground to slow the truck.
        Car.rigid!.Velocity = zone.Forward * 6f;
        Engine.RunFrame(StageDrive.Frame);
        // Confirms that the truck really stands before the zone after a frame, or passing -2 m
        // would prove no second entry.
        Assert.InRange(Along(), -9.5f, -8f);
        // The body reaches 3.6 m ahead of the origin: past -2 m it stands over the zone's middle.
        Assert.True(RunUntil(() => Along() > -2f, 8f), $"the truck did not reach the zone again ({Along():F1} m)");
        // One more second, in which an event wrongly set off again would show its effects.
        Run(1f);
    }

    public void Dispose() => Engine.Dispose();
}

public class TruckStopTests
{
    // The five lines as the game says them, with their speakers; each stays 2 s, the last 4 s.
    public static TheoryData<int, int, Type, string[], float> Stops => new()
    {
        { 1, 4, typeof(Stage4TruckStop), Stage4Lines, 0f },
        { 1, 4, typeof(Stage4TruckStop), Stage4Lines, 4.5f },
        { 1, 16, typeof(Stage16TruckStop), Stage16Lines, 0f },
        { 1, 16, typeof(Stage16TruckStop), Stage16Lines, 8.2f },
    };

    /// <summary>
    /// Declared below Stops, yet already filled when the data are read, because Stops is built anew
    /// on each read and not while the class is initialised.
    /// </summary>
    private static readonly string[] Stage4Lines =
    [
        "Come on big boy!",
        "What is happening?",
        "Looks like there's water in a place he shouldn't have.",
        "What are we gonna do?",
        "I can't leave you or the truck alone. We'll think of something.",
    ];

    private static readonly string[] Stage16Lines =
    [
        "Engine stopped.",
        "Do you think we have the bad luck?",
        "I don't know, boy. But the engine doesn't work!",
        "What are we going to do?",
        "I guess you need to repair it again.",
    ];

    /// <summary>
    /// The box keeps the speaker with a colon and a space in its Name, while the label shows the
    /// bare name; the two arrays follow the order of the lines.
    /// </summary>
    private static readonly string[] Prefixes = ["Ulvi: ", "Boran: ", "Ulvi: ", "Boran: ", "Ulvi: "];
    private static readonly string[] Names = ["Ulvi", "Boran", "Ulvi", "Boran", "Ulvi"];

    /// <summary>
    /// Driving in kills the engine, takes the controls and puts smoke on the truck; the lines come at
    /// 1, 3, 5, 7 and 9 s and the repair spot at 13 s. A pause (time scale 0) somewhere in the middle
    /// freezes it all, so in scaled time nothing moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void The_stop_kills_the_engine_smokes_and_plays_its_five_lines_to_the_repair_spot_at_13_s(int level, int stage, Type kind, string[] lines, float pauseAt)
    {
        using var s = new EventStage(level, stage, kind);
        // The zero point of the timetable; all later moments are offsets from it in scaled
        // seconds.
        double t0 = s.DriveIn();
        Assert.False(s.Car.engineRunning);
        Assert.False(s.Car.canControl);
        var smoke = s.Car.Object.GetComponentInChildren<EngineSmoke>();
        Assert.NotNull(smoke);
        Assert.Same(s.Car.Placement, smoke.Placement.Parent);
        Assert.True(Vector3.Distance(smoke.Placement.Position, s.Car.Placement.Position) < 0.05f, "the smoke sits at the truck's origin");
        // The plume is checked after one more frame, against the smoke's engineOffset taken in the
        // truck's own space.
        s.Engine.RunFrame(StageDrive.Frame);
        var bonnet = s.Car.Placement.TransformPoint(smoke.engineOffset);
        Assert.True(Vector3.Distance(smoke.plume!.Position, bonnet) < 0.1f, "the plume rises from the engine");
        Assert.True(smoke.plume.Object.GetComponent<Platform.Rendering.ParticleSystem>()!.emitting);

        bool paused = false;
        // Runs to a moment like RunTo, but puts the pause in once, on the first step that would
        // pass it. With pauseAt 4.5 the steps to 2.95 and 3.9 go straight through; the step to
        // 4.95 stops at 4.5, pauses, then goes on.
        void To(double at)
        {
            if (!paused && pauseAt > 0f && t0 + pauseAt <= at)
            {
                s.RunTo(t0 + pauseAt);
                string before = s.Line;
                double frozen = s.Now;
                s.Engine.Time.Scale = 0f;
                // Frames are counted here because the scaled clock stands still. As it does, the
                // expected times after the pause need no shift.
                for (int i = 0; i < 300; i++) s.Engine.RunFrame(StageDrive.Frame);
                Assert.Equal(frozen, s.Now);
                Assert.Equal(before, s.Line);
                Assert.False(s.Spot.Object.ActiveSelf);
                s.Engine.Time.Scale = 1f;
                paused = true;
            }
            s.RunTo(at);
        }

        for (int i = 0; i < lines.Length; i++)
        {
            // Gives 1, 3, 5, 7 and 9 s after the trigger for i from 0 to 4.
            double start = t0 + 1 + 2 * i;
            To(start - 0.05);
            Assert.NotEqual(lines[i], s.Line);
            // Typed at 0.01 s a character: the longest line is whole well within its hold.
            To(start + 0.9);
            Assert.Equal(lines[i], s.Line);
            Assert.Equal(Prefixes[i], s.Box.Name);
            Assert.Equal(Names[i], s.Box.speakerLabel!.text);
            Assert.True(s.Box.avatar!.Object.ActiveSelf, $"line {i + 1} shows a portrait");
            // Lines with an even index are Ulvi's, the odd ones Boran's.
            Assert.Equal(i % 2 == 0 ? s.Box.Ulvi : s.Box.Boran, s.Box.avatar.sprite);
        }
        // The last line comes at 9 s and holds for 4 s, which leads to the spot at 13 s. Then the
        // portrait goes but the text stays, and the controls stay off until the repair.
        To(t0 + 12.95);
        Assert.False(s.Spot.Object.ActiveSelf);
        To(t0 + 13.05);
        Assert.True(s.Spot.Object.ActiveSelf);
        Assert.False(s.Box.avatar!.Object.ActiveSelf);
        Assert.Equal(lines[^1], s.Line);
        Assert.False(s.Car.canControl);
        Assert.Equal(0, s.Engine.FaultCount);
    }

    [Theory]
    [InlineData(1, 4, typeof(Stage4TruckStop))]
    [InlineData(1, 16, typeof(Stage16TruckStop))]
    public void Another_body_crossing_the_zone_does_nothing_and_leaves_the_stop_for_the_truck(int level, int stage, Type kind)
    {
        using var s = new EventStage(level, stage, kind);
        var zone = s.Zone.Placement;
        var crate = s.Engine.CreateObject("Crate");
        // Starts 6 m before the zone and flies without gravity at 6 m/s, so it is at the middle
        // after about 1 s and some 9 m beyond it after the 2.5 s run.
        crate.Placement.Position = zone.Position + zone.Up * 2f - zone.Forward * 6f;
        crate.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var probe = crate.AddComponent<TriggerProbe>();
        var body = crate.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = zone.Forward * 6f;
        s.Run(2.5f);
        // Without this, a crate that missed the zone would pass the checks below just as well.
        Assert.Contains(s.Zone, probe.Entered);
        Assert.False(s.Fired);
        Assert.Null(s.Car.Object.GetComponentInChildren<EngineSmoke>());
        Assert.True(s.Car.canControl);

        // The foreign body must not have used up the one-time event.
        s.DriveIn();
        Assert.False(s.Car.canControl);
    }

    /// <summary>After the stop the bot repairs the truck; put back before the zone and pushed into it again, the truck is left alone.</summary>
    [Theory]
    [InlineData(1, 4, typeof(Stage4TruckStop))]
    [InlineData(1, 16, typeof(Stage16TruckStop))]
    public void Driving_into_the_zone_again_does_nothing(int level, int stage, Type kind)
    {
        using var s = new EventStage(level, stage, kind);
        s.DriveIn();
        // The repaired flag alone is not enough: the engine comes back later than the controls,
        // and the second pass needs it running.
        Assert.True(s.RunUntil(() => s.Spot.repaired && s.Car.engineRunning, 30f), "the bot did not repair the truck");
        string line = s.Line;
        s.DriveThroughAgain();
        Assert.True(s.Car.canControl);
        Assert.True(s.Car.engineRunning);
        Assert.Equal(line, s.Line);
        // Looks at the particles under an EngineSmoke alone; others on the truck may go on
        // emitting.
        Assert.DoesNotContain(s.Car.Object.GetComponentsInChildren<Platform.Rendering.ParticleSystem>(), p => p.emitting && p.GetComponentInParent<EngineSmoke>() != null);
        Assert.False(s.Engine.FindComponent<RepairPanel>()!.IsOpen);
        Assert.Equal(0, s.Engine.FaultCount);
    }
}

public class BreakdownTests
{
    private const string Line = "That was the rear axle! It broke, we can't go on like this.";

    /// <summary>
    /// The four wheels the breakdown bends: both rear ones and the first two extra ones. Needs at
    /// least two extra wheels in the array, or the indexing throws.
    /// </summary>
    private static VLK_WheelCollider[] Broken(VLK_CarControllerV3 car) =>
        [car.RearLeftWheelCollider!, car.RearRightWheelCollider!, car.ExtraRearWheelsCollider[0], car.ExtraRearWheelsCollider[1]];

    [Fact]
    public void The_axle_breaks_at_once_the_controls_go_at_2_s_the_truck_is_held_at_4_s_Ulvi_speaks_at_5_s_and_the_repair_spot_comes_at_9_s()
    {
        using var s = new EventStage(2, 6, typeof(l2s6zilboz));
        float torque = s.Car.engineTorque;
        // A torque of 0 from the start would make the later check for 0 worthless.
        Assert.True(torque > 0f);
        // A front wheel serves as the control: its camber and radius must stay as they were.
        var front = s.Car.FrontLeftWheelCollider!;
        float frontCamber = front.camber, frontRadius = front.wheelCollider.Radius;
        double t0 = s.DriveIn();
        foreach (var wheel in Broken(s.Car))
        {
            Assert.Equal(20f, wheel.camber);
            Assert.Equal(0.2f, wheel.wheelCollider.Radius);
        }
        Assert.Equal(frontCamber, front.camber);
        Assert.Equal(frontRadius, front.wheelCollider.Radius);
        Assert.Equal(0f, s.Car.engineTorque);

        s.RunTo(t0 + 1.95);
        // For the first two seconds the driver still has the controls, although the engine already
        // gives no torque.
        Assert.True(s.Car.canControl);
        s.RunTo(t0 + 2.05);
        Assert.False(s.Car.canControl);
        s.RunTo(t0 + 3.95);
        Assert.False(s.Car.rigid!.IsKinematic);
        // Off the mud the wheels would grow back to their size; broken ones stay on their hubs.
        Assert.All(Broken(s.Car), w => Assert.Equal(0.2f, w.wheelCollider.Radius));
        s.RunTo(t0 + 4.05);
        // Held means the body is kinematic, so forces no longer move it.
        Assert.True(s.Car.rigid.IsKinematic);
        s.RunTo(t0 + 4.95);
        Assert.NotEqual(Line, s.Line);
        // 0.9 s after the line begins; its 59 characters take about 0.59 s at 0.01 s each.
        s.RunTo(t0 + 5.9);
        Assert.Equal(Line, s.Line);
        Assert.Equal("Ulvi: ", s.Box.Name);
        Assert.Equal("Ulvi", s.Box.speakerLabel!.text);
        Assert.Equal(s.Box.Ulvi, s.Box.avatar!.sprite);
        s.RunTo(t0 + 8.95);
        Assert.False(s.Spot.Object.ActiveSelf);
        s.RunTo(t0 + 9.05);
        Assert.True(s.Spot.Object.ActiveSelf);
        Assert.Equal(0, s.Engine.FaultCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_fewer_than_two_extra_rear_wheels_it_says_so_once_and_breaks_the_wheels_there_are(int extra)
    {
        using var s = new EventStage(2, 6, typeof(l2s6zilboz));
        // Keeps the full array. The range below copies its first elements into a new one, so the
        // wheels taken away from the truck can still be looked at.
        var all = s.Car.ExtraRearWheelsCollider;
        // Read from the second wheel but also compared with the first when extra is 0, so both
        // must start with the same camber.
        float untouched = all[1].camber;
        s.Car.ExtraRearWheelsCollider = all[..extra];
        double t0 = s.DriveIn();
        var said = s.Engine.Log.Recent.Where(l => l.Contains($"has {extra} extra rear wheels, the breakdown expects 2", StringComparison.Ordinal)).ToArray();
        // Exactly one line, and it carries the zone's path, so a level maker can find the place.
        Assert.Single(said);
        Assert.Contains(s.Zone.Path, said[0]);
        Assert.Equal(20f, s.Car.RearLeftWheelCollider!.camber);
        Assert.Equal(20f, s.Car.RearRightWheelCollider!.camber);
        Assert.Equal(extra == 1 ? 20f : untouched, all[0].camber);
        Assert.Equal(untouched, all[1].camber);
        // The shortage must not cut the event short: the truck is still held and the repair spot
        // still comes at 9 s.
        s.RunTo(t0 + 9.05);
        Assert.True(s.Car.rigid!.IsKinematic);
        Assert.True(s.Spot.Object.ActiveSelf);
        Assert.Equal(0, s.Engine.FaultCount);
    }

    [Fact]
    public void Only_the_trucks_own_body_sets_it_off_and_only_once()
    {
        using var s = new EventStage(2, 6, typeof(l2s6zilboz));
        // A wheel is a child collider of the truck; it is not the truck's body.
        var zone = s.Zone.Placement;
        var stray = s.Engine.CreateObject("Stray");
        // Carries the truck's tag on purpose: the tag alone must not set the breakdown off.
        stray.Tag = "Player";
        // 5 m at 6 m/s brings it to the zone's middle after about 0.83 s, well within the 2 s run.
        stray.Placement.Position = zone.Position + zone.Up * 2f - zone.Forward * 5f;
        stray.AddComponent<BoxCollider>().Size = Vector3.One;
        var probe = stray.AddComponent<TriggerProbe>();
        var body = stray.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = zone.Forward * 6f;
        s.Run(2f);
        Assert.Contains(s.Zone, probe.Entered);
        Assert.False(s.Fired);
        s.Engine.Destroy(stray); // before it flies on into the finish, which it would pass as "Player"

        s.DriveIn();
        Assert.True(s.RunUntil(() => s.Spot.repaired, 40f), "the bot did not repair the truck");
        s.DriveThroughAgain();
        // The repair has straightened the wheels by now, so a second breakdown would show as a
        // camber of 20 again.
        Assert.All(Broken(s.Car), w => Assert.NotEqual(20f, w.camber));
        Assert.True(s.Car.canControl);
        Assert.Equal(0, s.Engine.FaultCount);
    }
}

public class RepairSpotTests
{
    /// <summary>
    /// The string is the beginning of the panel's message for that event; what follows it is not
    /// checked.
    /// </summary>
    public static TheoryData<int, int, Type, string> Events => new()
    {
        { 1, 4, typeof(Stage4TruckStop), "Water got into the engine" },
        { 1, 16, typeof(Stage16TruckStop), "The engine has stopped again" },
        { 2, 6, typeof(l2s6zilboz), "The rear axle broke" },
    };

    public static TheoryData<int, int, Type> Kinds => new()
    {
        { 1, 4, typeof(Stage4TruckStop) },
        { 1, 16, typeof(Stage16TruckStop) },
        { 2, 6, typeof(l2s6zilboz) },
    };

    /// <summary>The panel says what happened; a short hold drains back, a 3 s hold gives the truck back whole.</summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Holding_repair_for_3_s_gives_the_engine_the_controls_and_the_truck_back(int level, int stage, Type kind, string says)
    {
        using var s = new EventStage(level, stage, kind);
        var car = s.Car;
        var wheels = new[] { car.RearLeftWheelCollider!, car.RearRightWheelCollider!, car.ExtraRearWheelsCollider[0], car.ExtraRearWheelsCollider[1] };
        // Wheels and torque are noted before driving in, because the breakdown changes them and
        // the repair has to bring these very values back.
        var before = wheels.Select(w => (w.camber, w.wheelCollider.Radius)).ToArray();
        float torque = car.engineTorque;
        s.DriveIn();
        // Left in place, the bot would hold the repair button itself and spoil the timing.
        s.DismissBot();
        // The spot comes 9 or 13 s after the trigger, depending on the event, so 15 s cover both.
        Assert.True(s.RunUntil(() => s.Spot.Object.ActiveSelf, 15f));
        var panel = s.Engine.FindComponent<RepairPanel>()!;
        Assert.True(panel.IsOpen);
        Assert.StartsWith(says, panel.message!.text);
        var hands = OnScreenControls.Find(s.Engine, ControlSource.Replay)!;

        // Hold answers whether the button could be taken: true while the panel is open, and false
        // further down, once the repair has closed it.
        Assert.True(hands.Hold("Repair", true));
        s.Run(1.5f);
        // 1.5 s of the 3 s fill half the ring; the range allows about 0.15 s either way.
        Assert.InRange(panel.ring!.fillAmount, 0.45f, 0.55f);
        hands.Hold("Repair", false);
        s.Run(2f);
        // The hold drains while the button is up and stops at exactly 0, not below.
        Assert.Equal(0f, s.Spot.held);
        Assert.False(car.canControl);

        Assert.True(hands.Hold("Repair", true));
        // Counts from 0 again: if the first 1.5 s still counted, the truck would be back before
        // these 2.9 s were over. Another 0.2 s makes 3.1 s and completes the repair.
        s.Run(2.9f);
        Assert.False(car.canControl);
        s.Run(0.2f);
        Assert.True(car.canControl);
        Assert.False(panel.IsOpen);
        Assert.False(hands.Hold("Repair", true));
        // The controls return at once, but the engine is given 1.2 s before it must be running.
        s.Run(1.2f);
        Assert.True(car.engineRunning);
        Assert.Equal(torque, car.engineTorque);
        Assert.False(car.rigid!.IsKinematic);
        for (int i = 0; i < wheels.Length; i++)
        {
            Assert.Equal(before[i].camber, wheels[i].camber);
            // The camber must come back exactly, the radius within 0.02, as the wheel's size may
            // still be on its way back.
            Assert.Equal(before[i].Radius, wheels[i].wheelCollider.Radius, 0.02f);
        }
        // The breakdown puts no smoke on the truck, so this concerns the two truck stops.
        if (s.Event is TruckStop stop) Assert.False(stop.SmokeCopy!.GetComponentInChildren<Platform.Rendering.ParticleSystem>()!.emitting);
        Assert.Equal("", s.Line);
        Assert.Equal(0, s.Engine.FaultCount);
    }

    /// <summary>An event zone that has lost its repair spot still stops the truck, says so and gives the truck back at its end.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Without_a_first_child_the_event_logs_it_and_gives_the_truck_back_at_its_end(int level, int stage, Type kind)
    {
        using var s = new EventStage(level, stage, kind);
        // Removed at once, before a frame runs, so the event finds no child when it goes off. Spot
        // must not be used after this.
        s.Engine.DestroyImmediate(s.Spot.Object);
        double t0 = s.DriveIn();
        // The moment at which the repair spot would have come: 9 s for the breakdown, 13 s for the
        // truck stops.
        double end = kind == typeof(l2s6zilboz) ? 9 : 13;
        s.RunTo(t0 + end - 0.05);
        Assert.False(s.Car.canControl);
        s.RunTo(t0 + end + 0.05);
        Assert.True(s.Car.canControl);
        Assert.Single(s.Engine.Log.Recent, l => l.Contains(s.Zone.Path + ": no first child", StringComparison.Ordinal));
        // For the breakdown, which makes the body kinematic at 4 s, this shows that the hold is
        // released without a repair too.
        Assert.False(s.Car.rigid!.IsKinematic);
        s.Run(1.2f);
        Assert.True(s.Car.engineRunning);
        Assert.Equal(0, s.Engine.FaultCount);
    }

    /// <summary>The bot waits through the event, holds repair when the panel shows and finishes the stage.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_bot_drives_through_the_event_to_the_finish(int level, int stage, Type kind)
    {
        using var s = new EventStage(level, stage, kind);
        // The driving is left to Drive, so this bot must go first; the callback looks the bot up
        // afresh each time and copes with there being none.
        s.Engine.Destroy(s.Bot.Object);
        bool repairing = false;
        // The flag stays true once set, so a single moment in the "repairing" state is enough.
        var (state, _) = StageDrive.Drive(s.Engine, 240f, () => repairing |= s.Engine.FindComponent<StageBot>()?.state == "repairing");
        Assert.Equal(StageStatus.Passed, state);
        Assert.True(s.Fired);
        Assert.True(repairing, "the bot never held the repair button");
    }
}

/// <summary>Records the trigger zones its object enters.</summary>
internal sealed class TriggerProbe : Component
{
    /// <summary>
    /// Kept in the order of entry; entering the same zone twice adds it twice.
    /// </summary>
    public List<SceneObject> Entered { get; } = new();

    protected override void OnTriggerEntered(Collider other) => Entered.Add(other.Object);
}
