using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Scenes;

/// <summary>
/// A block of ground for test grounds: a box of <see cref="size"/> (the object is not scaled, so
/// its collider takes the same size) whose textures repeat every 1 / <see cref="uvPerMetre"/>
/// metres instead of stretching over the whole block.
/// </summary>
public sealed class GroundBlock : Component
{
    public Vector3 size = new(10f, 1f, 10f);
    public float uvPerMetre = 0.25f;

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        Shapes.Box(b, size);
        var mesh = b.ToMesh(Object.Name);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = new Vector2[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var n = Vector3.Abs(normals[i]);
            uvs[i] = (n.Y >= n.X && n.Y >= n.Z ? new Vector2(p.X, p.Z) : n.X >= n.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y)) * uvPerMetre;
        }
        mesh.SetUvs(uvs);
        renderer.mesh = mesh;
    }
}
