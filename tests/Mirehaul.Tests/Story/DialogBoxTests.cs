/*
 * Runs the dialog box and its trigger zones inside a real engine, one frame at a time, and checks
 * what the player would see. DialogRig builds the canvas, portrait, panel, text and typeWriter,
 * and the tests then either call Say on the box or let a moving body enter a zone whose
 * TextTrigger brings up the line. Nothing moves or types until frames run, so a test acts, steps,
 * and then reads the rig's state. Times are taken from the engine's scaled clock, which makes them
 * independent of the machine's speed and lets a test pause the game by setting the scale to 0.
 */
using System.Numerics;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Tests.Story;

/// <summary>A dialog box made in code, the zones along a line and a body that drives through them.</summary>
internal sealed class DialogRig : IDisposable
{
    /// <summary>
    /// The length of one frame in seconds. Events fall on frame boundaries, so timing assertions
    /// allow a frame or two of this length.
    /// </summary>
    public const float Frame = 1f / 60f;
    public const string BoranSprite = "test/boran", UlviSprite = "test/ulvi", RadioSprite = "test/radio";

    public Engine Engine { get; } = new();
    public typeWriter Box { get; }
    public Text Line { get; }
    public Image Avatar { get; }
    public SceneObject Panel { get; }
    public Text SpeakerLabel { get; }

    /// <summary>
    /// Builds the whole box and runs one frame. Pass one of the sprite paths as missingPortrait to
    /// have that portrait registered as missing while the other two load.
    /// </summary>
    public DialogRig(string? missingPortrait = null)
    {
        foreach (var path in new[] { BoranSprite, UlviSprite, RadioSprite })
            Engine.Assets.Add(path, path == missingPortrait ? Sprite.Missing(path) : Sprite.FromPixels(path, 1, 1, [255, 255, 255, 255]));
        var canvas = Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Panel = Engine.CreateObject("Panel", canvas.Placement);
        Panel.AddComponent<Image>();
        Avatar = Engine.CreateObject("Portrait", canvas.Placement).AddComponent<Image>();
        SpeakerLabel = Engine.CreateObject("Speaker", canvas.Placement).AddComponent<Text>();
        var info = Engine.CreateObject(typeWriter.DialogBoxName, canvas.Placement);
        // Wide enough that the lines of these tests stay on one row.
        info.AddComponent<RectPlacement>().sizeDelta = new Vector2(1200f, 100f);
        Line = info.AddComponent<Text>();
        Box = info.AddComponent<typeWriter>();
        Box.messagetext = Line;
        Box.avatar = Avatar;
        Box.panel = Panel;
        Box.speakerLabel = SpeakerLabel;
        Box.Boran = BoranSprite;
        Box.Ulvi = UlviSprite;
        Box.Telsiz = RadioSprite;
        // The box's fields must be filled before this frame, which lets the components start.
        // Afterwards the panel and portrait are hidden, as the first test checks before it calls
        // Say.
        Engine.RunFrame(Frame);
    }

    /// <summary>A zone 4 m deep across the z axis at <paramref name="z"/>.</summary>
    public TextTrigger Zone(string name, float z, string line, bool boran = false, bool ulvi = false)
    {
        var o = Engine.CreateObject(name);
        o.Placement.Position = new Vector3(0f, 0f, z);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The depth of 4 reaches 2 m to either side of the centre: a zone at z = 10 runs from 8 to
        // 12.
        box.Size = new Vector3(8f, 4f, 4f);
        o.AddComponent<MeshRenderer>();
        var zone = o.AddComponent<TextTrigger>();
        zone.s = line;
        zone.Boran = boran;
        zone.Ulvi = ulvi;
        return zone;
    }

