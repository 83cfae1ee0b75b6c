using System.Numerics;

namespace Mirehaul.Platform.Mathematics;

/// <summary>Points along a smooth path through waypoints.</summary>
public static class PathMath
{
    /// <summary>
    /// The point at <paramref name="fraction"/> along a Catmull-Rom curve through the
    /// waypoints: 0 is the first waypoint, 1 the last, and with n waypoints segment k covers
    /// k/(n − 1) to (k + 1)/(n − 1), so waypoint k sits at k/(n − 1). The curve's ends are
    /// shaped by mirrored control points (first − (second − first), last + (last − previous)).
    /// Fractions outside 0..1 stay at the end points. No waypoints give the origin, one gives itself.
    /// </summary>
    public static Vector3 PointOnPath(ReadOnlySpan<Vector3> waypoints, float fraction)
    {
        int n = waypoints.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || !(fraction > 0f)) return waypoints[0];
        if (fraction >= 1f) return waypoints[n - 1];

        int segments = n - 1;
        float scaled = fraction * segments;
        int k = Math.Min((int)scaled, segments - 1);
        float u = scaled - k;

        var p1 = waypoints[k];
        var p2 = waypoints[k + 1];
        var p0 = k > 0 ? waypoints[k - 1] : p1 - (p2 - p1);
        var p3 = k + 2 < n ? waypoints[k + 2] : p2 + (p2 - p1);
        return CatmullRom(p0, p1, p2, p3, u);
    }

    /// <summary>The uniform Catmull-Rom point between <paramref name="p1"/> (u = 0) and <paramref name="p2"/> (u = 1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1
            + (p2 - p0) * u
            + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2
            + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
