/*
 * Runs a level from its start through pause, fail, finish, payment and the change of scene, in
 * small scenes built by LevelRig inside a FlowWorld. A test writes stored values, loads the scene,
 * calls the level or its dispatcher, then steps frames and reads the objects and the store. The
 * store carries state between scenes: the chosen stage, the progress per level, the money and the
 * index of the scene to load. Values the level reads at its start therefore have to be written
 * before the load. ZoneTests reaches the same finish and fail paths through physics, by moving a
 * tagged body through a trigger.
 */
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Flow;

public sealed class LevelFlowTests
{
    /// <summary>
    /// The returned world owns the engine, so the caller disposes it. The default prices give stage
    /// 0 a reward of 100 and stage 3 a reward of 400, one entry for each of the four stages.
    /// </summary>
    private static (FlowWorld world, LevelRig rig) StartLevel(int stage = 0, int maxStage = 4, int[]? prices = null,
        int dmgpen = 0, int timepen = 0, bool developer = false, string scene = "Level1", bool manuelStage = false)
    {
        var world = new FlowWorld(developer);
        LevelRig? rig = null;
        // The callback runs when the scene is loaded, not here, so rig stays null until world.Load
        // below has returned.
        world.Scene(scene, e => rig = new LevelRig(e, maxStage, prices ?? [100, 200, 300, 400], dmgpen, timepen, manuelStage));
        // The stage is stored ahead of the load because the level picks its stage object and its
        // reward while starting.
        world.Store.SetInt(StoredKeys.Stage, stage);
        world.Load(scene);
        return (world, rig!);
    }

    [Fact]
    public void A_level_start_switches_on_the_stored_stage_and_records_the_scene()
    {
        var (world, rig) = StartLevel(stage: 2);
        using var _ = world;
        world.Engine.Time.Scale = 0.5f;
        Assert.Equal(2, rig.Level.Stage);
        Assert.Equal(2, world.Store.GetInt(StoredKeys.PlayedLastlevel));
        Assert.Equal([false, false, true, false], rig.Level.Stages.Select(s => s.ActiveSelf));
    }

    /// <summary>
    /// With manuelStage set, the start leaves all stage objects active instead of keeping just the
    /// stored one. The reward is still looked up by stage: index 1 of the prices gives 70.
    /// </summary>
    [Fact]
    public void A_manual_stage_scene_keeps_its_stage_objects_but_still_pays_the_stored_stage()
    {
        var (world, rig) = StartLevel(stage: 1, manuelStage: true, prices: [10, 70, 0, 0]);
        using var _ = world;
        Assert.All(rig.Level.Stages, s => Assert.True(s.ActiveSelf));
        Assert.Equal(70, rig.Level.Reward);
    }

    /// <summary>
    /// Each row begins with the audio in the opposite state to the one expected, so the test passes
    /// only if the level start really writes it: 0 must unpause and 1 must pause.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_level_start_follows_the_stored_sound_setting(int vlm, bool paused)
    {
        var world = new FlowWorld();
        using var _ = world;
        world.Scene("Level1", e => new LevelRig(e, 4, [1, 2, 3, 4]));
        world.Store.SetInt(StoredKeys.Vlm, vlm);
        AudioSystem.Of(world.Engine).Paused = paused;
        world.Load("Level1");
        Assert.Equal(vlm == 1, AudioSystem.Of(world.Engine).Paused);
    }

    /// <summary>
    /// The finish sets the time scale to 0, so the wait for the continue control has to count
    /// unscaled time or it would never end.
    /// </summary>
    [Fact]
    public void Finishing_opens_the_passed_panel_pauses_and_shows_continue_after_half_a_real_second()
    {
        var (world, rig) = StartLevel();
        using var _ = world;
        rig.Level.FinishStage();
        Assert.True(rig.Level.Menu!.ActiveSelf);
        Assert.True(rig.Level.PassedObj!.ActiveSelf);
        Assert.False(rig.Level.ResumeLevel!.ActiveSelf);
        Assert.Equal(0f, world.Engine.Time.Scale);
        // The checks stand on both sides of the half second: hidden after 0.4 s, shown after 0.6 s
        // in all.
        world.StepSeconds(0.4f);
        Assert.False(rig.Level.NextLevel!.ActiveSelf);
        world.StepSeconds(0.2f);
        Assert.True(rig.Level.NextLevel.ActiveSelf);
        rig.Level.MenuToggle();
        Assert.True(rig.Level.Menu.ActiveSelf); // a passed stage's menu cannot be closed
    }

