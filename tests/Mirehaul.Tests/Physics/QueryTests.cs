/*
 * Tests rays and sphere casts against a known column of boxes. Scene stacks a ground, a roof, a
 * sensor, a masked box and a trigger zone above the origin on different layers, so that the name
 * of the hit object tells which filters were applied. Most tests shoot down that column from y =
 * 10; two build a smaller world to check which body a hit reports and how to leave one out.
 */
using System.Numerics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Top faces, from above: Zone 6.5, Masked 4.25, Sensor 3.25, Roof 2.25, Ground 0. The caller
    /// owns the fixture and disposes it.
    /// </summary>
    private static PhysicsFixture Scene()
    {
        var f = new PhysicsFixture();
        f.Ground();
        f.Trigger("Zone", new Vector3(0, 6, 0), new Vector3(2, 1, 2));
        var masked = f.Engine.CreateObject("Masked");
        masked.Layer = Layers.IgnoreRaycast;
        masked.Placement.Position = new Vector3(0, 4, 0);
        masked.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
        var sensor = f.Engine.CreateObject("Sensor");
        sensor.Layer = Layers.Sensors;
        sensor.Placement.Position = new Vector3(0, 3, 0);
        sensor.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
        var roof = f.Engine.CreateObject("Roof");
        roof.Placement.Position = new Vector3(0, 2, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
        // One step is run before the scene is handed out for queries.
        f.RunSteps(1);
        return f;
    }

    /// <summary>
    /// The default mask passes over Masked and Sensor, so the ray reaches the roof, or the zone if
    /// triggers count. Nothing in the scene is put on layer 5, hence no hit in the last case.
    /// </summary>
    [Theory]
    [InlineData(Layers.DefaultRaycastMask, QueryTriggers.Ignore, "Roof", 2.25f)]
    [InlineData(Layers.DefaultRaycastMask, QueryTriggers.Collide, "Zone", 6.5f)]
    [InlineData(Layers.All, QueryTriggers.Ignore, "Masked", 4.25f)]
    [InlineData(1 << Layers.Sensors, QueryTriggers.Ignore, "Sensor", 3.25f)]
    [InlineData(1 << 5, QueryTriggers.Collide, null, 0f)]
    public void ADownwardRaySkipsTriggersAndMaskedLayers(int mask, QueryTriggers triggers, string? expected, float hitY)
    {
        using var f = Scene();
        bool found = f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, float.PositiveInfinity, mask, triggers);
        if (expected == null) { Assert.False(found); return; }
        Assert.True(found);
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(hitY, hit.Point.Y, 3);
        Assert.Equal(10f - hitY, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    [Fact]
    public void RayLengthAndStartingInsideAreRespected()
    {
        using var f = Scene();
        // Four metres end at y = 6. That is inside the zone, so the miss also shows that triggers
        // are ignored by default; the next box starts at 4.25.
        Assert.False(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 4f));
        // The direction is 3 long and need not be a unit vector. The roof's top is 7.75 m away,
        // just within 7.8.
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), new Vector3(0, -3, 0), out var hit, 7.8f));
        Assert.Equal("Roof", hit.Object.Name);
        // From inside the roof the ray sees the ground below, not the roof.
        Assert.True(f.World.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.Equal(2f, hit.Distance, 3);
        Assert.False(f.World.Raycast(new Vector3(float.NaN, 0, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void ARayReportsTheBodyOfADynamicCollider()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box("Crate", new Vector3(3, 0, 0), 1f, gravity: false);
        f.RunSteps(1);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(rb, hit.RigidBody);
        // The unit crate at x = 3 has its near face at 2.5, and the normal points back at the
        // ray's start.
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
    }

    [Fact]
    public void ARayCanLookPastABody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box("Truck", new Vector3(0, 3, 0), 1f, gravity: false);
        f.RunSteps(1);
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.RigidBody);
        // The last argument names a body to leave out, so the same ray goes on to the ground.
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f, Layers.DefaultRaycastMask, QueryTriggers.Ignore, rb));
        Assert.Equal("Ground", hit.Object.Name);
    }

    [Fact]
    public void ASphereCastStopsWhereTheSphereTouches()
    {
        using var f = Scene();
        Assert.True(f.World.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, out var hit));
        Assert.Equal("Roof", hit.Object.Name);
        // The distance is the travel of the sphere's centre, which stops one radius above the
        // roof: 7.25 m.
        Assert.Equal(10f - 2.25f - 0.5f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.False(f.World.SphereCast(new Vector3(5, 10, 0), 0.5f, Vector3.UnitY, out _));
    }
}
