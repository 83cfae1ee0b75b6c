/*
 * Checks the volume maths of Spatializer as plain calls, with no engine or sound device behind
 * them. Gains passes its arguments to Compute with the minimum distance fixed at 5 and the maximum
 * at 20, so a test varies just the source, the blend, the listener and the volume. A blend of 1
 * makes a source fully positional and 0 makes it flat.
 */
using System.Numerics;
using Mirehaul.Platform.Audio;

namespace Mirehaul.Tests.Audio;

public class SpatializerTests
{
    private static readonly ListenerPose AtOrigin = ListenerPose.Origin;

    private static (float left, float right) Gains(Vector3 source, float blend, in ListenerPose listener, float volume = 1f)
    {
        Spatializer.Compute(listener, source, volume, blend, 5f, 20f, out float l, out float r);
        return (l, r);
    }

    [Theory]
    [InlineData(4f, 0f, 0f, "right")]
    [InlineData(-4f, 0f, 0f, "left")]
    [InlineData(0f, 0f, 4f, "centre")]
    [InlineData(0f, 0f, -4f, "centre")]
    [InlineData(3f, 0f, 3f, "right")]
    public void A_positional_source_is_louder_on_its_own_side(float x, float y, float z, string side)
    {
        // Distances here are 4 to about 4.24, inside the minimum of 5, so distance takes nothing
        // off and the difference between the ears is panning alone.
        var (l, r) = Gains(new Vector3(x, y, z), 1f, AtOrigin);
        switch (side)
        {
            case "right": Assert.True(r > l * 1.5f, $"left {l} right {r}"); break;
            case "left": Assert.True(l > r * 1.5f, $"left {l} right {r}"); break;
            default: Assert.Equal(l, r, 1e-5f); break;
        }
        Assert.True(MathF.Max(l, r) <= 1f);
    }

    [Fact]
    public void The_side_follows_the_listeners_turn()
    {
        // the listener turned 90 degrees to the right faces +X; its right is -Z
        var turned = new ListenerPose(Vector3.Zero, Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)));
        var (l, r) = Gains(new Vector3(0f, 0f, -4f), 1f, turned);
        Assert.True(r > l * 1.5f);
        var (l2, r2) = Gains(new Vector3(4f, 0f, 0f), 1f, turned);
        Assert.Equal(l2, r2, 1e-4f);
    }

    /// <summary>
    /// The curve is not a straight line: at 10 that would give (20 - 10) / 15 = 2/3, not 1/3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(10f, 1f / 3f)]
    [InlineData(20f, 0f)]
    [InlineData(80f, 0f)]
    public void Level_is_full_inside_the_minimum_distance_and_gone_at_the_maximum(float distance, float expected)
    {
        Assert.Equal(expected, Spatializer.Attenuation(distance, 5f, 20f), 1e-4f);
        var (l, r) = Gains(new Vector3(0f, 0f, distance), 1f, AtOrigin);
        Assert.Equal(expected, l, 1e-4f);
        Assert.Equal(expected, r, 1e-4f);
    }

    [Fact]
    public void Attenuation_falls_steadily_with_distance()
    {
        // The loop starts at 5.5 because at 5 the level is still 1 and the strict comparison would
        // fail.
        float previous = 1f;
        for (float d = 5.5f; d < 20f; d += 0.5f)
        {
            float a = Spatializer.Attenuation(d, 5f, 20f);
            Assert.True(a < previous);
            previous = a;
        }
    }

    [Theory]
    [InlineData(100f, 0f, 0f)]
    [InlineData(-3f, 2f, 0f)]
    [InlineData(0f, 0f, 1000f)]
    public void A_flat_source_ignores_where_it_is(float x, float y, float z)
    {
        var (l, r) = Gains(new Vector3(x, y, z), 0f, AtOrigin, volume: 0.7f);
        Assert.Equal(0.7f, l);
        Assert.Equal(0.7f, r);
    }

    [Fact]
    public void A_half_positional_source_keeps_half_its_level_far_away()
    {
        // At 500 the positional half has faded to 0, which leaves 0.5 * 1 from the flat half.
        var (l, r) = Gains(new Vector3(0f, 0f, 500f), 0.5f, AtOrigin);
        Assert.Equal(0.5f, l, 1e-4f);
        Assert.Equal(0.5f, r, 1e-4f);
    }
}
