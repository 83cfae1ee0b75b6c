using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Game.World;

/// <summary>Points along a smooth curve through waypoints as they stand now (they may move).</summary>
internal sealed class WaypointPath(Placement[] waypoints)
{
    private readonly Vector3[] points = new Vector3[waypoints.Length];

    public Vector3 PointAt(float fraction)
    {
        for (int i = 0; i < points.Length; i++) points[i] = waypoints[i].Position;
        return PathMath.PointOnPath(points, fraction);
    }

    /// <summary>Null when the path is fine, else what is wrong with it.</summary>
    public static string? Fault(Placement[]? path, int least)
    {
        int set = path?.Count(p => p != null) ?? 0;
        return path != null && set == path.Length && set >= least ? null : $"its path needs at least {least} waypoint{(least == 1 ? "" : "s")}, got {set}{(path != null && set < path.Length ? $" of {path.Length} set" : "")}";
    }
}
