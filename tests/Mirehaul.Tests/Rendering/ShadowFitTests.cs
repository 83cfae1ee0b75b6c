using System.Numerics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Rendering;

public class ShadowFitTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
    private const int MapSize = 2048;
    private const float Texel = 2f * ShadowFit.Radius / MapSize;

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0f, 0.7f)]
    [InlineData(5.2f, -3.1f)]
    public void Moving_the_camera_shifts_the_map_by_whole_texels_only(float dx, float dz)
    {
        var a = ShadowFit.Around(new Vector3(10f, 2f, 4f), Vector3.UnitZ, Sun, MapSize);
        var b = ShadowFit.Around(new Vector3(10f + dx * Texel, 2f, 4f + dz * Texel), Vector3.UnitZ, Sun, MapSize);
        var point = new Vector3(3f, 0.5f, 7f);
        var shift = Vector3.Transform(point, b.View) - Vector3.Transform(point, a.View);
        Assert.Equal(MathF.Round(shift.X / Texel), shift.X / Texel, 2);
        Assert.Equal(MathF.Round(shift.Y / Texel), shift.Y / Texel, 2);
    }

    [Fact]
    public void The_map_lies_ahead_of_the_camera_and_looks_along_the_sun()
    {
        var fit = ShadowFit.Around(Vector3.Zero, Vector3.UnitX, Sun, MapSize);
        var ahead = Vector3.UnitX * (ShadowFit.Radius * 0.6f);
        var p = Vector3.Transform(ahead, fit.View);
        Assert.InRange(MathF.Abs(p.X), 0f, Texel);
        Assert.InRange(MathF.Abs(p.Y), 0f, Texel);
        Assert.Equal(ShadowFit.EyeDistance, -p.Z, 2);
        // The view's forward (-Z) is the sun's direction.
        var forward = Vector3.TransformNormal(Sun, fit.View);
        Assert.Equal(-1f, forward.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(44f, 0f, 0f, 0.5f, true)]
    [InlineData(47f, 0f, 0f, 1f, false)]
    [InlineData(47f, 0f, 0f, 3f, true)]
    [InlineData(0f, -44f, 0f, 0.5f, true)]
    [InlineData(0f, 46.5f, 0f, 1f, false)]
    [InlineData(0f, 0f, -100f, 2f, false)]
    [InlineData(0f, 0f, 85f, 2f, true)]
    public void Casters_count_when_their_sphere_reaches_the_maps_box(float x, float y, float towardsSun, float radius, bool covered)
    {
        var fit = ShadowFit.Around(Vector3.Zero, Vector3.UnitX, Sun, MapSize);
        Matrix4x4.Invert(fit.View, out var toWorld);
        // A point given in the light's frame: x, y across the map, and towards the sun from the map's centre.
        var centre = Vector3.Transform(new Vector3(x, y, -ShadowFit.EyeDistance + towardsSun), toWorld);
        Assert.Equal(covered, fit.Covers(centre, radius));
    }
}
