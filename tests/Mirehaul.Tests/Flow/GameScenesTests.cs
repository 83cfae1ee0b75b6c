/*
 * Loads the game's real scenes and prefabs into a fresh engine and plays them as a user would,
 * mostly by clicking widgets through UiSystem and stepping frames. Install registers the content,
 * and Opened adds stored values and loads a scene. The tests cover the start-up check, opening a
 * stage from the menu, and a level's pause, pass and leave path. AssertEveryControlTakesItsClicks
 * is shared by the tests that look for layers lying over a control. A click's effects are checked
 * after at least one more frame.
 */
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Services;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Flow;

/// <summary>The game's own start-up, menu and loading scenes and the level canvas prefab, read from content/.</summary>
public sealed class GameScenesTests
{
    /// <summary>
    /// Content, assets and sounds are installed before any scene is loaded, since scenes read from
    /// content refer to them. The caller owns the engine and must dispose it.
    /// </summary>
    private static Engine Install()
    {
        var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        GameSounds.Install(engine);
        return engine;
    }

    /// <summary>A scene loaded with the given stored ints and run for two frames.</summary>
    private static Engine Opened(string scene, params (string Key, int Value)[] stored)
    {
        var engine = Install();
        // Values are stored before the load, so components that read them while starting see them.
        foreach (var (key, value) in stored) engine.Store.SetInt(key, value);
        Assert.True(engine.Scenes.LoadNow(scene), engine.Scenes.LastError);
        Step(engine, 2);
        return engine;
    }

    private static void Step(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(1f / 60f);
    }

    [Fact]
    public async Task The_start_up_scene_passes_its_check_and_opens_the_menu()
    {
        using var engine = Install();
        Assert.True(engine.Scenes.LoadNow("Startup"), engine.Scenes.LastError);
        // 125 frames are a little over two seconds at 60 frames a second, by which time the title
        // must have given way to the menu.
        Step(engine, 125);
        Assert.Equal("Menu", engine.Scenes.ActiveName); // whether or not the check has finished
        // The check runs on a worker thread; its answer is taken up on the main thread, also after the menu opened.
        if (engine.Find("Startup")?.GetComponent<DownloadObbExample>() is { } startup) await startup.ServicesCheck!;
        // This frame gives the main thread a chance to take up the finished check, after which the
        // Startup object must be gone.
        Step(engine, 1);
        Assert.Null(engine.Find("Startup"));
        var content = ContentFiles.Of(engine)!;
        // Works out from the files on disk whether every scene of the build list and of the named
        // scenes exists. The expected result follows from it: services are present if all exist,
        // otherwise they are null and the log holds the error.
        bool whole = engine.Scenes.BuildList.Concat(content.NamedScenes)
            .All(n => File.Exists(Path.Combine(content.Root, "data", "scenes", n + ".scene.json")));
        Assert.Equal(whole, AppServices.Of(engine) != null); // scenes of the build still being made count as missing
        Assert.Equal(!whole, engine.Log.Contains("Could not resolve all app services dependencies: UnavailableMissing"));
        Assert.NotNull(AdvenoSample.For(engine));
        // Opening the menu after start-up must not leave a second instance beside the first.
        Assert.Single(engine.FindComponents<AdvenoSample>());
    }

