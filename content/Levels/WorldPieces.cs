using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>
/// What makes a level's world react: rain zones (the scene's "Weather" brings the rain), chips
/// on props and the path movers.
/// </summary>
internal static class WorldPieces
{
    public static readonly string[] MoverKinds = ["birds", "log"];
    public const int MaxChips = 12;

    /// <summary>How far either side of the road a rain zone reaches, and how high.</summary>
    private const float RainSide = 14f, RainHeight = 40f;

    public static void Build(Engine e, Placement parent, LevelGround ground, LevelDescription level, LevelLooks looks)
    {
        var root = e.CreateObject("World", parent);
        Rain(e, root.Placement, ground, level);
        for (int i = 0; i < level.movers.Length; i++) Mover(e, root.Placement, ground, level.movers[i], i, looks);
    }

    private static void Rain(Engine e, Placement parent, LevelGround ground, LevelDescription level)
    {
        for (int i = 0; i < level.rain.Length; i++)
        {
            var stretch = level.rain[i];
            var (centre, turn) = SurfacePieces.OnRoad(ground, stretch.road, stretch.at);
            var zone = e.CreateObject($"Rain {i}", parent);
            zone.Placement.SetPositionAndRotation(centre, turn);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(ground.Roads[stretch.road].Width + 2f * RainSide, RainHeight, stretch.length);
            box.Center = new Vector3(0f, RainHeight * 0.5f - 4f, 0f);
            zone.AddComponent<RainStarter>();
        }
    }

    /// <summary>
    /// The look along the first stage as it starts: from behind the truck forward along the
    /// road; then the follow camera takes over.
    /// </summary>
    public static void FlyThrough(Engine e, SceneObject stage, LevelGround ground, StageLayout layout)
    {
        var line = ground.Roads[layout.road];
        var o = e.CreateObject("Fly-through", stage.Placement);
        o.AddComponent<Mirehaul.Game.Cameras.RouteFlyThrough>();
        float reach = MathF.Min(layout.to - layout.from, 70f);
        // (metres along from the start, to the right, above the road): from behind the truck
        // forward along the road the driver will take, rising to see over the next bends.
        ReadOnlySpan<Vector3> legs = [new(-9f, 0f, 3.4f), new(reach * 0.3f, 2.5f, 4f), new(reach * 0.65f, -2.5f, 5.5f), new(reach, 0f, 8f)];
        for (int k = 0; k < legs.Length; k++)
        {
            float along = Math.Clamp(layout.from + legs[k].X, 0f, line.Length);
            var p = line.Beside(along, legs[k].Y);
            var point = e.CreateObject($"point {k}", o.Placement);
            point.Placement.Position = new Vector3(p.X, ground.Height(p.X, p.Z) + legs[k].Z, p.Z);
        }
    }

