using System.Numerics;
using Mirehaul.Content.Meshes;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Content.Levels;

/// <summary>
/// Fills a stage root: the start point, the route along the road, the finish zone with its
/// gate, the story zones on its stretch of road, and fail zones in every deep pond and at the
/// foot of every drop.
/// </summary>
internal static class StagePieces
{
    private const float RouteSpacing = 8f;

    /// <summary>How deep the water over a pond's fail zone is: a truck that far down is drowning.</summary>
    public const float DrowningDepth = 1.3f;

    public static void Build(Engine e, SceneObject root, LevelGround ground, LevelDescription level, int index, LevelLooks looks)
    {
        var stage = level.stages[index];
        var line = ground.Roads[stage.road];

        var (start, startTurn) = SurfacePieces.OnRoad(ground, stage.road, stage.from);
        var s = e.CreateObject("Start", root.Placement);
        s.Placement.SetPositionAndRotation(start, startTurn);
        s.AddComponent<StageStart>().stageName = stage.name;
        // The level's first stage opens with its look along the route instead.
        if (index > 0) s.AddComponent<Mirehaul.Game.Cameras.CrewShot>();

        var route = e.CreateObject("Route", root.Placement).AddComponent<StageRoute>();
        route.halfWidth = line.Width * 0.5f;
        route.waypoints = line.Sample(stage.from, stage.to, RouteSpacing);
        for (int i = 0; i < route.waypoints.Length; i++)
        {
            var w = route.waypoints[i];
            route.waypoints[i] = new Vector3(w.X, ground.Height(w.X, w.Z), w.Z);
        }

        var (end, endTurn) = SurfacePieces.OnRoad(ground, stage.road, stage.to);
        var finish = e.CreateObject("Finish", root.Placement);
        finish.Placement.SetPositionAndRotation(end, endTurn);
        var zone = finish.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = stage.finishSize;
        zone.Center = new Vector3(0f, stage.finishSize.Y * 0.5f, 0f);
        finish.AddComponent<LevelFinisher>();
        Gate(e, finish, stage.finishSize.X, looks);
        TutorialPieces.Build(e, root, ground, level, index);

        for (int i = 0; i < level.talk.Length; i++)
            if (Holds(stage, level.talk[i])) Talk(e, root, ground, level.talk[i], i);

        foreach (var pond in level.water)
        {
            var c = ground.PondCentre(pond);
            Fail(e, root, "Fail (deep water)", FailKind.Drowned, new Vector3(c.X, c.Y - DrowningDepth - 1f, c.Z), new Vector3(pond.radius * 0.9f, 2f, pond.radius * 0.9f));
        }
        foreach (var cliff in level.cliffs)
        {
            var c = ground.CliffCentre(cliff);
            float floor = ground.Height(c.X, c.Z);
            Fail(e, root, "Fail (drop)", FailKind.Fell, new Vector3(c.X, floor + 1.5f, c.Z), new Vector3(cliff.radius * 1.3f, 3f, cliff.radius * 1.3f));
        }
        // Whatever falls off the world fails too.
        Fail(e, root, "Fail (below the world)", FailKind.Fell, new Vector3(0f, -80f, 0f), new Vector3(level.size * 3f, 20f, level.size * 3f));
    }

    /// <summary>Whether a story zone lies on a stage's stretch of road (its start included, its finish not).</summary>
    public static bool Holds(StageLayout stage, TalkSpot talk) => talk.road == stage.road && talk.at >= stage.from && talk.at < stage.to;

    /// <summary>How deep along the road a story zone is; it reaches across the road and its shoulders.</summary>
    private const float TalkDepth = 4f;

    /// <summary>A story zone across the road, inside <paramref name="root"/>.</summary>
    public static void Talk(Engine e, SceneObject root, LevelGround ground, TalkSpot talk, int index)
    {
        var (centre, turn) = SurfacePieces.OnRoad(ground, talk.road, talk.at);
        var o = e.CreateObject($"Talk {index}", root.Placement);
        o.Placement.SetPositionAndRotation(centre, turn);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(ground.Roads[talk.road].Width + 2f, 5f, TalkDepth);
        box.Center = new Vector3(0f, 2f, 0f);
        var zone = o.AddComponent<TextTrigger>();
        zone.Boran = talk.speaker == "Boran";
        zone.Ulvi = talk.speaker == "Ulvi";
        // The line comes in the chosen language when the zone starts and on every change.
        o.AddComponent<TextKey>().key = talk.line;
    }

    private static void Fail(Engine e, SceneObject root, string name, FailKind cause, Vector3 centre, Vector3 size)
    {
        var o = e.CreateObject(name, root.Placement);
        o.Placement.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        o.AddComponent<FailZone>().cause = cause;
    }

    /// <summary>Two posts and a banner over the road where the stage ends.</summary>
    private static void Gate(Engine e, SceneObject finish, float width, LevelLooks looks)
    {
        var b = new MeshBuilder();
        foreach (float side in new[] { -0.5f, 0.5f })
        {
            int first = b.VertexCount;
            Shapes.Box(b, new Vector3(0.25f, 4.5f, 0.25f));
            b.Transform(first, Matrix4x4.CreateTranslation(side * (width + 0.6f), 2.25f, 0f));
        }
        b.SubMesh = 1;
        int banner = b.VertexCount;
        Shapes.Box(b, new Vector3(width + 0.6f, 0.7f, 0.08f));
        b.Transform(banner, Matrix4x4.CreateTranslation(0f, 4.1f, 0f));
        var mesh = b.ToMesh("finish gate");
        mesh.RecalculateBounds();
        var o = e.CreateObject("Gate", finish.Placement);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = looks.Metal.Length > 0 && looks.Paint.Length > 0 ? [looks.Metal[0], looks.Paint[0]] : [];
    }
}
