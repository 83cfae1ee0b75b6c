/*
 * Checks that the physics world keeps up when the game moves, rescales, switches or re-parents
 * colliders that have no rigid body. The tests build a scene through PhysicsFixture, normally step
 * it first so that the world already holds the colliders, then change placements and run on. They
 * judge the result by where things come to rest, since a body left at the old place would catch
 * one box and miss the other.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

/// <summary>Static colliders that the game moves after the world has them: their bodies follow.</summary>
public class StaticColliderTests
{
    public enum Change { Own, OwnBeforeTheFirstStep, Parent, SiblingSwitchedOff, SwitchedOffAndOn, ScaledAndMoved }

    private static readonly Vector3 Moved = new(10f, 0f, 0f);

    [Theory]
    // how the pad is moved, the top of its box afterwards
    [InlineData(Change.Own, 0f)]
    [InlineData(Change.OwnBeforeTheFirstStep, 0f)]
    [InlineData(Change.Parent, 0f)]
    [InlineData(Change.SiblingSwitchedOff, 0f)]
    [InlineData(Change.SwitchedOffAndOn, 0f)]
    [InlineData(Change.ScaledAndMoved, 1f)]
    public void A_box_dropped_where_the_pad_went_rests_on_it_and_one_where_it_was_falls(Change change, float top)
    {
        using var f = new PhysicsFixture();
        var holder = f.Engine.CreateObject("Holder");
        var pad = f.Engine.CreateObject("Pad", holder.Placement);
        pad.Placement.Position = new Vector3(0f, -0.5f, 0f);
        var solid = pad.AddComponent<BoxCollider>();
        solid.Size = new Vector3(4f, 1f, 4f);
        var zone = pad.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // The trigger reaches from y -2 to 1, above the solid's top at 0, but bears nothing: a
        // dropped box has to sink through it before it rests.
        zone.Size = new Vector3(4f, 3f, 4f);
        if (change != Change.OwnBeforeTheFirstStep) f.RunSteps(3);

        switch (change)
        {
            case Change.Own:
            case Change.OwnBeforeTheFirstStep:
                pad.Placement.Position += Moved;
                break;
            case Change.Parent:
                holder.Placement.Position = Moved;
                break;
            case Change.SiblingSwitchedOff:
                zone.Enabled = false;
                f.RunSteps(1);
                pad.Placement.Position += Moved;
                break;
            case Change.SwitchedOffAndOn:
                solid.Enabled = false;
                f.RunSteps(1);
                solid.Enabled = true;
                f.RunSteps(1);
                pad.Placement.Position += Moved;
                break;
            case Change.ScaledAndMoved:
                // Scaling works about the centre at y -0.5: the solid's height goes from 1 to 3,
                // so its top rises from 0 to -0.5 + 1.5 = 1.
                pad.Placement.LocalScale = new Vector3(1f, 3f, 1f);
                pad.Placement.Position += Moved;
                break;
        }
        var there = f.Box("There", Moved + new Vector3(0f, 3f, 0f));
        // The moved pad covers x 8 to 12, so nothing is left under x 0 unless the old body stayed
        // behind.
        var before = f.Box("Before", new Vector3(0f, 3f, 0f));
        f.Run(3f);

        Assert.InRange(there.Placement.Position.Y, top + 0.4f, top + 0.6f);
        Assert.True(before.Placement.Position.Y < -2f, before.Placement.Position.ToString());
    }

    [Fact]
    public void A_static_collider_put_under_a_body_falls_with_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box("Body", new Vector3(0f, 3f, 0f));
        var plate = f.Engine.CreateObject("Plate");
        plate.Placement.Position = new Vector3(0f, 3.6f, 0f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
        f.RunSteps(3);
        Assert.Null(plate.GetComponent<BoxCollider>()!.AttachedRigidBody);

        plate.Placement.SetParent(body.Placement, keepWorld: true);
        f.Run(3f);

        Assert.Same(body, plate.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // The body rests with its centre at 0.5 and the plate rides about 0.6 above that, so 1.1
        // is expected.
        Assert.InRange(plate.Placement.Position.Y, 1.0f, 1.2f);
    }
}
