using System.Numerics;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Content.Levels;

/// <summary>A road's centre line as a dense polyline (x, height, z) with distances along it.</summary>
public sealed class RoadLine
{
    private const float Step = 2f;
    private readonly Vector3[] points;
    private readonly float[] distance;

    public RoadLine(RoadPath road)
    {
        Width = road.width;
        Shoulder = road.shoulder;
        var list = new List<Vector3>();
        var controls = road.points;
        for (int k = 0; k + 1 < controls.Length; k++)
        {
            var p1 = controls[k];
            var p2 = controls[k + 1];
            var p0 = k > 0 ? controls[k - 1] : p1 - (p2 - p1);
            var p3 = k + 2 < controls.Length ? controls[k + 2] : p2 + (p2 - p1);
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / Step));
            for (int s = 0; s < steps; s++) list.Add(PathMath.CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        if (controls.Length > 0) list.Add(controls[^1]);
        points = list.ToArray();
        distance = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distance[i] = distance[i - 1] + Flat(points[i] - points[i - 1]).Length();
        int segments = Math.Max(0, points.Length - 1);
        boxes = new (Vector2, Vector2)[(segments + BoxSegments - 1) / BoxSegments];
        for (int b = 0; b < boxes.Length; b++)
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (int i = b * BoxSegments; i <= Math.Min((b + 1) * BoxSegments, segments); i++)
            {
                var p = new Vector2(points[i].X, points[i].Z);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            boxes[b] = (min, max);
        }
    }

    /// <summary>Segments per bounding box of the nearest-point search: the ground asks it for every grid point of a level.</summary>
    private const int BoxSegments = 16;

    private readonly (Vector2 Min, Vector2 Max)[] boxes;

    public float Width { get; }

    public float Shoulder { get; }

    public float Length => distance.Length == 0 ? 0f : distance[^1];

    public ReadOnlySpan<Vector3> Points => points;

    /// <summary>The centre point at a distance along the road (clamped to its ends).</summary>
    public Vector3 PointAt(float along)
    {
        int i = Segment(along);
        if (i < 0) return points.Length == 0 ? Vector3.Zero : points[0];
        float span = distance[i + 1] - distance[i];
        float t = span > 0f ? Math.Clamp((along - distance[i]) / span, 0f, 1f) : 0f;
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>The horizontal unit direction of travel at a distance along the road.</summary>
    public Vector3 DirectionAt(float along)
    {
        int i = Segment(along);
        if (i < 0) return Vector3.UnitZ;
        var d = Flat(points[i + 1] - points[i]);
        return d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The point <paramref name="side"/> metres to the right of the road at a distance along it.</summary>
    public Vector3 Beside(float along, float side)
    {
        var d = DirectionAt(along);
        var right = new Vector3(d.Z, 0f, -d.X);
        return PointAt(along) + right * side;
    }

    /// <summary>The steepest grade of the centre line, in degrees.</summary>
    public float SteepestSlope()
    {
        float worst = 0f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            float run = Flat(points[i + 1] - points[i]).Length();
            if (run <= 0f) continue;
            worst = MathF.Max(worst, MathF.Atan(MathF.Abs(points[i + 1].Y - points[i].Y) / run) * (180f / MathF.PI));
        }
        return worst;
    }

    /// <summary>Horizontal distance from (x, z) to the centre line and the centre's height at the nearest point.</summary>
    public (float Distance, float Height) Nearest(float x, float z)
    {
        var q = new Vector2(x, z);
        var found = (Distance2: float.PositiveInfinity, Index: int.MaxValue, Height: points.Length > 0 ? points[0].Y : 0f);
        if (boxes.Length == 0) return (MathF.Sqrt(found.Distance2), found.Height);
        // The nearest box first, so the others are mostly passed over; a tie goes to the earlier
        // segment, as a plain walk along the road would give it.
        int first = 0;
        for (int b = 1; b < boxes.Length; b++)
            if (BoxDistance2(b, q) < BoxDistance2(first, q)) first = b;
        Search(first, q, ref found);
        for (int b = 0; b < boxes.Length; b++)
            if (b != first && BoxDistance2(b, q) <= found.Distance2) Search(b, q, ref found);
        return (MathF.Sqrt(found.Distance2), found.Height);
    }

    private float BoxDistance2(int box, Vector2 q)
    {
        var (min, max) = boxes[box];
        return Vector2.DistanceSquared(q, Vector2.Clamp(q, min, max));
    }

    private void Search(int box, Vector2 q, ref (float Distance2, int Index, float Height) found)
    {
        int end = Math.Min((box + 1) * BoxSegments, points.Length - 1);
        for (int i = box * BoxSegments; i < end; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[i + 1].X, points[i + 1].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(q, a + ab * t);
            if (d2 > found.Distance2 || (d2 == found.Distance2 && i > found.Index)) continue;
            found = (d2, i, points[i].Y + (points[i + 1].Y - points[i].Y) * t);
        }
    }

    /// <summary>Points every <paramref name="spacing"/> metres from one distance to another, both ends included.</summary>
    public Vector3[] Sample(float from, float to, float spacing)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / spacing));
        var result = new Vector3[n + 1];
        for (int i = 0; i <= n; i++) result[i] = PointAt(from + (to - from) * i / n);
        return result;
    }

    private int Segment(float along)
    {
        if (points.Length < 2) return -1;
        int i = Array.BinarySearch(distance, along);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, points.Length - 2);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
