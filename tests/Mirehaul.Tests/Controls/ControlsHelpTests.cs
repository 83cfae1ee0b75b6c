/*
 * Compares the shipped ControlsHelp asset with the fields of DesktopControlBindings by reflection.
 * A key list or gamepad field added to the bindings therefore fails here until a help line names
 * it.
 */
using System.Reflection;
using Mirehaul.Content;
using Mirehaul.Game.Controls;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Tests.Controls;

public sealed class ControlsHelpTests
{
    [Fact]
    public void The_shipped_help_covers_every_key_list_and_gamepad_field_of_the_bindings_once()
    {
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        var help = engine.Assets.Load<ControlsHelp>("ControlsHelp");
        Assert.NotNull(help);
        var fields = typeof(DesktopControlBindings).GetFields(BindingFlags.Public | BindingFlags.Instance);
        var keyFields = fields.Where(f => f.FieldType == typeof(Key[])).Select(f => f.Name).OrderBy(n => n);
        var padFields = fields.Where(f => f.FieldType == typeof(PadButton) || f.FieldType == typeof(PadAxis)).Select(f => f.Name).OrderBy(n => n);

        // Both sides are sorted but not made distinct, so a field named on two help lines fails
        // just as a forgotten one does.
        Assert.Equal(keyFields, help!.lines.SelectMany(l => l.bindings).OrderBy(n => n));
        Assert.Equal(padFields, help.lines.SelectMany(l => l.pads).OrderBy(n => n));
        // The touch text has no field to compare with, so it only has to be non-blank; the action
        // name identifies the failing line.
        foreach (var line in help.lines) Assert.False(string.IsNullOrWhiteSpace(line.touch), line.action);
    }
}
