/*
 * Loads the shipped Demo and Startup scenes into a real engine and checks what stands in them once
 * two frames have run. Three of the tests get their engine from Loaded, which installs the game's
 * content and drives the load; the last uses a bare engine with no scene. Each test owns and
 * disposes its engine, so no state passes between them.
 */
using Mirehaul.Content;
using Mirehaul.Content.Levels;
using Mirehaul.Content.Scenes;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Scenes;

/// <summary>The shipped demonstration scene and the start-up backdrop: the valley built from its level description.</summary>
public sealed class DemoSceneTests
{
    /// <summary>
    /// The content types and asset loaders go in before LoadNow, because reading the scene needs
    /// both. A failed load stops the test here with the engine's own error text. The caller
    /// disposes the engine.
    /// </summary>
    private static Engine Loaded(string scene)
    {
        var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        ContentAssets.Register(engine);
        Assert.True(engine.Scenes.LoadNow(scene), engine.Scenes.LastError);
        // The start-up scene builds its valley in its second frame, behind the title.
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        return engine;
    }

    [Theory]
    [InlineData("Demo", "Demo Valley")]
    [InlineData("Startup", "Valley")]
    public void The_valley_is_built_from_the_demo_level_description(string scene, string valley)
    {
        using var engine = Loaded(scene);
        Assert.DoesNotContain(engine.Log.Recent, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        var builder = engine.Find(valley)!.GetComponent<LevelBuilder>()!;
        var description = engine.Assets.Load<LevelDescription>("levels/Demo")!;
        // This holds only if Load hands back the very object the builder was given, so the
        // description is shared and not read twice.
        Assert.Same(description, builder.level);
        Assert.NotNull(builder.Ground);
        Assert.Empty(description.stages);
        Assert.Single(engine.FindAllWithTag("Water"));
        Assert.Single(engine.FindAllWithTag("Wheel"));
        var forest = builder.Placement.Find("Forest")!;
        // Direct children of Forest with other names are left out, so the sum depends on these two
        // kinds alone.
        int trees = Enumerable.Range(0, forest.ChildCount).Count(i => forest.GetChild(i).Object.Name is "Conifer" or "Birch");
        Assert.Equal(description.forest.conifers + description.forest.birches, trees);
        // Those beside the roads are the hookable ones.
        Assert.InRange(engine.FindAllWithTag("Tree").Length, 1, trees - 1);
        Assert.NotNull(engine.Find("Main Camera")!.GetComponent<Camera>());
    }

    [Theory]
    [InlineData("Red Crate", 0.6f)]
    [InlineData("Fuel Drum", -0.05f)]
    [InlineData("Tyre", 0.55f)]
    [InlineData("Glass Panel", 1.1f)]
    [InlineData("Snowy Boulder", 0.3f)]
    [InlineData("Smoke", 1.2f)]
    [InlineData("Cable", 1.2f)]
    public void Each_shape_of_the_drawing_check_stands_on_the_ground_below_it(string name, float lift)
    {
        using var engine = Loaded("Demo");
        var ground = engine.Find("Demo Valley")!.GetComponent<LevelBuilder>()!.Ground!;
        var p = engine.Find(name)!.Placement.Position;
        // A lift of -0.05 expects the drum's position just under the ground height; the 3 compares
        // to three decimals.
        Assert.Equal(ground.Height(p.X, p.Z) + lift, p.Y, 3);
        // The valley is not flat where the check stands, so a shape left at its authored height would show.
        Assert.NotEqual(0f, ground.Height(p.X, p.Z), 2);
    }

    [Fact]
    public void The_widget_panel_works_over_the_valley()
    {
        using var engine = Loaded("Demo");
        var panel = engine.Find("Canvas")!.GetComponent<DemoPanel>()!;
        engine.Find("Slider")!.GetComponent<Slider>()!.Value = 0.25f;
        // No frame runs in between, so the bar has to follow the slider as soon as its value is
        // set.
        Assert.Equal(0.25f, panel.bar!.fillAmount);
        engine.Find("Button")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal("Button pressed 1 time", panel.status!.text);
    }

    [Fact]
    public void Something_placed_on_the_ground_without_a_level_stays_where_it_was_and_says_so()
    {
        using var engine = new Engine();
        var o = engine.CreateObject("Lonely");
        o.Placement.Position = new System.Numerics.Vector3(1f, 2f, 3f);
        o.AddComponent<OnLevelGround>();
        // One frame gives OnLevelGround its chance to look for a ground and to log that there is
        // none.
        engine.RunFrame(1f / 60f);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), o.Placement.Position);
        Assert.Contains(engine.Log.Recent, l => l.Contains("Lonely: no level ground", StringComparison.Ordinal));
    }
}
