/*
 * Runs shipped scenes through StageDrive and checks what each Escape press closes or opens. The
 * Escape helper queues a press and runs one frame, so the asserts after it see the result of a
 * single step back. Panels are checked through ActiveInHierarchy and pausing through
 * engine.Time.Scale, which is 0 while a pause panel is up and 1 once play resumes. The level tests
 * reach their controller through the Level helper; the main menu and the driving test ground are
 * loaded by scene name.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Flow;

/// <summary>Escape in the shipped scenes: pause and resume, backing out of the options and of an open list.</summary>
public class BackKeyTests
{
    /// <summary>
    /// Press and release are both set before the one frame runs, so the key is already up when
    /// components update. A handler has to notice the press itself, not a held key.
    /// </summary>
    private static void Escape(Engine engine)
    {
        engine.Input.SetKey(Key.Escape, true);
        engine.Input.SetKey(Key.Escape, false);
        engine.RunFrame(StageDrive.Frame);
    }

    private static GameEngine Level(Engine engine) => engine.Find("Canvas")!.GetComponent<GameEngine>()!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Escape_pauses_a_level_and_escape_again_resumes_it(int level)
    {
        using var engine = StageDrive.Load(level, 0);
        for (int i = 0; i < 30; i++) engine.RunFrame(StageDrive.Frame);
        var menu = Level(engine).Menu!;
        Assert.False(menu.ActiveInHierarchy);

        Escape(engine);
        Assert.True(menu.ActiveInHierarchy);
        // Frames still run at scale 0, which is how the second Escape below can be noticed while
        // the level is paused.
        Assert.Equal(0f, engine.Time.Scale);

        Escape(engine);
        Assert.False(menu.ActiveInHierarchy);
        Assert.Equal(1f, engine.Time.Scale);
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void Escape_closes_an_open_list_then_the_options_then_the_pause_menu()
    {
        using var engine = StageDrive.Load(1, 0);
        engine.RunFrame(StageDrive.Frame);
        var level = Level(engine);
        Escape(engine);
        // Options are opened over the pause menu, and the list over the options. That stacks three
        // layers, which the three presses below must remove from the top down.
        level.OptionsTogge();
        engine.RunFrame(StageDrive.Frame);
        var quality = level.Options!.GetComponent<Options>()!.quality!;
        quality.Show();
        engine.RunFrame(StageDrive.Frame);
        Assert.True(quality.IsExpanded);
        // Remembered so that the next press can be shown to close the list without changing the
        // selection.
        int chosen = quality.Value;

        Escape(engine);
        Assert.False(quality.IsExpanded);
        Assert.Equal(chosen, quality.Value);
        Assert.True(level.Options.ActiveInHierarchy);

        Escape(engine);
        Assert.False(level.Options.ActiveInHierarchy);
        Assert.True(level.Menu!.ActiveInHierarchy);
        // The options are gone but the pause menu is still up, so time must stay stopped until the
        // last press.
        Assert.Equal(0f, engine.Time.Scale);

        Escape(engine);
        Assert.False(level.Menu.ActiveInHierarchy);
        Assert.Equal(1f, engine.Time.Scale);
    }

    [Fact]
    public void Escape_leaves_the_menu_of_a_passed_stage_open()
    {
        using var engine = StageDrive.Load(1, 0);
        engine.RunFrame(StageDrive.Frame);
        var level = Level(engine);
        // Passing the stage opens the same Menu object that pausing does, now with PassedObj
        // inside it. Escape must not treat it as a pause to resume.
        level.FinishStage();
        engine.RunFrame(StageDrive.Frame);

        Escape(engine);
        Assert.True(level.Menu!.ActiveInHierarchy);
        Assert.True(level.PassedObj!.ActiveInHierarchy);
        Assert.Equal(0f, engine.Time.Scale);
    }

    [Fact]
    public void Escape_closes_an_open_list_in_the_main_menu_s_options_and_then_the_options()
    {
        using var engine = StageDrive.Install();
        Assert.True(engine.Scenes.LoadNow("Menu"), engine.Scenes.LastError);
        engine.RunFrame(StageDrive.Frame);
        var options = engine.Find("Canvas")!.GetComponent<MainMenu>()!.Options!;
        options.SetActive(true);
        engine.RunFrame(StageDrive.Frame);
        var sound = options.GetComponent<Options>()!.volume!;
        sound.Show();

        // No frame has run since Show, unlike in the level test, so the list must close even when
        // Escape comes in the very next frame.
        Escape(engine);
        Assert.False(sound.IsExpanded);
        Assert.True(options.ActiveInHierarchy);

        Escape(engine);
        Assert.False(options.ActiveInHierarchy);
    }

    [Fact]
    public void The_driving_test_ground_pauses_on_escape_and_its_card_leads_back_to_the_main_menu()
    {
        using var engine = StageDrive.Install();
        Assert.True(engine.Scenes.LoadNow("DrivingTest"), engine.Scenes.LastError);
        for (int i = 0; i < 10; i++) engine.RunFrame(StageDrive.Frame);
        var back = engine.FindComponent<BackKey>()!;
        var card = back.pausePanel!;

        Escape(engine);
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(0f, engine.Time.Scale);
        Escape(engine);
        Assert.False(card.ActiveInHierarchy);
        Assert.Equal(1f, engine.Time.Scale);

        // The two presses above left the card closed, so a third is needed to bring its button
        // back before it can be clicked.
        Escape(engine);
        Assert.True(UiSystem.Of(engine).ClickWidget(card.Placement.Find("Card/MainMenu")!.Object));
        StageDrive.WaitForScene(engine, "Menu");
        // The card was left while time stood at 0; without a reset the main menu would open
        // frozen.
        Assert.Equal(1f, engine.Time.Scale);
        Assert.Equal(0, engine.FaultCount);
    }
}
