using System.Numerics;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Winch;

/// <summary>The level's trees as the winch and the truck meet them: swapped for the physics tree, which a thin trunk lets bend and a thick one holds.</summary>
public class PhysicsTreeTests
{
    /// <summary>The winch's pull on a tree, 5 units above its foot, toward the truck.</summary>
    private sealed class Puller : Component
    {
        public RigidBody? trunk;
        public Vector3 force;

        protected override void PhysicsTick()
        {
            if (trunk != null) trunk.AddForceAtPosition(force, trunk.Placement.Parent!.Position + Vector3.UnitY * WinchRules.TreePullHeight, ForceMode.Force);
        }
    }

    private static SceneObject HookableTree(Engine engine, Func<SceneObject, bool> pick) =>
        engine.FindAllWithTag("Tree").Where(t => t.GetComponent<TreeDetector>() != null && pick(t))
            .OrderBy(t => Vector3.Distance(t.Placement.Position, engine.FindWithTag("HookPoint")!.Placement.Position)).First();

    private static float Lean(RigidBody trunk) => MathF.Acos(Math.Clamp(trunk.Placement.Up.Y, -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    // scale, pull in newtons, least and most lean in degrees after three seconds of pull
    [InlineData(0.8f, 25_000f, 68f, 71.5f)]
    [InlineData(0.8f, 6_000f, 10f, 60f)]
    [InlineData(1.2f, 33_000f, 0f, 0.5f)]
    [InlineData(0.8f, 0f, 0f, 1f)]
    public void Under_the_winchs_pull_a_thin_tree_bends_to_its_limit_and_springs_back_and_a_thick_one_stands(float scale, float pull, float leastLean, float mostLean)
    {
        using var engine = StageDrive.Load(1, 4);
        engine.RunFrame(StageDrive.Frame);
        var tree = HookableTree(engine, t => t.Name == "Conifer");
        tree.Placement.LocalScale = Vector3.One * scale;
        var changer = engine.Find("Canvas")!.GetComponent<TreeChanger>()!;
        var hook = engine.FindWithTag("HookPoint")!.Placement.Position;

        changer.ChangeTree(tree);
        engine.RunFrame(StageDrive.Frame);
        var trunk = changer.BrandTree!.Placement.GetChild(0).Object.GetComponent<RigidBody>()!;
        var foot = changer.BrandTree.Placement.Position;
        var toTruck = Vector3.Normalize(new Vector3(hook.X - foot.X, 0f, hook.Z - foot.Z));
        var puller = engine.CreateObject("Puller").AddComponent<Puller>();
        puller.trunk = trunk;
        puller.force = toTruck * pull;
        for (int i = 0; i < 180; i++) engine.RunFrame(StageDrive.Frame);

        Assert.InRange(Lean(trunk), leastLean, mostLean);
        // It leans toward the truck, about the foot, which stays put; a thick one is held by its joint, not made immovable.
        if (leastLean > 0f) Assert.True(Vector3.Dot(new Vector3(trunk.Placement.Up.X, 0f, trunk.Placement.Up.Z), toTruck) > 0f);
        Assert.True(Vector3.Distance(trunk.Placement.Position, foot) < 0.05f, $"the foot moved to {trunk.Placement.Position} from {foot}");
        Assert.False(trunk.IsKinematic);
        Assert.Equal(scale > 1f, trunk.Object.GetComponent<FixedJoint>() != null);

        // Let go, it stands up again.
        puller.force = Vector3.Zero;
        for (int i = 0; i < 240; i++) engine.RunFrame(StageDrive.Frame);
        Assert.InRange(Lean(trunk), 0f, 3f);
        Assert.Equal(0, engine.FaultCount);
    }

    [Theory]
    [InlineData("Conifer")]
    [InlineData("Birch")]
    public void A_tree_the_truck_runs_into_becomes_a_physics_tree_of_the_same_look_place_scale_and_turn(string kind)
    {
        using var engine = StageDrive.Load(1, 4);
        engine.RunFrame(StageDrive.Frame);
        var tree = HookableTree(engine, t => t.Name == kind);
        var place = tree.Placement;
        var (position, scale, turn, parent) = (place.LocalPosition, place.LocalScale, place.LocalRotation, place.Parent);
        var look = tree.GetComponent<MeshRenderer>()!;
        var (mesh, materials) = (look.mesh, look.sharedMaterials);
        var truck = engine.FindWithTag("Player")!.GetComponent<RigidBody>()!;

        // Put the truck's body into the tree's trigger, as if it had driven there.
        truck.Placement.Position = place.Position + new Vector3(0f, 1f, 0f) - truck.Placement.Forward * 2.5f;
        truck.MovePosition(truck.Placement.Position);
        for (int i = 0; i < 5; i++) engine.RunFrame(StageDrive.Frame);

        Assert.False(tree.IsAlive);
        var copy = engine.Find("Canvas")!.GetComponent<TreeChanger>()!.BrandTree!;
        Assert.Same(parent, copy.Placement.Parent);
        Assert.True(Vector3.Distance(position, copy.Placement.LocalPosition) < 0.3f, $"{copy.Placement.LocalPosition} for {position}");
        Assert.Equal(scale, copy.Placement.LocalScale);
        Assert.True(Quaternion.Dot(turn, copy.Placement.LocalRotation) > 0.999f);
        Assert.Equal("Tree", copy.Tag);
        var trunk = copy.Placement.GetChild(0).Object;
        Assert.NotNull(trunk.GetComponent<RigidBody>());
        Assert.Same(mesh, trunk.GetComponent<MeshRenderer>()!.mesh);
        Assert.Equal(materials, trunk.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.Equal(0, engine.FaultCount);
    }
}
