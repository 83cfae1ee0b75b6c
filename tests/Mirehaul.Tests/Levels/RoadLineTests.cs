using System.Numerics;
using Mirehaul.Content.Levels;

namespace Mirehaul.Tests.Levels;

public class RoadLineTests
{
    /// <summary>Every segment, one by one: what the boxed search must agree with.</summary>
    private static (float Distance, float Height) Walk(RoadLine road, float x, float z)
    {
        var p = road.Points;
        float best = float.PositiveInfinity, height = p[0].Y;
        var q = new Vector2(x, z);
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

    public static TheoryData<string> Levels() => ["Level1", "Level2", "Demo"];

    /// <summary>
    /// The nearest point of every shipped road, seen from a grid over its whole level (hairpins,
    /// the midline between a road's two legs, far corners), is the one a walk over every segment finds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_nearest_point_of_a_road_is_the_nearest_of_all_its_segments(string level)
    {
        using var engine = StageDrive.Install();
        var d = engine.Assets.Load<LevelDescription>("levels/" + level)!;
        float half = d.size * 0.5f;
        foreach (var path in d.roads)
        {
            var road = new RoadLine(path);
            for (float x = -half; x <= half; x += 7.3f)
                for (float z = -half; z <= half; z += 7.3f)
                {
                    var (distance, height) = road.Nearest(x, z);
                    var (walked, walkedHeight) = Walk(road, x, z);
                    Assert.Equal(walked, distance);
                    Assert.Equal(walkedHeight, height);
                }
        }
    }

    [Fact]
    public void A_road_of_one_point_has_no_nearest_segment()
    {
        var road = new RoadLine(new RoadPath { points = [new Vector3(3f, 2f, 1f)] });

        var (distance, height) = road.Nearest(0f, 0f);

        Assert.Equal(float.PositiveInfinity, distance);
        Assert.Equal(2f, height);
    }
}
