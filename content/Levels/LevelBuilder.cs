using Mirehaul.Game.Flow;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Content.Levels;

/// <summary>
/// Builds a level from its description when the scene wakes: sun, sky and fog, the terrain
/// (drawn and collided in chunks), mud, water, cooling zones, the forest, props, the roadside events and, inside
/// the scene's stage objects, each stage's start, route, finish zone, story zones and fail zones.
/// </summary>
public sealed class LevelBuilder : Component, ICheckedContent
{
    public LevelDescription? level;

    /// <summary>The scene's stage roots, one per stage of the description, in order.</summary>
    public SceneObject[] stages = [];

    /// <summary>Beyond this distance a terrain chunk draws with a quarter of the cells on a side.</summary>
    public float terrainDetailDistance = 60f;

    /// <summary>The ground as built; null until the level is built.</summary>
    public LevelGround? Ground { get; private set; }

    /// <summary>Whether the last build took its ground from the level cache (<see cref="LevelGroundCache"/>).</summary>
    public bool GroundFromCache { get; private set; }

    /// <summary>How long each step of the last build took, in build order (the load bench prints them).</summary>
    public LevelBuildTimes Times { get; } = new();

    protected override void Awake()
    {
        if (level == null)
        {
            Engine.Log.Error($"{Object.Path}: no level description; nothing is built");
            return;
        }
        Times.Start();
        var roads = new List<RoadLine>();
        foreach (var r in level.roads) roads.Add(new RoadLine(r));
        foreach (var (road, i) in roads.Select((r, i) => (r, i)))
            if (road.SteepestSlope() > level.maxRoadSlope + 0.05f)
                Engine.Log.Warning($"{Object.Path}: road {i} climbs {road.SteepestSlope():F1} degrees, more than the {level.maxRoadSlope} a parked truck holds");

        FitTrailer();
        Times.Mark("roads");
        // Kept per level scene: the one being loaded.
        Ground = LevelGroundCache.Of(Engine).Ground(Engine.Log, Engine.Scenes.ActiveName, level, roads, out bool cached);
        GroundFromCache = cached;
        LevelTerrainWeights.Of(Engine).Ground = Ground;
        Times.Mark("ground");
        var looks = new LevelLooks(Engine);
        BuildSky();
        Times.Mark("looks");
        TerrainPieces.Build(this, Ground, level, looks, terrainDetailDistance, Times);
        SurfacePieces.Build(this, Ground, level, looks);
        Times.Mark("surfaces");
        ForestPieces.Build(this, Ground, level, looks, Times);
        EventPieces.Build(this, Ground, level);
        for (int s = 0; s < level.stages.Length && s < stages.Length; s++)
            if (stages[s] != null) StagePieces.Build(Engine, stages[s], Ground, level, s, looks);
        // A story line off every stage's stretch of road stands in the level itself.
        for (int i = 0; i < level.talk.Length; i++)
            if (!level.stages.Any(s => StagePieces.Holds(s, level.talk[i]))) StagePieces.Talk(Engine, Object, Ground, level.talk[i], i);
        TutorialPieces.ReportUnplaced(Engine, Object, level);
        if (level.stages.Length > 0 && stages.Length > 0 && stages[0] != null) WorldPieces.FlyThrough(Engine, stages[0], Ground, level.stages[0]);
        Times.Mark("stages");
        if (Engine.DeveloperMode) Engine.Log.Info($"{Object.Path}: built in {Times}{(cached ? ", the ground from the cache" : "")}");
    }

    /// <summary>
    /// A level with trailer stages places the truck with its trailer; on the stage being played the
    /// truck tows it only if that stage hauls one, else the trailer comes off before anything moves.
    /// </summary>
    private void FitTrailer()
    {
        int playing = Engine.Store.GetInt(StoredKeys.Stage);
        if (playing >= 0 && playing < level!.stages.Length && level.stages[playing].trailer) return;
        foreach (var trailer in Engine.FindComponents<VLK_TruckTrailer>(includeInactive: true))
        {
            trailer.Object.SetActive(false);
            Engine.Destroy(trailer.Object);
        }
    }

    /// <summary>Checked as the scene loads, before anything is built (see <see cref="LevelChecks.Scene"/>).</summary>
    public string? Fault() => LevelChecks.Scene(this);

    protected override void OnDestroyed()
    {
        var weights = Engine.GetSystem<LevelTerrainWeights>();
        if (weights != null && weights.Ground == Ground) weights.Ground = null;
    }

    private void BuildSky()
    {
        var fog = RenderSettings.Of(Engine);
        fog.fogEndDistance = level!.fogEnd;
        fog.fogStartDistance = level.fogEnd * 0.15f;
        var look = level.sky;
        var sun = Engine.CreateObject("Sun", Placement);
        sun.Placement.LocalRotation = Angles.FromEuler(level.sunEuler);
        var light = sun.AddComponent<Light>();
        light.intensity = look.intensity;
        light.color = look.light;
        light.ambientColor = look.shade;
        var sky = Engine.CreateObject("Sky", Placement).AddComponent<Sky>();
        sky.zenithColor = look.zenith;
        sky.horizonColor = look.horizon;
        sky.groundColor = look.ground;
        sky.sunColor = look.sun;
        fog.fogColor = sky.horizonColor;
    }
}

/// <summary>Wall time of each step of a level build, marked as the build goes.</summary>
public sealed class LevelBuildTimes
{
    private readonly List<(string Step, double Seconds)> steps = new();
    private long last;

    public IReadOnlyList<(string Step, double Seconds)> Steps => steps;

    public double Total => steps.Sum(s => s.Seconds);

    internal void Start()
    {
        steps.Clear();
        last = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the step running since the last mark.</summary>
    internal void Mark(string step)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        steps.Add((step, System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalSeconds));
        last = now;
    }

    public override string ToString() =>
        FormattableString.Invariant($"{Total:F3} s (") + string.Join(", ", steps.Select(s => FormattableString.Invariant($"{s.Step} {s.Seconds:F3}"))) + ")";
}

/// <summary>The materials a level is drawn with, loaded once; a missing one draws nothing.</summary>
public sealed class LevelLooks(Engine engine)
{
    public Material[] Terrain { get; } = Load(engine, "materials/terrain");
    public Material[] Mud { get; } = Load(engine, "materials/mud_wet");
    public Material[] Water { get; } = Load(engine, "materials/water");
    public Material[] Conifer { get; } = Load(engine, "materials/bark", "materials/needles");
    public Material[] Birch { get; } = Load(engine, "materials/birch_bark", "materials/leaves");
    public Material[] Rock { get; } = Load(engine, "materials/rock");
    public Material[] Wood { get; } = Load(engine, "materials/bark");
    public Material[] Paint { get; } = Load(engine, "materials/paint_red");
    public Material[] Metal { get; } = Load(engine, "materials/metal");

    private static Material[] Load(Engine engine, params string[] paths)
    {
        var list = new List<Material>();
        foreach (var p in paths)
            if (engine.Assets.Load<Material>(p) is Material m) list.Add(m);
        return list.Count == paths.Length ? list.ToArray() : [];
    }
}
