using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Meshes;

/// <summary>
/// Bakes copies of meshes, each at its own placement, into one mesh with the same sub-meshes,
/// so a stand of scenery that never moves costs one draw per material instead of one per copy.
/// </summary>
public static class MeshCombiner
{
    /// <summary>The copies in the frame of the combined mesh (row-vector transforms); sub-mesh i of every copy goes to sub-mesh i.</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> copies, string name)
    {
        int subMeshes = 1, vertices = 0;
        foreach (var (m, _) in copies)
        {
            subMeshes = Math.Max(subMeshes, m.SubMeshCount);
            vertices += m.VertexCount;
        }
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = new Color[vertices];
        var triangles = new List<int>[subMeshes];
        for (int s = 0; s < subMeshes; s++) triangles[s] = new List<int>();
        int offset = 0;
        foreach (var (m, t) in copies)
        {
            var p = m.Positions;
            var n = m.Normals;
            for (int i = 0; i < m.VertexCount; i++)
            {
                positions[offset + i] = Vector3.Transform(p[i], t);
                var tn = Vector3.TransformNormal(n[i], t);
                normals[offset + i] = tn.LengthSquared() > 0f ? Vector3.Normalize(tn) : Vector3.UnitY;
            }
            m.Uvs.CopyTo(uvs.AsSpan(offset));
            m.Colors.CopyTo(colors.AsSpan(offset));
            for (int s = 0; s < m.SubMeshCount; s++)
                foreach (int index in m.Triangles(s)) triangles[s].Add(index + offset);
            offset += m.VertexCount;
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUvs(uvs);
        mesh.SetColors(colors);
        mesh.SetSubMeshCount(subMeshes);
        for (int s = 0; s < subMeshes; s++) mesh.SetTriangles(triangles[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }
}
