/*
 * Drives the shipped menu and level prefabs through a headless engine at a fixed frame step and
 * checks what the advert controller does to the network, the log, time scale, sound and stored
 * money. A test picks one of two networks: a scripted one, whose events it raises by hand, or the
 * house network, whose cards and banner run on the stepped frames. Install prepares the engine,
 * Menu loads the scene and waits until the controller has started its network, and PassedStage
 * builds a finished level on top of that. Waits are counted in frames, so results do not depend on
 * the machine's speed.
 */
using Mirehaul.Content;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Services;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Devices;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Services;

/// <summary>The advert controller, the house adverts, the double reward and the cross-promotion panel on the shipped scenes.</summary>
public sealed class AdvertTests
{
    /// <summary>
    /// One simulated frame at 60 per second. Each wait and margin in these tests is a whole number
    /// of these steps, so the small margins around a due time must stay wider than one frame, about
    /// 0.017 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds an engine without a scene, so that network and reachability are in place before the
    /// controller starts. With a null network nothing is installed here and the engine keeps what
    /// StageDrive gave it, which the tests below cast to HouseAdNetwork. The probe is a lambda over
    /// the argument, so reachability stays the same for the whole test.
    /// </summary>
    private static Engine Install(IAdNetwork? network = null, bool reachable = true)
    {
        var engine = StageDrive.Install();
        if (network != null) AdNetworks.Install(engine, network);
        Device.Of(engine).ReachabilityProbe = () => reachable;
        return engine;
    }

