/*
 * Tests that friction and bounciness given through a material reach the contacts, and that a
 * wheel's ground hit leads back to the material of the terrain. The first two tests put one
 * material on both touching colliders, so the result doesn't depend on how two different values
 * are combined. Motion is then judged by a speed or a height after a fixed time.
 */
using System.Numerics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class MaterialTests
{
    [Theory]
    [InlineData(0f, 4.5f, 5.01f)]
    [InlineData(1f, -0.01f, 0.05f)]
    public void FrictionOfBothMaterialsDecidesHowFarABoxSlides(float friction, float minSpeed, float maxSpeed)
    {
        using var f = new PhysicsFixture();
        var ice = new PhysicsMaterial("Ice", friction);
        f.Ground().GetComponent<BoxCollider>()!.Material = ice;
        var rb = f.Box("Puck", new Vector3(0, 0.5f, 0), 2f);
        rb.Object.GetComponent<BoxCollider>()!.Material = ice;
        f.Run(0.5f);
        rb.Velocity = new Vector3(5, 0, 0);
        // With friction 1 the box slows at about 9.81 m/s², so 5 m/s is gone after some 0.5 s,
        // well inside this run.
        f.Run(1.5f);
        Assert.InRange(rb.Velocity.X, minSpeed, maxSpeed);
    }

    [Fact]
    public void ABouncyBallBouncesAndADeadOneDoesNot()
    {
        float Peak(float bounciness)
        {
            using var f = new PhysicsFixture();
            var floor = new PhysicsMaterial("Floor", 0.5f, bounciness);
            f.Ground().GetComponent<BoxCollider>()!.Material = floor;
            f.Engine.BeginBatch();
            var ball = f.Engine.CreateObject("Ball");
            ball.Placement.Position = new Vector3(0, 3, 0);
            ball.AddComponent<SphereCollider>().Material = floor;
            var rb = ball.AddComponent<RigidBody>();
            f.Engine.EndBatch();
            // A fall from 3 m takes at most 0.78 s, so the first impact is over and the starting
            // height can't count as the peak.
            f.Run(1f);
            float peak = 0f;
            for (int i = 0; i < 100; i++)
            {
                f.RunSteps(1);
                peak = MathF.Max(peak, rb.Position.Y);
            }
            return peak;
        }

        Assert.True(Peak(0.9f) > 1.5f);
        Assert.True(Peak(0f) < 0.6f);
    }

    [Fact]
    public void TheWheelSeesTheMaterialOfTheGroundItStandsOn()
    {
        using var f = new PhysicsFixture();
        var mud = new PhysicsMaterial("Mud", 0.4f);
        var terrain = PhysicsScene.Terrain(f.Engine, 20, 2f, (_, _) => 0f);
        terrain.Material = mud;
        var truck = PhysicsScene.Truck(f.Engine, new Vector3(0, 0.35f, 0));
        f.Run(1f);
        foreach (var w in PhysicsScene.Wheels(truck))
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(mud, hit.Collider.Material);
        }
    }
}
