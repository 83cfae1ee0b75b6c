/*
 * Opens the shipped menu with a nearly empty store and plays the part of the player at the mouse.
 * OpenMenu stores the progress, loads the scene and lets it settle; tests then set the pointer or
 * click widgets and step frames. A frame has to run between an input and its check, since the UI
 * reacts during the frame. Locked buttons, arrows and option lists are read from the live objects.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Flow;

/// <summary>How the shipped menu answers the mouse: hover, locked stages, the level arrows and the option lists.</summary>
public sealed class MenuFeelTests
{
    /// <summary>
    /// Progress 0 leaves the first stage of level 1 open and the rest locked, which the tests on
    /// locked stages rely on. The caller disposes the engine.
    /// </summary>
    private static Engine OpenMenu()
    {
        var engine = StageDrive.Install();
        engine.Store.SetInt(StoredKeys.Level(1), 0);
        Assert.True(engine.Scenes.LoadNow("Menu"), engine.Scenes.LastError);
        Step(engine, 2);
        return engine;
    }

    private static void Step(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(1f / 60f);
    }

    [Fact]
    public void A_button_lightens_under_the_resting_mouse_only()
    {
        using var engine = OpenMenu();
        var ui = UiSystem.Of(engine);
        var play = engine.Find("Play")!;
        var button = play.GetComponent<Button>()!;
        var image = play.GetComponent<Image>()!;
        // The position is kept so that the pointer can return to the same spot at the end, where
        // just the missing presence keeps the button from lighting up.
        var at = ui.ScreenCenterOf(play);

        engine.Input.SetPointer(at, present: true);
        Step(engine, 1);
        Assert.True(button.IsHovered);
        Assert.True(image.Lighten > 0f);
        Assert.False(engine.Find("Quit")!.GetComponent<Button>()!.IsHovered);

        engine.Input.SetPointerButton(0, true); // pressed: the pressed look, not the hover
        Step(engine, 1);
        Assert.Equal(0f, image.Lighten);
        // Releasing and moving away happen before the same frame, so the pointer is already off
        // the button when the release is handled.
        engine.Input.SetPointerButton(0, false);
        engine.Input.SetPointer(new System.Numerics.Vector2(5f, 5f), present: true);
        Step(engine, 1);
        Assert.False(button.IsHovered);
        Assert.Equal(0f, image.Lighten);

        engine.Input.SetPointer(at, present: false); // a pointer that left the window hovers nothing
        Step(engine, 1);
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void A_click_on_a_locked_stage_shakes_it_and_says_what_opens_it()
    {
        using var engine = OpenMenu();
        var ui = UiSystem.Of(engine);
        var menu = engine.Find("Canvas")!.GetComponent<MainMenu>()!;
        Assert.True(ui.ClickWidget(engine.Find("Play")!));
        Step(engine, 1);
        // Stage is counted from 0, so 2 is the third button. The note counts from 1 and names the
        // stage before it: finish 2 to open 3.
        var locked = menu.Stages[0].GetComponentsInChildren<LevelButton>().Single(b => b.Stage == 2);
        // The place is taken before the click, so the later check can show that the shake brings
        // the button back exactly and leaves no drift.
        var rest = RectPlacement.For(locked.Object).anchoredPosition;
        Assert.False(menu.lockedNote!.Object.ActiveInHierarchy);

        Assert.True(ui.ClickWidget(locked.Object));
        // Three frames are 0.05 s, well inside the shake. After 33 frames the shake must be over,
        // and after 183, about three seconds, the note is gone as well.
        Step(engine, 3);
        Assert.True(locked.IsShaking);
        Assert.NotEqual(rest, RectPlacement.For(locked.Object).anchoredPosition);
        Assert.True(menu.lockedNote.Object.ActiveInHierarchy);
        Assert.Equal("Finish stage 2 to open stage 3.", menu.lockedNote.text);
        Assert.Equal("Menu", engine.Scenes.ActiveName);

        Step(engine, 30);
        Assert.False(locked.IsShaking);
        Assert.Equal(rest, RectPlacement.For(locked.Object).anchoredPosition);
        Step(engine, 150);
        Assert.False(menu.lockedNote.Object.ActiveInHierarchy);

        // Level 2 is locked as a whole.
        Assert.True(ui.ClickWidget(menu.Stages[0].Placement.Find("Next")!.Object));
        Step(engine, 1);
        // Even the first stage of level 2 is closed, as no progress is stored for that level; the
        // note then names the level and not a stage.
        Assert.True(ui.ClickWidget(menu.Stages[1].GetComponentsInChildren<LevelButton>().Single(b => b.Stage == 0).Object));
        Step(engine, 1);
        Assert.Equal("Finish level 1 to open this level.", menu.lockedNote.text);
    }

    /// <summary>
    /// The shipped panels hide the arrow at either end, so the player cannot step past the first or
    /// last level there.
    /// </summary>
    [Fact]
    public void The_level_arrows_lead_only_to_levels_that_exist()
    {
        using var engine = OpenMenu();
        var menu = engine.Find("Canvas")!.GetComponent<MainMenu>()!;
        var first = menu.Stages[0].Placement;
        var last = menu.Stages[^1].Placement;
        Assert.True(first.Find("Next")!.Object.ActiveSelf);
        Assert.False(first.Find("Previous")!.Object.ActiveSelf);
        Assert.True(last.Find("Previous")!.Object.ActiveSelf);
        Assert.False(last.Find("Next")!.Object.ActiveSelf);
    }

    /// <summary>
    /// The two settings store opposite values for on: 0 for sound and 1 for vibration. The rows
    /// still read On first in both, so the row's position must be mapped to the stored index and
    /// cannot be stored itself.
    /// </summary>
    [Theory]
    [InlineData("Card/Sound/Control", 0)]
    [InlineData("Card/Vibration/Control", 1)]
    public void Both_on_off_lists_read_on_then_off_and_keep_what_each_stored_value_means(string path, int onIndex)
    {
        using var engine = OpenMenu();
        var ui = UiSystem.Of(engine);
        Assert.True(ui.ClickWidget(engine.Find("OptionsButton")!));
        Step(engine, 2);
        var options = engine.FindComponent<Options>()!;
        var list = options.Object.Placement.Find(path)!.Object.GetComponent<Dropdown>()!;
        // The rows exist only after the list has been opened, so List is read after this click and
        // a frame.
        Assert.True(ui.ClickWidget(list.Object));
        Step(engine, 1);
        var rows = list.List!.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Equal(["On", "Off"], rows);

        // The top row, "On", stores the index that means on for this list.
        var top = list.List.Placement.GetChild(0).Object;
        Assert.True(ui.ClickWidget(top));
        Step(engine, 1);
        Assert.Equal(onIndex, list.Value);
        Assert.Equal("On", list.captionText!.text);
    }
}
