/*
 * Builds the truck from the installed content without a level and checks what other code relies
 * on: its tag, named children, components, part meshes, tyre materials and the coarser meshes
 * drawn at a distance. Load gives each prefab test a new engine that has already run one frame,
 * and the test disposes it. The distance tests share DrawsCoarserFarAway, which places a copy of a
 * part before a camera, while the mesh tests call TruckMeshes directly and need no engine.
 */
using System.Numerics;
using Mirehaul.Content;
using Mirehaul.Content.Vehicles;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Truck;

public sealed class TruckPrefabTests
{
    /// <summary>
    /// Ownership of the engine passes to the caller, which disposes it with a using declaration.
    /// The one frame lets components start up, so the state read afterwards is that of a running
    /// truck.
    /// </summary>
    private static (Engine Engine, SceneObject Truck) Load()
    {
        var engine = new Engine();
        ContentAssets.Register(engine);
        var truck = ContentFiles.Install(engine, ContentAssets.TypeAssemblies).Prefabs.Instantiate("Truck");
        engine.RunFrame(1f / 60f);
        return (engine, truck);
    }

    [Fact]
    public void The_truck_carries_what_the_game_looks_for()
    {
        var (engine, truck) = Load();
        using var _ = engine;
        Assert.Equal("Player", truck.Tag);
        var car = truck.GetComponent<VLK_CarControllerV3>()!;
        // The recent log is joined into the message because a controller that has disabled itself
        // would otherwise fail here without a reason.
        Assert.True(car.Enabled, "the controller switched itself off: " + string.Join(" | ", engine.Log.Recent));
        Assert.Same(truck.Placement.Find("COM"), car.COM);
        Assert.Equal(2, car.ExtraRearWheelsCollider.Length);
        Assert.Equal(6, truck.GetComponentsInChildren<WheelCollider>().Length);

        var hook = engine.FindWithTag("HookPoint")!;
        // The hook is found by tag across the whole scene, so the test also makes sure that it
        // belongs to this truck.
        Assert.True(hook.Placement.IsChildOf(truck.Placement));
        Assert.NotNull(hook.GetComponent<AudioSource>());
        Assert.True(hook.Placement.Position.Z > 3.5f, "the hook sits on the front bumper");

        var exhaust = truck.Placement.Find("Exhaust")!.Object;
        Assert.NotNull(exhaust.GetComponent<ParticleSystem>());
        Assert.NotNull(exhaust.GetComponent<Exhaust>());
        Assert.NotNull(truck.Placement.Find("All Audio Sources/Engine Sound On AudioSource"));
        Assert.NotNull(car.SteeringWheel);
        Assert.NotNull(truck.Placement.Find("Body/Cab/GearKnobModel"));
        Assert.NotNull(truck.Placement.Find("Body/WinchCrank"));
    }

    [Fact]
    public void Every_part_has_its_built_model_and_each_wheel_a_muddy_tyre_material_of_its_own()
    {
        var (engine, truck) = Load();
        using var _ = engine;
        foreach (var part in truck.GetComponentsInChildren<TruckPartModel>(includeInactive: true))
        {
            var renderer = part.Object.GetComponent<MeshRenderer>()!;
            Assert.NotNull(renderer.mesh);
            Assert.True(renderer.mesh!.VertexCount > 0);
            // Each submesh takes the material at its own index, so the two counts must match.
            Assert.Equal(renderer.mesh.SubMeshCount, renderer.sharedMaterials.Length);
        }
        // With the frame from Load this makes 41 frames, about 0.68 s, enough to pass the half
        // second.
        for (int i = 0; i < 40; i++) engine.RunFrame(1f / 60f); // the wheels collect their tyre materials after half a second
        var tyres = new HashSet<Material>();
        foreach (var wheel in truck.GetComponentsInChildren<VLK_WheelCollider>())
        {
            var tyre = Assert.Single(wheel.myWheelMats);
            Assert.Equal("Blend 2 Textures", tyre.ShaderName);
            Assert.True(tyre.HasProperty("_Blend"));
            // Add returns false for a material already in the set, so two wheels sharing one tyre
            // material fail here. With a shared material, mud on one wheel would show on the
            // other.
            Assert.True(tyres.Add(tyre));
            Assert.Equal(2, wheel.Camur.Length);
        }
    }

    /// <summary>
    /// What counts is size over distance: 0.3 / 3 = 0.1 and 1 / 12 = 0.083 expect the detailed
    /// mesh, 0.3 / 12 = 0.025 the middle one and 0.3 / 30 = 0.01 the coarsest. Scale 0 is the
    /// exception and expects the detailed mesh at any distance given here.
    /// </summary>
    [Theory]
    // Clump scale, camera distance, which of its meshes it draws (0 the detailed one).
    [InlineData(0.3f, 3f, 0)]
    [InlineData(0.3f, 12f, 1)]
    [InlineData(0.3f, 30f, 2)]
    [InlineData(1f, 12f, 0)]     // a grown clump at the same distance shows large: detailed again
    [InlineData(0f, 30f, 0)]     // a clump not yet grown
    public void A_mud_clump_thrown_from_the_tyre_draws_coarser_the_smaller_it_shows(float scale, float distance, int level) =>
        DrawsCoarserFarAway("Templates/Camur1", scale, distance, level);

