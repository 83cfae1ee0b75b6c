using System.Numerics;
using Mirehaul.Content.Levels;

namespace Mirehaul.Tests.Levels;

public class RoadLineTests
{
    /// <summary>A winding road that doubles back past itself, and a straight one of a single segment.</summary>
    public static TheoryData<Vector3[]> Roads => new()
    {
        new Vector3[] { new(0, 0, 0), new(60, 2, 40), new(20, 4, 90), new(-50, 6, 60), new(-40, 8, -30), new(30, 10, -60), new(90, 12, -10) },
        new Vector3[] { new(-5, 1, 0), new(5, 1, 0) },
    };

    /// <summary>The search passes over parts of the road wholly farther than the best so far: it finds what a look at every segment finds.</summary>
    [Theory]
    [MemberData(nameof(Roads))]
    public void The_nearest_point_is_the_nearest_of_all_segments(Vector3[] points)
    {
        var line = new RoadLine(new RoadPath { points = points });
        var dense = line.Points.ToArray();
        for (float x = -120f; x <= 140f; x += 7.3f)
            for (float z = -110f; z <= 130f; z += 6.1f)
            {
                var (distance, height) = line.Nearest(x, z);
                var (expected, expectedHeight) = Everywhere(dense, new Vector2(x, z));
                Assert.Equal(expected, distance, 4);
                Assert.Equal(expectedHeight, height, 4);
            }
    }

    private static (float Distance, float Height) Everywhere(Vector3[] p, Vector2 q)
    {
        float best = float.PositiveInfinity, height = p[0].Y;
        for (int i = 0; i + 1 < p.Length; i++)
        {
            var a = new Vector2(p[i].X, p[i].Z);
            var ab = new Vector2(p[i + 1].X, p[i + 1].Z) - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(q, a + ab * t);
            if (d2 >= best) continue;
            best = d2;
            height = p[i].Y + (p[i + 1].Y - p[i].Y) * t;
        }
        return (MathF.Sqrt(best), height);
    }
}