    [Fact]
    public void The_start_up_title_draws_alone_and_the_valley_comes_behind_it_a_frame_later()
    {
        using var engine = Install();
        Assert.True(engine.Scenes.LoadNow("Startup"), engine.Scenes.LastError);
        Step(engine, 1);
        Assert.True(engine.Find("Title")!.ActiveInHierarchy);
        Assert.Null(engine.Find("Valley")); // the first frame is cheap: no ground, no meshes to send
        // No renderer may exist yet, so the title can be drawn before any ground or mesh has to be
        // prepared.
        Assert.Empty(RenderWorld.Of(engine).Renderers);
        Step(engine, 1);
        Assert.NotNull(engine.Find("Valley")!.GetComponent<Mirehaul.Content.Levels.LevelBuilder>()!.Ground);
        Assert.NotNull(engine.Find("Main Camera")!.GetComponent<Camera>());
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void The_menu_opens_a_stage_through_its_buttons_and_options()
    {
        using var engine = Install();
        // Sets a stored value for each of the three levels. Level3 holds 2, the index of the stage
        // button pressed at the end of the test.
        engine.Store.SetInt("Level1", 0);
        engine.Store.SetInt("Level2", 6);
        engine.Store.SetInt("Level3", 2);
        Assert.True(engine.Scenes.LoadNow("Menu"), engine.Scenes.LastError);
        Step(engine, 2);
        var ui = UiSystem.Of(engine);
        var menu = engine.Find("Canvas")!.GetComponent<MainMenu>()!;
        Assert.False(engine.Find("Continue") != null);
        Assert.True(ui.ClickWidget(engine.Find("Play")!));
        Step(engine, 1);
        Assert.True(menu.StageMain!.ActiveSelf);
        // Each level's panel in turn, by its arrow.
        for (int shown = 1; shown < menu.Stages.Length; shown++)
        {
            Assert.True(ui.ClickWidget(menu.Stages[shown - 1].Placement.Find("Next")!.Object));
            Step(engine, 1);
            Assert.Equal(shown, menu.currentStage);
        }
        // One button per stage of each level's description.
        for (int level = 1; level <= menu.Stages.Length; level++)
            Assert.Equal(Enumerable.Range(0, Mirehaul.Content.Levels.LevelDescription.StageCount(engine, "Level" + level)!.Value),
                menu.Stages[level - 1].GetComponentsInChildren<LevelButton>(true).Select(b => b.Stage));
        // Index 2 is the panel of level 3: buttons count levels from 1 but stages from 0.
        var buttons = menu.Stages[2].GetComponentsInChildren<LevelButton>();
        Assert.All(buttons, b => Assert.Equal(3, b.Level));
        Assert.True(ui.ClickWidget(buttons[2].Object));
        Step(engine, 1);
        // Level 3 is stored as 4, one more than its number, while the stage is stored as its
        // zero-based index. The Loading scene is opened first, not the level itself.
        Assert.Equal(4, engine.Store.GetInt(StoredKeys.LoadLevel));
        Assert.Equal(2, engine.Store.GetInt(StoredKeys.Stage));
        Assert.Equal("Loading", engine.Scenes.ActiveName);
    }

    /// <summary>Every control shown under <paramref name="root"/> is what the pointer hits at its own centre.</summary>
    private static void AssertEveryControlTakesItsClicks(Engine engine, SceneObject root)
    {
        var ui = UiSystem.Of(engine);
        // Hidden or disabled controls are left out, since they are not meant to take a press.
        var controls = root.GetComponentsInChildren<Selectable>().Where(c => c.Object.ActiveInHierarchy && c.IsActiveAndEnabled).ToList();
        // Without this the loop would pass on an empty list and prove nothing.
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            // The pointer may land on a part inside the control, such as its caption, so a hit
            // anywhere beneath the control counts. A hit on another object means that something
            // covers it.
            var hit = ui.HitTest(ui.ScreenCenterOf(control.Object));
            Assert.True(hit != null && hit.Placement.IsChildOf(control.Object.Placement),
                $"a press on '{control.Object.Path}' lands on '{hit?.Path ?? "nothing"}'");
        }
    }

