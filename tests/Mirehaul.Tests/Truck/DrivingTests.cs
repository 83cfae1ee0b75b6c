/*
 * Drives the truck over a test ground and checks speed, traction, stability, parking and engine
 * cooling against wide limits. Each test starts a DrivingGround at a named spot, lets the truck
 * come to rest, works the gear knob and pedals by name, then steps time while reading position,
 * speed or roll. SecondsUntil gives the time at which a condition came true, or null if the limit
 * ran out first. Measured figures are written out before most of the checks on them, so a failing
 * run still shows them.
 */
using System.Numerics;
using Mirehaul.Game.Controls;
using Xunit.Abstractions;

namespace Mirehaul.Tests.Truck;

/// <summary>What the shipped truck must manage on the test ground, driven through its on-screen controls.</summary>
public sealed class DrivingTests(ITestOutputHelper output)
{
    // The deep mud field runs from z = 60 to z = 100.
    private const float MudStart = 60f, MudEnd = 100f;

    [Fact]
    public void In_two_wheel_drive_it_reaches_40_kmh_on_the_road_in_under_15_seconds()
    {
        using var g = new DrivingGround("Road").Settle();
        g.GearKnob(drive: true);
        g.Hold("Gas");
        // The 30 s limit is twice the allowed time, so a truck that is merely slow fails with its
        // real figure instead of null. The lower bound of 3 s also fails one that is far too
        // quick.
        float? seconds = g.SecondsUntil(() => g.SpeedKmh >= 40f, 30f);
        output.WriteLine($"0-40 km/h: {seconds:0.00} s");
        // The key went through the on-screen pedal.
        Assert.Equal(1f, g.Part("Gas").GetComponent<VLK_UIController>()!.input);
        Assert.NotNull(seconds);
        Assert.InRange(seconds!.Value, 3f, 15f);
    }

    [Fact]
    public void Deep_mud_holds_two_wheel_drive_to_a_crawl()
    {
        using var g = new DrivingGround("Deep Mud").Settle();
        g.GearKnob(drive: true);
        g.Hold("Gas");
        g.StepSeconds(40f);
        // Counted from the edge of the mud, so the run-up from the starting spot does not add to
        // the distance.
        float into = g.Position.Z - MudStart;
        output.WriteLine($"two-wheel drive after 40 s of full throttle: {into:0.0} m into 40 m of deep mud, {g.SpeedKmh:0.0} km/h");
        // Four-wheel drive crosses it in well under 40 s.
        Assert.True(into < 25f, $"got {into:0.0} m in");
        // Distance alone would pass a truck that is late but still pulling through; the speed
        // check demands that it has all but stopped.
        Assert.True(g.SpeedKmh < 3f, $"still doing {g.SpeedKmh:0.0} km/h");
    }

    [Fact]
    public void Four_wheel_drive_gets_through_deep_mud_slowly()
    {
        using var g = new DrivingGround("Deep Mud").Settle();
        g.FourWheelDrive(on: true);
        g.GearKnob(drive: true);
        g.Hold("Gas");
        float fastest = 0f;
        float? seconds = g.SecondsUntil(() =>
        {
            // Speed counts only from 2 m inside the field, so pace carried in from the approach is
            // left out. The condition runs again on each check and keeps the highest value so far.
            if (g.Position.Z > MudStart + 2f) fastest = MathF.Max(fastest, g.SpeedKmh);
            return g.Position.Z > MudEnd + 2f;
        }, 60f);
        output.WriteLine($"four-wheel drive through 40 m of deep mud: {seconds:0.0} s, at most {fastest:0.0} km/h in it");
        Assert.NotNull(seconds);
        // 15 km/h is about 4.2 m/s, so staying below it means the 40 m take more than 9.6 s.
        Assert.True(fastest < 15f, $"{fastest:0.0} km/h is not slow");
    }

    [Fact]
    public void Churning_deep_mud_throws_the_wheels_prepared_clumps_and_makes_no_new_ones()
    {
        using var g = new DrivingGround("Deep Mud").Settle();
        // Counts instances by name, either shown or hidden. The "(Clone)" ending leaves out the
        // templates they were copied from, and ActiveInHierarchy also treats a clump as hidden
        // when a parent is switched off.
        int Clumps(bool shown) => g.Engine.Objects.Count(o => o.Name.StartsWith("Camur", StringComparison.Ordinal) && o.Name.EndsWith("(Clone)", StringComparison.Ordinal) && o.ActiveInHierarchy == shown);
        int hidden = Clumps(shown: false);
        Assert.Equal(0, Clumps(shown: true));
        Assert.True(hidden > 0, "no clumps made with the wheels");

        g.FourWheelDrive(on: true);
        g.GearKnob(drive: true);
        g.Hold("Gas");
        g.StepSeconds(8f);
        int thrown = Clumps(shown: true);
        output.WriteLine($"{thrown} of {hidden} clumps thrown after 8 s in deep mud");
        Assert.True(thrown > 0, "no clump thrown");
        // The total must stay the same: if 40 were hidden at the start and 12 are now shown, 28
        // must still be hidden. A clump created while driving would raise the sum, and a destroyed
        // one would lower it.
        Assert.Equal(hidden, thrown + Clumps(shown: false));
    }

    [Fact]
    public void Four_wheel_drive_climbs_the_20_degree_slope()
    {
        using var g = new DrivingGround("Slope 20").Settle();
        g.FourWheelDrive(on: true);
        g.GearKnob(drive: true);
        g.Hold("Gas");
        // Climbing 12 m at 20 degrees takes 12 / sin 20°, about 35 m of slope, so 40 s asks for an
        // average of only about 0.9 m/s.
        float? seconds = g.SecondsUntil(() => g.Position.Y > 12f, 40f);
        output.WriteLine($"20 degree slope in four-wheel drive: 12 m up in {seconds:0.0} s");
        Assert.NotNull(seconds);
    }

