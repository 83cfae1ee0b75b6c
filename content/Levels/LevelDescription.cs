using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Content.Levels;

/// <summary>
/// A level as data (data/resources/levels/LevelN.json): the ground's shape, its roads, the
/// stages along them, the mud, water and hazards, the forest and the props. Places along a
/// road are given as a road index and a distance along it in metres, so they stay on the
/// road whatever its shape. A value the builder cannot use stops the load as it is read.
/// </summary>
[DataAsset]
public sealed class LevelDescription : ICheckedContent
{
    /// <summary>The asset path of the description a level scene is built from: scene LevelN, levels/LevelN.</summary>
    public static string PathOf(string sceneName) => "levels/" + sceneName;

    public int seed = 1;

    /// <summary>Side of the square ground, centred on the origin, in metres.</summary>
    public float size = 320f;
    public float cellSize = 2f;
    public int chunkCells = 20;

    /// <summary>How high the hills rise beside the roads.</summary>
    public float hillHeight = 8f;
    public float hillScale = 0.02f;

    /// <summary>Steepest road a truck must climb, in degrees (what the park brake holds).</summary>
    public float maxRoadSlope = 10f;
    public float snowLine = 1000f;

    /// <summary>How much of the open ground away from roads is bare sand instead of grass, 0 to 1.</summary>
    public float dryness;
    public RoadPath[] roads = [];
    public StageLayout[] stages = [];
    public MudPatch[] mud = [];
    public WaterPool[] water = [];
    public Cliff[] cliffs = [];
    public CoolingZone[] cooling = [];
    public CameraZone[] cameraZones = [];
    public ForestLayout forest = new();
    public PropSpot[] props = [];

    /// <summary>Trees set by hand beside the road: where the winch needs one (a bog), or where the follow camera passes behind one.</summary>
    public AnchorTree[] anchors = [];

    /// <summary>Stretches of road where it rains while the truck is in them.</summary>
    public RoadStretch[] rain = [];

    /// <summary>Stretches of road laid in loose sand.</summary>
    public RoadStretch[] sand = [];
    public MoverSpot[] movers = [];

    /// <summary>Lines Ulvi, Boran or the radio say as the truck passes a place on the road.</summary>
    public TalkSpot[] talk = [];

    /// <summary>Roadside events that stop the truck, each with the repair spot that gives it back.</summary>
    public EventSpot[] events = [];

    /// <summary>Where the stages teach the controls: each a lesson's zone across the road.</summary>
    public TutorialSpot[] tutorials = [];
    public Vector3 sunEuler = new(40f, 30f, 0f);
    public float fogEnd = 180f;

    /// <summary>The colours of the sky and of the sunlight.</summary>
    public SkyLook sky = new();

    /// <summary>
    /// How many stages the level scene has (stages 0 to count - 1), read from its description; null
    /// when it has no description or a broken one (the asset registry logs why).
    /// </summary>
    public static int? StageCount(Engine engine, string sceneName) => engine.Assets.Load<LevelDescription>(PathOf(sceneName))?.stages.Length;

    /// <summary>The stage a lesson belongs to: the first whose stretch of road holds it; -1 for none.</summary>
    public int StageOf(TutorialSpot spot) => Array.FindIndex(stages, s => s.road == spot.road && spot.at >= s.from && spot.at < s.to);

    public string? Fault() => LevelChecks.Description(this);
}

/// <summary>A road through control points (x, height, z), smoothed into a curve.</summary>
public sealed class RoadPath
{
    public float width = 7f;

    /// <summary>Distance beyond the road's edge over which the ground blends into the hills.</summary>
    public float shoulder = 10f;
    public Vector3[] points = [];
}

/// <summary>A stage: from <see cref="from"/> to <see cref="to"/> metres along a road.</summary>
public sealed class StageLayout
{
    public string name = "";
    public int road;
    public float from;
    public float to;
    public int price = 250;

    /// <summary>Size of the finish trigger across, up and along the road.</summary>
    public Vector3 finishSize = new(9f, 6f, 5f);

    /// <summary>The truck hauls the scene's trailer on this stage; on the others it drives alone.</summary>
    public bool trailer;
}

/// <summary>
/// A level's light: the sky from its top (<see cref="zenith"/>) to the horizon, which the fog takes
/// too, and below it; the sun's disc, its light and the light in the shade.
/// </summary>
public sealed class SkyLook
{
    public Color zenith = new(0.24f, 0.45f, 0.78f);
    public Color horizon = new(0.72f, 0.8f, 0.88f);
    public Color ground = new(0.36f, 0.38f, 0.36f);
    public Color sun = new(1f, 0.95f, 0.8f);
    public Color light = new(1f, 0.96f, 0.88f);
    public Color shade = new(0.42f, 0.46f, 0.52f);
    public float intensity = 1.15f;
}

