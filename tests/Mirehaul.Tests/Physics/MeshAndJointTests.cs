/*
 * Covers mesh colliders, hinges, fixed joints and the resting height of round shapes. The mesh
 * tests build terrain through PhysicsScene, then check it with falling bodies or rays; broken
 * geometry must be refused with a log line while the world keeps stepping. The joint tests leave
 * the connected body unset, so the joint holds its body to the world. Each test makes its own
 * fixture and shares no state with the others.
 */
using System.Numerics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class MeshAndJointTests
{
    [Fact]
    public void ABoxFallingOnAMeshTerrainComesToRestAndSleeps()
    {
        using var f = new PhysicsFixture();
        PhysicsScene.Terrain(f.Engine, 16, 2f, PhysicsScene.Hills, chunkTriangles: 64);
        var rb = f.Box("Crate", new Vector3(1.3f, 4f, 0.7f), 30f);
        f.Run(6f);
        Assert.True(rb.IsSleeping);
        Assert.InRange(rb.Velocity.Length(), 0f, 0.01f);
        float ground = PhysicsScene.Hills(rb.Position.X, rb.Position.Z);
        // On flat ground the unit crate's centre would be 0.5 m up. The range is wider because the
        // crate may lie tilted, and the hill's height is read straight below its centre.
        Assert.InRange(rb.Position.Y - ground, 0.3f, 0.9f);
    }

    /// <summary>
    /// In order: no data at all, two indices that make no whole triangle, an index of 5 with three
    /// vertices, and a triangle with a NaN corner.
    /// </summary>
    public static TheoryData<Vector3[], int[]> EmptyMeshes => new()
    {
        { Array.Empty<Vector3>(), Array.Empty<int>() },
        { new[] { Vector3.Zero, Vector3.UnitX }, new[] { 0, 1 } },
        { new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 5 } },
        { new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.UnitZ }, new[] { 0, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(EmptyMeshes))]
    public void AMeshWithoutUsableTrianglesIsRefused(Vector3[] vertices, int[] indices)
    {
        using var f = new PhysicsFixture();
        var o = f.Engine.CreateObject("Broken");
        var mesh = o.AddComponent<MeshCollider>();
        // Counted after the collider was added, so the extra line below can come from SetMesh
        // alone.
        int lines = f.Engine.Log.Recent.Count;
        Assert.False(mesh.SetMesh(vertices, indices));
        Assert.Equal(lines + 1, f.Engine.Log.Recent.Count);
        Assert.Contains("Broken", f.Engine.Log.Recent[^1]);
        Assert.Equal(0, mesh.TriangleCount);
        // The collider stays on its object without a shape, and the world must still step with it
        // there.
        f.RunSteps(2);
    }

    [Fact]
    public void ADegenerateBoxIsRefusedAndTheBodyStillWorks()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A height of zero gives the box no volume. The collider is refused but the body is still
        // made, so the test asks for a finite position and not for a rest on the ground.
        var rb = f.Box("Flat", new Vector3(0, 2, 0), 1f, new Vector3(1, 0, 1));
        Assert.Contains(f.Engine.Log.Recent, l => l.Contains("degenerate box") && l.Contains("Flat"));
        f.Run(1f);
        Assert.True(float.IsFinite(rb.Placement.Position.Y));
    }

    [Fact]
    public void RebuildingAChunkMovesOnlyThatPartOfTheGround()
    {
        using var f = new PhysicsFixture();
        var mesh = PhysicsScene.Terrain(f.Engine, 8, 1f, (_, _) => 0f, chunkTriangles: 16);
        // 8 x 8 cells of two triangles are 128 triangles, and 16 to a chunk makes 8 chunks.
        Assert.Equal(8, mesh.ChunkCount);
        f.RunSteps(1);
        // Raise the first row of vertices' far corner region: only chunks using them rebuild.
        var vertices = new Vector3[81];
        // Rows 0 and 1, at z = -4 and -3, go up to 1 m. The strip between them is level, so the
        // ray at z = -3.7 meets exactly 1, while z = 3.7 lies between rows 7 and 8, which stay at
        // 0.
        for (int z = 0; z <= 8; z++)
            for (int x = 0; x <= 8; x++)
                vertices[z * 9 + x] = new Vector3(x - 4f, z <= 1 ? 1f : 0f, z - 4f);
        // No step runs between this call and the rays, so the queries must see the new heights at
        // once.
        Assert.True(mesh.UpdateVertices(vertices));
        Assert.True(f.World.Raycast(new Vector3(0.3f, 5, -3.7f), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.True(f.World.Raycast(new Vector3(0.3f, 5, 3.7f), -Vector3.UnitY, out hit));
        Assert.Equal(0f, hit.Point.Y, 3);
    }

    [Fact]
    public void ACopiedMeshColliderBringsItsGeometry()
    {
        using var f = new PhysicsFixture();
        var mesh = PhysicsScene.Terrain(f.Engine, 4, 1f, (_, _) => 0f);
        var copy = f.Engine.Instantiate(mesh.Object, new Vector3(100, 2, 0), Quaternion.Identity);
        f.RunSteps(1);
        Assert.Equal(mesh.TriangleCount, copy.GetComponent<MeshCollider>()!.TriangleCount);
        Assert.True(f.World.Raycast(new Vector3(100.3f, 10, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Same(copy, hit.Object);
        // The source lies at height 0 and the copy was placed at y = 2, so the hit proves that the
        // geometry follows the copy's own placement.
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-180f)]
    public void AHingeMotorReachesItsTargetSpeed(float target)
    {
        using var f = new PhysicsFixture();
        var wheel = f.Box("Spinner", new Vector3(0, 3, 0), 5f, new Vector3(1, 1, 0.2f), gravity: false);
        var hinge = wheel.Object.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        hinge.Motor = new JointMotor(target, 200f);
        hinge.UseMotor = true;
        f.Run(2f);
        Assert.Equal(target, hinge.Velocity, 0);
        // The hinge reports degrees per second and the body radians: a target of 90 is 1.57 about
        // z.
        Assert.Equal(target * MathF.PI / 180f, wheel.AngularVelocity.Z, 2);
        Assert.InRange(Vector3.Distance(wheel.Position, new Vector3(0, 3, 0)), 0f, 0.01f);
        hinge.UseMotor = false;
        // With the motor off, drag 5 over 2 s leaves about e^-10 of the speed, far below the 1%
        // allowed. A motor still pulling would keep it up.
        wheel.AngularDrag = 5f;
        f.Run(2f);
        Assert.InRange(MathF.Abs(hinge.Velocity), 0f, MathF.Abs(target) * 0.01f);
    }

    [Fact]
    public void AHingeUnderGravitySwingsAboutItsAnchorOnly()
    {
        using var f = new PhysicsFixture();
        // Settings given before the joint starts, as a scene file gives them.
        f.Engine.BeginBatch();
        // The door is 2 m long with its centre at x = 1, so the anchor at its left end is the
        // world point (0, 3, 0). Box closes its own inner batch, but the outer one is still open
        // when the hinge is added.
        var door = f.Box("Door", new Vector3(1, 3, 0), 5f, new Vector3(2, 0.2f, 0.2f));
        var hinge = door.Object.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        f.Engine.EndBatch();
        f.Run(3f);
        var anchor = door.Placement.TransformPoint(new Vector3(-1, 0, 0));
        Assert.InRange(Vector3.Distance(anchor, new Vector3(0, 3, 0)), 0f, 0.02f);
        Assert.InRange(MathF.Abs(door.Placement.Position.Z), 0f, 0.01f);
        // Without this, a door that hung still would pass the checks on the anchor and on z.
        Assert.True(door.Placement.Position.Y < 2.9f);
    }

    [Fact]
    public void AFixedJointHoldsTheBodyInPlace()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("Held", new Vector3(0, 3, 0), 5f);
        rb.Object.AddComponent<FixedJoint>();
        f.Run(2f);
        Assert.InRange(Vector3.Distance(rb.Position, new Vector3(0, 3, 0)), 0f, 0.01f);
    }

    [Fact]
    public void CapsulesAndSpheresRestOnTheGroundAtTheirSize()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Engine.BeginBatch();
        var ball = f.Engine.CreateObject("Ball");
        ball.Placement.Position = new Vector3(-3, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var ballBody = ball.AddComponent<RigidBody>();
        var log = f.Engine.CreateObject("Log");
        log.Placement.Position = new Vector3(3, 2, 0);
        var cap = log.AddComponent<CapsuleCollider>();
        cap.Radius = 0.25f;
        cap.Height = 2f;
        // Direction 0 lays the capsule along x, so it rests on its side at its radius; standing
        // up, its centre would be 1 m high.
        cap.Direction = 0;
        var logBody = log.AddComponent<RigidBody>();
        f.Engine.EndBatch();
        ballBody.AngularDrag = 2f;
        f.Run(4f);
        Assert.Equal(0.4f, ballBody.Position.Y, 1);
        Assert.Equal(0.25f, logBody.Position.Y, 1);
    }
}
