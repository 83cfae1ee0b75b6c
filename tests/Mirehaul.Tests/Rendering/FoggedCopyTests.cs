/*
 * Loads a real level with rendering switched on, runs 60 frames and checks every detail switch
 * that is marked to change at the fog. Nearer than the switch distance the renderer must hold mesh
 * 0, beyond it mesh 1, and the second must be much coarser yet cover the same ground rectangle.
 * The test also makes sure that both cases really occurred, and that the mud editors still work on
 * the detailed mesh.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Rendering;

/// <summary>A shipped level as the window builds it: the ground, mud and water draw coarser copies only where the fog is complete.</summary>
public class FoggedCopyTests
{
    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 0, 3)]
    [InlineData(3, 0, 0)]
    public void Past_the_fog_a_coarser_copy_is_drawn_and_nearer_the_detailed_one_which_the_wheels_press(int level, int stage, int quality)
    {
        var engine = StageDrive.Install();
        using var _ = engine;
        // Set before the level loads, as are the stored stage and quality, so that the level is
        // built under them.
        engine.IsHeadless = false;
        engine.Store.SetInt(StoredKeys.Stage, stage);
        engine.Store.SetInt(StoredKeys.Qlty, quality);
        Assert.True(engine.Scenes.LoadNow("Level" + level), engine.Scenes.LastError);
        for (int i = 0; i < 60; i++) engine.RunFrame(StageDrive.Frame);
        var world = RenderWorld.Of(engine);
        var camera = world.MainCamera!;
        float fogEnd = LodSwitch.FogEnd(world, camera);
        // If the fog ended at or beyond the far clip, no ground would lie both in view and past
        // the fog.
        Assert.True(fogEnd < world.EffectiveFarClip(camera), $"fog ends at {fogEnd}");

        // Counts per kind of object how many drew the detailed and the fogged mesh, so the loop
        // cannot pass by checking nothing.
        var seen = new Dictionary<string, (int Near, int Fogged)>();
        foreach (var lod in world.LodSwitches)
        {
            if (!lod.firstPastFog) continue;
            var r = lod.GetComponent<MeshRenderer>()!;
            string kind = r.Object.Name.Split(' ')[0];
            // Measured on the detailed mesh's box: the copies keep its rectangle.
            float d = lod.Measure(camera.Placement.Position, lod.meshes[0].Bounds.Transform(r.Placement.LocalToWorld));
            // The first distance is an offset from the fog's end, while the second, tested on the
            // next line, is measured from the camera. With fog ending at 100 and a first distance
            // of 5, the change comes at 105.
            bool past = d >= fogEnd + lod.distances[0];
            if (lod.distances.Length > 1 && d >= lod.distances[1]) continue; // the quarter copy of the ground
            Assert.True(ReferenceEquals(r.mesh, lod.meshes[past ? 1 : 0]), $"{r.Object.Path} at {d:F1} m (fog ends at {fogEnd:F1}) draws {r.mesh?.Name}");
            var counts = seen.GetValueOrDefault(kind);
            seen[kind] = past ? (counts.Near, counts.Fogged + 1) : (counts.Near + 1, counts.Fogged);
            // The copy must have less than a third of the detailed mesh's triangles.
            Assert.True(lod.meshes[1].Triangles().Length * 3 < lod.meshes[0].Triangles().Length, $"{r.Object.Path}: its fogged copy is not coarser");
            AssertSameRectangle(lod.meshes[0].Bounds, lod.meshes[1].Bounds, r.Object.Path);
        }
        foreach (var kind in new[] { "Chunk", "Mud", "Pond" })
        {
            if (kind == "Pond" && !seen.ContainsKey(kind)) continue; // a level without water
            Assert.True(seen.TryGetValue(kind, out var c) && c.Fogged > 0, $"no {kind} past the fog: {string.Join(", ", seen)}");
        }
        // The loop above has already proved that the Chunk entry exists, so the indexer cannot
        // throw here.
        Assert.True(seen["Chunk"].Near > 0);

        // The wheels press the detailed mud, whichever copy is drawn.
        foreach (var editor in engine.FindComponents<VertexEditer>())
        {
            var lod = editor.GetComponent<LodSwitch>()!;
            Assert.Same(lod.meshes[0], editor.myMesh);
        }
    }

    /// <summary>
    /// Compares only X and Z, to within 0.001: a coarser copy may differ in height, but a different
    /// outline would open gaps and shift the measured distance.
    /// </summary>
    private static void AssertSameRectangle(Bounds detailed, Bounds fogged, string path)
    {
        Assert.True(MathF.Abs(detailed.Min.X - fogged.Min.X) < 1e-3f && MathF.Abs(detailed.Max.X - fogged.Max.X) < 1e-3f
            && MathF.Abs(detailed.Min.Z - fogged.Min.Z) < 1e-3f && MathF.Abs(detailed.Max.Z - fogged.Max.Z) < 1e-3f,
            $"{path}: {detailed} against {fogged}");
    }
}
