/*
 * Loads the shipped levels into an engine and checks that story lines become trigger zones with
 * text in two languages, that the dialog box shows them with the right name and portrait, and that
 * the box stays clear of the driving controls. Expected values are read from the level
 * description, the string tables and the portrait list, so a changed line or text is followed
 * without edits here. Time passes only when a test calls RunFrame, so state is set first, then a
 * frame runs, then the result is read. Tests that need different data edit a copy of the content,
 * or add an asset before the code that reads it.
 */
using Mirehaul.Content;
using Mirehaul.Content.Characters;
using Mirehaul.Content.Levels;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Story;

/// <summary>The story lines the shipped levels carry, and the dialog box that shows them.</summary>
public sealed class StoryLineTests
{
    /// <summary>
    /// The stages come from StageDrive, but the level numbers are written out, so a third level has
    /// to be added here by hand.
    /// </summary>
    public static TheoryData<int, int> AllStages()
    {
        var data = new TheoryData<int, int>();
        foreach (int level in new[] { 1, 2 })
            foreach (int stage in StageDrive.Stages(level)) data.Add(level, stage);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllStages))]
    public void Each_stage_builds_its_lines_into_zones_with_texts_in_both_languages(int level, int stage)
    {
        using var engine = StageDrive.Load(level, stage);
        var description = engine.Assets.Load<LevelDescription>("levels/Level" + level)!;
        var layout = description.stages[stage];
        // Keeps the description's order, which the pairing with the zones below relies on.
        var mine = description.talk.Where(t => OnStage(layout, t)).ToArray();
        // Without this a stage with no lines would pass: zero zones would match and the loop would
        // check nothing.
        Assert.NotEmpty(mine);
        var root = engine.Find("Canvas")!.GetComponent<GameEngine>()!.Stages[stage];
        engine.RunFrame(StageDrive.Frame);
        var zones = new List<TextTrigger>();
        root.GetComponentsInChildren(zones, includeInactive: true);
        // The counts must agree before pairing, because Zip stops at the shorter sequence and
        // would silently drop the rest.
        Assert.Equal(mine.Length, zones.Count);
        var english = Table(engine, "English");
        var turkish = Table(engine, "Turkish");
        // Pairs by position, the first line with the first zone in the hierarchy, so the zones
        // have to be built in the description's order.
        foreach (var (spot, zone) in mine.Zip(zones))
        {
            Assert.Equal(spot.speaker, zone.Speaker.ToString());
            Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
            string key = zone.GetComponent<TextKey>()!.key;
            Assert.Equal(spot.line, key);
            Assert.True(english.TryGetValue(key, out var en) && en.Length > 0, $"no English text for {key}");
            Assert.True(turkish.TryGetValue(key, out var tr) && tr.Length > 0, $"no Turkish text for {key}");
            // The zone holds the looked-up text, not the key. It is compared with the English
            // table because this test stores no other language.
            Assert.Equal(en, zone.s);
        }
    }

    [Fact]
    public void A_line_off_every_stages_road_stands_in_the_level_itself()
    {
        // The test depends on no stage of that road covering position 2; if one did, the zone
        // would belong to that stage instead.
        var (content, engine) = LevelOneWith("talk[0].at", "2");
        // Using declarations are disposed in reverse order, so the engine goes before the content
        // copy it was started from.
        using var _ = content;
        using var __ = engine;
        var builder = engine.FindComponents<LevelBuilder>().Single();
        var level = builder.Placement;
        // Looks at direct children only, so a zone nested deeper, as under a stage, does not
        // count.
        var zone = Assert.Single(Enumerable.Range(0, level.ChildCount).Select(level.GetChild), c => c.Object.GetComponent<TextTrigger>() != null);
        Assert.Equal("story.l1s0.1", zone.Object.GetComponent<TextKey>()!.key);
    }

    [Fact]
    public void A_line_whose_key_has_no_text_comes_up_empty_with_the_string_tables_one_line()
    {
        // The new value is JSON text, so a string brings its own quotes while the number in the
        // test above has none.
        var (content, engine) = LevelOneWith("talk[0].line", "\"story.nowhere\"");
        using var _ = content;
        using var __ = engine;
        engine.RunFrame(StageDrive.Frame);
        var box = typeWriter._instance(engine)!;
        engine.CreateObject("Bot").AddComponent<StageBot>();
        // Waits for the panel rather than the text, since the text is expected to stay empty.
        // Gives up after 60 * 30 = 1800 frames.
        for (int i = 0; i < 60 * 30 && !box.panel!.ActiveSelf; i++) engine.RunFrame(StageDrive.Frame);
        Assert.True(box.panel!.ActiveSelf);
        engine.RunFrame(StageDrive.Frame);
        Assert.Equal("", box.messagetext!.text);
        Assert.Equal("Radio: ", box.Name);
        // One entry is allowed in the log for the missing key, however many frames have shown the
        // box since.
        Assert.Single(engine.Log.Recent, l => l.Contains("story.nowhere", StringComparison.Ordinal));
        Assert.DoesNotContain(engine.Log.Recent, l => l.Contains("no line", StringComparison.Ordinal));
        Assert.Equal(0, engine.FaultCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Lines_stand_clear_of_the_mud_and_apart_from_each_other(int level)
    {
        using var engine = StageDrive.Install();
        var description = engine.Assets.Load<LevelDescription>("levels/Level" + level)!;
        foreach (var spot in description.talk)
        {
            // The gap is measured from the edge of the mud, not its middle. Mud of length 20 at
            // 100 needs 10 + 4 = 14 m, so a line at 86 passes and one at 87 fails.
            foreach (var mud in description.mud.Where(m => m.road == spot.road))
                Assert.False(MathF.Abs(spot.at - mud.at) < mud.length * 0.5f + 4f, $"{spot.line} at {spot.at} m is in the mud at {mud.at} m");
            // A gap of exactly 24 m passes: lines at 100 and 124 are fine, 100 and 123 are not.
            foreach (var other in description.talk.Where(o => o != spot && o.road == spot.road))
                Assert.False(MathF.Abs(spot.at - other.at) < 24f, $"{spot.line} at {spot.at} m and {other.line} at {other.at} m");
        }
    }

    /// <summary>Drives the stage until its first line is up, in the language stored at the index given.</summary>
    [Theory]
    [InlineData(1, 0, 0, "Radio")]
    [InlineData(2, 3, 1, "Ulvi")]
    public void The_bot_driving_a_stage_brings_up_a_line_with_its_portrait_and_name(int level, int stage, int language, string speaker)
    {
        using var engine = StageDrive.Install();
        // Language and stage are stored before LoadNow, so that the level comes up with both.
        engine.Store.SetInt(StoredKeys.Lang, language);
        engine.Store.SetInt(StoredKeys.Stage, stage);
        Assert.True(engine.Scenes.LoadNow("Level" + level), engine.Scenes.LastError);
        engine.RunFrame(StageDrive.Frame);
        var box = typeWriter._instance(engine)!;
        Assert.Equal(typeWriter.DialogBoxName, box.Object.Name);
        var strings = Strings.Of(engine);
        var description = engine.Assets.Load<LevelDescription>("levels/Level" + level)!;
        // First in the description's order, which need not be the nearest on the road. If the bot
        // meets another line earlier, the text does not match and the wait goes on.
        string first = description.talk.First(t => OnStage(description.stages[stage], t)).line;
        string expected = strings.Text(first);

        engine.CreateObject("Bot").AddComponent<StageBot>();
        // The whole text has to match, so a partly shown line does not count as up.
        bool Up() => box.messagetext!.text == expected;
        // The cap of 3600 frames turns a stuck bot into a failed test instead of an endless loop.
        for (int i = 0; i < 60 * 60 && !Up(); i++) engine.RunFrame(StageDrive.Frame);
        Assert.True(Up(), $"'{expected}' never came up; the box shows '{box.messagetext!.text}'");
        Assert.True(box.panel!.ActiveInHierarchy);
        Assert.True(box.avatar!.Object.ActiveInHierarchy);
        var portrait = box.avatar.CurrentSprite!;
        Assert.False(portrait.IsMissing);
        Assert.Equal(Portraits.Prefix + speaker, portrait.Path);
        Assert.Equal(strings.Text(typeWriter.NameKeyOf(Enum.Parse<Speaker>(speaker))), box.speakerLabel!.text);
        // The name has its own label, so the message must not repeat it as a prefix: the colon of
        // "Radio:" would be the sixth character, inside the eight checked. Min keeps the slice
        // within shorter texts.
        Assert.DoesNotContain(":", box.messagetext.text[..Math.Min(8, box.messagetext.text.Length)]);
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>Level 1 loaded at stage 0 from a copy of the content with one field of its description changed.</summary>
    private static (LevelValidationTests.ShippedCopy, Engine) LevelOneWith(string path, string value)
    {
        var content = new LevelValidationTests.ShippedCopy();
        // The edit comes before the engine starts, so the level is loaded from the changed file.
        // The caller disposes both returned objects.
        content.Edit("data/resources/levels/Level1.json", path, value);
        var engine = content.Start();
        Assert.True(engine.Scenes.LoadNow("Level1"), engine.Scenes.LastError);
        return (content, engine);
    }

    /// <summary>
    /// The start belongs to the stage and the end does not. With stages 0 to 100 and 100 to 200 on
    /// one road, a line at 100 falls in the second only.
    /// </summary>
    private static bool OnStage(StageLayout stage, TalkSpot t) => t.road == stage.road && t.at >= stage.from && t.at < stage.to;

    /// <summary>
    /// ToDictionary throws on a repeated key, so a table that defines a key twice fails the calling
    /// test here.
    /// </summary>
    private static Dictionary<string, string> Table(Engine engine, string language) =>
        engine.Assets.Load<StringTable>("strings/" + language)!.texts.ToDictionary(t => t.key, t => t.text);
}

public sealed class PortraitTests
{
    [Fact]
    public void Every_shipped_portrait_shows_a_figure_on_its_backdrop()
    {
        using var engine = StageDrive.Install();
        var list = engine.Assets.Load<PortraitList>(Portraits.ListPath)!;
        Assert.Equal(["Ulvi", "Boran", "Radio"], list.portraits.Select(p => p.name));
        Portraits.Install(engine);
        foreach (var shot in list.portraits)
        {
            var sprite = engine.Assets.Load<Sprite>(Portraits.Prefix + shot.name)!;
            Assert.False(sprite.IsMissing);
            Assert.Equal((Portraits.Size, Portraits.Size), (sprite.Width, sprite.Height));
            // Renders the shot again to get at the pixel bytes; the sprite above is only checked
            // for its size.
            var rgba = Portraits.Render(engine.Assets.Load<CharacterLook>(shot.character)!, shot);
            // The middle of the picture is the figure, not the backdrop's grey-blue gradient.
            int differs = 0, total = 0;
            // Covers the middle half of each axis, a quarter of the picture's area.
            for (int y = Portraits.Size / 4; y < Portraits.Size * 3 / 4; y++)
                for (int x = Portraits.Size / 4; x < Portraits.Size * 3 / 4; x++, total++)
                {
                    // Four bytes a pixel, row by row, so k is the pixel's red byte. Only red is
                    // compared.
                    int k = (y * Portraits.Size + x) * 4;
                    // Samples the gradient at the pixel's centre, from top to bottom. Between reds
                    // of 0.2 and 0.4, halfway gives 0.3; a byte of 92 (0.361) then differs by more
                    // than 0.06 and counts as figure, 91 (0.357) does not.
                    float v = (y + 0.5f) / Portraits.Size;
                    var back = shot.top.R + (shot.bottom.R - shot.top.R) * v;
                    if (MathF.Abs(rgba[k] / 255f - back) > 0.06f) differs++;
                }
            Assert.True(differs > total / 3, $"{shot.name}: only {differs} of {total} middle pixels show the figure");
        }
    }

    [Fact]
    public void A_portrait_whose_character_does_not_load_is_left_out_with_one_line_naming_the_file()
    {
        using var engine = StageDrive.Install();
        // Added before Install runs, so that Install works from this list with its one unloadable
        // character.
        engine.Assets.Add(Portraits.ListPath, new PortraitList { portraits = [new PortraitShot { name = "Ghost", character = "characters/Nobody" }] });
        Portraits.Install(engine);
        // The load must still return a sprite, marked missing; a null would throw on the next
        // line.
        var sprite = engine.Assets.Load<Sprite>(Portraits.Prefix + "Ghost")!;
        Assert.True(sprite.IsMissing);
        Assert.Single(engine.Log.Recent, l => l.Contains("portraits:", StringComparison.Ordinal) && l.Contains("characters/Nobody", StringComparison.Ordinal));
    }
}

public sealed class DialogBoxLayoutTests
{
    /// <summary>What the box must leave visible: every driving control (either steering set), the winch lever and buttons, the dashboard's readouts.</summary>
    private static readonly string[] Kept = ["Wrench", "WinchButton", "PauseButton", "TruckHud/Dashboard"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    public void The_dialog_box_covers_none_of_the_driving_controls(int width, int height)
    {
        using var engine = StageDrive.Load(1, 0);
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        // Runs a frame at the new screen size before anything is measured.
        engine.RunFrame(StageDrive.Frame);
        var box = typeWriter._instance(engine)!;
        box.Say(Speaker.Ulvi, "A line long enough to fill the box from one side to the other.");
        var hud = engine.FindComponents<Game.Controls.HudLayout>().Single();
        // A path that no longer exists under the canvas throws here, so a renamed control cannot
        // drop out of the check unnoticed.
        var kept = hud.controls.Select(c => c.Object)
            .Concat(Kept.Select(path => engine.Find("Canvas")!.Placement.Find(path)!.Object))
            .ToList();
        // Controls hidden at the moment are switched on, so both steering sets are checked in
        // their places.
        foreach (var o in kept) o.SetActive(true);
        var car = engine.FindWithTag("Player")!.GetComponent<Game.Vehicle.VLK_CarControllerV3>()!;
        // The overheat warning and the drive label the dashboard puts up.
        var readouts = new[] { car.dangerText!.Object, engine.Find("TorqShift")!.GetComponent<Game.Controls.WheelSelector>()!.ckct!.Object };
        engine.RunFrame(StageDrive.Frame);

        // Bounds are in canvas units, so the limit below is the canvas size and not the width and
        // height in pixels.
        var panel = RectPlacement.For(box.panel!).CanvasBounds;
        var canvas = box.GetComponentInParent<Canvas>()!.RootCanvas;
        Assert.True(panel.XMin >= 0f && panel.YMin >= 0f && panel.XMax <= canvas.Size.X && panel.YMax <= canvas.Size.Y, $"the box {panel} leaves the screen {canvas.Size}");
        foreach (var o in kept.Concat(readouts))
        {
            var other = RectPlacement.For(o).CanvasBounds;
            // Strict comparisons let edges touch: a panel ending at 400 beside a control starting
            // at 400 does not overlap.
            bool overlaps = panel.XMin < other.XMax && other.XMin < panel.XMax && panel.YMin < other.YMax && other.YMin < panel.YMax;
            Assert.False(overlaps, $"the dialog box {panel} covers '{o.Path}' {other} at {width}x{height}");
        }
    }
}
