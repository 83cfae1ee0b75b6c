/*
 * Exercises the rendering components in small test worlds, and the shader catalogue straight from
 * its files. Each component test builds its own world, adds components to created objects, moves
 * time on with `Step` or `Simulate`, and reads the state back. The allocation tests read the
 * thread's allocated bytes around a stretch of frames and keep the lowest of several readings, so
 * their setup must finish before the first reading.
 */
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Core;

namespace Mirehaul.Tests.Rendering;

public class MaterialAndParticleTests
{
    [Fact]
    public void A_renderers_own_material_changes_without_touching_the_shared_one()
    {
        using var w = new TestWorld();
        var shared = new Material("Blend 2 Textures");
        shared.SetFloat("_Blend", 0.4f);
        var a = w.Engine.CreateObject("A").AddComponent<MeshRenderer>();
        var b = w.Engine.CreateObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterials = [shared];
        b.sharedMaterials = [shared];

        // Reading `material` gives A a copy of its own, so the 1 written here must not reach
        // `shared`, which B still draws with and which keeps 0.4.
        a.material!.SetFloat("_Blend", 1f);

        Assert.Equal(1f, a.material.GetFloat("_Blend"));
        Assert.Same(a.material, a.material); // made once
        Assert.Equal(0.4f, shared.GetFloat("_Blend"));
        // B is read through `sharedMaterial`; reading `material` would hand back B's own copy
        // instead of the shared one under test.
        Assert.Equal(0.4f, b.sharedMaterial!.GetFloat("_Blend"));
        Assert.Equal("Blend 2 Textures", a.material.ShaderName);
    }

    private static ParticleSystem Emitter(TestWorld w, float rate, int max)
    {
        var ps = w.Engine.CreateObject("Smoke").AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.maxParticles = max;
        ps.lifetime = 10f;
        return ps;
    }

    [Fact]
    public void Particles_come_at_the_emission_rate_up_to_the_budget()
    {
        using var w = new TestWorld();
        QualitySettings.Of(w.Engine).Level = 3;
        var ps = Emitter(w, rate: 30f, max: 100);
        w.Step(60);
        // 60 steps at 30 a second give about 30, one either way for rounding between steps. The
        // next 600 steps ask for about 300 more, so the count must stop at the budget.
        Assert.InRange(ps.ParticleCount, 29, 31);
        w.Step(600);
        Assert.Equal(100, ps.ParticleCount);
    }

