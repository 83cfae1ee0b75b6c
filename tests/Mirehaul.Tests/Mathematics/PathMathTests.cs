/*
 * Checks PathMath.PointOnPath, which maps a fraction from 0 to 1 onto a Catmull-Rom curve through
 * the waypoints. The fraction is shared evenly among the segments, whatever their length, so
 * Bend's five waypoints make four segments of 0.25 each. The tests cover the waypoints, one
 * interior point, the mirrored ends, short or empty paths and continuity.
 */
using System.Numerics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Mathematics;

public class PathMathTests
{
    private static readonly Vector3[] Bend =
    {
        new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0f, 10f), new(20f, 5f, 10f), new(25f, 5f, 0f),
    };

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void WaypointKLiesAtFractionKOverSegments(int k) =>
        AssertClose(Bend[k], PathMath.PointOnPath(Bend, k / 4f));

    /// <summary>
    /// NaN counts as the start of the path; fractions beyond either end are clamped, not
    /// extrapolated.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1f, 4)]
    [InlineData(1.3f, 4)]
    public void FractionsOutsideTheRangeStayAtTheEnds(float fraction, int waypoint) =>
        AssertClose(Bend[waypoint], PathMath.PointOnPath(Bend, fraction));

    [Fact]
    public void InsideASegmentItIsTheCatmullRomPointOfItsNeighbours()
    {
        // Fraction 0.375 is halfway along segment 1 (waypoints 1 to 2); worked by hand from
        // 0.5 (2 p1 + (p2 - p0) u + (2 p0 - 5 p1 + 4 p2 - p3) u^2 + (3 p1 - p0 - 3 p2 + p3) u^3).
        AssertClose(new Vector3(10f, -0.3125f, 5f), PathMath.PointOnPath(Bend, 0.375f));
    }

    [Fact]
    public void TheEndSegmentsUseMirroredControlPoints()
    {
        // First segment: the control before the first point is first - (second - first).
        var before = Bend[0] - (Bend[1] - Bend[0]);
        // 0.1 of four segments is 0.4 into the first; likewise 0.9 is 3.6, so 0.6 into the last.
        AssertClose(PathMath.CatmullRom(before, Bend[0], Bend[1], Bend[2], 0.4f), PathMath.PointOnPath(Bend, 0.1f));
        var after = Bend[4] + (Bend[4] - Bend[3]);
        AssertClose(PathMath.CatmullRom(Bend[2], Bend[3], Bend[4], after, 0.6f), PathMath.PointOnPath(Bend, 0.9f));
    }

    /// <summary>
    /// Mirroring puts the two outer controls in line at equal spacing, which reduces the cubic to a
    /// plain Lerp at constant speed.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.77f)]
    public void TwoWaypointsGiveAnEvenStraightLine(float fraction)
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(5f, -2f, 11f);
        AssertClose(Vector3.Lerp(a, b, fraction), PathMath.PointOnPath(new[] { a, b }, fraction));
    }

    [Fact]
    public void NoWaypointsGiveTheOriginAndOneGivesItself()
    {
        Assert.Equal(Vector3.Zero, PathMath.PointOnPath(ReadOnlySpan<Vector3>.Empty, 0.5f));
        Assert.Equal(Bend[2], PathMath.PointOnPath(new[] { Bend[2] }, 0.5f));
    }

    [Fact]
    public void ThePathIsContinuousAcrossWaypoints()
    {
        var previous = PathMath.PointOnPath(Bend, 0f);
        for (float f = 0.001f; f <= 1f; f += 0.001f)
        {
            var p = PathMath.PointOnPath(Bend, f);
            // A step of 0.001 is 0.004 of a segment, about 0.05 units on segments 10 to 11 long,
            // so 0.1 passes normal movement and catches a jump at a waypoint.
            Assert.True(Vector3.Distance(previous, p) < 0.1f, $"jump at {f}");
            previous = p;
        }
    }
}
