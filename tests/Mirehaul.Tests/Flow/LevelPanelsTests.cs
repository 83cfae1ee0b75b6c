/*
 * Drives the shipped level scenes to the end of a stage and reads what the player sees: texts,
 * countdowns and which panel is open. Open loads a level at a given stage, tests call FinishStage
 * and step frames, and clicks go through the UI system as a real press would. Finishing a middle
 * stage leads from the passed panel straight to loading, while the last stage puts the
 * level-complete panel in between. The store then shows which scene and stage come next.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Flow;

/// <summary>The passed and level-complete panels and the stage title of the shipped level scenes.</summary>
public sealed class LevelPanelsTests
{
    /// <summary>
    /// Levels are numbered from 1 and stages from 0. Two frames run before the tuple is returned,
    /// so the scene has started by then; the caller disposes the engine.
    /// </summary>
    private static (Engine Engine, GameEngine Level) Open(int level, int stage)
    {
        var engine = StageDrive.Load(level, stage);
        Step(engine, 2);
        return (engine, engine.Find("Canvas")!.GetComponent<GameEngine>()!);
    }

    private static void Step(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(StageDrive.Frame);
    }

    /// <summary>
    /// Counts 60 frames to the second, so 3.1 s becomes 186 frames. The result matches game seconds
    /// only while StageDrive.Frame is a sixtieth.
    /// </summary>
    private static void StepSeconds(Engine engine, float seconds) => Step(engine, (int)MathF.Round(seconds * 60f));

    /// <summary>
    /// The path is relative to the given object; a missing child or Text ends the test with a null
    /// reference.
    /// </summary>
    private static string TextOf(SceneObject o, string path) => o.Placement.Find(path)!.Object.GetComponent<Text>()!.text;

    /// <summary>
    /// The label rounds the time left upward: after 3.1 s there are 6.9 s left and it reads 7,
    /// after 9.1 s it reads 1, so 0 is not shown while time remains.
    /// </summary>
    [Theory]
    [InlineData(0f, "CONTINUE  10")]
    [InlineData(0.5f, "CONTINUE  10")]
    [InlineData(3.1f, "CONTINUE  7")]
    [InlineData(9.1f, "CONTINUE  1")]
    public void The_continue_control_counts_down_the_seconds_left(float seconds, string label)
    {
        var (engine, level) = Open(1, 0);
        using var _ = engine;
        level.FinishStage();
        // The countdown begins when the control opens, so the wait runs up to that frame, with 60
        // frames as a limit against hanging.
        for (int i = 0; i < 60 && !level.NextLevel!.ActiveInHierarchy; i++) Step(engine, 1);
        Step(engine, 1);
        StepSeconds(engine, seconds);
        Assert.Equal("Level1", engine.Scenes.ActiveName);
        Assert.Equal(label, TextOf(level.NextLevel!, "Continue/Label"));
    }

    [Fact]
    public void The_countdown_leaves_the_level_when_it_reaches_nought()
    {
        var (engine, level) = Open(1, 0);
        using var _ = engine;
        level.FinishStage();
        // Half a second until the control opens, then its ten seconds with 0.2 s to spare.
        StepSeconds(engine, 0.5f + 10.2f);
        Assert.False(level.IsAlive); // the level was left (and the loading scene may already have opened its next stage)
        Assert.Equal(1, engine.Store.GetInt(StoredKeys.Stage));
        Assert.Equal(2, engine.Store.GetInt(StoredKeys.LoadLevel));
    }

    /// <summary>
    /// Each row names the last stage of its level. Levels 1 and 2 lead to index 3 and 4, the next
    /// level's scene; level 3 has no successor, so its button goes to the menu and the separate
    /// menu button is hidden.
    /// </summary>
    [Theory]
    [InlineData(1, 16, "LEVEL 1 COMPLETE", "Level 2 is open.", "NEXT LEVEL", true, 3)]
    [InlineData(2, 6, "LEVEL 2 COMPLETE", "Level 3 is open.", "NEXT LEVEL", true, 4)]
    [InlineData(3, 4, "CAMPAIGN COMPLETE", "Every level is driven.", "MAIN MENU", false, StoredKeys.MenuIndex)]
    public void The_last_stage_of_a_level_ends_in_a_level_complete_panel(int levelNo, int stage, string title, string line, string go, bool menuOffered, int loads)
    {
        var (engine, level) = Open(levelNo, stage);
        using var _ = engine;
        var ui = UiSystem.Of(engine);
        level.FinishStage();
        // One second is past the half-second wait for the control and far short of its ten-second
        // countdown.
        StepSeconds(engine, 1f);
        Assert.True(ui.ClickWidget(level.NextLevel!.Placement.Find("Continue")!.Object));
        Step(engine, 2);

        var complete = level.CompleteObj!;
        Assert.Equal("Level" + levelNo, engine.Scenes.ActiveName);
        Assert.True(complete.ActiveInHierarchy);
        Assert.False(level.NextLevel.ActiveSelf); // its countdown must not cut the panel short
        Assert.Equal(title, TextOf(complete, "Title"));
        Assert.Equal(line, TextOf(complete, "Line"));
        Assert.Equal(go + "  10", TextOf(complete, "Go/Label"));
        Assert.Equal(menuOffered, complete.Placement.Find("MainMenu")!.Object.ActiveSelf);

        Assert.True(ui.ClickWidget(complete.Placement.Find("Go")!.Object));
        Step(engine, 2);
        Assert.Equal(loads, engine.Store.GetInt(StoredKeys.LoadLevel));
        Assert.Equal(0, engine.Store.GetInt(StoredKeys.Stage));
        // The loading scene logs this text when the stored index is outside the build list.
        Assert.False(engine.Log.Contains("names no scene"), string.Join("\n", engine.Log.Recent));
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void The_level_complete_panel_goes_on_by_itself_after_its_countdown()
    {
        var (engine, level) = Open(3, 4);
        using var _ = engine;
        level.FinishStage();
        // The passed panel's own countdown ends here and opens the level-complete panel instead of
        // leaving. That panel then starts a fresh ten seconds.
        StepSeconds(engine, 0.5f + 10.2f);
        Assert.True(level.CompleteObj!.ActiveInHierarchy);
        Assert.Equal("Level3", engine.Scenes.ActiveName);
        StepSeconds(engine, 10.2f);
        Assert.Equal(StoredKeys.MenuIndex, engine.Store.GetInt(StoredKeys.LoadLevel));
        Assert.NotEqual("Level3", engine.Scenes.ActiveName);
    }

    /// <summary>
    /// The number shown is the stage index plus one over the level's stage count, so index 4 of
    /// level 1 reads 5 / 17.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Down to the valley", "STAGE 1 / 17")]
    [InlineData(1, 1, "The pond bend", "STAGE 2 / 17")]
    [InlineData(1, 4, "The peat bog", "STAGE 5 / 17")]
    [InlineData(1, 16, "To the truck stop", "STAGE 17 / 17")]
    [InlineData(2, 2, "Wind ridge", "STAGE 3 / 7")]
    public void The_stage_is_named_as_it_begins_and_when_it_is_passed(int levelNo, int stage, string name, string number)
    {
        var (engine, level) = Open(levelNo, stage);
        using var _ = engine;
        var title = engine.Find("StageTitle")!;
        Assert.True(title.Placement.Find("Name")!.Object.ActiveInHierarchy);
        Assert.Equal(name, TextOf(title, "Name"));
        Assert.Equal(number, TextOf(title, "Number"));
        // The title must be gone a little over four seconds after the start, so it does not hang
        // over the drive.
        StepSeconds(engine, 4.2f);
        Assert.False(title.Placement.Find("Name")!.Object.ActiveInHierarchy);
        Assert.False(title.Placement.Find("Number")!.Object.ActiveInHierarchy);

        level.FinishStage();
        Step(engine, 2);
        Assert.Equal(number + ": " + name, TextOf(level.PassedObj!, "Stage"));
    }
}
