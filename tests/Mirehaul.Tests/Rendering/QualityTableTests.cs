/*
 * Guards the order of the quality table, lowest level first: a step up may not lower a scale, size
 * or limit, and the two ends are pinned on shadows and full render scale.
 */
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Tests.Rendering;

public class QualityTableTests
{
    [Fact]
    public void Each_level_gives_at_least_what_the_one_below_gives()
    {
        var levels = QualitySettings.Levels;
        for (int i = 1; i < levels.Count; i++)
        {
            var (lower, higher) = (levels[i - 1], levels[i]);
            Assert.True(higher.RenderScale >= lower.RenderScale, higher.Name);
            Assert.True(higher.ShadowMapSize >= lower.ShadowMapSize, higher.Name);
            Assert.True(higher.FarClipLimit >= lower.FarClipLimit, higher.Name);
            Assert.True(higher.MaxTextureSize >= lower.MaxTextureSize, higher.Name);
            Assert.True(higher.ParticleScale >= lower.ParticleScale, higher.Name);
            // Packed ground runs the other way: once a level does without it, no higher level may
            // use it.
            Assert.True(lower.PackedGround || !higher.PackedGround, higher.Name);
        }
        Assert.Equal(1f, levels[^1].RenderScale);
        Assert.True(levels[^1].Shadows);
        Assert.False(levels[0].Shadows);
    }

    [Fact]
    public void Shadow_maps_are_whole_powers_of_two()
    {
        // Clearing the lowest set bit leaves zero for a power of two; 1536 & 1535 would leave
        // 1024.
        foreach (var level in QualitySettings.Levels)
            if (level.Shadows) Assert.Equal(0, level.ShadowMapSize & (level.ShadowMapSize - 1));
    }
}
