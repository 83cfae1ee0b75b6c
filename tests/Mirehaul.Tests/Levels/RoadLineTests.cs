using System.Numerics;
using Mirehaul.Content.Levels;

namespace Mirehaul.Tests.Levels;

public class RoadLineTests
{
    public static TheoryData<string, Vector3[]> Roads => new()
    {
        { "one point", [new(3f, 1f, 4f)] },
        { "two equal points", [new(3f, 1f, 4f), new(3f, 1f, 4f)] },
        { "straight and long", [new(-150f, 0f, -150f), new(150f, 6f, 150f)] },
        { "a zig-zag", Enumerable.Range(0, 12).Select(i => new Vector3(i % 2 == 0 ? -40f : 40f, i * 0.5f, i * 25f - 150f)).ToArray() },
        { "a loop that crosses itself", Enumerable.Range(0, 14).Select(i => new Vector3(80f * MathF.Sin(i * 0.9f), i, 60f * MathF.Sin(i * 1.8f))).ToArray() },
        { "doubling back over itself", [new(0f, 0f, -120f), new(0f, 2f, 120f), new(0f, 4f, -100f), new(30f, 6f, 0f)] },
    };

    /// <summary>The nearest point as a walk over every segment finds it: the first of the nearest segments along the road.</summary>
    private static (float Distance, float Height) Walk(RoadLine road, float x, float z)
    {
        var p = road.Points;
        float best = float.PositiveInfinity, height = p.Length > 0 ? p[0].Y : 0f;
        var q = new Vector2(x, z);
        for (int i = 0; i + 1 < p.Length; i++)
        {
            var a = new Vector2(p[i].X, p[i].Z);
            var ab = new Vector2(p[i + 1].X, p[i + 1].Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(q, a + ab * t);
            if (d2 >= best) continue;
            best = d2;
            height = p[i].Y + (p[i + 1].Y - p[i].Y) * t;
        }
        return (MathF.Sqrt(best), height);
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_nearest_point_is_the_one_a_walk_over_every_segment_finds(string shape, Vector3[] points)
    {
        var road = new RoadLine(new RoadPath { points = points });
        for (float z = -260f; z <= 260f; z += 3.7f)
            for (float x = -260f; x <= 260f; x += 4.1f)
                Assert.True(Walk(road, x, z) == road.Nearest(x, z), $"{shape}: at ({x}, {z}) {road.Nearest(x, z)} against {Walk(road, x, z)}");
        // On the centre line itself, where segments meet and distances tie.
        foreach (var p in road.Points) Assert.Equal(Walk(road, p.X, p.Z), road.Nearest(p.X, p.Z));
    }
}