    /// <summary>
    /// The fail is accepted at once but its panel comes two seconds later: absent after 1.9 s, open
    /// after 2.1 s. A finish that follows must open no passed panel and write no progress.
    /// </summary>
    [Fact]
    public void Finishing_after_a_fail_does_nothing()
    {
        var (world, rig) = StartLevel(stage: 1);
        using var _ = world;
        rig.Level.LevelFailed();
        world.StepSeconds(1.9f);
        Assert.False(rig.Level.FailedObj!.ActiveSelf);
        world.StepSeconds(0.2f);
        Assert.True(rig.Level.FailedObj.ActiveSelf);
        Assert.Equal(0f, world.Engine.Time.Scale);
        rig.Level.FinishStage();
        world.StepSeconds(1f);
        Assert.False(rig.Level.PassedObj!.ActiveSelf);
        Assert.False(world.Store.HasKey(StoredKeys.Level(1)));
    }

    [Fact]
    public void Failing_after_the_finish_does_nothing()
    {
        var (world, rig) = StartLevel();
        using var _ = world;
        rig.Level.FinishStage();
        world.Engine.Time.Scale = 1f; // even with the clock running the fail must not come
        rig.Level.LevelFailed();
        world.StepSeconds(3f);
        Assert.False(rig.Level.FailedObj!.ActiveSelf);
        Assert.True(rig.Level.PassedObj!.ActiveSelf);
    }

    /// <summary>
    /// The fail delay counts scaled time, unlike the wait for the continue control. One second runs
    /// before the pause, the five paused seconds add nothing, and another 1.1 s brings the total to
    /// 2.1 s, just over the two needed.
    /// </summary>
    [Fact]
    public void The_fail_wait_stands_still_while_the_game_is_paused()
    {
        var (world, rig) = StartLevel();
        using var _ = world;
        rig.Level.LevelFailed();
        world.StepSeconds(1f);
        rig.Level.MenuToggle();
        world.StepSeconds(5f);
        Assert.False(rig.Level.FailedObj!.ActiveSelf);
        rig.Level.MenuToggle();
        world.StepSeconds(1.1f);
        Assert.True(rig.Level.FailedObj.ActiveSelf);
        // Once the fail panel is open, cantclose is set, which marks the menu as one the player
        // may not toggle away.
        Assert.True(rig.Level.cantclose);
    }

    /// <summary>
    /// The three ways by which the menu comes up; each must refresh the reload control for itself.
    /// </summary>
    public enum Opening { Pause, Finish, Fail }

    [Theory]
    [InlineData(Opening.Pause, false)]
    [InlineData(Opening.Pause, true)]
    [InlineData(Opening.Finish, false)]
    [InlineData(Opening.Finish, true)]
    [InlineData(Opening.Fail, false)]
    [InlineData(Opening.Fail, true)]
    public void The_menu_offers_the_checkpoint_reload_only_when_a_checkpoint_exists(Opening how, bool checkpoint)
    {
        var (world, rig) = StartLevel();
        using var _ = world;
        // The presence of the PPX key is what counts as a checkpoint here; no other checkpoint
        // value is stored.
        if (checkpoint) world.Store.SetFloat("PPX", 3f);
        // The control is first put in the wrong state, so the final check proves that opening the
        // menu set it and did not merely find it right.
        rig.Level.reloadObj!.SetActive(!checkpoint);
        switch (how)
        {
            case Opening.Pause: rig.Level.MenuToggle(); break;
            case Opening.Finish: rig.Level.FinishStage(); break;
            // A fail needs its two-second delay to pass before the menu is open; the other two
            // open it within the call.
            case Opening.Fail: rig.Level.LevelFailed(); world.StepSeconds(2.1f); break;
        }
        Assert.True(rig.Level.Menu!.ActiveSelf);
        Assert.Equal(checkpoint, rig.Level.reloadObj.ActiveSelf);
    }

