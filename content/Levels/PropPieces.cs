/*
 * Turns the prop list of a level description into scene objects under one "Props" root. Build
 * walks the list in order, finds each spot from a road index, a distance along that road and a
 * sideways offset, and then hands the new object to the method for its kind. Those methods shape a
 * mesh in local space with the foot at height 0, and pass it to Draw and add a collider. Chips and
 * snow cover come last, on the finished prop. A prop's index in the list runs through its name,
 * its rock seed and its chips, so reordering the list changes all three.
 */
using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>Rocks, log stacks, signs and fences beside the roads, each with a collider.</summary>
internal static class PropPieces
{
    /// <summary>
    /// These strings are matched again in Build and Name. A kind missing from Build's switch is
    /// warned about and left out, and one missing from Name loses the word the collision sounds
    /// listen for.
    /// </summary>
    public static readonly string[] Kinds = ["rock", "logs", "sign", "fence", "stump", "vane", "board"];

    public static void Build(Engine e, Placement parent, LevelGround ground, LevelDescription level, LevelLooks looks)
    {
        var root = e.CreateObject("Props", parent);
        for (int i = 0; i < level.props.Length; i++)
        {
            var spot = level.props[i];
            // The road number is used as a plain index, so it must be one of the ground's roads.
            var line = ground.Roads[spot.road];
            var p = line.Beside(spot.at, spot.offset);
            var d = line.DirectionAt(spot.at);
            // Yaw 0 means along the road: a road heading +X gives Atan2(1, 0) = 90 degrees, and a
            // spot yaw of 90 then makes 180.
            float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI) + spot.yaw;
            var o = e.CreateObject(Name(spot.kind, i), root.Placement);
            // The height is read at the offset point, not taken from the road's centre line,
            // because the ground beside the road can lie higher or lower.
            o.Placement.Position = new Vector3(p.X, ground.Height(p.X, p.Z), p.Z);
            o.Placement.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
            o.Placement.LocalScale = Vector3.One * spot.scale;
            switch (spot.kind)
            {
                case "rock": Rock(o, looks, i); break;
                case "logs": Logs(o, looks); break;
                case "sign": Sign(o, looks); break;
                case "fence": Fence(o, looks); break;
                case "stump": Stump(o, looks); break;
                case "vane": Vane(e, o, looks); break;
                case "board": Board(e, o, looks); break;
                default:
                    e.Log.Warning($"prop {i}: no prop of kind '{spot.kind}'; left out");
                    // The object exists before its kind is checked, so it is removed here, and the
                    // continue keeps chips and cover off it.
                    e.DestroyImmediate(o);
                    continue;
            }
            if (spot.chips > 0)
            {
                // Only a rock gives stone chips; all other kinds, vane and board included, take
                // the second number of each pair.
                bool stone = spot.kind == "rock";
                WorldPieces.Chips(e, o, spot.chips, stone, stone ? 0.62f : 0.36f, stone ? 0.8f : 0.7f, looks, i);
            }
            if (spot.snow > 0f)
            {
                var cover = o.AddComponent<CoverAPI>();
                cover.coverTime = spot.snow;
                cover.autoStart = true;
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
        "stump" => $"wood stump {i}",
        "vane" => $"wood vane {i}",
        "board" => $"wood board {i}",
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
        // The sphere spans heights -0.4 to 1.1, so its lower part sits in the ground.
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
                // The log is centred on its length first, then laid along X, then placed; another
                // order would swing it off the stack. The lower row lies at z -0.45, 0 and 0.45,
                // the upper at -0.225 and 0.225, over the gaps.
                b.Transform(first, Matrix4x4.CreateTranslation(0f, -1.8f, 0f) * turn * Matrix4x4.CreateTranslation(0f, 0.22f + row * 0.4f, (k - 1f + row * 0.5f) * 0.45f));
            }
        Draw(o, b.ToMesh(o.Name), looks.Wood);
        StandingBox(o, new Vector3(3.6f, 0.85f, 1.4f), 0.42f);
    }

    private static void Sign(SceneObject o, LevelLooks looks)
    {
        var b = new MeshBuilder();
        int first = b.VertexCount;
        Shapes.Box(b, new Vector3(0.12f, 2.2f, 0.12f));
        b.Transform(first, Matrix4x4.CreateTranslation(0f, 1.1f, 0f));
        // Set between the two boxes so that the post stays in sub-mesh 0 and the panel goes to 1,
        // matching the wood and paint order below.
        b.SubMesh = 1;
        first = b.VertexCount;
        Shapes.Box(b, new Vector3(1.2f, 0.8f, 0.06f));
        b.Transform(first, Matrix4x4.CreateTranslation(0f, 2.1f, 0.08f));
        // Both lists must have an entry before they are indexed; otherwise the sign gets no
        // materials.
        Draw(o, b.ToMesh(o.Name), looks.Wood.Length > 0 && looks.Paint.Length > 0 ? [looks.Wood[0], looks.Paint[0]] : []);
        StandingBox(o, new Vector3(0.2f, 2.2f, 0.2f), 1.1f);
    }

