using System.Text;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Controls;

/// <summary>
/// Shows the controls table (data file "ControlsHelp") on a panel: each action with its keys
/// and its gamepad input. Written once, when the panel first opens.
/// </summary>
public sealed class ControlsSheet : Component
{
    public const string HelpPath = "ControlsHelp";

    public Text? title;
    public Text? body;

    protected override void Start()
    {
        var help = Engine.Assets.Load<ControlsHelp>(HelpPath);
        if (help == null) return;
        if (title != null) title.text = help.title.ToUpperInvariant();
        if (body != null) body.text = Sheet(help);
    }

    /// <summary>Two lines a row: the action, then its keys and gamepad input.</summary>
    public static string Sheet(ControlsHelp help)
    {
        var sheet = new StringBuilder();
        foreach (var line in help.lines)
        {
            if (sheet.Length > 0) sheet.Append('\n');
            sheet.Append(line.action).Append('\n');
            sheet.Append("    ").Append(line.keys);
            if (line.gamepad.Length > 0) sheet.Append("   |   ").Append(line.gamepad);
        }
        return sheet.ToString();
    }
}
