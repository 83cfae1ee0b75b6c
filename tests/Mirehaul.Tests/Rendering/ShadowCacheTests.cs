/*
 * Drives ShadowCache through real engine frames and checks which casters it keeps in the cached
 * map and which it has drawn afresh. A planner set as the render world's drawer calls Plan in each
 * drawn frame, and the tests then read that frame's lists: Cached, Added and Moving for casters,
 * Mends and Restores for texels, and the Rebakes count. Casters must first stand still for
 * SettleFrames, so most tests settle the scene, note the count, make one change and step once. The
 * last test does the same with a whole level and a driven truck.
 */
using System.Numerics;
using Mirehaul.Game.Levels;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Core;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Rendering;

public class ShadowCacheTests
{
    private const int MapSize = 2048;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

    /// <summary>Plans the shadow map in each frame's drawing, as the window's drawer does, for a camera at the origin looking along +X unless moved.</summary>
    private sealed class Planner : IFrameDrawer
    {
        public readonly ShadowCache Cache = new(MapSize);
        public Vector3 CameraAt;
        public Vector3 SunDirection = Sun;

        public void DrawFrame(RenderWorld world, Camera? camera) => Cache.Plan(world, CameraAt, Vector3.UnitX, SunDirection);
    }

    private static (TestWorld World, Planner Planner) Scene()
    {
        var w = new TestWorld();
        var planner = new Planner();
        // From here on each step of the world plans the shadow map once, so a test that wants to
        // see one frame's lists must step by one.
        RenderWorld.Of(w.Engine).Drawer = planner;
        return (w, planner);
    }

    private static MeshRenderer Caster(TestWorld w, Vector3 at, string name = "Caster")
    {
        var o = w.Engine.CreateObject(name);
        o.Placement.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Block();
        r.sharedMaterials = [new Material("Lit")];
        return r;
    }

    /// <summary>
    /// The three corners span a box from -0.5 to 0.5 on each axis, which gives a bounding radius of
    /// about 0.87. Each call makes a new mesh, so swapping one block for another counts as a change
    /// though the shape is equal.
    /// </summary>
    private static Mesh Block()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Steps until the still casters have joined the cached map.</summary>
    private static void Settle(TestWorld w) => w.Step(ShadowCache.SettleFrames + 1);

    /// <summary>A scene whose one caster, a tree ahead of the camera, has joined the cached map.</summary>
    private static (TestWorld World, Planner Planner, MeshRenderer Tree) Settled()
    {
        var (w, planner) = Scene();
        var tree = Caster(w, new Vector3(20f, 0f, 0f));
        Settle(w);
        Assert.Contains(tree, planner.Cache.Cached);
        return (w, planner, tree);
    }

    /// <summary>Steps until a caster joins the cached map (a little longer than it should take at most).</summary>
    private static void StepUntilAdded(TestWorld w, ShadowCache cache, MeshRenderer r)
    {
        // Stops in the very frame the caster is added, because Added and Restores describe one
        // frame only and would be empty again after another step.
        for (int i = 0; i < ShadowCache.SettleFrames + 5 && !cache.Added.Contains(r); i++) w.Step();
        Assert.Contains(r, cache.Cached);
        Assert.DoesNotContain(r, cache.Moving);
    }

    /// <summary>
    /// Cached and CachedRects run in the same order, so one index serves both. The caster has to be
    /// cached at the time of the call, as IndexOf gives -1 otherwise.
    /// </summary>
    private static TexelRect CachedTexels(ShadowCache cache, MeshRenderer r) => cache.CachedRects[cache.Cached.ToList().IndexOf(r)];

    [Fact]
    public void A_still_caster_is_drawn_into_the_cached_map_once_and_then_left_there()
    {
        var (w, planner) = Scene();
        using var _ = w;
        var tree = Caster(w, new Vector3(20f, 0f, 0f));
        var cache = planner.Cache;

        // New casters are drawn every frame until they have stood still a while.
        w.Step();
        Assert.Contains(tree, cache.Moving);
        StepUntilAdded(w, cache, tree);
        int rebakes = cache.Rebakes;

        // With nothing changing, five seconds' worth of frames at 60 a second must cause no
        // drawing into the cached map and no copying out of it.
        w.Step(300);

        Assert.Equal(rebakes, cache.Rebakes);
        Assert.False(cache.Rebake);
        Assert.Empty(cache.Added);
        Assert.Empty(cache.Moving);
        Assert.Equal(0, cache.Restores.Length);
    }

