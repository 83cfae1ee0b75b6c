using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>
/// The terrain: drawn in square chunks (each with a coarse copy for the distance), collided as
/// one mesh collider whose triangles go in square tiles, so each of its physics chunks covers
/// one patch of ground.
/// </summary>
internal static class TerrainPieces
{
    /// <summary>The terrain's physics material: the surface table grips it by its texture weights.</summary>
    public const string GroundMaterial = "Terrain";

    /// <summary>Cells on a side of one collider tile: 32 x 32 cells are 2,048 triangles, one physics chunk.</summary>
    private const int TileCells = 32;

    /// <summary>A drawn chunk is handed to the rasteriser in this many tiles on a side, those in view only.</summary>
    private const int TilesPerSide = 4;

    public static void Build(Component owner, LevelGround ground, LevelDescription level, LevelLooks looks, float detailDistance, LevelBuildTimes times)
    {
        var e = owner.Engine;
        var root = e.CreateObject("Terrain", owner.Placement);
        float chunkSize = level.chunkCells * level.cellSize;
        int chunks = Math.Max(1, (int)MathF.Ceiling(level.size / chunkSize));
        float origin = -chunks * chunkSize * 0.5f;
        int coarseCells = Math.Max(1, level.chunkCells / 4);
        // The chunks' meshes are worked out in parallel (each reads the finished ground alone),
        // then placed in order, so the level is the same however the work was shared.
        bool far = !e.IsHeadless;
        var detailed = new Mesh[chunks * chunks];
        var coarse = new Mesh[far ? chunks * chunks : 0];
        var fogged = new Mesh[far ? chunks * chunks : 0];
        int foggedCells = Math.Max(1, level.chunkCells / 2);
        Parallel.For(0, chunks * chunks, k =>
        {
            int i = k % chunks, j = k / chunks;
            float x = origin + i * chunkSize, z = origin + j * chunkSize;
            detailed[k] = TerrainBuilder.BuildChunk(ground, x, z, level.chunkCells, level.cellSize, $"terrain {i},{j}", skirtDepth: 1f);
            // The view takes in a corner of most chunks it draws: in quarters a side, the rest is left out.
            detailed[k].SplitIntoTiles(chunkSize / TilesPerSide);
            if (!far) return;
            coarse[k] = TerrainBuilder.BuildChunk(ground, x, z, coarseCells, chunkSize / coarseCells, $"terrain {i},{j} far", skirtDepth: 1f);
            fogged[k] = TerrainBuilder.BuildChunk(ground, x, z, foggedCells, chunkSize / foggedCells, $"terrain {i},{j} fogged", skirtDepth: 1f);
        });
        for (int k = 0; k < detailed.Length; k++)
        {
            int i = k % chunks, j = k / chunks;
            var o = e.CreateObject($"Chunk {i},{j}", root.Placement);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = detailed[k];
            r.sharedMaterials = looks.Terrain;
            // The ground only receives shadows: its hills seldom shade the track under a high sun,
            // and its large triangles were the costliest casters in the shadow map by far.
            r.castShadows = false;
            if (!far) continue;
            // A chunk wholly in full fog shows only its outline: half the cells a side keep it
            // within a pixel or two of the detailed one where it meets the sky, and its skirt
            // covers the seams with its detailed neighbours.
            var lod = o.AddComponent<LodSwitch>();
            lod.meshes = [detailed[k], fogged[k], coarse[k]];
            lod.distances = [0f, detailDistance];
            lod.firstPastFog = true;
        }
        times.Mark("terrain meshes");
        Collider(e, root.Placement, ground, chunks * level.chunkCells, level.cellSize, origin);
        times.Mark("ground collider");
    }

    private static void Collider(Engine e, Placement parent, LevelGround ground, int cells, float cellSize, float origin)
    {
        int n = cells + 1;
        var vertices = new Vector3[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = origin + i * cellSize, z = origin + j * cellSize;
                vertices[j * n + i] = new Vector3(x, ground.Height(x, z), z);
            }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int tz = 0; tz < cells; tz += TileCells)
            for (int tx = 0; tx < cells; tx += TileCells)
                for (int j = tz; j < Math.Min(cells, tz + TileCells); j++)
                    for (int i = tx; i < Math.Min(cells, tx + TileCells); i++)
                    {
                        int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                        // Split along the same diagonal (a-d) as the drawn chunks: on a steep rim
                        // the other diagonal stands metres away from the drawn ground.
                        indices[k++] = a; indices[k++] = d; indices[k++] = b;
                        indices[k++] = a; indices[k++] = c; indices[k++] = d;
                    }
        var o = e.CreateObject("Ground Collider", parent);
        var collider = o.AddComponent<MeshCollider>();
        collider.Material = new PhysicsMaterial(GroundMaterial, 0.8f, 0f);
        collider.chunkTriangles = TileCells * TileCells * 2;
        collider.SetMesh(vertices, indices);
    }
}
