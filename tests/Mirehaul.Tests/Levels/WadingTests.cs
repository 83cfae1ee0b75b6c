using System.Numerics;
using Mirehaul.Content.Levels;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Levels;

public class WadingTests
{
    /// <summary>
    /// The shipped truck coasts in neutral at 6 m/s from a point where the pond is about
    /// <paramref name="waterDepth"/> deep, across the pond's slope; returns its speed after 1.5 s
    /// and the depth it felt on the way.
    /// </summary>
    private static (float Speed, float Depth) Coast(float waterDepth, bool withWater)
    {
        using var engine = StageDrive.Load(1, 1);
        var ground = engine.FindComponent<LevelBuilder>()!.Ground!;
        var pond = engine.FindComponent<LevelBuilder>()!.level!.water[0];
        var centre = ground.PondCentre(pond);
        if (!withWater) engine.FindAllWithTag(WheelMudder.WaterTag).First(o => o.Name == "Pond 0").SetActive(false);
        // Out from the middle until the water is as deep as asked.
        var spot = centre;
        for (float r = 0f; r < pond.radius; r += 0.1f)
        {
            spot = centre + new Vector3(r, 0f, 0f);
            if (centre.Y - ground.Height(spot.X, spot.Z) <= waterDepth) break;
        }
        var truck = engine.FindWithTag("Player")!;
        var body = truck.GetComponent<RigidBody>()!;
        OnScreenControls.Find(engine, ControlSource.Replay)!.SetKnob(2);
        truck.Placement.Position = new Vector3(spot.X, ground.Height(spot.X, spot.Z) + 0.3f, spot.Z);
        truck.Placement.LocalEulerAngles = Vector3.Zero;
        engine.RunFrame(StageDrive.Frame);
        body.Velocity = new Vector3(0f, 0f, 6f);
        var wading = truck.GetComponent<TruckWading>()!;
        float deepest = 0f;
        for (int i = 0; i < 90; i++)
        {
            engine.RunFrame(StageDrive.Frame);
            deepest = MathF.Max(deepest, wading.Depth);
        }
        var v = body.Velocity;
        return (new Vector2(v.X, v.Z).Length(), deepest);
    }

    [Fact]
    public void Water_holds_the_truck_back_more_the_deeper_it_wades()
    {
        var (dry, dryDepth) = Coast(0.5f, withWater: false);
        var (shallow, shallowDepth) = Coast(0.7f, withWater: true);
        var (deep, deepDepth) = Coast(1.3f, withWater: true);
        Assert.Equal(0f, dryDepth);
        Assert.InRange(shallowDepth, 0.15f, 0.5f);
        Assert.InRange(deepDepth, 0.7f, 1.3f);
        Assert.True(shallow < dry * 0.95f, $"dry {dry:F2} m/s, shallow water {shallow:F2} m/s");
        Assert.True(deep < shallow * 0.6f, $"shallow water {shallow:F2} m/s, deep water {deep:F2} m/s");
    }
}
