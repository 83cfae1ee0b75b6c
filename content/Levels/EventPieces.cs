/*
 * Turns each entry of a level's event list into a trigger box across its road, carrying a
 * component chosen by the entry's kind and a switched-off repair child. LevelBuilder calls Build
 * once the ground exists, and Build passes the entries one by one to Event, which does no checking
 * of kind or road itself.
 */
using System.Numerics;
using Mirehaul.Game.Story;
using Mirehaul.Game.World;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Content.Levels;

/// <summary>The roadside events: a zone across the road each, with its repair spot as the first child.</summary>
internal static class EventPieces
{
    public const string EngineStop = "Stage4TruckStop", EngineStopAgain = "Stage16TruckStop", Breakdown = "l2s6zilboz";

    /// <summary>
    /// LevelChecks refuses an event whose kind is not listed here. A new kind needs an entry here
    /// and a case in Event; with the entry alone it would be built as a breakdown.
    /// </summary>
    public static readonly string[] Kinds = [EngineStop, EngineStopAgain, Breakdown];

    private const string SmokePrefab = "prefabs/ParticlesEngineSmoke";
    private const string CrashSound = "sounds/axle_crack";

    /// <summary>How deep the zone is along the road.</summary>
    private const float ZoneLength = 3f;

    public static void Build(Component owner, LevelGround ground, LevelDescription level)
    {
        // Leaves no empty "Events" object in a level without events.
        if (level.events.Length == 0) return;
        var e = owner.Engine;
        var root = e.CreateObject("Events", owner.Placement);
        for (int i = 0; i < level.events.Length; i++) Event(e, root.Placement, ground, level.events[i], i);
    }

    private static void Event(Engine e, Placement parent, LevelGround ground, EventSpot spot, int index)
    {
        var (centre, turn) = SurfacePieces.OnRoad(ground, spot.road, spot.at);
        var o = e.CreateObject($"Event {index} ({spot.kind})", parent);
        o.Placement.SetPositionAndRotation(centre, turn);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // A road 6 wide gives a box 8 wide, 1 to spare on each side.
        box.Size = new Vector3(ground.Roads[spot.road].Width + 2f, 5f, ZoneLength);
        // With a height of 5, this spans from 0.5 below the object's origin to 4.5 above it.
        box.Center = new Vector3(0f, 2f, 0f);

        // The way back to driving: off until the event has run its course.
        var repair = e.CreateObject("Repair spot", o.Placement);
        repair.SetActive(false);
        var fix = repair.AddComponent<RepairSpot>();

        switch (spot.kind)
        {
            case EngineStop:
                o.AddComponent<Stage4TruckStop>().smoke = e.Assets.Load<SceneObject>(SmokePrefab);
                fix.messageKey = "repair.water";
                break;
            case EngineStopAgain:
                o.AddComponent<Stage16TruckStop>().uralsmoke = e.Assets.Load<SceneObject>(SmokePrefab);
                fix.messageKey = "repair.again";
                break;
            // Takes Breakdown and also any kind without a case above.
            default:
                var sound = o.AddComponent<AudioSource>();
                sound.playOnAwake = false;
                sound.spatialBlend = 0f;
                // Receives the sound's path, whereas the smoke fields above receive a loaded
                // prefab.
                o.AddComponent<l2s6zilboz>().crashSound = CrashSound;
                fix.messageKey = "repair.axle";
                break;
        }
    }
}
