using System.Numerics;

namespace Mirehaul.Platform.Rendering;

/// <summary>Which triangles of a tiled mesh (see <see cref="Mesh.Tiles"/>) a camera can see, as runs of its index list.</summary>
public static class TileRuns
{
    /// <summary>
    /// Added above and below every tile's box: vertex shaders lift a surface a little past its
    /// mesh (the water's waves reach 0.14), and a tile must not be dropped while its edge shows.
    /// </summary>
    public const float ShaderLift = 0.5f;

    /// <summary>
    /// Writes the runs (first triangle, triangle count) of the shown tiles whose boxes, placed by
    /// <paramref name="localToWorld"/>, meet the frustum, neighbours joined into one run, and
    /// returns how many it wrote. <paramref name="runs"/> needs room for one run per tile.
    /// </summary>
    public static int InView(Mesh mesh, in Matrix4x4 localToWorld, in Frustum frustum, Span<(int First, int Count)> runs)
    {
        var tiles = mesh.Tiles;
        int n = 0;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (!mesh.TileShows(i)) continue;
            var local = mesh.TileBounds(tiles[i]);
            local.Extents.Y += ShaderLift;
            if (!frustum.Intersects(local.Transform(localToWorld))) continue;
            if (n > 0 && runs[n - 1].First + runs[n - 1].Count == tiles[i].FirstTriangle) runs[n - 1].Count += tiles[i].TriangleCount;
            else runs[n++] = (tiles[i].FirstTriangle, tiles[i].TriangleCount);
        }
        return n;
    }
}