    [Fact]
    public void Flat_out_on_the_straight_road_it_stays_upright()
    {
        using var g = new DrivingGround("Road").Settle();
        g.GearKnob(drive: true);
        g.Hold("Gas");
        float worstRoll = 0f, top = 0f;
        // Steps one at a time so that roll and speed are read after each step; a longer jump could
        // miss a short lean.
        for (int i = 0; i < 60 * 45; i++)
        {
            g.Step();
            worstRoll = MathF.Max(worstRoll, g.Roll);
            top = MathF.Max(top, g.SpeedKmh);
        }
        output.WriteLine($"top speed {top:0.0} km/h, worst roll {worstRoll:0.0} degrees");
        // The speed floor keeps the roll check meaningful, since a truck that barely moves would
        // stay upright anyway.
        Assert.True(top > 60f, $"top speed {top:0.0}");
        Assert.True(worstRoll < 5f, $"rolled {worstRoll:0.0} degrees");
    }

    [Fact]
    public void Swerving_hard_across_the_steep_side_slope_tips_it_over()
    {
        using var g = new DrivingGround("Side Slope").Settle();
        // Roll at rest on the slope, kept only for the report, to set beside the roll during the
        // swerve.
        float standing = g.Roll;
        g.GearKnob(drive: true);
        g.Hold("Gas");
        g.StepSeconds(4f);
        // Down the slope for speed, then hard back up it.
        g.Hold("Right");
        g.StepSeconds(2f);
        // Right is let go before left is held, so the two steering inputs do not work against each
        // other.
        g.Release("Right");
        float speed = g.SpeedKmh;
        g.Hold("Left");
        // A roll above 80 degrees counts as lying on its side, well beyond the slope's own 35.
        float? seconds = g.SecondsUntil(() => g.Roll > 80f, 5f);
        output.WriteLine($"35 degree side slope: {standing:0.0} degrees standing, swerving up it at {speed:0.0} km/h it is on its side after {seconds:0.0} s");
        Assert.NotNull(seconds);
    }

    [Fact]
    public void Driving_along_the_steep_side_slope_it_stays_on_its_wheels()
    {
        using var g = new DrivingGround("Side Slope").Settle();
        g.GearKnob(drive: true);
        g.Hold("Gas");
        float worst = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            g.Step();
            worst = MathF.Max(worst, g.Roll);
        }
        output.WriteLine($"35 degree side slope straight along: worst roll {worst:0.0} degrees at {g.SpeedKmh:0.0} km/h");
        // The slope alone gives about 35 degrees of roll. The lower bound proves the truck really
        // was on it, and the upper one leaves 10 degrees for leaning.
        Assert.InRange(worst, 30f, 45f);
    }

    // The park brake is the same at any frame rate: a truck that holds at 60 frames a second holds at 20 and 144.
    [Theory]
    [InlineData("On Slope 12", 60, true)]
    [InlineData("On Slope 12", 20, true)]
    [InlineData("On Slope 12", 144, true)]
    [InlineData("On Slope 20", 60, false)]
    [InlineData("On Slope 20", 20, false)]
    [InlineData("On Slope 20", 144, false)]
    public void The_park_brake_holds_the_truck_up_to_12_degrees_at_any_frame_rate(string spot, int framesPerSecond, bool holds)
    {
        using var g = new DrivingGround(spot, frameTime: 1f / framesPerSecond);
        // Gives the truck 3 s to come to rest before its position is taken, so the first sinking
        // onto its wheels does not count as sliding.
        g.StepSeconds(3f);
        Assert.True(g.Car.ParkPos);
        var start = g.Position;
        g.StepSeconds(10f);
        float moved = Vector3.Distance(start, g.Position);
        output.WriteLine($"{spot} at {framesPerSecond} fps: moved {moved:0.000} m in 10 s parked");
        // Works both ways: on 12 degrees the truck must move less than 5 cm in 10 s, and on 20
        // degrees it must move at least that much.
        Assert.Equal(holds, moved < 0.05f);
    }

    [Fact]
    public void Full_throttle_in_park_does_not_move_the_truck()
    {
        using var g = new DrivingGround("Road").Settle();
        // No test step selects park; the truck is expected to start in it.
        Assert.True(g.Car.ParkPos);
        var start = g.Position;
        g.Hold("Gas");
        g.StepSeconds(10f);
        float moved = Vector3.Distance(start, g.Position);
        output.WriteLine($"10 s of full throttle in park: moved {moved:0.000} m, {g.SpeedKmh:0.0} km/h");
        Assert.Equal(1f, g.Car._gasInput); // the pedal is down
        Assert.True(moved < 0.05f, $"moved {moved:0.00} m");
    }

    [Theory]
    [InlineData("Cooling", 60f)]
    [InlineData("Road", 40f)]
    public void Parked_in_the_cooling_pool_the_engine_cools_faster(string spot, float perSecond)
    {
        using var g = new DrivingGround(spot).Settle();
        g.Car.EngineHeat = 400f;
        g.StepSeconds(4f);
        // Over 4 s the road should bring 400 down to 240 and the pool to 160. The margin of 6
        // either way keeps the two ranges, 234 to 246 and 154 to 166, far apart.
        output.WriteLine($"{spot}: heat 400 -> {g.Car.EngineHeat:0} after 4 s parked");
        // Parking takes 40 a second, the pool another 20.
        Assert.InRange(g.Car.EngineHeat, 400f - 4f * perSecond - 6f, 400f - 4f * perSecond + 6f);
    }
}