    /// <summary>Loose chips on a prop: bark flakes on wood, splinters of stone on a rock, each with its own time to drop.</summary>
    public static void Chips(Engine e, SceneObject prop, int count, bool stone, float radius, float height, LevelLooks looks, int seed)
    {
        var b = new MeshBuilder();
        if (stone) TreeBuilder.Rock(b, 0.22f, seed);
        else Shapes.Box(b, new Vector3(0.22f, 0.3f, 0.05f));
        var mesh = b.ToMesh(stone ? "rock chip" : "bark chip");
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var materials = stone ? looks.Rock : looks.Wood;
        for (int k = 0; k < count; k++)
        {
            float around = k * (MathF.Tau / count) + seed * 0.7f;
            var chip = e.CreateObject(stone ? $"rock chip {k}" : $"wood chip {k}", prop.Placement);
            chip.Placement.LocalPosition = new Vector3(MathF.Sin(around) * radius, height * (0.45f + 0.5f * ((k * 37 + seed) % 7) / 7f), MathF.Cos(around) * radius);
            chip.Placement.LocalRotation = Angles.FromEuler(0f, around * (180f / MathF.PI), 0f);
            var r = chip.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterials = materials;
            r.castShadows = false;
            var c = chip.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.2f, 0.2f, 0.08f);
            chip.AddComponent<ChipScript>();
        }
    }

    private static void Mover(Engine e, Placement parent, LevelGround ground, MoverSpot spot, int index, LevelLooks looks)
    {
        var line = ground.Roads[spot.road];
        var p = line.Beside(spot.at, spot.offset);
        var d = line.DirectionAt(spot.at);
        float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        var o = e.CreateObject($"{spot.kind} path {index}", parent);
        o.Placement.Position = new Vector3(p.X, ground.Height(p.X, p.Z), p.Z);
        o.Placement.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
        // Each point's height is above the ground under it, so a chute lies on its hillside.
        var path = new Placement[spot.points.Length];
        var local = new Vector3[path.Length];
        for (int k = 0; k < path.Length; k++)
        {
            var point = e.CreateObject($"point {k}", o.Placement);
            point.Placement.LocalPosition = spot.points[k] with { Y = 0f };
            var w = point.Placement.Position;
            point.Placement.Position = w with { Y = ground.Height(w.X, w.Z) + spot.points[k].Y };
            local[k] = point.Placement.LocalPosition;
            path[k] = point.Placement;
        }
        bool birds = spot.kind == "birds";
        var marker = e.CreateObject(birds ? "wood snag" : "wood chute", o.Placement);
        Draw(marker, birds ? Snag() : Chute(local), looks.Wood);
        marker.AddComponent<TabelaFoot>();

        // The template stays put and hidden; its copies are made active as they start.
        var template = e.CreateObject(birds ? "Flock" : "Rolling log", o.Placement);
        if (birds) Flock(e, template, looks);
        else Draw(template, LogMesh(), looks.Wood);
        template.AddComponent<TabelaObj>();
        template.SetActive(false);
        var tabela = o.AddComponent<Tabela>();
        tabela.Path = path;
        tabela.TabelaObjer = template;
    }

    private static void Draw(SceneObject o, Mesh mesh, Material[] materials)
    {
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = materials;
    }

    /// <summary>A dead tree the birds leave from: a bare trunk with two broken limbs.</summary>
    private static Mesh Snag()
    {
        var b = new MeshBuilder();
        Shapes.Cylinder(b, 0.28f, 0.12f, 7f, 8);
        for (int k = 0; k < 2; k++)
        {
            int first = b.VertexCount;
            Shapes.Cylinder(b, 0.08f, 0.03f, 2.2f, 6);
            b.Transform(first, Matrix4x4.CreateRotationZ(k == 0 ? 0.9f : -1.1f) * Matrix4x4.CreateTranslation(0f, 4.2f + k * 1.3f, 0f));
        }
        return b.ToMesh("snag");
    }

    /// <summary>A wooden chute under the log's path: two rails along each leg of it.</summary>
    private static Mesh Chute(Vector3[] points)
    {
        var b = new MeshBuilder();
        for (int k = 0; k + 1 < points.Length; k++)
        {
            var a = points[k] - new Vector3(0f, 0.45f, 0f);
            var c = points[k + 1] - new Vector3(0f, 0.45f, 0f);
            var along = c - a;
            float length = along.Length();
            var dir = along / length;
            var turn = MathHelpers.LookRotation(dir, Vector3.UnitY);
            foreach (float side in new[] { -0.45f, 0.45f })
            {
                int first = b.VertexCount;
                Shapes.Box(b, new Vector3(0.12f, 0.25f, length + 0.2f));
                b.Transform(first, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation((a + c) * 0.5f + Vector3.Transform(new Vector3(side, 0f, 0f), turn)));
            }
        }
        return b.ToMesh("chute");
    }

    private static Mesh LogMesh()
    {
        var b = new MeshBuilder();
        Shapes.Cylinder(b, 0.3f, 0.3f, 2.6f, 10);
        // Lying across its run, so it rolls rather than slides.
        b.Transform(0, Matrix4x4.CreateTranslation(0f, -1.3f, 0f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        return b.ToMesh("log");
    }

    /// <summary>A few dark birds (crows, wings of 1.6 m) in a loose V, each two swept wings.</summary>
    private static void Flock(Engine e, SceneObject flock, LevelLooks looks)
    {
        var b = new MeshBuilder();
        for (int k = 0; k < 5; k++)
        {
            var at = new Vector3((k % 2 == 0 ? 1f : -1f) * (k + 1) / 2 * 2f, (k % 3) * 0.4f, -((k + 1) / 2) * 2.2f);
            foreach (float side in new[] { -1f, 1f })
            {
                int first = b.VertexCount;
                Shapes.Box(b, new Vector3(0.8f, 0.05f, 0.26f));
                b.Transform(first, Matrix4x4.CreateTranslation(side * 0.4f, 0f, 0f) * Matrix4x4.CreateRotationZ(side * 0.35f) * Matrix4x4.CreateRotationY(side * 0.4f) * Matrix4x4.CreateTranslation(at));
            }
            int body = b.VertexCount;
            Shapes.Box(b, new Vector3(0.14f, 0.14f, 0.55f));
            b.Transform(body, Matrix4x4.CreateTranslation(at));
        }
        b.Tint(0, new Color(0.12f, 0.12f, 0.13f));
        Draw(flock, b.ToMesh("flock"), looks.Metal);
    }
}