    /// <summary>
    /// Runs whole frames one by one. Stored values or key states changed between two calls are
    /// therefore seen by the next frame, and a count of zero runs nothing.
    /// </summary>
    private static void Step(Engine engine, int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes, less a thousandth of a frame.
    /// That small subtraction absorbs float error: 1.4 s is 84 frames, and a quotient of 84.00001
    /// would otherwise become 85. For 1.25 s the result is 75 frames.
    /// </summary>
    private static void StepSeconds(Engine engine, float seconds) => Step(engine, (int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>The shipped menu with the controller started (past its 1.3 s).</summary>
    private static (Engine, AdvenoSample) Menu(IAdNetwork? network = null, bool reachable = true)
    {
        // The order matters: the network has to be installed before the scene is loaded, since the
        // controller starts it during the 84 frames that follow. A scene that fails to load stops
        // the test here with the engine's own error text.
        var engine = Install(network, reachable);
        Assert.True(engine.Scenes.LoadNow("Menu"), engine.Scenes.LastError);
        StepSeconds(engine, 1.4f);
        return (engine, AdvenoSample.For(engine)!);
    }

    /// <summary>
    /// Fills the placeholders of a table row from the scripted network's fixed values, the same
    /// ones that its Raise hands to the handlers. The expected text thus follows the ToString of
    /// those types instead of repeating their format.
    /// </summary>
    private static string Line(string text) =>
        text.Replace("{info}", ScriptedAdNetwork.Info.ToString()).Replace("{error}", ScriptedAdNetwork.Error.ToString()).Replace("{reward}", ScriptedAdNetwork.Reward.ToString());

    /// <summary>
    /// One frame plus 75 frames is 1.27 s, just short of the 1.3 s start, and six more make 1.37 s,
    /// just past it. The scale is set to 0 after the first frame and stays there, so a wait in
    /// scaled time would never end, neither for the start nor for the banner sequence.
    /// </summary>
    [Fact]
    public void The_controller_starts_the_network_after_1_3_s_of_real_time_also_when_the_game_is_paused()
    {
        var network = new ScriptedAdNetwork();
        using var engine = Install(network);
        Assert.True(engine.Scenes.LoadNow("Menu"), engine.Scenes.LastError);
        Step(engine);
        engine.Time.Scale = 0f; // real time runs on
        StepSeconds(engine, 1.25f);
        Assert.Empty(network.InitialisedWith);
        StepSeconds(engine, 0.1f);
        Assert.Equal(["204611387"], network.InitialisedWith);
        Assert.Contains("[AdvenoSample] Received SdkInitializationCompletedEvent with Config: appKey: 204611387, network: scripted", engine.Log.Recent);
        // Written once the network has reported success; the failure test uses the absence of this
        // same line as proof that loading was not begun.
        Assert.Contains("LoadADS", engine.Log.Recent);
        // The banner, the rewarded and the interstitial are made from their unit ids and loaded.
        Assert.Equal(("mhbanner0std0001", new BannerConfig(BannerSize.Standard, BannerPosition.TopCenter, true, true)), network.Banners.Single());
        Assert.Equal(1, network.Banner!.Loads);
        Assert.Equal(("mhrewarded0video", 1), (network.Rewarded!.Unit, network.Rewarded.Loads));
        Assert.Equal(("mhinterstitial01", 1), (network.Interstitial!.Unit, network.Interstitial.Loads));
        // The banner sequence: load again after 1 s, show after another, in real time.
        StepSeconds(engine, 1.05f);
        // 1.05 s after the check above, the second load is due and the show, one more second
        // later, is not. Checking both counters together pins the order of the sequence.
        Assert.Equal((2, 0), (network.Banner.Loads, network.Banner.Shows));
        StepSeconds(engine, 1f);
        Assert.Equal(1, network.Banner.Shows);
    }

    /// <summary>
    /// The scripted network answers Initialize with its failure event, so the controller gets no ad
    /// objects. Both show calls must then return quietly: the fault count stays 0 although there is
    /// nothing to show.
    /// </summary>
    [Fact]
    public void A_failed_initialisation_is_logged_and_no_advert_is_made()
    {
        var (engine, controller) = Menu(new ScriptedAdNetwork { FailInitialisation = true });
        using var _ = engine;
        Assert.Contains("[AdvenoSample] Received SdkInitializationFailedEvent with Error: code: 7, description: no fill", engine.Log.Recent);
        Assert.DoesNotContain("LoadADS", engine.Log.Recent);
        Assert.Null(controller.interstitialAd);
        controller.ShowStaticAdd();
        controller.ShowRewardedAdd();
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>
    /// One row per case of handler and reachability. Where a handler asks for a reload, a second
    /// row without reachability expects none. Only Displayed and Closed of the two full-screen ads
    /// touch time, to 0 and back to 1. A closed rewarded ad that is unreachable expects no line at
    /// all, while the interstitial in the same case still writes its own.
    /// </summary>
    public static TheoryData<string, string, bool, string?, float, float?> Handlers => new()
    {
        // ad, event, reachable, log line (null: none), seconds of scaled time until that ad loads again (0: never), time scale after (null: untouched)
        { "Rewarded", "Loaded", true, "[AdvenoSample] Received RewardedVideoOnLoadedEvent With AdInfo: {info}", 0, null },
        { "Rewarded", "LoadFailed", true, "[AdvenoSample] Received RewardedVideoOnAdLoadFailedEvent With Error: {error}", 3, null },
        { "Rewarded", "LoadFailed", false, null, 0, null },
        { "Rewarded", "Displayed", true, "[AdvenoSample] Received RewardedVideoOnAdDisplayedEvent With AdInfo: {info}", 0, 0f },
        { "Rewarded", "Rewarded", true, "[AdvenoSample] Received RewardedVideoOnAdRewardedEvent With AdInfo: {info} and Reward: {reward}", 0, null },
        { "Rewarded", "Clicked", true, "[AdvenoSample] Received RewardedVideoOnAdClickedEvent With AdInfo: {info}", 0, null },
        { "Rewarded", "Closed", true, "[AdvenoSample] Received RewardedVideoOnAdClosedEvent With AdInfo: {info}", 3, 1f },
        { "Rewarded", "Closed", false, null, 0, 1f },
        { "Rewarded", "InfoChanged", true, "[AdvenoSample] Received RewardedVideoOnAdInfoChangedEvent With AdInfo {info}", 0, null },
        { "Interstitial", "Loaded", true, "[AdvenoSample] Received InterstitialOnAdLoadedEvent With AdInfo: {info}", 0, null },
        { "Interstitial", "LoadFailed", true, "[AdvenoSample] Received InterstitialOnAdLoadFailedEvent With Error: {error}", 3, null },
        { "Interstitial", "LoadFailed", false, null, 0, null },
        { "Interstitial", "Displayed", true, "[AdvenoSample] Received InterstitialOnAdDisplayedEvent With AdInfo: {info}", 0, 0f },
        { "Interstitial", "Clicked", true, "[AdvenoSample] Received InterstitialOnAdClickedEvent With AdInfo: {info}", 0, null },
        { "Interstitial", "Closed", true, "[AdvenoSample] Received InterstitialOnAdClosedEvent With AdInfo: {info}", 3, 1f },
        { "Interstitial", "Closed", false, "[AdvenoSample] Received InterstitialOnAdClosedEvent With AdInfo: {info}", 0, 1f },
        { "Interstitial", "InfoChanged", true, "[AdvenoSample] Received InterstitialOnAdInfoChangedEvent With AdInfo: {info}", 0, null },
        { "Banner", "Loaded", true, "[AdvenoSample] Received BannerOnAdLoadedEvent With AdInfo: {info}", 0, null },
        // The banner retry waits 1 s of scaled time, then runs the banner sequence (1 s real time to its load).
        { "Banner", "LoadFailed", true, "[AdvenoSample] Received BannerOnAdLoadFailedEvent With Error: {error}", 2, null },
        { "Banner", "LoadFailed", false, null, 0, null },
        { "Banner", "Clicked", true, "[AdvenoSample] Received BannerOnAdClickedEvent With AdInfo: {info}", 0, null },
        { "Banner", "Displayed", true, "[AdvenoSample] Received BannerOnAdDisplayedEvent With AdInfo: {info}", 0, null },
        { "Banner", "Collapsed", true, "[AdvenoSample] Received BannerOnAdCollapsedEvent With AdInfo: {info}", 0, null },
        { "Banner", "LeftApplication", true, "[AdvenoSample] Received BannerOnAdLeftApplicationEvent With AdInfo: {info}", 0, null },
        { "Banner", "Expanded", true, "[AdvenoSample] Received BannerOnAdExpandedEvent With AdInfo: {info}", 0, null },
    };

    /// <summary>
    /// Raises one event on a settled controller and checks four effects: the log line, the time
    /// scale, the sound and the reload. The reload is bracketed from both sides, so a wait that is
    /// too short fails as surely as one that is too long.
    /// </summary>
    [Theory]
    [MemberData(nameof(Handlers))]
    public void Each_handler_does_its_action_and_writes_its_line(string ad, string evt, bool reachable, string? line, float reloadAfter, float? timeScale)
    {
        var network = new ScriptedAdNetwork();
        var (engine, _) = Menu(network, reachable);
        using var __ = engine;
        // The banner sequence makes a load and a show of its own during these seconds. Let it
        // finish first, or its load would be counted as the handler's reload in the banner rows.
        StepSeconds(engine, 2.1f); // past the banner sequence
        // Functions rather than numbers, because the counter is read again after each wait. Every
        // ad name other than the two full-screen ones falls to the banner.
        Func<int> loads = ad switch
        {
            "Rewarded" => () => network.Rewarded!.Loads,
            "Interstitial" => () => network.Interstitial!.Loads,
            _ => () => network.Banner!.Loads,
        };
        int before = loads();
        int linesBefore = engine.Log.Recent.Count;
        engine.Time.Scale = 0.5f; // neither 0 nor 1, so a handler's own setting shows
        // The sound state before the event, for rows that leave time untouched: those must leave
        // the sound as it was too, whichever state that is.
        bool paused = AudioSystem.Of(engine).Paused;
        if (ad == "Banner") network.Banner!.Raise(evt);
        else (ad == "Rewarded" ? network.Rewarded! : network.Interstitial!).Raise(evt);

        // Keeps only the controller's lines written since the event, so start-up lines and lines
        // of other parts do not count. The comparison below is on the whole list, so a handler
        // that writes its line twice fails as well.
        var written = engine.Log.Recent.Skip(linesBefore).Where(l => l.Contains("[AdvenoSample]", StringComparison.Ordinal)).ToList();
        if (line == null) Assert.Empty(written);
        else Assert.Equal([Line(line)], written);
        Assert.Equal(timeScale ?? 0.5f, engine.Time.Scale);
        // Sound goes with time: a row that sets the scale to 0 expects it paused, one that sets it
        // to 1 expects it running, and a null row expects the earlier state.
        Assert.Equal(timeScale == null ? paused : timeScale == 0f, AudioSystem.Of(engine).Paused);

        // The retry waits run in scaled time. At the 0.5 set above, a wait of 3 s would last 6 s
        // of frames, so normal speed is restored before anything is timed.
        engine.Time.Scale = 1f;
        if (reloadAfter == 0)
        {
            // Five seconds are longer than the longest reload in the table, 3 s, so an unwanted
            // reload would have come by now.
            StepSeconds(engine, 5f);
            Assert.Equal(before, loads());
            return;
        }
        // For a row of 3 s this checks after 2.9 s that nothing was loaded, then after 3.1 s that
        // exactly one load came. A row of 2 s is checked at 1.9 s and 2.1 s.
        StepSeconds(engine, reloadAfter - 0.1f);
        Assert.Equal(before, loads());
        StepSeconds(engine, 0.2f);
        Assert.Equal(before + 1, loads());
    }

    /// <summary>
    /// Six seconds of frames at scale 0 are twice the retry wait and must not shorten it. After
    /// time runs again the full 3 s are still needed, and the load comes within 3.1 s.
    /// </summary>
    [Fact]
    public void The_retry_waits_stand_still_while_the_game_is_paused()
    {
        var network = new ScriptedAdNetwork();
        var (engine, _) = Menu(network);
        using var __ = engine;
        network.Interstitial!.Raise("LoadFailed");
        engine.Time.Scale = 0f;
        StepSeconds(engine, 6f);
        Assert.Equal(1, network.Interstitial.Loads);
        engine.Time.Scale = 1f;
        StepSeconds(engine, 3.1f);
        Assert.Equal(2, network.Interstitial.Loads);
    }

    /// <summary>
    /// Both conditions have to hold: the ad reports ready and the stored option is on. The request
    /// goes through the menu's own ads method, so the path from menu to controller is covered as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0)]  // not loaded yet
    [InlineData(true, false, 0)]  // the "Adverts" option is off
    [InlineData(true, true, 1)]
    public void ShowStaticAdd_shows_only_a_ready_interstitial(bool ready, bool advertsOn, int shows)
    {
        var network = new ScriptedAdNetwork();
        var (engine, controller) = Menu(network);
        using var _ = engine;
        network.Interstitial!.Ready = ready;
        engine.Store.SetInt(StoredKeys.Adverts, advertsOn ? 1 : 0);
        engine.Find("Canvas")!.GetComponent<MainMenu>()!.ads();
        Assert.Equal(shows, network.Interstitial.Shows);
        // The rewarded ad gets the same check for readiness only. As it is not ready, no row may
        // show it, whatever the option says.
        network.Rewarded!.Ready = false;
        controller.ShowRewardedAdd();
        Assert.Equal(0, network.Rewarded.Shows);
    }

    /// <summary>
    /// No frame is stepped between report and check, so the handler must act at once on the report:
    /// pausing stops time and sound together, and coming back sets the scale to 1.
    /// </summary>
    [Fact]
    public void Coming_back_from_the_background_restarts_time_and_sound()
    {
        var (engine, _) = Menu(new ScriptedAdNetwork());
        using var __ = engine;
        engine.ReportApplicationPause(true);
        Assert.Equal((0f, true), (engine.Time.Scale, AudioSystem.Of(engine).Paused));
        engine.ReportApplicationPause(false);
        Assert.Equal((1f, false), (engine.Time.Scale, AudioSystem.Of(engine).Paused));
    }

    /// <summary>
    /// Follows the banner through the option and the menu panels. Nobody tells the banner about a
    /// change: only the stored value or a panel's state is altered, and the banner must have
    /// followed after one or two frames.
    /// </summary>
    [Fact]
    public void The_house_banner_shows_on_the_menu_and_hides_with_the_option()
    {
        var (engine, _) = Menu();
        using var __ = engine;
        var screen = ((HouseAdNetwork)AdNetworks.Installed(engine)!).Screen!;
        // Long enough for the sequence of one second to the second load and one more to the show.
        StepSeconds(engine, 2.1f);
        Assert.True(screen.BannerVisible);
        Assert.False(string.IsNullOrEmpty(screen.BannerTitle!.text));
        engine.Store.SetInt(StoredKeys.Adverts, 0);
        Step(engine, 2);
        Assert.False(screen.BannerVisible);
        engine.Store.SetInt(StoredKeys.Adverts, 1);
        Step(engine, 2);
        Assert.True(screen.BannerVisible);
        // Panels that reach the top of the screen keep it away while they are up.
        var menu = engine.Find("Canvas")!.GetComponent<MainMenu>()!;
        menu.OptionsToggle();
        Step(engine);
        Assert.False(screen.BannerVisible);
        // The options panel is closed before the stages panel is opened, so the second check tests
        // the stages panel on its own and not what is left of the first.
        menu.OptionsToggle();
        menu.NewGame();
        Step(engine);
        Assert.False(screen.BannerVisible);
        menu.CloseStages();
        Step(engine);
        Assert.True(screen.BannerVisible);
        // The locked level's card names the first level not yet open.
        Assert.Contains(engine.Log.Recent, l => l.Contains("BannerOnAdLoadedEvent", StringComparison.Ordinal));
        // The next card drawn need not be a locked one. If it is, its title is compared directly,
        // otherwise further cards are drawn until a locked one turns up.
        Assert.Equal("LEVEL 2 IS WAITING", screen.NextCard() is { locked: true } c ? c.title : NextLocked(screen));
    }

    /// <summary>
    /// Draws up to eight more cards, each call moving on to another draw. If none is locked, the
    /// empty string makes the caller's comparison fail, instead of a loop without end.
    /// </summary>
    private static string NextLocked(HouseAdScreen screen)
    {
        for (int i = 0; i < 8; i++)
            if (screen.NextCard() is { locked: true } c) return c.title;
        return "";
    }

    /// <summary>
    /// Opening the panel shows the value 1 but must not write it: the key appears only when the
    /// control is moved. That keeps "never chosen" apart from "chosen on", with AdvertsOn treating
    /// both as on.
    /// </summary>
    [Fact]
    public void The_options_entry_stores_adverts_off_and_on_and_starts_on()
    {
        var (engine, _) = Menu(new ScriptedAdNetwork());
        using var __ = engine;
        var menu = engine.Find("Canvas")!.GetComponent<MainMenu>()!;
        menu.OptionsToggle();
        // Gives the freshly opened panel a few frames before its control is read.
        StepSeconds(engine, 0.1f);
        var options = menu.Options!.GetComponent<Options>()!;
        Assert.Equal(1, options.adverts!.Value);
        Assert.False(engine.Store.HasKey(StoredKeys.Adverts));
        options.adverts.Value = 0;
        Assert.Equal(0, engine.Store.GetInt(StoredKeys.Adverts));
        Assert.False(StoredKeys.AdvertsOn(engine.Store));
        options.adverts.Value = 1;
        Assert.True(StoredKeys.AdvertsOn(engine.Store));
    }

    /// <summary>
    /// Walks the whole round trip on the house network: menu, level, advert, pause menu, advert
    /// again, menu. It proves that one controller serves both scenes and that each close gives time
    /// and sound back.
    /// </summary>
    [Fact]
    public void An_interstitial_comes_up_over_the_level_and_over_the_menu_paused_and_silent_and_closes_after_3_s()
    {
        var (engine, controller) = Menu();
        using var _ = engine;
        var screen = ((HouseAdNetwork)AdNetworks.Installed(engine)!).Screen!;
        var menu = engine.Find("Canvas")!.GetComponent<MainMenu>()!;
        menu.OpenStage(0, 1);
        // The advert appears some frames after the level is asked for, so the loop steps until it
        // is up, for at most 600 frames or 10 s. If it never comes, the assertions below fail
        // rather than the test hanging.
        for (int i = 0; i < 600 && screen.Showing == null; i++) Step(engine);
        Assert.Equal("Level1", engine.Scenes.ActiveName);
        Assert.NotNull(screen.Showing);
        Assert.Equal((0f, true), (engine.Time.Scale, AudioSystem.Of(engine).Paused));
        Assert.False(screen.BannerVisible); // never over the driving controls
        // The close control is hidden at first, and the countdown stands for it. Time is stopped
        // meanwhile, so the card has to count in real time.
        Assert.False(screen.CloseButton!.Object.ActiveInHierarchy);
        StepSeconds(engine, 1.2f);
        // 3 s less 1.2 s leaves 1.8 s, which the countdown rounds up to 2.
        Assert.Equal("CLOSE IN 2", screen.Countdown!.text);
        screen.CloseCard(); // too early: nothing
        Assert.NotNull(screen.Showing);
        // 3.2 s in all since the card came up, so the close control can now be clicked.
        StepSeconds(engine, 2f);
        Assert.True(UiSystem.Of(engine).ClickWidget(screen.CloseButton.Object));
        Assert.Null(screen.Showing);
        Assert.Equal((1f, false), (engine.Time.Scale, AudioSystem.Of(engine).Paused));

        // The closed interstitial is loaded again after 3 s; the pause menu's way out asks for it after the scene change.
        StepSeconds(engine, 3.2f);
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        level.MenuToggle();
        Step(engine);
        Assert.True(screen.BannerVisible); // the pause menu carries the banner
        Assert.True(UiSystem.Of(engine).ClickWidget(level.Menu!.Placement.Find("Card/MainMenu")!.Object));
        for (int i = 0; i < 600 && screen.Showing == null; i++) Step(engine);
        Assert.Equal("Menu", engine.Scenes.ActiveName);
        Assert.NotNull(screen.Showing);
        Assert.Equal((0f, true), (engine.Time.Scale, AudioSystem.Of(engine).Paused));
        // The menu scene, loaded a second time, must not bring a second controller: the first one
        // lived through both scene changes and is still the one that For returns.
        Assert.Same(controller, AdvenoSample.For(engine));
        Assert.Single(engine.FindComponents<AdvenoSample>());
        Assert.True(engine.FaultCount == 0, string.Join("\n", engine.Log.Recent));
    }

    /// <summary>
    /// Escape is also a key of the level below. While the card is up the key must not reach the
    /// pause menu, neither before the close control appears nor in the frame that closes the card.
    /// </summary>
    [Fact]
    public void Escape_under_an_interstitial_waits_for_its_close_control_and_then_closes_it_alone()
    {
        var (engine, _) = Menu();
        using var __ = engine;
        var screen = ((HouseAdNetwork)AdNetworks.Installed(engine)!).Screen!;
        engine.Find("Canvas")!.GetComponent<MainMenu>()!.OpenStage(0, 1);
        for (int i = 0; i < 600 && screen.Showing == null; i++) Step(engine);
        Assert.NotNull(screen.Showing);
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        // Key down and key up are both set before the frame runs, so the engine has to remember a
        // press that is already over. Leaving the key up again lets the second call count as a new
        // press.
        void Escape()
        {
            engine.Input.SetKey(Platform.Input.Key.Escape, true);
            engine.Input.SetKey(Platform.Input.Key.Escape, false);
            Step(engine);
        }

        Escape();
        Assert.NotNull(screen.Showing);
        Assert.False(level.Menu!.ActiveInHierarchy);

        // Past the 3 s after which the card may be closed; the same key press now has an effect.
        StepSeconds(engine, 3.2f);
        Escape();
        Assert.Null(screen.Showing);
        Assert.False(level.Menu.ActiveInHierarchy);
        Assert.Equal(1f, engine.Time.Scale);
    }

    /// <summary>
    /// Nothing in this test clicks the card: the bot must find the close control itself. The card
    /// is still up after 2.9 s and gone after 3.1 s, so the bot neither gets round the wait nor
    /// lingers after it.
    /// </summary>
    [Fact]
    public void The_stage_bot_closes_an_interstitial_through_its_close_control_and_drives_on()
    {
        var (engine, _) = Menu();
        using var __ = engine;
        var screen = ((HouseAdNetwork)AdNetworks.Installed(engine)!).Screen!;
        var botObject = engine.CreateObject("Bot");
        // Set before the stage is opened, because the scene change would otherwise take the bot's
        // object away with the menu.
        botObject.SurvivesSceneLoad = true;
        var bot = botObject.AddComponent<Mirehaul.Game.Levels.StageBot>();
        engine.Find("Canvas")!.GetComponent<MainMenu>()!.OpenStage(0, 1);
        for (int i = 0; i < 600 && screen.Showing == null; i++) Step(engine);
        Assert.NotNull(screen.Showing);
        StepSeconds(engine, 2.9f);
        Assert.NotNull(screen.Showing); // not closable yet
        StepSeconds(engine, 0.2f);
        Assert.Null(screen.Showing);
        Assert.True(engine.Log.Contains("InterstitialOnAdClosedEvent"));
        Assert.Equal(1f, engine.Time.Scale);
        // Closing has to set time going again, or the bot could not reach its driving state in
        // these three seconds.
        StepSeconds(engine, 3f);
        Assert.Equal("driving", bot.state);
        Assert.False(screen.BannerVisible); // never over the driving controls
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        level.FinishStage();
        StepSeconds(engine, 1f);
        Assert.True(level.PassedObj!.ActiveInHierarchy);
        Assert.False(screen.BannerVisible); // nor over the passed panel
    }

    /// <summary>The shipped level canvas with the controller of the shipped menu, its stage passed and the tally paid.</summary>
    private static (Engine, GameEngine, SceneObject Double) PassedStage(IAdNetwork? network = null)
    {
        // The menu comes first only for its controller. The level is then built from prefabs
        // without loading a level scene, so the active scene is still the menu.
        var (engine, _) = Menu(network);
        var content = ContentFiles.Of(engine)!;
        // Stage and money are stored before the prefabs are made, so the level finds them when it
        // starts.
        engine.Store.SetInt(StoredKeys.Stage, 0);
        engine.Store.SetInt(StoredKeys.Money, 100);
        engine.BeginBatch();
        content.Prefabs.Instantiate("Truck");
        var canvas = content.Prefabs.Instantiate("LevelCanvas");
        engine.EndBatch();
        Step(engine, 2);
        var level = canvas.GetComponent<GameEngine>()!;
        level.FinishStage();
        StepSeconds(engine, 1f);
        // 100 from the start plus 250 for the stage. This is the base of the double reward tests:
        // another 250 gives 600, and no payment leaves 350.
        Assert.Equal(350, engine.Store.GetInt(StoredKeys.Money));
        return (engine, level, level.PassedObj!.Placement.Find("Double")!.Object);
    }

    /// <summary>
    /// The card runs for about ten seconds. Half way the fill is near 0.5 and nothing has been paid
    /// yet; the money comes only when the card has reached its end and closed itself.
    /// </summary>
    [Fact]
    public void The_double_reward_pays_once_when_the_rewarded_card_ran_to_its_end()
    {
        var (engine, level, doubler) = PassedStage();
        using var _ = engine;
        var screen = ((HouseAdNetwork)AdNetworks.Installed(engine)!).Screen!;
        var ui = UiSystem.Of(engine);
        Assert.Equal("DOUBLE REWARD", doubler.GetComponentInChildren<Text>()!.text);
        Assert.True(ui.ClickWidget(doubler));
        // A few frames for the click to travel through the controller to the card.
        Step(engine, 3);
        Assert.True(screen.Showing is { Rewarded: true });
        Assert.Equal((0f, true), (engine.Time.Scale, AudioSystem.Of(engine).Paused));
        StepSeconds(engine, 5f);
        Assert.InRange(screen.ProgressFill!.fillAmount, 0.45f, 0.6f);
        Assert.Equal(350, engine.Store.GetInt(StoredKeys.Money));
        StepSeconds(engine, 5.2f);
        Assert.Null(screen.Showing);
        Assert.Equal(600, engine.Store.GetInt(StoredKeys.Money));
        Assert.Equal(1f, engine.Time.Scale);
        Assert.Equal("Menu", engine.Scenes.ActiveName); // the countdown to the next stage held under the advert
        Assert.Contains(engine.Log.Recent, l => l.Contains("RewardedVideoOnAdRewardedEvent", StringComparison.Ordinal));
        // The offer is withdrawn by the next frame after the payment, not within the same call.
        Step(engine);
        Assert.False(doubler.ActiveSelf);
        // Even asked again, the stage pays its double once.
        level.MakeItDouble();
        Assert.Equal(600, engine.Store.GetInt(StoredKeys.Money));
    }

    /// <summary>
    /// Closes the card with its own control after 6 s, short of its end. The offer must survive
    /// that, because the stage has not yet paid its double.
    /// </summary>
    [Fact]
    public void A_rewarded_card_closed_early_pays_nothing_and_the_offer_stays()
    {
        var (engine, _, doubler) = PassedStage();
        using var __ = engine;
        var screen = ((HouseAdNetwork)AdNetworks.Installed(engine)!).Screen!;
        var ui = UiSystem.Of(engine);
        Assert.True(ui.ClickWidget(doubler));
        Step(engine, 3);
        StepSeconds(engine, 6f);
        Assert.True(ui.ClickWidget(screen.CloseButton!.Object));
        Assert.Null(screen.Showing);
        Assert.Equal((1f, false), (engine.Time.Scale, AudioSystem.Of(engine).Paused));
        StepSeconds(engine, 1f);
        Assert.Equal("NOT AVAILABLE", doubler.GetComponentInChildren<Text>()!.text); // the used card is gone
        // Together with the second above this makes 3.2 s since the close, just past the 3 s
        // reload wait, so the label is back to its offer.
        StepSeconds(engine, 2.2f);
        Assert.Equal(350, engine.Store.GetInt(StoredKeys.Money));
        Assert.True(doubler.ActiveInHierarchy);
        Assert.Equal("DOUBLE REWARD", doubler.GetComponentInChildren<Text>()!.text); // reloaded 3 s after the close
    }

    /// <summary>
    /// The scripted rewarded ad is never ready unless told so. The click is made without checking
    /// its result, since what counts is that no show was asked for.
    /// </summary>
    [Fact]
    public void With_no_rewarded_advert_ready_the_double_reward_says_it_is_not_available()
    {
        var network = new ScriptedAdNetwork();
        var (engine, _, doubler) = PassedStage(network);
        using var __ = engine;
        Step(engine, 2);
        Assert.Equal("NOT AVAILABLE", doubler.GetComponentInChildren<Text>()!.text);
        UiSystem.Of(engine).ClickWidget(doubler);
        network.Rewarded!.Raise("Rewarded"); // a stray reward without a show pays nothing
        Assert.Equal(0, network.Rewarded.Shows);
        Assert.Equal(350, engine.Store.GetInt(StoredKeys.Money));
        engine.Store.SetInt(StoredKeys.Adverts, 0);
        Step(engine, 2);
        Assert.False(doubler.ActiveSelf); // adverts off: no double reward offered
    }

    /// <summary>
    /// The two halves need separate engines. The first is disposed before the second is built, so
    /// they do not overlap.
    /// </summary>
    [Fact]
    public void A_failing_network_retries_its_loads_while_reachable_and_the_house_serves_without_a_network()
    {
        // The house network needs no network: with none reachable its interstitial is still ready.
        var (engine, controller) = Menu(reachable: false);
        using (engine)
            Assert.True(controller.interstitialAd!.IsAdReady());

        var network = new ScriptedAdNetwork();
        var (scripted, _) = Menu(network);
        using var __ = scripted;
        // Each round expects one more load than the last: the first comes from the start, the
        // second and third from retries. The 3.05 s are just over the retry wait, so one round
        // cannot hold two retries.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Assert.Equal(attempt, network.Rewarded!.Loads);
            network.Rewarded.Raise("LoadFailed");
            StepSeconds(scripted, 3.05f);
        }
        Assert.Equal(3, scripted.Log.Recent.Count(l => l.Contains("RewardedVideoOnAdLoadFailedEvent", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The start count is stored in the engine and outlives the reload of the scene, so five loads
    /// of the menu stand for five starts. Starts 2 and 4 show the panel, and the sixth, loaded
    /// after the loop, shows it again for the clicks.
    /// </summary>
    [Fact]
    public void The_cross_promotion_panel_comes_on_every_second_start_and_opens_the_configured_link()
    {
        using var engine = Install(new ScriptedAdNetwork());
        var opened = new List<string>();
        // Records the arguments of the launch and reports success instead of starting anything.
        // The link is the last argument, whatever the platform puts in front of it, which is why
        // the check below takes the last word.
        Device.Of(engine).Links = new UrlOpener(info => { opened.Add(string.Join(" ", info.ArgumentList)); return true; });
        var shown = new List<bool>();
        for (int start = 1; start <= 5; start++)
        {
            Assert.True(engine.Scenes.LoadNow("Menu"), engine.Scenes.LastError);
            Step(engine);
            shown.Add(engine.Find("Canvas")!.Placement.Find("InAd")!.Object.ActiveSelf);
        }
        Assert.Equal([false, true, false, true, false], shown);
        Assert.True(engine.Scenes.LoadNow("Menu"));
        Step(engine);
        var panel = engine.Find("Canvas")!.Placement.Find("InAd")!.Object;
        Assert.True(panel.ActiveSelf);
        var ui = UiSystem.Of(engine);
        Assert.True(ui.ClickWidget(panel.Placement.Find("Card/Open")!.Object));
        Assert.Equal(["https://store.mirehaul.example/app/mirehaul-logging"], opened.Select(o => o.Split(' ').Last()));
        Assert.True(ui.ClickWidget(panel.Placement.Find("Card/Close")!.Object));
        Assert.False(panel.ActiveSelf);
        // Shown again by hand to test the second way of closing it, the Escape key.
        panel.SetActive(true);
        engine.Input.SetKey(Key.Escape, true);
        Step(engine);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Each row breaks one field and leaves the others valid. The first key is one digit short and
    /// the second has nine characters but ends in a letter; the banner unit has the right length in
    /// capitals, and the interstitial unit has 15 characters. A null value stands for a field left
    /// out, which is reported like an empty link.
    /// </summary>
    [Theory]
    [InlineData("appKey", "12345678", "field 'appKey' ('12345678') must be 9 decimal digits")]
    [InlineData("appKey", "12345678x", "field 'appKey' ('12345678x') must be 9 decimal digits")]
    [InlineData("bannerUnit", "MHBANNER0STD0001", "field 'bannerUnit' ('MHBANNER0STD0001') must be 16 lowercase letters and digits")]
    [InlineData("interstitialUnit", "mhinterstitial0", "field 'interstitialUnit' ('mhinterstitial0') must be 16 lowercase letters and digits")]
    [InlineData("crossPromotionLink", "http://store.mirehaul.example/app", "field 'crossPromotionLink' ('http://store.mirehaul.example/app') only https links are opened, not http")]
    [InlineData("crossPromotionLink", null, "field 'crossPromotionLink' ('') the link is empty")]
    public void A_bad_identifier_is_logged_with_its_file_and_field_and_adverts_stay_off(string field, string? value, string expected)
    {
        // A folder of its own for each case, so the shipped data is only read and cases cannot
        // disturb each other.
        string root = Directory.CreateTempSubdirectory("mirehaul-adverts").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(Path.Combine(data, "resources", "services"));
            File.Copy(Path.Combine(ContentAssets.DataFolder, "build.json"), Path.Combine(data, "build.json"));
            // Edits the shipped file line by line: a null value drops the line that names the
            // field, any other value replaces that line. This relies on the file keeping one field
            // per line.
            var lines = File.ReadAllLines(Path.Combine(ContentAssets.DataFolder, "resources", "services", "Adverts.json"))
                .Where(l => value != null || !l.Contains($"\"{field}\"", StringComparison.Ordinal))
                .Select(l => value != null && l.TrimStart().StartsWith($"\"{field}\"", StringComparison.Ordinal) ? $"  \"{field}\": \"{value}\"," : l);
            File.WriteAllLines(Path.Combine(data, "resources", "services", "Adverts.json"), lines);

            var network = new ScriptedAdNetwork();
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes the folder it reads from.
            using var engine = new Engine();
            ContentFiles.Install(engine, ContentAssets.TypeAssemblies, root);
            AdNetworks.Install(engine, network);
            engine.Store.SetInt(StoredKeys.Money, 42);
            // A bare object is enough to host the controller: it reads its configuration through
            // the installed content files and needs no scene.
            var controller = engine.CreateObject("Services").AddComponent<AdvenoSample>();
            StepSeconds(engine, 1.4f);
            Assert.Contains(engine.Log.Recent, l => l.Contains($"data/resources/services/Adverts.json: {expected}; adverts are off for this run", StringComparison.Ordinal));
            // The check comes before the network is touched: it is never initialised, no ad is
            // made and a request to show one does nothing. Money and fault count prove that the
            // rest of the game goes on unharmed.
            Assert.Empty(network.InitialisedWith);
            Assert.Null(controller.interstitialAd);
            controller.ShowStaticAdd();
            Assert.Equal(42, engine.Store.GetInt(StoredKeys.Money));
            Assert.Equal(0, engine.FaultCount);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Only build.json is copied, so the services folder does not exist at all. The controller must
    /// take that as a reason to stay off, not as a fault.
    /// </summary>
    [Fact]
    public void A_missing_configuration_turns_adverts_off_with_a_line_naming_the_file()
    {
        string root = Directory.CreateTempSubdirectory("mirehaul-adverts").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.Copy(Path.Combine(ContentAssets.DataFolder, "build.json"), Path.Combine(root, "data", "build.json"));
            var network = new ScriptedAdNetwork();
            using var engine = new Engine();
            ContentFiles.Install(engine, ContentAssets.TypeAssemblies, root);
            AdNetworks.Install(engine, network);
            engine.CreateObject("Services").AddComponent<AdvenoSample>();
            StepSeconds(engine, 1.4f);
            Assert.True(engine.Log.Contains("[AdvenoSample] no usable advert configuration (data/resources/services/Adverts.json); adverts are off for this run"));
            Assert.Empty(network.InitialisedWith);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