    /// <summary>
    /// The second toggle has to undo both things the player opened: the options would otherwise
    /// stay up over a running game, and a time scale left at 0 would keep it frozen.
    /// </summary>
    [Fact]
    public void Closing_the_pause_menu_resumes_time_and_closes_the_options()
    {
        var (world, rig) = StartLevel();
        using var _ = world;
        rig.Level.MenuToggle();
        rig.Level.OptionsTogge();
        Assert.True(rig.Level.Options!.ActiveSelf);
        rig.Level.MenuToggle();
        Assert.False(rig.Level.Menu!.ActiveSelf);
        Assert.False(rig.Level.Options.ActiveSelf);
        Assert.Equal(1f, world.Engine.Time.Scale);
    }

    /// <summary>
    /// Stage 1 pays 200 less 30 for damage and 20 for time, so 150 is added to the stored 1000.
    /// </summary>
    [Fact]
    public void The_tally_pays_and_counts_up_while_time_stands_still()
    {
        var (world, rig) = StartLevel(stage: 1, dmgpen: 30, timepen: 20);
        using var _ = world;
        world.Store.SetInt(StoredKeys.Money, 1000);
        rig.Level.FinishStage();
        rig.Level.StartTally();
        world.Step();
        // The whole sum is in the store after one frame, while the price text still shows its bare
        // label. Payment does not wait for the count-up, so leaving early costs the player
        // nothing.
        Assert.Equal(1150, world.Store.GetInt(StoredKeys.Money));
        Assert.Equal("Price", rig.Level.pricet!.text);
        world.StepSeconds(1f);
        Assert.Equal(0f, world.Engine.Time.Scale);
        Assert.Equal("+ 200 Price", rig.Level.pricet.text);
        Assert.Equal("- 30 Damage", rig.Level.dmgt!.text);
        Assert.Equal("- 20 Time", rig.Level.timet!.text);
        Assert.Equal("Total : 150", rig.Level.totalt!.text);
        // The count-up changes texts only; a second reading of the money catches a payment
        // repeated during the animation.
        Assert.Equal(1150, world.Store.GetInt(StoredKeys.Money));
    }

    /// <summary>
    /// Nothing here calls StartTally directly: opening the panel activates the TallyStarter on it.
    /// Money starts from a missing key, so one tally leaves 100 and a repeated one would leave 200.
    /// </summary>
    [Fact]
    public void The_passed_panel_starts_the_tally_once_when_it_opens()
    {
        var world = new FlowWorld();
        using var _ = world;
        LevelRig? rig = null;
        world.Scene("Level1", e =>
        {
            rig = new LevelRig(e, 4, [100, 200, 300, 400]);
            // The component is added while the scene is being built, so it is already on the panel
            // when the finish opens it.
            rig.Level.PassedObj!.AddComponent<TallyStarter>().level = rig.Level;
        });
        world.Load("Level1");
        rig!.Level.FinishStage();
        world.StepSeconds(2f);
        Assert.Equal(100, world.Store.GetInt(StoredKeys.Money));
    }

    /// <summary>
    /// A negative total is not clamped to zero: 50 - 60 - 40 gives -50, which takes 500 to 450. The
    /// double applies the same -50 again for 400, and a second double that counted would show as
    /// 350.
    /// </summary>
    [Fact]
    public void Penalties_above_the_price_lower_the_money_and_the_double_adds_it_once_more()
    {
        var (world, rig) = StartLevel(stage: 0, prices: [50, 0, 0, 0], dmgpen: 60, timepen: 40);
        using var _ = world;
        world.Store.SetInt(StoredKeys.Money, 500);
        rig.Level.FinishStage();
        rig.Level.StartTally();
        world.StepSeconds(1f);
        Assert.Equal(450, world.Store.GetInt(StoredKeys.Money));
        Assert.Equal("Total : -50", rig.Level.totalt!.text);
        rig.Level.MakeItDouble();
        rig.Level.MakeItDouble(); // one passed stage pays its double once
        Assert.Equal(400, world.Store.GetInt(StoredKeys.Money));
    }

