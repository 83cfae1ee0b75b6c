using System.Numerics;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Content.Levels;

/// <summary>
/// The lessons of a stage: a copy of the level canvas's lesson template (under "Canvas/Tutorials",
/// named by its kind) inside the stage root, with a trigger zone across the road. Living in the
/// stage root, a lesson locks and teaches only while its stage is played.
/// </summary>
internal static class TutorialPieces
{
    public static readonly string[] Kinds = [nameof(tutroail_1), nameof(tutorial_2)];

    /// <summary>Where the level canvas keeps the lesson templates, switched off.</summary>
    public const string TemplatesPath = "Tutorials";

    /// <summary>Length of a lesson's zone along the road.</summary>
    private const float ZoneLength = 4f;

    /// <summary>One log line for each lesson on a stretch of road no stage covers: no stage teaches it.</summary>
    public static void ReportUnplaced(Engine e, SceneObject builder, LevelDescription level)
    {
        for (int i = 0; i < level.tutorials.Length; i++)
            if (level.StageOf(level.tutorials[i]) < 0)
                e.Log.Warning($"{builder.Path}: tutorial {i} ('{level.tutorials[i].kind}') at {level.tutorials[i].at} m along road {level.tutorials[i].road} lies in no stage; no stage teaches it");
    }

    public static void Build(Engine e, SceneObject root, LevelGround ground, LevelDescription level, int stage)
    {
        for (int i = 0; i < level.tutorials.Length; i++)
        {
            var spot = level.tutorials[i];
            if (level.StageOf(spot) != stage) continue;
            var template = e.Find("Canvas")?.Placement.Find(TemplatesPath + "/" + spot.kind)?.Object;
            if (template == null)
            {
                e.Log.Warning($"{root.Path}: tutorial {i} ('{spot.kind}') has no template 'Canvas/{TemplatesPath}/{spot.kind}'; the stage is played without it");
                continue;
            }
            var (centre, turn) = SurfacePieces.OnRoad(ground, spot.road, spot.at);
            var lesson = e.Instantiate(template, centre, turn, root.Placement);
            lesson.Name = spot.kind;
            var zone = lesson.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(ground.Roads[spot.road].Width + 2f, 5f, ZoneLength);
            zone.Center = new Vector3(0f, 2f, 0f);
            lesson.SetActive(true);
        }
    }
}
