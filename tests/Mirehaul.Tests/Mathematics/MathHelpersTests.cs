/*
 * Covers the scalar, vector and rotation helpers in MathHelpers: stepping towards a target, angle
 * differences, clamped and wrapping ranges, rounding, and building or comparing quaternions. Each
 * test stands alone and feeds hand-worked cases, with the edges where a plain formula would
 * overshoot, divide by zero or lose precision. The rotation tests take their inputs from Angles,
 * so a wrong Euler conversion can show up here too.
 */
using System.Numerics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Mathematics;

public class MathHelpersTests
{
    /// <summary>
    /// maxDelta is a distance, not a signed step: from 10 towards 0 by 3 gives 7. A limit past the
    /// target lands exactly on it, since the comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(0f, 1f, 1f, 1f)]
    public void MoveTowardsNeverOvershoots(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, MathHelpers.MoveTowards(current, target, maxDelta));

    [Fact]
    public void MoveTowardsInSpaceStopsAtTheTarget()
    {
        var target = new Vector3(3f, 4f, 0f);
        // The target is 5 away, so a step of 1 covers a fifth of (3, 4, 0).
        Assert.Equal(new Vector3(0.6f, 0.8f, 0f), MathHelpers.MoveTowards(Vector3.Zero, target, 1f));
        Assert.Equal(target, MathHelpers.MoveTowards(Vector3.Zero, target, 5.0001f));
        // With no distance left, normalising the direction would divide by zero; the target must
        // come back unchanged.
        Assert.Equal(target, MathHelpers.MoveTowards(target, target, 1f));
    }

    /// <summary>
    /// The turn crosses 0 when that is shorter: 350 to 10 is +20, not -340. An exact half turn is
    /// reported as +180, and whole extra turns drop out.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngleIsTheShortestSignedTurn(float current, float target, float expected) =>
        Assert.Equal(expected, MathHelpers.DeltaAngle(current, target), 3);

    /// <summary>
    /// Lengths do not matter until they get tiny: the two 1e-8 vectors are perpendicular, yet count
    /// as zero vectors and give 0 rather than 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 2f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -3f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1e-8f, 0f, 0f, 0f, 1e-8f, 0f, 0f)]
    public void AngleBetweenVectorsIsUnsignedAndZeroForZeroVectors(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, MathHelpers.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Theory]
    [InlineData(-0.5f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 4f)]
    [InlineData(1f, 10f)]
    [InlineData(7f, 10f)]
    public void LerpClampsItsFactor(float t, float expected) => Assert.Equal(expected, MathHelpers.Lerp(2f, 10f, t));

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.4f, -2)]
    public void RoundToIntSendsHalvesToEven(float v, int expected) => Assert.Equal(expected, MathHelpers.RoundToInt(v));

    /// <summary>
    /// With length 2 the value climbs to 2 and returns to 0 over a period of 4, so 2.5 gives 1.5.
    /// Negative input mirrors: -0.5 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2.5f, 1.5f)]
    [InlineData(4f, 0f)]
    [InlineData(-0.5f, 0.5f)]
    public void PingPongGoesUpAndBack(float t, float expected) => Assert.Equal(expected, MathHelpers.PingPong(t, 2f), 4);

    /// <summary>
    /// The length itself wraps to 0, and negatives wrap up into the range, unlike a plain
    /// remainder, which would keep -0.5.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 1.5f)]
    [InlineData(-0.5f, 1.5f)]
    [InlineData(2f, 0f)]
    public void RepeatWraps(float t, float expected) => Assert.Equal(expected, MathHelpers.Repeat(t, 2f), 4);

    /// <summary>
    /// The last two point straight up and almost straight down, where the world's up axis gives
    /// little or no help in choosing the roll.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, new Vector3(1f, 2f, 3f), new Vector3(0f, 5f, 0f), new Vector3(0f, -1f, 1e-3f),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotationPointsForwardAlongTheDirectionWithUpKeptUp(Vector3 direction)
    {
        var q = MathHelpers.LookRotation(direction);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Distance(Vector3.Normalize(direction), forward) < 1e-4f, $"forward {forward}");
        Assert.True(MathF.Abs(Vector3.Dot(up, forward)) < 1e-4f);
        // Near vertical, the rotated up axis is almost horizontal and its sign means nothing, so
        // only the other directions are checked.
        if (MathF.Abs(Vector3.Normalize(direction).Y) < 0.99f) Assert.True(up.Y > 0f, $"up {up}");
    }

    /// <summary>
    /// For 0.05 degrees the quaternions' dot product differs from 1 by about 1e-7, close to float's
    /// resolution, so taking its arccosine would be too coarse.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.01f)]
    [InlineData(1f)]
    [InlineData(45f)]
    [InlineData(179f)]
    public void AngleBetweenRotationsIsAccurateDownToSmallAngles(float degrees)
    {
        var a = Angles.FromEuler(10f, 20f, 30f);
        var b = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), degrees * Angles.Deg2Rad) * a);
        Assert.Equal(degrees, MathHelpers.AngleBetween(a, b), degrees < 1f ? 3 : 2);
        // A quaternion and its negation are the same rotation, so the sign must not change the
        // angle.
        Assert.Equal(degrees, MathHelpers.AngleBetween(a, -b), degrees < 1f ? 3 : 2);
    }

    [Fact]
    public void RotateTowardsStepsByAtMostTheLimitAndThenArrives()
    {
        var from = Quaternion.Identity;
        var to = Angles.FromEuler(0f, 90f, 0f);
        var step = MathHelpers.RotateTowards(from, to, 30f);
        Assert.Equal(30f, MathHelpers.AngleBetween(from, step), 2);
        Assert.Equal(60f, MathHelpers.AngleBetween(step, to), 2);
        // Only 60 degrees remain, so the limit of 100 must stop at the target rather than turn
        // past it.
        Assert.Equal(0f, MathHelpers.AngleBetween(to, MathHelpers.RotateTowards(step, to, 100f)), 3);
    }
}
