/*
 * Covers the way from launch to the menu and what waits there: how long the title stays, the check
 * of the content folder, the rating panel and the advert controller. The timing tests run frames
 * of known length and watch which scene is active. The check is tried directly on folders with one
 * kind of damage each, and once through a real engine, where its answer arrives from a worker
 * task. The menu tests load the same scene twice to see what is remembered or kept alive between
 * loads.
 */
using Mirehaul.Content;
using Mirehaul.Game.Services;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Devices;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Tests.Storage;

namespace Mirehaul.Tests.Flow;

public sealed class StartupTests
{
    [Fact]
    public void The_menu_opens_two_real_seconds_after_launch_without_waiting_for_the_check()
    {
        var world = new FlowWorld();
        using var _ = world;
        world.Scene("Startup", e => e.CreateObject("Startup").AddComponent<DownloadObbExample>());
        world.Load("Startup");
        // With the scale at zero game time stands still, so only real time can open the menu.
        // After 1.9 s the title is still up; 0.2 s more makes 2.1 s, just past the limit.
        world.Engine.Time.Scale = 0f;
        world.StepSeconds(1.9f);
        Assert.Equal("Startup", world.Engine.Scenes.ActiveName);
        world.StepSeconds(0.2f);
        Assert.Equal("Menu", world.Engine.Scenes.ActiveName);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1.5f)] // the frame that builds and first draws the valley behind the title is slow
    public void The_title_stays_two_real_seconds_from_the_frame_after_it_was_first_drawn(float slowFrame)
    {
        var world = new FlowWorld();
        using var _ = world;
        world.Scene("Startup", e => e.CreateObject("Startup").AddComponent<DownloadObbExample>());
        // From here the test runs each frame by hand, so it knows which one draws the title and
        // which one is slow.
        Assert.True(world.Engine.Scenes.LoadNow("Startup"));
        var engine = world.Engine;
        engine.RunFrame(FlowWorld.Frame); // draws the title
        engine.RunFrame(FlowWorld.Frame); // the title is on screen from the start of this frame
        double titleShown = engine.Time.RealTime;
        // The slow frame counts towards the title's time: after one of 1.5 s only about half a
        // second is left to wait.
        engine.RunFrame(slowFrame);
        double menuAsked = -1;
        // The 300 frames are a bound. If the menu never opens, menuAsked stays at -1 and the
        // difference falls below the range, so the test fails instead of hanging.
        for (int i = 0; i < 300 && menuAsked < 0; i++)
        {
            engine.RunFrame(FlowWorld.Frame);
            if (engine.Scenes.ActiveName == "Menu") menuAsked = engine.Time.RealTime;
        }
        // The lower slack absorbs rounding in the summed frame times. The upper one allows two
        // frames, because a scene change is only seen once a frame has ended.
        Assert.InRange(menuAsked - titleShown, DownloadObbExample.TitleSeconds - 1e-4, DownloadObbExample.TitleSeconds + 2 * FlowWorld.Frame);
    }

    [Fact]
    public void The_games_own_content_passes_the_services_check()
    {
        string root = ContentFolder.Find();
        var build = new[] { "Startup", "Menu", "Loading" };
        Assert.Equal(DependencyStatus.Available, AppServices.Check(root, build));
    }

    /// <summary>
    /// What is wrong with the folder: a scene file left out, a scene cut off in the middle of a
    /// name, a font of zero bytes, or text saved under a font's name.
    /// </summary>
    public enum Damage { None, MissingScene, CutScene, EmptyFont, NotAFont }

    [Theory]
    [InlineData(Damage.None, DependencyStatus.Available)]
    [InlineData(Damage.MissingScene, DependencyStatus.UnavailableMissing)]
    [InlineData(Damage.CutScene, DependencyStatus.UnavailableInvalid)]
    [InlineData(Damage.EmptyFont, DependencyStatus.UnavailableInvalid)]
    [InlineData(Damage.NotAFont, DependencyStatus.UnavailableInvalid)]
    public void The_services_check_finds_missing_and_damaged_content(Damage damage, DependencyStatus expected)
    {
        using var folder = new TempFolder();
        string root = folder.Root;
        Directory.CreateDirectory(Path.Combine(root, "data", "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        // The trailing comma and the comment are deliberate: with Damage.None the check still has
        // to answer Available, so it must accept both.
        File.WriteAllText(Path.Combine(root, "data", "scenes", "Menu.scene.json"), "{ \"objects\": [], // fine\n }");
        if (damage != Damage.MissingScene) File.WriteAllText(Path.Combine(root, "data", "scenes", "Startup.scene.json"), damage == Damage.CutScene ? "{ \"objects\": [ { \"na" : "{}");
        // A good font is there in every case, so a broken one has to be found beside it.
        File.Copy(Path.Combine(ContentFolder.Find(), "fonts", "BebasNeue-Regular.ttf"), Path.Combine(root, "fonts", "BebasNeue-Regular.ttf"));
        if (damage == Damage.EmptyFont) File.WriteAllBytes(Path.Combine(root, "fonts", "Broken.ttf"), []);
        if (damage == Damage.NotAFont) File.WriteAllText(Path.Combine(root, "fonts", "Broken.ttf"), "<html>not found</html>");
        Assert.Equal(expected, AppServices.Check(root, ["Startup", "Menu"]));
    }

    [Fact]
    public async Task A_failed_check_writes_one_error_line_naming_the_status_and_the_game_goes_on()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("data/scenes"));
        // The build list names Menu, but only the Startup scene is written below. That gap is what
        // makes the check answer UnavailableMissing.
        File.WriteAllText(folder.File("data/build.json"), """{ "indexed": ["Startup", "Menu"] }""");
        File.Copy(Path.Combine(ContentFolder.Find(), "data", "scene-rules.json"), folder.File("data/scene-rules.json"));
        File.WriteAllText(folder.File("data/scenes/Startup.scene.json"),
            """{ "objects": [ { "name": "Startup", "components": [ { "type": "DownloadObbExample" } ] } ] }""");
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies, folder.Root);
        Assert.True(engine.Scenes.LoadNow("Startup"), engine.Scenes.LastError);
        // The check runs on a worker thread; its answer is taken up on the first frame after it completed.
        engine.RunFrame(1f / 60f);
        // Awaiting the task itself means the test need not guess how many frames the worker takes.
        await engine.Find("Startup")!.GetComponent<DownloadObbExample>()!.ServicesCheck!;
        engine.RunFrame(1f / 60f);
        Assert.Single(engine.Log.Recent, l => l == "error: Could not resolve all app services dependencies: UnavailableMissing");
        // After a failed check no services are registered, so code asking for them gets null; the
        // failure is logged and does not count as a fault.
        Assert.Null(AppServices.Of(engine));
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>
    /// The scene callback fills panel, so it is returned only after the load. It belongs to that
    /// first load: after another one the caller has to look the panel up again through RateScript.
    /// </summary>
    private static (FlowWorld, SceneObject) RatingMenu(Action<FlowWorld>? before = null)
    {
        var world = new FlowWorld();
        SceneObject? panel = null;
        world.Scene("Menu", e =>
        {
            var canvas = e.CreateObject("Canvas");
            panel = e.CreateObject("Rate", canvas.Placement);
            canvas.AddComponent<RateScript>().rater = panel;
        });
        before?.Invoke(world);
        world.Load("Menu");
        return (world, panel!);
    }

    [Theory]
    [InlineData("never", false)]
    [InlineData("rate", false)]
    [InlineData("later", true)]
    public void The_rating_panel_comes_back_only_after_later(string answer, bool shownAgain)
    {
        var (world, panel) = RatingMenu();
        using var _ = world;
        world.Engine.Assets.Add(StoreLinks.Path, new StoreLinks { ratePage = "https://store.example/app/mirehaul" });
        var opened = new List<string>();
        // Replaces the link opener with one that records the arguments and reports success, so the
        // test starts no browser.
        Device.Of(world.Engine).Links = new UrlOpener(info => { opened.Add(string.Join(" ", info.ArgumentList)); return true; });
        Assert.True(panel.ActiveSelf);
        // The answer doubles as the name of the message sent to the canvas, so the inline data
        // must match the names RateScript answers to.
        world.Engine.Find("Canvas")!.SendMessage(answer);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(answer == "rate" ? 1 : 0, opened.Count);
        // Loading builds a fresh panel, so whether it shows now depends on what the answer left
        // behind and not on the old object.
        world.Engine.Scenes.LoadNow("Menu");
        world.Step();
        Assert.Equal(shownAgain, world.Engine.Find("Canvas")!.GetComponent<RateScript>()!.rater!.ActiveSelf);
    }

    [Fact]
    public void One_ad_controller_lives_across_scene_loads_and_a_second_one_goes()
    {
        var world = new FlowWorld();
        using var _ = world;
        world.Scene("Menu", e => e.CreateObject("Ads").AddComponent<AdvenoSample>());
        world.Load("Menu");
        var first = AdvenoSample.For(world.Engine);
        Assert.NotNull(first);
        // The second load creates another controller while the first is still alive. The step
        // after it gives the newcomer time to go before the two are compared.
        world.Engine.Scenes.LoadNow("Menu");
        world.Step();
        Assert.Same(first, AdvenoSample.For(world.Engine));
        Assert.Single(world.Engine.FindComponents<AdvenoSample>());
        first!.ShowStaticAdd(); // no advert is ready: nothing happens
        Assert.Equal(0, world.Engine.FaultCount);
    }
}
