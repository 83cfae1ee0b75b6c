/*
 * Runs the two pulse components on bare objects at a fixed frame time and watches the local scale.
 * The permanent one swings until it is disabled; the short one ends by itself, restoring the scale
 * and removing the component.
 */
using System.Numerics;
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Controls;

public sealed class PulseTests
{
    private const float Frame = 0.02f;

    [Fact]
    public void The_permanent_pulse_swings_between_the_starting_scale_and_one_point_three_times_it()
    {
        using var engine = new Engine();
        var o = engine.CreateObject("Marker");
        o.Placement.LocalScale = new Vector3(2f, 1f, 0.5f);
        o.AddComponent<buttondikkat>();
        // Seeded with the extremes, so the first frame's scale replaces both.
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);

        for (int i = 0; i < 200; i++)
        {
            engine.RunFrame(Frame);
            low = Vector3.Min(low, o.Placement.LocalScale);
            high = Vector3.Max(high, o.Placement.LocalScale);
        }

        // Each axis swings on its own: a bigger axis takes longer for a wider swing.
        Assert.InRange(low.X, 2f, 2.03f);
        // The peak for a scale of 2 is 2 × 1.3 = 2.6. The range reaches slightly below it because
        // frames sample the swing in steps and can miss the very top.
        Assert.InRange(high.X, 2.57f, 2.6f);
        Assert.InRange(low.Y, 1f, 1.02f);
        Assert.InRange(high.Y, 1.28f, 1.3f);
        Assert.InRange(high.Z, 0.63f, 0.65f);
    }

    [Fact]
    public void The_short_pulse_swings_up_to_one_point_six_times_then_restores_the_scale_and_removes_itself()
    {
        using var engine = new Engine();
        var o = engine.CreateObject("Label");
        o.Placement.LocalScale = Vector3.One;
        var pulse = o.AddComponent<dikkatGecici>();
        float high = 0f;

        // 24 frames of 0.02 seconds make 0.48, just short of the end; the 25th frame below brings
        // it to 0.5 and finishes the pulse.
        for (int i = 0; i < 24; i++)
        {
            engine.RunFrame(Frame);
            high = MathF.Max(high, o.Placement.LocalScale.X);
            Assert.False(pulse.yap);
        }
        engine.RunFrame(Frame);

        Assert.InRange(high, 1.3f, 1.6f);
        Assert.True(pulse.yap);
        Assert.False(pulse.IsAlive);
        Assert.Equal(Vector3.One, o.Placement.LocalScale);
    }

    [Fact]
    public void A_disabled_permanent_pulse_leaves_the_scale_where_it_is()
    {
        using var engine = new Engine();
        var o = engine.CreateObject("Marker");
        var pulse = o.AddComponent<buttondikkat>();
        // Seven frames stop the swing partway. The last assertion confirms this, since a scale
        // still at one would prove nothing about being held.
        for (int i = 0; i < 7; i++) engine.RunFrame(Frame);
        var held = o.Placement.LocalScale;

        pulse.Enabled = false;
        for (int i = 0; i < 10; i++) engine.RunFrame(Frame);

        Assert.Equal(held, o.Placement.LocalScale);
        Assert.NotEqual(Vector3.One, held);
    }
}
