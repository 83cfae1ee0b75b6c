/*
 * Checks the conversion between Euler angles in degrees and quaternions, in both directions, and
 * the folding of an angle into one turn. Known axis turns pin down the sign and order of
 * Angles.FromEuler first; the read-back tests then send its results through Angles.ToEuler. Where
 * several triples can describe one rotation, the rebuilt rotations are compared instead of the
 * numbers.
 */
using System.Numerics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Mathematics;

public class AnglesTests
{
    private static readonly Vector3 Right = Vector3.UnitX, Up = Vector3.UnitY, Forward = Vector3.UnitZ;

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rows hold the Euler angles, an axis, and where that axis must land. In the (90, 90, 0) row,
    /// X first takes Forward to -Up, which the Y turn leaves alone; Y first would have ended at
    /// Right.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        { new(0, 90, 0), Forward, Right },
        { new(0, 90, 0), Right, -Forward },
        { new(90, 0, 0), Forward, -Up },
        { new(90, 0, 0), Up, Forward },
        { new(0, 0, 90), Right, Up },
        { new(0, 0, 90), Up, -Right },
        { new(0, -90, 0), Forward, -Right },
        { new(0, 180, 0), Forward, -Forward },
        // Combined turns apply Z first, then X, then Y; these tell the orders apart.
        { new(90, 90, 0), Forward, -Up },
        { new(0, 90, 90), Right, Up },
        { new(90, 0, 90), Right, Forward },
        { new(90, 90, 90), Right, Right },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void EulerAnglesTurnAxesAsTheConventionSays(Vector3 euler, Vector3 from, Vector3 to) =>
        AssertClose(to, Vector3.Transform(from, Angles.FromEuler(euler)));

    public static IEnumerable<object[]> AngleTriples()
    {
        // The fixed seed gives the same 200 triples on each run, so a failing case can be
        // repeated.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            float pitch = random.NextSingle() * 170f - 85f;
            yield return new object[] { new Vector3(pitch, random.NextSingle() * 720f - 360f, random.NextSingle() * 720f - 360f) };
        }
        yield return new object[] { Vector3.Zero };
        // Within 0.1 degrees of straight up or down, beyond the 85 degrees the random pitches
        // reach.
        yield return new object[] { new Vector3(89.9f, 10f, 20f) };
        yield return new object[] { new Vector3(-89.9f, 200f, 300f) };
        yield return new object[] { new Vector3(360f, 720f, -360f) };
    }

    [Theory]
    [MemberData(nameof(AngleTriples))]
    public void ReadBackAnglesGiveTheSameRotationAndLieIn0To360(Vector3 euler)
    {
        var q = Angles.FromEuler(euler);
        var back = Angles.ToEuler(q);

        foreach (float a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.99999f);
        Assert.True(MathHelpers.AngleBetween(q, Angles.FromEuler(back)) < 0.01f, $"{euler} read back as {back}");
    }

    [Fact]
    public void AnglesAwayFromTheLockReadBackAsWritten()
    {
        // With pitch inside ±90 the triple is unique once wrapped, so the numbers themselves can
        // be compared: -30 comes back as 330.
        var back = Angles.ToEuler(Angles.FromEuler(30f, 45f, 60f));
        AssertClose(new Vector3(30f, 45f, 60f), back, 1e-3f);
        back = Angles.ToEuler(Angles.FromEuler(-30f, -45f, -60f));
        AssertClose(new Vector3(330f, 315f, 300f), back, 1e-3f);
    }

    /// <summary>
    /// At a pitch of ±90 yaw and roll turn about the same axis, so their split is ambiguous and
    /// only the rotation is compared. 270.2 is -89.8 after a full turn.
    /// </summary>
    [Theory]
    [InlineData(89.5f)]
    [InlineData(89.8f)]
    [InlineData(89.95f)]
    [InlineData(90f)]
    [InlineData(-89.8f)]
    [InlineData(-90f)]
    [InlineData(270.2f)]
    public void PitchCloseToTheLockStillReadsBackTheSameRotation(float pitch)
    {
        for (float yaw = 0f; yaw < 360f; yaw += 37f)
        {
            var q = Angles.FromEuler(pitch, yaw, 25f);
            var back = Angles.ToEuler(q);
            Assert.True(MathHelpers.AngleBetween(q, Angles.FromEuler(back)) < 0.02f, $"({pitch}, {yaw}, 25) read back as {back}");
        }
    }

    /// <summary>
    /// Adding 360 to -1e-6 rounds to 360 in float, outside the range, so that row expects 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    [InlineData(-1e-6f, 0f)]
    public void Wrap360FoldsIntoTheRange(float degrees, float expected) =>
        Assert.Equal(expected, Angles.Wrap360(degrees), 4);
}
