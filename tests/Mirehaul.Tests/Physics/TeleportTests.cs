/*
 * Checks that writing a placement moves a simulated body at once and for good, with interpolation
 * on or off. The scenes are stepped, the placement is written, then a frame of a chosen length
 * runs, so the write is tested both with and without a physics step in that frame. Further steps
 * follow, to show that the simulation goes on from the new place and does not pull the body back.
 * The second test adds a hinged child body, which has to arrive with its parent and stay hitched.
 */
using System.Numerics;
using Mirehaul.Platform.Physics;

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
        // Two steps of falling are allowed for by the 0.1 m tolerance; a body that had kept its
        // old position would be over 40 m off.
        Assert.True(Vector3.Distance(new Vector3(40f, 5f, -20f), body.Position) < 0.1f, $"body at {body.Position}");
    }

    /// <summary>
    /// The truck put somewhere else takes the trailer below it along, whether or not a step runs in
    /// that frame and whether or not the hinge between them was made yet; the hinge holds after.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f, 10)]
    [InlineData(false, 0.25f, 10)]
    [InlineData(true, 1f, 10)]
    [InlineData(false, 1f, 10)]
    [InlineData(true, 1f, 0)]
    [InlineData(false, 0.25f, 0)]
    [InlineData(true, 1f, 0, true)]
    [InlineData(false, 0.25f, 0, true)]
    public void A_body_placed_by_the_game_takes_the_body_hinged_below_it_along(bool interpolate, float frameSteps, int stepsBefore, bool hingedAfterTheMove = false)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var truck = f.Box("Truck", new Vector3(0f, 0.5f, 0f), 100f, new Vector3(2, 1, 2));
        truck.Interpolate = interpolate;
        f.Engine.BeginBatch();
        var trailer = f.Engine.CreateObject("Trailer", truck.Placement);
        trailer.Placement.LocalPosition = new Vector3(0f, 0f, -3f);
        trailer.AddComponent<BoxCollider>();
        var trailerBody = trailer.AddComponent<RigidBody>();
        trailerBody.Interpolate = interpolate;
        void Hitch()
        {
            var hinge = trailer.AddComponent<HingeJoint>();
            // In the trailer's own space, 1.5 ahead is halfway along the 3 m to the truck's
            // centre.
            hinge.Anchor = new Vector3(0f, 0f, 1.5f);
            hinge.Axis = Vector3.UnitY;
            hinge.ConnectedBody = truck;
        }
        if (!hingedAfterTheMove) Hitch();
        f.Engine.EndBatch();
        f.RunSteps(stepsBefore);
        truck.Object.Placement.Position = new Vector3(30f, 0.5f, 10f);
        if (hingedAfterTheMove) Hitch();
        f.Engine.RunFrame(f.Step * frameSteps);
        f.RunSteps(2);
        Assert.True(Vector3.Distance(new Vector3(30f, 0.5f, 10f), truck.Position) < 0.1f, $"truck at {truck.Position}");
        // The trailer was never placed itself: its target is the truck's new z of 10 less the
        // offset of 3.
        Assert.True(Vector3.Distance(new Vector3(30f, 0.5f, 7f), trailerBody.Position) < 0.1f, $"trailer at {trailerBody.Position}");
        Assert.True(Vector3.Distance(new Vector3(30f, 0.5f, 7f), trailer.Placement.Position) < 0.1f, $"trailer shown at {trailer.Placement.Position}");
        // Pulled forward, the trailer comes along on its hinge.
        for (int i = 0; i < 50; i++)
        {
            // Only the forward speed is forced; Y is passed through so that gravity and ground
            // contact keep working.
            truck.Velocity = new Vector3(0f, truck.Velocity.Y, 4f);
            f.RunSteps(1);
        }
        Assert.True(truck.Position.Z > 13f, $"truck at {truck.Position}");
        float gap = Vector3.Distance(truck.Position, trailerBody.Position);
        Assert.True(MathF.Abs(gap - 3f) < 0.1f, $"trailer {gap:F2} m from the truck, 3 m when hitched");
    }
}
