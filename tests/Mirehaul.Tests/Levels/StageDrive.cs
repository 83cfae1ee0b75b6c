using Mirehaul.Content;
using Mirehaul.Content.Levels;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Terrain;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Levels;

/// <summary>Loads a level scene at a stage, as the stage button would, and lets the bot drive it.</summary>
internal static class StageDrive
{
    public const float Frame = 1f / 60f;

    /// <summary>An engine with the game's content, assets and sounds, and no scene yet.</summary>
    public static Engine Install()
    {
        var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);
        return engine;
    }

    public static Engine Load(int level, int stage)
    {
        var engine = Install();
        engine.Store.SetInt(StoredKeys.Stage, stage);
        Assert.True(engine.Scenes.LoadNow("Level" + level), engine.Scenes.LastError);
        return engine;
    }

    /// <summary>Opens the scene of the given build index as the game does: through the loading scene.</summary>
    public static void LoadThroughLoading(Engine engine, int buildIndex)
    {
        engine.Store.SetInt(StoredKeys.LoadLevel, buildIndex);
        Assert.True(engine.Scenes.LoadNow(StoredKeys.LoadingScene), engine.Scenes.LastError);
        WaitForScene(engine, engine.Scenes.BuildList[buildIndex]);
    }

    /// <summary>Runs frames until the named scene is the active one and has run a frame.</summary>
    public static void WaitForScene(Engine engine, string name)
    {
        for (int i = 0; i < 600 && engine.Scenes.ActiveName != name; i++) engine.RunFrame(Frame);
        Assert.Equal(name, engine.Scenes.ActiveName);
        engine.RunFrame(Frame);
    }

    /// <summary>Every stage of a level, by the level's own description.</summary>
    public static TheoryData<int> Stages(int level)
    {
        var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        var description = engine.Assets.Load<LevelDescription>("levels/Level" + level)!;
        engine.Dispose();
        var data = new TheoryData<int>();
        for (int s = 0; s < description.stages.Length; s++) data.Add(s);
        return data;
    }

    /// <summary>Every (level, stage) of the shipped levels that <paramref name="pick"/> takes, by the levels' own descriptions.</summary>
    public static TheoryData<int, int> StagesWhere(Func<LevelDescription, StageLayout, bool> pick)
    {
        var data = new TheoryData<int, int>();
        using var engine = Install();
        for (int level = 1; engine.Assets.Load<LevelDescription>("levels/Level" + level) is { } d; level++)
            for (int s = 0; s < d.stages.Length; s++)
                if (pick(d, d.stages[s])) data.Add(level, s);
        return data;
    }

    /// <summary>
    /// Drives the stage and checks it was passed in time; where the route crosses mud the truck
    /// went through it in all-wheel drive and its wheels pressed the mud.
    /// </summary>
    public static void Finish(int level, int stage)
    {
        using var engine = Load(level, stage);
        var route = StageRoute.Active(engine)!;
        var crossed = engine.FindAllWithTag("Wheel")
            .Select(m => m.GetComponent<VertexEditer>()!)
            .Where(m => m.GetComponent<BoxCollider>()!.GetBounds(out var min, out var max)
                && route.waypoints.Any(w => w.X > min.X && w.X < max.X && w.Z > min.Z && w.Z < max.Z))
            .ToArray();
        var car = engine.FindWithTag("Player")!.GetComponent<VLK_CarControllerV3>()!;
        bool allWheelInMud = false;
        var (state, seconds) = Drive(engine, 240f, () => allWheelInMud |= car._wheelTypeChoise == WheelType.AWD && car.FrontLeftWheelCollider!.inmud);
        Assert.True(state == StageStatus.Passed, $"level {level} stage {stage}: {state} after {seconds:F0} s");
        foreach (var mud in crossed)
        {
            int pressed = mud.vertices.Where((v, i) => mud.Placement.TransformPoint(v).Y < mud.verticesStart[i] - 0.05f).Count();
            Assert.True(pressed > 10, $"{mud.Object.Name}: {pressed} vertices pressed");
        }
        if (crossed.Length > 0) Assert.True(allWheelInMud, "the truck crossed mud without all-wheel drive");
        // Ruts sink into the mud; they never reach through to the ground beneath.
        var (lowest, _) = LevelBuilderTests.MudAboveGround(engine, LevelBuilderTests.TerrainChunks(engine));
        Assert.True(lowest > 0f, $"level {level} stage {stage}: pressed mud {lowest:F3} m above the drawn ground");
    }

    /// <summary>Runs until the stage is decided or the time is up; returns the final state and the game seconds it took.</summary>
    public static (string State, double Seconds) Drive(Engine engine, float limitSeconds, Action? everyFrame = null, bool useWinch = true)
    {
        var bot = engine.CreateObject("Bot").AddComponent<StageBot>();
        bot.useWinch = useWinch;
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>();
        double start = engine.Time.Time;
        string state = StageStatus.Playing;
        while (engine.Time.Time - start < limitSeconds)
        {
            engine.RunFrame(Frame);
            everyFrame?.Invoke();
            state = StageStatus.Of(engine, level);
            if (state is StageStatus.Passed or StageStatus.Failed) break;
        }
        Assert.Equal(0, engine.FaultCount);
        return (state, engine.Time.Time - start);
    }
}