    [Fact]
    public void The_menu_shows_the_stored_money()
    {
        using var engine = Opened("Menu", (StoredKeys.Money, 12345));
        // The amount is written with a comma between thousands and two spaces after the word.
        Assert.Equal("MONEY  12,345", engine.Find("Money")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_pause_menu_lists_every_control_of_the_help_table_with_its_keys()
    {
        using var engine = Opened("Level1", (StoredKeys.Stage, 0));
        Assert.True(UiSystem.Of(engine).ClickWidget(engine.Find("PauseButton")!));
        Step(engine, 2);
        var sheet = engine.FindComponent<Game.Controls.ControlsSheet>()!;
        Assert.True(sheet.Object.ActiveInHierarchy);
        var help = engine.Assets.Load<Game.Controls.ControlsHelp>(Game.Controls.ControlsSheet.HelpPath)!;
        Assert.NotEmpty(help.lines);
        Assert.True(sheet.panel!.ActiveInHierarchy);
        // The help table holds text keys, so each is looked up in the game's strings before it is
        // searched for on the sheet.
        foreach (var line in help.lines) Assert.Contains(Game.Story.Strings.Of(engine).Text(line.action), sheet.body!.text);
        // The default bindings, as the card writes them from the bindings in force.
        foreach (var keys in new[] { "W / Up   |   Right trigger", "A / Left, D / Right   |   Left stick", "1 / 2 / 3 / 4, P / R / N / G   |   D-pad up / D-pad down", "Y, H   |   Left trigger while hooked" })
            Assert.Contains(keys, sheet.body!.text);

        // The failed panel takes the menu's place; the controls step aside for it.
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        // The pause menu is closed first, so that the stage fails from running play as it would in
        // the game.
        level.MenuToggle();
        level.LevelFailed();
        // The failed panel does not have to appear at once; 180 frames leave it three seconds.
        Step(engine, 180);
        Assert.True(level.FailedObj!.ActiveInHierarchy);
        Assert.False(sheet.panel.ActiveInHierarchy);
    }

    [Fact]
    public void On_the_menu_no_layer_covers_a_control()
    {
        using var engine = Opened("Menu");
        // Starting from the active root canvases also takes in nested ones, which are searched as
        // children of their root.
        foreach (var canvas in engine.FindComponents<Canvas>().Where(c => c.IsRoot && c.Object.ActiveInHierarchy))
            AssertEveryControlTakesItsClicks(engine, canvas.Object);
    }

    [Fact]
    public void On_the_options_controls_page_no_layer_covers_a_binding_or_its_buttons()
    {
        using var engine = Opened("Menu");
        Assert.True(UiSystem.Of(engine).ClickWidget(engine.Find("OptionsButton")!));
        Step(engine, 2);
        Assert.True(UiSystem.Of(engine).ClickWidget(engine.Find("ControlsButton")!));
        Step(engine, 1);
        var page = engine.FindComponent<Game.Controls.BindingsPage>()!;
        AssertEveryControlTakesItsClicks(engine, page.Object);
        // Every binding of the truck's keys and gamepad has its button on the page.
        Assert.Equal(Game.Controls.KeyBindings.Slots.Count, page.Object.GetComponentsInChildren<Button>().Count(b => b.Object.Name is "Key0" or "Key1" or "Pad"));
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void In_a_level_no_layer_covers_the_controls_of_the_hud_or_of_the_pause_menu(string scene)
    {
        using var engine = Opened(scene, (StoredKeys.Stage, 0));
        var canvas = engine.Find("Canvas")!;
        // Checked while the pause menu is closed, so its controls are inactive and the HUD is
        // tested by itself.
        AssertEveryControlTakesItsClicks(engine, canvas);

        var level = canvas.GetComponent<GameEngine>()!;
        Assert.True(UiSystem.Of(engine).ClickWidget(engine.Find("PauseButton")!));
        Step(engine, 1);
        Assert.True(level.Menu!.ActiveInHierarchy);
        // With the menu open the search is limited to its own controls, because the menu may now
        // lie over the HUD.
        AssertEveryControlTakesItsClicks(engine, level.Menu);
    }

    [Fact]
    public void The_level_canvas_prefab_pauses_passes_and_leaves_through_its_controls()
    {
        using var engine = Install();
        var content = ContentFiles.Of(engine)!;
        // The stage must be stored before the canvas is created, since its controller reads which
        // stage to play.
        engine.Store.SetInt(StoredKeys.Stage, 0);
        engine.BeginBatch();
        // The canvas carries the truck's HUD, which drives the player's truck.
        content.Prefabs.Instantiate("Truck");
        var canvas = content.Prefabs.Instantiate("LevelCanvas");
        engine.EndBatch();
        Step(engine, 2);
        var level = canvas.GetComponent<GameEngine>()!;
        var ui = UiSystem.Of(engine);
        Assert.True(ui.ClickWidget(engine.Find("PauseButton")!));
        Step(engine, 1);
        Assert.True(level.Menu!.ActiveSelf);
        // No checkpoint has been stored in this fresh engine, so there is nothing to offer a
        // reload for.
        Assert.False(level.reloadObj!.ActiveSelf);
        Assert.True(ui.ClickWidget(engine.Find("OptionsButton")!));
        Step(engine, 2);
        Assert.True(level.Options!.ActiveSelf);
        // The path is followed from the options panel, so this is its own Close button and not one
        // of the same name elsewhere.
        Assert.True(ui.ClickWidget(level.Options.Placement.Find("Card/Close")!.Object));
        Step(engine, 1);
        Assert.False(level.Options.ActiveSelf);
        Assert.True(ui.ClickWidget(level.ResumeLevel!));
        Step(engine, 1);
        Assert.False(level.Menu.ActiveSelf);

        level.FinishStage();
        // One second of frames lets the passed panel finish its count before the texts are read.
        // The store began without money, so 250 is the reward of this stage alone.
        Step(engine, 60);
        Assert.Equal(250, engine.Store.GetInt(StoredKeys.Money));
        Assert.Equal("+ 250 REWARD", level.pricet!.text);
        // No advert controller in this scene: the double reward says so and pays nothing.
        var doubler = level.PassedObj!.Placement.Find("Double")!.Object;
        // The click's result is not asserted here; what matters is the caption it leaves and the
        // money staying at 250.
        ui.ClickWidget(doubler);
        Step(engine, 1);
        Assert.Equal("NOT AVAILABLE", doubler.GetComponentInChildren<Text>()!.text);
        Assert.Equal(250, engine.Store.GetInt(StoredKeys.Money));
        Assert.True(level.NextLevel!.ActiveSelf);
        Assert.True(ui.ClickWidget(level.NextLevel.Placement.Find("Continue")!.Object));
        Step(engine, 1);
        // The prefab's one stage is the level's last: the level-complete panel comes first.
        Assert.True(level.CompleteObj!.ActiveSelf);
        // Leaving takes two presses, Continue on the passed panel and then Go on the complete
        // panel, and the scene changes after the second.
        Assert.True(ui.ClickWidget(level.CompleteObj.Placement.Find("Go")!.Object));
        Step(engine, 1);
        Assert.Equal("Loading", engine.Scenes.ActiveName);
        // A fault inside a component does not stop the frame loop, so the count is checked at the
        // end, with the recent log as the failure message.
        Assert.True(engine.FaultCount == 0, string.Join("\n", engine.Log.Recent));
    }
}
