/*
 * Builds levels from their descriptions and measures the result: ground layers, roads, stages,
 * mud, trees, and how well the colliders and the mud fit the drawn terrain. Build makes a level
 * with bare stage roots, while the tests that need a car or the game's canvas load a whole scene
 * through StageDrive. Most checks sample points on a grid or along a route and compare the
 * ground's own functions, physics rays and mesh triangles there. DrawnHeight gives the height of
 * the visible terrain from the meshes that TerrainChunks collects, and MudAboveGround uses it to
 * measure the mud. Both Build and StageDrive.Load hand over an engine that the caller has to
 * dispose.
 */
using System.Numerics;
using Mirehaul.Content;
using Mirehaul.Content.Levels;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Terrain;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Levels;

public class LevelBuilderTests
{
    /// <summary>A level built from its description alone, with empty stage roots.</summary>
    internal static (Engine Engine, LevelBuilder Builder) Build(string level)
    {
        var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        var description = engine.Assets.Load<LevelDescription>("levels/" + level)!;
        Assert.NotNull(description);
        // The batch stays open until level and stages are set, so the builder has both when it
        // starts. Tests read builder.Ground right after Build without running a frame, so the
        // level must be complete once the batch has ended.
        engine.BeginBatch();
        var o = engine.CreateObject("Level");
        var builder = o.AddComponent<LevelBuilder>();
        builder.level = description;
        // One empty, inactive root for each stage in the description; the builder fills them.
        // Searches below these roots have to include inactive objects.
        builder.stages = description.stages.Select((_, i) =>
        {
            var s = engine.CreateObject("Stage " + i);
            s.SetActive(false);
            return s;
        }).ToArray();
        engine.EndBatch();
        return (engine, builder);
    }

    [Fact]
    public void The_terrain_weights_follow_the_painted_layers_and_go_with_the_level()
    {
        var (engine, builder) = Build("Level1");
        using (engine)
        {
            var weights = engine.GetSystem<ITerrainTextureWeights>()!;
            var ground = builder.Ground!;
            var onRoad = ground.Roads[0].PointAt(ground.Roads[0].Length * 0.5f);
            // Road is layer 1; far off every road and pond, below the snow line, grass (layer 0) rules.
            Assert.True(weights.GetWeight(onRoad, 1) > 0.5f);
            Assert.True(weights.GetWeight(onRoad, 0) < 0.5f);
            // Tries a grid of 20 by 20 points, 15 m apart, from -150 to 135 on both axes: i = 21
            // gives (-135, -135). First throws if no point is both off the roads and nearly pure
            // grass.
            var grassy = Enumerable.Range(0, 400).Select(i => new Vector3(-150f + (i % 20) * 15f, 0f, -150f + (i / 20) * 15f))
                .First(p => ground.Roadness(p.X, p.Z) == 0f && ground.Weights(p.X, p.Z).R > 0.9f);
            Assert.True(weights.GetWeight(grassy, 0) > 0.9f);
            // Ten kilometres out there is no terrain, and the weight has to be zero rather than
            // that of the nearest edge.
            Assert.Equal(0f, weights.GetWeight(new Vector3(10_000f, 0f, 0f), 0));

            // The same road point that weighed over 0.5 has to read zero at once, without a frame
            // in between.
            engine.DestroyImmediate(builder.Object);
            Assert.Equal(0f, weights.GetWeight(onRoad, 1));
        }
    }

    /// <summary>Layers of the terrain: 0 grass, 1 road, 2 sand, 3 snow.</summary>
    [Theory]
    [InlineData("Level1", 0)] // the valley: grass
    [InlineData("Level2", 2)] // the dry hills: bare sand
    [InlineData("Level3", 3)] // the snow pass: snow
    public void The_open_ground_away_from_the_roads_looks_like_its_level(string level, int layer)
    {
        var (engine, builder) = Build(level);
        using var _ = engine;
        var ground = builder.Ground!;
        // Stays 40 m clear of the terrain's edge: a size of 400 is sampled from -160 to 160.
        float half = builder.level!.size * 0.5f - 40f;
        var totals = new float[4];
        for (float x = -half; x <= half; x += 10f)
            for (float z = -half; z <= half; z += 10f)
            {
                // Leaves out the faded shoulders too, since any roadness above zero skips the
                // point.
                if (ground.Roadness(x, z) > 0f) continue;
                var w = ground.Weights(x, z);
                // The colour channels carry the layers in order, R for layer 0 up to A for layer
                // 3, so the index in totals is the layer number.
                totals[0] += w.R; totals[1] += w.G; totals[2] += w.B; totals[3] += w.A;
            }
        float all = totals.Sum();
        Assert.True(totals[layer] > 0.6f * all, $"{level}: layer {layer} covers {totals[layer] / all:P0} of the open ground ({string.Join(", ", totals.Select(t => (t / all).ToString("P0")))})");
    }