    /// <summary>
    /// The first string selects a case in the test's switch. A name without a case there would
    /// leave the caster untouched, and the test would fail for want of mended texels.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        // what happens to a cached caster, and where it is drawn in the next frame
        { "moved", "moving" },
        { "turned", "moving" },
        { "scaled", "moving" },
        { "parent moved", "moving" },
        { "mesh swapped", "moving" },
        { "materials swapped", "cached again" },
        { "shadows off", "nowhere" },
        { "disabled", "nowhere" },
        { "object hidden", "nowhere" },
        { "destroyed", "nowhere" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_caster_that_changes_leaves_the_map_and_its_texels_are_mended(string change, string drawn)
    {
        var (w, planner) = Scene();
        using var _ = w;
        var parent = w.Engine.CreateObject("Yard");
        var tree = Caster(w, new Vector3(20f, 0f, 0f));
        tree.Placement.SetParent(parent.Placement);
        // A bystander: it has to stay cached, which shows that only the changed caster is taken
        // out.
        var rock = Caster(w, new Vector3(25f, 0f, 5f));
        Settle(w);
        var cache = planner.Cache;
        // Read before the change, since the caster has no entry to look up once it has left the
        // map.
        var texels = CachedTexels(cache, tree);
        int rebakes = cache.Rebakes;

        switch (change)
        {
            case "moved": tree.Placement.Position += new Vector3(0.01f, 0f, 0f); break;
            case "turned": tree.Placement.Rotate(new Vector3(0f, 5f, 0f)); break;
            case "scaled": tree.Placement.LocalScale = new Vector3(1.2f); break;
            case "parent moved": parent.Placement.Position += Vector3.UnitY; break;
            case "mesh swapped": tree.mesh = Block(); break;
            case "materials swapped": tree.sharedMaterials = [new Material("Lit")]; break;
            case "shadows off": tree.castShadows = false; break;
            case "disabled": tree.Enabled = false; break;
            case "object hidden": tree.Object.SetActive(false); break;
            case "destroyed": w.Engine.DestroyImmediate(tree.Object); break;
        }
        w.Step();

        Assert.True(cache.Mends.ToArray().Any(r => r.Contains(texels)), $"{change}: the texels it left in the cached map are not mended");
        Assert.True(cache.Restores.ToArray().Any(r => r.Contains(texels)), $"{change}: the texels it left are not brought back into the map the shaders read");
        // The hole is repaired in place; drawing the whole map again would also give a right
        // picture, but at the cost the cache is there to save.
        Assert.Equal(rebakes, cache.Rebakes);
        Assert.Contains(rock, cache.Cached);
        // New materials leave place and shape alone, so the caster is taken out and drawn back in
        // within the same frame. For "nowhere" all three comparisons expect false.
        Assert.Equal(drawn == "cached again", cache.Cached.Contains(tree));
        Assert.Equal(drawn == "cached again", cache.Added.Contains(tree));
        Assert.Equal(drawn == "moving", cache.Moving.Contains(tree));
    }

    [Fact]
    public void A_cached_caster_with_its_own_shadow_mesh_stays_in_the_map_when_its_drawn_mesh_switches()
    {
        var (w, planner) = Scene();
        using var _ = w;
        var wheel = Caster(w, new Vector3(20f, 0f, 0f));
        wheel.shadowMesh = Block();
        Settle(w);
        var cache = planner.Cache;
        Assert.Contains(wheel, cache.Cached);

        wheel.mesh = Block(); // a detail switch as the camera comes closer
        w.Step();

        Assert.Contains(wheel, cache.Cached);
        Assert.DoesNotContain(wheel, cache.Moving);
        Assert.Equal(0, cache.Mends.Length);

        // The other half of the rule: the mesh that does throw the shadow has changed now, so the
        // caster leaves the cached map.
        wheel.shadowMesh = Block();
        w.Step();
        Assert.Contains(wheel, cache.Moving);
    }

    [Fact]
    public void A_caster_made_after_the_map_is_drawn_at_once_and_joins_the_map_when_it_has_stood_still()
    {
        var (w, planner, _) = Settled();
        using var world = w;
        var cache = planner.Cache;
        int rebakes = cache.Rebakes;

        var hut = Caster(w, new Vector3(10f, 0f, -8f), "Hut");
        w.Step();
        // Until it has settled, the hut is drawn each frame on top of the cached casters, so its
        // shadow is not missing in the meantime.
        Assert.Contains(hut, cache.Moving);

        StepUntilAdded(w, cache, hut);
        // Drawn into the cached map once, and copied into the map the shaders read.
        Assert.Contains(cache.Restores.ToArray(), r => r.Contains(CachedTexels(cache, hut)));
        Assert.Equal(rebakes, cache.Rebakes);
    }

    [Fact]
    public void A_still_caster_switched_back_on_joins_the_map_at_once_and_reaches_the_map_the_shaders_read()
    {
        var (w, planner, tree) = Settled();
        using var world = w;
        var cache = planner.Cache;
        var texels = CachedTexels(cache, tree);
        tree.Enabled = false;
        // The first of these frames mends the gap; by the third there is nothing left to copy, so
        // the restore seen after switching on comes from the caster's return alone.
        w.Step(3);
        Assert.DoesNotContain(tree, cache.Cached);
        Assert.Equal(0, cache.Restores.Length);

        tree.Enabled = true;
        w.Step();

        // Its placement did not change while it was off, so it need not wait out SettleFrames
        // again as a new caster does.
        Assert.Contains(tree, cache.Added);
        Assert.DoesNotContain(tree, cache.Moving);
        Assert.Contains(cache.Restores.ToArray(), r => r.Contains(texels));
    }

    [Fact]
    public void A_moving_caster_is_drawn_every_frame_the_texels_it_left_are_mended_and_it_joins_the_map_once_it_stops()
    {
        var (w, planner) = Scene();
        using var _ = w;
        // The two blocks stand side by side, one metre apart, so mending around the truck works
        // close to a caster that has to stay cached.
        var tree = Caster(w, new Vector3(21f, 0f, 0f));
        var truck = Caster(w, new Vector3(20f, 0f, 0f), "Truck");
        Settle(w);
        var cache = planner.Cache;
        int rebakes = cache.Rebakes;

        for (int i = 0; i < 30; i++)
        {
            // Taken before the move: the texels under the truck's bounding sphere where it was
            // last drawn. The renderer's bounds are in engine coordinates and the fit works in
            // render coordinates, hence the conversion.
            var before = cache.CacheFit.TexelsOf(FrameConversion.ToRender(truck.WorldBounds.Center), truck.WorldBounds.Extents.Length(), cache.MapSize);
            truck.Placement.Position += Vector3.UnitZ * 0.5f;
            w.Step();

            Assert.Contains(truck, cache.Moving);
            Assert.DoesNotContain(truck, cache.Cached);
            Assert.Contains(tree, cache.Cached);
            // In the first round the truck leaves the cached map; in later rounds it was only
            // drawn over it. Its old texels have to be brought back in both cases, or a trail of
            // shadows would stay behind.
            Assert.True(cache.Restores.ToArray().Any(r => r.Contains(before)), $"frame {i}: the truck's last texels {before} are not mended");
        }

        // Counted from the last move, exactly SettleFrames still frames are enough to join.
        w.Step(ShadowCache.SettleFrames);
        Assert.Contains(truck, cache.Cached);
        Assert.DoesNotContain(truck, cache.Moving);
        Assert.Equal(rebakes, cache.Rebakes);
    }

    [Fact]
    public void Moving_casters_far_apart_are_mended_separately()
    {
        var (w, planner) = Scene();
        using var _ = w;
        var a = Caster(w, new Vector3(10f, 0f, 20f));
        var b = Caster(w, new Vector3(40f, 0f, -20f));
        // Two frames are too few to settle, so both casters are still drawn as moving ones when
        // they are shifted.
        w.Step(2);
        a.Placement.Position += Vector3.UnitX;
        b.Placement.Position += Vector3.UnitX;
        w.Step();

        var restores = planner.Cache.Restores.ToArray();
        // The casters are 50 metres apart, 30 along X and 40 along Z. One rectangle around both
        // would restore a large part of the map for two small blocks.
        Assert.Equal(2, restores.Length);
        Assert.False(restores[0].Overlaps(restores[1]));
        // Each is about the casters' size, not the span between them.
        Assert.All(restores, r => Assert.InRange(r.Width, 1, 100));
    }

    /// <summary>
    /// The cached square reaches Scale times as far as the frame's, which leaves Radius * (Scale -
    /// 1) to move across; the second row uses 80 percent of it. Rising also shifts the square,
    /// because the sun is slanted: 30 metres up is about 26.8 along the sun and 13.4 across, and 80
    /// metres up about 71.6 and 35.8.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> CameraMoves => new()
    {
        // camera moved by (x, y, z) metres; whether the cached map is drawn again
        { "a step", 0.3f, 0f, 0.2f, false },
        { "across, inside the cached map", 0f, 0f, ShadowFit.Radius * (ShadowCache.Scale - 1f) * 0.8f, false },
        { "across, past the cached map", 0f, 0f, 100f, true },
        { "ahead, past the cached map", 100f, 0f, 0f, true },
        { "up, within the depth slack", 0f, 30f, 0f, false },
        { "up, past the depth slack", 0f, 80f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(CameraMoves))]
    public void The_map_is_drawn_again_when_the_frames_square_leaves_it(string move, float x, float y, float z, bool rebake)
    {
        var (w, planner, _) = Settled();
        using var world = w;
        var cache = planner.Cache;
        int rebakes = cache.Rebakes;

        planner.CameraAt = new Vector3(x, y, z);
        w.Step();

        Assert.Equal(rebake, cache.Rebake);
        Assert.Equal(rebake ? rebakes + 1 : rebakes, cache.Rebakes);
        // Holds in either case: a map that was kept still encloses the frame's square, and one
        // drawn again is placed around it.
        Assert.True(cache.CacheFit.Holds(cache.FrameFit), move);
    }

    [Fact]
    public void A_turning_sun_draws_the_map_again()
    {
        var (w, planner, _) = Settled();
        using var world = w;
        int rebakes = planner.Cache.Rebakes;

        // Turns the sun by about 2.6 degrees while camera and casters stay put, so only the
        // light's direction can cause the new drawing.
        planner.SunDirection = Vector3.Normalize(Sun + new Vector3(0.05f, 0f, 0f));
        w.Step();

        Assert.Equal(rebakes + 1, planner.Cache.Rebakes);
    }

    [Fact]
    public void In_the_first_level_the_forest_stays_in_the_cached_map_and_the_truck_is_drawn_whenever_it_moves()
    {
        using var engine = StageDrive.Load(1, 0);
        var cache = new ShadowCache(MapSize);
        RenderWorld.Of(engine).Drawer = new LevelPlanner(cache);
        engine.CreateObject("Bot").AddComponent<StageBot>();
        var truck = engine.FindWithTag("Player")!;
        var start = truck.Placement.Position;
        // Ten seconds at 60 frames a second let the level's still casters settle before the count
        // of rebakes is noted.
        for (int i = 0; i < 600; i++) engine.RunFrame(StageDrive.Frame);
        int rebakes = cache.Rebakes;
        // The truck's renderers that throw a shadow (its clump templates are kept scaled to a point).
        static bool Casts(MeshRenderer r) => r.castShadows && r.mesh != null && r.IsActiveAndEnabled && r.WorldBounds.Extents != Vector3.Zero;
        var body = truck.GetComponentsInChildren<MeshRenderer>().Where(Casts).ToList();
        Assert.NotEmpty(body);
        // A changed version tells that a renderer's placement moved since the last look, so the
        // test need not compare positions or know which parts of the truck move.
        var versions = body.Select(r => r.Placement.Version).ToArray();
        int movingFrames = 0;

        for (int i = 0; i < 300; i++)
        {
            engine.RunFrame(StageDrive.Frame);
            for (int k = 0; k < body.Count; k++)
            {
                // A part that did not move this frame may rightly be in either list, so nothing is
                // asked of it.
                if (body[k].Placement.Version == versions[k]) continue;
                versions[k] = body[k].Placement.Version;
                // A part can stop throwing a shadow during the drive. Its version is stored before
                // this check, so the next frame compares with the latest one.
                if (!Casts(body[k])) continue;
                Assert.True(cache.Moving.Contains(body[k]), body[k].Object.Path);
                Assert.DoesNotContain(body[k], cache.Cached);
                movingFrames++;
            }
        }

        // Guards against an empty pass: if the truck stood still, the checks in the loop would
        // hardly run. Each moved part counts once per frame, so one frame can add several.
        Assert.True(movingFrames > 300, $"the truck moved in {movingFrames} renderer frames");
        Assert.True(Vector3.Distance(start, truck.Placement.Position) > 20f, "the bot did not drive");
        Assert.Contains(cache.Cached, r => r.Object.Path.StartsWith("Level/Forest/", StringComparison.Ordinal));
        Assert.DoesNotContain(cache.Moving, r => r.Object.Path.StartsWith("Level/Forest/", StringComparison.Ordinal));
        // Driving on, the whole map is drawn again now and then, not every few frames.
        Assert.InRange(cache.Rebakes - rebakes, 0, 10);
        Assert.Equal(0, engine.FaultCount);
    }

    private sealed class LevelPlanner(ShadowCache cache) : IFrameDrawer
    {
        public void DrawFrame(RenderWorld world, Camera? camera)
        {
            // Without a camera there is nothing to fit the map to, so the frame goes by without a
            // plan and the cache keeps its state.
            if (camera == null) return;
            // Plan takes render coordinates, so position, forward and sun are all converted from
            // the engine's. A level without a sun falls back on the fixed test direction.
            cache.Plan(world, FrameConversion.ToRender(camera.Placement.Position), FrameConversion.ToRender(camera.Placement.Forward), FrameConversion.ToRender(world.Sun?.Direction ?? Sun));
        }
    }
}
