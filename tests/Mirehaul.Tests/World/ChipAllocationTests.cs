using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.World;

public class ChipAllocationTests
{
    private const float Until = 25f;

    /// <summary>
    /// A level in play past its first seconds: chips drop off their props, fall, land on the
    /// ground or on each other and vanish, whole seconds at a time, and none of it may allocate.
    /// The windows are the level's seconds from 5 s on; those in which chips dropped and vanished
    /// are the ones that count, and the quietest of them must allocate nothing (a second in which
    /// a runtime one-off lands is passed over).
    /// </summary>
    [Theory]
    [InlineData(1, 1)] // in the rain from the start
    [InlineData(2, 0)] // the dry hills, chips of rock
    public void Seconds_in_which_chips_drop_land_and_vanish_allocate_nothing(int level, int stage)
    {
        // The first play in a process pays for the runtime's first calls and the physics
        // thread's own buffers; the second shows what every later play costs.
        Play(level, stage, measure: false);
        Play(level, stage, measure: true);
    }

    private static void Play(int level, int stage, bool measure)
    {
        using var engine = StageDrive.Load(level, stage);
        var chips = engine.FindComponents<ChipScript>();
        Assert.NotEmpty(chips);
        var attached = new bool[chips.Length];
        var alive = new bool[chips.Length];
        var dropY = new float[chips.Length];
        for (int i = 0; i < chips.Length; i++) { attached[i] = true; alive[i] = true; }
        var rain = engine.FindComponent<RainWeather>();

        var quietest = long.MaxValue;
        int counted = 0, rested = 0;
        while (engine.Time.Time < 5f) engine.RunFrame(StageDrive.Frame);
        while (engine.Time.Time < Until)
        {
            // One window: the frames up to the next whole second.
            float end = MathF.Floor((float)engine.Time.Time) + 1f;
            bool dropped = false, vanished = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (engine.Time.Time < end)
            {
                for (int i = 0; i < chips.Length; i++)
                    if (alive[i] && !attached[i] && chips[i].GetComponent<RigidBody>() is { } body && body.Velocity.Length() < 0.05f
                        && chips[i].Placement.Position.Y < dropY[i] - 0.02f) { rested++; dropY[i] = float.NegativeInfinity; }
                engine.RunFrame(StageDrive.Frame);
                for (int i = 0; i < chips.Length; i++)
                {
                    if (alive[i] && !chips[i].IsAlive) { alive[i] = false; vanished = true; }
                    if (attached[i] && chips[i].IsAlive && chips[i].Placement.Parent == null)
                    {
                        attached[i] = false;
                        dropped = true;
                        dropY[i] = chips[i].Placement.Position.Y;
                    }
                }
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!measure || !dropped || !vanished) continue;
            counted++;
            quietest = Math.Min(quietest, used);
            if (level == 1) Assert.True(rain is { amount: > 0.5f }, "it is not raining");
        }
        if (!measure) return;
        Assert.True(counted >= 3, $"chips dropped and vanished within the same second only {counted} times");
        Assert.True(rested > 0, "no chip came to rest after its drop");
        Assert.Equal(0, quietest);
        Assert.Equal(0, engine.FaultCount);
    }
}