    [Fact]
    public void A_wheel_on_the_level_road_grips_and_sounds_as_road()
    {
        using var engine = StageDrive.Load(1, 0);
        // Gives the car time to come to rest with its wheels on the road; before that a wheel has
        // no surface to take a sound from.
        for (int i = 0; i < 120; i++) engine.RunFrame(StageDrive.Frame);
        var surfaces = engine.Assets.Load<VLK_GroundMaterials>(VehicleData.GroundMaterialsPath)!;
        var road = surfaces.frictions.Single(f => f.groundMaterial == "Road");
        var car = engine.FindWithTag("Player")!.GetComponent<VLK_CarControllerV3>()!;
        // The clip each wheel holds shows which friction entry it picked for the ground under it.
        Assert.All(car.allWheelColliders, w => Assert.Equal(road.groundSound, w.audioClip));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_scene_is_built_from_the_description_the_command_line_counts_its_stages_in(int level)
    {
        using var engine = StageDrive.Load(level, 0);
        // Level scenes follow the menu in the build order, so level 1 sits one index after it.
        Assert.Equal(StoredKeys.MenuIndex + level, engine.Scenes.ActiveIndex);
        var builder = Assert.Single(engine.FindComponents<LevelBuilder>());
        // Same object, not merely equal content: the scene and a load by path must share one
        // description, or their stage counts could drift apart.
        Assert.Same(engine.Assets.Load<LevelDescription>(LevelDescription.PathOf(engine.Scenes.ActiveName!)), builder.level);
        Assert.Equal(builder.level!.stages.Length, engine.Find("Canvas")!.GetComponent<GameEngine>()!.MaxStage);
    }

    [Theory]
    [InlineData("Level1", 5)]
    [InlineData("Level2", 7)]
    [InlineData("Level3", 5)]
    public void A_level_is_built_from_its_description_with_every_stage_filled(string level, int minStages)
    {
        var (engine, builder) = Build(level);
        using var _ = engine;
        // Only a lower bound, so stages can be added to a level without touching this test.
        Assert.True(builder.stages.Length >= minStages);
        // Besides errors, a recent log line containing one of these two phrases fails the test,
        // whatever its severity.
        Assert.DoesNotContain(engine.Log.Recent, l => l.StartsWith("error") || l.Contains("Level: ") || l.Contains("prop "));
        foreach (var stage in builder.stages)
        {
            // The child names Start, Route and Finish are part of what is tested: Find looks them
            // up by name, and renaming one breaks the test here.
            Assert.NotNull(stage.Placement.Find("Start")!.Object.GetComponent<StageStart>());
            var route = stage.Placement.Find("Route")!.Object.GetComponent<StageRoute>()!;
            Assert.True(route.waypoints.Length > 5);
            var finish = stage.Placement.Find("Finish")!.Object;
            Assert.NotNull(finish.GetComponent<LevelFinisher>());
            Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);
            // The last waypoint has to lie within half a metre of the finish, so that following
            // the route leads into its trigger.
            Assert.True(Vector3.Distance(route.waypoints[^1], finish.Placement.Position) < 0.5f);
            Assert.True(stage.GetComponentsInChildren<FailZone>(true).Length >= 2);
        }
        var mud = engine.FindAllWithTag(WheelMudder.MudTag);
        Assert.NotEmpty(mud);
        // Mud carries two colliders: a box that only triggers and a mesh whose material name marks
        // the surface. Contains is used because bogs have a material of their own, BogMud.
        foreach (var m in mud)
        {
            Assert.NotNull(m.GetComponent<VertexEditer>());
            Assert.True(m.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Contains("Mud", m.GetComponent<MeshCollider>()!.Material!.Name);
        }
        // A level without water passes here, while mud is required above.
        foreach (var w in engine.FindAllWithTag(WheelMudder.WaterTag)) Assert.NotNull(w.GetComponent<VertexEditWater>());
        Assert.NotEmpty(engine.FindComponents<EngineCooler>());
        Assert.True(engine.Find("Ground Collider")!.GetComponent<MeshCollider>()!.ChunkCount > 20);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Every_tree_in_winch_reach_of_a_road_is_hookable_and_the_far_ones_stand_in_stands(string level)
    {
        var (engine, builder) = Build(level);
        using var _ = engine;
        var ground = builder.Ground!;
        float reach = builder.level!.forest.hookReach;
        var forest = engine.Find("Forest")!.Placement;
        var trees = Enumerable.Range(0, forest.ChildCount).Select(i => forest.GetChild(i).Object).Where(o => o.Name is "Conifer" or "Birch").ToArray();
        // Reach is measured from the road's edge, not its middle: with a road 8 m wide and a reach
        // of 12 m, a tree counts as near up to 16 m from the centre line.
        bool Near(SceneObject t) => ground.Roads.Any(r => r.Nearest(t.Placement.Position.X, t.Placement.Position.Z).Distance < r.Width * 0.5f + reach);
        var near = trees.Where(Near).ToArray();
        // Without this bound, and the far tree required next, the loop below could pass with one
        // of its two cases never tried.
        Assert.True(near.Length > 30, $"{near.Length} trees near the roads");
        Assert.Contains(trees, t => !Near(t));
        foreach (var t in trees)
        {
            // Near or far, a tree has a solid capsule. The tag, its own renderer and the trigger
            // box are what set a hookable one apart.
            Assert.NotNull(t.GetComponent<CapsuleCollider>());
            bool hookable = Near(t);
            Assert.Equal(hookable ? "Tree" : "Untagged", t.Tag);
            // A hookable tree is drawn alone, so swapping it takes it off the screen; the rest are in stands.
            Assert.Equal(hookable, t.GetComponent<MeshRenderer>() != null);
            Assert.Equal(hookable, t.GetComponent<BoxCollider>() is { IsTrigger: true });
        }
        Assert.Contains(near, t => t.Name == "Birch");
        Assert.Contains(near, t => t.Name == "Conifer");
        // Equal counts mean that no object outside this set carries the tag, such as a tree kept
        // elsewhere than under Forest.
        Assert.Equal(near.Length, engine.FindAllWithTag("Tree").Length);
        Assert.Contains(engine.FindComponents<MeshRenderer>(), r => r.Object.Name.Contains(" stand "));
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Each_bog_is_a_bog_mud_patch_with_its_anchor_trees_standing_beside_it(string level)
    {
        var (engine, builder) = Build(level);
        using var _ = engine;
        var d = builder.level!;
        // The index is taken before filtering, because mud objects are numbered by their place in
        // the whole list. If entries 1 and 3 are bogs, the names looked up are Mud 1 and Mud 3.
        var bogs = d.mud.Select((m, i) => (m, i)).Where(p => p.m.bog).ToArray();
        Assert.NotEmpty(bogs);
        foreach (var (m, i) in bogs)
            Assert.Equal("BogMud", engine.Find("Surfaces")!.Placement.Find($"Mud {i}")!.Object.GetComponent<MeshCollider>()!.Material!.Name);
        var tagged = engine.FindAllWithTag("Tree");
        foreach (var a in d.anchors)
        {
            var p = builder.Ground!.Roads[a.road].Beside(a.at, a.offset);
            // Compared in plan, to within a centimetre, so the height at which the tree stands
            // plays no part. Single also fails if two trees share the spot.
            var tree = Assert.Single(tagged, t => Vector2.Distance(new Vector2(t.Placement.Position.X, t.Placement.Position.Z), new Vector2(p.X, p.Z)) < 0.01f);
            Assert.Equal(a.kind == AnchorTree.ConiferKind ? "Conifer" : "Birch", tree.Name);
            Assert.Equal(a.scale, tree.Placement.LocalScale.X, 3);
            // No forest tree grows into it.
            Assert.DoesNotContain(tagged, t => t != tree && Vector3.Distance(t.Placement.Position, tree.Placement.Position) < 2.5f);
        }
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Every_stage_route_climbs_at_most_ten_degrees_on_the_built_ground_and_no_tree_stands_on_it(string level)
    {
        var (engine, builder) = Build(level);
        using var _ = engine;
        var ground = builder.Ground!;
        var trees = engine.FindAllWithTag("Tree").Select(t => new Vector2(t.Placement.Position.X, t.Placement.Position.Z)).ToArray();
        foreach (var stage in builder.stages)
        {
            var route = stage.GetComponentInChildren<StageRoute>(true)!;
            for (int i = 0; i + 1 < route.waypoints.Length; i++)
            {
                var a = route.waypoints[i];
                var b = route.waypoints[i + 1];
                // Along the line, 1 m at a time, and across the road at both edges.
                int n = (int)MathF.Ceiling(Vector3.Distance(a, b));
                // A leg of 7.3 m is cut into 8 steps of about 0.91 m. Two waypoints on the same
                // spot give zero steps, so the division by n is never reached with zero.
                for (int k = 0; k < n; k++)
                {
                    var p = Vector3.Lerp(a, b, k / (float)n);
                    var q = Vector3.Lerp(a, b, (k + 1) / (float)n);
                    var dir = Vector3.Normalize(new Vector3(q.X - p.X, 0f, q.Z - p.Z));
                    // The direction turned by a right angle in plan, scaled to end half a metre
                    // inside the road's edge. Heading along +Z with a half width of 4 m, it is 3.5
                    // m along +X.
                    var across = new Vector3(dir.Z, 0f, -dir.X) * (route.halfWidth - 0.5f);
                    foreach (var off in new[] { Vector3.Zero, across, -across })
                    {
                        // Heights come from the built ground and not from the waypoints, so a
                        // route floating above a dip does not hide it.
                        float h0 = ground.Height(p.X + off.X, p.Z + off.Z), h1 = ground.Height(q.X + off.X, q.Z + off.Z);
                        float run = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
                        // The absolute rise makes descents count like climbs. A rise of 0.10 m
                        // over 1 m is 5.7 degrees; ten degrees is reached at about 0.18 m.
                        float slope = MathF.Atan(MathF.Abs(h1 - h0) / run) * 180f / MathF.PI;
                        Assert.True(slope <= 10f, $"{stage.Name}: {slope:F1} degrees at {p + off}");
                    }
                    float side = MathF.Abs(ground.Height(p.X + across.X, p.Z + across.Z) - ground.Height(p.X - across.X, p.Z - across.Z));
                    Assert.True(side < 0.3f, $"{stage.Name}: the road leans {side:F2} m at {p}");
                }
                // Measured in plan from the waypoint, with a metre to spare beyond the road's
                // edge.
                foreach (var t in trees) Assert.True(Vector2.Distance(t, new Vector2(a.X, a.Z)) > route.halfWidth + 1f, $"{stage.Name}: a tree on the road at {a}");
            }
        }
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Around_every_drop_and_pond_the_ground_collider_lies_on_the_drawn_ground(string level)
    {
        var (engine, builder) = Build(level);
        using var _ = engine;
        engine.RunFrame(StageDrive.Frame);
        var ground = builder.Ground!;
        var description = builder.level!;
        var chunks = TerrainChunks(engine);
        var physics = PhysicsWorld.Of(engine);
        // Each place is searched past its rim, so the slope and the ground around it are compared
        // too: a cliff of radius 10 m is sampled 16 m each way.
        var places = description.cliffs.Select(c => (ground.CliffCentre(c), c.radius * 1.6f))
            .Concat(description.water.Select(w => (ground.PondCentre(w), w.radius * 1.4f)));
        int compared = 0;
        foreach (var (centre, reach) in places)
            for (float x = -reach; x <= reach; x += 0.7f)
                for (float z = -reach; z <= reach; z += 0.7f)
                {
                    float px = centre.X + x, pz = centre.Z + z;
                    // The ray falls from 200 m up and reports its first hit. Where a tree or
                    // another object covers the ground the point is skipped, since it says nothing
                    // about the ground collider.
                    if (!physics.Raycast(new Vector3(px, 200f, pz), -Vector3.UnitY, out var hit) || hit.Object.Name != "Ground Collider") continue;
                    float drawn = DrawnHeight(chunks, px, pz);
                    Assert.True(MathF.Abs(hit.Point.Y - drawn) < 0.05f, $"{level}: the collider stands at {hit.Point.Y:F2} where the ground is drawn at {drawn:F2} ({px:F1}, {pz:F1})");
                    compared++;
                }
        // Guards against a pass by default, when nearly all rays missed or hit something else.
        Assert.True(compared > 500, $"{compared} points compared");
    }

    /// <summary>
    /// Terrain meshes are known only by the object name starting with "Chunk ". If that name
    /// changes, the list is empty and DrawnHeight finds no ground anywhere.
    /// </summary>
    internal static Mesh[] TerrainChunks(Engine engine) =>
        engine.FindComponents<MeshRenderer>().Where(r => r.Object.Name.StartsWith("Chunk ")).Select(r => r.mesh!).ToArray();

    /// <summary>
    /// How far each mud vertex that shows mud is drawn above the drawn ground under it: the
    /// lowest (the road must never show through) and the highest at the rim (no step there).
    /// </summary>
    internal static (float Lowest, float RimHighest) MudAboveGround(Engine engine, Mesh[] chunks)
    {
        // Starting at the infinities lets the first sample replace them; they are returned
        // unchanged when no vertex qualifies.
        float lowest = float.PositiveInfinity, rim = float.NegativeInfinity;
        foreach (var mud in engine.FindComponents<VertexEditer>())
        {
            var mesh = mud.GetComponent<MeshRenderer>()!.mesh!;
            var colours = mesh.Colors;
            var positions = mesh.Positions;
            for (int i = 0; i < positions.Length; i++)
            {
                // A vertex with zero alpha shows no mud, so it may lie below the ground without
                // harm.
                if (colours[i].A <= 0f) continue;
                // As the mud shader draws it: never below the floor its colour carries.
                var local = positions[i];
                // The floor is applied in the mud's own space, before the transform. With a vertex
                // at -0.20 and a floor of -0.05, the drawn height is -0.05.
                var w = mud.Placement.TransformPoint(local with { Y = MathF.Max(local.Y, MudFloor.Decode(colours[i])) });
                float above = w.Y - DrawnHeight(chunks, w.X, w.Z);
                lowest = MathF.Min(lowest, above);
                // Faint vertices, with alpha above 0 and below 0.05, form the visible rim. They
                // count for the lowest value as well.
                if (colours[i].A < 0.05f) rim = MathF.Max(rim, above);
            }
        }
        return (lowest, rim);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Mud_lies_in_the_ground_flush_at_its_rim_and_above_the_ground_everywhere_it_shows(string level)
    {
        var (engine, _) = Build(level);
        using var __ = engine;
        engine.RunFrame(StageDrive.Frame);
        var (lowest, rim) = MudAboveGround(engine, TerrainChunks(engine));
        Assert.True(lowest > 0f, $"{level}: mud {lowest:F3} m above the drawn ground");
        Assert.True(rim < 0.06f, $"{level}: the mud's rim stands {rim:F3} m above the ground around it");
    }

    /// <summary>The height of the drawn terrain straight below (x, z): the highest upward-facing triangle of the chunks there.</summary>
    internal static float DrawnHeight(Mesh[] chunks, float x, float z)
    {
        // Stays at negative infinity when no triangle lies at the point, which makes a comparison
        // with a real height fail rather than pass.
        float best = float.NegativeInfinity;
        foreach (var mesh in chunks)
        {
            var b = mesh.Bounds;
            // A quick test in plan that spares going through the triangles of distant chunks.
            // Bounds and vertices are used without a transform, so chunk meshes must hold world
            // coordinates.
            if (x < b.Min.X || x > b.Max.X || z < b.Min.Z || z > b.Max.Z) continue;
            var p = mesh.Positions;
            var t = mesh.Triangles();
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = p[t[i]], c1 = p[t[i + 1]], c2 = p[t[i + 2]];
                // Twice the signed area of the triangle seen from above. Near zero the triangle is
                // vertical or has no area, and dividing by it would give meaningless weights. Only
                // the size is tested, so both windings pass.
                float det = (c1.X - a.X) * (c2.Z - a.Z) - (c2.X - a.X) * (c1.Z - a.Z);
                if (MathF.Abs(det) < 1e-6f) continue;
                // Solves for the point as a + u (c1 - a) + v (c2 - a) in plan. With corners (0,
                // 0), (1, 0) and (0, 1), the point (0.25, 0.5) gives det 1, u 0.25 and v 0.5.
                // Their sum of 0.75 is below 1, so it lies inside.
                float u = ((x - a.X) * (c2.Z - a.Z) - (c2.X - a.X) * (z - a.Z)) / det;
                float v = ((c1.X - a.X) * (z - a.Z) - (x - a.X) * (c1.Z - a.Z)) / det;
                // The small slack keeps a point on a shared edge from being missed by both
                // neighbours through rounding.
                if (u < -1e-4f || v < -1e-4f || u + v > 1f + 1e-4f) continue;
                // Blends the corner heights by the same weights: heights 0, 4 and 2 at u 0.25 and
                // v 0.5 give 2. Where triangles overlap in plan the highest wins, as it does for a
                // ray from above.
                best = MathF.Max(best, a.Y + u * (c1.Y - a.Y) + v * (c2.Y - a.Y));
            }
        }
        return best;
    }
}