    [Theory]
    // Camera distance from the wheel's edge, which of its meshes it draws: the follow camera
    // sits about 11 to 15 m from the wheels.
    [InlineData(3f, 0)]
    [InlineData(12f, 1)]
    [InlineData(25f, 2)]
    public void A_wheel_draws_coarser_the_smaller_it_shows(float distance, int level) =>
        DrawsCoarserFarAway("WheelModels/RL", 1f, distance, level);

    private static void DrawsCoarserFarAway(string path, float scale, float distance, int level)
    {
        var (engine, truck) = Load();
        using var _ = engine;
        var template = truck.Placement.Find(path)!.Object;
        // A copy is moved and scaled, which leaves the truck's own part as it was. It sits at
        // height 50, clear of the truck, with the camera level with it and the given distance away
        // along negative Z.
        var clump = engine.Instantiate(template);
        clump.Placement.Position = new Vector3(0f, 50f, 0f);
        clump.Placement.LocalScale = new Vector3(scale);
        var eye = engine.CreateObject("Eye");
        eye.Tag = Camera.MainTag;
        eye.AddComponent<Camera>();
        eye.Placement.Position = new Vector3(0f, 50f, -distance);
        // The mesh is chosen while a frame runs, so the renderer is read only after this one, with
        // the camera already tagged and placed.
        engine.RunFrame(1f / 60f);

        var lod = clump.GetComponent<LodSwitch>()!;
        var renderer = clump.GetComponent<MeshRenderer>()!;
        Assert.Equal(3, lod.meshes.Length);
        Assert.Same(lod.meshes[level], renderer.mesh);
        // Its shadow is always drawn from the coarsest copy, however near it shows.
        Assert.Same(lod.meshes[^1], renderer.shadowMesh);
    }

    [Theory]
    // The clumps keep a subset of the detailed one's own vertices.
    [InlineData("mud_clump", true)]
    [InlineData("wheel", false)]
    public void A_parts_coarser_copies_keep_its_outline_and_materials_with_fewer_triangles(string part, bool subset)
    {
        var detailed = TruckMeshes.Build(part);
        var coarser = TruckMeshes.BuildCoarser(part);
        Assert.NotEmpty(coarser);
        int triangles = Triangles(detailed);
        // Each copy must take over at a strictly greater value than the one before, and the first
        // above 0. Both this and the triangle count move on at the end of each pass, so a copy is
        // compared with its predecessor and not just with the detailed mesh.
        float from = 0f;
        foreach (var (mesh, at) in coarser)
        {
            Assert.True(Triangles(mesh) < triangles, $"{mesh.Name} is not coarser than the one before it");
            Assert.True(at > from, "the coarser copies take over in order");
            Assert.Equal(detailed.SubMeshCount, mesh.SubMeshCount);
            if (subset)
            {
                // Positions are matched exactly, so a vertex moved even slightly while simplifying
                // counts as a new one and fails.
                var corners = new HashSet<Vector3>(detailed.Positions.ToArray());
                Assert.All(mesh.Positions.ToArray(), p => Assert.Contains(p, corners));
            }
            // The difference in extents may be at most 2 percent of the detailed size, so that the
            // outline does not visibly jump when the mesh changes.
            var d = mesh.Bounds.Extents - detailed.Bounds.Extents;
            Assert.True(d.Length() < 0.02f * detailed.Bounds.Extents.Length(), $"{mesh.Name} spans {mesh.Bounds.Extents}, the detailed one {detailed.Bounds.Extents}");
            triangles = Triangles(mesh);
            from = at;
        }
        // A part without coarser copies gives an empty list, not null or an exception.
        Assert.Empty(TruckMeshes.BuildCoarser("body"));
    }

    private static int Triangles(Mesh mesh)
    {
        // Adds up all submeshes; each triangle takes three entries in a submesh's index list.
        int n = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) n += mesh.Triangles(s).Length / 3;
        return n;
    }

    [Fact]
    public void A_part_nobody_builds_is_logged_and_stays_invisible()
    {
        using var engine = new Engine();
        // The part name is set before the batch ends, and no frame is run afterwards. The failed
        // lookup must therefore have been logged by the time EndBatch returns, with the renderer
        // present but holding no mesh.
        engine.BeginBatch();
        var o = engine.CreateObject("Odd");
        o.AddComponent<TruckPartModel>().part = "spoiler";
        engine.EndBatch();
        Assert.Null(o.GetComponent<MeshRenderer>()!.mesh);
        Assert.True(engine.Log.Contains("spoiler"));
    }
}