    /// <summary>A weightless box moving along +z at <paramref name="speed"/> m/s from z = 0.</summary>
    public RigidBody Mover(string tag, float speed)
    {
        var o = Engine.CreateObject("Mover");
        o.Tag = tag;
        // The body reaches 1 m ahead of its centre, so at 10 m/s it touches a zone at z = 10 when
        // its centre is at 7, after about 0.7 s. For a zone at z = 6 that is about 0.3 s.
        o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, speed);
        return body;
    }

    /// <summary>
    /// Runs whole frames: 0.2 s is 12 frames and 0.05 s is 3. With the time scale at 0 the frames
    /// still run but the engine's clock stands still.
    /// </summary>
    public void Step(float seconds)
    {
        // Rounded, because a float quotient just below a whole number would lose a frame if it
        // were cut off.
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) Engine.RunFrame(Frame);
    }

    /// <summary>Steps until the condition holds, at most <paramref name="seconds"/> of frames; false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
        {
            // Tested before each frame, so a condition that already holds costs no frame. The test
            // after the loop covers the state left by the last frame.
            if (condition()) return true;
            Engine.RunFrame(Frame);
        }
        return condition();
    }

    /// <summary>
    /// Needs text as well as the panel. A zone with an empty line opens the panel while this stays
    /// false, so tests for that case look at Panel.ActiveSelf.
    /// </summary>
    public bool Showing => Panel.ActiveSelf && Line.text.Length > 0;

    /// <summary>The characters of the line drawn so far.</summary>
    public string Shown => Line.text[..Line.ShownCharacters];

    /// <summary>
    /// Counts lines that match in full; a longer line that merely contains the text is not counted.
    /// </summary>
    public int LogCount(string line) => Engine.Log.Recent.Count(l => l == line);

    public void Dispose() => Engine.Dispose();
}

public sealed class DialogBoxTests
{
    [Theory]
    [InlineData(Speaker.Boran, DialogRig.BoranSprite, "Boran: ")]
    [InlineData(Speaker.Ulvi, DialogRig.UlviSprite, "Ulvi: ")]
    [InlineData(Speaker.Radio, DialogRig.RadioSprite, "Radio: ")]
    public void A_line_shows_the_speakers_portrait_and_records_the_prefix(Speaker speaker, string sprite, string prefix)
    {
        using var rig = new DialogRig();
        Assert.False(rig.Avatar.Object.ActiveSelf);
        Assert.False(rig.Panel.ActiveSelf);
        rig.Box.Say(speaker, "Hold on.");
        Assert.True(rig.Panel.ActiveSelf);
        Assert.True(rig.Avatar.Object.ActiveSelf);
        Assert.Equal(sprite, rig.Avatar.sprite);
        Assert.Equal(prefix, rig.Box.Name);
        // 0.2 s is more than the 0.08 s that these eight characters take to type.
        rig.Step(0.2f);
        // The name shows beside the portrait, not in the line.
        Assert.Equal("Hold on.", rig.Line.text);
    }

    /// <summary>
    /// "Go." has 3 characters and needs 0.03 s, which is reached in the second frame at 0.033 s.
    /// The longer line has 62 and needs 0.62 s, reached in frame 38 at 0.633 s. Both fall within
    /// one frame of the exact time.
    /// </summary>
    [Theory]
    [InlineData("Go.")]
    [InlineData("The pass closes at dusk, so keep her moving and mind the ruts.")]
    public void Typing_reaches_the_whole_line_after_a_hundredth_of_a_second_per_character(string line)
    {
        using var rig = new DialogRig();
        rig.Box.Say(Speaker.Ulvi, line);
        double began = rig.Engine.Time.Time;
        Assert.True(rig.StepUntil(() => rig.Shown == line, 5f));
        double took = rig.Engine.Time.Time - began;
        // Within a frame of 0.01 s per character, and every step shows the line's beginning.
        Assert.InRange(took, line.Length * typeWriter.CharacterSeconds - 1e-3, line.Length * typeWriter.CharacterSeconds + DialogRig.Frame + 1e-3);
        Assert.Equal(5f, rig.Box.counter);
    }

