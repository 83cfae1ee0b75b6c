/*
 * Tows one weightless box behind another on a hinge and moves the centre of mass of either one
 * while the joint is live. The anchor, seen from both bodies, must stay one point.
 */
using System.Numerics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class JointCentreOfMassTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hinge_keeps_its_anchor_where_it_was_when_either_body_moves_its_centre_of_mass(bool movePuller)
    {
        using var f = new PhysicsFixture();
        var puller = f.Box("Puller", new Vector3(0f, 5f, 0f), mass: 10f, gravity: false);
        var towed = f.Box("Towed", new Vector3(0f, 5f, -3f), mass: 2f, gravity: false);
        var hinge = towed.Object.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0f, 0f, 1.5f);
        hinge.Axis = Vector3.UnitY;
        hinge.ConnectedBody = puller;
        // The joint has run before the centre moves, so its anchors must be carried over to the
        // new centre.
        f.RunSteps(2);

        (movePuller ? puller : towed).CenterOfMass = new Vector3(0f, -0.4f, 0.8f);
        puller.Velocity = new Vector3(0f, 0f, 3f);
        f.RunSteps(50);

        var eye = towed.Object.Placement.TransformPoint(hinge.Anchor);
        // World z is -3 + 1.5 = -1.5 at the start, which is -1.5 in the puller's own space.
        var hook = puller.Object.Placement.TransformPoint(new Vector3(0f, 0f, -1.5f));
        Assert.True(Vector3.Distance(eye, hook) < 0.02f, $"the anchor drifted {Vector3.Distance(eye, hook):0.000} m");
    }
}