    /// <summary>
    /// Finishing stage s offers s + 1 as progress and the larger value is kept. With 3 stored,
    /// finishing stage 1 offers 2 and 3 stays; with no key stored, finishing stage 0 writes 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1)]  // first pass of stage 0 unlocks stage 1
    [InlineData(0, 2, 3)]     // a higher stage raises the progress
    [InlineData(3, 1, 3)]     // replaying an early stage never lowers it
    [InlineData(2, 1, 2)]     // equal progress stays
    public void Finishing_a_stage_raises_the_progress_and_never_lowers_it(int? stored, int stage, int expected)
    {
        var world = new FlowWorld();
        using var _ = world;
        LevelRig? rig = null;
        world.Scene("Level1", e => rig = new LevelRig(e, 4, [1, 2, 3, 4]));
        // A null row leaves the key absent, which differs from a stored 0.
        if (stored is int s) world.Store.SetInt("Level1", s);
        world.Store.SetInt(StoredKeys.Stage, stage);
        world.Load("Level1");
        rig!.Level.FinishStage();
        Assert.Equal(1, rig.Level.LevelNo);
        Assert.Equal(expected, world.Store.GetInt("Level1"));
        // None of the rows finishes stage 3, the last of the four, so the next level's key must
        // not appear.
        Assert.False(world.Store.HasKey("Level2"));
    }

    /// <summary>
    /// Stage 3 is the last of four, so progress on this level stays at 3 instead of growing to 4,
    /// and the next level is opened by its key. A missing key becomes 0, which opens its first
    /// stage; a stored 2 must survive, or a replay would wipe later progress.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    public void The_last_stage_creates_the_next_levels_key_only_when_missing(int? next, int expected)
    {
        var world = new FlowWorld();
        using var _ = world;
        LevelRig? rig = null;
        world.Scene("Level1", e => rig = new LevelRig(e, 4, [1, 2, 3, 4]));
        world.Store.SetInt("Level1", 3);
        if (next is int n) world.Store.SetInt("Level2", n);
        world.Store.SetInt(StoredKeys.Stage, 3);
        world.Load("Level1");
        rig!.Level.FinishStage();
        Assert.Equal(3, world.Store.GetInt("Level1"));
        Assert.Equal(expected, world.Store.GetInt("Level2"));
    }

    /// <summary>
    /// Build indices run one ahead of level numbers: 1 is the menu, 2 is Level1 and 3 is Level2.
    /// After stage 1 the index stays 2 and the stage becomes 2; after stage 3 the stage returns to
    /// 0 and the index becomes 3.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)] // next stage, same level
    [InlineData(3, 0, 3)] // after the last stage: first stage of the next level
    public void Going_on_stores_the_next_stage_or_level_and_goes_through_loading(int stage, int nextStage, int nextIndex)
    {
        var (world, rig) = StartLevel(stage: stage);
        using var _ = world;
        rig.Level.FinishStage();
        // The dispatcher's number picks the action: 0 restarts, 1 goes on and 2 leaves for the
        // menu.
        rig.Dispatcher.RequestReklam(1);
        world.Step();
        Assert.Equal(nextStage, world.Store.GetInt(StoredKeys.Stage));
        Assert.Equal(nextIndex, world.Store.GetInt(StoredKeys.LoadLevel));
        Assert.Equal("Loading", world.Engine.Scenes.ActiveName);
        // The loading scene takes a few frames of its own, so the target is waited for and not
        // expected in the next step.
        world.StepUntilScene(world.Engine.Scenes.BuildList[nextIndex]);
    }

