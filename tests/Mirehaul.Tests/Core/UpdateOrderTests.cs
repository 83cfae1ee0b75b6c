/*
 * Checks that components are stepped by the order given in their UpdateOrder attribute and, where
 * that is equal, by creation. The subclasses of Step differ just in that attribute and write their
 * label and the kind of step into the journal of the test instance. Add puts each one on an object
 * of its own, and Frame runs one frame and returns the entries of one kind.
 */
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Core;

public class UpdateOrderTests
{
    private readonly List<string> journal = new();

    private abstract class Step : Component
    {
        public List<string> Journal = new();
        public string Label = "";
        /// <summary>
        /// Cleared after its first run, so a component made by it during a walk is made once.
        /// </summary>
        public Action? onTick;

        protected override void Tick()
        {
            Journal.Add(Label + ".tick");
            onTick?.Invoke();
            onTick = null;
        }

        protected override void LateTick() => Journal.Add(Label + ".late");
        protected override void PhysicsTick() => Journal.Add(Label + ".physics");
    }

    [UpdateOrder(UpdateOrder.Wheels)]
    private sealed class WheelStep : Step { }

    [UpdateOrder(UpdateOrder.Vehicles)]
    private sealed class VehicleStep : Step { }

    [UpdateOrder(UpdateOrder.InputCollectors)]
    private sealed class KeysStep : Step { }

    /// <summary>
    /// Carries no attribute; the tests expect it after the wheels.
    /// </summary>
    private sealed class PlainStep : Step { }

    private T Add<T>(Engine engine, string label) where T : Step, new()
    {
        // The journal and the label are in place before the batch closes, so no step can write to
        // the default list.
        engine.BeginBatch();
        var c = engine.CreateObject(label).AddComponent<T>();
        c.Journal = journal;
        c.Label = label;
        engine.EndBatch();
        return c;
    }

    private List<string> Frame(TestWorld w, string kind)
    {
        // Clearing first limits the result to this frame. ToList makes a separate list, which the
        // next clearing leaves intact.
        journal.Clear();
        w.Step();
        return journal.Where(e => e.EndsWith("." + kind, StringComparison.Ordinal)).ToList();
    }

    [Theory]
    [InlineData("tick")]
    [InlineData("late")]
    [InlineData("physics")]
    public void Each_step_runs_by_update_order_then_by_creation_whatever_the_creation_order(string kind)
    {
        using var w = new TestWorld();
        Add<PlainStep>(w.Engine, "plain1");
        Add<WheelStep>(w.Engine, "wheel1");
        Add<VehicleStep>(w.Engine, "car");
        Add<WheelStep>(w.Engine, "wheel2");
        Add<KeysStep>(w.Engine, "keys");
        Add<PlainStep>(w.Engine, "plain2");
        w.Step();
        Assert.Equal(
            new[] { "keys", "car", "wheel1", "wheel2", "plain1", "plain2" }.Select(l => l + "." + kind),
            Frame(w, kind));
    }

    [Fact]
    public void A_component_made_during_the_walk_joins_in_its_place_next_frame_and_nothing_runs_twice()
    {
        using var w = new TestWorld();
        Add<KeysStep>(w.Engine, "keys");
        var plain = Add<PlainStep>(w.Engine, "plain");
        w.Step();
        // Its place is ahead of the walk's position: "plain" makes it while ticking.
        plain.onTick = () => Add<VehicleStep>(w.Engine, "car");
        // The car is made during this frame but not ticked in it. Inserting it at once into the
        // list being walked would push "plain" one place back and could tick it again.
        Assert.Equal(new[] { "keys.tick", "plain.tick" }, Frame(w, "tick"));
        Assert.Equal(new[] { "keys.tick", "car.tick", "plain.tick" }, Frame(w, "tick"));
    }

    [Fact]
    public void A_destroyed_component_leaves_the_order_of_the_others_alone()
    {
        using var w = new TestWorld();
        Add<WheelStep>(w.Engine, "wheel");
        var car = Add<VehicleStep>(w.Engine, "car");
        Add<KeysStep>(w.Engine, "keys");
        w.Step();
        // The car goes during the next step, so the frame measured after that step is the first
        // one without it.
        w.Engine.Destroy(car.Object);
        w.Step();
        Assert.Equal(new[] { "keys.tick", "wheel.tick" }, Frame(w, "tick"));
    }
}
