using System.Numerics;
using Mirehaul.Content.Textures;
using Mirehaul.Platform.Core;

namespace Mirehaul.Content.Meshes;

/// <summary>
/// Trees in two sub-meshes: 0 the trunk (bark material), 1 the foliage, and rocks. Seeded, so
/// the same seed always grows the same shape; the base is at the origin. Call
/// RecalculateNormals on the finished mesh after the noisy shapes (birch crowns, rocks).
/// </summary>
public static class TreeBuilder
{
    /// <summary>A spruce-like conifer: a tapering trunk and stacked, drooping tiers of needles.</summary>
    public static void Conifer(MeshBuilder b, float height, int seed)
    {
        var n = new Noise(seed);
        b.SubMesh = 0;
        Shapes.Cylinder(b, height * 0.035f, height * 0.012f, height * 0.9f, 8, caps: false);
        b.SubMesh = 1;
        int tiers = 5;
        for (int t = 0; t < tiers; t++)
        {
            float f = (float)t / tiers;
            float baseY = height * (0.18f + f * 0.68f);
            float radius = height * (0.3f - f * 0.22f) * (0.9f + 0.2f * n.Hash(t, 1));
            float tierHeight = height * (0.34f - f * 0.12f);
            int first = b.VertexCount;
            Shapes.Cone(b, radius, tierHeight, 12, cap: false);
            // Ragged edges: push the rim out and down a little, differently per vertex.
            for (int v = first; v < b.VertexCount; v++)
            {
                var p = b.PositionOf(v);
                if (p.Y > 0.01f) continue;
                float k = 0.85f + 0.3f * n.Hash(v, t);
                b.SetPosition(v, new Vector3(p.X * k, p.Y - tierHeight * 0.12f * n.Hash(t, v), p.Z * k));
            }
            b.Transform(first, Matrix4x4.CreateRotationY(n.Hash(t, 7) * MathF.Tau) * Matrix4x4.CreateTranslation(0f, baseY, 0f));
            b.Tint(first, Color.Lerp(new Color(0.85f, 0.9f, 0.85f), Color.White, f));
        }
        b.SubMesh = 0;
    }

    /// <summary>A birch: a slim white trunk with a loose crown of leafy lumps.</summary>
    public static void Birch(MeshBuilder b, float height, int seed)
    {
        var n = new Noise(seed);
        b.SubMesh = 0;
        int trunk = b.VertexCount;
        Shapes.Cylinder(b, height * 0.028f, height * 0.012f, height * 0.85f, 8, caps: false);
        // A gentle lean and bend so it does not look turned on a lathe.
        float lean = (n.Hash(3, 3) - 0.5f) * 0.12f;
        for (int v = trunk; v < b.VertexCount; v++)
        {
            var p = b.PositionOf(v);
            float t = p.Y / height;
            b.SetPosition(v, p + new Vector3(lean * t * t * height, 0f, lean * 0.5f * t * height));
        }
        b.SubMesh = 1;
        int lumps = 6;
        for (int i = 0; i < lumps; i++)
        {
            float a = n.Hash(i, 11) * MathF.Tau;
            float r = height * 0.12f * n.Hash(i, 12);
            float y = height * (0.55f + 0.35f * n.Hash(i, 13));
            float size = height * (0.13f + 0.08f * n.Hash(i, 14)) * (1.1f - (y / height - 0.55f));
            int first = b.VertexCount;
            Shapes.Sphere(b, 1f, 8, 5);
            for (int v = first; v < b.VertexCount; v++)
            {
                var p = b.PositionOf(v);
                float bump = 0.8f + 0.4f * n.Value(p.X * 2f + i * 5f, p.Z * 2f + p.Y * 2f, 0, 0);
                b.SetPosition(v, p * bump);
            }
            b.Transform(first, Matrix4x4.CreateScale(size, size * 0.8f, size)
                * Matrix4x4.CreateTranslation(MathF.Cos(a) * r + lean * height * 0.8f, y, MathF.Sin(a) * r + lean * 0.4f * height));
            b.Tint(first, Color.Lerp(new Color(0.8f, 0.85f, 0.75f), Color.White, n.Hash(i, 15)));
        }
        b.SubMesh = 0;
    }

    /// <summary>A boulder: a squashed sphere roughened by noise.</summary>
    public static void Rock(MeshBuilder b, float size, int seed)
    {
        var n = new Noise(seed);
        int first = b.VertexCount;
        Shapes.Sphere(b, 1f, 12, 8);
        for (int v = first; v < b.VertexCount; v++)
        {
            var p = b.PositionOf(v);
            float k = 0.7f + 0.5f * n.Value(p.X * 1.7f + 3f, p.Z * 1.7f + p.Y * 1.3f + 3f, 0, 0) + 0.12f * n.Value(p.X * 5f, p.Y * 5f + p.Z * 5f, 0, 0);
            b.SetPosition(v, p * k);
        }
        b.Transform(first, Matrix4x4.CreateScale(size, size * 0.6f, size * (0.8f + 0.4f * n.Hash(1, 2))) * Matrix4x4.CreateTranslation(0f, size * 0.2f, 0f));
    }
}