    private static void Fence(SceneObject o, LevelLooks looks)
    {
        var b = new MeshBuilder();
        const int posts = 6;
        const float gap = 2f;
        // Half of the 10 m run, which centres the six posts on the prop: z goes from -5 to 5.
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
            // The rails sit at x 0.08, against the post's face at 0.07, with centres at heights
            // 0.5 and 0.95.
            b.Transform(first, Matrix4x4.CreateTranslation(0.08f, 0.5f + rail * 0.45f, 0f));
        }
        Draw(o, b.ToMesh(o.Name), looks.Wood);
        StandingBox(o, new Vector3(0.25f, 1.2f, (posts - 1) * gap + 0.3f), 0.6f);
    }

    private static void Stump(SceneObject o, LevelLooks looks)
    {
        var b = new MeshBuilder();
        Shapes.Cylinder(b, 0.45f, 0.38f, 0.75f, 12);
        var mesh = b.ToMesh(o.Name);
        mesh.RecalculateNormals();
        Draw(o, mesh, looks.Wood);
        StandingBox(o, new Vector3(0.8f, 0.75f, 0.8f), 0.37f);
    }

    /// <summary>A weather vane: a pole and, on top, an arrow that holds the wind's heading.</summary>
    private static void Vane(Engine e, SceneObject o, LevelLooks looks)
    {
        var b = new MeshBuilder();
        Shapes.Cylinder(b, 0.07f, 0.05f, 4.2f, 8);
        Draw(o, b.ToMesh(o.Name), looks.Wood);
        StandingBox(o, new Vector3(0.16f, 4.2f, 0.16f), 2.1f);
        // A separate child object, so the arrow can turn while the pole and its collider stay
        // still.
        var arrow = e.CreateObject("arrow", o.Placement);
        arrow.Placement.LocalPosition = new Vector3(0f, 4.25f, 0f);
        var a = new MeshBuilder();
        Shapes.Box(a, new Vector3(0.05f, 0.05f, 1.5f));
        int tail = a.VertexCount;
        Shapes.Box(a, new Vector3(0.03f, 0.36f, 0.42f));
        a.Transform(tail, Matrix4x4.CreateTranslation(0f, 0f, -0.62f));
        int head = a.VertexCount;
        Shapes.Cone(a, 0.11f, 0.3f, 8);
        // The quarter turn about X takes the cone's up axis to +Z, the end opposite the tail.
        a.Transform(head, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, 0.72f));
        Draw(arrow, a.ToMesh("vane arrow"), looks.Metal);
        // Looked up once, during the build, so the "Wind" object must exist by then; otherwise
        // ornek is set to null.
        arrow.AddComponent<Rotationequler>().ornek = e.Find("Wind")?.Placement;
    }

    /// <summary>A notice board on a swivel that turns to face the truck.</summary>
    private static void Board(Engine e, SceneObject o, LevelLooks looks)
    {
        var b = new MeshBuilder();
        Shapes.Box(b, new Vector3(0.14f, 1.6f, 0.14f));
        b.Transform(0, Matrix4x4.CreateTranslation(0f, 0.8f, 0f));
        Draw(o, b.ToMesh(o.Name), looks.Wood);
        StandingBox(o, new Vector3(0.2f, 1.6f, 0.2f), 0.8f);
        var face = e.CreateObject("face", o.Placement);
        face.Placement.LocalPosition = new Vector3(0f, 1.95f, 0f);
        var f = new MeshBuilder();
        Shapes.Box(f, new Vector3(1.3f, 0.9f, 0.07f));
        f.SubMesh = 1;
        int stripe = f.VertexCount;
        Shapes.Box(f, new Vector3(1.1f, 0.18f, 0.02f));
        // The stripe spans z 0.04 to 0.06, just clear of the face's front at 0.035, so the two
        // surfaces do not coincide.
        f.Transform(stripe, Matrix4x4.CreateTranslation(0f, 0.15f, 0.05f));
        Draw(face, f.ToMesh("board face"), looks.Wood.Length > 0 && looks.Paint.Length > 0 ? [looks.Wood[0], looks.Paint[0]] : []);
        // The tagged object is also looked up only once, so one created after the build is not
        // picked up here.
        face.AddComponent<lookat>().lookto = e.FindWithTag(RainStarter.PlayerTag)?.Placement;
    }

    /// <summary>The prop's collider: a box of <paramref name="size"/> whose centre stands <paramref name="centreHeight"/> above the prop's foot.</summary>
    private static void StandingBox(SceneObject o, Vector3 size, float centreHeight)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = new Vector3(0f, centreHeight, 0f);
    }

    /// <summary>
    /// Call this once the mesh has its final vertices, since the bounds are worked out here.
    /// Materials go in sub-mesh order.
    /// </summary>
    private static void Draw(SceneObject o, Mesh mesh, Material[] materials)
    {
        mesh.RecalculateBounds();
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = materials;
    }
}
