/*
 * Checks wind volume, rain zones, the rain's effect on light and fog, sand sprays and snow cover,
 * stepping the engine frame by frame. Rules that need little scenery run on a bare engine or on
 * RainRig, which moves a kinematic truck through trigger boxes; the rest load a level through
 * StageDrive. In the rain tests control passes from a RainStarter zone to the Water flag of
 * WaterEffectEngine, and RainWeather then eases its amount, light and fog toward that flag.
 * Components act only inside RunFrame, so a test changes something, runs frames and then reads the
 * result.
 */
using System.Numerics;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Terrain;
using Mirehaul.Game.Vehicle;
using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.World;

public class WeatherTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The volume is a straight ramp over 15 m, (height - 30) / 15, held between 0 and 1. At 37.5 m
    /// that is 7.5 / 15 = 0.5, and at 44.99 m it is 14.99 / 15 = 0.9993.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(29.99f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(37.5f, 0.5f)]
    [InlineData(44.99f, 0.9993f)]
    [InlineData(45f, 1f)]
    [InlineData(120f, 1f)]
    public void Wind_is_silent_below_30_m_and_full_from_45_m(float height, float volume)
    {
        using var engine = new Engine();
        // Asks for the volume directly, without a frame, so neither a truck nor a sound source is
        // needed.
        Assert.Equal(volume, engine.CreateObject("Wind").AddComponent<WindSounder>().ses(height), 3);
    }

    [Fact]
    public void The_wind_of_level_2_rises_as_the_truck_climbs_and_level_1_stays_below_it()
    {
        using var high = StageDrive.Load(2, 2);
        var wind = high.FindComponents<WindSounder>().Single();
        Assert.Equal("wind", wind.mas!.clip!.Name);
        Assert.True(wind.mas.loop);
        high.RunFrame(Frame);
        float truckY = high.FindWithTag("Player")!.Placement.Position.Y;
        // Keeps the truck on the ramp, where the volume depends on height; above 45 m it would be
        // a constant 1.
        Assert.InRange(truckY, 30f, 45f);
        Assert.Equal(wind.ses(truckY), wind.mas.volume, 4);
        // More than 0.2 means more than 3 m above the 30 m threshold, so the wind is plainly
        // audible and not just above silence.
        Assert.True(wind.mas.volume > 0.2f, $"volume {wind.mas.volume} at {truckY:F1} m");

        using var low = StageDrive.Load(1, 0);
        for (int i = 0; i < 30; i++) low.RunFrame(Frame);
        Assert.Equal(0f, low.FindComponents<WindSounder>().Single().mas!.volume);
    }

    /// <summary>Two rain zones along z and a kinematic "truck" with two tagged colliders 3 m apart.</summary>
    private sealed class RainRig : IDisposable
    {
        public RainRig(params float[] zoneCentres)
        {
            Engine = new Engine();
            // The screen effects come first because a zone that finds none in the scene turns
            // itself off.
            Screen = Engine.CreateObject("Canvas").AddComponent<WaterEffectEngine>();
            foreach (float z in zoneCentres)
            {
                var zone = Engine.CreateObject("Rain zone");
                zone.Placement.Position = new Vector3(0f, 0f, z);
                var box = zone.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // 6 m deep, so a zone reaches 3 m to either side of its centre along z.
                box.Size = new Vector3(10f, 10f, 6f);
                Zones.Add(zone.AddComponent<RainStarter>());
            }
            Truck = Engine.CreateObject("Truck");
            Truck.Tag = "Player";
            // Kinematic, so only DriveTo moves it and neither gravity nor contact shifts it.
            Truck.AddComponent<RigidBody>().IsKinematic = true;
            Truck.AddComponent<BoxCollider>().Size = Vector3.One;
            var cab = Engine.CreateObject("Cab", Truck.Placement);
            cab.Tag = "Player";
            cab.Placement.LocalPosition = new Vector3(0f, 0f, 3f);
            cab.AddComponent<BoxCollider>().Size = Vector3.One;
            // Far outside the zones before the first frame, so that entering one happens during a
            // drive. The cab is a child and moves along, 3 m ahead.
            Truck.Placement.Position = new Vector3(0f, 0f, -20f);
            Engine.RunFrame(Frame);
        }

        public Engine Engine { get; }

        public WaterEffectEngine Screen { get; }

        public List<RainStarter> Zones { get; } = new();

        public SceneObject Truck { get; }

        /// <summary>Moves the truck forward to z in 0.1 m steps, one frame each.</summary>
        public void DriveTo(float z)
        {
            // Only drives forward; a z at or behind the truck runs no frame. The margin stops
            // rounding in the summed 0.1 m steps from adding one step too many.
            while (Truck.Placement.Position.Z < z - 1e-3f)
            {
                Truck.Placement.Position += new Vector3(0f, 0f, 0.1f);
                Engine.RunFrame(Frame);
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_first_collider_into_a_zone_turns_rain_on_and_the_first_out_turns_it_off()
    {
        using var rig = new RainRig(0f);
        // The cab (3 m ahead) reaches the zone's near edge at z -3.5, the frame at -0.5.
        rig.DriveTo(-6.6f);
        Assert.False(rig.Screen.Water);
        rig.DriveTo(-3.3f);
        Assert.True(rig.Screen.Water);
        Assert.True(rig.Zones[0].once);
        rig.DriveTo(0f); // the frame is in too: nothing changes
        Assert.True(rig.Screen.Water);
        // The cab leaves at z 0.5 while the frame is still inside: the rain stops then.
        rig.DriveTo(0.8f);
        Assert.False(rig.Screen.Water);
        Assert.False(rig.Zones[0].once);
        rig.DriveTo(4f); // the frame leaving later turns nothing on or off
        Assert.False(rig.Screen.Water);
    }

    [Fact]
    public void Leaving_either_of_two_overlapping_zones_ends_the_rain()
    {
        // The zones span -3 to 3 and 1 to 7, so they share the stretch from 1 to 3.
        using var rig = new RainRig(0f, 4f);
        rig.DriveTo(-3.3f);
        Assert.True(rig.Screen.Water);
        rig.DriveTo(0.8f); // out of the first zone, still inside the second
        Assert.False(rig.Screen.Water);
        // The second zone still counts itself entered although the rain has stopped: zones share
        // one Water flag, and the last change to it wins.
        Assert.True(rig.Zones[1].once);
    }

    [Fact]
    public void A_rain_zone_without_the_screen_effects_says_so_once_and_does_nothing()
    {
        using var engine = new Engine();
        var zone = engine.CreateObject("Lonely rain").AddComponent<RainStarter>();
        engine.RunFrame(Frame);
        // A second frame would bring a second message if the zone had not disabled itself after
        // the first.
        engine.RunFrame(Frame);
        var lines = engine.Log.Recent.Where(l => l.Contains("Lonely rain")).ToArray();
        Assert.Single(lines);
        Assert.Contains("WaterEffectEngine", lines[0]);
        Assert.Contains("scene", lines[0]);
        Assert.False(zone.Enabled);
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void Level_1_stage_1_starts_in_rain_that_eases_in_darkens_and_eases_out_when_the_rain_stops()
    {
        using var engine = StageDrive.Load(1, 1);
        var weather = engine.FindComponents<RainWeather>().Single();
        var sun = RenderWorld.Of(engine).Sun!;
        // Read before a frame runs, so the rain has not dimmed it yet.
        float dryLight = sun.intensity;
        // The truck's quality preset sets the dry fog's end at its start, after the level loaded.
        float dryFog = VLK_CarControllerV3.ViewDistance(engine.Store.GetInt(StoredKeys.Qlty)).FogEnd;
        var screen = engine.Find("Canvas")!.GetComponent<WaterEffectEngine>()!;
        // Gives the physics a few frames to notice that the truck already stands in a zone.
        for (int i = 0; i < 10 && !screen.Water; i++) engine.RunFrame(Frame);
        Assert.True(screen.Water);
        Assert.Contains(engine.FindComponents<RainStarter>(), z => z.once);
        engine.RunFrame(Frame);
        Assert.InRange(weather.amount, 0.001f, 0.1f); // not at once
        // 2 s are enough for the amount to reach exactly 1, so the full fog scale can be compared
        // below.
        for (int i = 0; i < 120; i++) engine.RunFrame(Frame);
        Assert.Equal(1f, weather.amount);
        Assert.True(weather.rain!.ParticleCount > 100, $"{weather.rain.ParticleCount} drops falling");
        Assert.Equal("rain", weather.sound!.clip!.Name);
        Assert.Equal(1f, weather.sound.volume);
        Assert.True(sun.intensity < dryLight * 0.6f, $"light {sun.intensity} of {dryLight}");
        var fog = RenderSettings.Of(engine);
        Assert.Equal(dryFog * weather.fogEndScale, fog.fogEndDistance, 3);
        Assert.True(fog.fogStartDistance <= fog.fogEndDistance, $"fog from {fog.fogStartDistance} to {fog.fogEndDistance}");
        // The player picks another quality while it rains: the rain works from that one's fog.
        var truck = engine.FindWithTag("Player")!.GetComponent<VLK_CarControllerV3>()!;
        truck.Qualiter(0);
        engine.RunFrame(Frame);
        dryFog = VLK_CarControllerV3.ViewDistance(0).FogEnd;
        Assert.Equal(dryFog * weather.fogEndScale, fog.fogEndDistance, 3);
        Assert.True(engine.FindComponents<DropScript>().Length > 0, "no drops on the screen");

        // Cleared by hand instead of driving out, which tests the easing apart from the zones.
        screen.Water = false;
        engine.RunFrame(Frame);
        Assert.InRange(weather.amount, 0.9f, 0.999f);
        for (int i = 0; i < 100; i++) engine.RunFrame(Frame);
        Assert.Equal(0f, weather.amount);
        // Light and fog must come back to their dry values, the fog to that of the quality picked
        // during the rain.
        Assert.Equal(dryLight, sun.intensity, 4);
        Assert.Equal(dryFog, RenderSettings.Of(engine).fogEndDistance, 3);
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>
    /// Each array is a sequence with one torque per frame. For -500, 0, 300, 0 the heading goes
    /// 180, 180, 0, 0: a zero keeps the last one, and before any torque it is 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 500f }, 0f)]
    [InlineData(new[] { -500f }, 180f)]
    [InlineData(new[] { -500f, 0f }, 180f)]
    [InlineData(new[] { -500f, 0f, 300f, 0f }, 0f)]
    [InlineData(new[] { 0f }, 0f)]
    public void A_sand_spray_faces_by_the_sign_of_the_drive_torque_and_keeps_its_heading_without_one(float[] torques, float heading)
    {
        using var engine = new Engine();
        var wheel = engine.CreateObject("Wheel").AddComponent<WheelCollider>();
        var spray = engine.CreateObject("ParticlesSand", wheel.Placement).AddComponent<SandParticler>();
        // The spray finds its wheel in this first frame, before a torque is set.
        engine.RunFrame(Frame);
        Assert.Same(wheel, spray.myc);
        foreach (float torque in torques)
        {
            wheel.MotorTorque = torque;
            engine.RunFrame(Frame);
        }
        Assert.Equal(heading, spray.y);
        // The field alone is not enough: the heading must also reach the placement that turns the
        // spray.
        Assert.Equal(heading, spray.Placement.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Every_wheel_of_the_shipped_truck_turns_its_sand_spray()
    {
        using var engine = StageDrive.Load(1, 0);
        engine.RunFrame(Frame);
        var sprays = engine.FindComponents<SandParticler>();
        Assert.Equal(6, sprays.Length);
        foreach (var s in sprays)
        {
            Assert.NotNull(s.myc);
            Assert.NotNull(s.GetComponentInChildren<ParticleSystem>(true));
        }
    }

    [Fact]
    public void Snow_ends_on_twenty_times_the_last_progress_not_above_one()
    {
        using var engine = new Engine();
        var rock = engine.CreateObject("rock");
        var shared = new Material("Snow Cover");
        shared.SetFloat(CoverAPI.SnowAmount, 0f);
        rock.AddComponent<MeshRenderer>().sharedMaterials = [shared];
        var cover = rock.AddComponent<CoverAPI>();
        cover.coverTime = 1f;
        // Read through the renderer, since the cover writes to the rock's own material and not to
        // the shared one.
        var own = rock.GetComponent<MeshRenderer>()!;
        // Frames of 0.3 s: progress 0, 0.3, 0.6, 0.9 are sent as 0, 6, 12, 18; at 1.2 it stops.
        for (int i = 0; i < 8; i++) engine.RunFrame(0.3f);
        Assert.False(cover.startCover);
        // The last progress, 1.2, is cut to 1 and gives 20, but it is not sent to the material,
        // which keeps the 18 from progress 0.9.
        Assert.Equal(20f, cover.currentCover);
        Assert.Equal(18f, own.sharedMaterial!.GetFloat(CoverAPI.SnowAmount), 4);
        Assert.Equal(0f, shared.GetFloat(CoverAPI.SnowAmount)); // the shared rock look is untouched
    }

    [Fact]
    public void A_cover_on_a_material_without_snow_says_so_and_does_nothing()
    {
        using var engine = new Engine();
        var post = engine.CreateObject("post");
        // This material has no snow property, which is the case under test.
        post.AddComponent<MeshRenderer>().sharedMaterials = [new Material("Lit")];
        var cover = post.AddComponent<CoverAPI>();
        engine.RunFrame(Frame);
        engine.RunFrame(Frame);
        var line = Assert.Single(engine.Log.Recent, l => l.Contains("'post'"));
        Assert.Contains("_SnowAmount", line);
        Assert.False(cover.startCover);
        Assert.False(cover.Enabled);
    }

    [Fact]
    public void Snow_settles_on_the_rocks_of_the_snow_pass()
    {
        using var engine = StageDrive.Load(3, 0);
        var covers = engine.FindComponents<CoverAPI>();
        Assert.True(covers.Length >= 3, $"{covers.Length} snowy rocks");
        for (int i = 0; i < 60 * 12; i++) engine.RunFrame(Frame);
        foreach (var c in covers)
        {
            Assert.True(c.Enabled, c.Object.Path);
            float amount = c.GetComponent<MeshRenderer>()!.sharedMaterial!.GetFloat(CoverAPI.SnowAmount);
            // Progress is time over coverTime, times 20. The limits stand for 11.5 to 12.1 s of
            // it: a coverTime of 60 s would have to give between 3.83 and 4.03.
            Assert.InRange(amount, 20f * 11.5f / c.coverTime, 20f * 12.1f / c.coverTime);
        }
        Assert.Equal(0, engine.FaultCount);
    }
}
