using System.Numerics;
using Mirehaul.Game.Cameras;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Terrain;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Levels;

/// <summary>The shipped level scenes, opened through the loading scene as the menu opens them.</summary>
public class LevelScenesTests
{
    /// <summary>The controllers every level carries, one each; later ones join this list.</summary>
    private static readonly Type[] LevelControllers =
    [
        typeof(GameEngine),
        typeof(GameSaver),
        typeof(Camer),
        typeof(WaterEffectEngine),
        typeof(Hooker),
        typeof(TreeHookFinder),
    ];

    /// <summary>The build index of every level scene of the build.</summary>
    public static TheoryData<int> Levels()
    {
        using var engine = StageDrive.Install();
        var data = new TheoryData<int>();
        for (int i = StoredKeys.MenuIndex + 1; i < engine.Scenes.BuildList.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_carries_each_level_controller_once(int buildIndex)
    {
        using var engine = StageDrive.Install();
        StageDrive.LoadThroughLoading(engine, buildIndex);
        var components = engine.FindComponents<Component>();
        foreach (var type in LevelControllers)
            Assert.True(components.Count(c => c.GetType() == type && c.Enabled) == 1,
                $"{engine.Scenes.ActiveName}: {components.Count(c => c.GetType() == type)} {type.Name}");
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void A_level_played_past_the_checkpoint_time_reloads_at_the_checkpoint_and_a_plain_start_forgets_it()
    {
        const int level1 = StoredKeys.MenuIndex + 1;
        using var engine = StageDrive.Install();
        engine.Store.SetInt(StoredKeys.Stage, 1);
        engine.Store.SetFloat("PPX", 999f); // a stale checkpoint from an earlier run
        StageDrive.LoadThroughLoading(engine, level1);
        Assert.False(engine.Store.HasKey("PPX"));
        var start = Truck(engine).Position;

        // The truck stands at the start through the warm-up, where the snapshot is taken,
        // then the bot drives it away before the write is tried.
        var saver = engine.FindComponents<GameSaver>().Single();
        while (!saver.stored && engine.Time.Time < 40f) engine.RunFrame(StageDrive.Frame);
        Assert.True(saver.stored, $"no snapshot after {engine.Time.Time:F0} s (pitch {Truck(engine).LocalEulerAngles.X:F2})");
        var snapshot = saver.SavePos;
        Assert.True(Flat(snapshot, start) < 0.5f, $"snapshot {snapshot}, start {start}"); // settled from where it was put down
        engine.CreateObject("Bot").AddComponent<StageBot>();
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        while (!engine.Store.HasKey("PPX") && engine.Time.Time < 60f)
        {
            engine.RunFrame(StageDrive.Frame);
            Assert.Equal(StageStatus.Playing, StageStatus.Of(engine, level));
        }
        Assert.InRange(engine.Time.Time, 45f, 46f);
        foreach (var key in new[] { "PPX", "PPY", "PPZ", "PRX", "PRY", "PRZ" }) Assert.True(engine.Store.HasKey(key), key);
        var stored = new Vector3(engine.Store.GetFloat("PPX"), engine.Store.GetFloat("PPY"), engine.Store.GetFloat("PPZ"));
        Assert.Equal(snapshot, stored);
        float heading = engine.Store.GetFloat("PRY");

        // The pause menu now offers the reload; it opens the level again at the checkpoint.
        level.MenuToggle();
        Assert.True(level.reloadObj!.ActiveInHierarchy);
        Assert.True(UiSystem.Of(engine).ClickWidget(level.reloadObj));
        StageDrive.WaitForScene(engine, StoredKeys.LoadingScene);
        StageDrive.WaitForScene(engine, engine.Scenes.BuildList[level1]);
        var truck = Truck(engine);
        Assert.True(Vector3.Distance(truck.Position, stored) < 0.1f, $"truck at {truck.Position}, checkpoint {stored}");
        Assert.True(MathF.Abs(DeltaAngle(truck.EulerAngles.Y, heading)) < 1f, $"heading {truck.EulerAngles.Y}, checkpoint {heading}");
        Assert.False(engine.Store.HasKey(StoredKeys.CheckPoint));
        Assert.True(engine.Store.HasKey("PPX")); // the same checkpoint can be reloaded again
        Assert.Equal(1f, engine.Time.Scale);

        // A plain start (the restart control) forgets it and begins at the stage start.
        engine.Find("Canvas")!.GetComponent<GameEngine>()!.Restart();
        StageDrive.WaitForScene(engine, StoredKeys.LoadingScene);
        StageDrive.WaitForScene(engine, engine.Scenes.BuildList[level1]);
        Assert.False(engine.Store.HasKey("PPX"));
        Assert.True(Flat(Truck(engine).Position, start) < 0.5f, $"truck at {Truck(engine).Position}, stage start {start}");
        Assert.Equal(0, engine.FaultCount);
    }

    private static Placement Truck(Engine engine) => engine.FindWithTag("Player")!.Placement;

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static float DeltaAngle(float a, float b) => ((a - b) % 360f + 540f) % 360f - 180f;
}
