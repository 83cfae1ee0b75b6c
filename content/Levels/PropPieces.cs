using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>Rocks, log stacks, signs and fences beside the roads, each with a collider.</summary>
internal static class PropPieces
{
    public static readonly string[] Kinds = ["rock", "logs", "sign", "fence"];

    public static void Build(Engine e, Placement parent, LevelGround ground, LevelDescription level, LevelLooks looks)
    {
        var root = e.CreateObject("Props", parent);
        for (int i = 0; i < level.props.Length; i++)
        {
            var spot = level.props[i];
            var line = ground.Roads[spot.road];
            var p = line.Beside(spot.at, spot.offset);
            var d = line.DirectionAt(spot.at);
            float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI) + spot.yaw;
            var o = e.CreateObject(Name(spot.kind, i), root.Placement);
            o.Placement.Position = new Vector3(p.X, ground.Height(p.X, p.Z), p.Z);
            o.Placement.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
            o.Placement.LocalScale = Vector3.One * spot.scale;
            switch (spot.kind)
            {
                case "rock": Rock(o, looks, i); break;
                case "logs": Logs(o, looks); break;
                case "sign": Sign(o, looks); break;
                case "fence": Fence(o, looks); break;
                default:
                    e.Log.Warning($"prop {i}: no prop of kind '{spot.kind}'; left out");
                    e.DestroyImmediate(o);
                    break;
            }
        }
    }

    // Names carry what the truck's collision sounds listen for ("rock", "stack", "wood").
    private static string Name(string kind, int i) => kind switch
    {
        "rock" => $"rock {i}",
        "logs" => $"wood stack {i}",
        "sign" => $"wood sign {i}",
        "fence" => $"wood fence {i}",
        _ => $"{kind} {i}",
    };

    private static void Rock(SceneObject o, LevelLooks looks, int seed)
    {
        var b = new MeshBuilder();
        TreeBuilder.Rock(b, 1.6f, seed + 7);
        var mesh = b.ToMesh(o.Name);
        mesh.RecalculateNormals();
        Draw(o, mesh, looks.Rock);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.75f;
        c.Center = new Vector3(0f, 0.35f, 0f);
    }

    private static void Logs(SceneObject o, LevelLooks looks)
    {
        var b = new MeshBuilder();
        // Three logs below, two on top, lying across the stack's forward axis.
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < 3 - row; k++)
            {
                int first = b.VertexCount;
                Shapes.Cylinder(b, 0.22f, 0.22f, 3.6f, 10);
                var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
                b.Transform(first, Matrix4x4.CreateTranslation(0f, -1.8f, 0f) * turn * Matrix4x4.CreateTranslation(0f, 0.22f + row * 0.4f, (k - 1f + row * 0.5f) * 0.45f));
            }
        Draw(o, b.ToMesh(o.Name), looks.Wood);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(3.6f, 0.85f, 1.4f);
        c.Center = new Vector3(0f, 0.42f, 0f);
    }

    private static void Sign(SceneObject o, LevelLooks looks)
    {
        var b = new MeshBuilder();
        int first = b.VertexCount;
        Shapes.Box(b, new Vector3(0.12f, 2.2f, 0.12f));
        b.Transform(first, Matrix4x4.CreateTranslation(0f, 1.1f, 0f));
        b.SubMesh = 1;
        first = b.VertexCount;
        Shapes.Box(b, new Vector3(1.2f, 0.8f, 0.06f));
        b.Transform(first, Matrix4x4.CreateTranslation(0f, 2.1f, 0.08f));
        Draw(o, b.ToMesh(o.Name), looks.Wood.Length > 0 && looks.Paint.Length > 0 ? [looks.Wood[0], looks.Paint[0]] : []);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.2f, 2.2f, 0.2f);
        c.Center = new Vector3(0f, 1.1f, 0f);
    }

    private static void Fence(SceneObject o, LevelLooks looks)
    {
        var b = new MeshBuilder();
        const int posts = 6;
        const float gap = 2f;
        float half = (posts - 1) * gap * 0.5f;
        for (int k = 0; k < posts; k++)
        {
            int first = b.VertexCount;
            Shapes.Box(b, new Vector3(0.14f, 1.2f, 0.14f));
            b.Transform(first, Matrix4x4.CreateTranslation(0f, 0.6f, k * gap - half));
        }
        for (int rail = 0; rail < 2; rail++)
        {
            int first = b.VertexCount;
            Shapes.Box(b, new Vector3(0.06f, 0.12f, (posts - 1) * gap + 0.3f));
            b.Transform(first, Matrix4x4.CreateTranslation(0.08f, 0.5f + rail * 0.45f, 0f));
        }
        Draw(o, b.ToMesh(o.Name), looks.Wood);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.25f, 1.2f, (posts - 1) * gap + 0.3f);
        c.Center = new Vector3(0f, 0.6f, 0f);
    }

    private static void Draw(SceneObject o, Mesh mesh, Material[] materials)
    {
        mesh.RecalculateBounds();
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = materials;
    }
}