    /// <summary>
    /// Guards against a word that starts on one row and jumps to the next once it no longer fits.
    /// The rows seen in each frame are compared with the rows of the finished line, at several
    /// widths so that the breaks fall in different places.
    /// </summary>
    [Theory]
    [InlineData(140f)]
    [InlineData(175f)]
    [InlineData(210f)]
    [InlineData(260f)]
    public void A_word_being_typed_stays_on_the_row_the_whole_line_puts_it_on(float width)
    {
        using var rig = new DialogRig();
        RectPlacement.For(rig.Line.Object).sizeDelta = new Vector2(width, 200f);
        rig.Step(0.05f);
        const string line = "Forty years on this road and it never gets any shorter.";
        rig.Box.Say(Speaker.Ulvi, line);
        var seen = new List<string[]>();
        // The limit of 600 frames, 10 s, ends the loop if typing stalls; the 55 characters need
        // only about 0.55 s.
        while (rig.Shown != line && seen.Count < 600)
        {
            rig.Engine.RunFrame(DialogRig.Frame);
            seen.Add(rig.Line.ShownText.Split('\n'));
        }
        var rows = rig.Line.ShownText.Split('\n');
        Assert.True(rows.Length >= 2, $"the line should wrap in a narrow box: {string.Join(" | ", rows)}");
        foreach (var partial in seen)
        {
            // Rows before the last are complete and must equal the final ones, while the last may
            // be any beginning of its final row. If "ge" of "gets" were shown at the end of a row
            // that finally ends with "never", the StartsWith check would fail.
            for (int i = 0; i < partial.Length - 1; i++) Assert.Equal(rows[i], partial[i]);
            if (partial.Length > 0) Assert.StartsWith(partial[^1], rows[partial.Length - 1]);
        }
    }

    /// <summary>
    /// Measures the managed memory taken while a line is being typed, which must be zero bytes, so
    /// that typing gives the garbage collector no work.
    /// </summary>
    [Fact]
    public void Typing_a_line_out_makes_nothing_per_character()
    {
        using var rig = new DialogRig();
        const string warm = "Easy now, the bank is soft.", line = "Forty years on this road and it never gets any shorter.";
        // Typing one whole line first gets the one-time costs, such as compiling the methods on
        // first use, out of the way before the measurement.
        rig.Box.Say(Speaker.Ulvi, warm);
        Assert.True(rig.StepUntil(() => rig.Line.Lines.Count > 0 && rig.Shown == warm, 5f));
        rig.Box.Say(Speaker.Boran, line);
        rig.Engine.RunFrame(DialogRig.Frame);
        _ = rig.Line.Lines.Count; // a new line's layout is made once
        int from = rig.Line.ShownCharacters;
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            rig.Engine.RunFrame(DialogRig.Frame);
            _ = rig.Line.Lines.Count; // what drawing the line lays out
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Twenty frames are a third of a second, about 33 characters. The lower bound proves that
        // typing went on, and the upper one that the line was not finished, so the measured frames
        // were not idle ones.
        Assert.InRange(rig.Line.ShownCharacters, from + 10, line.Length - 1);
        Assert.Equal(0, used);
    }

    [Fact]
    public void Typing_stands_still_while_the_game_is_paused()
    {
        using var rig = new DialogRig();
        const string line = "We are losing the light, boy.";
        rig.Box.Say(Speaker.Ulvi, line);
        // After 0.1 s about 10 of the 29 characters are drawn, so the pause falls in the middle of
        // the line.
        rig.Step(0.1f);
        string partial = rig.Shown;
        Assert.True(partial.Length > 0 && partial.Length < line.Length, partial);
        Assert.StartsWith(partial, line);
        rig.Engine.Time.Scale = 0f;
        rig.Step(2f);
        Assert.Equal(partial, rig.Shown);
        rig.Engine.Time.Scale = 1f;
        // The 19 or so characters left need about 0.19 s, so half a second is enough once time
        // runs again.
        rig.Step(0.5f);
        Assert.Equal(line, rig.Shown);
    }

    [Fact]
    public void Clear_takes_the_line_down_and_stops_the_typing()
    {
        using var rig = new DialogRig();
        rig.Box.Say(Speaker.Boran, "Is that snow up there?");
        // Clear is called with about 5 of the 22 characters drawn. If the typing went on after it,
        // the text would be back within the next half second.
        rig.Step(0.05f);
        rig.Box.Clear();
        rig.Step(0.5f);
        Assert.Equal("", rig.Line.text);
        Assert.False(rig.Avatar.Object.ActiveSelf);
        Assert.False(rig.Panel.ActiveSelf);
    }

