using Mirehaul.Game.Flow;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Rendering;

/// <summary>Every quality level of a shipped level keeps a fog that thickens with distance up to where the view ends.</summary>
public sealed class FogTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_fog_fades_the_land_out_before_the_view_ends_at_every_quality(int quality)
    {
        using var engine = StageDrive.Load(1, 0);
        engine.Store.SetInt(StoredKeys.Qlty, quality);
        QualitySettings.Of(engine).Level = quality;
        for (int i = 0; i < 5; i++) engine.RunFrame(StageDrive.Frame);
        var world = RenderWorld.Of(engine);
        var camera = Camera.Main(engine)!;
        float start = world.EffectiveFogStart(camera), end = world.EffectiveFogEnd(camera);
        Assert.True(world.Settings.fog);
        Assert.True(end <= world.EffectiveFarClip(camera), "land past the fog's end would be cut off in plain colour");
        // A gradual fade, not a step: it begins well short of where it is complete.
        Assert.True(start >= 0f && end - start >= 0.25f * end, $"fog from {start} to {end} m");
    }
}