public class Level1StageTests
{
    public static TheoryData<int> Stages() => StageDrive.Stages(1);

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_bot_drives_the_stage_from_its_start_to_its_finish(int stage) => StageDrive.Finish(1, stage);
}

public class Level2StageTests
{
    public static TheoryData<int> Stages() => StageDrive.Stages(2);

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_bot_drives_the_stage_from_its_start_to_its_finish(int stage) => StageDrive.Finish(2, stage);
}

public class Level3StageTests
{
    public static TheoryData<int> Stages() => StageDrive.Stages(3);

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_bot_drives_the_stage_from_its_start_to_its_finish(int stage) => StageDrive.Finish(3, stage);
}

public class StageBotAcrossStagesTests
{
    [Fact]
    public void A_bot_that_outlives_the_scene_load_drives_the_next_stage_after_continue()
    {
        using var engine = StageDrive.Load(1, 0);
        var botObject = engine.CreateObject("Bot");
        botObject.SurvivesSceneLoad = true;
        botObject.AddComponent<StageBot>();
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        Assert.Equal(StageStatus.Passed, RunUntilDecided(engine, level, 240f));
        // The continue control shows once the tally has counted up (in real time).
        for (int i = 0; i < 600 && !level.NextLevel!.ActiveInHierarchy; i++) engine.RunFrame(StageDrive.Frame);
        Assert.True(Platform.Ui.UiSystem.Of(engine).ClickWidget(level.NextLevel!.Placement.Find("Continue")!.Object));
        for (int i = 0; i < 600 && engine.Scenes.ActiveName != "Loading"; i++) engine.RunFrame(StageDrive.Frame);
        for (int i = 0; i < 600 && engine.Scenes.ActiveName != "Level1"; i++) engine.RunFrame(StageDrive.Frame);
        Assert.Equal("Level1", engine.Scenes.ActiveName);
        Assert.Equal(1, engine.Store.GetInt(StoredKeys.Stage));
        var next = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        Assert.NotSame(level, next);
        Assert.Equal(StageStatus.Passed, RunUntilDecided(engine, next, 240f));
    }

    private static string RunUntilDecided(Engine engine, GameEngine level, float limitSeconds)
    {
        double start = engine.Time.Time;
        string state = StageStatus.Playing;
        while (engine.Time.Time - start < limitSeconds && state is not (StageStatus.Passed or StageStatus.Failed))
        {
            engine.RunFrame(StageDrive.Frame);
            state = StageStatus.Of(engine, level);
        }
        return state;
    }
}