/// <summary>A mud patch laid on a road, aligned with it.</summary>
public sealed class MudPatch
{
    public int road;
    public float at;
    public float length = 14f;
    public float width = 7f;

    /// <summary>Grid spacing of the mud mesh.</summary>
    public float spacing = 0.3f;

    /// <summary>Deep mud: slower, stickier ("DeepMud" instead of "Mud").</summary>
    public bool deep;

    /// <summary>A bog ("BogMud"): no drive gets through it alone; an anchor tree must stand in winch reach.</summary>
    public bool bog;
}

/// <summary>A pond beside a road: its centre is <see cref="offset"/> metres to the road's right (negative: left).</summary>
public sealed class WaterPool
{
    public int road;
    public float at;
    public float offset = 20f;
    public float radius = 12f;

    /// <summary>Depth of the bed's middle below the water line.</summary>
    public float depth = 2.5f;

    /// <summary>Water line above the road's height at that point (negative: below).</summary>
    public float level = -0.8f;
}

/// <summary>A drop beside a road: a hollow of steep walls whose floor fails the stage.</summary>
public sealed class Cliff
{
    public int road;
    public float at;
    public float offset = 20f;
    public float radius = 14f;
    public float depth = 14f;
}

/// <summary>A stretch of road where the engine cools.</summary>
public sealed class CoolingZone
{
    public int road;
    public float at;
    public float length = 12f;
}

/// <summary>A stretch of road where the passenger glances at the driver as the truck passes.</summary>
public sealed class CameraZone
{
    public int road;
    public float at;
    public float length = 10f;
}

public sealed class ForestLayout
{
    public int conifers = 120;
    public int birches = 50;

    /// <summary>No tree closer than this to a road's edge.</summary>
    public float roadClearance = 5f;

    /// <summary>Trees of a kind within a square of this side are drawn as one mesh.</summary>
    public float standSize = 40f;

    /// <summary>Trees within this of a road's edge can anchor the winch; farther ones are only scenery.</summary>
    public float hookReach = 25f;
}

/// <summary>A tree placed by hand <see cref="offset"/> metres to the road's right (negative: left), "conifer" or "birch".</summary>
public sealed class AnchorTree
{
    public const string ConiferKind = "conifer", BirchKind = "birch";

    public int road;
    public float at;
    public float offset = 6.5f;
    public string kind = ConiferKind;
    public float scale = 1.2f;
    public float yaw;
}

/// <summary>A prop beside a road: "rock", "logs", "sign", "fence", "stump", "vane" (a weather vane) or "board" (a notice board that turns to the truck).</summary>
public sealed class PropSpot
{
    public string kind = "rock";
    public int road;
    public float at;
    public float offset = 7f;
    public float yaw;
    public float scale = 1f;

    /// <summary>Loose chips (bark on wood, pieces on rock) that drop off one by one.</summary>
    public int chips;

    /// <summary>Seconds for snow to settle on a rock from the level's start; 0 for none.</summary>
    public float snow;
}

/// <summary>A stretch of road centred <see cref="at"/> metres along it.</summary>
public sealed class RoadStretch
{
    public int road;
    public float at;
    public float length = 40f;
}

/// <summary>
/// A path mover beside a road: copies of a model ("birds", "log") run along <see cref="points"/>
/// (metres from the spot: x to the road's right, y up, z along the road) while the spot's
/// marker (a dead tree for birds, the chute for a log) is on screen.
/// </summary>
public sealed class MoverSpot
{
    public string kind = "birds";
    public int road;
    public float at;
    public float offset = 15f;
    public Vector3[] points = [];
}

/// <summary>
/// A zone across the road where <see cref="speaker"/> ("Ulvi", "Boran" or "Radio") says the text of
/// string key <see cref="line"/> the first time the truck drives into it. It belongs to the stage
/// whose stretch of road holds it.
/// </summary>
public sealed class TalkSpot
{
    public static readonly string[] Speakers = ["Ulvi", "Boran", "Radio"];

    public int road;
    public float at;
    public string speaker = "Radio";
    public string line = "";
}

/// <summary>
/// A roadside event across a road: "Stage4TruckStop" and "Stage16TruckStop" kill the engine,
/// "l2s6zilboz" breaks the rear axle. Each zone's first child is the repair spot that gives the
/// truck back.
/// </summary>
public sealed class EventSpot
{
    public string kind = "";
    public int road;
    public float at;
}

/// <summary>
/// A lesson's zone across a road, <see cref="kind"/> "tutroail_1" (the gear knob, then the drive
/// selector at the zone) or "tutorial_2" (the winch at the zone); it belongs to the stage whose
/// stretch of road holds it and is live only while that stage is played.
/// </summary>
public sealed class TutorialSpot
{
    public string kind = "";
    public int road;
    public float at;
}