    [Fact]
    public void Low_quality_scales_the_particle_budget_down()
    {
        using var w = new TestWorld();
        QualitySettings.Of(w.Engine).Level = 0;
        var ps = Emitter(w, rate: 1000f, max: 100);
        w.Step(120);
        // 120 steps at 1000 a second ask for about 2000, so the scaled budget alone decides the
        // count; the cast drops any fraction of a particle.
        Assert.Equal((int)(100 * QualitySettings.Levels[0].ParticleScale), ps.ParticleCount);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_die_at_the_end_of_their_life()
    {
        using var w = new TestWorld();
        var ps = Emitter(w, rate: 0f, max: 10);
        ps.lifetime = 1f;
        ps.startSpeed = 0f;
        ps.gravity = new Vector3(0f, -10f, 0f);
        w.Step();
        ps.Emit(3);
        // Falling from rest for 0.5 s at 10 gives 1.25 down; updating speed before position in one
        // step gives 2.5. The bound of -1 accepts both.
        ps.Simulate(0.5f);
        Assert.Equal(3, ps.ParticleCount);
        Assert.All(ps.Positions.ToArray(), p => Assert.True(p.Y < -1f));
        // 0.5 + 0.6 = 1.1 s is past the 1 s lifetime, and with a rate of 0 nothing replaces the
        // three.
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Simulating_particles_allocates_nothing()
    {
        using var w = new TestWorld();
        var ps = Emitter(w, rate: 200f, max: 500);
        w.Step(2);
        ps.Simulate(0.1f);
        // The runtime may allocate once while it recompiles a hot method; steady allocation
        // shows in every window, so the quietest of three windows must be clean.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // 200 steps of 1/60 s are about 3.3 s, enough at 200 a second to ask for 667 particles
            // against a maximum of 500, so the first window covers both filling up and running
            // full.
            for (int i = 0; i < 200; i++) ps.Simulate(1f / 60f);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void Showing_hidden_renderers_and_destroying_them_allocates_nothing()
    {
        using var w = new TestWorld();
        // Rounds of hidden renderers (with a child each) shown, then destroyed, a frame apart.
        // The first round grows the end-of-frame queue to its most; the runtime may allocate once
        // while it recompiles a hot method, so the quietest later round must be clean.
        long quietest = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            var hidden = Enumerable.Range(0, 300).Select(i =>
            {
                var o = w.Engine.CreateObject("Clump " + i);
                o.AddComponent<MeshRenderer>();
                w.Engine.CreateObject("Crumb", o.Placement);
                o.SetActive(false);
                return o;
            }).ToArray();
            // These frames run before the reading so that work left over from creating and hiding
            // the objects is not counted.
            w.Step(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var o in hidden) o.SetActive(true);
            w.Step(1);
            foreach (var o in hidden) w.Engine.Destroy(o);
            w.Step(1);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Checked after `used` is taken, because the assertion itself allocates.
            Assert.All(hidden, o => Assert.False(o.IsAlive));
            if (round > 0) quietest = Math.Min(quietest, used);
        }
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void Showing_many_hidden_renderers_at_once_grows_no_list()
    {
        // Each world is fresh, so its lists start small; the quietest of three must be clean
        // (the runtime may allocate once while it recompiles a hot method).
        long quietest = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var w = new TestWorld();
            var hidden = Enumerable.Range(0, 1500).Select(i =>
            {
                var o = w.Engine.CreateObject("Clump " + i);
                o.AddComponent<MeshRenderer>();
                o.SetActive(false);
                return o;
            }).ToArray();
            w.Step(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var o in hidden) o.SetActive(true);
            w.Step(1);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void A_line_keeps_local_points_relative_to_its_object()
    {
        using var w = new TestWorld();
        var line = w.Engine.CreateObject("Cable").AddComponent<LineRenderer>();
        line.Placement.Position = new Vector3(1f, 2f, 3f);
        line.useWorldSpace = false;
        line.positionCount = 3;
        // Index 2 is the last of the three points. Local: (1, 2, 3) + (0, 0, 5) = (1, 2, 8); in
        // world space the same stored point comes back as (0, 0, 5), so switching must not rewrite
        // it.
        line.SetPosition(2, new Vector3(0f, 0f, 5f));
        Assert.Equal(new Vector3(1f, 2f, 8f), line.WorldPoint(2));
        line.useWorldSpace = true;
        Assert.Equal(new Vector3(0f, 0f, 5f), line.WorldPoint(2));
    }

    [Fact]
    public void The_shipped_shader_catalogue_names_every_shader_materials_use_and_its_files_exist()
    {
        string folder = ShaderCatalog.Folder;
        var defs = ShaderCatalog.Parse(File.ReadAllText(Path.Combine(folder, "shaders.json")));
        foreach (var name in new[] { "Lit", "Blend 2 Textures", "Snow Cover", "Transparent", "Water", "Terrain", "Sky" })
            Assert.True(defs.ContainsKey(name), name);
        foreach (var d in defs.Values)
        {
            Assert.Contains("#version 330", ShaderCatalog.ReadSource(folder, d.VertexFile));
            Assert.DoesNotContain("#include", ShaderCatalog.ReadSource(folder, d.FragmentFile));
        }
        Assert.True(defs["Water"].Transparent);
        Assert.Equal(0f, defs["Blend 2 Textures"].Floats["_Blend"]);
        Assert.Equal(0f, defs["Snow Cover"].Floats["_SnowAmount"]);
    }

    /// <summary>
    /// One case lacks the vertex file, one gives a colour as a word, one is cut off mid-object.
    /// `Assert.Throws` wants exactly `FormatException`, so any other exception type, even a derived
    /// one, fails the test.
    /// </summary>
    [Theory]
    [InlineData("{ \"Lit\": { \"fragment\": \"lit.fs\" } }", "vertex")]
    [InlineData("{ \"Lit\": { \"vertex\": \"a\", \"fragment\": \"b\", \"colors\": { \"_Color\": \"red\" } } }", "_Color")]
    [InlineData("{ \"Lit\": ", "JSON")]
    public void A_broken_catalogue_is_refused_with_a_message_naming_the_fault(string json, string named)
    {
        var e = Assert.Throws<FormatException>(() => ShaderCatalog.Parse(json));
        Assert.Contains(named, e.Message);
    }
}
