using System.Numerics;

namespace Mirehaul.Content.Meshes;

/// <summary>Basic solids centred on the origin (a cylinder and a cone stand on y = 0), with texture coordinates.</summary>
public static class Shapes
{
    public static void Box(MeshBuilder b, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two directions across the face, for corners and texture coordinates.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int first = b.VertexCount;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 0 or 3 ? -1f : 1f, sv = k < 2 ? -1f : 1f;
                var p = (n + u * su + v * sv) * h;
                b.AddVertex(p, n, new Vector2((su + 1f) * 0.5f, (sv + 1f) * 0.5f));
            }
            b.AddQuad(first, first + 1, first + 2, first + 3);
        }
    }

    /// <summary>A cylinder from y = 0 to <paramref name="height"/>, radius tapering from bottom to top; capped.</summary>
    public static void Cylinder(MeshBuilder b, float bottomRadius, float topRadius, float height, int segments, bool caps = true)
    {
        segments = Math.Max(3, segments);
        int first = b.VertexCount;
        float slope = (bottomRadius - topRadius) / Math.Max(height, 1e-4f);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            float u = (float)i / segments;
            b.AddVertex(dir * bottomRadius, n, new Vector2(u, 0f));
            b.AddVertex(dir * topRadius + new Vector3(0f, height, 0f), n, new Vector2(u, height / (MathF.Tau * MathF.Max(bottomRadius, 0.01f))));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i * 2;
            b.AddQuad(a, a + 2, a + 3, a + 1);
        }
        if (!caps) return;
        Disc(b, 0f, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0f) Disc(b, height, topRadius, Vector3.UnitY, segments);
    }

    /// <summary>A cone on y = 0 with its tip at <paramref name="height"/>.</summary>
    public static void Cone(MeshBuilder b, float radius, float height, int segments, bool cap = true)
    {
        segments = Math.Max(3, segments);
        int first = b.VertexCount;
        float slope = radius / Math.Max(height, 1e-4f);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            float u = (float)i / segments;
            b.AddVertex(dir * radius, n, new Vector2(u * 2f, 0f));
            b.AddVertex(new Vector3(0f, height, 0f), n, new Vector2(u * 2f, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i * 2;
            b.AddTriangle(a, a + 2, a + 1);
        }
        if (cap) Disc(b, 0f, radius, -Vector3.UnitY, segments);
    }

    public static void Sphere(MeshBuilder b, float radius, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        Span<int> all = stackalloc int[rings + 1];
        for (int r = 0; r <= rings; r++) all[r] = r;
        SphereGridPart(b, radius, segments, rings, 1, 0, all);
    }

    /// <summary>
    /// Some of the vertices of the sphere <see cref="Sphere"/> builds with <paramref name="segments"/>
    /// and <paramref name="rings"/>: every <paramref name="segmentStep"/>-th segment from
    /// <paramref name="firstSegment"/> on and the listed rings (ascending, the poles 0 and
    /// <paramref name="rings"/> included), joined the same way. Each kept vertex sits where the
    /// whole sphere's does, so a coarser copy keeps its outline.
    /// </summary>
    public static void SphereGridPart(MeshBuilder b, float radius, int segments, int rings, int segmentStep, int firstSegment, ReadOnlySpan<int> keptRings)
    {
        int kept = segments / segmentStep;
        int first = b.VertexCount;
        foreach (int r in keptRings)
        {
            float polar = r * MathF.PI / rings;
            for (int k = 0; k <= kept; k++)
            {
                // Past the last segment the seam repeats the first kept one, its texture coordinate one turn on.
                int s = firstSegment + k * segmentStep;
                float a = (s > segments ? s - segments : s) * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(a));
                b.AddVertex(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = kept + 1;
        for (int i = 0; i + 1 < keptRings.Length; i++)
            for (int k = 0; k < kept; k++)
            {
                int a = first + i * row + k;
                if (i > 0) b.AddTriangle(a, a + 1, a + row + 1);
                if (i < keptRings.Length - 2) b.AddTriangle(a, a + row + 1, a + row);
            }
    }

    /// <summary>A flat grid on y = 0 of <paramref name="cellsX"/> by <paramref name="cellsZ"/> cells, facing up.</summary>
    public static void PlaneGrid(MeshBuilder b, float sizeX, float sizeZ, int cellsX, int cellsZ, float uvPerUnit = 1f)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        int first = b.VertexCount;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                var p = new Vector3(sizeX * ((float)x / cellsX - 0.5f), 0f, sizeZ * ((float)z / cellsZ - 0.5f));
                b.AddVertex(p, Vector3.UnitY, new Vector2(p.X * uvPerUnit, p.Z * uvPerUnit));
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = first + z * row + x;
                b.AddQuad(a, a + 1, a + row + 1, a + row);
            }
    }

    private static void Disc(MeshBuilder b, float y, float radius, Vector3 normal, int segments)
    {
        int centre = b.AddVertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++) b.AddTriangle(centre, first + i, first + i + 1);
    }
}
