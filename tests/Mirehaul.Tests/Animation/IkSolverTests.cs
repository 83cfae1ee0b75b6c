/*
 * Checks the inverse kinematics arithmetic on bare points, without an engine or skeleton. Solve
 * feeds a fixed arm to IkSolver.TwoBone and applies the two returned rotations, so the tests judge
 * where elbow and hand end up rather than the rotations. The remaining tests cover the look cone
 * and the scaling of a turn.
 */
using System.Numerics;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Animation;

public class IkSolverTests
{
    /// <summary>
    /// The arm hangs straight down, with an upper part of 0.3 and a lower part of 0.27, giving a
    /// reach of 0.57.
    /// </summary>
    private static readonly Vector3 Root = new(0f, 1.4f, 0f);
    private static readonly Vector3 Elbow = new(0f, 1.1f, 0f);
    private static readonly Vector3 Hand = new(0f, 0.83f, 0f);

    /// <summary>Applies the solver's rotations to the three points as bones would carry them.</summary>
    private static (Vector3 elbow, Vector3 hand) Solve(Vector3 goal, Vector3 pole)
    {
        IkSolver.TwoBone(Root, Elbow, Hand, goal, pole, out var upper, out var lower);
        var elbow = Root + Vector3.Transform(Elbow - Root, upper);
        // The forearm is carried by the upper rotation first and then turned by the lower one;
        // swapping the two gives a different hand position.
        var hand = elbow + Vector3.Transform(Vector3.Transform(Hand - Elbow, upper), lower);
        return (elbow, hand);
    }

    [Theory]
    [InlineData(0.0f, 1.4f, 0.5f)]
    [InlineData(0.3f, 1.2f, 0.3f)]
    [InlineData(-0.2f, 1.7f, 0.2f)]
    [InlineData(0.1f, 1.05f, 0.05f)]
    [InlineData(0.0f, 0.9f, 0.2f)]
    public void A_goal_in_reach_is_reached_within_a_millimetre_with_the_bones_keeping_their_length(float x, float y, float z)
    {
        var goal = new Vector3(x, y, z);
        var pole = new Vector3(0f, 0.6f, -0.3f);
        var (elbow, hand) = Solve(goal, pole);
        Assert.True(Vector3.Distance(hand, goal) < 0.001f, $"hand at {hand}, goal {goal}");
        Assert.Equal(0.3f, Vector3.Distance(Root, elbow), 4);
        Assert.Equal(0.27f, Vector3.Distance(elbow, hand), 4);
    }

    [Fact]
    public void The_elbow_bends_toward_the_pole()
    {
        // The goal is level with the shoulder, so the elbow's height against 1.4 shows which way
        // it bent.
        var goal = new Vector3(0f, 1.4f, 0.4f);
        var (down, _) = Solve(goal, new Vector3(0f, 0.5f, 0.2f));
        var (up, _) = Solve(goal, new Vector3(0f, 2.5f, 0.2f));
        Assert.True(down.Y < 1.4f, $"elbow at {down} with the pole below");
        Assert.True(up.Y > 1.4f, $"elbow at {up} with the pole above");
    }

    [Theory]
    [InlineData(0f, 1.4f, 3f)]
    [InlineData(2f, -1f, 0.5f)]
    public void An_unreachable_goal_straightens_the_arm_toward_it(float x, float y, float z)
    {
        var goal = new Vector3(x, y, z);
        var (elbow, hand) = Solve(goal, new Vector3(0f, 0.5f, 0f));
        var along = Vector3.Normalize(goal - Root);
        Assert.True(Vector3.Distance(hand, Root + along * 0.57f) < 0.001f, $"hand at {hand}");
        // The elbow gets more slack than the hand: a reach only 0.1 mm short already puts it about
        // 5 mm off the line.
        Assert.True(Vector3.Distance(elbow, Root + along * 0.3f) < 0.005f, $"elbow at {elbow}");
    }

    /// <summary>
    /// The first direction lies within the cone and keeps its 30 degrees. The others, at 90, 180
    /// and about 134 degrees, are cut to 75. Straight behind has no unique turning axis, and the
    /// last input is not of unit length, yet the result must be.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.8660254f, 30f)]
    [InlineData(1f, 0f, 0f, 75f)]
    [InlineData(0f, 0f, -1f, 75f)]
    [InlineData(-1f, 0.2f, -1f, 75f)]
    public void A_look_direction_stays_inside_its_cone(float x, float y, float z, float expected)
    {
        var forward = Vector3.UnitZ;
        var wanted = new Vector3(x, y, z);
        var limited = IkSolver.LimitDirection(forward, wanted, 75f);
        Assert.Equal(expected, MathHelpers.Angle(forward, limited), 2);
        Assert.Equal(1f, limited.Length(), 4);
    }

    /// <summary>
    /// The factors shorten, reverse and extend the turn; 2 takes 0.6 radians to 1.2.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    [InlineData(2f)]
    public void Scaling_a_turn_scales_its_angle(float factor)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var scaled = IkSolver.Scale(q, factor);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f * factor);
        Assert.True(MathHelpers.AngleBetween(scaled, expected) < 0.01f);
    }
}
