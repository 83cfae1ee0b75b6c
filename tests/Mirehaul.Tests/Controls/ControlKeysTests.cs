/*
 * Checks the text that ControlKeys makes out of binding field names. The theory calls Describe
 * directly with field lists and an index; the fact loads a level and follows a live hint through a
 * rebind, so it also covers the refresh of the label from frame to frame.
 */
using Mirehaul.Game.Controls;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Input;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Controls;

/// <summary>A hint names the keys the bindings in force really hold, as the controls page names them.</summary>
public sealed class ControlKeysTests
{
    /// <summary>
    /// Index -1 names all keys of a list, while 3 takes the fourth of each, hence "4 / G". An index
    /// past the end gives empty text and is no error. A field that does not exist or holds no keys
    /// is reported as missing, and the remaining fields are still named.
    /// </summary>
    [Theory]
    [InlineData(new[] { "driveSelectorKeys" }, -1, "Q", null)]
    [InlineData(new[] { "gearKnobKeys", "gearKnobLetterKeys" }, 3, "4 / G", null)]
    [InlineData(new[] { "gearKnobKeys" }, -1, "1 / 2 / 3 / 4", null)]
    [InlineData(new[] { "boostKeys", "throttleKeys" }, -1, "Left Shift / W / Up", null)]
    [InlineData(new[] { "repairPad" }, -1, "Left bumper", null)]
    [InlineData(new[] { "gearKnobKeys" }, 7, "", null)]
    [InlineData(new[] { "noSuchKeys", "searchKeys" }, -1, "F", "noSuchKeys")]
    [InlineData(new[] { "powerKeySpeed" }, -1, "", "powerKeySpeed")]
    public void The_inputs_of_the_named_bindings_are_named_as_the_controls_page_names_them(string[] fields, int index, string expected, string? unknown)
    {
        using var engine = StageDrive.Install();
        Assert.Equal(expected, ControlKeys.Describe(KeyBindings.Of(engine), Strings.Of(engine), fields, index, out var missing));
        Assert.Equal(unknown, missing);
    }

    [Fact]
    public void A_rebound_key_shows_in_the_shipped_repair_hint()
    {
        using var engine = StageDrive.Load(1, 0);
        engine.RunFrame(StageDrive.Frame);
        var hint = engine.FindComponents<ControlKeys>(includeInactive: true).Single(k => k.format == "repair.hold");
        var text = hint.GetComponent<Mirehaul.Platform.Ui.Text>()!;
        for (var p = hint.Object.Placement; p != null; p = p.Parent) p.Object.SetActive(true); // the panel opened
        engine.RunFrame(StageDrive.Frame);
        Assert.Contains("E", text.text);
        Assert.Contains("Left bumper", text.text);
        var bindings = KeyBindings.Of(engine);
        // Replaces only the first repair key. The hint has to pick up T on the next frame without
        // being reopened.
        Assert.True(bindings.TryBind(KeyBindings.IndexOf("repairKeys[0]"), (int)Key.T).Bound);
        engine.RunFrame(StageDrive.Frame);
        Assert.Contains("(T", text.text);
        Assert.DoesNotContain("{0}", text.text);
    }
}
