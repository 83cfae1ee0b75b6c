using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Controls;

/// <summary>A hint names the keys the bindings really hold, as they are printed on the keyboard.</summary>
public sealed class ControlKeysTests
{
    [Theory]
    [InlineData(new[] { "driveSelectorKeys" }, -1, "Q", null)]
    [InlineData(new[] { "gearKnobKeys", "gearKnobLetterKeys" }, 3, "4 / G", null)]
    [InlineData(new[] { "gearKnobKeys" }, -1, "1 / 2 / 3 / 4", null)]
    [InlineData(new[] { "boostKeys", "throttleKeys" }, -1, "Left Shift / W / Up", null)]
    [InlineData(new[] { "gearKnobKeys" }, 7, "", null)]
    [InlineData(new[] { "noSuchKeys", "searchKeys" }, -1, "F", "noSuchKeys")]
    [InlineData(new[] { "powerKeySpeed" }, -1, "", "powerKeySpeed")]
    public void The_keys_of_the_named_bindings_are_printed_as_on_the_keyboard(string[] fields, int index, string expected, string? unknown)
    {
        using var engine = new Engine();
        var bindings = engine.CreateObject("HUD").AddComponent<DesktopControlBindings>();
        Assert.Equal(expected, ControlKeys.Describe(bindings, fields, index, " / ", out var missing));
        Assert.Equal(unknown, missing);
    }

    [Fact]
    public void A_rebound_key_is_what_the_hint_names()
    {
        using var engine = new Engine();
        var bindings = engine.CreateObject("HUD").AddComponent<DesktopControlBindings>();
        bindings.driveSelectorKeys = [Platform.Input.Key.Tab];
        Assert.Equal("Tab", ControlKeys.Describe(bindings, ["driveSelectorKeys"], -1, " / ", out _));
    }
}
