using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

/// <summary>A hinge's angle limits hold whatever the body weighs and however hard it is pulled.</summary>
public class HingeLimitTests
{
    /// <summary>A steady pull on a body at a world point above its foot, every physics step.</summary>
    private sealed class Pull : Component
    {
        public RigidBody? body;
        public Vector3 force;
        public float height;

        protected override void PhysicsTick() => body?.AddForceAtPosition(force, new Vector3(0f, height, 0f), ForceMode.Force);
    }

    /// <summary>A post standing on a world hinge at its foot (the origin), turning about x, limited to ±70°.</summary>
    private static (RigidBody Post, HingeJoint Hinge, Pull Pull) Post(PhysicsFixture f, float mass, float height)
    {
        var post = f.Box("Post", new Vector3(0f, height / 2f, 0f), mass, new Vector3(0.6f, height, 0.6f));
        f.Engine.BeginBatch();
        var hinge = post.Object.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0f, -height / 2f, 0f);
        hinge.Axis = Vector3.UnitX;
        hinge.Limits = new JointLimits(-70f, 70f);
        hinge.UseLimits = true;
        f.Engine.EndBatch();
        var pull = f.Engine.CreateObject("Puller").AddComponent<Pull>();
        pull.body = post;
        return (post, hinge, pull);
    }

    private static float Lean(RigidBody post) => MathF.Acos(Math.Clamp(post.Placement.Up.Y, -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    // mass in kg, height, pull in newtons (at the top, or 5 units up on a taller post; the sign is the side)
    [InlineData(5f, 1f, 50f)]
    [InlineData(5f, 1f, -50f)]
    [InlineData(900f, 6f, 25_000f)]
    [InlineData(900f, 6f, -80_000f)]
    [InlineData(5000f, 10f, 200_000f)]
    public void A_limited_hinge_stops_at_its_limit_under_a_heavy_pull(float mass, float height, float pull)
    {
        using var f = new PhysicsFixture(1f / 60f);
        var (post, hinge, puller) = Post(f, mass, height);
        puller.height = MathF.Min(5f, height);
        puller.force = new Vector3(0f, 0f, pull);
        f.Run(4f);

        Assert.InRange(Lean(post), 68f, 71.5f);
        Assert.InRange(MathF.Abs(hinge.Angle), 68f, 71.5f);
        // It turned about its axis only, and its foot stayed on the anchor.
        Assert.InRange(MathF.Abs(post.Placement.Up.X), 0f, 0.02f);
        Assert.InRange(post.Placement.TransformPoint(hinge.Anchor).Length(), 0f, 0.05f);
    }

    [Theory]
    [InlineData(5f, 1f, 50f)]
    [InlineData(900f, 6f, 25_000f)]
    [InlineData(5000f, 10f, 200_000f)]
    public void A_fixed_joint_holds_a_heavy_body_upright_under_a_heavy_pull(float mass, float height, float pull)
    {
        using var f = new PhysicsFixture(1f / 60f);
        var post = f.Box("Post", new Vector3(0f, height / 2f, 0f), mass, new Vector3(0.6f, height, 0.6f));
        post.Object.AddComponent<FixedJoint>();
        var puller = f.Engine.CreateObject("Puller").AddComponent<Pull>();
        puller.body = post;
        puller.height = MathF.Min(5f, height);
        puller.force = new Vector3(0f, 0f, pull);
        f.Run(4f);

        Assert.InRange(Lean(post), 0f, 1f);
        Assert.InRange(Vector3.Distance(post.Position, new Vector3(0f, height / 2f, 0f)), 0f, 0.02f);
    }

    [Fact]
    public void A_hinge_made_on_a_light_body_holds_once_the_body_is_made_heavy()
    {
        using var f = new PhysicsFixture(1f / 60f);
        var (post, hinge, puller) = Post(f, 5f, 6f);
        f.Run(0.5f);
        post.Mass = 900f;
        puller.height = 5f;
        puller.force = new Vector3(0f, 0f, 25_000f);
        f.Run(4f);

        Assert.InRange(MathF.Abs(hinge.Angle), 68f, 71.5f);
    }
}
