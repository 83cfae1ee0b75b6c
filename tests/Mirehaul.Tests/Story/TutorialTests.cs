/*
 * Plays the lessons of level 1 with key presses and a driving bot, and checks which controls are
 * locked, which hints show and what ends each lesson. A typical test loads a stage, runs a few
 * frames, taps a key or lets BotUntil drive to the lesson's zone, and then reads the state off the
 * scene. BotUntil takes the bot away and releases its controls, so the keys pressed afterwards act
 * alone. Tests of the connected winch start from Hooked, which hands over an engine the caller
 * must dispose. The remaining tests move a lesson through the level description, build a level
 * without lesson templates, and check stages that have no lesson.
 */
using System.Numerics;
using Mirehaul.Content.Levels;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Story;
using Mirehaul.Game.Vehicle;
using Mirehaul.Game.Winch;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Story;

/// <summary>The two lessons of level 1 as shipped: the gear knob and drive selector in stage 0, the winch in stage 4.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Zero-based stage indexes of level 1. They have to follow the lessons' positions in the level
    /// description: a lesson moved to another stage there needs a new number here.
    /// </summary>
    private const int GearStage = 0, WinchStage = 4;

    /// <summary>
    /// Press and release are both set before a single frame runs, so this is a press and not a
    /// hold. Tests that need a key held call SetKey themselves.
    /// </summary>
    private static void Tap(Engine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Input.SetKey(key, false);
        engine.RunFrame(StageDrive.Frame);
    }

    private static void Frames(Engine engine, int n)
    {
        for (int i = 0; i < n; i++) engine.RunFrame(StageDrive.Frame);
    }

    /// <summary>
    /// A path missing under the canvas throws, so a renamed slider fails the tests that ask for it.
    /// </summary>
    private static Slider Slider(Engine engine, string path) => engine.Find("Canvas")!.Placement.Find(path)!.Object.GetComponent<Slider>()!;

    private static Button WinchButton(Engine engine) => engine.Find("WinchButton")!.GetComponent<Button>()!;

    /// <summary>The sliding hints now shown, the level's overheat hint (hidden) aside.</summary>
    private static SceneObject[] ShownHints(Engine engine) =>
        engine.FindComponents<ImlecKaydirici>().Select(h => h.Object).Where(o => o.ActiveInHierarchy).ToArray();

    /// <summary>Lets the bot drive until <paramref name="until"/> holds, then takes it off the controls.</summary>
    private static void BotUntil(Engine engine, Func<bool> until, float limitSeconds = 120f)
    {
        var bot = engine.CreateObject("Bot");
        bot.AddComponent<StageBot>();
        // The limit runs on the engine's clock, which the frames below move on.
        double start = engine.Time.Time;
        while (!until() && engine.Time.Time - start < limitSeconds) engine.RunFrame(StageDrive.Frame);
        // Evaluates the condition once more after the loop, so it must have no side effects.
        Assert.True(until(), $"not reached in {limitSeconds} s of driving");
        engine.DestroyImmediate(bot);
        // Whatever the bot pressed last would otherwise stay held and mix with the test's own
        // input.
        var controls = OnScreenControls.Find(engine, ControlSource.Bot)!;
        controls.ReleaseAll();
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void Stage_0_starts_with_the_winch_and_selector_locked_and_one_hand_on_the_knob_from_park_to_drive()
    {
        using var engine = StageDrive.Load(1, GearStage);
        Frames(engine, 2);
        Assert.False(Slider(engine, "TruckHud/TorqShift").IsInteractable);
        Assert.False(Slider(engine, "Wrench/Power").IsInteractable);
        Assert.False(WinchButton(engine).IsInteractable);
        // The keys cannot move a locked selector either.
        Tap(engine, Key.Q);
        // The same key moves the selector to 1 once its zone has unlocked it, so a value of 0
        // shows the lock at work.
        Assert.Equal(0f, Slider(engine, "TruckHud/TorqShift").Value);

        var hint = Assert.Single(ShownHints(engine));
        var slide = hint.GetComponent<ImlecKaydirici>()!;
        var knob = engine.Find("GearKnob")!.Placement;
        // Start and target are marks under the knob, and the hand is a child of the knob too, so
        // the swipe follows the knob wherever the layout puts it.
        Assert.Same(knob.Find("ParkMark"), slide.StartPoint);
        Assert.Same(knob.Find("DriveMark"), slide.TargetPoint);
        Assert.Same(knob, hint.Placement.Parent);
        // Y grows upwards, so the greater value is the higher mark.
        Assert.True(slide.StartPoint!.Position.Y > slide.TargetPoint!.Position.Y, "the hand swipes down from park to drive");
        // Names both keys that select drive; the next test tries each of them.
        Assert.Equal("4 / G", hint.Placement.Find("Keys/Label")!.Object.GetComponent<Text>()!.text);
    }

    /// <summary>The knob moved by its keys: only drive sends the hand away and sets the accelerator pulsing.</summary>
    [Theory]
    [InlineData(Key.Digit2, 1, true)]
    [InlineData(Key.N, 2, true)]
    [InlineData(Key.Digit3, 2, true)]
    [InlineData(Key.G, 3, false)]
    [InlineData(Key.Digit4, 3, false)]
    public void Only_drive_on_the_knob_ends_the_gear_hint_and_pulses_the_accelerator(Key key, int position, bool hintStays)
    {
        using var engine = StageDrive.Load(1, GearStage);
        Frames(engine, 2);
        var lesson = engine.FindComponent<tutroail_1>()!;
        // Taken before the key press, while the hint exists. IsAlive on this reference then tells
        // whether the object was destroyed.
        var hint = lesson.gho!;
        Tap(engine, key);
        // One frame beyond the one Tap runs, so the lesson can react even if it updated before the
        // knob moved.
        Frames(engine, 1);
        Assert.Equal(position, (int)lesson.Gear!.Value);
        Assert.Equal(hintStays, hint.IsAlive);
        // The pulse is judged by the presence of a buttondikkat on the pedal, and the other tests
        // read it the same way.
        Assert.Equal(!hintStays, engine.Find("Gas")!.GetComponent<buttondikkat>() != null);
        // The first press of the pedal ends its pulse.
        if (hintStays) return;
        // W is held for two frames so that the press reaches the pedal. The check comes after the
        // release, which shows that letting go does not bring the pulse back.
        engine.Input.SetKey(Key.W, true);
        Frames(engine, 2);
        engine.Input.SetKey(Key.W, false);
        Frames(engine, 1);
        Assert.Null(engine.Find("Gas")!.GetComponent<buttondikkat>());
    }

    [Fact]
    public void Without_an_accelerator_named_Gas_drive_ends_the_hint_and_nothing_pulses()
    {
        using var engine = StageDrive.Load(1, GearStage);
        var gas = engine.Find("Gas")!;
        // From here the pedal can no longer be found as Gas, so the reference above is kept for
        // the last check.
        gas.Name = "Throttle";
        Frames(engine, 2);
        var hint = engine.FindComponent<tutroail_1>()!.gho!;
        // Records what already pulses, so the later comparison also catches a pulse put on some
        // other object. ToArray matters: a lazy query would run after the key press and be
        // compared with itself.
        var pulsing = engine.FindComponents<buttondikkat>(includeInactive: true).Select(p => p.Object).ToArray();
        Tap(engine, Key.G);
        Frames(engine, 1);
        Assert.False(hint.IsAlive);
        Assert.Equal(pulsing, engine.FindComponents<buttondikkat>(includeInactive: true).Select(p => p.Object));
        Assert.Null(gas.GetComponent<buttondikkat>());
    }

    [Fact]
    public void At_its_zone_the_selector_comes_alive_with_its_hand_and_panel_and_a_drive_change_takes_both_away()
    {
        using var engine = StageDrive.Load(1, GearStage);
        Frames(engine, 2);
        var lesson = engine.FindComponent<tutroail_1>()!;
        var selector = Slider(engine, "TruckHud/TorqShift");
        var panel = lesson.torqanlat!;
        Assert.False(panel.ActiveSelf);
        // The lesson raises once at its zone, which makes it the signal to stop driving.
        BotUntil(engine, () => lesson.once);

        Assert.True(selector.IsInteractable);
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(engine.Find("TorqShift")!.GetComponent<WheelSelector>()!.Tutorial);
        // Picked out by its target rather than by count, so another hint on screen does not
        // disturb the check.
        var hand = ShownHints(engine).Single(h => h.GetComponent<ImlecKaydirici>()!.TargetPoint == lesson.torqtutotarget!.Placement);
        // Compared without tolerance, so a hand resized in the level needs the new scale here.
        Assert.Equal(new Vector3(2.692329f, 1f, 1f), hand.Placement.LocalScale);
        // Over the selector, swiping from 2x6 up to 6x6, clear of the panel beside it.
        var over = engine.Find("TorqShift")!.Placement.Position;
        Assert.InRange(hand.Placement.Position.X, over.X, over.X + 30f);
        Assert.InRange(hand.Placement.Position.Y, lesson.torqtutostart!.Placement.Position.Y, lesson.torqtutotarget!.Placement.Position.Y);
        Assert.True(lesson.torqtutotarget.Placement.Position.Y > lesson.torqtutostart.Placement.Position.Y + 100f);
        Assert.Equal("Q", panel.Placement.Find("Keys/Cap/Label")!.Object.GetComponent<Text>()!.text);
        // The winch stays locked: this lesson never opens it.
        Assert.False(WinchButton(engine).IsInteractable);

        // Q takes the selector from 0 to 1, and that change ends the lesson.
        Tap(engine, Key.Q);
        Assert.Equal(1f, selector.Value);
        // Panel and hand are only required to be hidden, while the gear hint above has to be
        // destroyed.
        Assert.False(panel.ActiveInHierarchy);
        Assert.False(hand.ActiveInHierarchy);
        Assert.False(engine.Find("TorqShift")!.GetComponent<WheelSelector>()!.Tutorial);
    }

    [Fact]
    public void Stage_4_keeps_the_winch_locked_until_its_zone_then_the_button_pulses_and_the_panel_names_the_keys()
    {
        using var engine = StageDrive.Load(1, WinchStage);
        Frames(engine, 2);
        var lesson = engine.FindComponent<tutorial_2>()!;
        Assert.Null(engine.FindComponent<tutroail_1>());
        var button = WinchButton(engine);
        Assert.False(button.IsInteractable);
        Assert.False(Slider(engine, "Wrench/Power").IsInteractable);
        // The search key is tried while the winch is locked: it must start no search. The next
        // test uses the same key after the zone, where it does.
        Tap(engine, Key.F);
        Assert.False(engine.Find("Canvas")!.GetComponent<TreeHookFinder>()!.Searching);
        Assert.Null(button.GetComponent<buttondikkat>());

        BotUntil(engine, () => lesson.once);
        // One more frame after the flag, so that the pulse and the panel have followed it.
        Frames(engine, 1);
        Assert.True(button.IsInteractable);
        Assert.True(lesson.wrenchs!.IsInteractable);
        Assert.True(lesson.hookShow!.ActiveInHierarchy);
        Assert.NotNull(button.GetComponent<buttondikkat>());
        // Child names of the panel, in the order of the labels expected below: Search goes with F,
        // Pull with Y / H.
        string[] keys = ["Search", "Next", "Hook", "Pull"];
        Assert.Equal(["F", "Tab", "Enter", "Y / H"], keys.Select(k => lesson.hookShow.Placement.Find(k + "/Cap/Label")!.Object.GetComponent<Text>()!.text));
    }

    [Fact]
    public void A_search_stops_the_pulse_and_hides_the_panel_and_a_search_closed_without_a_tree_brings_the_pulse_back()
    {
        using var engine = StageDrive.Load(1, WinchStage);
        var lesson = engine.FindComponent<tutorial_2>()!;
        BotUntil(engine, () => lesson.once);
        Frames(engine, 2);
        var button = WinchButton(engine);
        Assert.NotNull(button.GetComponent<buttondikkat>());

        Tap(engine, Key.F);
        Frames(engine, 2);
        Assert.True(lesson.searcher!.Searching);
        Assert.Null(button.GetComponent<buttondikkat>());
        // A pulse stopped midway must not leave the button at an odd size.
        Assert.Equal(Vector3.One, button.Placement.LocalScale);
        Assert.False(lesson.hookShow!.ActiveSelf);

        // The same key closes the search it opened. No tree was hooked, so the way back to a
        // search has to pulse again.
        Tap(engine, Key.F);
        Frames(engine, 2);
        Assert.False(lesson.searcher.Searching);
        Assert.NotNull(button.GetComponent<buttondikkat>());
        // The lever's hand belongs to a hooked tree, so a search that found none must leave this
        // null.
        Assert.Null(lesson.hooker);
    }

    /// <summary>Stage 4 driven by the bot until it has hooked a tree in the bog, then left to the test.</summary>
    private static (Engine Engine, tutorial_2 Lesson) Hooked()
    {
        var engine = StageDrive.Load(1, WinchStage);
        var lesson = engine.FindComponent<tutorial_2>()!;
        // The bot has to reach the bog and also hook a tree, so it gets 180 s instead of the
        // default 120.
        BotUntil(engine, () => lesson.hook!.Connected, 180f);
        Frames(engine, 1);
        return (engine, lesson);
    }

    [Fact]
    public void Hooked_a_hand_shows_the_lever_and_a_connection_lost_before_its_end_brings_the_pulse_back_and_keeps_the_hand()
    {
        var (engine, lesson) = Hooked();
        using var _ = engine;
        var hand = lesson.hooker!;
        Assert.True(hand.ActiveInHierarchy);
        Assert.Same(lesson.objTarget!.Placement, hand.GetComponent<ImlecKaydirici>()!.TargetPoint);
        Assert.Null(lesson.wrenchb!.GetComponent<buttondikkat>());
        // The lever must be short of its end here, because reaching 1 finishes the lesson and
        // there would be no lost connection to test.
        Assert.True(lesson.wrenchs!.Value < 1f);

        // Let go of the tree: the button is the way back to a search.
        Tap(engine, Key.F);
        Frames(engine, 2);
        Assert.False(lesson.hook!.Connected);
        Assert.NotNull(lesson.wrenchb.GetComponent<buttondikkat>());
        // Must be the very same object: losing the tree neither destroys the hand nor replaces it
        // with a second one.
        Assert.Same(hand, lesson.hooker);
        Assert.True(hand.IsAlive);
        Assert.True(lesson.IsAlive);
        // Level 2 opens only at the lever's end, so nothing may be stored for it yet.
        Assert.False(engine.Store.HasKey(StoredKeys.Level(2)));
    }

    /// <summary>The lever pushed to its end opens level 2, only where nothing of it is stored yet.</summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void The_lever_at_its_end_opens_level_2_unless_more_is_open_and_ends_the_lesson(int? stored, int expected)
    {
        var (engine, lesson) = Hooked();
        using var _ = engine;
        // Null leaves the key absent, which is a different start from a stored 0. A stored 3 has
        // to survive the end of the lesson.
        if (stored is int s) engine.Store.SetInt(StoredKeys.Level(2), s);
        var hand = lesson.hooker!;
        var gas = engine.Find("Gas")!;
        // Shows that the pulse found on the pedal at the end was put there when the lesson
        // finished.
        Assert.Null(gas.GetComponent<buttondikkat>());

        // Y pushes the lever up while held.
        engine.Input.SetKey(Key.Y, true);
        // Stops at the frame in which the lesson ends; 200 frames without that leave it alive and
        // fail the check below.
        for (int i = 0; i < 200 && lesson.IsAlive; i++) engine.RunFrame(StageDrive.Frame);
        engine.Input.SetKey(Key.Y, false);
        Assert.False(lesson.IsAlive);
        Assert.False(hand.IsAlive);
        Assert.Equal(expected, engine.Store.GetInt(StoredKeys.Level(2)));
        Assert.NotNull(gas.GetComponent<buttondikkat>());
        Assert.Null(engine.FindComponent<tutorial_2>());
    }

    /// <summary>The first lesson moved along the road into stage 1 by the description alone.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_lesson_moved_in_the_description_teaches_in_the_stage_it_now_lies_in(int stage, bool taught)
    {
        using var content = new LevelValidationTests.ShippedCopy();
        // Entry 0 is the gear lesson. At 100 it lies in stage 1 and no longer in stage 0, with no
        // other field changed.
        content.Edit("data/resources/levels/Level1.json", "tutorials[0].at", "100");
        using var engine = content.Start();
        engine.Store.SetInt(StoredKeys.Stage, stage);
        Assert.True(engine.Scenes.LoadNow("Level1"), engine.Scenes.LastError);
        Frames(engine, 2);
        // With the lesson present the selector is locked and one hand shows; without it the
        // selector is live and no hand shows. Stage 0 must now behave as a stage that never had a
        // lesson.
        Assert.Equal(taught, engine.FindComponent<tutroail_1>() != null);
        Assert.Equal(!taught, Slider(engine, "TruckHud/TorqShift").IsInteractable);
        Assert.Equal(taught ? 1 : 0, ShownHints(engine).Length);
    }

    [Fact]
    public void A_level_built_without_the_lesson_templates_says_which_lesson_is_missing_and_builds_the_rest()
    {
        var (engine, builder) = LevelBuilderTests.Build("Level1");
        using var _ = engine;
        // The number in the warning is the lesson's position in the description's list, so
        // reordering the tutorials changes the expected text.
        Assert.Contains(engine.Log.Recent, l => l.StartsWith("warning") && l.Contains("tutorial 0 ('tutroail_1') has no template 'Canvas/Tutorials/tutroail_1'"));
        Assert.Contains(engine.Log.Recent, l => l.StartsWith("warning") && l.Contains("tutorial 1 ('tutorial_2')"));
        // Inactive objects are searched too, so a lesson built but left switched off would also be
        // caught.
        Assert.Empty(engine.FindComponents<tutroail_1>(includeInactive: true));
        // A finish in each stage shows that the builder carried on after the missing templates.
        Assert.All(builder.stages, s => Assert.NotNull(s.Placement.Find("Finish")));
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>Every stage of every level without a lesson plays with all its controls live.</summary>
    public static TheoryData<int, int> StagesWithoutLessons()
    {
        var data = new TheoryData<int, int>();
        using var engine = StageDrive.Install();
        // Counts up until a level description fails to load, so a new level joins without a change
        // here as long as the numbers have no gap. A stage is listed when StageOf places none of
        // the level's lessons in it.
        for (int level = 1; engine.Assets.Load<LevelDescription>("levels/Level" + level) is { } d; level++)
            for (int s = 0; s < d.stages.Length; s++)
                if (!d.tutorials.Any(t => d.StageOf(t) == s)) data.Add(level, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(StagesWithoutLessons))]
    public void A_stage_without_a_lesson_has_every_control_live(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        // Frames run before the checks, so a lesson that locks its controls at start-up would have
        // done so by now.
        Frames(engine, 2);
        Assert.Null(engine.FindComponent<tutroail_1>());
        Assert.Null(engine.FindComponent<tutorial_2>());
        Assert.True(WinchButton(engine).IsInteractable);
        Assert.True(Slider(engine, "TruckHud/TorqShift").IsInteractable);
        Assert.True(Slider(engine, "Wrench/Power").interactable);
        Assert.Empty(ShownHints(engine));
    }
}
