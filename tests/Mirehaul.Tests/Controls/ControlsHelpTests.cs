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
    public void The_shipped_help_names_every_default_key_of_the_bindings_and_covers_every_key_list()
    {
        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
        var help = engine.Assets.Load<ControlsHelp>("ControlsHelp");
        Assert.NotNull(help);
        var defaults = new DesktopControlBindings();
        var keyFields = typeof(DesktopControlBindings).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(Key[])).Select(f => f.Name).ToHashSet();

        var described = help!.lines.SelectMany(l => l.bindings).ToHashSet();
        Assert.Equal(keyFields.OrderBy(n => n), described.OrderBy(n => n));
        foreach (var line in help.lines)
        {
            Assert.False(string.IsNullOrWhiteSpace(line.gamepad), line.action);
            Assert.False(string.IsNullOrWhiteSpace(line.touch), line.action);
            foreach (var field in line.bindings)
                foreach (var key in (Key[])typeof(DesktopControlBindings).GetField(field)!.GetValue(defaults)!)
                    Assert.Contains(Shown(key), line.keys.Split(new[] { ' ', ',', '/' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Concat(new[] { line.keys }));
        }
    }

    private static string Shown(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(),
        Key.LeftShift => "Left Shift",
        _ => key.ToString(),
    };
}
