using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Content.Textures;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>
/// Conifers and birches kept clear of roads, mud, ponds and drops, and the props. A tree within
/// winch reach of a road (<see cref="ForestLayout.hookReach"/>) and every anchor tree of the
/// description is a hookable tree: its own object, drawn alone so it can be swapped for a
/// physics copy, tagged "Tree", with capsules round its trunk and crown and a trigger that swaps
/// it when the truck runs into it. Farther trees only stand in the way: drawn in stands of one
/// mesh per kind and square.
/// </summary>
internal static class ForestPieces
{
    public const string TreeTag = "Tree";
    private const float ConiferHeight = 9f;
    private const float BirchHeight = 8f;

    /// <summary>How far round the trunk the truck is noticed, beyond the trunk itself.</summary>
    private const float DetectorMargin = 0.6f;

    /// <summary>No forest tree grows closer than this to an anchor tree, so their trunks never cross.</summary>
    private const float AnchorSpace = 3f;

    public static void Build(Component owner, LevelGround ground, LevelDescription level, LevelLooks looks, LevelBuildTimes times)
    {
        var e = owner.Engine;
        var root = e.CreateObject("Forest", owner.Placement);
        var meshes = (Conifer: Tree(true, level.seed), Birch: Tree(false, level.seed));
        var rng = new Noise(level.seed + 101);
        var stands = new Dictionary<(int, int, bool), List<(Mesh, Matrix4x4)>>();
        var forest = level.forest;
        int placed = 0, wanted = forest.conifers + forest.birches;
        float span = level.size - 40f;
        var anchors = new Vector2[level.anchors.Length];
        for (int i = 0; i < anchors.Length; i++)
        {
            var a = ground.Roads[level.anchors[i].road].Beside(level.anchors[i].at, level.anchors[i].offset);
            anchors[i] = new Vector2(a.X, a.Z);
        }
        for (int k = 0; placed < wanted && k < wanted * 30; k++)
        {
            float x = (rng.Hash(k, 1) - 0.5f) * span, z = (rng.Hash(k, 2) - 0.5f) * span;
            if (!Clear(ground, level, x, z, forest.roadClearance) || anchors.Any(a => Vector2.Distance(a, new Vector2(x, z)) < AnchorSpace)) continue;
            bool isConifer = placed < forest.conifers;
            float scale = 0.75f + 0.5f * rng.Hash(k, 4);
            var position = new Vector3(x, ground.Height(x, z) - 0.1f, z);
            var o = Place(e, root, isConifer, position, rng.Hash(k, 3) * 360f, scale);
            placed++;
            if (NearRoad(ground, x, z, forest.hookReach))
            {
                Hookable(o, meshes, looks, isConifer);
                continue;
            }
            var key = ((int)MathF.Floor(x / forest.standSize), (int)MathF.Floor(z / forest.standSize), isConifer);
            if (!stands.TryGetValue(key, out var list)) stands[key] = list = new List<(Mesh, Matrix4x4)>();
            list.Add((isConifer ? meshes.Conifer : meshes.Birch, o.Placement.LocalToWorld));
        }
        for (int i = 0; i < level.anchors.Length; i++)
        {
            var a = level.anchors[i];
            var p = anchors[i];
            bool isConifer = a.kind == AnchorTree.ConiferKind;
            var o = Place(e, root, isConifer, new Vector3(p.X, ground.Height(p.X, p.Y) - 0.1f, p.Y), a.yaw, a.scale);
            Hookable(o, meshes, looks, isConifer);
        }
        times.Mark("trees");
        foreach (var ((cx, cz, isConifer), trees) in stands)
        {
            var stand = e.CreateObject($"{(isConifer ? "Conifer" : "Birch")} stand {cx},{cz}", root.Placement);
            var r = stand.AddComponent<MeshRenderer>();
            r.mesh = MeshCombiner.Combine(trees, stand.Name);
            r.sharedMaterials = isConifer ? looks.Conifer : looks.Birch;
        }
        times.Mark("tree stands");
        // The wind comes first: the vanes among the props follow it.
        WorldPieces.Build(e, owner.Placement, ground, level, looks);
        PropPieces.Build(e, owner.Placement, ground, level, looks);
        times.Mark("props");
    }

