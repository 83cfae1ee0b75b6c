/*
 * Checks how scaled time, real time, physics steps and routines depend on each other. Waiter
 * supplies the routines and counts its physics ticks; the tests set the time scale or the fixed
 * step, run frames and read what it recorded. A routine runs to its first yield as soon as it is
 * started and goes on in later frames until it ends or its component is destroyed.
 */
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Core;

public class TimeAndRoutineTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Both hold the real time at which the wait ended, or -1 while it is pending. Using real
        /// time for the scaled wait too makes the frozen stretch visible.
        /// </summary>
        public double ScaledDoneAt = -1, RealDoneAt = -1;
        public int PhysicsSteps;
        public List<int> Received = new();

        protected override void PhysicsTick() => PhysicsSteps++;

        public IEnumerator<Wait> Scaled()
        {
            yield return Wait.ForSeconds(1f);
            ScaledDoneAt = Engine.Time.RealTime;
        }

        public IEnumerator<Wait> Real()
        {
            yield return Wait.ForRealSeconds(1f);
            RealDoneAt = Engine.Time.RealTime;
        }

        public IEnumerator<Wait> Count(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Received.Add(i);
                yield return Wait.Frame;
            }
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_physics_steps_while_real_waits_run()
    {
        using var w = new TestWorld();
        var waiter = w.Engine.CreateObject("w").AddComponent<Waiter>();
        w.Step();
        waiter.StartRoutine(waiter.Scaled());
        waiter.StartRoutine(waiter.Real());
        int stepsBefore = waiter.PhysicsSteps;
        double scaledBefore = w.Engine.Time.Time;

        w.Engine.Time.Scale = 0f;
        // 120 frames are two seconds of real time, enough for the real wait to end while scaled
        // time stands still.
        w.Step(120);

        Assert.Equal(stepsBefore, waiter.PhysicsSteps);
        Assert.Equal(scaledBefore, w.Engine.Time.Time);
        Assert.Equal(-1, waiter.ScaledDoneAt);
        Assert.InRange(waiter.RealDoneAt, 1.0, 1.0 + 2 * TestWorld.Frame);

        w.Engine.Time.Scale = 1f;
        w.Step(61);
        // The scaled second begins to count after 121 frames, about 2.02 s, so the wait ends near
        // 3 s of real time.
        Assert.True(waiter.ScaledDoneAt > 2.9, $"scaled wait ended at {waiter.ScaledDoneAt}");
        Assert.True(waiter.PhysicsSteps > stepsBefore);
    }

    [Theory]
    [InlineData(0.02f, 0.5f, 25)]
    [InlineData(0.01f, 0.5f, 50)]
    [InlineData(0.02f, 1f, 50)]
    public void Physics_steps_follow_the_fixed_step_and_the_time_scale(float step, float scale, int expected)
    {
        using var w = new TestWorld();
        var waiter = w.Engine.CreateObject("w").AddComponent<Waiter>();
        w.Engine.Time.FixedStep = step;
        w.Engine.Time.Scale = scale;
        w.Step(60);
        // Sixty frames last one second: at scale 0.5 and a step of 0.02 that makes 0.5 / 0.02 = 25
        // steps. One fewer is accepted, as rounding can leave the last step just short.
        Assert.InRange(waiter.PhysicsSteps, expected - 1, expected);
    }

    [Fact]
    public void Routines_start_by_name_with_an_argument_run_side_by_side_and_stop_with_their_component()
    {
        using var w = new TestWorld();
        var waiter = w.Engine.CreateObject("w").AddComponent<Waiter>();
        w.Step();
        waiter.StartRoutine("Count", 5);
        waiter.StartRoutine("Count", 5);
        // No frame has run since the two starts, so both zeros were added by the start calls
        // themselves.
        Assert.Equal(new[] { 0, 0 }, waiter.Received);
        w.Step(2);
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2 }, waiter.Received);

        w.Engine.Destroy(waiter);
        w.Step(5);
        // The frame carrying the destroy request still resumes them once.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 3, 3 }, waiter.Received);
        // Each routine still had a 4 to add, so they were stopped and did not simply run out.
        Assert.Equal(0, w.Engine.Routines.Count);
    }

    [Fact]
    public void Starting_an_unknown_routine_by_name_logs_and_returns_nothing()
    {
        using var w = new TestWorld();
        var waiter = w.Engine.CreateObject("w").AddComponent<Waiter>();
        Assert.Null(waiter.StartRoutine("NoSuchThing"));
        Assert.True(w.Engine.Log.Contains("NoSuchThing"));
    }
}
