/*
 * Loads the game's real content into a bare engine and checks that skid marks and ground particles
 * are wired up. Install builds that engine afresh for each test, which then loads a scene or a
 * prefab and inspects the resulting components. Wheels share one Skidmarks object per scene, while
 * particles are copied from an inactive template.
 */
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Vehicle;

/// <summary>The shipped skid marks and ground particles, read from content/.</summary>
public sealed class ShippedTrackEffectsTests
{
    /// <summary>
    /// The caller owns the returned engine and disposes of it.
    /// </summary>
    private static Engine Install()
    {
        var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);
        return engine;
    }

    [Theory]
    [InlineData("DrivingTest")]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Every_wheel_of_a_driving_scene_draws_into_the_scene_track(string scene)
    {
        using var engine = Install();
        Assert.True(engine.Scenes.LoadNow(scene), engine.Scenes.LastError);
        // Gives the wheels a few frames to start and find the track before they are inspected.
        for (int i = 0; i < 3; i++) engine.RunFrame(1f / 60f);
        var skid = Assert.Single(engine.FindComponents<Skidmarks>());
        Assert.Equal("Skidmarks", skid.Object.Name);
        var drawn = skid.Object.GetComponent<MeshRenderer>()!;
        // The renderer must hold the very mesh that Skidmarks exposes; with a copy, later marks
        // would not show.
        Assert.Same(skid.Mesh, drawn.mesh);
        Assert.Equal("Transparent", drawn.sharedMaterial!.ShaderName);
        var wheels = engine.FindComponents<VLK_WheelCollider>();
        Assert.NotEmpty(wheels);
        Assert.All(wheels, w => Assert.Same(skid, w.skidmarks));
    }

    [Fact]
    public void Each_surface_names_a_particle_prefab_whose_template_sleeps_and_whose_copies_wake()
    {
        using var engine = Install();
        var table = VehicleData.GroundMaterials(engine);
        var host = engine.CreateObject("Wheel");
        foreach (var entry in table.frictions)
        {
            var template = engine.Assets.Load<SceneObject>(entry.groundParticles);
            Assert.NotNull(template);
            // The template is inactive, so the search has to include inactive objects. The search
            // on the copy below leaves that out, and finding something there already suggests that
            // it woke.
            var sleeping = template.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;
            Assert.NotNull(sleeping);
            Assert.False(sleeping.Object.ActiveInHierarchy);
            Assert.False(sleeping.emitting);

            var copy = engine.Instantiate(template, host.Placement).GetComponentInChildren<ParticleSystem>()!;
            Assert.True(copy.Object.ActiveInHierarchy);
            copy.emitting = true;
            copy.Simulate(0.5f);
            Assert.True(copy.ParticleCount > 0, entry.groundParticles);
        }
        // Two loads return one shared template, so a change made to it would show up in later
        // copies.
        Assert.Same(engine.Assets.Load<SceneObject>(table.frictions[0].groundParticles), engine.Assets.Load<SceneObject>(table.frictions[0].groundParticles));
    }

    /// <summary>
    /// A wrong path gives null and a log line naming the prefab, not an exception, so callers have
    /// to expect null.
    /// </summary>
    [Fact]
    public void A_missing_particle_prefab_loads_as_nothing_with_a_log_line()
    {
        using var engine = Install();
        Assert.Null(engine.Assets.Load<SceneObject>("prefabs/ParticlesNowhere"));
        Assert.True(engine.Log.Contains("ParticlesNowhere"));
    }
}