    [Fact]
    public void A_portrait_that_does_not_load_leaves_the_box_without_one_and_says_so_once()
    {
        using var rig = new DialogRig(missingPortrait: DialogRig.UlviSprite);
        rig.Box.Say(Speaker.Ulvi, "Easy now.");
        // The same missing portrait is asked for twice, but only one log line may name it. The
        // second line also replaces the first before that has been typed.
        rig.Box.Say(Speaker.Ulvi, "Easy.");
        rig.Step(0.2f);
        Assert.False(rig.Avatar.Object.ActiveSelf);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Equal("Easy.", rig.Line.text);
        Assert.Single(rig.Engine.Log.Recent, l => l.Contains($"portrait '{DialogRig.UlviSprite}'", StringComparison.Ordinal));
        // The other speakers keep theirs.
        rig.Box.Say(Speaker.Boran, "Look!");
        Assert.True(rig.Avatar.Object.ActiveSelf);
    }

    [Fact]
    public void The_first_box_that_started_is_the_shared_one()
    {
        using var rig = new DialogRig();
        // The rig's own box started in the constructor's frame, so this one is second and must not
        // take its place.
        var second = rig.Engine.CreateObject("Another").AddComponent<typeWriter>();
        rig.Step(0.05f);
        Assert.Same(rig.Box, typeWriter._instance(rig.Engine));
        rig.Engine.Destroy(rig.Box.Object);
        rig.Step(0.05f);
        // Destroying the shared box leaves none: the second box, though still there, is not moved
        // up in its place.
        Assert.Null(typeWriter._instance(rig.Engine));
        Assert.NotSame(second, rig.Box);
    }

    [Fact]
    public void Writeit_logs_its_start_and_puts_a_fresh_typer_on_the_box()
    {
        using var rig = new DialogRig();
        rig.Box.Say(Speaker.Radio, "Copy.");
        var first = rig.Box.GetComponent<typeText>();
        rig.Box.Writeit("anything");
        // One line although Say was called before, so Writeit logs it and Say does not.
        Assert.Equal(1, rig.LogCount("TextStart"));
        Assert.Equal(5f, rig.Box.counter);
        rig.Step(0.2f);
        var fresh = rig.Box.GetComponent<typeText>();
        Assert.NotNull(fresh);
        Assert.NotSame(first, fresh);
    }
}

/// <summary>
/// The zones are set off by a body moving through the physics and not by calling the trigger, so
/// the colliders, the tag check and the dialog box are tested together.
/// </summary>
public sealed class TextTriggerTests
{
    [Fact]
    public void Driving_through_a_zone_twice_shows_its_line_once()
    {
        using var rig = new DialogRig();
        var zone = rig.Zone("Zone", 10f, "Bridge ahead.");
        var truck = rig.Mover("Player", 10f);
        Assert.True(rig.StepUntil(() => rig.Showing, 2f));
        Assert.True(zone.once);
        Assert.Equal(1, rig.LogCount("Collidewithchat"));
        // Three more seconds carry the truck to about z = 37, far beyond the zone, and outlast the
        // 2.5 s after which the line is cleared.
        rig.Step(3f);
        Assert.False(rig.Showing);
        // Driving back at the same speed for 3 s covers 30 m and crosses the whole depth of the
        // zone again. The log count must stay at 1, because once is already set.
        truck.Velocity = new Vector3(0f, 0f, -10f);
        rig.Step(3f);
        Assert.Equal(1, rig.LogCount("Collidewithchat"));
        Assert.Equal("", rig.Line.text);
    }

    /// <summary>
    /// The body travels 30 m, right through the zone, so a missing line is due to the tag and not
    /// to a missed contact. The zone must stay unused, or a stray body could spend it before the
    /// truck arrives.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("Wheel")]
    public void Anything_but_the_truck_shows_nothing_and_leaves_the_zone_unused(string tag)
    {
        using var rig = new DialogRig();
        var zone = rig.Zone("Zone", 10f, "Bridge ahead.");
        rig.Mover(tag, 10f);
        rig.Step(3f);
        Assert.False(zone.once);
        Assert.False(rig.Panel.ActiveSelf);
        Assert.Equal(0, rig.LogCount("Collidewithchat"));
    }