    [Fact]
    public void Menu_and_restart_go_through_loading_with_the_right_target()
    {
        var (world, rig) = StartLevel(stage: 2);
        using var _ = world;
        // A restart leaves the stored index as it is. StartLevel loads the scene directly, without
        // passing through the loading scene, so the index is put in place by hand.
        world.Store.SetInt(StoredKeys.LoadLevel, 2);
        rig.Dispatcher.RequestReklam(0);
        world.Step();
        Assert.Equal("Loading", world.Engine.Scenes.ActiveName);
        Assert.Equal(2, world.Store.GetInt(StoredKeys.LoadLevel));
        world.StepUntilScene("Level1");

        // The restart built a new Canvas, and the returned rig still refers to the objects of the
        // first load. The live dispatcher has to be looked up again.
        var again = world.Engine.Find("Canvas")!.GetComponent<CallAndShowInterstitial>()!;
        again.RequestReklam(2);
        world.Step();
        Assert.Equal(1, world.Store.GetInt(StoredKeys.LoadLevel));
        world.StepUntilScene("Menu");
    }

    /// <summary>
    /// The flag in the store tells the reloaded level to resume from the checkpoint; the route back
    /// is the ordinary restart, so the stored index 2 leads to Level1 again.
    /// </summary>
    [Fact]
    public void Reloading_the_checkpoint_flags_it_and_restarts_the_level()
    {
        var (world, rig) = StartLevel();
        using var _ = world;
        world.Store.SetInt(StoredKeys.LoadLevel, 2);
        rig.Level.ReloadCheckpoint();
        world.Step();
        Assert.Equal(1, world.Store.GetInt(StoredKeys.CheckPoint));
        world.StepUntilScene("Level1");
    }

    /// <summary>
    /// The bar must run on unscaled time, since the finish has stopped the clock. Half full at 5 s
    /// and done by 10.1 s together pin the length to ten seconds.
    /// </summary>
    [Fact]
    public void The_countdown_bar_fills_in_ten_real_seconds_while_paused_and_then_does_the_last_action()
    {
        var world = new FlowWorld();
        using var _ = world;
        LevelRig? rig = null;
        Image? bar = null;
        world.Scene("Level1", e =>
        {
            rig = new LevelRig(e, 4, [1, 2, 3, 4]);
            // As a child of the passed panel, the countdown begins when the finish opens that
            // panel.
            var countdown = e.CreateObject("Countdown", rig.Level.PassedObj!.Placement);
            bar = countdown.AddComponent<Image>();
            countdown.AddComponent<WaitBar>().Bar = bar;
        });
        world.Load("Level1");
        rig!.Level.FinishStage();
        // The bar carries no action itself: at the end it runs whatever whatDo holds, and 2 means
        // the menu, stored as index 1.
        rig.Dispatcher.whatDo = 2;
        world.StepSeconds(5f);
        Assert.InRange(bar!.fillAmount, 0.49f, 0.51f);
        Assert.Equal("Level1", world.Engine.Scenes.ActiveName);
        world.StepSeconds(5.1f);
        Assert.Equal(1, world.Store.GetInt(StoredKeys.LoadLevel));
        world.StepUntilScene("Menu");
    }

    /// <summary>
    /// The progress key is checked along with the panel, so a pass key that opened no panel but
    /// still saved progress would be caught too.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_pass_key_works_only_for_developers(bool developer, bool passes)
    {
        var (world, rig) = StartLevel(developer: developer);
        using var _ = world;
        world.Engine.Input.SetKey(Key.N, true);
        world.Step();
        Assert.Equal(passes, rig.Level.PassedObj!.ActiveSelf);
        Assert.Equal(passes, world.Store.HasKey("Level1"));
    }

    /// <summary>
    /// The first row asks for stage 0, which does have a price, yet the level is refused because
    /// three prices do not cover four stages. The second stores stage 6 in a level of four.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 0)] // prices shorter than the stages
    [InlineData(4, 4, 6)] // a stored stage the level does not have
    public void A_level_that_cannot_pay_its_stage_says_so_and_goes_back_to_the_menu_untouched(int maxStage, int prices, int stage)
    {
        var world = new FlowWorld();
        using var _ = world;
        world.Scene("Level1", e =>
        {
            new LevelRig(e, maxStage, new int[prices]);
            // The saver is present so that the test can show that the refused level leaves the
            // checkpoint keys alone.
            e.CreateObject("Saver").AddComponent<GameSaver>();
        });
        world.Store.SetInt(StoredKeys.Stage, stage);
        world.Store.SetFloat("PPX", 1f);
        world.Store.SetInt(StoredKeys.PlayedLastlevel, 3);
        world.Load("Level1");
        world.StepUntilScene("Menu");
        // The message must name the scene file and the object, so that whoever edits the level can
        // find the bad entry.
        Assert.Contains(world.Engine.Log.Recent, l => l.Contains("data/scenes/Level1.scene.json, object 'Canvas'") && l.Contains("back to the main menu"));
        Assert.Equal(3, world.Store.GetInt(StoredKeys.PlayedLastlevel));
        Assert.True(world.Store.HasKey("PPX"));
        // The refusal is an orderly exit: no exception may reach the engine from reading past the
        // prices or the stages.
        Assert.Equal(0, world.Engine.FaultCount);
    }
}

