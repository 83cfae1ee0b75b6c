using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Meshes;

/// <summary>Ground height and texture weights at a world position (x, z).</summary>
public interface IHeightField
{
    float Height(float x, float z);

    /// <summary>Weights of the four ground layers (r, g, b, a of the terrain shader), not necessarily summing to 1.</summary>
    Color Weights(float x, float z);
}

/// <summary>
/// Cuts a height field into square chunks of grid cells, each its own mesh (so the camera can
/// skip chunks it cannot see and no chunk comes near the 16-bit vertex limit). Normals come
/// from the height field itself, so neighbouring chunks meet without seams; the splat weights
/// ride in the vertex colours.
/// </summary>
public static class TerrainBuilder
{
    /// <summary>One chunk with its south-west corner at (originX, originZ), <paramref name="cells"/> cells of <paramref name="cellSize"/> on a side.</summary>
    public static Mesh BuildChunk(IHeightField field, float originX, float originZ, int cells, float cellSize, string name = "terrain", float skirtDepth = 0f)
    {
        if (cells < 1 || (cells + 1) * (cells + 1) > Mesh.MaxChunkVertices) throw new ArgumentOutOfRangeException(nameof(cells));
        var b = new MeshBuilder();
        int row = cells + 1;
        float e = cellSize * 0.5f;
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float x = originX + i * cellSize, z = originZ + j * cellSize;
                var p = new Vector3(x, field.Height(x, z), z);
                var n = Vector3.Normalize(new Vector3(
                    field.Height(x - e, z) - field.Height(x + e, z),
                    2f * e,
                    field.Height(x, z - e) - field.Height(x, z + e)));
                b.AddVertex(p, n, new Vector2(x, z), field.Weights(x, z));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * row + i;
                b.AddQuad(a, a + 1, a + row + 1, a + row);
            }
        if (skirtDepth > 0f) AddSkirt(b, cells, skirtDepth, originX + cells * cellSize * 0.5f, originZ + cells * cellSize * 0.5f);
        return b.ToMesh(name);
    }

    private static void AddSkirt(MeshBuilder b, int cells, float depth, float centreX, float centreZ)
    {
        int row = cells + 1;
        // The border walked once around: south, east, north, west edges.
        var border = new List<int>();
        for (int i = 0; i < cells; i++) border.Add(i);
        for (int j = 0; j < cells; j++) border.Add(j * row + cells);
        for (int i = cells; i > 0; i--) border.Add(cells * row + i);
        for (int j = cells; j > 0; j--) border.Add(j * row);
        var lowered = new int[border.Count];
        for (int k = 0; k < border.Count; k++)
        {
            int v = border[k];
            var p = b.PositionOf(v);
            lowered[k] = b.AddVertex(p - new Vector3(0f, depth, 0f), b.NormalOf(v), b.UvOf(v), b.ColorOf(v));
        }
        for (int k = 0; k < border.Count; k++)
        {
            int n = (k + 1) % border.Count;
            var mid = (b.PositionOf(border[k]) + b.PositionOf(border[n])) * 0.5f;
            var outward = new Vector3(mid.X - centreX, 0f, mid.Z - centreZ);
            b.AddTriangleFacing(border[k], border[n], lowered[n], outward);
            b.AddTriangleFacing(border[k], lowered[n], lowered[k], outward);
        }
    }
}