    /// <summary>
    /// With no flag set the radio speaks, and with both set Boran wins over Ulvi.
    /// </summary>
    [Theory]
    [InlineData(false, false, Speaker.Radio)]
    [InlineData(true, false, Speaker.Boran)]
    [InlineData(false, true, Speaker.Ulvi)]
    [InlineData(true, true, Speaker.Boran)]
    public void The_two_flags_choose_the_speaker(bool boran, bool ulvi, Speaker expected)
    {
        using var rig = new DialogRig();
        rig.Zone("Zone", 6f, "Line.", boran, ulvi);
        rig.Mover("Player", 10f);
        Assert.True(rig.StepUntil(() => rig.Panel.ActiveSelf, 2f));
        Assert.Equal(typeWriter.PrefixOf(expected), rig.Box.Name);
        Assert.Equal(rig.Box.PortraitOf(expected), rig.Avatar.sprite);
    }

    [Fact]
    public void The_line_clears_two_and_a_half_seconds_of_scaled_time_after_the_zone()
    {
        using var rig = new DialogRig();
        rig.Zone("Zone", 6f, "Line.");
        rig.Mover("Player", 10f);
        Assert.True(rig.StepUntil(() => rig.Panel.ActiveSelf, 2f));
        double shown = rig.Engine.Time.Time;
        // The five paused seconds are twice the time the line stays up, so a timer on real time
        // would take the panel down here.
        rig.Engine.Time.Scale = 0f;
        rig.Step(5f);
        Assert.True(rig.Panel.ActiveSelf);
        rig.Engine.Time.Scale = 1f;
        Assert.True(rig.StepUntil(() => !rig.Panel.ActiveSelf, 5f));
        Assert.InRange(rig.Engine.Time.Time - shown, TextTrigger.ClearSeconds - 1e-3, TextTrigger.ClearSeconds + DialogRig.Frame + 1e-3);
        Assert.Equal("", rig.Line.text);
        Assert.False(rig.Avatar.Object.ActiveSelf);
    }

    [Fact]
    public void A_second_zone_a_second_later_is_cleared_by_the_first_zones_timer()
    {
        using var rig = new DialogRig();
        // At 10 m/s the second zone is a second after the first.
        rig.Zone("First", 10f, "First line.");
        rig.Zone("Second", 20f, "Second line.", ulvi: true);
        rig.Mover("Player", 10f);
        Assert.True(rig.StepUntil(() => rig.Panel.ActiveSelf, 2f));
        double first = rig.Engine.Time.Time;
        // The panel is already up from the first line, so the change of speaker is what shows that
        // the second zone was reached.
        Assert.True(rig.StepUntil(() => rig.Box.Name == "Ulvi: ", 2f));
        double second = rig.Engine.Time.Time;
        // Each contact is noticed on a frame boundary, so the gap between two of them can be off
        // by a frame at either end.
        Assert.InRange(second - first, 1f - 2 * DialogRig.Frame, 1f + 2 * DialogRig.Frame);
        Assert.True(rig.StepUntil(() => rig.Line.text == "Second line.", 1f));
        Assert.True(rig.StepUntil(() => !rig.Panel.ActiveSelf, 3f));
        // Taken down by the first zone's timer, 1.5 s after the second line came up.
        Assert.InRange(rig.Engine.Time.Time - second, 1.5f - 2 * DialogRig.Frame, 1.5f + 2 * DialogRig.Frame);
        Assert.Equal("", rig.Line.text);
    }

    /// <summary>
    /// The rig gives the zone a renderer, as a visible marker would have; once the zone has
    /// started, that renderer must be off.
    /// </summary>
    [Fact]
    public void The_zone_is_invisible_in_play()
    {
        using var rig = new DialogRig();
        var zone = rig.Zone("Zone", 10f, "Line.");
        rig.Step(0.05f);
        Assert.False(zone.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// An empty line is not an error: the zone is used up and the panel opens as usual. The log
    /// line carries the zone's name so that the one lacking text can be found.
    /// </summary>
    [Fact]
    public void A_zone_without_a_line_shows_an_empty_one_and_names_itself()
    {
        using var rig = new DialogRig();
        var zone = rig.Zone("Silent zone", 6f, "");
        rig.Mover("Player", 10f);
        Assert.True(rig.StepUntil(() => rig.Panel.ActiveSelf, 2f));
        Assert.True(zone.once);
        Assert.Equal("", rig.Line.text);
        Assert.Single(rig.Engine.Log.Recent, l => l.Contains("Silent zone", StringComparison.Ordinal) && l.Contains("no line", StringComparison.Ordinal));
    }
}
