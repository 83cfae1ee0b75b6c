/*
 * Checks the geometry of ShadowFit: where the shadow map's box lies, which casters it takes in,
 * and how a larger cached map relates to the map of one frame. Around fits a box to the camera and
 * the sun, and Enclosing makes a wider one from it on the same texel grid. The tests push known
 * points through the matrices and compare the results in light space, where X and Y run across the
 * map and the sun looks along -Z.
 */
using System.Numerics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Rendering;

public class ShadowFitTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
    private const int MapSize = 2048;
    /// <summary>
    /// Metres covered by one texel: the map spans twice the radius over MapSize texels.
    /// </summary>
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
        // The same world point seen through both views; the difference is how far the map moved,
        // in metres.
        var shift = Vector3.Transform(point, b.View) - Vector3.Transform(point, a.View);
        // The camera moves by fractions such as 0.3 of a texel, yet the map may move only by 0, 1,
        // 2 or more whole ones. Any other step would make shadow edges crawl as the camera moves.
        Assert.Equal(MathF.Round(shift.X / Texel), shift.X / Texel, 2);
        Assert.Equal(MathF.Round(shift.Y / Texel), shift.Y / Texel, 2);
    }

    [Fact]
    public void The_map_lies_ahead_of_the_camera_and_looks_along_the_sun()
    {
        var fit = ShadowFit.Around(Vector3.Zero, Vector3.UnitX, Sun, MapSize);
        var ahead = Vector3.UnitX * (ShadowFit.Radius * 0.6f);
        var p = Vector3.Transform(ahead, fit.View);
        // The centre lies 0.6 of the radius ahead, but snapping to the grid can shift it, so up to
        // a texel is allowed.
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
        // The sphere's near side decides, not its centre: at 47 across, a radius of 1 reaches in
        // only to 46 and misses, while a radius of 3 reaches 44 and counts.
        Assert.Equal(covered, fit.Covers(centre, radius));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(13.37f, 2.5f, -40.1f)]
    [InlineData(-250.2f, 31f, 77.7f)]
    public void A_cached_map_lies_on_the_frames_texel_grid_and_shows_the_frames_square_in_its_window(float x, float y, float z)
    {
        var frame = ShadowFit.Around(new Vector3(x, y, z), Vector3.UnitZ, Sun, MapSize);
        // Twice the frame's width, with 60 metres of slack in depth.
        var cached = ShadowFit.Enclosing(frame, 2, 60f);
        Assert.True(cached.Holds(frame));
        var point = new Vector3(x + 3.3f, y - 1f, z + 20.7f);
        var inFrame = Vector3.Transform(point, frame.View);
        var inCache = Vector3.Transform(point, cached.View);
        // Texel coordinates in each map: the same point sits the same fraction into a texel of both.
        float frameTexel = (inFrame.X / frame.HalfSize * 0.5f + 0.5f) * MapSize;
        // Twice the width with twice the texels keeps the texel size equal, so both coordinates
        // can be subtracted.
        float cacheTexel = (inCache.X / cached.HalfSize * 0.5f + 0.5f) * MapSize * 2;
        Assert.Equal(MathF.Round(cacheTexel - frameTexel), cacheTexel - frameTexel, 2);

        var window = cached.Window(frame);
        // The window holds the low corner in X and Y and the high corner in Z and W. The frame is
        // half as wide as the cached map, so each side is 0.5.
        Assert.Equal(0.5f, window.Z - window.X, 4);
        Assert.Equal(0.5f, window.W - window.Y, 4);
        // The point's place in the window is its place in the frame's own map.
        float u = (inCache.X / cached.HalfSize * 0.5f + 0.5f - window.X) / (window.Z - window.X);
        Assert.Equal(inFrame.X / frame.HalfSize * 0.5f + 0.5f, u, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    public void Receivers_compare_their_depth_as_if_moved_towards_the_sun_by_the_bias(float depthSlack)
    {
        var fit = ShadowFit.Enclosing(ShadowFit.Around(Vector3.Zero, Vector3.UnitX, Sun, MapSize), 2, depthSlack);
        // The matrix is kept transposed compared with the row vectors of System.Numerics, so it is
        // turned back before use.
        var receiver = Matrix4x4.Transpose(fit.ReceiverViewProjection);
        var point = new Vector3(20f, 1f, -3f);
        var received = Vector4.Transform(new Vector4(point, 1f), receiver);
        // The sun's direction points away from the sun, so subtracting it moves the point towards
        // the light by the bias in metres.
        var cast = Vector4.Transform(new Vector4(point - Sun * ShadowFit.Bias, 1f), fit.View * fit.Projection);
        Assert.Equal(cast.Z / cast.W, received.Z / received.W, 5);
        Assert.Equal(cast.X / cast.W, received.X / received.W, 5);
        var unbiased = Vector4.Transform(new Vector4(point, 1f), fit.View * fit.Projection);
        Assert.True(received.Z < unbiased.Z, "the bias moves receivers nearer the sun");
    }
}
