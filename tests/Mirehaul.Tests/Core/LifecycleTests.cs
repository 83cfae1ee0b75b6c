/*
 * Pins down the order in which the engine calls a component's awake, enable, start, tick, late,
 * physics, disable and destroy steps. Most tests build a world of their own, let recorders append
 * "label.step" entries to one shared journal, run frames and compare the journal with the expected
 * sequence. The fixed step is usually stretched so that no physics entries come in between.
 * Clearing the journal after the setup leaves just the entries of the frames under test, so where
 * a test clears it matters as much as what it expects.
 */
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every callback it receives into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Add replaces this with the test's own list, so that several recorders write into one
        /// sequence and their relative order can be compared.
        /// </summary>
        public List<string> Journal = new();
        public string Label = "";

        private void Note(string what) => Journal.Add(Label + "." + what);

        protected override void Awake() => Note("awake");
        protected override void OnEnabled() => Note("enable");
        protected override void Start() => Note("start");
        protected override void Tick() => Note("tick");
        protected override void LateTick() => Note("late");
        protected override void PhysicsTick() => Note("physics");
        protected override void OnDisabled() => Note("disable");
        protected override void OnDestroyed() => Note("destroy");
    }

    /// <summary>Adds a recorder whose journal is wired before its awake step runs.</summary>
    private static Recorder Add(SceneObject o, List<string> journal, string label)
    {
        // The batch holds the awake step back until EndBatch. An entry noted before the two
        // assignments would go to the recorder's private list under an empty label and be missing
        // from the journal.
        o.Engine.BeginBatch();
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = label;
        o.Engine.EndBatch();
        return r;
    }

    /// <summary>A world whose fixed step is longer than a frame, so frames run no physics step.</summary>
    private static TestWorld WithoutPhysicsSteps()
    {
        var w = new TestWorld();
        // The few frames of 1/60 s that a test runs come nowhere near 1000 s, so no physics step
        // falls due.
        w.Engine.Time.FixedStep = 1000f;
        return w;
    }

    [Fact]
    public void Every_awake_of_a_batch_runs_before_any_start_and_start_before_the_first_tick()
    {
        using var w = WithoutPhysicsSteps();
        var journal = new List<string>();
        // This batch encloses the ones that Add opens, so batches nest here.
        w.Engine.BeginBatch();
        var a = w.Engine.CreateObject("a");
        var b = w.Engine.CreateObject("b");
        Add(a, journal, "a");
        Add(b, journal, "b");
        w.Engine.EndBatch();
        w.Step();

        // Awake and enable come as a pair for each component. Start, tick and late tick each go
        // through all components before the next phase begins, so "b.start" precedes "a.tick".
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable", "a.start", "b.start", "a.tick", "b.tick", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void Physics_steps_run_before_the_per_frame_steps_and_late_after_them()
    {
        using var w = new TestWorld();
        var journal = new List<string>();
        var o = w.Engine.CreateObject("o");
        Add(o, journal, "o");
        // Awake and enable were already noted when Add closed its batch; dropping them leaves what
        // the frame itself does.
        journal.Clear();
        // Two whole steps of 0.01 s fit into the frame of 0.025 s and 0.005 s is left over, hence
        // two physics entries before the single tick.
        w.Engine.Time.FixedStep = 0.01f;
        w.Step(1, 0.025f);

        Assert.Equal(new[] { "o.start", "o.physics", "o.physics", "o.tick", "o.late" }, journal);
    }

    [Fact]
    public void An_inactive_object_gets_no_callbacks_until_it_is_activated()
    {
        using var w = WithoutPhysicsSteps();
        var journal = new List<string>();
        var parent = w.Engine.CreateObject("parent");
        var child = w.Engine.CreateObject("child", parent.Placement);
        // The parent is hidden before the recorder is added, so the child is inactive through its
        // parent alone and even its awake has to wait.
        parent.SetActive(false);
        Add(child, journal, "c");
        w.Step(3);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        // Activation runs the held-back awake and enable at once, without a frame; the start comes
        // with the next step.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.awake", "c.enable" }, journal);
        w.Step();
        Assert.Contains("c.start", journal);
        Assert.Contains("c.tick", journal);

        journal.Clear();
        parent.SetActive(false);
        w.Step();
        // The disable is the sole entry, so the hidden component got neither a tick nor a late
        // tick in that frame.
        Assert.Equal(new[] { "c.disable" }, journal);
    }

    /// <summary>Runs an action in its start or in its first tick.</summary>
    private sealed class Waker : Component
    {
        /// <summary>
        /// Both are set by the test after the component is made. Tick clears OnFirstTick after
        /// calling it, so the action does not run again in later frames.
        /// </summary>
        public Action? OnStart, OnFirstTick;

        protected override void Start() => OnStart?.Invoke();

        protected override void Tick()
        {
            OnFirstTick?.Invoke();
            OnFirstTick = null;
        }
    }

    /// <summary>
    /// ShownInATick hides the whole object beforehand, while the other cases switch off just the
    /// component.
    /// </summary>
    public enum Wakes { SwitchedOnBetweenFrames, SwitchedOnInATick, SwitchedOnInAStart, ShownInATick, NeverSwitchedOn }

    [Theory]
    // what brings back a component that was switched off or hidden when its start came; the
    // frame (from 1) of its start, 0 for none
    [InlineData(Wakes.SwitchedOnBetweenFrames, 3)]
    [InlineData(Wakes.SwitchedOnInATick, 3)] // the waker ticks in frame 2, the start waits for the next frame's starts
    [InlineData(Wakes.SwitchedOnInAStart, 2)] // the same round of starts picks it up
    [InlineData(Wakes.ShownInATick, 3)]
    [InlineData(Wakes.NeverSwitchedOn, 0)]
    public void A_component_that_missed_its_start_starts_once_when_it_is_switched_on_before_its_first_tick(Wakes wakes, int startFrame)
    {
        using var w = WithoutPhysicsSteps();
        var journal = new List<string>();
        Add(w.Engine.CreateObject("o"), journal, "early"); // started in frame 1
        var o = w.Engine.CreateObject("p");
        var late = Add(o, journal, "late");
        if (wakes == Wakes.ShownInATick) o.SetActive(false);
        else late.Enabled = false;
        w.Step(); // frame 1: the late one misses its start
        // Made after frame 1, the waker has both its start and its first tick in frame 2, which is
        // what the expected frames of the theory count on.
        var waker = w.Engine.CreateObject("waker").AddComponent<Waker>();
        Action wake = wakes == Wakes.ShownInATick ? () => o.SetActive(true) : () => late.Enabled = true;
        // Two cases set no action here: SwitchedOnBetweenFrames calls wake from the loop before
        // frame 3, and NeverSwitchedOn leaves the component off to the end.
        switch (wakes)
        {
            case Wakes.SwitchedOnInATick:
            case Wakes.ShownInATick:
                waker.OnFirstTick = wake;
                break;
            case Wakes.SwitchedOnInAStart:
                waker.OnStart = wake;
                break;
        }
        // This drops frame 1 with the regular start of "early", so an "early.start" found later
        // would be a second start.
        journal.Clear();
        for (int frame = 2; frame <= 4; frame++)
        {
            if (frame == 3 && wakes == Wakes.SwitchedOnBetweenFrames) wake();
            // The markers divide the journal into frames. A start expected in frame 3 must stand
            // between "frame 3" and "frame 4".
            journal.Add("frame " + frame);
            w.Step();
        }

        var seen = string.Join(", ", journal);
        Assert.Equal(startFrame == 0 ? 0 : 1, journal.Count(e => e == "late.start"));
        Assert.DoesNotContain("early.start", journal);
        if (startFrame == 0) return;
        int start = journal.IndexOf("late.start");
        Assert.True(journal.IndexOf("frame " + startFrame) < start, seen);
        // The loop ends with frame 4, so a start there has no following marker. IndexOf would give
        // -1 and the comparison would fail without the first condition.
        Assert.True(startFrame == 4 || start < journal.IndexOf("frame " + (startFrame + 1)), seen);
        // A missing "late.tick" gives -1 and fails as well, so this also demands that the
        // component ticks after its start.
        Assert.True(start < journal.IndexOf("late.tick"), seen);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var w = WithoutPhysicsSteps();
        var journal = new List<string>();
        var o = w.Engine.CreateObject("o");
        var child = w.Engine.CreateObject("child", o.Placement);
        var r = Add(o, journal, "o");
        Add(child, journal, "c");
        // Both recorders start in this frame, which keeps start entries out of the sequence
        // compared below.
        w.Step();
        journal.Clear();

        w.Engine.Destroy(o);
        // The request alone changes nothing yet: the object and its component stay alive until the
        // next step has run.
        Assert.True(o.IsAlive);
        Assert.True(r.IsAlive);
        w.Step();

        Assert.False(o.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Null(w.Engine.Find("o"));
        // The doomed pair still gets its full tick and late tick. The teardown then takes the
        // child before its parent, with disable before destroy for each.
        Assert.Equal(new[] { "o.tick", "c.tick", "o.late", "c.late", "c.disable", "c.destroy", "o.disable", "o.destroy" }, journal);

        journal.Clear();
        w.Step();
        Assert.Empty(journal);
    }

    /// <summary>
    /// The last two cases spread the destruction over two frames, so the second one meets lists
    /// that the first has already changed.
    /// </summary>
    public enum Going { OneComponent, TwoComponentsOfOneObject, ComponentsOfTwoObjects, AChildObject, AComponentThenItsObject, OneComponentNowAndOneNextFrame }

    [Theory]
    [InlineData(Going.OneComponent)]
    [InlineData(Going.TwoComponentsOfOneObject)]
    [InlineData(Going.ComponentsOfTwoObjects)]
    [InlineData(Going.AChildObject)]
    [InlineData(Going.AComponentThenItsObject)]
    [InlineData(Going.OneComponentNowAndOneNextFrame)]
    public void What_is_destroyed_leaves_the_component_lists_and_the_objects_and_nothing_else_does(Going going)
    {
        using var w = WithoutPhysicsSteps();
        var journal = new List<string>();
        var a = w.Engine.CreateObject("a");
        var b = w.Engine.CreateObject("b");
        var child = w.Engine.CreateObject("child", a.Placement);
        var a1 = Add(a, journal, "a1");
        var a2 = Add(a, journal, "a2");
        var b1 = Add(b, journal, "b1");
        var c1 = Add(child, journal, "c1");
        w.Step();
        // Collects the components expected to be missing at the end; the final loop subtracts them
        // from what each object once owned.
        var gone = new List<Component>();
        switch (going)
        {
            case Going.OneComponent: gone.Add(a1); break;
            case Going.TwoComponentsOfOneObject: gone.AddRange([a1, a2]); break;
            case Going.ComponentsOfTwoObjects: gone.AddRange([a2, b1]); break;
            case Going.AChildObject:
                // The child goes as a whole object. Since c1 is also put into the list, the loop
                // below asks for its destruction a second time in the same frame.
                w.Engine.Destroy(child);
                gone.Add(c1);
                break;
            case Going.AComponentThenItsObject:
                gone.Add(b1);
                break;
            case Going.OneComponentNowAndOneNextFrame:
                gone.Add(a1);
                break;
        }
        foreach (var c in gone) w.Engine.Destroy(c);
        w.Step();
        // b1 left in the previous frame, so b is destroyed when it has no components any more.
        if (going == Going.AComponentThenItsObject)
        {
            w.Engine.Destroy(b);
            w.Step();
        }
        // a1 is already gone, so removing a2 empties the object's list. The object itself must
        // stay, as the last assertion checks.
        if (going == Going.OneComponentNowAndOneNextFrame)
        {
            w.Engine.Destroy(a2);
            gone.Add(a2);
            w.Step();
        }

        // A living object must list exactly its remaining components in the order they were added.
        // For OneComponent, a is left with a2 alone. Dead objects are skipped here and covered by
        // the lookups below.
        foreach (var (o, own) in new[] { (a, new Component[] { a1, a2 }), (b, [b1]), (child, [c1]) })
        {
            if (!o.IsAlive) continue;
            Assert.Equal(own.Where(c => !gone.Contains(c)), o.Components);
        }
        // Comparing two truth values checks both directions: b is gone in its one case and still
        // found in the others.
        Assert.Equal(going == Going.AComponentThenItsObject, w.Engine.Find("b") == null);
        Assert.Equal(going == Going.AChildObject, w.Engine.Find("child") == null);
        Assert.NotNull(w.Engine.Find("a"));
    }

    [Fact]
    public void Disabling_a_component_stops_its_steps_and_enabling_restarts_them()
    {
        using var w = WithoutPhysicsSteps();
        var journal = new List<string>();
        var o = w.Engine.CreateObject("o");
        var r = Add(o, journal, "o");
        w.Step();
        journal.Clear();

        r.Enabled = false;
        w.Step();
        Assert.Equal(new[] { "o.disable" }, journal);

        journal.Clear();
        r.Enabled = true;
        w.Step();
        // There is no second "o.start": the component had its start in the first frame, and
        // switching it on again just resumes its ticks.
        Assert.Equal(new[] { "o.enable", "o.tick", "o.late" }, journal);
    }

    private sealed class Faulty : Component
    {
        protected override void Tick() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Ticks;
        protected override void Tick() => Ticks++;
    }

    [Fact]
    public void A_faulting_component_is_logged_with_its_path_and_type_while_others_go_on()
    {
        using var w = new TestWorld();
        var truck = w.Engine.CreateObject("Truck");
        var wheel = w.Engine.CreateObject("Wheel", truck.Placement);
        wheel.AddComponent<Faulty>();
        // Created after the faulty component, the counter has its turn later in the same walk and
        // would miss ticks if the exception ended the frame.
        var counter = w.Engine.CreateObject("Other").AddComponent<Counter>();

        w.Step(3);

        Assert.Equal(3, counter.Ticks);
        // Three faults in three frames show that the failing component is not switched off after
        // its first exception.
        Assert.Equal(3, w.Engine.FaultCount);
        Assert.Contains(w.Engine.Log.Recent, l => l.Contains("Faulty") && l.Contains("'Truck/Wheel'") && l.Contains("boom"));
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next_frame_before_its_first_tick()
    {
        using var w = WithoutPhysicsSteps();
        var journal = new List<string>();
        var o = w.Engine.CreateObject("o");
        w.Step();
        Add(o, journal, "late");
        // Awake and enable run as soon as Add closes its batch, between two frames; the start
        // waits for the next step.
        Assert.Equal(new[] { "late.awake", "late.enable" }, journal);
        w.Step();
        Assert.Equal(new[] { "late.awake", "late.enable", "late.start", "late.tick", "late.late" }, journal);
    }
}
