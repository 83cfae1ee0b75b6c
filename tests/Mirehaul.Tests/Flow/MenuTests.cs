/*
 * Checks the main menu's start, its stage buttons and the loading scene in a FlowWorld. BuildMenu
 * makes a small menu tree, StartMenu lets a test change the store or the device before the scene
 * loads, and the tests then compare objects and stored values. A missing Level1 key marks a first
 * run, which writes defaults; otherwise the stored settings are applied. Starting a level stores
 * an index and goes through the loading scene, whose handling of bad indices, bar and tips is
 * covered last. That final test uses the shipped scene instead of a built one.
 */
using Mirehaul.Content;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Devices;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Flow;

public sealed class MenuTests
{
    /// <summary>A menu "Canvas" with two level panels of stage buttons (4 and 3 stages) and a continue control.</summary>
    private sealed class MenuRig
    {
        public MainMenu Menu = null!;
        public SceneObject Continue = null!;
        public Dictionary<(int level, int stage), SceneObject> Buttons = new();
    }

    /// <summary>
    /// The tree's names carry data: the row is named after its level and each button after its
    /// stage, counted from 0. Renaming or nesting them otherwise changes what a LevelButton stands
    /// for.
    /// </summary>
    private static MenuRig BuildMenu(Engine e, string? oddButtonName = null)
    {
        var rig = new MenuRig();
        var canvas = e.CreateObject("Canvas");
        rig.Menu = canvas.AddComponent<MainMenu>();
        rig.Continue = e.CreateObject("Continue", canvas.Placement);
        rig.Menu.devamBut = rig.Continue;
        var main = e.CreateObject("StageMain", canvas.Placement);
        e.CreateObject("Levels", main.Placement);
        // One child starts shown and the other hidden, because ChangeStage swaps the two states.
        e.CreateObject("Stages", main.Placement).SetActive(false);
        rig.Menu.StageMain = main;
        var panels = new List<SceneObject>();
        foreach (var (level, stages) in new[] { (1, 4), (2, 3) })
        {
            var panel = e.CreateObject("Panel" + level, main.Placement);
            var row = e.CreateObject(level.ToString(), panel.Placement);
            for (int s = 0; s < stages; s++)
            {
                // The odd name replaces just stage 1 of level 1; its dictionary key stays (1, 1),
                // so the test can still find it.
                var button = e.CreateObject(s == 1 && level == 1 && oddButtonName != null ? oddButtonName : s.ToString(), row.Placement);
                button.AddComponent<Image>();
                button.AddComponent<LevelButton>();
                // The lock has to be the first child, as Unlocked reads child 0.
                e.CreateObject("Lock", button.Placement);
                rig.Buttons[(level, s)] = button;
            }
            panels.Add(panel);
        }
        rig.Menu.Stages = panels.ToArray();
        return rig;
    }

    private static (FlowWorld, MenuRig) StartMenu(bool developer = false, Action<FlowWorld>? before = null, string? oddButtonName = null)
    {
        var world = new FlowWorld(developer);
        var rig = new MenuRig();
        world.Scene("Menu", e => rig = BuildMenu(e, oddButtonName));
        // Runs after the engine exists and before the menu starts, which is the moment at which
        // stored keys and device figures still influence that start.
        before?.Invoke(world);
        world.Load("Menu");
        return (world, rig);
    }

    /// <summary>
    /// An open stage shows three signs at once: a Button to click, a hidden lock and a white image.
    /// A button that is only half unlocked counts as locked.
    /// </summary>
    private static bool Unlocked(SceneObject button) =>
        button.GetComponent<Button>() != null && !button.Placement.GetChild(0).Object.ActiveSelf && button.GetComponent<Image>()!.color == Color.White;

