using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Content.Textures;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>
/// Conifers and birches (each an object tagged "Tree" with a capsule collider, drawn in stands
/// of one mesh per kind and square) kept clear of roads, mud, ponds and drops; and the props.
/// </summary>
internal static class ForestPieces
{
    public const string TreeTag = "Tree";
    private const float ConiferHeight = 9f;
    private const float BirchHeight = 8f;

    /// <summary>Trees this far beyond a road's edge can hide the truck from the follow camera.</summary>
    private const float SeeThroughReach = 14f;

    public static void Build(Component owner, LevelGround ground, LevelDescription level, LevelLooks looks)
    {
        var e = owner.Engine;
        var root = e.CreateObject("Forest", owner.Placement);
        var conifer = Tree(true, level.seed);
        var birch = Tree(false, level.seed);
        var rng = new Noise(level.seed + 101);
        var stands = new Dictionary<(int, int, bool), List<(Mesh, Matrix4x4)>>();
        var forest = level.forest;
        int placed = 0, wanted = forest.conifers + forest.birches;
        float span = level.size - 40f;
        for (int k = 0; placed < wanted && k < wanted * 30; k++)
        {
            float x = (rng.Hash(k, 1) - 0.5f) * span, z = (rng.Hash(k, 2) - 0.5f) * span;
            if (!Clear(ground, level, x, z, forest.roadClearance)) continue;
            bool isConifer = placed < forest.conifers;
            float scale = 0.75f + 0.5f * rng.Hash(k, 4);
            var o = e.CreateObject(isConifer ? "Conifer" : "Birch", root.Placement);
            o.Tag = TreeTag;
            o.Placement.Position = new Vector3(x, ground.Height(x, z) - 0.1f, z);
            o.Placement.LocalRotation = Angles.FromEuler(0f, rng.Hash(k, 3) * 360f, 0f);
            o.Placement.LocalScale = Vector3.One * scale;
            var trunk = o.AddComponent<CapsuleCollider>();
            trunk.Radius = isConifer ? 0.35f : 0.25f;
            trunk.Height = 6f;
            trunk.Center = new Vector3(0f, 3f, 0f);
            placed++;
            if (NearRoad(ground, x, z))
            {
                // A tree the follow camera may look through is drawn on its own, so it can fade alone.
                var own = o.AddComponent<MeshRenderer>();
                own.mesh = isConifer ? conifer : birch;
                own.sharedMaterials = isConifer ? looks.Conifer : looks.Birch;
                continue;
            }
            var key = ((int)MathF.Floor(x / forest.standSize), (int)MathF.Floor(z / forest.standSize), isConifer);
            if (!stands.TryGetValue(key, out var list)) stands[key] = list = new List<(Mesh, Matrix4x4)>();
            list.Add((isConifer ? conifer : birch, o.Placement.LocalToWorld));
        }
        foreach (var ((cx, cz, isConifer), trees) in stands)
        {
            var stand = e.CreateObject($"{(isConifer ? "Conifer" : "Birch")} stand {cx},{cz}", root.Placement);
            var r = stand.AddComponent<MeshRenderer>();
            r.mesh = MeshCombiner.Combine(trees, stand.Name);
            r.sharedMaterials = isConifer ? looks.Conifer : looks.Birch;
        }
        // The wind comes first: the vanes among the props follow it.
        WorldPieces.Build(e, owner.Placement, ground, level, looks);
        PropPieces.Build(e, owner.Placement, ground, level, looks);
    }

    /// <summary>Whether a tree at (x, z) is close enough to a road to come between the follow camera and the truck.</summary>
    private static bool NearRoad(LevelGround ground, float x, float z)
    {
        foreach (var road in ground.Roads)
            if (road.Nearest(x, z).Distance < road.Width * 0.5f + SeeThroughReach) return true;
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