/// <summary>
/// Shows that a zone acts on the tag of what enters it and does so once, even when the body comes
/// back.
/// </summary>
public sealed class ZoneTests
{
    /// <summary>
    /// Builds a level with one trigger zone and one moving body, drives it in both directions and
    /// returns the state afterwards. The caller disposes the world.
    /// </summary>
    private static (FlowWorld, LevelRig, Platform.Physics.RigidBody) Drive<TZone>(string tag) where TZone : Component, new()
    {
        var world = new FlowWorld();
        LevelRig? rig = null;
        Platform.Physics.RigidBody? body = null;
        world.Scene("Level1", e =>
        {
            rig = new LevelRig(e, 4, [100, 200, 300, 400]);
            var zone = e.CreateObject("Zone");
            zone.Placement.Position = new System.Numerics.Vector3(0f, 0f, 10f);
            // As a trigger the zone reports the body without stopping it, which lets it pass
            // through and return.
            zone.AddComponent<Platform.Physics.BoxCollider>().IsTrigger = true;
            zone.AddComponent<TZone>();
            var truck = e.CreateObject("Truck");
            truck.Tag = tag;
            truck.AddComponent<Platform.Physics.BoxCollider>();
            body = truck.AddComponent<Platform.Physics.RigidBody>();
            // The scene has no ground, so with gravity on the body would drop below the zone
            // before reaching it.
            body.UseGravity = false;
        });
        world.Load("Level1");
        // At speed 10 the body covers the 10 units to the zone's centre in one second. The two
        // legs last three seconds, which just leaves room for the fail's two-second delay; a
        // slower or longer drive would break that test.
        body!.Velocity = new System.Numerics.Vector3(0f, 0f, 10f);
        world.StepSeconds(1.5f); // through the zone and out again
        body.Velocity = new System.Numerics.Vector3(0f, 0f, -10f);
        world.StepSeconds(1.5f); // and back in
        return (world, rig!, body);
    }

    [Fact]
    public void The_finish_zone_passes_the_stage_once_when_the_truck_drives_in()
    {
        var (world, rig, _) = Drive<LevelFinisher>("Player");
        using var _w = world;
        Assert.True(rig.Level.PassedObj!.ActiveSelf);
        Assert.True(world.Engine.Find("Zone")!.GetComponent<LevelFinisher>()!.once);
        // Finishing stage 0 writes progress 1 for this level.
        Assert.Equal(1, world.Store.GetInt("Level1"));
    }

    [Fact]
    public void The_fail_zone_fails_the_stage_two_seconds_after_the_truck_drives_in()
    {
        var (world, rig, _) = Drive<FailZone>("Player");
        using var _w = world;
        Assert.True(rig.Level.FailedObj!.ActiveSelf);
        Assert.True(world.Engine.Find("Zone")!.GetComponent<FailZone>()!.once);
    }

    /// <summary>
    /// The drive is the same as in the fail test, so the time would suffice for a fail; a closed
    /// panel therefore means that the zone turned the body away.
    /// </summary>
    [Fact]
    public void Zones_ignore_anything_that_is_not_the_truck()
    {
        var (world, rig, _) = Drive<FailZone>("Untagged");
        using var _w = world;
        Assert.False(rig.Level.FailedObj!.ActiveSelf);
        Assert.False(world.Engine.Find("Zone")!.GetComponent<FailZone>()!.once);
    }
}
