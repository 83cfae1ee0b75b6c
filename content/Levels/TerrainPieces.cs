using Mirehaul.Content.Meshes;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>The terrain in square chunks: each a drawn mesh (with a coarse copy for the distance) and a mesh collider.</summary>
internal static class TerrainPieces
{
    public const string GroundMaterial = "Default";

    public static void Build(Component owner, LevelGround ground, LevelDescription level, LevelLooks looks, float detailDistance)
    {
        var e = owner.Engine;
        var root = e.CreateObject("Terrain", owner.Placement);
        var material = new PhysicsMaterial(GroundMaterial, 0.8f, 0f);
        float chunkSize = level.chunkCells * level.cellSize;
        int chunks = Math.Max(1, (int)MathF.Ceiling(level.size / chunkSize));
        float origin = -chunks * chunkSize * 0.5f;
        int coarseCells = Math.Max(1, level.chunkCells / 4);
        for (int j = 0; j < chunks; j++)
            for (int i = 0; i < chunks; i++)
            {
                float x = origin + i * chunkSize, z = origin + j * chunkSize;
                var detailed = TerrainBuilder.BuildChunk(ground, x, z, level.chunkCells, level.cellSize, $"terrain {i},{j}", skirtDepth: 1f);
                var o = e.CreateObject($"Chunk {i},{j}", root.Placement);
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = detailed;
                r.sharedMaterials = looks.Terrain;
                if (!e.IsHeadless)
                {
                    var coarse = TerrainBuilder.BuildChunk(ground, x, z, coarseCells, chunkSize / coarseCells, $"terrain {i},{j} far", skirtDepth: 1f);
                    var lod = o.AddComponent<LodSwitch>();
                    lod.meshes = [detailed, coarse];
                    lod.distances = [detailDistance];
                }
                var collider = o.AddComponent<MeshCollider>();
                collider.material = material;
                collider.SetMesh(detailed.Positions, detailed.Triangles());
            }
    }
}