    /// <summary>
    /// The memory figures are set so that the detected quality is the same on whatever machine runs
    /// the test; 2048 and 1024 give level 1.
    /// </summary>
    [Fact]
    public void A_first_run_writes_the_defaults_and_unlocks_only_the_first_stage()
    {
        var (world, rig) = StartMenu(before: w =>
        {
            var d = Device.Of(w.Engine);
            d.SystemMemoryMB = 2048;
            d.GraphicsMemoryMB = 1024;
        });
        using var _ = world;
        var s = world.Store;
        Assert.Equal(0, s.GetInt("Level1"));
        Assert.Equal(1, s.GetInt("Vbr"));
        Assert.Equal(0, s.GetInt("Vlm"));
        Assert.Equal(0, s.GetInt("Steer"));
        Assert.Equal(0.5f, s.GetFloat("Sens"));
        Assert.Equal(1, s.GetInt("Qlty"));
        Assert.Equal(1, QualitySettings.Of(world.Engine).Level);
        // Level1, Vbr, Vlm, Steer, Sens and Qlty make six; a seventh key would mean that the start
        // stores something more.
        Assert.Equal(6, s.Count);
        Assert.False(rig.Continue.ActiveSelf);
        Assert.True(Unlocked(rig.Buttons[(1, 0)]));
        Assert.All(rig.Buttons.Where(b => b.Key != (1, 0)), b =>
        {
            Assert.False(Unlocked(b.Value));
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), b.Value.GetComponent<Image>()!.color);
        });
    }

    /// <summary>
    /// Without a Level1 key this is still a first run. The stored quality 3 is neither overwritten
    /// nor applied, so the engine keeps level 0, and the audio stays paused although the default
    /// written for Vlm is 0.
    /// </summary>
    [Fact]
    public void A_first_run_keeps_a_stored_quality_and_leaves_the_sound_alone()
    {
        var (world, _) = StartMenu(before: w =>
        {
            w.Store.SetInt("Qlty", 3);
            QualitySettings.Of(w.Engine).Level = 0;
            AudioSystem.Of(w.Engine).Paused = true;
        });
        using var _w = world;
        Assert.Equal(3, world.Store.GetInt("Qlty"));
        Assert.Equal(0, QualitySettings.Of(world.Engine).Level);
        Assert.True(AudioSystem.Of(world.Engine).Paused);
    }

    /// <summary>
    /// The stored Level1 makes this a later start. The time scale begins at 0, as a paused level
    /// leaves it, and the menu must set it back to 1. A stored last level is what brings up the
    /// continue control.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_later_start_applies_the_stored_quality_and_sound(int vlm, int quality)
    {
        var (world, rig) = StartMenu(before: w =>
        {
            w.Store.SetInt("Level1", 0);
            w.Store.SetInt("Qlty", quality);
            w.Store.SetInt("Vlm", vlm);
            w.Store.SetInt(StoredKeys.PlayedLastlevel, 3);
            w.Engine.Time.Scale = 0f;
        });
        using var _ = world;
        Assert.Equal(quality, QualitySettings.Of(world.Engine).Level);
        Assert.Equal(vlm == 1, AudioSystem.Of(world.Engine).Paused);
        Assert.Equal(1f, world.Engine.Time.Scale);
        Assert.True(rig.Continue.ActiveSelf);
    }

    /// <summary>
    /// The rows probe the edges. With 4000 of system memory, graphics memory of 1000 gives 2 and
    /// 1001 gives 3; with 3000, the same step goes from 1 to 2. At 1000 and 500 the processors
    /// decide: two give 0, three give 1.
    /// </summary>
    [Theory]
    [InlineData(2048, 1024, 4, 1)]
    [InlineData(1000, 500, 4, 1)]
    [InlineData(1000, 500, 2, 0)]
    [InlineData(1000, 500, 3, 1)]
    [InlineData(600, 400, 8, 0)]
    [InlineData(4000, 1000, 1, 2)]
    [InlineData(4000, 1001, 1, 3)]
    [InlineData(3000, 1000, 1, 1)]
    [InlineData(3000, 1001, 1, 2)]
    [InlineData(32768, 8192, 16, 3)]
    public void The_first_run_quality_follows_memory_and_processors(int system, int graphics, int processors, int expected) =>
        Assert.Equal(expected, QualityDetection.Choose(system, graphics, processors));

    /// <summary>
    /// Progress is the highest open stage index, so 2 opens stages 0, 1 and 2, and 0 opens the
    /// first alone.
    /// </summary>
    [Fact]
    public void Stages_unlock_by_the_stored_progress_of_their_level()
    {
        var (world, rig) = StartMenu(before: w =>
        {
            w.Store.SetInt("Level1", 2);
            w.Store.SetInt("Level2", 0);
        });
        using var _ = world;
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(s => Unlocked(rig.Buttons[(1, s)])));
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(s => Unlocked(rig.Buttons[(2, s)])));
        var button = rig.Buttons[(1, 2)].GetComponent<LevelButton>()!;
        Assert.Equal((1, 2), (button.Level, button.Stage));
    }

    [Fact]
    public void Clicking_an_unlocked_stage_stores_it_and_loads_the_level_through_loading()
    {
        var (world, rig) = StartMenu(before: w => w.Store.SetInt("Level2", 1));
        using var _ = world;
        // Level 2 is stored as index 3, one above its number, since the menu takes index 1.
        rig.Buttons[(2, 1)].GetComponent<Button>()!.onClick.Invoke();
        world.Step();
        Assert.Equal(3, world.Store.GetInt(StoredKeys.LoadLevel));
        Assert.Equal(1, world.Store.GetInt(StoredKeys.Stage));
        Assert.Equal("Loading", world.Engine.Scenes.ActiveName);
        world.StepUntilScene("Level2");
    }

    [Fact]
    public void Continue_loads_the_last_played_level_at_the_stored_stage()
    {
        // The last played level is kept as a build index, not a level number: 2 leads to Level1.
        // The stage is not touched on the way.
        var (world, rig) = StartMenu(before: w =>
        {
            w.Store.SetInt(StoredKeys.PlayedLastlevel, 2);
            w.Store.SetInt(StoredKeys.Stage, 3);
        });
        using var _ = world;
        rig.Menu.ResumeGame();
        world.StepUntilScene("Level1");
        Assert.Equal(3, world.Store.GetInt(StoredKeys.Stage));
    }

    /// <summary>
    /// With two panels, 1 + 1 passes the end and returns to 0, and 0 - 1 falls below the start and
    /// goes to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(0, -1, 1)]
    [InlineData(1, -1, 0)]
    public void Level_panels_wrap_around_both_ways(int from, int step, int to)
    {
        var (world, rig) = StartMenu();
        using var _ = world;
        rig.Menu.currentStage = from;
        rig.Menu.NexStage(step);
        Assert.Equal(to, rig.Menu.currentStage);
        Assert.Equal([to == 0, to == 1], rig.Menu.Stages.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void The_stage_root_shows_its_two_children_in_turn()
    {
        var (world, rig) = StartMenu();
        using var _ = world;
        var main = rig.Menu.StageMain!.Placement;
        rig.Menu.ChangeStage();
        Assert.Equal((false, true), (main.GetChild(0).Object.ActiveSelf, main.GetChild(1).Object.ActiveSelf));
        rig.Menu.ChangeStage();
        Assert.Equal((true, false), (main.GetChild(0).Object.ActiveSelf, main.GetChild(1).Object.ActiveSelf));
    }

    /// <summary>
    /// Level1 is not stored beforehand; the first run writes it. After the wipe both it and the
    /// money must be gone, and for an ordinary player both must remain.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_wipe_key_works_only_for_developers(bool developer, bool kept)
    {
        var (world, _) = StartMenu(developer, before: w => w.Store.SetInt("Money", 900));
        using var w = world;
        world.Engine.Input.SetKey(Key.X, true);
        world.Step();
        Assert.Equal(kept, world.Store.HasKey("Money"));
        Assert.Equal(kept, world.Store.HasKey("Level1"));
    }

    /// <summary>
    /// Stored progress 3 would open all four stages, so the name alone keeps this button shut. A
    /// name such as -1 parses as a number and is still refused, since stages start at 0.
    /// </summary>
    [Theory]
    [InlineData("Stage 2")]
    [InlineData("-1")]
    [InlineData("")]
    public void A_stage_button_with_a_name_that_is_no_number_stays_locked_and_says_which_object(string name)
    {
        var (world, rig) = StartMenu(before: w => w.Store.SetInt("Level1", 3), oddButtonName: name);
        using var _ = world;
        var odd = rig.Buttons[(1, 1)];
        Assert.False(Unlocked(odd));
        Assert.Contains(world.Engine.Log.Recent, l => l.StartsWith("error: data/scenes/Menu.scene.json, object '" + odd.Path + "'", StringComparison.Ordinal));
        // One bad button must not stop its neighbours from being set up.
        Assert.True(Unlocked(rig.Buttons[(1, 2)]));
        Assert.Equal(3, world.Store.GetInt("Level1"));
        Assert.Equal(0, world.Engine.FaultCount);
        Assert.Equal("Menu", world.Engine.Scenes.ActiveName);
    }

    /// <summary>
    /// Indices beyond the build list and below zero are both logged and replaced by the menu,
    /// without an exception reaching the engine.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-2)]
    [InlineData(0x7fffffff)]
    public void Loading_a_stored_index_that_names_no_scene_lands_in_the_menu(int stored)
    {
        var world = new FlowWorld();
        using var _ = world;
        world.Store.SetInt(StoredKeys.LoadLevel, stored);
        world.Load("Loading");
        world.StepUntilScene("Menu");
        Assert.Contains(world.Engine.Log.Recent, l => l.Contains($"LoadLevel {stored} names no scene"));
        Assert.Equal(0, world.Engine.FaultCount);
    }

    [Fact]
    public void The_loading_bar_is_full_in_the_last_frame_before_the_switch()
    {
        var world = new FlowWorld();
        using var _ = world;
        Image? bar = null;
        world.Scene("Loading", e =>
        {
            var o = e.CreateObject("Bar");
            bar = o.AddComponent<Image>();
            // Starts at a value other than 0, so the first check shows that the loading scene
            // itself empties the bar.
            bar.fillAmount = 0.3f;
            o.AddComponent<Loading>().LoadBar = bar;
        });
        world.Store.SetInt(StoredKeys.LoadLevel, 2);
        world.Engine.Scenes.LoadNow("Loading");
        world.Step();
        Assert.Equal(0f, bar!.fillAmount);
        Assert.Equal("Loading", world.Engine.Scenes.ActiveName);
        world.Step(); // drawn full, then the switch at the end of this frame
        Assert.Equal(1f, bar.fillAmount);
        Assert.Equal("Level1", world.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void Each_load_shows_another_tip_of_the_shipped_loading_scene()
    {
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        // A valid target keeps the loading scene from logging a bad index while it is opened again
        // and again.
        engine.Store.SetInt(StoredKeys.LoadLevel, StoredKeys.MenuIndex);
        var shown = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            Assert.True(engine.Scenes.LoadNow("Loading"), engine.Scenes.LastError);
            // One frame is enough to set the tip and too few for the switch, which comes in the
            // second frame, so the loader can still be found.
            engine.RunFrame(1f / 60f);
            var loading = engine.Find("Loader")!.GetComponent<Loading>()!;
            Assert.Contains(loading.Tip!.text, loading.tips.Select(Game.Story.Strings.Of(engine).Text));
            shown.Add(loading.Tip.text);
        }
        // Neighbouring tips must differ, and the check below wants four different ones in twelve
        // loads, so swapping between two tips would not do.
        for (int i = 1; i < shown.Count; i++) Assert.NotEqual(shown[i - 1], shown[i]);
        Assert.True(shown.Distinct().Count() >= 4, string.Join(" | ", shown));
        Assert.Equal(0, engine.FaultCount);
    }
}
