using Mirehaul.Content;
using Mirehaul.Content.Levels;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Levels;

/// <summary>Loads a level scene at a stage, as the stage button would, and lets the bot drive it.</summary>
internal static class StageDrive
{
    public const float Frame = 1f / 60f;

    public static Engine Load(int level, int stage)
    {
        var engine = new Engine();
        ContentFiles.Install(engine);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);
        engine.Store.SetInt(StoredKeys.Stage, stage);
        Assert.True(engine.Scenes.LoadNow("Level" + level), engine.Scenes.LastError);
        return engine;
    }

    /// <summary>Every stage of a level, by the level's own description.</summary>
    public static TheoryData<int> Stages(int level)
    {
        var engine = new Engine();
        ContentFiles.Install(engine);
        var description = engine.Assets.Load<LevelDescription>("levels/Level" + level)!;
        engine.Dispose();
        var data = new TheoryData<int>();
        for (int s = 0; s < description.stages.Length; s++) data.Add(s);
        return data;
    }

    /// <summary>Runs until the stage is decided or the time is up; returns the final state and the game seconds it took.</summary>
    public static (string State, double Seconds) Drive(Engine engine, float limitSeconds)
    {
        var bot = engine.CreateObject("Bot").AddComponent<StageBot>();
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>();
        double start = engine.Time.Time;
        string state = StageStatus.Playing;
        while (engine.Time.Time - start < limitSeconds)
        {
            engine.RunFrame(Frame);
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
    public void The_bot_drives_the_stage_from_its_start_to_its_finish(int stage)
    {
        using var engine = StageDrive.Load(1, stage);
        var (state, seconds) = StageDrive.Drive(engine, 240f);
        Assert.True(state == StageStatus.Passed, $"level 1 stage {stage}: {state} after {seconds:F0} s");
    }
}

public class Level2StageTests
{
    public static TheoryData<int> Stages() => StageDrive.Stages(2);

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_bot_drives_the_stage_from_its_start_to_its_finish(int stage)
    {
        using var engine = StageDrive.Load(2, stage);
        var (state, seconds) = StageDrive.Drive(engine, 240f);
        Assert.True(state == StageStatus.Passed, $"level 2 stage {stage}: {state} after {seconds:F0} s");
    }
}
