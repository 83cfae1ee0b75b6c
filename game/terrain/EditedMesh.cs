using System.Numerics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Terrain;

/// <summary>
/// Sends a range of edited vertex heights to a mesh: only that range goes up again, and the
/// normals are recomputed over the range widened to every vertex sharing a triangle with it,
/// so the shading of a pushed-up ridge follows its new shape.
/// </summary>
internal sealed class EditedMesh
{
    private readonly Mesh mesh;
    private readonly int[] lowNeighbour;
    private readonly int[] highNeighbour;

    public EditedMesh(Mesh mesh)
    {
        this.mesh = mesh;
        int n = mesh.VertexCount;
        lowNeighbour = new int[n];
        highNeighbour = new int[n];
        for (int i = 0; i < n; i++) lowNeighbour[i] = highNeighbour[i] = i;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.Triangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                int lo = Math.Min(a, Math.Min(b, c)), hi = Math.Max(a, Math.Max(b, c));
                Widen(a, lo, hi);
                Widen(b, lo, hi);
                Widen(c, lo, hi);
            }
        }
    }

    public Mesh Mesh => mesh;

    private void Widen(int i, int lo, int hi)
    {
        if (lo < lowNeighbour[i]) lowNeighbour[i] = lo;
        if (hi > highNeighbour[i]) highNeighbour[i] = hi;
    }

    /// <summary>Uploads vertices first..last (nothing when first > last) and grows the bounds to hold them.</summary>
    public void Upload(Vector3[] vertices, int first, int last)
    {
        if (first > last || vertices.Length != mesh.VertexCount) return;
        var bounds = mesh.Bounds;
        Vector3 min = bounds.Min, max = bounds.Max;
        int lo = first, hi = last;
        for (int i = first; i <= last; i++)
        {
            mesh.SetVertex(i, vertices[i]);
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
            if (lowNeighbour[i] < lo) lo = lowNeighbour[i];
            if (highNeighbour[i] > hi) hi = highNeighbour[i];
        }
        mesh.RecalculateNormals(lo, hi - lo + 1);
        mesh.Bounds = Bounds.FromMinMax(min, max);
    }
}
