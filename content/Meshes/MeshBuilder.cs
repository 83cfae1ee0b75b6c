using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Meshes;

/// <summary>
/// Collects vertices and triangles, then makes a <see cref="Mesh"/>. Triangles are turned so
/// their front faces the way their first vertex's normal points, so builders need not care
/// about the order they list corners in. Used at load only.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<List<int>> subMeshes = [new()];

    public int VertexCount => positions.Count;

    /// <summary>Triangles added from now on go to this sub-mesh (one per material).</summary>
    public int SubMesh { get; set; }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        positions.Add(position);
        normals.Add(normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(color ?? Color.White);
        return positions.Count - 1;
    }

    public Vector3 PositionOf(int vertex) => positions[vertex];

    public void SetPosition(int vertex, Vector3 position) => positions[vertex] = position;

    public Vector3 NormalOf(int vertex) => normals[vertex];

    public Vector2 UvOf(int vertex) => uvs[vertex];

    public Color ColorOf(int vertex) => colors[vertex];

    public void SetColor(int vertex, Color color) => colors[vertex] = color;

    public void AddTriangle(int a, int b, int c) => AddTriangleFacing(a, b, c, normals[a] + normals[b] + normals[c]);

    /// <summary>A triangle whose front faces <paramref name="facing"/>, whatever its vertex normals say.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 facing)
    {
        while (subMeshes.Count <= SubMesh) subMeshes.Add(new List<int>());
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var list = subMeshes[SubMesh];
        if (Vector3.Dot(face, facing) < 0f) (b, c) = (c, b);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Two triangles over the corners a, b, c, d in order around the quad.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Moves, turns and scales every vertex added since <paramref name="firstVertex"/>.</summary>
    public void Transform(int firstVertex, Matrix4x4 m)
    {
        for (int i = firstVertex; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], m);
            var n = Vector3.TransformNormal(normals[i], m);
            normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    /// <summary>Paints every vertex added since <paramref name="firstVertex"/>.</summary>
    public void Tint(int firstVertex, Color color)
    {
        for (int i = firstVertex; i < colors.Count; i++) colors[i] = color;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUvs(uvs.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetSubMeshCount(Math.Max(1, subMeshes.Count));
        for (int s = 0; s < subMeshes.Count; s++) mesh.SetTriangles(subMeshes[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }
}
