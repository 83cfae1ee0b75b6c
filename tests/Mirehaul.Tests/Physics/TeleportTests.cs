using System.Numerics;

namespace Mirehaul.Tests.Physics;

public class TeleportTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_placed_in_a_frame_without_a_step_stays_where_it_was_put(bool interpolate)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box("Truck", new Vector3(0f, 3f, 0f));
        body.Interpolate = interpolate;
        f.RunSteps(3);
        var target = new Vector3(40f, 5f, -20f);
        body.Object.Placement.Position = target;
        // Shorter than the fixed step: no step runs in this frame.
        f.Engine.RunFrame(f.Step * 0.25f);
        Assert.Equal(target, body.Object.Placement.Position);
        f.RunSteps(2);
        Assert.True(Vector3.Distance(new Vector3(40f, 5f, -20f), body.Position) < 0.1f, $"body at {body.Position}");
    }
}