    /// <summary>A tree standing at its foot, turned and scaled, with its trunk's capsule.</summary>
    private static SceneObject Place(Engine e, SceneObject root, bool isConifer, Vector3 foot, float yaw, float scale)
    {
        var o = e.CreateObject(isConifer ? "Conifer" : "Birch", root.Placement);
        o.Placement.Position = foot;
        o.Placement.LocalRotation = Angles.FromEuler(0f, yaw, 0f);
        o.Placement.LocalScale = Vector3.One * scale;
        var trunk = o.AddComponent<CapsuleCollider>();
        trunk.Radius = TrunkRadius(isConifer);
        trunk.Height = 6f;
        trunk.Center = new Vector3(0f, 3f, 0f);
        return o;
    }

    public static float TrunkRadius(bool isConifer) => isConifer ? 0.35f : 0.25f;

    /// <summary>Drawn on its own and tagged, so the winch can find it and the level can swap it for a physics tree.</summary>
    private static void Hookable(SceneObject o, (Mesh Conifer, Mesh Birch) meshes, LevelLooks looks, bool isConifer)
    {
        o.Tag = TreeTag;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = isConifer ? meshes.Conifer : meshes.Birch;
        r.sharedMaterials = isConifer ? looks.Conifer : looks.Birch;
        Crown(o, isConifer);
        var detector = o.AddComponent<BoxCollider>();
        detector.IsTrigger = true;
        float side = 2f * (TrunkRadius(isConifer) + DetectorMargin);
        detector.Size = new Vector3(side, 3f, side);
        detector.Center = new Vector3(0f, 1.5f, 0f);
        o.AddComponent<TreeDetector>();
    }

    /// <summary>
    /// The crown's bulk, for the follow camera's ray: a crown, not the thin trunk, is what hides the
    /// truck, so a tree fades when its crown stands in the view. It starts above the truck's roof,
    /// so the truck only ever meets the trunk.
    /// </summary>
    private static void Crown(SceneObject o, bool isConifer)
    {
        var crown = o.AddComponent<CapsuleCollider>();
        crown.Radius = isConifer ? 1.5f : 1.6f;
        crown.Height = isConifer ? 5.2f : 4.4f;
        crown.Center = new Vector3(0f, isConifer ? 6.4f : 6f, 0f);
    }

    private static bool NearRoad(LevelGround ground, float x, float z, float reach)
    {
        foreach (var road in ground.Roads)
            if (road.Nearest(x, z).Distance < road.Width * 0.5f + reach) return true;
        return false;
    }

    /// <summary>Whether a tree may stand at (x, z): off the roads and clear of mud, ponds and drops.</summary>
    public static bool Clear(LevelGround ground, LevelDescription level, float x, float z, float clearance)
    {
        foreach (var road in ground.Roads)
            if (road.Nearest(x, z).Distance < road.Width * 0.5f + clearance) return false;
        var q = new Vector2(x, z);
        foreach (var pond in level.water)
        {
            var c = ground.PondCentre(pond);
            if (Vector2.Distance(q, new Vector2(c.X, c.Z)) < pond.radius * 1.3f) return false;
        }
        foreach (var cliff in level.cliffs)
        {
            var c = ground.CliffCentre(cliff);
            if (Vector2.Distance(q, new Vector2(c.X, c.Z)) < cliff.radius * 1.1f) return false;
        }
        return true;
    }

    private static Mesh Tree(bool conifer, int seed)
    {
        var b = new MeshBuilder();
        if (conifer) TreeBuilder.Conifer(b, ConiferHeight, seed);
        else TreeBuilder.Birch(b, BirchHeight, seed + 1);
        var mesh = b.ToMesh(conifer ? "conifer" : "birch");
        if (!conifer) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
